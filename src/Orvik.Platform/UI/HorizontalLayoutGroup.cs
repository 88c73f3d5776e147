// Lines up the active children of a UI rectangle from its left edge, one after the other, so that hiding one closes
// the gap (a row of buttons that shows only what applies). Children keep their own size and vertical placement.
using System.Numerics;

namespace Orvik.Platform.UI;

public sealed class HorizontalLayoutGroup : Component
{
    /// <summary>Canvas units before the first child.</summary>
    public float PaddingLeft { get; set; }
    /// <summary>Canvas units between two children.</summary>
    public float Spacing { get; set; }

    protected internal override void OnEnable() => Arrange();

    // After the frame's work has shown and hidden children, before the UI is drawn.
    protected internal override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        float x = float.IsFinite(PaddingLeft) ? PaddingLeft : 0f;
        float gap = float.IsFinite(Spacing) ? Spacing : 0f;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.GetComponent<RectTransform>() is not { } rt) continue;
            float w = rt.SizeDelta.X;
            if (rt.AnchorMin.X != 0f || rt.AnchorMax.X != 0f)
            {
                rt.AnchorMin = new Vector2(0f, rt.AnchorMin.Y);
                rt.AnchorMax = new Vector2(0f, rt.AnchorMax.Y);
            }
            float px = x + rt.Pivot.X * w;
            if (rt.AnchoredPosition.X != px) rt.AnchoredPosition = new Vector2(px, rt.AnchoredPosition.Y);
            x += w + gap;
        }
    }
}

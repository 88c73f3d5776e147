// A row of buttons that closes up when one is hidden, and opens again when it comes back.
using System.Numerics;
using Orvik.Platform.UI;
using static Orvik.Platform.Tests.UI.UITestKit;

namespace Orvik.Platform.Tests.UI;

/// <summary>
/// Checks that a horizontal layout group places active children one after another from its left
/// padding, using their widths and the spacing, and recomputes this in the next frame after a child
/// is hidden or shown.
/// </summary>
public class LayoutGroupTests
{
    [Fact]
    public void Active_children_line_up_from_the_left_and_a_hidden_one_leaves_no_gap()
    {
        var (scene, canvas, _) = Make(800, 600);
        var row = Rect(canvas.GameObject, "Row", new(0, 1), new(1, 1), new(0.5f, 1f), Vector2.Zero, new(0, 60));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.PaddingLeft = 20;
        group.Spacing = 4;
        var buttons = new RectTransform[4];
        // The authored x of 300 is the same for all four, so only the group can separate them; the
        // wider second button makes the offsets depend on real widths.
        for (int i = 0; i < 4; i++)
            buttons[i] = Centred(row.GameObject, "B" + i, new Vector2(300, 0), new Vector2(i == 1 ? 80 : 50, 50));
        scene.Runtime.RunFrame(Dt);
        float Left(int i) => buttons[i].ScreenPosition.X - buttons[i].Rect.Width * 0.5f;
        // Each left edge is the previous one plus width and spacing: 20 + 50 + 4 = 74, then 74 +
        // 80 + 4 = 158.
        Assert.Equal(new[] { 20f, 74f, 158f, 212f }, Enumerable.Range(0, 4).Select(Left));
        // Vertical placement is the child's own.
        Assert.Equal(600f - 30f, buttons[0].ScreenPosition.Y, 3);

        buttons[1].GameObject.SetActive(false);
        scene.Runtime.RunFrame(Dt);
        Assert.Equal(new[] { 20f, 74f, 128f }, new[] { 0, 2, 3 }.Select(Left));
        buttons[1].GameObject.SetActive(true);
        scene.Runtime.RunFrame(Dt);
        Assert.Equal(158f, Left(2));
    }
}

// Builds small canvases for the UI tests and measures what the draw list holds.
using System.Numerics;
using Orvik.Platform.UI;

namespace Orvik.Platform.Tests.UI;

/// <summary>
/// Puts up a scene with one canvas and scripted input, hangs rectangles in it, and turns a draw
/// list into numbers a test can assert on. Make comes first; Rect and Centred then add children,
/// and TrianglesOf picks one graphic's triangles out of the draw list for Area or CoveredFraction.
/// Area adds up each triangle on its own, so overlaps count twice, while CoveredFraction counts a
/// sample point once however many triangles hold it. EventRecorder is a component that logs the UI
/// events it is handed, for tests that check input.
/// </summary>
static class UITestKit
{
    public const float Dt = 1f / 60f;

    /// <summary>A scene with one canvas of one pixel per unit on a screen of the given size.</summary>
    public static (Scene scene, Canvas canvas, ScriptedInput script) Make(float width = 800, float height = 600)
    {
        var scene = new Scene("ui");
        scene.Runtime.RethrowComponentExceptions = true;
        scene.Runtime.Input.ScreenSize = new Vector2(width, height);
        var go = scene.CreateObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var script = new ScriptedInput(scene.Runtime.Input);
        return (scene, canvas, script);
    }

    public static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = position; rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle placed by its centre relative to the parent's centre.</summary>
    public static RectTransform Centred(GameObject parent, string name, Vector2 position, Vector2 size)
        => Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);

    /// <summary>The triangles a graphic put in the draw list, in top-left pixels.</summary>
    public static List<(Vector2 a, Vector2 b, Vector2 c)> TrianglesOf(UIDrawList list, object source)
    {
        var result = new List<(Vector2, Vector2, Vector2)>();
        var cmds = list.Commands;
        var sources = list.Sources;
        var v = list.Vertices;
        for (int i = 0; i < cmds.Length; i++)
        {
            // Sources runs parallel to Commands, entry i for entry i. The match is by reference,
            // so an equal but separate object finds nothing.
            if (!ReferenceEquals(sources[i], source) || cmds[i].Kind != UICommandKind.Triangles) continue;
            // First and Count are in vertices, three to a triangle: First 6 and Count 6 give the
            // triples 6-8 and 9-11.
            for (int k = cmds[i].First; k < cmds[i].First + cmds[i].Count; k += 3)
                result.Add((v[k].Position, v[k + 1].Position, v[k + 2].Position));
        }
        return result;
    }

    public static float Area(IEnumerable<(Vector2 a, Vector2 b, Vector2 c)> tris)
    {
        float sum = 0f;
        foreach (var (a, b, c) in tris)
        {
            var ab = b - a; var ac = c - a;
            // Half the absolute cross product, so the winding does not matter: (0,0), (4,0), (0,2)
            // gives |4 * 2 - 0 * 0| / 2 = 4.
            sum += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) * 0.5f;
        }
        return sum;
    }

    /// <summary>Area of the triangles that lies inside an axis-aligned box (clipped polygon area), by sampling a fine grid.</summary>
    public static float CoveredFraction(IEnumerable<(Vector2 a, Vector2 b, Vector2 c)> tris, Rect box, int steps = 200)
    {
        // Copied once, because the sequence is walked again for every sample point, 40,000 of them
        // by default.
        var list = tris.ToList();
        int inside = 0;
        for (int i = 0; i < steps; i++)
        for (int j = 0; j < steps; j++)
        {
            // Samples sit at the middle of the grid cells: a box 100 wide with 200 steps has its
            // first at box.X + 0.25.
            var p = new Vector2(box.X + (i + 0.5f) * box.Width / steps, box.Y + (j + 0.5f) * box.Height / steps);
            foreach (var t in list)
                if (InTriangle(p, t.a, t.b, t.c)) { inside++; break; }
        }
        // A share of the box from 0 to 1, not an area in pixels; steps must be above zero or this
        // is NaN.
        return inside / (float)(steps * steps);
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        // The point is outside only when the edge signs disagree, so either winding works. Zero
        // counts for neither sign, which puts points on an edge inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}

/// <summary>Writes down every UI event it receives, in order.</summary>
sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Note adds to both lists, so Events[i] took place at Positions[i]. Select and deselect have
    /// no pointer position and store (0, 0) to keep the indexes in step.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Vector2> Positions = new();
    public bool Held;

    void Note(string what, Vector2 at) { Events.Add(what); Positions.Add(at); }

    public void OnPointerDown(PointerEventData e) { Held = true; Note("down", e.Position); }
    public void OnPointerUp(PointerEventData e) { Held = false; Note("up", e.Position); }
    public void OnPointerClick(PointerEventData e) => Note("click", e.Position);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e.Position);
    public void OnDrag(PointerEventData e) => Note("drag", e.Position);
    public void OnEndDrag(PointerEventData e) => Note("end", e.Position);
    public void OnSelect(BaseEventData e) => Note("select", default);
    public void OnDeselect(BaseEventData e) => Note("deselect", default);
}

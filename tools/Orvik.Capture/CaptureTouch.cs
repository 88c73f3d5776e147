// Fingers on the screen for a capture: each "--touch X,Y" holds a finger there from half a second in, and
// "--touch X,Y>X2,Y2" slides it on to the second point over 0.3 s and holds it there, so a picture can show the
// on-screen controls in use. Points are pixels from the picture's top-left corner.
using System.Globalization;
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Capture;

static class CaptureTouch
{
    public const double Start = 0.5;
    const float Slide = 0.3f;

    /// <summary>The finger's path, or null with the reason.</summary>
    public static (Vector2 From, Vector2 To)? Parse(string text, out string problem)
    {
        problem = "";
        var ends = text.Split('>');
        if (ends.Length is < 1 or > 2 || !TryPoint(ends[0], out var from) || !TryPoint(ends[^1], out var to))
        {
            problem = $"--touch takes X,Y or X,Y>X2,Y2 in pixels from the top left, not \"{text}\".";
            return null;
        }
        return (from, to);
    }

    /// <summary>Plays the fingers, numbered from 0 in the order given, into the input (y turned to point up).</summary>
    public static void Play(Input input, IReadOnlyList<(Vector2 From, Vector2 To)> touches, float screenHeight)
    {
        if (touches.Count == 0) return;
        var script = new ScriptedInput(input);
        for (int i = 0; i < touches.Count; i++)
        {
            var from = new Vector2(touches[i].From.X, screenHeight - touches[i].From.Y);
            var to = new Vector2(touches[i].To.X, screenHeight - touches[i].To.Y);
            script.At(Start + i * 0.1).PointerDown(i, from);
            if (from != to)
            {
                // Down first, then the slide: a slide starting with the press would take the press for a drag at once.
                for (int k = 1; k <= 10; k++) script.At(Start + i * 0.1 + 0.05 + k * Slide / 10).PointerMove(i, Vector2.Lerp(from, to, k / 10f));
            }
        }
    }

    static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        var xy = text.Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        point = new Vector2(x, y);
        return true;
    }
}

// A tiny software renderer for checking models without a window: perspective camera, z-buffer, back-face
// culling by winding (so a wrongly wound face shows as a hole), sun plus ambient light, 2x supersampling.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Preview;

/// <summary>
/// Draws triangles into an image held in memory at twice the requested size, which Result halves
/// again. LookAt has to come before any drawing: without it every corner has depth 0 and DrawTri
/// drops the triangle. Draw and Ground both feed DrawTri, which lights a face once, projects it and
/// fills pixels against the shared depth buffer. ModelSheet uses a new Rasterizer for each view,
/// since the depth buffer is not cleared between pictures, and pastes the results into one sheet.
/// </summary>
public sealed class Rasterizer
{
    private readonly int _w, _h;
    /// <summary>
    /// Distance along the view direction for each supersampled pixel, row by row; float.MaxValue
    /// means nothing is drawn there yet.
    /// </summary>
    private readonly float[] _depth;
    public readonly Canvas Image;
    private Vector3 _eye, _right, _up, _fwd;
    private float _focal;
    /// <summary>
    /// Points from the scene toward the sun and must have length 1, because DrawTri uses its dot
    /// products as brightness.
    /// </summary>
    public Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.35f));

    public Rasterizer(int width, int height, Vector3 background)
    {
        _w = width * 2;
        _h = height * 2;
        _depth = new float[_w * _h];
        Array.Fill(_depth, float.MaxValue);
        Image = new Canvas(_w, _h);
        for (int y = 0; y < _h; y++)
        for (int x = 0; x < _w; x++)
        {
            float t = y / (float)_h;
            Image[x, y] = new Vector4(Col.Mix(background * 1.08f, background * 0.85f, t), 1);
        }
    }

    /// <summary>
    /// Builds a left-handed camera basis. The view must not be exactly vertical, as the cross
    /// product with UnitY would be zero and normalising it gives NaN; ModelSheet's top view is
    /// tilted by 0.02 for this.
    /// </summary>
    public void LookAt(Vector3 eye, Vector3 target, float fovDegrees)
    {
        _eye = eye;
        _fwd = Vector3.Normalize(target - eye);
        _right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, _fwd));
        _up = Vector3.Cross(_fwd, _right);
        // The angle is the full vertical one, so dividing by 360 gives half of it in radians. For
        // 960 rows and 34 degrees the focal length is 480 / tan 17°, about 1570 pixels.
        _focal = _h / 2f / MathF.Tan(fovDegrees * MathF.PI / 360f);
    }

    /// <summary>
    /// Returns pixel x, pixel y (growing downward) and the depth. x and y mean something only for
    /// points in front of the eye, which DrawTri checks afterwards.
    /// </summary>
    private Vector3 Project(Vector3 p)
    {
        var d = p - _eye;
        float z = Vector3.Dot(d, _fwd);
        return new Vector3(_w / 2f + _focal * Vector3.Dot(d, _right) / z, _h / 2f - _focal * Vector3.Dot(d, _up) / z, z);
    }

    public void Draw(Model model, Func<Part, bool>? include = null, float ambient = 0.42f)
    {
        foreach (var part in model.Parts)
        {
            if (include != null && !include(part)) continue;
            // The part name alone selects the glossy shading; glass is still drawn opaque and
            // fills the depth buffer.
            bool glass = part.Name == "Glass";
            foreach (var t in part.Tris) DrawTri(t, glass, ambient);
        }
    }

    public void DrawTri(in Tri t, bool glossy = false, float ambient = 0.42f)
    {
        var n = t.Normal;
        if (Vector3.Dot(n, _eye - t.Centroid) <= 0) return; // back face
        float diff = Math.Max(0, Vector3.Dot(n, Sun));
        float sky = 0.5f + 0.5f * n.Y;
        // With the default ambient and sun, a face pointing up gets 0.42 + 0.75 * 0.81, about
        // 1.03, and one pointing down 0.29, so bright colours need the clamp below.
        var col = t.Color * (ambient * (0.7f + 0.3f * sky) + 0.75f * diff);
        if (glossy)
        {
            var view = Vector3.Normalize(_eye - t.Centroid);
            var h = Vector3.Normalize(view + Sun);
            col += new Vector3(0.5f) * MathF.Pow(Math.Max(0, Vector3.Dot(n, h)), 24) + new Vector3(0.05f, 0.07f, 0.09f) * sky;
        }
        col = Vector3.Clamp(col, Vector3.Zero, Vector3.One);
        var a = Project(t.A);
        var b = Project(t.B);
        var c = Project(t.C);
        // There is no clipping: a triangle with any corner nearer than 5 cm is dropped whole,
        // since corners behind the eye would project mirrored.
        if (a.Z < 0.05f || b.Z < 0.05f || c.Z < 0.05f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X))));
        int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))));
        int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
        // Twice the signed area. Dividing by it makes the weights positive inside for either
        // screen orientation, and the check below prevents division by almost zero.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        var px = new Vector4(col, 1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float sx = x + 0.5f, sy = y + 0.5f;
            float w0 = ((b.X - sx) * (c.Y - sy) - (b.Y - sy) * (c.X - sx)) / area;
            float w1 = ((c.X - sx) * (a.Y - sy) - (c.Y - sy) * (a.X - sx)) / area;
            float w2 = 1 - w0 - w1;
            // A weight of exactly 0 counts as inside, so neighbours leave no gap along a shared
            // edge.
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            // Perspective-correct depth: interpolate 1/z.
            float iz = w0 / a.Z + w1 / b.Z + w2 / c.Z;
            // Halfway on screen between depths 2 and 10 this gives 1 / (0.25 + 0.05) = 3.33, not
            // 6.
            float z = 1 / iz;
            int k = y * _w + x;
            if (z >= _depth[k]) continue;
            _depth[k] = z;
            Image.Pixels[k] = px;
        }
    }

    /// <summary>A ground grid of 1 m squares around the model, for scale.</summary>
    public void Ground(float half, float y = 0)
    {
        var light = new Vector3(0.56f, 0.58f, 0.55f);
        var dark = new Vector3(0.50f, 0.52f, 0.49f);
        for (int i = (int)-half; i < half; i++)
        for (int j = (int)-half; j < half; j++)
        {
            var col = ((i + j) & 1) == 0 ? light : dark;
            var p = new Vector3(i, y, j);
            // Both triangles are wound to face up, so the grid is culled when seen from below.
            DrawTri(new Tri { A = p, B = p + Vector3.UnitZ, C = p + new Vector3(1, 0, 1), Color = col }, false, 0.6f);
            DrawTri(new Tri { A = p, B = p + new Vector3(1, 0, 1), C = p + Vector3.UnitX, Color = col }, false, 0.6f);
        }
    }

    public Canvas Result() => Image.Downsample2();
}

/// <summary>Four views of a model in one picture: front three-quarter, rear three-quarter, left side and top.</summary>
public static class ModelSheet
{
    public static void Write(string path, Model model, int cell = 480)
    {
        var (min, max) = model.Bounds();
        var centre = (min + max) / 2;
        float radius = (max - min).Length() / 2;
        var sheet = new Canvas(cell * 2, cell * 2);
        var views = new (Vector3 Dir, float Fov)[]
        {
            (new Vector3(-1.0f, 0.55f, 1.25f), 34),
            (new Vector3(1.0f, 0.5f, -1.2f), 34),
            (new Vector3(-1, 0.02f, 0), 30),
            (new Vector3(0, 1, -0.02f), 30),
        };
        for (int v = 0; v < views.Length; v++)
        {
            var r = new Rasterizer(cell, cell, new Vector3(0.80f, 0.86f, 0.92f));
            // The distance at which a sphere around the bounds just fits the view cone, plus 5%:
            // radius 2.5 at 34 degrees gives about 9.
            float dist = radius / MathF.Sin(views[v].Fov * MathF.PI / 360f) * 1.05f;
            // The two three-quarter views aim below the centre, which lifts the model in the
            // picture.
            var target = v >= 2 ? centre : centre - new Vector3(0, radius * 0.15f, 0);
            r.LookAt(target + Vector3.Normalize(views[v].Dir) * dist, target, views[v].Fov);
            r.Ground(MathF.Ceiling(radius + 2), min.Y);
            r.Draw(model);
            var img = r.Result();
            int ox = (v % 2) * cell, oy = (v / 2) * cell;
            for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
                sheet[ox + x, oy + y] = img[x, y];
        }
        sheet.SavePng(path, false);
    }
}

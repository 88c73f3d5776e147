// The driver's instruments and steering wheel for each vehicle: the dial faces (one texture per vehicle, drawn for its
// own top speed and rev range), their bezels, and the parts the game turns (needles, steering wheel). Each turning
// part is written to cockpit.obj in a frame of its own, pivot at the origin and turning about its local z, so a
// template puts it on a node at the position and rotation layout.json gives and the game turns that node.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.UI;

namespace Orvik.AssetGen.Models;

public sealed class CockpitDesign
{
    /// <summary>Centre of the dial panel, and how far it leans back (degrees) to face the driver's eye.</summary>
    public Vector3 ClusterCentre;
    public float ClusterPitch;
    public float DialRadius = 0.072f, DialSpacing = 0.1f, FuelRadius = 0.03f;
    /// <summary>Speed (km/h) and engine speed (rpm) at the end of each face's sweep, and where the faces mark them.</summary>
    public int SpeedFull, SpeedLabelStep, SpeedMinorStep, RevFull, RevRedFrom;
    /// <summary>Hub of the steering wheel, and how far its column leans (degrees from level).</summary>
    public Vector3 WheelPivot;
    public float WheelPitch, WheelRingRadius = 0.185f, HubRadius = 0.06f;
    public bool LorryWheel;
    public Vector3 Bezel = new(0.30f, 0.31f, 0.33f);
    /// <summary>How far below the big dials' centres the fuel dial sits, in big-dial radii.</summary>
    public float FuelDrop = 0.45f;
}

public static class Cockpit
{
    /// <summary>The speed and rev needles rest this far anticlockwise from straight up and sweep clockwise.</summary>
    public const float RestAngle = 135f, Sweep = 270f;
    /// <summary>The fuel needle rests at full, this far clockwise from up, and turns anticlockwise as the tank empties.</summary>
    public const float FuelRest = 67.5f, FuelSweep = 135f;
    public static readonly Vector3 NeedleColor = new(1.0f, 0.42f, 0.06f);

    const int AtlasSize = 1024, Cell = 512;

    /// <summary>
    /// Adds the dial faces (part "Dials", textured from dials.png) and their bezels to the body, and returns the
    /// turning parts in their own frames; the layout learns where their nodes go.
    /// </summary>
    public static Model Build(Model body, CockpitDesign d, VehicleLayout layout)
    {
        var cluster = Matrix4x4.CreateRotationX(d.ClusterPitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(d.ClusterCentre);
        var faces = body.Part("Dials");
        var inside = body.Part("Interior");
        var rev = new Vector3(-d.DialSpacing, 0, 0);
        var speed = new Vector3(d.DialSpacing, 0, 0);
        var fuel = new Vector3(0, -d.DialRadius * d.FuelDrop, 0);
        Face(faces, cluster, speed, d.DialRadius, new Vector2(0, 0), Cell);
        Face(faces, cluster, rev, d.DialRadius, new Vector2(Cell, 0), Cell);
        Face(faces, cluster, fuel, d.FuelRadius, new Vector2(0, Cell), Cell / 2);
        foreach (var (c, r) in new[] { (speed, d.DialRadius), (rev, d.DialRadius), (fuel, d.FuelRadius) })
        {
            var ring = new Part("tmp");
            ring.Revolve(new[] { new Vector2(-0.002f, r), new Vector2(0.012f, r), new Vector2(0.012f, r + 0.007f), new Vector2(-0.002f, r + 0.007f) }, 28, Vector3.Zero, (_, _) => d.Bezel);
            ring.Transform(TowardDriver * Matrix4x4.CreateTranslation(c) * cluster);
            inside.Tris.AddRange(ring.Tris);
        }

        var m = new Model();
        Needle(m.Part("SpeedNeedle"), d.DialRadius);
        Needle(m.Part("RevNeedle"), d.DialRadius);
        Needle(m.Part("FuelNeedle"), d.FuelRadius);
        SteeringWheel(m.Part("SteeringWheel"), d);

        float p = d.ClusterPitch;
        layout.CockpitNodes.Add(("SteeringWheel", d.WheelPivot, new Vector3(d.WheelPitch, 0, 0)));
        layout.CockpitNodes.Add(("SpeedNeedle", Vector3.Transform(speed, cluster), new Vector3(p, 0, RestAngle)));
        layout.CockpitNodes.Add(("RevNeedle", Vector3.Transform(rev, cluster), new Vector3(p, 0, RestAngle)));
        layout.CockpitNodes.Add(("FuelNeedle", Vector3.Transform(fuel, cluster), new Vector3(p, 0, 360f - FuelRest)));
        layout.SpeedFull = d.SpeedFull;
        layout.RevFull = d.RevFull;
        float a = d.WheelPitch * MathF.PI / 180f;
        layout.SteeringPivot = d.WheelPivot;
        layout.SteeringAxis = new Vector3(0, MathF.Sin(a), -MathF.Cos(a));
        layout.SteeringRadius = d.WheelRingRadius + 0.016f;
        return m;
    }

    /// <summary>Turns a part built round the x axis (x toward the driver) into a node frame: driver at -z, up at +y.</summary>
    static readonly Matrix4x4 TowardDriver = new(0, 0, -1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);

    /// <summary>A node's frame as the game builds it from a position and Euler angles (z, then x, then y).</summary>
    public static Matrix4x4 NodeFrame(Vector3 position, Vector3 euler) =>
        Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180f, euler.X * MathF.PI / 180f, euler.Z * MathF.PI / 180f))
        * Matrix4x4.CreateTranslation(position);

    /// <summary>A disc facing the driver, its texture the atlas cell at <paramref name="cellAt"/> (pixels, top left).</summary>
    static void Face(Part part, Matrix4x4 cluster, Vector3 centre, float r, Vector2 cellAt, int cellSize)
    {
        const int n = 32;
        float rt = cellSize / 2f - 2f; // the face's rim in the texture, in pixels from the cell's centre
        var cPix = cellAt + new Vector2(cellSize / 2f);
        Vector2 Uv(float dx, float dy) => new((cPix.X + dx * rt) / AtlasSize, 1f - (cPix.Y - dy * rt) / AtlasSize);
        var toward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, cluster));
        var c = Vector3.Transform(centre, cluster);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var p0 = Vector3.Transform(centre + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * r, cluster);
            var p1 = Vector3.Transform(centre + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * r, cluster);
            var t = new Tri { A = c, B = p0, C = p1, Color = Vector3.One, HasUv = true, UvA = Uv(0, 0), UvB = Uv(MathF.Cos(a0), MathF.Sin(a0)), UvC = Uv(MathF.Cos(a1), MathF.Sin(a1)) };
            if (Vector3.Dot(t.Normal, toward) < 0) (t.B, t.C, t.UvB, t.UvC) = (t.C, t.B, t.UvC, t.UvB);
            part.Tris.Add(t);
        }
    }

    /// <summary>A tapered needle pointing up (+y) from its pivot, just in front of the face, with a cap on the pivot.</summary>
    static void Needle(Part p, float r)
    {
        float tip = r * 0.86f, back = r * 0.18f, w = Math.Max(0.0035f, r * 0.07f);
        p.Hull(new[]
        {
            new Vector3(-w, -back, -0.007f), new Vector3(w, -back, -0.007f), new Vector3(-w * 0.25f, tip, -0.007f), new Vector3(w * 0.25f, tip, -0.007f),
            new Vector3(-w, -back, -0.004f), new Vector3(w, -back, -0.004f), new Vector3(-w * 0.25f, tip, -0.004f), new Vector3(w * 0.25f, tip, -0.004f),
        }, NeedleColor);
        p.Cylinder(new Vector3(0, 0, -0.003f), new Vector3(0, 0, -0.011f), w * 2.2f, w * 2.0f, 12, new Vector3(0.16f, 0.16f, 0.17f));
    }

    static void SteeringWheel(Part part, CockpitDesign d)
    {
        float ringR = d.WheelRingRadius, t = d.LorryWheel ? 0.018f : 0.016f;
        var w = new Part("tmp");
        w.Revolve(new[] { new Vector2(-t, ringR - t), new Vector2(t, ringR - t), new Vector2(t, ringR + t), new Vector2(-t, ringR + t) }, 24, Vector3.Zero, (_, _) => new Vector3(0.09f));
        // Spokes left, right and down (a lorry's lean up at the sides), so the dials show through the top.
        var spokes = d.LorryWheel ? new[] { 0.6f, MathF.PI - 0.6f, 3 * MathF.PI / 2 } : new[] { 0f, MathF.PI, 3 * MathF.PI / 2 };
        foreach (float a in spokes)
            w.Beam(new Vector3(0, d.HubRadius * 0.7f * MathF.Sin(a), d.HubRadius * 0.7f * MathF.Cos(a)), new Vector3(0, (ringR - 0.01f) * MathF.Sin(a), (ringR - 0.01f) * MathF.Cos(a)), 0.05f, 0.018f, Vector3.UnitX, new Vector3(0.12f));
        w.Cylinder(new Vector3(-0.05f, 0, 0), new Vector3(0.025f, 0, 0), d.HubRadius, d.HubRadius * 0.92f, 14, new Vector3(0.11f));
        w.Cylinder(new Vector3(0.025f, 0, 0), new Vector3(0.03f, 0, 0), d.HubRadius * 0.45f, d.HubRadius * 0.45f, 12, CarBuilder.Chrome.Scale(0.6f));
        // A light mark at the top of the rim shows how far the wheel is turned.
        w.Beam(new Vector3(0, ringR - t - 0.002f, 0), new Vector3(0, ringR + t + 0.002f, 0), 0.022f, 2 * t + 0.004f, Vector3.UnitX, new Vector3(0.42f, 0.40f, 0.37f));
        w.Transform(TowardDriver);
        part.Tris.AddRange(w.Tris);
    }

    /// <summary>The vehicle's dial faces in one texture: speed top left, revs top right, fuel below the speed.</summary>
    public static Canvas DialAtlas(CockpitDesign d)
    {
        var atlas = new Canvas(AtlasSize * 2, AtlasSize * 2);
        Blit(atlas, UISprites.SpeedFaceCanvas(Cell * 2, d.SpeedFull, d.SpeedFull, d.SpeedLabelStep, d.SpeedMinorStep, RestAngle, Sweep, 1.7f), 0, 0);
        Blit(atlas, UISprites.RpmFaceCanvas(Cell * 2, d.RevFull, d.RevFull, d.RevRedFrom, RestAngle, Sweep, 1.5f), Cell * 2, 0);
        Blit(atlas, UISprites.FuelFaceCanvas(Cell), 0, Cell * 2);
        return atlas.Downsample2();
    }

    static void Blit(Canvas dst, Canvas src, int x0, int y0)
    {
        for (int y = 0; y < src.Height; y++)
        for (int x = 0; x < src.Width; x++)
            dst[x0 + x, y0 + y] = src[x, y];
    }

    /// <summary>The turning parts put where their nodes stand, for pictures of the whole vehicle.</summary>
    public static IEnumerable<Part> Placed(Model cockpit, VehicleLayout layout)
    {
        foreach (var (name, pos, euler) in layout.CockpitNodes)
        {
            var src = cockpit.Parts.First(p => p.Name == name);
            var part = new Part(name);
            part.Tris.AddRange(src.Tris);
            part.Transform(NodeFrame(pos, euler));
            yield return part;
        }
    }
}

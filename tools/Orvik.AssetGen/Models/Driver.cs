// A low-poly driver seated at the wheel: head, torso, arms reaching to the steering wheel's rim, legs to the pedals.
// One object per vehicle in models/Driver/body.obj, named like the vehicle ("Sedan", "Sports", "Truck"), each posed
// for that vehicle's wheel: the torso leans forward as far as the wheel needs and the arms bend so that the hands
// hold the rim at a quarter to three. Its origin is the driver's eye, so a template stands it at its layout's
// driverEye; the cab camera, which sits there too, leaves it out (so a head leaning forward with the torso is not in its way).
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public static class Driver
{
    static readonly Vector3 Skin = Col.Hex(0xd9a77f), Hair = Col.Hex(0x3b2a1e), Shirt = Col.Hex(0x3f6ea8), Trousers = Col.Hex(0x2c2f3a);

    /// <summary>Shoulder to elbow and elbow to the middle of the grip; a reach a little short of both keeps the elbows soft.</summary>
    public const float UpperArm = 0.30f, Forearm = 0.32f, MostReach = 0.60f;
    /// <summary>How far above the wheel's level line the hands hold the rim (degrees): a quarter to three.</summary>
    public const float GripAngle = 15f;
    const float MostLean = 35f;

    static readonly Vector3 Hip = new(0, -0.74f, -0.05f);

    /// <summary>The vehicles a driver is posed for, each with its layout (eye and steering wheel).</summary>
    public static IEnumerable<(string Name, VehicleLayout Layout)> Vehicles()
    {
        yield return ("Sedan", CarBuilder.Build(Models.Vehicles.Sedan()).Layout);
        yield return ("Sports", CarBuilder.Build(Models.Vehicles.Sports()).Layout);
        yield return ("Truck", TruckBuilder.Build().Layout);
    }

    /// <summary>
    /// Where the hands hold the rim, from the driver's eye (left hand first): on the rim's centre line, each
    /// <see cref="GripAngle"/> above the level line through the hub.
    /// </summary>
    public static (Vector3 Left, Vector3 Right) Grips(VehicleLayout layout)
    {
        var d = layout.Dash ?? throw new InvalidOperationException($"{layout.Name}: no cockpit to hold");
        float a = d.WheelPitch * MathF.PI / 180f, g = GripAngle * MathF.PI / 180f;
        var hub = d.WheelPivot - layout.DriverEye;
        // The wheel's plane: x across, and up the face, which leans forward with the column.
        var up = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
        Vector3 At(int side) => hub + d.WheelRingRadius * (side * MathF.Cos(g) * Vector3.UnitX + MathF.Sin(g) * up);
        return (At(-1), At(1));
    }

    /// <summary>The torso's forward lean (degrees about the hip) that brings both shoulders within reach of their grips.</summary>
    public static float Lean(VehicleLayout layout)
    {
        var (l, r) = Grips(layout);
        for (float lean = 0; lean < MostLean; lean += 1f)
            if (Vector3.Distance(Shoulder(-1, lean), l) <= MostReach && Vector3.Distance(Shoulder(1, lean), r) <= MostReach) return lean;
        return MostLean;
    }

    static Matrix4x4 LeanFrame(float lean) =>
        Matrix4x4.CreateTranslation(-Hip) * Matrix4x4.CreateRotationX(lean * MathF.PI / 180f) * Matrix4x4.CreateTranslation(Hip);

    static Vector3 Shoulder(int side, float lean) => Vector3.Transform(new Vector3(side * 0.21f, -0.22f, -0.12f), LeanFrame(lean));

    public static Model Build() => Build(Vehicles());

    static Model Build(IEnumerable<(string Name, VehicleLayout Layout)> vehicles)
    {
        var m = new Model();
        foreach (var (name, layout) in vehicles) Pose(m.Part(name), layout);
        return m;
    }

    static void Pose(Part p, VehicleLayout layout)
    {
        float lean = Lean(layout);
        var frame = LeanFrame(lean);
        var (gl, gr) = Grips(layout);
        // Head a little behind and below the eye, its hair on top and at the back, on a torso leaning back against
        // the seat, or forward over a low wheel: the upper body leans about the hip as one.
        var upper = new Part("upper body");
        upper.BevelBox(new Vector3(0, 0.0f, -0.07f), new Vector3(0.085f, 0.11f, 0.1f), 0.04f, Skin);
        upper.BevelBox(new Vector3(0, 0.09f, -0.1f), new Vector3(0.09f, 0.04f, 0.09f), 0.03f, Hair);
        upper.Cylinder(new Vector3(0, -0.16f, -0.1f), new Vector3(0, -0.08f, -0.08f), 0.045f, 0.045f, 6, Skin);
        upper.Hull(new[]
        {
            new Vector3(-0.2f, -0.16f, -0.22f), new Vector3(0.2f, -0.16f, -0.22f), new Vector3(-0.2f, -0.16f, -0.04f), new Vector3(0.2f, -0.16f, -0.04f),
            new Vector3(-0.17f, -0.72f, -0.16f), new Vector3(0.17f, -0.72f, -0.16f), new Vector3(-0.17f, -0.72f, 0.06f), new Vector3(0.17f, -0.72f, 0.06f),
        }, n => Shirt.Scale(0.85f + 0.2f * Math.Max(n.Y, 0)));
        upper.Transform(frame);
        p.Tris.AddRange(upper.Tris);
        for (int s = -1; s <= 1; s += 2)
        {
            var shoulder = Shoulder(s, lean);
            var grip = s < 0 ? gl : gr;
            var elbow = Elbow(shoulder, grip, new Vector3(s * 0.6f, -1f, 0));
            var wrist = grip + Vector3.Normalize(elbow - grip) * 0.06f;
            p.Beam(shoulder, elbow, 0.09f, 0.09f, Vector3.UnitX, Shirt);
            p.Beam(elbow, wrist, 0.075f, 0.075f, Vector3.UnitX, Shirt.Scale(0.95f));
            // The fist round the rim, centred on the grip.
            p.BevelBox(grip, new Vector3(0.04f, 0.045f, 0.045f), 0.015f, Skin);
            // Thigh forward from the seat, shin down to the pedals.
            var hip = new Vector3(s * 0.1f, Hip.Y, Hip.Z);
            var knee = new Vector3(s * 0.12f, -0.66f, 0.38f);
            var foot = new Vector3(s * 0.12f, -1.08f, 0.5f);
            p.Beam(hip, knee, 0.15f, 0.14f, Vector3.UnitY, Trousers);
            p.Beam(knee, foot, 0.11f, 0.11f, Vector3.UnitZ, Trousers);
        }
    }

    /// <summary>The elbow of an arm from shoulder to hand, bent toward <paramref name="pole"/> (two bones of fixed length).</summary>
    static Vector3 Elbow(Vector3 shoulder, Vector3 hand, Vector3 pole)
    {
        var toHand = hand - shoulder;
        float d = Math.Clamp(toHand.Length(), 1e-3f, UpperArm + Forearm - 1e-3f);
        var dir = Vector3.Normalize(toHand);
        // Along the reach to the foot of the elbow, then out toward the pole by the rest of the upper arm.
        float along = (d * d + UpperArm * UpperArm - Forearm * Forearm) / (2 * d);
        float outward = MathF.Sqrt(MathF.Max(0f, UpperArm * UpperArm - along * along));
        var side = pole - Vector3.Dot(pole, dir) * dir;
        side = side.LengthSquared() < 1e-8f ? -Vector3.UnitY : Vector3.Normalize(side);
        return shoulder + dir * along + side * outward;
    }

    public static void Generate(Context ctx)
    {
        var m = Build();
        Validate.Model("models/Driver/body.obj", m);
        ObjWriter.Write(ctx.Path("models/Driver/body.obj"), m, "Orvik driver: metres, left-handed (x right, y up, z forward), clockwise front faces.\nOne object per vehicle, posed for its steering wheel; origin at the driver's eye, facing +z, seated. Made by tools/Orvik.AssetGen.");
        Console.WriteLine($"    Driver: {m.TriangleCount} triangles");
    }
}

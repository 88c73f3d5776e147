// A low-poly driver seated at the wheel, for every car: head, torso, arms reaching forward to the wheel, legs to
// the pedals, in one object "Driver". Its origin is the driver's eye, so a template stands it at its layout's
// driverEye; the cab camera, which sits there too, leaves it out.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public static class Driver
{
    static readonly Vector3 Skin = Col.Hex(0xd9a77f), Hair = Col.Hex(0x3b2a1e), Shirt = Col.Hex(0x3f6ea8), Trousers = Col.Hex(0x2c2f3a);

    public static Model Build()
    {
        var m = new Model();
        var p = m.Part("Driver");
        // Head a little behind and below the eye, its hair on top and at the back.
        p.BevelBox(new Vector3(0, 0.0f, -0.07f), new Vector3(0.085f, 0.11f, 0.1f), 0.04f, Skin);
        p.BevelBox(new Vector3(0, 0.09f, -0.1f), new Vector3(0.09f, 0.04f, 0.09f), 0.03f, Hair);
        p.Cylinder(new Vector3(0, -0.16f, -0.1f), new Vector3(0, -0.08f, -0.08f), 0.045f, 0.045f, 6, Skin);
        // Torso leaning back against the seat.
        p.Hull(new[]
        {
            new Vector3(-0.2f, -0.16f, -0.22f), new Vector3(0.2f, -0.16f, -0.22f), new Vector3(-0.2f, -0.16f, -0.04f), new Vector3(0.2f, -0.16f, -0.04f),
            new Vector3(-0.17f, -0.72f, -0.16f), new Vector3(0.17f, -0.72f, -0.16f), new Vector3(-0.17f, -0.72f, 0.06f), new Vector3(0.17f, -0.72f, 0.06f),
        }, n => Shirt.Scale(0.85f + 0.2f * Math.Max(n.Y, 0)));
        for (int s = -1; s <= 1; s += 2)
        {
            // Upper arm down and forward, forearm up to the wheel's rim.
            var shoulder = new Vector3(s * 0.21f, -0.22f, -0.12f);
            var elbow = new Vector3(s * 0.24f, -0.45f, 0.1f);
            var hand = new Vector3(s * 0.17f, -0.36f, 0.34f);
            p.Beam(shoulder, elbow, 0.09f, 0.09f, Vector3.UnitY, Shirt);
            p.Beam(elbow, hand, 0.075f, 0.075f, Vector3.UnitY, Shirt.Scale(0.95f));
            p.BevelBox(hand + new Vector3(0, 0, 0.03f), new Vector3(0.04f, 0.045f, 0.045f), 0.015f, Skin);
            // Thigh forward from the seat, shin down to the pedals.
            var hip = new Vector3(s * 0.1f, -0.74f, -0.05f);
            var knee = new Vector3(s * 0.12f, -0.66f, 0.38f);
            var foot = new Vector3(s * 0.12f, -1.08f, 0.5f);
            p.Beam(hip, knee, 0.15f, 0.14f, Vector3.UnitY, Trousers);
            p.Beam(knee, foot, 0.11f, 0.11f, Vector3.UnitZ, Trousers);
        }
        return m;
    }

    public static void Generate(Context ctx)
    {
        var m = Build();
        Validate.Model("models/Driver/body.obj", m);
        ObjWriter.Write(ctx.Path("models/Driver/body.obj"), m, "Orvik driver: metres, left-handed (x right, y up, z forward), clockwise front faces.\nOrigin at the driver's eye, facing +z, seated. Made by tools/Orvik.AssetGen.");
        Console.WriteLine($"    Driver: {m.TriangleCount} triangles");
    }
}

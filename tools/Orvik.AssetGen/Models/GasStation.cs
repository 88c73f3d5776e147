// The gas station: a canopy over two pump islands, a small shop behind and a price sign by the road.
// Model space: the origin is the middle of the paved footprint (40 x 45 m), the road side toward +z.
using System.Numerics;
using System.Text.Json.Nodes;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Terrain;

namespace Orvik.AssetGen.Models;

/// <summary>
/// Builds the station as one mesh and writes it with a JSON layout that tells where to refuel,
/// where the shop door is and which objects the mesh holds. Generate hands a single Model to each
/// builder in turn, and each adds its own named parts to it. Layout must run last, because it reads
/// the bounds and part names from the finished model. The islands, pumps, canopy columns and refuel
/// zones all take their places from PumpZ, while the shop, sign and planters stand at fixed spots.
/// </summary>
public static class GasStation
{
    private static readonly Vector3 Brand = new(0.86f, 0.16f, 0.12f);
    private static readonly Vector3 Brand2 = new(1.0f, 0.78f, 0.12f);
    private static readonly Vector3 WhitePaint = new(0.93f, 0.93f, 0.92f);
    private static readonly Vector3 Concrete = new(0.66f, 0.66f, 0.64f);
    private static readonly Vector3 Dark = new(0.12f, 0.12f, 0.13f);

    /// <summary>
    /// The Half values reach either way from the centre, so the canopy spans x -8 to 8 and z 0.5 to
    /// 11.5. CanopyBottom is the height of its underside and also the length of the columns.
    /// </summary>
    public const float CanopyZ = 6f, CanopyHalfX = 8f, CanopyHalfZ = 5.5f, CanopyBottom = 5.0f;
    /// <summary>
    /// One entry per island, as its z. Another entry brings a pump, two columns and two refuel
    /// zones with it, but the canopy and its lights do not grow to cover them.
    /// </summary>
    public static readonly float[] PumpZ = { 3.5f, 8.5f };

    public static void Generate(Context ctx)
    {
        var m = new Model();
        Canopy(m);
        for (int i = 0; i < PumpZ.Length; i++)
        {
            // Centre and half height are both 0.1, so the slab runs from the ground to 0.2, the
            // height at which the pump is stood.
            m.Part("Islands").BevelBox(new Vector3(0, 0.1f, PumpZ[i]), new Vector3(3.0f, 0.1f, 0.7f), 0.05f, Concrete);
            m.Part("Islands").BevelBox(new Vector3(0, 0.2f, PumpZ[i]), new Vector3(2.9f, 0.02f, 0.6f), 0.01f, Brand2.Scale(0.9f));
            // Layout builds the same "Pump1", "Pump2" names and the same foot position on its own,
            // so a change here has to be made there too.
            Pump(m.Part($"Pump{i + 1}"), new Vector3(0, 0.2f, PumpZ[i]));
            // Bollards guard the ends of each island.
            foreach (float x in new[] { -3.3f, 3.3f })
                m.Part("Islands").Cylinder(new Vector3(x, 0, PumpZ[i]), new Vector3(x, 1.0f, PumpZ[i]), 0.12f, 0.12f, 10, Brand2);
        }
        Shop(m);
        PriceSign(m, new Vector3(17f, 0, 19.5f));
        Planters(m);
        Validate.Model("models/GasStation/body.obj", m);
        ObjWriter.Write(ctx.Path("models/GasStation/body.obj"), m, "Orvik gas station: metres, left-handed (x right, y up, z forward), clockwise front faces.\nOrigin at the middle of the paved footprint, the road side toward +z. Made by tools/Orvik.AssetGen.");
        // Comes after every builder: a part added later would be missing from the layout's bounds
        // and object list.
        ctx.WriteJson("models/GasStation/layout.json", Layout(m));
        if (ctx.Preview("GasStation.png") is { } prev) Preview.ModelSheet.Write(prev, m);
        Console.WriteLine($"    GasStation: {m.TriangleCount} triangles");
    }

    private static void Canopy(Model m)
    {
        var c = m.Part("Canopy");
        float top = CanopyBottom + 0.9f;
        // The colour follows the face normal: beyond 0.6 up or down (within about 53 degrees of
        // vertical) a face counts as top or underside, and the rest is white.
        c.BevelBox(new Vector3(0, (CanopyBottom + top) / 2, CanopyZ), new Vector3(CanopyHalfX, (top - CanopyBottom) / 2, CanopyHalfZ), 0.08f,
            n => n.Y < -0.6f ? new Vector3(0.85f, 0.86f, 0.87f) : n.Y > 0.6f ? new Vector3(0.7f, 0.7f, 0.72f) : WhitePaint);
        // Fascia: a red band with a yellow stripe all round.
        c.Box(new Vector3(0, CanopyBottom + 0.5f, CanopyZ), new Vector3(CanopyHalfX + 0.02f, 0.25f, CanopyHalfZ + 0.02f), Brand);
        // The stripe spans y 5.12 to 5.24, just under the band that starts at 5.25, and stands 5
        // mm further out.
        c.Box(new Vector3(0, CanopyBottom + 0.18f, CanopyZ), new Vector3(CanopyHalfX + 0.025f, 0.06f, CanopyHalfZ + 0.025f), Brand2);
        foreach (float x in new[] { -5.5f, 5.5f })
        foreach (float z in PumpZ)
        {
            // At x = 5.5 either way the columns clear the bollards, which end at 3.42.
            c.BevelBox(new Vector3(x, CanopyBottom / 2, z), new Vector3(0.22f, CanopyBottom / 2, 0.22f), 0.04f, WhitePaint);
            c.Box(new Vector3(x, 0.5f, z), new Vector3(0.24f, 0.5f, 0.24f), Brand);
        }
        // Light panels under the canopy, separate so the game can light them at night.
        var lights = m.Part("CanopyLights");
        // Three columns by two rows of panels. Each has its top flush with the underside at 5.0
        // and hangs 4 cm below it.
        for (int i = -1; i <= 1; i++)
        foreach (float z in new[] { CanopyZ - 2.5f, CanopyZ + 2.5f })
            lights.Box(new Vector3(i * 4.5f, CanopyBottom - 0.02f, z), new Vector3(1.0f, 0.02f, 0.35f), new Vector3(0.98f, 0.97f, 0.9f));
    }

    /// <summary>
    /// The point given is the middle of the pump's foot, on top of the island. Both z faces get the
    /// same fittings, so a car can stand on either side.
    /// </summary>
    private static void Pump(Part p, Vector3 at)
    {
        p.BevelBox(at + new Vector3(0, 0.9f, 0), new Vector3(0.55f, 0.9f, 0.3f), 0.06f, WhitePaint);
        p.BevelBox(at + new Vector3(0, 1.95f, 0), new Vector3(0.6f, 0.17f, 0.33f), 0.05f, Brand);
        foreach (float side in new[] { -1f, 1f })
        {
            // The cabinet is 0.3 deep each way, so a panel 0.01 thick each way centred at 0.305 is
            // sunk 5 mm and shows 15 mm.
            float z = at.Z + side * 0.305f;
            p.Box(new Vector3(at.X, at.Y + 1.35f, z), new Vector3(0.35f, 0.18f, 0.01f), Dark);               // display
            // Reaches 0.317 from the pump's middle against the display's 0.315; without those 2 mm
            // the two faces would coincide and flicker.
            p.Box(new Vector3(at.X - 0.15f, at.Y + 1.38f, z + side * 0.008f), new Vector3(0.14f, 0.05f, 0.004f), new Vector3(0.3f, 0.9f, 0.4f));
            p.Box(new Vector3(at.X, at.Y + 0.95f, z), new Vector3(0.2f, 0.12f, 0.01f), new Vector3(0.3f, 0.32f, 0.35f)); // keypad
            for (int k = -1; k <= 1; k += 2)
            {
                var holster = new Vector3(at.X + k * 0.42f, at.Y + 1.1f, z + side * 0.05f);
                p.BevelBox(holster, new Vector3(0.06f, 0.14f, 0.05f), 0.02f, k < 0 ? new Vector3(0.15f, 0.6f, 0.2f) : Dark);
                // Starts 0.1 below the holster's middle, still inside it (half height 0.14), so no
                // gap shows at the joint.
                p.Beam(holster - new Vector3(0, 0.1f, 0), new Vector3(at.X + k * 0.5f, at.Y + 0.2f, z + side * 0.12f), 0.04f, 0.04f, Vector3.UnitZ, Dark); // hose
            }
        }
    }

    private static void Shop(Model m)
    {
        var s = m.Part("Shop");
        // z1 is the front wall, facing the pumps; the fascia, glass, mullions and kerb are all
        // placed from it and move with it.
        float x0 = -8, x1 = 8, z0 = -19, z1 = -11, h = 3.6f;
        s.BevelBox(new Vector3(0, h / 2, (z0 + z1) / 2), new Vector3((x1 - x0) / 2, h / 2, (z1 - z0) / 2), 0.06f, n => n.Y > 0.6f ? new Vector3(0.6f) : new Vector3(0.88f, 0.85f, 0.78f));
        // Moving the slab 0.5 forward while adding 0.6 to its half depth gives an overhang of 1.1
        // m at the front but only 0.1 m at the back.
        s.Box(new Vector3(0, h + 0.05f, (z0 + z1) / 2 + 0.5f), new Vector3((x1 - x0) / 2 + 0.3f, 0.12f, (z1 - z0) / 2 + 0.6f), new Vector3(0.35f, 0.36f, 0.38f)); // roof slab with an overhang at the front
        s.Box(new Vector3(0, h - 0.4f, z1 + 0.02f), new Vector3((x1 - x0) / 2 - 0.2f, 0.32f, 0.03f), Brand);
        s.Box(new Vector3(0, h - 0.72f, z1 + 0.025f), new Vector3((x1 - x0) / 2 - 0.2f, 0.05f, 0.03f), Brand2);
        s.Box(new Vector3(0, 0.12f, z1 + 1.0f), new Vector3((x1 - x0) / 2, 0.12f, 1.0f), Concrete); // kerb in front
        var glass = m.Part("Glass");
        glass.Box(new Vector3(-3.5f, 1.45f, z1 + 0.01f), new Vector3(3.5f, 1.1f, 0.03f), CarBuilder.GlassColor.Scale(1.3f));
        glass.Box(new Vector3(4.8f, 1.45f, z1 + 0.01f), new Vector3(2.2f, 1.1f, 0.03f), CarBuilder.GlassColor.Scale(1.3f));
        // Spans x 0.4 to 2.2, where two of the mullions stand as its jambs.
        glass.Box(new Vector3(1.3f, 1.15f, z1 + 0.012f), new Vector3(0.9f, 1.15f, 0.03f), CarBuilder.GlassColor.Scale(1.1f)); // door
        foreach (float x in new[] { 0.4f, 2.2f, -7.0f, 7.0f })
            s.Box(new Vector3(x, 1.25f, z1 + 0.05f), new Vector3(0.06f, 1.25f, 0.05f), Dark); // mullions
        // Roof units.
        s.BevelBox(new Vector3(-4, h + 0.5f, -16), new Vector3(1.0f, 0.35f, 0.7f), 0.05f, new Vector3(0.7f, 0.72f, 0.74f));
        // The roof slab's top is at h + 0.17 and this unit starts at h + 0.15, so it sits 2 cm
        // into the slab.
        s.BevelBox(new Vector3(3, h + 0.4f, -17), new Vector3(0.6f, 0.25f, 0.6f), 0.05f, new Vector3(0.7f, 0.72f, 0.74f));
    }

    private static void PriceSign(Model m, Vector3 at)
    {
        var s = m.Part("Sign");
        s.BevelBox(at + new Vector3(0, 2.5f, 0), new Vector3(0.15f, 2.5f, 0.15f), 0.03f, new Vector3(0.5f, 0.52f, 0.55f));
        // Covers y 4.4 to 7.6, so the post, 5 m high, ends inside it.
        s.BevelBox(at + new Vector3(0, 6.0f, 0), new Vector3(1.3f, 1.6f, 0.2f), 0.06f, Brand);
        // Every layer is a box through the whole sign, told apart by half depth: panel 0.2, this
        // plate 0.21, rows 0.212, digits 0.214, logo 0.215. Each thus shows on both faces, and
        // equal depths would flicker where layers overlap.
        s.BevelBox(at + new Vector3(0, 7.05f, 0), new Vector3(1.15f, 0.4f, 0.21f), 0.04f, WhitePaint);
        s.BevelBox(at + new Vector3(0, 7.05f, 0), new Vector3(0.5f, 0.25f, 0.215f), 0.04f, Brand2); // logo
        for (int row = 0; row < 3; row++)
        {
            // Rows at 6.25, 5.70 and 5.15; the first tops out at 6.47, below the white plate's
            // edge at 6.65.
            float y = 6.25f - row * 0.55f;
            s.Box(at + new Vector3(0, y, 0), new Vector3(1.1f, 0.22f, 0.212f), Dark);
            for (int d = 0; d < 4; d++) // lit price digits as simple bars
                s.Box(at + new Vector3(-0.2f + d * 0.35f, y, 0), new Vector3(0.12f, 0.16f, 0.214f), new Vector3(0.95f, 0.75f, 0.2f));
        }
    }

    private static void Planters(Model m)
    {
        var p = m.Part("Planters");
        // A fixed seed of its own. The draws follow one another through all planters, so an added
        // draw or a reordered x changes the bushes after it.
        var rng = new Rng(77);
        foreach (float x in new[] { -6.5f, 6.5f, -12f, 12f })
        {
            var c = new Vector3(x, 0, -9.2f);
            p.BevelBox(c + new Vector3(0, 0.3f, 0), new Vector3(1.2f, 0.3f, 0.5f), 0.05f, Concrete);
            for (int k = 0; k < 3; k++)
            {
                // Bushes: lumpy hulls in a few greens.
                var centre = c + new Vector3(-0.7f + k * 0.7f, 0.85f, 0);
                var pts = new Vector3[14];
                for (int i = 0; i < pts.Length; i++)
                {
                    // The angle round the bush and the height on a unit sphere; the ring at height
                    // e has radius sqrt(1 - e * e), so e = 0.6 gives 0.8. Drawing the height
                    // evenly spreads points evenly over the sphere instead of crowding the poles.
                    float a = rng.Range(0, MathF.Tau), e = rng.Range(-1f, 1f);
                    float r = rng.Range(0.35f, 0.5f);
                    pts[i] = centre + new Vector3(MathF.Cos(a) * MathF.Sqrt(1 - e * e), e * 0.8f, MathF.Sin(a) * MathF.Sqrt(1 - e * e)) * r;
                }
                var green = Col.Mix(new Vector3(0.2f, 0.45f, 0.15f), new Vector3(0.35f, 0.55f, 0.2f), rng.NextFloat());
                p.Hull(pts, n => green.Scale(0.8f + 0.3f * Math.Max(0, n.Y)));
            }
        }
    }

    private static JsonObject Layout(Model m)
    {
        // The apron's corners are 2D, with Y holding world z, so the placement below puts
        // apronCentre.Y into z.
        var apronCentre = (Scene1Terrain.ApronMin + Scene1Terrain.ApronMax) / 2;
        var pumps = new JsonObject();
        var zones = new JsonArray();
        for (int i = 0; i < PumpZ.Length; i++)
        {
            pumps[$"Pump{i + 1}"] = J.V(new Vector3(0, 0.2f, PumpZ[i]));
            // One zone on each side of the island, 2 m from its middle. Taking the size as full
            // extents, Pump1's far zone covers z 4.2 to 6.8 and Pump2's near one 5.2 to 7.8, so a
            // spot between the islands can lie in both.
            foreach (float side in new[] { -1f, 1f })
                zones.Add(new JsonObject { ["centre"] = J.V(new Vector3(0, 1f, PumpZ[i] + side * 2.0f)), ["size"] = J.V(new Vector3(6f, 2f, 2.6f)), ["pump"] = $"Pump{i + 1}" });
        }
        // Bounds enclose the geometry actually built, unlike the footprint, which is the fixed
        // paved area.
        var (min, max) = m.Bounds();
        var objects = new JsonArray();
        // Parts without triangles are left out of the list.
        foreach (var part in m.Parts) if (part.Tris.Count > 0) objects.Add(part.Name);
        // The shopDoor point is written by hand: x is the middle of the door glass and z is 0.1 in
        // front of the wall, so moving the door in Shop means moving it here.
        return new JsonObject
        {
            ["name"] = "GasStation",
            ["body"] = "models/GasStation/body.obj",
            ["origin"] = "middle of the paved footprint at ground level; the road side faces +z",
            ["footprint"] = new JsonObject { ["min"] = J.V(new Vector3(-20, 0, -22.5f)), ["max"] = J.V(new Vector3(20, 0, 22.5f)) },
            ["bounds"] = new JsonObject { ["min"] = J.V(min), ["max"] = J.V(max) },
            ["scene1Placement"] = new JsonObject
            {
                ["position"] = J.V(new Vector3(apronCentre.X, 0, apronCentre.Y)),
                ["yawDegrees"] = J.R(-90),
                ["note"] = "on the apron east of the test straight: turned -90 deg about y the road side faces -x, toward the straight",
            },
            ["pumps"] = pumps,
            ["refuelZones"] = zones,
            ["shopDoor"] = J.V(new Vector3(1.3f, 0, -10.9f)),
            ["objects"] = objects,
        };
    }
}

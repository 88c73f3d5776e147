// Passenger cars (the sedan and the sports car) from a handful of dimensions: a lofted body with wheel arches
// and fender lines, a glasshouse with pillars, bumpers, grille, lamps, mirrors, interior and steering wheel.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public sealed class CarDesign
{
    public string Name = "";
    public float Width, WheelRadius, WheelWidth, Wheelbase, Track;
    public float FrontZ, RearZ;                  // body ends
    public float SillY = 0.22f;                  // bottom of the body sides
    public (float Z, float Y)[] FenderLine = Array.Empty<(float, float)>(); // top of the sides, rear to front
    public (float Z, float Y)[] CentreLine = Array.Empty<(float, float)>(); // bonnet and boot, rear to front
    public float Tumble = 0.06f;                 // how far the upper sides lean in
    // Glasshouse: windscreen base, roof front, roof rear, rear-glass base; roof height; half widths.
    public float WsBaseZ, WsBaseY, RoofFrontZ, RoofRearZ, RearBaseZ, RearBaseY, RoofY, CabinBeltHalf, CabinRoofHalf;
    public float BPillarZ;
    public bool FourDoors = true, Spoiler, SportyFront;
    public float HeadY, TailY, BumperY;
    public Vector3 Paint, Trim, Interior, Seat;
    public float DriverX, SeatZ, RearSeatZ = float.NaN;
    public float CentreOfMassY = 0.48f;
    /// <summary>The dashboard's dial faces: km/h and rpm at the end of the sweep, and their marks.</summary>
    public int SpeedFull = 240, SpeedLabelStep = 40, SpeedMinorStep = 20, RevFull = 8000, RevRedFrom = 6500;
}

public static class CarBuilder
{
    public static readonly Vector3 GlassColor = new(0.10f, 0.16f, 0.24f);
    public static readonly Vector3 HeadColor = new(0.93f, 0.94f, 0.88f);
    public static readonly Vector3 BrakeColor = new(0.72f, 0.05f, 0.05f);
    public static readonly Vector3 ReverseColor = new(0.90f, 0.90f, 0.92f);
    public static readonly Vector3 IndicatorColor = new(1.00f, 0.55f, 0.06f);
    public static readonly Vector3 Chrome = new(0.78f, 0.80f, 0.82f);
    public static readonly Vector3 Black = new(0.06f, 0.06f, 0.07f);
    public static readonly Vector3 Underbody = new(0.07f, 0.07f, 0.075f);
    /// <summary>The inside of the body round the cabin: hidden by the trim, so a crash need not dent it finely.</summary>
    public static readonly Vector3 CabinShell = new(0.10f, 0.10f, 0.105f);

    private static float Curve((float Z, float Y)[] keys, float z)
    {
        if (z <= keys[0].Z) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (z <= keys[i].Z)
            {
                float t = (z - keys[i - 1].Z) / (keys[i].Z - keys[i - 1].Z);
                t = t * t * (3 - 2 * t); // eased, so the profile has no hard kinks between keys
                return keys[i - 1].Y + (keys[i].Y - keys[i - 1].Y) * t;
            }
        }
        return keys[^1].Y;
    }

    public static (Model Body, VehicleLayout Layout) Build(CarDesign s)
    {
        var m = new Model();
        var body = m.Part("Body");
        float halfW = s.Width / 2, R = s.WheelRadius, zf = s.Wheelbase / 2, zr = -s.Wheelbase / 2;
        float archR = R + 0.07f;

        float HalfWidthAt(float z)
        {
            float dEnd = Math.Min(s.FrontZ - z, z - s.RearZ);
            if (dEnd >= 0.3f) return halfW;
            float t = dEnd / 0.3f;
            return halfW - 0.09f * (1 - MathF.Sqrt(Math.Max(t, 0))); // rounded in plan view
        }
        float BottomAt(float z)
        {
            float y = s.SillY;
            foreach (float wz in new[] { zf, zr })
            {
                float dz = MathF.Abs(z - wz);
                if (dz < archR) y = Math.Max(y, R + MathF.Sqrt(archR * archR - dz * dz) - 0.02f);
            }
            float dEnd = Math.Min(s.FrontZ - z, z - s.RearZ);
            if (dEnd < 0.2f) y = Math.Max(y, s.SillY + 0.12f * (1 - dEnd / 0.2f));
            return y;
        }

        // Stations: dense round the arches, coarser along the doors.
        var zs = new SortedSet<float> { s.RearZ, s.RearZ + 0.05f, s.RearZ + 0.15f, s.RearZ + 0.3f, s.FrontZ, s.FrontZ - 0.05f, s.FrontZ - 0.15f, s.FrontZ - 0.3f };
        foreach (float wz in new[] { zf, zr })
            for (int k = 0; k <= 10; k++) zs.Add(MathF.Round((wz - archR + 2 * archR * k / 10f) * 1000) / 1000);
        for (float z = zr + archR + 0.2f; z < zf - archR - 0.1f; z += 0.45f) zs.Add(MathF.Round(z * 1000) / 1000);
        // The cabin is open down to its floor between the door panels, so the driver looks onto the dashboard and the
        // seats, not onto a deck at the belt line; the tub runs from behind the rear arches to under the dashboard.
        float tz0 = Math.Max(s.RearBaseZ + 0.12f, zr + archR + 0.03f), tz1 = s.WsBaseZ - 0.1f;
        float tubY = s.SillY + 0.05f, tubHalf = Math.Min(s.CabinBeltHalf, halfW - s.Tumble - 0.09f);
        bool InTub(float z) => z >= tz0 - 1e-4f && z <= tz1 + 1e-4f;
        foreach (float z in new[] { tz0 - 0.02f, tz0, tz1, tz1 + 0.02f }) zs.Add(MathF.Round(z * 1000) / 1000);
        float yTop0 = s.FenderLine.Max(k => k.Y);
        var rings = new List<Vector3[]>();
        foreach (float z in zs)
        {
            float w = HalfWidthAt(z), yb = BottomAt(z), ytf = Curve(s.FenderLine, z), ytc = Curve(s.CentreLine, z);
            float room = ytf - yb;
            float bb = Math.Min(0.10f, room * 0.25f), bt = Math.Min(0.07f, room * 0.2f);
            float ymid = yb + bb + (ytf - bt - yb - bb) * 0.45f;
            float tum = s.Tumble;
            var ring = new Vector3[]
            {
                new(-w + 0.05f, yb, z), new(-w, yb + bb, z), new(-w, ymid, z), new(-w + tum, ytf - bt, z),
                new(-w + tum + bt, ytf, z), new(-w * 0.62f, ytf, z), new(-w * 0.42f, ytc, z),
                new(w * 0.42f, ytc, z), new(w * 0.62f, ytf, z), new(w - tum - bt, ytf, z), new(w - tum, ytf - bt, z),
                new(w, ymid, z), new(w, yb + bb, z), new(w - 0.05f, yb, z),
            };
            if (InTub(z))
            {
                ring[5] = new(-tubHalf, ytf, z);
                ring[6] = new(-tubHalf, tubY, z);
                ring[7] = new(tubHalf, tubY, z);
                ring[8] = new(tubHalf, ytf, z);
            }
            rings.Add(ring);
        }
        body.Loft(rings, (n, p) =>
        {
            if (n.Y < -0.55f) return Underbody;
            if (MathF.Abs(p.X) < tubHalf + 0.005f && p.Z > tz0 - 0.03f && p.Z < tz1 + 0.03f && p.Y < Curve(s.FenderLine, p.Z) - 0.03f)
                return CabinShell; // the tub's walls and floor
            if (p.Y < s.SillY + 0.09f && MathF.Abs(n.X) > 0.4f) return s.Trim; // sills
            float f = 0.86f + 0.14f * Noise.Smoothstep(s.SillY, yTop0, p.Y);
            if (n.Y > 0.8f) f *= 1.04f;
            return s.Paint.Scale(f);
        });
        // Floor pan between the arches, so nothing shows through from below.
        body.Box(new Vector3(0, s.SillY - 0.03f, 0), new Vector3(halfW - 0.12f, 0.05f, (zf - zr) / 2 - archR), Underbody);

        BuildGlasshouse(m, s);
        BuildFront(m, s, halfW);
        BuildRear(m, s, halfW);
        BuildSides(m, s, halfW, zf, zr, archR);
        var layout = new VehicleLayout
        {
            Name = s.Name,
            WheelRadius = R,
            WheelWidth = s.WheelWidth,
            Wheelbase = s.Wheelbase,
            Track = s.Track,
        };
        BuildInterior(m, s, layout);
        BuildLamps(m, s, halfW, layout);
        if (s.Spoiler) BuildSpoiler(m, s, halfW);

        float tx = s.Track / 2;
        layout.Wheels.Add(("RightFront", new Vector3(tx, R, zf)));
        layout.Wheels.Add(("LeftFront", new Vector3(-tx, R, zf)));
        layout.Wheels.Add(("RightRear", new Vector3(tx, R, zr)));
        layout.Wheels.Add(("LeftRear", new Vector3(-tx, R, zr)));
        float doorZ = s.SeatZ + 0.1f;
        layout.DoorLeft = new Vector3(-halfW - 1.0f, 0, doorZ);
        layout.DoorRight = new Vector3(halfW + 1.0f, 0, doorZ);
        layout.CentreOfMass = new Vector3(0, s.CentreOfMassY, 0.08f);
        layout.Exhaust = new Vector3(-0.45f * halfW, 0.26f, s.RearZ - 0.08f);
        RefineShell(m, 0.13f, 0.3f);
        return (m, layout);
    }

    /// <summary>
    /// The parts a crash dents (all but the cabin's insides) get a vertex at least every <paramref name="maxEdge"/>
    /// over the faces one sees, and the glass every <paramref name="glassEdge"/>: enough for a dent to show as a
    /// dent. The underbody stays coarse.
    /// </summary>
    public static void RefineShell(Model m, float maxEdge, float glassEdge)
    {
        foreach (var part in m.Parts)
        {
            if (part.Name is "Interior" or "Dials") continue;
            float edge = part.Name == "Glass" ? glassEdge : maxEdge;
            // Short thin strips (seams, handles) are left whole: a dent moves them with their ends. A long one is cut
            // along its length, or a dent in its middle would fold it across the face it lies on.
            part.Refine(edge, t => t.Color != Underbody && t.Color != CabinShell && (Breadth(t) > 0.3f * edge || Longest(t) > 3f * edge));
        }
    }

    private static float Longest(Tri t) => MathF.Max(Vector3.Distance(t.A, t.B), MathF.Max(Vector3.Distance(t.B, t.C), Vector3.Distance(t.C, t.A)));

    /// <summary>The triangle's height over its longest edge.</summary>
    private static float Breadth(Tri t)
    {
        float longest = Longest(t);
        return longest > 0f ? Vector3.Cross(t.B - t.A, t.C - t.A).Length() / longest : 0f;
    }

    private static void BuildGlasshouse(Model m, CarDesign s)
    {
        var glass = m.Part("Glass");
        var body = m.Part("Body");
        // Roof line in side view, with stations placed on its corners so the faces stay planar.
        var keys = new (float Z, float Y)[]
        {
            (s.RearBaseZ, s.RearBaseY), (s.RoofRearZ, s.RoofY), (s.RoofFrontZ, s.RoofY), (s.WsBaseZ, s.WsBaseY),
        };
        float BeltAt(float z) => s.RearBaseY + (s.WsBaseY - s.RearBaseY) * (z - s.RearBaseZ) / (s.WsBaseZ - s.RearBaseZ) - 0.03f;
        float TopAt(float z)
        {
            if (z <= keys[1].Z) return keys[0].Y + (keys[1].Y - keys[0].Y) * (z - keys[0].Z) / (keys[1].Z - keys[0].Z);
            if (z <= keys[2].Z) return s.RoofY;
            return keys[2].Y + (keys[3].Y - keys[2].Y) * (z - keys[2].Z) / (keys[3].Z - keys[2].Z);
        }
        var zs = new List<float>();
        for (int k = 0; k <= 3; k++) zs.Add(s.RearBaseZ + (s.RoofRearZ - s.RearBaseZ) * k / 3f);
        zs.Add((s.RoofRearZ + s.RoofFrontZ) / 2);
        for (int k = 0; k <= 4; k++) zs.Add(s.RoofFrontZ + (s.WsBaseZ - s.RoofFrontZ) * k / 4f);
        var rings = new List<Vector3[]>();
        foreach (float z in zs)
        {
            float yb = BeltAt(z), yt = TopAt(z) + (z > s.RoofRearZ && z < s.RoofFrontZ ? 0.01f : 0);
            float t = Math.Clamp((yt - yb) / (s.RoofY - yb), 0, 1);
            float wb = s.CabinBeltHalf, wt = wb + (s.CabinRoofHalf - wb) * t, r = 0.06f * t;
            rings.Add(new Vector3[] { new(-wb, yb, z), new(-wt, yt - r, z), new(-wt + r, yt, z), new(wt - r, yt, z), new(wt, yt - r, z), new(wb, yb, z) });
        }
        glass.Loft(rings, (_, _) => GlassColor);

        // Roof skin and pillars in paint; window trims in black.
        float roofLen = (s.RoofFrontZ - s.RoofRearZ) / 2;
        body.BevelBox(new Vector3(0, s.RoofY + 0.005f, (s.RoofFrontZ + s.RoofRearZ) / 2), new Vector3(s.CabinRoofHalf - 0.035f, 0.022f, roofLen + 0.02f), 0.018f,
            n => n.Y < -0.5f ? s.Interior.Scale(2.2f) : s.Paint.Scale(1.04f)); // the headliner inside
        for (int side = -1; side <= 1; side += 2)
        {
            // A and C pillars: slabs lying on the side glass, from the belt to the roof.
            float rTop = 0.06f;
            // The A pillar slim, so it stands at the edge of the driver's view rather than across it.
            Pillar(body, side, new Vector3(s.CabinRoofHalf, s.RoofY - rTop, s.RoofFrontZ + 0.01f), new Vector3(s.CabinRoofHalf, s.RoofY - rTop, s.RoofFrontZ - 0.045f),
                new Vector3(s.CabinBeltHalf, BeltAt(s.WsBaseZ - 0.07f), s.WsBaseZ - 0.07f), new Vector3(s.CabinBeltHalf, BeltAt(s.WsBaseZ), s.WsBaseZ + 0.005f), s.Paint, s.Interior.Scale(1.3f));
            float cw = s.FourDoors ? 0.32f : 0.2f;
            Pillar(body, side, new Vector3(s.CabinRoofHalf, s.RoofY - rTop, s.RoofRearZ + cw * 0.5f), new Vector3(s.CabinRoofHalf, s.RoofY - rTop, s.RoofRearZ - 0.005f),
                new Vector3(s.CabinBeltHalf, BeltAt(s.RearBaseZ), s.RearBaseZ - 0.005f), new Vector3(s.CabinBeltHalf, BeltAt(s.RearBaseZ + cw), s.RearBaseZ + cw), s.Paint, s.Interior.Scale(1.3f));
            // B pillar, leaning with the glass.
            float tb = Math.Clamp((TopAt(s.BPillarZ) - BeltAt(s.BPillarZ)) / (s.RoofY - BeltAt(s.BPillarZ)), 0, 1);
            body.Beam(new Vector3(side * (s.CabinBeltHalf + 0.004f), BeltAt(s.BPillarZ), s.BPillarZ),
                new Vector3(side * (s.CabinBeltHalf + (s.CabinRoofHalf - s.CabinBeltHalf) * tb + 0.004f), TopAt(s.BPillarZ) - 0.04f, s.BPillarZ),
                0.07f, 0.02f, new Vector3(side, 0, 0), Black);
            // Belt trim along the bottom of the side glass.
            body.Beam(new Vector3(side * (s.CabinBeltHalf + 0.006f), BeltAt(s.RearBaseZ + 0.1f) + 0.03f, s.RearBaseZ + 0.1f),
                new Vector3(side * (s.CabinBeltHalf + 0.006f), BeltAt(s.WsBaseZ - 0.1f) + 0.03f, s.WsBaseZ - 0.1f), 0.02f, 0.02f, Vector3.UnitY, Chrome.Scale(0.8f));
        }
        // Wipers resting at the base of the windscreen.
        for (int k = 0; k < 2; k++)
        {
            float x0 = -0.55f + k * 0.5f;
            body.Beam(new Vector3(x0, s.WsBaseY + 0.01f, s.WsBaseZ - 0.04f), new Vector3(x0 + 0.42f, s.WsBaseY + 0.025f, s.WsBaseZ - 0.07f), 0.015f, 0.012f, Vector3.UnitY, Black);
        }
    }

    /// <summary>A four-cornered slab on the side glass (corners in +x terms), 2 cm thick, mirrored to the given side.</summary>
    private static void Pillar(Part body, int side, Vector3 top0, Vector3 top1, Vector3 bottom0, Vector3 bottom1, Vector3 color, Vector3 inner)
    {
        var f = new Vector3(side, 1, 1);
        var pts = new List<Vector3>();
        foreach (var p in new[] { top0, top1, bottom0, bottom1 })
        {
            pts.Add(p * f - new Vector3(side * 0.01f, 0, 0));
            pts.Add((p + new Vector3(0.018f, 0, 0)) * f);
        }
        // Trimmed inside like the cabin, so from the seat it reads as part of the car, not a slab of paint.
        body.Hull(pts.ToArray(), n => n.X * side < -0.5f ? inner : color);
    }

    private static void BuildFront(Model m, CarDesign s, float halfW)
    {
        var bumper = m.Part("BumperF");
        float zF = s.FrontZ;
        bumper.BevelBox(new Vector3(0, s.BumperY, zF - 0.02f), new Vector3(halfW - 0.04f, 0.12f, 0.09f), 0.05f, s.SportyFront ? s.Paint : s.Paint.Scale(0.95f));
        bumper.BevelBox(new Vector3(0, s.BumperY - 0.12f, zF - 0.05f), new Vector3(halfW - 0.12f, 0.04f, 0.08f), 0.025f, s.Trim);
        // Number plate.
        bumper.Box(new Vector3(0, s.BumperY - 0.01f, zF + 0.072f), new Vector3(0.25f, 0.055f, 0.006f), new Vector3(0.93f, 0.93f, 0.90f));
        bumper.Box(new Vector3(-0.225f, s.BumperY - 0.01f, zF + 0.079f), new Vector3(0.02f, 0.05f, 0.002f), new Vector3(0.12f, 0.22f, 0.62f));

        var grille = m.Part("Grille");
        if (s.SportyFront)
        {
            // A wide low intake in the bumper and a slim slot under the bonnet.
            grille.BevelBox(new Vector3(0, s.BumperY + 0.02f, zF + 0.06f), new Vector3(0.48f, 0.06f, 0.02f), 0.015f, Black);
            for (int k = 0; k < 3; k++)
                grille.Beam(new Vector3(-0.46f, s.BumperY - 0.015f + k * 0.035f, zF + 0.08f), new Vector3(0.46f, s.BumperY - 0.015f + k * 0.035f, zF + 0.08f), 0.008f, 0.008f, Vector3.UnitY, new Vector3(0.2f));
            grille.BevelBox(new Vector3(0, s.HeadY - 0.02f, zF - 0.005f), new Vector3(0.3f, 0.025f, 0.02f), 0.01f, Black);
        }
        else
        {
            grille.BevelBox(new Vector3(0, s.HeadY - 0.03f, zF - 0.01f), new Vector3(0.36f, 0.075f, 0.025f), 0.02f, Black);
            for (int k = 0; k < 3; k++)
            {
                float y = s.HeadY - 0.08f + k * 0.05f;
                grille.Beam(new Vector3(-0.34f, y, zF + 0.012f), new Vector3(0.34f, y, zF + 0.012f), 0.012f, 0.01f, Vector3.UnitY, Chrome);
            }
            grille.BevelBox(new Vector3(0, s.HeadY - 0.03f, zF + 0.02f), new Vector3(0.05f, 0.035f, 0.01f), 0.008f, Chrome); // badge
        }
    }

    private static void BuildRear(Model m, CarDesign s, float halfW)
    {
        var bumper = m.Part("BumperR");
        float zR = s.RearZ;
        bumper.BevelBox(new Vector3(0, s.BumperY + 0.02f, zR + 0.02f), new Vector3(halfW - 0.04f, 0.12f, 0.09f), 0.05f, s.Paint.Scale(0.95f));
        bumper.BevelBox(new Vector3(0, s.BumperY - 0.1f, zR + 0.05f), new Vector3(halfW - 0.1f, 0.04f, 0.08f), 0.025f, s.Trim);
        float plateY = s.TailY - 0.1f;
        bumper.Box(new Vector3(0, plateY, zR - 0.006f), new Vector3(0.25f, 0.055f, 0.008f), new Vector3(0.93f, 0.93f, 0.90f));
        bumper.Box(new Vector3(-0.225f, plateY, zR - 0.015f), new Vector3(0.02f, 0.05f, 0.002f), new Vector3(0.12f, 0.22f, 0.62f));
        // Exhaust tail pipe(s).
        var body = m.Part("Body");
        int pipes = s.Spoiler ? 2 : 1;
        for (int k = 0; k < pipes; k++)
        {
            float x = -0.45f * halfW + k * 0.12f;
            body.Cylinder(new Vector3(x, 0.26f, zR + 0.1f), new Vector3(x, 0.26f, zR - 0.08f), 0.035f, 0.038f, 10, Chrome.Scale(0.85f));
            body.Cylinder(new Vector3(x, 0.26f, zR - 0.079f), new Vector3(x, 0.26f, zR - 0.081f), 0.026f, 0.026f, 10, Black);
        }
    }

    private static void BuildSides(Model m, CarDesign s, float halfW, float zf, float zr, float archR)
    {
        var body = m.Part("Body");
        float beltY = Curve(s.FenderLine, 0);
        float yb = s.SillY;
        float bb = 0.10f, bt = 0.07f;
        float ymid = yb + bb + (beltY - bt - yb - bb) * 0.45f;
        var seams = new List<float> { s.WsBaseZ + 0.02f, s.BPillarZ };
        if (s.FourDoors) seams.Add(s.RearBaseZ + 0.15f);
        for (int side = -1; side <= 1; side += 2)
        {
            foreach (float z in seams)
            {
                if (z > zf - archR || z < zr + archR) continue;
                body.Beam(new Vector3(side * (halfW + 0.002f), yb + 0.1f, z), new Vector3(side * (halfW + 0.002f), ymid, z), 0.012f, 0.005f, new Vector3(side, 0, 0), Black);
                body.Beam(new Vector3(side * (halfW + 0.002f), ymid, z), new Vector3(side * (halfW - s.Tumble + 0.002f), beltY - bt, z), 0.012f, 0.005f, new Vector3(side, 0, 0), Black);
            }
            // Door handles just behind each door's front seam.
            var handles = new List<float> { s.BPillarZ - 0.12f };
            if (s.FourDoors) handles.Add(s.RearBaseZ + 0.3f);
            foreach (float z in handles)
                body.BevelBox(new Vector3(side * (halfW - s.Tumble * 0.35f), ymid + (beltY - bt - ymid) * 0.55f, z), new Vector3(0.03f, 0.018f, 0.07f), 0.01f, Chrome);
            if (s.Spoiler)
            {
                // Side intakes ahead of the rear wheels.
                body.BevelBox(new Vector3(side * (halfW - 0.005f), ymid - 0.02f, zr + archR + 0.25f), new Vector3(0.02f, 0.08f, 0.18f), 0.015f, Black);
            }
        }
    }

    private static void BuildInterior(Model m, CarDesign s, VehicleLayout layout)
    {
        var inside = m.Part("Interior");
        float floorY = s.SillY + 0.08f;
        float beltY = s.WsBaseY, halfW = s.Width / 2;
        inside.Box(new Vector3(0, floorY, (s.WsBaseZ + s.RearBaseZ) / 2), new Vector3(s.CabinBeltHalf - 0.04f, 0.02f, (s.WsBaseZ - s.RearBaseZ) / 2), s.Interior.Scale(0.7f));
        // The eye sits over the back of the seat, the head in front of the head rest.
        var eye = new Vector3(s.DriverX, Math.Min(s.RoofY - 0.14f, floorY + 0.95f), s.SeatZ - 0.2f);
        layout.DriverEye = eye;
        // Just inside the roof panel and out past the door panels' inner faces, from the floor to the windscreen's foot.
        {
            Vector3 lo = new(-(s.CabinBeltHalf + 0.04f), floorY - 0.05f, s.RearBaseZ), hi = new(s.CabinBeltHalf + 0.04f, s.RoofY - 0.005f, s.WsBaseZ + 0.05f);
            layout.Cabin = new VehicleLayout.CabinBox((lo + hi) / 2, hi - lo, Math.Min(s.WsBaseY, s.RearBaseY), hi.Y + 1f,
                new Vector2(-s.CabinRoofHalf, s.RoofRearZ), new Vector2(s.CabinRoofHalf, s.RoofFrontZ), true);
        }

        // Dashboard under the windscreen, out to the door panels.
        float dashZ = s.WsBaseZ - 0.2f;
        inside.BevelBox(new Vector3(0, beltY - 0.08f, dashZ), new Vector3(s.CabinBeltHalf - 0.02f, 0.1f, 0.18f), 0.04f, s.Interior);
        inside.BevelBox(new Vector3(0, floorY + 0.14f, (dashZ + s.SeatZ) / 2), new Vector3(0.1f, 0.12f, (dashZ - s.SeatZ) / 2 - 0.05f), 0.03f, s.Interior.Scale(0.9f)); // console
        // Centre vents and a radio in the dash's face, toward the driver.
        foreach (float x in new[] { -0.09f, 0.09f })
            inside.BevelBox(new Vector3(x, beltY - 0.06f, dashZ - 0.182f), new Vector3(0.06f, 0.025f, 0.006f), 0.005f, s.Interior.Scale(0.45f));
        inside.BevelBox(new Vector3(0, beltY - 0.14f, dashZ - 0.182f), new Vector3(0.1f, 0.035f, 0.006f), 0.005f, new Vector3(0.05f, 0.06f, 0.07f));
        // Door panels from the floor to the bottom of the side glass, with an arm rest.
        float doorTop = Math.Min(s.WsBaseY, s.RearBaseY) - 0.06f;
        for (int side = -1; side <= 1; side += 2)
        {
            float zFront = s.WsBaseZ - 0.05f, zRear = s.RearBaseZ + 0.1f;
            inside.BevelBox(new Vector3(side * (s.CabinBeltHalf + 0.03f), (floorY + doorTop) / 2, (zFront + zRear) / 2), new Vector3(0.05f, (doorTop - floorY) / 2, (zFront - zRear) / 2), 0.02f, s.Interior.Scale(1.15f));
            inside.BevelBox(new Vector3(side * (s.CabinBeltHalf - 0.03f), floorY + 0.42f, s.SeatZ + 0.1f), new Vector3(0.03f, 0.025f, 0.22f), 0.01f, s.Interior.Scale(0.8f));
        }
        foreach (float x in new[] { s.DriverX, -s.DriverX }) Seat(inside, s, x, s.SeatZ, floorY);
        if (!float.IsNaN(s.RearSeatZ))
        {
            inside.BevelBox(new Vector3(0, floorY + 0.2f, s.RearSeatZ), new Vector3(s.CabinBeltHalf - 0.1f, 0.08f, 0.25f), 0.05f, s.Seat);
            inside.Hull(Shapes.BevelBoxPoints(new Vector3(0, floorY + 0.55f, s.RearSeatZ - 0.26f), new Vector3(s.CabinBeltHalf - 0.1f, 0.28f, 0.07f), 0.05f), s.Seat.Scale(0.92f));
        }

        // The instrument cluster in front of the driver, facing the eye, under a hood; the steering wheel below the
        // line from the eye to the dials so they show through its upper half.
        var cluster = new Vector3(s.DriverX, eye.Y - 0.3f, dashZ - 0.2f);
        var toEye = eye - cluster;
        float pitch = MathF.Atan2(toEye.Y, -toEye.Z) * 180f / MathF.PI;
        var frame = Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(cluster);
        Vector3[] InFrame(Vector3[] pts) => pts.Select(p => Vector3.Transform(p, frame)).ToArray();
        inside.Hull(InFrame(Shapes.BevelBoxPoints(new Vector3(0, -0.01f, 0.031f), new Vector3(0.2f, 0.09f, 0.028f), 0.02f)), new Vector3(0.05f, 0.05f, 0.055f));
        inside.Hull(InFrame(Shapes.BevelBoxPoints(new Vector3(0, 0.09f, -0.04f), new Vector3(0.215f, 0.014f, 0.1f), 0.012f)), s.Interior.Scale(0.8f));
        var dash = new CockpitDesign
        {
            ClusterCentre = cluster, ClusterPitch = pitch, DialRadius = 0.064f, DialSpacing = 0.088f, FuelRadius = 0.022f, FuelDrop = 0.7f,
            SpeedFull = s.SpeedFull, SpeedLabelStep = s.SpeedLabelStep, SpeedMinorStep = s.SpeedMinorStep, RevFull = s.RevFull, RevRedFrom = s.RevRedFrom,
            WheelPivot = eye + new Vector3(0, -0.34f, 0.52f), WheelPitch = 24f, WheelRingRadius = 0.2f, HubRadius = 0.05f,
        };
        layout.Cockpit = Cockpit.Build(m, dash, layout);
        layout.Dash = dash;
        // Column from the dashboard to the hub (not part of the turning wheel).
        inside.Cylinder(layout.SteeringPivot - layout.SteeringAxis * 0.05f, layout.SteeringPivot - layout.SteeringAxis * 0.34f, 0.03f, 0.035f, 8, new Vector3(0.1f));
    }

    private static void Seat(Part p, CarDesign s, float x, float z, float floorY)
    {
        // Seats shrink with the cabin, so low cars get low-slung seats.
        float k = Math.Min(1f, (s.RoofY - floorY) / 1.12f);
        p.BevelBox(new Vector3(x, floorY + 0.2f * k, z + 0.05f), new Vector3(0.24f, 0.07f, 0.25f), 0.05f, s.Seat);
        // Backrest leaning back by about 15 degrees.
        var pts = new List<Vector3>();
        foreach (var v in Shapes.BevelBoxPoints(Vector3.Zero, new Vector3(0.23f, 0.3f, 0.06f), 0.04f))
        {
            float a = -0.26f;
            var r = new Vector3(v.X, v.Y * MathF.Cos(a) - v.Z * MathF.Sin(a), v.Y * MathF.Sin(a) + v.Z * MathF.Cos(a));
            pts.Add(r * new Vector3(1, k, 1) + new Vector3(x, floorY + 0.55f * k, z - 0.24f));
        }
        p.Hull(pts.ToArray(), s.Seat.Scale(0.92f));
        p.BevelBox(new Vector3(x, floorY + 0.93f * k, z - 0.36f), new Vector3(0.12f, 0.08f, 0.05f), 0.03f, s.Seat.Scale(0.85f)); // head rest
    }

    /// <summary>How far back from the body's end its surface is at a given |x| (the ends are rounded in plan).</summary>
    private static float EndInset(CarDesign s, float x)
    {
        float halfW = s.Width / 2, ax = MathF.Abs(x);
        if (ax <= halfW - 0.09f) return 0;
        float t = 1 - (halfW - Math.Min(ax, halfW)) / 0.09f;
        return 0.3f * t * t;
    }

    /// <summary>A lamp lens following the rounded corner of the body, 1.5 cm proud of it, 8 cm deep.</summary>
    private static void Lamp(Model m, CarDesign s, string name, float xIn, float xOut, float y0, float y1, Vector3 color, VehicleLayout layout, bool front)
    {
        float dir = front ? 1 : -1, end = front ? s.FrontZ : s.RearZ;
        var pts = new List<Vector3>();
        var face = Vector3.Zero;
        foreach (float y in new[] { y0, y1 })
        foreach (float x in new[] { xIn, (xIn + xOut) / 2, xOut })
        {
            float z = end - dir * EndInset(s, x) + dir * 0.015f;
            pts.Add(new Vector3(x, y, z));
            pts.Add(new Vector3(x, y, z - dir * 0.08f));
            face += new Vector3(x, y, z) / 6;
        }
        m.Part(name).Hull(pts.ToArray(), color);
        layout.Lamps.Add((name, face, new Vector3(0, 0, dir)));
    }

    private static void BuildLamps(Model m, CarDesign s, float halfW, VehicleLayout layout)
    {
        float hy = s.HeadY;
        float hh = s.SportyFront ? 0.035f : 0.055f;
        for (int side = 1; side >= -1; side -= 2)
        {
            string L = side > 0 ? "R" : "L";
            float x0 = side * 0.40f, x1 = side * (halfW - 0.11f), x2 = side * (halfW - 0.035f);
            Lamp(m, s, "HeadLight" + L, x0, x1, hy - hh, hy + hh, HeadColor, layout, true);
            Lamp(m, s, "IndicatorF" + L, x1 + side * 0.005f, x2, hy - hh, hy + hh * 0.6f, IndicatorColor, layout, true);
        }
        float ty = s.TailY;
        for (int side = 1; side >= -1; side -= 2)
        {
            string L = side > 0 ? "R" : "L";
            float xi = side * 0.36f, xm = side * 0.58f, xo = side * (halfW - 0.04f);
            Lamp(m, s, "BrakeLight" + L, xi, xo, ty, ty + 0.1f, BrakeColor, layout, false);
            Lamp(m, s, "IndicatorR" + L, xm, xo, ty - 0.065f, ty - 0.008f, IndicatorColor, layout, false);
            Lamp(m, s, "ReverseLight" + L, xi, xm - side * 0.01f, ty - 0.065f, ty - 0.008f, ReverseColor, layout, false);
        }
        // Mirrors on the doors just behind the A pillars; their glass faces back with UVs.
        for (int side = -1; side <= 1; side += 2)
        {
            string L = side > 0 ? "R" : "L";
            var mirror = m.Part("Mirror" + L);
            var c = new Vector3(side * (s.CabinBeltHalf + 0.16f), s.WsBaseY + 0.09f, s.WsBaseZ - 0.12f);
            mirror.BevelBox(c, new Vector3(0.09f, 0.055f, 0.04f), 0.025f, s.Paint);
            mirror.Beam(new Vector3(side * (s.CabinBeltHalf - 0.01f), s.WsBaseY + 0.02f, c.Z + 0.02f), c - new Vector3(side * 0.05f, 0.02f, 0), 0.04f, 0.025f, Vector3.UnitY, Black);
            float gz = c.Z - 0.041f;
            float gx0 = c.X - 0.075f, gx1 = c.X + 0.075f, gy0 = c.Y - 0.04f, gy1 = c.Y + 0.04f;
            // Seen from behind (looking along +z) x runs to the right, so this order is clockwise from the front.
            m.Part("MirrorGlass" + L).QuadUv(new Vector3(gx0, gy1, gz), new Vector3(gx1, gy1, gz), new Vector3(gx1, gy0, gz), new Vector3(gx0, gy0, gz), new Vector3(0.55f, 0.62f, 0.68f));
            if (side < 0) layout.MirrorLeft = c; else layout.MirrorRight = c;
        }
    }

    private static void BuildSpoiler(Model m, CarDesign s, float halfW)
    {
        var p = m.Part("Spoiler");
        float z = s.RearZ + 0.2f;
        float deck = Curve(s.CentreLine, z);
        foreach (float x in new[] { -0.55f, 0.55f })
            p.Beam(new Vector3(x, deck - 0.02f, z + 0.05f), new Vector3(x, deck + 0.17f, z - 0.02f), 0.04f, 0.08f, Vector3.UnitZ, Black);
        // Wing tilted nose-down a little, with end plates.
        var pts = new List<Vector3>();
        foreach (var v in Shapes.BevelBoxPoints(Vector3.Zero, new Vector3(halfW - 0.08f, 0.015f, 0.13f), 0.012f))
        {
            float a = 0.12f;
            pts.Add(new Vector3(v.X, v.Y * MathF.Cos(a) - v.Z * MathF.Sin(a), v.Y * MathF.Sin(a) + v.Z * MathF.Cos(a)) + new Vector3(0, deck + 0.19f, z - 0.04f));
        }
        p.Hull(pts.ToArray(), Black);
        foreach (float x in new[] { -(halfW - 0.07f), halfW - 0.07f })
            p.BevelBox(new Vector3(x, deck + 0.17f, z - 0.04f), new Vector3(0.008f, 0.06f, 0.14f), 0.005f, s.Paint);
    }
}

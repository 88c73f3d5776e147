// The cab-over lorry: cab, chassis, cargo box, one steered front axle and a tandem of two rear axles.
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

/// <summary>
/// Models a cab-over lorry from code and gathers the points that go with it in a VehicleLayout.
/// Build creates one Model and one layout, shapes cab, chassis, cargo box and glass itself, then
/// passes both objects to Lamps, Mirrors and Interior, which add named parts and write matching
/// positions. Interior must let Cockpit.Build run before it draws the steering column, and
/// RefineShell comes last, when the parts exist. The wheel is a separate model, placed six times
/// through layout.Wheels. Lengths are metres with x right, y up, z forward and the ground at y = 0.
/// </summary>
public static class TruckBuilder
{
    /// <summary>
    /// The tandem axles stand 1.3 m apart and a wheel is 1.0 m across, so 0.3 m stays free between
    /// the tyres. Tank, side guards and mudguards use literal positions fitted to these values and
    /// must be moved by hand with them.
    /// </summary>
    public const float R = 0.5f, WheelWidth = 0.32f, FrontAxleZ = 2.1f, RearAxle1Z = -1.45f, RearAxle2Z = -2.75f;
    /// <summary>
    /// Distances between the wheel centres of an axle, so the code halves them to get an x
    /// position. The layout's Track takes the front value alone.
    /// </summary>
    public const float FrontTrack = 2.0f, RearTrack = 1.85f;
    /// <summary>
    /// The cab ends at z = 1.45 and the cargo box begins at 1.35, which leaves a 10 cm gap between
    /// them.
    /// </summary>
    private const float CabRearZ = 1.45f, CabFrontZ = 3.45f, CabBottomY = 1.05f, CabTopY = 3.0f, HalfW = 1.2f;
    // The cab's openings: the windscreen and the door windows.
    private const float WsHalfW = 1.1f, WsBottomY = 1.93f, WsTopY = 2.77f, SideBottomY = 1.97f, SideTopY = 2.73f, SideRearZ = 2.02f, SideFrontZ = 3.3f;
    private const float BoxFrontZ = 1.35f, BoxRearZ = -3.95f, BoxBottomY = 1.15f, BoxTopY = 3.2f;

    private static readonly Vector3 CabPaint = new(0.93f, 0.93f, 0.91f);
    private static readonly Vector3 BoxPaint = new(0.86f, 0.87f, 0.88f);
    private static readonly Vector3 Stripe = new(0.95f, 0.45f, 0.08f);
    private static readonly Vector3 Stripe2 = new(0.10f, 0.45f, 0.55f);
    private static readonly Vector3 Frame = new(0.16f, 0.16f, 0.17f);
    private static readonly Vector3 Grey = new(0.32f, 0.33f, 0.35f);
    private static readonly Vector3 CabTrim = new(0.36f, 0.37f, 0.39f);

    /// <summary>
    /// The body is built in place, not around its own centre, so the layout's points and the body's
    /// vertices share one coordinate system.
    /// </summary>
    public static (Model Body, Model Wheel, VehicleLayout Layout) Build()
    {
        var m = new Model();
        var body = m.Part("Body");
        // The wheelbase comes out as 2.1 - (-1.45 - 2.75) / 2 = 4.2 m.
        var layout = new VehicleLayout
        {
            Name = "Truck", WheelRadius = R, WheelWidth = WheelWidth, Wheelbase = FrontAxleZ - (RearAxle1Z + RearAxle2Z) / 2, Track = FrontTrack,
            Note = "cab-over lorry with a cargo box, 7.5 x 2.4 x 3.2 m; one front axle and two rear axles (six wheels); the wheelbase runs from the front axle to the middle of the rear tandem",
        };

        // Cab: a shell of panels round the windscreen and the door windows, so the driver sits inside it and sees out;
        // paint outside, trim inside, rounded front corners.
        float cabMidZ = (CabRearZ + CabFrontZ) / 2, cabHalfZ = (CabFrontZ - CabRearZ) / 2;
        // Shades by the face's normal: the roof is slightly brighter, undersides take the frame
        // colour, and upright faces run from 1.00 at the front (n.Z = 1) through 0.94 at the sides
        // to 0.88 at the back.
        Vector3 Paint(Vector3 n) => n.Y > 0.8f ? CabPaint.Scale(1.02f) : n.Y < -0.6f ? Frame : CabPaint.Scale(0.94f + 0.06f * n.Z);
        // Takes two opposite corners and turns them into the centre and half size that BevelBox
        // wants, so lo must be below hi on each axis. Faces turned less than 60 degrees away from
        // inward get the trim colour, the others the outside paint.
        void Panel(Vector3 lo, Vector3 hi, float bevel, Vector3 inward) =>
            body.BevelBox((lo + hi) / 2, (hi - lo) / 2, bevel, n => Vector3.Dot(n, inward) > 0.5f ? CabTrim : Paint(n));
        // Panel thickness. The 0.03 bevel used below is half of it, so a thinner panel needs a
        // smaller bevel too.
        const float T = 0.06f;
        // This panel and the next leave the windscreen opening between them, from y = 1.93 to
        // 2.77. No panel closes the cab's underside; the floor slab made in Interior lies there
        // instead.
        Panel(new(-HalfW, CabBottomY, CabFrontZ - T), new(HalfW, WsBottomY, CabFrontZ), 0.03f, -Vector3.UnitZ);
        Panel(new(-HalfW, WsTopY, CabFrontZ - T), new(HalfW, CabTopY, CabFrontZ), 0.03f, -Vector3.UnitZ);
        Panel(new(-HalfW, CabTopY - T, CabRearZ), new(HalfW, CabTopY, CabFrontZ), 0.03f, -Vector3.UnitY);
        Panel(new(-HalfW, CabBottomY, CabRearZ), new(HalfW, CabTopY, CabRearZ + T), 0.03f, Vector3.UnitZ);
        for (int side = -1; side <= 1; side += 2)
        {
            // x0 is the outer face and x1 the inner one. On the right they are 1.2 and 1.14, on
            // the left -1.2 and -1.14, so their order flips and the panels below need Min and Max
            // to keep lo under hi.
            float x0 = side * HalfW, x1 = side * (HalfW - T);
            var inward = new Vector3(-side, 0, 0);
            Panel(new(Math.Min(x0, x1), CabBottomY, CabRearZ), new(Math.Max(x0, x1), SideBottomY, CabFrontZ), 0.03f, inward);
            Panel(new(Math.Min(x0, x1), SideTopY, CabRearZ), new(Math.Max(x0, x1), CabTopY, CabFrontZ), 0.03f, inward);
            // The post behind the door window reaches 1 cm into the panels below and above it, so
            // no slit shows at the joints.
            Panel(new(Math.Min(x0, x1), SideBottomY - 0.01f, CabRearZ), new(Math.Max(x0, x1), SideTopY + 0.01f, SideRearZ), 0.02f, inward);
            // The corner post between the windscreen and the door window: narrow, so it stands at the edge of the view.
            float xi = side * WsHalfW;
            // The post is 0.1 m wide, so the 0.045 bevel stays just under half its width and
            // rounds the cab's corner. Its height runs from 1.91 to 2.79, past the ends of both
            // the windscreen and the lower, differently placed door opening.
            body.BevelBox(new Vector3((x0 + xi) / 2, (WsBottomY + WsTopY) / 2, (SideFrontZ + CabFrontZ) / 2),
                new Vector3(MathF.Abs(x0 - xi) / 2, (WsTopY - WsBottomY) / 2 + 0.02f, (CabFrontZ - SideFrontZ) / 2), 0.045f,
                n => n.X * side < -0.5f || n.Z < -0.5f ? CabTrim : Paint(n));
        }
        body.Box(new Vector3(0, 1.86f, CabFrontZ + 0.003f), new Vector3(HalfW - 0.16f, 0.05f, 0.01f), Frame);
        body.BevelBox(new Vector3(0, 2.86f, CabFrontZ + 0.05f), new Vector3(1.1f, 0.04f, 0.08f), 0.02f, Frame);
        // Roof fairing up to the cargo box's height.
        body.Hull(new[]
        {
            new Vector3(-1.05f, CabTopY - 0.02f, CabFrontZ - 0.35f), new Vector3(1.05f, CabTopY - 0.02f, CabFrontZ - 0.35f),
            new Vector3(-1.1f, CabTopY - 0.02f, CabRearZ + 0.05f), new Vector3(1.1f, CabTopY - 0.02f, CabRearZ + 0.05f),
            new Vector3(-1.1f, BoxTopY - 0.02f, CabRearZ + 0.05f), new Vector3(1.1f, BoxTopY - 0.02f, CabRearZ + 0.05f),
            new Vector3(-1.05f, BoxTopY - 0.04f, CabRearZ + 0.45f), new Vector3(1.05f, BoxTopY - 0.04f, CabRearZ + 0.45f),
        }, CabPaint.Scale(0.97f));
        // These roof markers go straight into the body and not through Lamp, so they get no part
        // of their own and no entry in layout.Lamps.
        foreach (float x in new[] { -0.5f, 0f, 0.5f })
            body.BevelBox(new Vector3(x, CabTopY + 0.02f, CabFrontZ - 0.25f), new Vector3(0.06f, 0.025f, 0.03f), 0.01f, CarBuilder.IndicatorColor.Scale(0.9f));
        // Cab stripe and door seams.
        for (int side = -1; side <= 1; side += 2)
        {
            // Centred 2 mm outside the panel with a half thickness of 4 mm, the stripe stands 6 mm
            // proud and its back is sunk in the panel, so no two faces share a plane.
            body.Box(new Vector3(side * (HalfW + 0.002f), 1.55f, cabMidZ), new Vector3(0.004f, 0.07f, cabHalfZ - 0.16f), Stripe);
            body.Box(new Vector3(side * (HalfW + 0.002f), 1.40f, cabMidZ), new Vector3(0.004f, 0.03f, cabHalfZ - 0.16f), Stripe2);
            // The seams stand 8 mm out, 2 mm more than the stripes they cross, and lie 7 cm
            // outside each end of the window opening (2.02 to 3.3).
            foreach (float z in new[] { 1.95f, 3.37f })
                body.Box(new Vector3(side * (HalfW + 0.004f), 1.95f, z), new Vector3(0.004f, 0.75f, 0.008f), Frame);
            body.BevelBox(new Vector3(side * (HalfW + 0.01f), 1.85f, 2.1f), new Vector3(0.02f, 0.02f, 0.08f), 0.008f, CarBuilder.Chrome);
            // Steps under the door.
            foreach (float y in new[] { 0.55f, 0.85f })
                body.BevelBox(new Vector3(side * (HalfW - 0.12f), y, 2.65f), new Vector3(0.14f, 0.03f, 0.2f), 0.01f, Grey);
            body.Beam(new Vector3(side * (HalfW - 0.05f), 0.5f, 2.65f), new Vector3(side * (HalfW - 0.05f), 1.06f, 2.65f), 0.05f, 0.35f, Vector3.UnitZ, Frame);
        }

        // Front: grille, badge, bumper.
        var grille = m.Part("Grille");
        grille.BevelBox(new Vector3(0, 1.45f, CabFrontZ + 0.01f), new Vector3(0.85f, 0.3f, 0.02f), 0.03f, Frame);
        // The bars sit at y = 1.22 to 1.66, inside the grille plate's 1.15 to 1.75.
        for (int k = 0; k < 5; k++)
            grille.Beam(new Vector3(-0.8f, 1.22f + k * 0.11f, CabFrontZ + 0.035f), new Vector3(0.8f, 1.22f + k * 0.11f, CabFrontZ + 0.035f), 0.03f, 0.02f, Vector3.UnitY, Grey);
        grille.BevelBox(new Vector3(0, 1.80f, CabFrontZ + 0.03f), new Vector3(0.18f, 0.035f, 0.015f), 0.01f, CarBuilder.Chrome);
        var bumperF = m.Part("BumperF");
        bumperF.BevelBox(new Vector3(0, 0.72f, CabFrontZ + 0.02f), new Vector3(HalfW + 0.01f, 0.25f, 0.14f), 0.06f, Grey);
        // The bumper's front face is at CabFrontZ + 0.16, so a plate centred at 0.163 shows in
        // front of it.
        bumperF.Box(new Vector3(0, 0.6f, CabFrontZ + 0.163f), new Vector3(0.26f, 0.06f, 0.006f), new Vector3(0.93f, 0.93f, 0.9f));

        // Chassis rails, cross members, fuel tank, battery box, side guards, exhaust.
        foreach (float x in new[] { -0.45f, 0.45f })
            body.Box(new Vector3(x, 0.85f, (CabFrontZ - 0.1f + BoxRearZ + 0.05f) / 2), new Vector3(0.05f, 0.13f, (CabFrontZ - 0.1f - BoxRearZ - 0.05f) / 2), Frame);
        // The half length of 0.45 equals the rails' x, so the ends of the cross members are buried
        // in the rails.
        foreach (float z in new[] { -3.8f, -2.1f, -0.4f, 0.8f })
            body.Box(new Vector3(0, 0.85f, z), new Vector3(0.45f, 0.06f, 0.05f), Frame);
        // The tank lies along z between the wheels: the front tyre ends at z = 1.6 and the first
        // rear tyre begins at -0.95.
        body.Cylinder(new Vector3(-0.85f, 0.78f, -0.1f), new Vector3(-0.85f, 0.78f, 1.1f), 0.27f, 0.27f, 14, new Vector3(0.75f, 0.77f, 0.79f));
        body.BevelBox(new Vector3(0.82f, 0.8f, 0.6f), new Vector3(0.28f, 0.22f, 0.3f), 0.03f, Frame);
        // The guards run from z = -0.75 to 1.3, which also keeps them clear of the tyres on both
        // sides.
        for (int side = -1; side <= 1; side += 2)
            foreach (float y in new[] { 0.5f, 0.72f })
                body.Box(new Vector3(side * (HalfW - 0.03f), y, (-0.75f + 1.3f) / 2), new Vector3(0.02f, 0.035f, (1.3f + 0.75f) / 2), Grey);
        // Kept in a variable because the pipe's end and layout.Exhaust must be the same point.
        var exhaust = new Vector3(0.95f, 0.52f, -0.2f);
        body.Cylinder(new Vector3(0.55f, 0.55f, 0.2f), exhaust, 0.06f, 0.06f, 10, CarBuilder.Chrome.Scale(0.8f));

        // Mudguards: arches of short planks over the front wheels, flat guards and flaps over the tandem.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * FrontTrack / 2;
            // Six planks end to end make the arch: each covers 27 degrees, from 9 to 171, where 0
            // points forward and 90 straight up. The first runs from 9 to 36 degrees.
            for (int k = 0; k < 6; k++)
            {
                float a0 = MathF.PI * (0.05f + k / 6f * 0.9f), a1 = MathF.PI * (0.05f + (k + 1) / 6f * 0.9f);
                // The 0.6 m radius around the axle leaves about 10 cm over the 0.5 m tyre at the
                // plank ends and a little less at their middles.
                var p0 = new Vector3(x, R + 0.6f * MathF.Sin(a0), FrontAxleZ + 0.6f * MathF.Cos(a0));
                var p1 = new Vector3(x, R + 0.6f * MathF.Sin(a1), FrontAxleZ + 0.6f * MathF.Cos(a1));
                // The vector is the sum of both ends' offsets from the axle, so it points outward
                // through the plank's middle and tilts each plank along the arch.
                body.Beam(p0, p1, 0.4f, 0.03f, new Vector3(0, p0.Y + p1.Y - 2 * R, p0.Z + p1.Z - 2 * FrontAxleZ), Frame);
            }
            float xr = side * RearTrack / 2;
            // The underside is at y = 1.055, 5.5 cm above the tyres, and the length from z = -3.4
            // to -0.8 covers both rear wheels, which span -3.25 to -0.95.
            body.BevelBox(new Vector3(xr, 1.08f, (RearAxle1Z + RearAxle2Z) / 2), new Vector3(0.22f, 0.025f, 1.3f), 0.01f, Frame);
            body.Box(new Vector3(xr, 0.68f, RearAxle2Z - 0.68f), new Vector3(0.22f, 0.38f, 0.01f), Frame);
        }

        // Cargo box with ribs, a stripe, rear doors and a light bar.
        body.BevelBox(new Vector3(0, (BoxBottomY + BoxTopY) / 2, (BoxFrontZ + BoxRearZ) / 2), new Vector3(HalfW + 0.02f, (BoxTopY - BoxBottomY) / 2, (BoxFrontZ - BoxRearZ) / 2), 0.05f,
            n => n.Y > 0.8f ? BoxPaint.Scale(1.04f) : n.Y < -0.6f ? Frame : BoxPaint.Scale(0.95f + 0.05f * MathF.Abs(n.X)));
        // One centimetre wider and longer than the box on each side and overlapping its bottom by
        // 1 cm, so it shows as a rim all round.
        body.Box(new Vector3(0, BoxBottomY - 0.04f, (BoxFrontZ + BoxRearZ) / 2), new Vector3(HalfW + 0.03f, 0.05f, (BoxFrontZ - BoxRearZ) / 2 + 0.01f), Frame);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (HalfW + 0.022f);
            body.Box(new Vector3(x, 1.55f, (BoxFrontZ + BoxRearZ) / 2), new Vector3(0.004f, 0.1f, (BoxFrontZ - BoxRearZ) / 2 - 0.08f), Stripe);
            body.Box(new Vector3(x, 1.38f, (BoxFrontZ + BoxRearZ) / 2), new Vector3(0.004f, 0.035f, (BoxFrontZ - BoxRearZ) / 2 - 0.08f), Stripe2);
            // Gives six ribs, at z = -3.5, -2.6, -1.7, -0.8, 0.1 and 1.0. They stand 13 mm out
            // from the box, the stripes 6 mm, so the ribs pass in front of the stripes.
            for (float z = BoxRearZ + 0.45f; z < BoxFrontZ - 0.2f; z += 0.9f)
                body.Box(new Vector3(x + side * 0.005f, (BoxBottomY + BoxTopY) / 2, z), new Vector3(0.006f, (BoxTopY - BoxBottomY) / 2 - 0.06f, 0.025f), BoxPaint.Scale(0.9f));
        }
        float rz = BoxRearZ - 0.004f;
        body.Box(new Vector3(0, (BoxBottomY + BoxTopY) / 2, rz), new Vector3(0.008f, (BoxTopY - BoxBottomY) / 2 - 0.06f, 0.004f), Frame);
        foreach (float x in new[] { -0.6f, 0.6f })
            body.Beam(new Vector3(x, BoxBottomY + 0.1f, rz - 0.02f), new Vector3(x, BoxTopY - 0.1f, rz - 0.02f), 0.03f, 0.03f, Vector3.UnitZ, CarBuilder.Chrome);
        foreach (float y in new[] { 1.45f, 2.45f })
            foreach (float x in new[] { -1.12f, 1.12f })
                body.Box(new Vector3(x, y, rz - 0.01f), new Vector3(0.07f, 0.04f, 0.01f), Grey); // hinges
        body.Box(new Vector3(0, 0.84f, BoxRearZ + 0.06f), new Vector3(HalfW - 0.02f, 0.12f, 0.05f), Frame); // light bar and underrun guard
        body.Box(new Vector3(0, 0.5f, BoxRearZ + 0.25f), new Vector3(HalfW - 0.1f, 0.06f, 0.04f), Grey);
        var bumperR = m.Part("BumperR");
        bumperR.Box(new Vector3(0, 0.5f, BoxRearZ + 0.2f), new Vector3(HalfW - 0.08f, 0.07f, 0.06f), Grey);
        bumperR.Box(new Vector3(0, 0.84f, BoxRearZ - 0.003f), new Vector3(0.26f, 0.06f, 0.006f), new Vector3(0.95f, 0.8f, 0.15f));

        // Glass: windscreen and door windows.
        var glass = m.Part("Glass");
        // The pane lies in the middle of the panel's thickness and is 1 cm larger than the opening
        // all round, so its edges hide in the frame. The door panes follow the same rule.
        glass.BevelBox(new Vector3(0, (WsBottomY + WsTopY) / 2, CabFrontZ - 0.03f), new Vector3(WsHalfW + 0.01f, (WsTopY - WsBottomY) / 2 + 0.01f, 0.008f), 0.005f, CarBuilder.GlassColor);
        for (int side = -1; side <= 1; side += 2)
            glass.BevelBox(new Vector3(side * (HalfW - 0.03f), (SideBottomY + SideTopY) / 2, (SideRearZ + SideFrontZ) / 2),
                new Vector3(0.008f, (SideTopY - SideBottomY) / 2 + 0.01f, (SideFrontZ - SideRearZ) / 2 + 0.01f), 0.005f, CarBuilder.GlassColor);

        Lamps(m, layout);
        Mirrors(m, layout);
        Interior(m, layout);

        float fx = FrontTrack / 2, rx = RearTrack / 2;
        // Wheel centres are at height R, so the tyres just touch y = 0. Positive x is the right
        // side.
        layout.Wheels.Add(("RightFront", new Vector3(fx, R, FrontAxleZ)));
        layout.Wheels.Add(("LeftFront", new Vector3(-fx, R, FrontAxleZ)));
        layout.Wheels.Add(("RightRear", new Vector3(rx, R, RearAxle1Z)));
        layout.Wheels.Add(("LeftRear", new Vector3(-rx, R, RearAxle1Z)));
        layout.Wheels.Add(("RightRear2", new Vector3(rx, R, RearAxle2Z)));
        layout.Wheels.Add(("LeftRear2", new Vector3(-rx, R, RearAxle2Z)));
        // Points on the ground, 1 m out from the cab's side and level with the door window in z.
        layout.DoorLeft = new Vector3(-HalfW - 1.0f, 0, 2.5f);
        layout.DoorRight = new Vector3(HalfW + 1.0f, 0, 2.5f);
        // Lies 2.45 m ahead of the tandem's middle, which by the lever rule puts 2.45 / 4.2, about
        // 58 % of the standing weight, on the front axle.
        layout.CentreOfMass = new Vector3(0, 1.15f, 0.35f);
        layout.Exhaust = exhaust;

        var wheel = WheelBuilder.Build(new WheelDesign(R, WheelWidth, 0.29f, 0, false, true, new Vector3(0.80f, 0.81f, 0.83f), new Vector3(0.45f, 0.46f, 0.48f), 32));
        // Works on the whole model, so parts added after this call would miss it.
        CarBuilder.RefineShell(m, 0.36f, 0.5f);
        return (m, wheel, layout);
    }

    /// <summary>
    /// Adds the lamp's part and its layout entry under one name, so the two can be matched; dir is
    /// the way the lamp shines. The bevel ignores half.Z: for a brake light it is 0.05 * 0.3 =
    /// 0.015, already the full half depth, so a taller lamp needs a deeper one.
    /// </summary>
    private static void Lamp(Model m, VehicleLayout layout, string name, Vector3 centre, Vector3 half, Vector3 color, Vector3 dir)
    {
        m.Part(name).BevelBox(centre, half, Math.Min(half.X, half.Y) * 0.3f, color);
        layout.Lamps.Add((name, centre, dir));
    }

    private static void Lamps(Model m, VehicleLayout layout)
    {
        // The bumper's face is at CabFrontZ + 0.16; the headlights, 0.025 deep each way from here,
        // stand 15 mm out of it.
        float fz = CabFrontZ + 0.15f;
        for (int side = 1; side >= -1; side -= 2)
        {
            string L = side > 0 ? "R" : "L";
            Lamp(m, layout, "HeadLight" + L, new Vector3(side * 0.86f, 0.80f, fz), new Vector3(0.2f, 0.07f, 0.025f), CarBuilder.HeadColor, Vector3.UnitZ);
            Lamp(m, layout, "IndicatorF" + L, new Vector3(side * 1.14f, 0.80f, fz - 0.02f), new Vector3(0.06f, 0.06f, 0.025f), CarBuilder.IndicatorColor, Vector3.UnitZ);
        }
        // The light bar's rear face is at z = -3.94, so the lamps sink 8 mm into it and stand 22
        // mm out.
        float rz = BoxRearZ + 0.003f;
        for (int side = 1; side >= -1; side -= 2)
        {
            string L = side > 0 ? "R" : "L";
            Lamp(m, layout, "BrakeLight" + L, new Vector3(side * 0.98f, 0.88f, rz), new Vector3(0.14f, 0.05f, 0.015f), CarBuilder.BrakeColor, -Vector3.UnitZ);
            // The first letter means rear and the one added means the side, so IndicatorRL is the
            // rear left lamp.
            Lamp(m, layout, "IndicatorR" + L, new Vector3(side * 0.98f, 0.78f, rz), new Vector3(0.14f, 0.04f, 0.015f), CarBuilder.IndicatorColor, -Vector3.UnitZ);
            Lamp(m, layout, "ReverseLight" + L, new Vector3(side * 0.72f, 0.83f, rz), new Vector3(0.09f, 0.05f, 0.015f), CarBuilder.ReverseColor, -Vector3.UnitZ);
        }
    }

    private static void Mirrors(Model m, VehicleLayout layout)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            string L = side > 0 ? "R" : "L";
            var p = m.Part("Mirror" + L);
            var c = new Vector3(side * (HalfW + 0.28f), 2.35f, CabFrontZ - 0.12f);
            // The two arms start on the corner post above and below the mirror and end slightly on
            // the cab's side of its centre, inside or at the edge of the housing.
            p.Beam(new Vector3(side * (HalfW - 0.02f), 2.75f, CabFrontZ - 0.15f), c + new Vector3(-side * 0.03f, 0.22f, 0), 0.03f, 0.03f, Vector3.UnitZ, Frame);
            p.Beam(new Vector3(side * (HalfW - 0.02f), 1.95f, CabFrontZ - 0.15f), c + new Vector3(-side * 0.03f, -0.2f, 0), 0.03f, 0.03f, Vector3.UnitZ, Frame);
            p.BevelBox(c, new Vector3(0.07f, 0.22f, 0.04f), 0.025f, Frame);
            // One millimetre behind the housing's rear face, so the glass is not hidden by it.
            float gz = c.Z - 0.041f;
            // The corners go clockwise as seen from behind, starting at the top left. Another
            // order would turn the texture or the visible side.
            m.Part("MirrorGlass" + L).QuadUv(new Vector3(c.X - 0.055f, c.Y + 0.2f, gz), new Vector3(c.X + 0.055f, c.Y + 0.2f, gz),
                new Vector3(c.X + 0.055f, c.Y - 0.2f, gz), new Vector3(c.X - 0.055f, c.Y - 0.2f, gz), new Vector3(0.55f, 0.62f, 0.68f));
            // The layout gets the centre of the housing, not of the glass.
            if (side < 0) layout.MirrorLeft = c; else layout.MirrorRight = c;
        }
    }

    private static void Interior(Model m, VehicleLayout layout)
    {
        var inside = m.Part("Interior");
        // The floor comes to y = 1.5, and the seats are placed from it, while dashboard, dials and
        // eye have fixed heights and would not follow a change.
        float floorY = CabBottomY + 0.45f;
        inside.Box(new Vector3(0, floorY, (CabRearZ + CabFrontZ) / 2), new Vector3(HalfW - 0.08f, 0.03f, (CabFrontZ - CabRearZ) / 2 - 0.08f), new Vector3(0.15f));
        inside.BevelBox(new Vector3(0, 1.88f, CabFrontZ - 0.2f), new Vector3(HalfW - 0.1f, 0.14f, 0.14f), 0.05f, new Vector3(0.2f, 0.2f, 0.21f));
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            inside.BevelBox(new Vector3(x, floorY + 0.35f, 2.45f), new Vector3(0.26f, 0.08f, 0.25f), 0.05f, new Vector3(0.22f, 0.24f, 0.30f));
            inside.BevelBox(new Vector3(x, floorY + 0.75f, 2.18f), new Vector3(0.25f, 0.35f, 0.07f), 0.05f, new Vector3(0.20f, 0.22f, 0.28f));
        }
        // The eye over the back of the seat; the dials on a hood on top of the dashboard, above the wheel's rim; a big,
        // flat-ish wheel as in a lorry, the column nearly upright.
        var eye = new Vector3(-0.6f, 2.62f, 2.4f);
        // The x of -0.6 is the driver's seat and comes back in the eye, the hood and the steering
        // wheel; they have to move together.
        var cluster = new Vector3(-0.6f, 2.2f, 3.06f);
        var toEye = eye - cluster;
        // The angle that turns the dials to face the eye, in degrees. The eye is 0.42 above and
        // 0.66 behind the cluster, so it is atan(0.42 / 0.66), about 32.5. Z is negated because
        // the eye lies towards -z.
        float pitch = MathF.Atan2(toEye.Y, -toEye.Z) * 180f / MathF.PI;
        // Row vectors apply the left matrix first: tilt about the cluster's own centre, then move
        // into the cab. The other order would swing the cluster round the model's origin.
        // Afterwards local -z points at the eye.
        var frame = Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(cluster);
        Vector3[] InFrame(Vector3[] pts) => pts.Select(p => Vector3.Transform(p, frame)).ToArray();
        // In the cluster's frame the housing starts 3 mm behind the plane of the dials, so it does
        // not cover them; the hood after it reaches 13 cm towards the eye.
        inside.Hull(InFrame(Shapes.BevelBoxPoints(new Vector3(0, -0.02f, 0.053f), new Vector3(0.24f, 0.11f, 0.05f), 0.02f)), new Vector3(0.05f, 0.05f, 0.055f));
        inside.Hull(InFrame(Shapes.BevelBoxPoints(new Vector3(0, 0.1f, -0.03f), new Vector3(0.25f, 0.014f, 0.1f), 0.012f)), new Vector3(0.17f, 0.17f, 0.18f));
        // The hood stands on the dashboard.
        inside.BevelBox(new Vector3(-0.6f, 2.04f, 3.12f), new Vector3(0.24f, 0.08f, 0.06f), 0.02f, new Vector3(0.17f, 0.17f, 0.18f));
        // Centre and pitch are the same values the housing was placed with, so dials and housing
        // stay aligned.
        var dash = new CockpitDesign
        {
            ClusterCentre = cluster, ClusterPitch = pitch, DialRadius = 0.075f, DialSpacing = 0.105f, FuelRadius = 0.032f,
            SpeedFull = 140, SpeedLabelStep = 20, SpeedMinorStep = 10, RevFull = 4000, RevRedFrom = 3000,
            WheelPivot = new Vector3(-0.6f, 1.9f, 2.85f), WheelPitch = 55f, WheelRingRadius = 0.22f, HubRadius = 0.06f, LorryWheel = true,
        };
        layout.Cockpit = Cockpit.Build(m, dash, layout);
        layout.Dash = dash;
        // Reads the pivot and axis from the layout, which this class does not set itself, so it
        // has to stay after Cockpit.Build. The column runs from 0.05 to 0.4 axis lengths behind
        // the pivot.
        inside.Cylinder(layout.SteeringPivot - layout.SteeringAxis * 0.05f, layout.SteeringPivot - layout.SteeringAxis * 0.4f, 0.035f, 0.04f, 8, new Vector3(0.1f));
        layout.DriverEye = eye;
        // Inside the cab's panels from the floor up; its back has no window, its roof is closed all over.
        {
            // Each face lies 1 cm inside the outer skin, and the bottom is 5 cm below the floor's
            // centre, at y = 1.45.
            Vector3 lo = new(-(HalfW - 0.01f), floorY - 0.05f, CabRearZ + 0.01f), hi = new(HalfW - 0.01f, CabTopY - 0.01f, CabFrontZ - 0.01f);
            // Windscreen and door windows differ in height, so the band spans both: 1.93 to 2.77.
            // The last two corners are the cab's outline in x and z grown by 1 m, from (-2.19,
            // 0.46) to (2.19, 4.44).
            layout.Cabin = new VehicleLayout.CabinBox((lo + hi) / 2, hi - lo, Math.Min(WsBottomY, SideBottomY), Math.Max(WsTopY, SideTopY),
                new Vector2(lo.X - 1f, lo.Z - 1f), new Vector2(hi.X + 1f, hi.Z + 1f), false);
        }
    }
}

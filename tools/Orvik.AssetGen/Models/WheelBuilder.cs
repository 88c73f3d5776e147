// Road wheels: a tyre with tread blocks on a rim with spokes (cars) or a pressed steel disc (lorries), and a hub.
// Centred at the origin, axle along x, the rim's show face toward +x (a right-hand wheel as it sits on the car).
using System.Numerics;
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Models;

public sealed record WheelDesign(
    float Radius, float Width, float RimRadius, int Spokes, bool TwinSpokes, bool SteelDisc,
    Vector3 RimColor, Vector3 HubColor, int TreadSegments = 30);

public static class WheelBuilder
{
    private static readonly Vector3 Rubber = new(0.075f, 0.075f, 0.08f);
    private static readonly Vector3 Sidewall = new(0.12f, 0.12f, 0.13f);
    private static readonly Vector3 Recess = new(0.10f, 0.10f, 0.11f);

    public static Model Build(WheelDesign s)
    {
        var model = new Model();
        var p = model.Part("Wheel");
        float hw = s.Width / 2, R = s.Radius, rr = s.RimRadius;
        float tread = 0.016f + R * 0.01f;
        // Tyre carcass: shoulders rounded by two chamfers, sidewalls bulging slightly.
        var profile = new Vector2[]
        {
            new(-hw + 0.01f, rr), new(-hw, rr + (R - rr) * 0.45f), new(-hw + 0.012f, R - tread - 0.035f),
            new(-hw + 0.035f, R - tread), new(hw - 0.035f, R - tread), new(hw - 0.012f, R - tread - 0.035f),
            new(hw, rr + (R - rr) * 0.45f), new(hw - 0.01f, rr),
        };
        p.Revolve(profile, s.TreadSegments, Vector3.Zero, (_, edge) => edge is 3 ? Rubber : Sidewall);

        // Tread: two staggered rows of blocks with a groove down the middle.
        int n = s.TreadSegments;
        for (int lane = 0; lane < 2; lane++)
        for (int k = 0; k < n; k++)
        {
            float a0 = (k + lane * 0.5f + 0.12f) * MathF.Tau / n, a1 = (k + lane * 0.5f + 0.88f) * MathF.Tau / n;
            float x0 = lane == 0 ? -hw + 0.04f : 0.012f, x1 = lane == 0 ? -0.012f : hw - 0.04f;
            var pts = new Vector3[8];
            int i = 0;
            foreach (float a in new[] { a0, a1 })
            foreach (float x in new[] { x0, x1 })
            foreach (float r in new[] { R - tread - 0.004f, R })
                pts[i++] = new Vector3(x, r * MathF.Cos(a), r * MathF.Sin(a));
            p.Hull(pts, new Vector3(0.095f, 0.095f, 0.1f));
        }

        // Rim lip on the show face and a dark recess behind the spokes that hides the hollow inside.
        p.Revolve(new Vector2[] { new(hw - 0.035f, rr - 0.03f), new(hw - 0.008f, rr - 0.02f), new(hw - 0.004f, rr + 0.012f), new(hw - 0.03f, rr + 0.01f) },
            s.TreadSegments, Vector3.Zero, (_, _) => s.RimColor);
        p.Cylinder(new Vector3(-hw + 0.02f, 0, 0), new Vector3(hw - 0.07f, 0, 0), rr - 0.01f, rr - 0.01f, 24, Recess);

        if (s.SteelDisc) SteelDisc(p, s, hw, rr);
        else Spokes(p, s, hw, rr);
        return model;
    }

    private static void Spokes(Part p, WheelDesign s, float hw, float rr)
    {
        float hubR = rr * 0.3f;
        for (int k = 0; k < s.Spokes; k++)
        {
            float baseAng = k * MathF.Tau / s.Spokes;
            var offsets = s.TwinSpokes ? new[] { -0.11f, 0.11f } : new[] { 0f };
            foreach (float off in offsets)
            {
                float aIn = baseAng + off * 0.4f, aOut = baseAng + off;
                var inner = new Vector3(hw - 0.035f, hubR * 0.8f * MathF.Cos(aIn), hubR * 0.8f * MathF.Sin(aIn));
                var outer = new Vector3(hw - 0.05f, (rr - 0.025f) * MathF.Cos(aOut), (rr - 0.025f) * MathF.Sin(aOut));
                float width = s.TwinSpokes ? 0.026f : 0.05f;
                p.Beam(inner, outer, width, 0.03f, Vector3.UnitX, s.RimColor);
            }
        }
        // Hub with a cap and wheel nuts.
        p.Cylinder(new Vector3(hw - 0.07f, 0, 0), new Vector3(hw - 0.03f, 0, 0), hubR, hubR * 0.95f, 16, s.RimColor.Scale(0.92f));
        p.Cylinder(new Vector3(hw - 0.03f, 0, 0), new Vector3(hw - 0.018f, 0, 0), hubR * 0.5f, hubR * 0.42f, 12, s.HubColor);
        for (int k = 0; k < 5; k++)
        {
            float a = (k + 0.5f) * MathF.Tau / 5;
            var c = new Vector3(0, hubR * 0.72f * MathF.Cos(a), hubR * 0.72f * MathF.Sin(a));
            p.Cylinder(c + new Vector3(hw - 0.032f, 0, 0), c + new Vector3(hw - 0.02f, 0, 0), 0.011f, 0.009f, 6, s.HubColor.Scale(0.8f));
        }
    }

    private static void SteelDisc(Part p, WheelDesign s, float hw, float rr)
    {
        // A dished disc: outer cone to the rim, flat centre with hand holes, a large hub with ten nuts.
        var disc = s.RimColor;
        p.Revolve(new Vector2[] { new(hw - 0.10f, rr * 0.55f), new(hw - 0.03f, rr - 0.02f), new(hw - 0.045f, rr - 0.02f), new(hw - 0.115f, rr * 0.55f) },
            24, Vector3.Zero, (_, _) => disc);
        p.Cylinder(new Vector3(hw - 0.12f, 0, 0), new Vector3(hw - 0.10f, 0, 0), rr * 0.56f, rr * 0.56f, 24, disc.Scale(0.95f));
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8;
            var c = new Vector3(hw - 0.098f, rr * 0.42f * MathF.Cos(a), rr * 0.42f * MathF.Sin(a));
            p.Cylinder(c, c + new Vector3(0.004f, 0, 0), 0.03f, 0.03f, 8, Recess, a);
        }
        float hubR = rr * 0.3f;
        p.Cylinder(new Vector3(hw - 0.10f, 0, 0), new Vector3(hw - 0.05f, 0, 0), hubR, hubR * 0.9f, 16, s.HubColor);
        p.Cylinder(new Vector3(hw - 0.05f, 0, 0), new Vector3(hw - 0.02f, 0, 0), hubR * 0.45f, hubR * 0.38f, 12, s.HubColor.Scale(0.85f));
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.Tau / 10;
            var c = new Vector3(0, hubR * 0.75f * MathF.Cos(a), hubR * 0.75f * MathF.Sin(a));
            p.Cylinder(c + new Vector3(hw - 0.055f, 0, 0), c + new Vector3(hw - 0.035f, 0, 0), 0.014f, 0.012f, 6, new Vector3(0.3f, 0.3f, 0.32f));
        }
    }
}

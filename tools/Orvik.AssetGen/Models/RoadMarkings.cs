// Paint on the test straight: a dashed centre line and a solid line along each edge, flat quads a little above
// the asphalt (the straight is level, so they lie on it everywhere). Drawn only: the paint has no collider.
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Terrain;

namespace Orvik.AssetGen.Models;

public static class RoadMarkings
{
    private static readonly Vector3 Paint = new(0.86f, 0.86f, 0.82f);
    private static readonly Vector3 EdgePaint = new(0.9f, 0.86f, 0.7f);

    /// <summary>High enough above the road not to flicker with it in the depth buffer at a few hundred metres.</summary>
    public const float Lift = 0.025f;
    public const float LineHalfWidth = 0.075f, DashLength = 3f, DashGap = 9f, EdgeInset = 0.45f;

    public static void Generate(Context ctx)
    {
        var m = new Model();
        float y = Lift; // the straight lies at world y = 0
        var centre = m.Part("CentreLine");
        for (float z = Scene1Terrain.StraightStartZ + DashGap / 2; z + DashLength <= Scene1Terrain.StraightEndZ; z += DashLength + DashGap)
            Strip(centre, 0f, z, z + DashLength, y, Paint);
        var edges = m.Part("EdgeLines");
        float ex = Scene1Terrain.StraightHalfWidth - EdgeInset;
        // Long strips cut into 20 m pieces: vertex lighting and fog stay even along them.
        for (float z = Scene1Terrain.StraightStartZ; z < Scene1Terrain.StraightEndZ; z += 20f)
        {
            float z1 = Math.Min(z + 20f, Scene1Terrain.StraightEndZ);
            Strip(edges, -ex, z, z1, y, EdgePaint);
            // The right edge opens where the gas-station apron joins the road.
            if (z1 <= Scene1Terrain.ApronMin.Y || z >= Scene1Terrain.ApronMax.Y) Strip(edges, ex, z, z1, y, EdgePaint);
        }
        Validate.Model("models/Road/markings.obj", m);
        ObjWriter.Write(ctx.Path("models/Road/markings.obj"), m, "Orvik road markings on Scene1's test straight: metres, left-handed (x right, y up, z forward), clockwise front faces.\nWorld coordinates (place at the origin). Made by tools/Orvik.AssetGen.");
        Console.WriteLine($"    RoadMarkings: {m.TriangleCount} triangles");
    }

    /// <summary>A flat quad facing up, centred on x, from z0 to z1.</summary>
    private static void Strip(Part part, float x, float z0, float z1, float y, Vector3 color)
    {
        float x0 = x - LineHalfWidth, x1 = x + LineHalfWidth;
        // Clockwise seen from above: up the left side, down the right.
        part.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), color);
    }
}

// Scene1's scenery: low-poly pines, broad trees, bushes, rocks, road signs, street lamps, fence sections and a few
// low buildings (one OBJ each under models/Scenery/), and the layout that places them (scenery/Scene1.json): lamps
// and fences along the straight, signs at the roads, trees, bushes and rocks scattered over the flat land and the
// hills, all clear of the roads, the gas-station apron, the start line-up, the crash wall's lane, the run-offs and the rim.
// Each model's origin is the middle of its foot; the layout's y is the terrain height there.
using System.Numerics;
using System.Text.Json.Nodes;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Terrain;

namespace Orvik.AssetGen.Models;

public static class Scenery
{
    static readonly Vector3 Bark = Col.Hex(0x5a3f2a), Needles = Col.Hex(0x2f5a34), Leaves = Col.Hex(0x4f7a35), LeavesDark = Col.Hex(0x3e6a2e);
    static readonly Vector3 Stone = Col.Hex(0x8a8780), Metal = Col.Hex(0x6c7075), Wood = Col.Hex(0x8a6a48);
    static readonly Vector3 Wall = Col.Hex(0xd8cfbd), Roof = Col.Hex(0x8c4a36), Window = Col.Hex(0x3a4a5c), Door = Col.Hex(0x5b4030);

    const string Header = "Orvik scenery: metres, left-handed (x right, y up, z forward), clockwise front faces.\nOrigin at the middle of its foot. Made by tools/Orvik.AssetGen.";

    static Model Pine(Rng rng)
    {
        var m = new Model();
        var trunk = m.Part("Trunk");
        trunk.Cylinder(Vector3.Zero, new Vector3(0, 2.2f, 0), 0.22f, 0.16f, 7, Bark);
        var crown = m.Part("Crown");
        for (int i = 0; i < 3; i++)
        {
            float y = 1.6f + i * 1.5f, r = 2.0f - i * 0.55f;
            var pts = new List<Vector3>();
            for (int s = 0; s < 8; s++)
            {
                float a = s * MathF.Tau / 8 + i * 0.4f;
                pts.Add(new Vector3(MathF.Cos(a) * r, y + rng.Range(-0.1f, 0.1f), MathF.Sin(a) * r));
            }
            pts.Add(new Vector3(0, y + 2.3f, 0));
            crown.Hull(pts.ToArray(), n => Needles.Scale(0.85f + 0.25f * Math.Max(n.Y, 0)));
        }
        return m;
    }

    static Vector3[] Blob(Rng rng, Vector3 c, Vector3 half, int count)
    {
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Points on a squashed sphere, pushed in and out a little, so each blob's outline differs.
            float u = rng.Range(-1f, 1f), a = rng.Range(0f, MathF.Tau), s = MathF.Sqrt(1 - u * u);
            var d = new Vector3(s * MathF.Cos(a), u, s * MathF.Sin(a)) * rng.Range(0.85f, 1.05f);
            pts[i] = c + d * half;
        }
        return pts;
    }

    static Model BroadTree(Rng rng)
    {
        var m = new Model();
        var trunk = m.Part("Trunk");
        trunk.Cylinder(Vector3.Zero, new Vector3(0, 2.6f, 0), 0.28f, 0.2f, 7, Bark);
        trunk.Beam(new Vector3(0, 2.2f, 0), new Vector3(0.9f, 3.2f, 0.3f), 0.16f, 0.16f, Vector3.UnitZ, Bark);
        var crown = m.Part("Crown");
        crown.Hull(Blob(rng, new Vector3(0, 4.2f, 0), new Vector3(2.4f, 1.9f, 2.4f), 26), n => Leaves.Scale(0.8f + 0.3f * Math.Max(n.Y, 0)));
        crown.Hull(Blob(rng, new Vector3(1.1f, 3.6f, 0.6f), new Vector3(1.5f, 1.3f, 1.5f), 18), n => LeavesDark.Scale(0.85f + 0.3f * Math.Max(n.Y, 0)));
        return m;
    }

    static Model Bush(Rng rng)
    {
        var m = new Model();
        var p = m.Part("Bush");
        p.Hull(Blob(rng, new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.55f, 0.8f), 18), n => LeavesDark.Scale(0.8f + 0.35f * Math.Max(n.Y, 0)));
        p.Hull(Blob(rng, new Vector3(0.5f, 0.35f, 0.3f), new Vector3(0.6f, 0.4f, 0.55f), 14), n => Leaves.Scale(0.8f + 0.3f * Math.Max(n.Y, 0)));
        return m;
    }

    static Model Rock(Rng rng)
    {
        var m = new Model();
        m.Part("Rock").Hull(Blob(rng, new Vector3(0, 0.35f, 0), new Vector3(1.0f, 0.7f, 0.8f), 14), n => Stone.Scale(0.8f + 0.3f * Math.Max(n.Y, 0)));
        return m;
    }

    /// <summary>A round sign on a post, its face toward -z: a red ring round a white disc with a dark bar.</summary>
    static Model Sign()
    {
        var m = new Model();
        m.Part("Post").Cylinder(Vector3.Zero, new Vector3(0, 2.3f, 0), 0.04f, 0.04f, 6, Metal);
        var face = m.Part("Face");
        face.Cylinder(new Vector3(0, 2.0f, 0.02f), new Vector3(0, 2.0f, -0.02f), 0.4f, 0.4f, 14, Col.Hex(0xc81e1e));
        face.Cylinder(new Vector3(0, 2.0f, -0.02f), new Vector3(0, 2.0f, -0.03f), 0.31f, 0.31f, 14, Col.Hex(0xf2f2ee));
        face.Box(new Vector3(0, 2.0f, -0.035f), new Vector3(0.2f, 0.05f, 0.005f), Col.Hex(0x222222));
        return m;
    }

    /// <summary>A street lamp 6 m high, its arm and head reaching 2.4 m toward -z (the road); "Glow" is the head's glass.</summary>
    public static Model StreetLamp()
    {
        var m = new Model();
        var pole = m.Part("Pole");
        pole.Cylinder(Vector3.Zero, new Vector3(0, 0.3f, 0), 0.16f, 0.14f, 8, Metal.Scale(0.8f));
        pole.Cylinder(new Vector3(0, 0.3f, 0), new Vector3(0, 6.1f, 0), 0.09f, 0.06f, 8, Metal);
        pole.Beam(new Vector3(0, 6.0f, 0), new Vector3(0, 6.15f, -2.4f), 0.07f, 0.07f, Vector3.UnitY, Metal);
        pole.BevelBox(new Vector3(0, 6.12f, -2.45f), new Vector3(0.2f, 0.08f, 0.32f), 0.03f, Metal.Scale(0.7f));
        m.Part("Glow").Box(new Vector3(0, 6.02f, -2.45f), new Vector3(0.16f, 0.025f, 0.27f), Col.Hex(0xfff2c8));
        return m;
    }

    /// <summary>A 4 m fence section along x: three posts and two rails.</summary>
    static Model Fence()
    {
        var m = new Model();
        var p = m.Part("Fence");
        for (int i = 0; i < 3; i++) p.Box(new Vector3(-2f + 2f * i, 0.55f, 0), new Vector3(0.06f, 0.55f, 0.06f), Wood.Scale(0.85f));
        p.Box(new Vector3(0, 0.45f, -0.07f), new Vector3(2.0f, 0.06f, 0.02f), Wood);
        p.Box(new Vector3(0, 0.9f, -0.07f), new Vector3(2.0f, 0.06f, 0.02f), Wood);
        return m;
    }

    /// <summary>A low house, w x d with a pitched roof; door and windows on its -z face.</summary>
    static Model House(float w, float d, float h, Vector3 wall)
    {
        var m = new Model();
        var walls = m.Part("Walls");
        walls.Box(new Vector3(0, h / 2, 0), new Vector3(w / 2, h / 2, d / 2), wall);
        walls.Box(new Vector3(0, 1.0f, -d / 2 - 0.02f), new Vector3(0.5f, 1.0f, 0.02f), Door);
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1 : 1) * w * 0.28f;
            walls.Box(new Vector3(x, h * 0.55f, -d / 2 - 0.02f), new Vector3(0.55f, 0.45f, 0.02f), Window);
            walls.Box(new Vector3(x, h * 0.55f, d / 2 + 0.02f), new Vector3(0.55f, 0.45f, 0.02f), Window);
        }
        var roof = m.Part("Roof");
        float o = 0.35f, top = h + Math.Min(w, d) * 0.35f;
        roof.Hull(new[]
        {
            new Vector3(-w / 2 - o, h, -d / 2 - o), new Vector3(w / 2 + o, h, -d / 2 - o), new Vector3(-w / 2 - o, h, d / 2 + o), new Vector3(w / 2 + o, h, d / 2 + o),
            new Vector3(-w / 2 - o, top, 0), new Vector3(w / 2 + o, top, 0),
        }, n => Roof.Scale(0.8f + 0.3f * Math.Max(n.Y, 0)));
        return m;
    }

    public sealed record Kind(string Name, Model Model, Vector3? ColliderCentre = null, Vector3? ColliderSize = null, bool Lamp = false);

    /// <summary>Every kind of scenery with its model and collider box (origin at the foot).</summary>
    public static List<Kind> Kinds(Rng rng) => new()
    {
            new("Pine", Pine(rng), new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f)),
            new("Broad Tree", BroadTree(rng), new Vector3(0, 1.5f, 0), new Vector3(0.55f, 3f, 0.55f)),
            new("Bush", Bush(rng)),
            new("Rock", Rock(rng), new Vector3(0, 0.3f, 0), new Vector3(1.5f, 0.6f, 1.2f)),
            new("Sign", Sign(), new Vector3(0, 1.1f, 0), new Vector3(0.1f, 2.2f, 0.1f)),
            new("Street Lamp", StreetLamp(), new Vector3(0, 3f, 0), new Vector3(0.25f, 6f, 0.25f), Lamp: true),
            new("Fence", Fence(), new Vector3(0, 0.55f, -0.03f), new Vector3(4.1f, 1.1f, 0.15f)),
            new("House", House(8, 6, 2.8f, Wall), new Vector3(0, 2f, 0), new Vector3(8, 4f, 6)),
        new("Barn", House(12, 8, 3.4f, Col.Hex(0xa8553e)), new Vector3(0, 2.4f, 0), new Vector3(12, 4.8f, 8)),
    };

    public static void Generate(Context ctx)
    {
        var kinds = Kinds(ctx.Rng("scenery"));
        var jkinds = new JsonArray();
        foreach (var k in kinds)
        {
            string file = $"models/Scenery/{k.Name.Replace(" ", "")}.obj";
            Validate.Model(file, k.Model);
            ObjWriter.Write(ctx.Path(file), k.Model, Header);
            var (min, max) = k.Model.Bounds();
            float radius = MathF.Max(min.Length(), max.Length());
            var o = new JsonObject { ["name"] = k.Name, ["model"] = file, ["radius"] = J.R(radius) };
            if (k.ColliderSize is Vector3 size) o["collider"] = new JsonObject { ["center"] = J.V(k.ColliderCentre!.Value), ["size"] = J.V(size) };
            if (k.Lamp)
            {
                o["lamp"] = new JsonObject { ["position"] = J.V(new Vector3(0, 5.95f, -2.45f)), ["direction"] = J.V(new Vector3(0, -1f, -0.45f)), ["range"] = J.R(18), ["spotAngle"] = J.R(120), ["intensity"] = J.R(6f), ["color"] = J.V(new Vector3(1f, 0.84f, 0.6f)) };
                o["glowPart"] = "Glow";
            }
            jkinds.Add(o);
        }

        var terrain = Scene1Terrain.Build(ctx.NoiseSeed("scene1-terrain"));
        var place = new Placer(terrain);
        var inst = new JsonArray();
        void Put(string kind, Vector2 p, float yaw, float scale)
        {
            inst.Add(new JsonArray(kind, J.R(p.X), J.R(place.Height(p) - 0.05f), J.R(p.Y), J.R(yaw), J.R(scale)));
            place.Taken.Add((p, kind is "House" or "Barn" ? 8f : 1.5f));
        }

        // Street lamps both sides of the straight every 40 m, their heads over the road's edge (yaw turns -z to the road).
        for (float z = -360; z <= 380; z += 40)
        {
            if (!Inside(new Vector2(8.6f, z), Scene1Terrain.ApronMin - new Vector2(0, 6), Scene1Terrain.ApronMax + new Vector2(0, 6)))
                Put("Street Lamp", new Vector2(8.6f, z), 90, 1);
            if (place.Open(new Vector2(-8.6f, z + 20), 0.5f)) Put("Street Lamp", new Vector2(-8.6f, z + 20), -90, 1);
        }
        // Signs: at the start of the straight, half way, before each end, and where the loop road and the dirt track begin.
        foreach (var (p, yaw) in new[] { (new Vector2(10.5f, -350), 180f), (new Vector2(-10.5f, -150), 180f), (new Vector2(10.5f, 60), 180f), (new Vector2(-10.5f, 330), 180f), (new Vector2(10.5f, 300), 180f) })
            Put("Sign", p, yaw, 1);
        // Fences along the straight's outer edge, on both sides, past the gas station and clear of the crash wall.
        for (float z = -250; z < 250; z += 4.05f)
        {
            // A section runs 2 m either way along z; the gap it leaves lets a car onto the dirt spur.
            if (place.Open(new Vector2(-13.5f, z), 2.05f + 1.5f)) Put("Fence", new Vector2(-13.5f, z), 90, 1);
            if (z > -270 && z < -240) continue;
            Put("Fence", new Vector2(13.5f, z + 2), -90, 1);
        }
        // A hamlet west of the straight and a farm to the east.
        foreach (var (p, yaw, kind) in new[]
        {
            (new Vector2(-48, -120), 90f, "House"), (new Vector2(-50, -100), 90f, "House"), (new Vector2(-62, -80), 0f, "Barn"),
            (new Vector2(-46, 40), 90f, "House"), (new Vector2(60, 120), -90f, "Barn"), (new Vector2(55, 100), -90f, "House"),
        })
            if (place.Free(p, 10f)) Put(kind, p, yaw, 1);
        // Trees, bushes and rocks: many on the hills, fewer on the flat land.
        var srng = ctx.Rng("scenery-scatter");
        int trees = 0, bushes = 0, rocks = 0;
        for (int tries = 0; tries < 20000 && (trees < 360 || bushes < 180 || rocks < 70); tries++)
        {
            var p = new Vector2(srng.Range(-470, 470), srng.Range(-470, 470));
            float hill = place.Height(p);
            bool hilly = hill > 1.5f;
            string kind;
            float r = srng.NextFloat();
            if (trees < 360 && r < 0.6f) kind = srng.NextFloat() < (hilly ? 0.65f : 0.35f) ? "Pine" : "Broad Tree";
            else if (bushes < 180 && r < 0.88f) kind = "Bush";
            else if (rocks < 70) kind = "Rock";
            else continue;
            if (!hilly && kind != "Rock" && srng.NextFloat() < 0.55f) continue; // the flat centre stays open
            if (!place.Free(p, kind == "Bush" ? 4f : 9f)) continue;
            if (place.InSand(p) && kind != "Rock") continue;
            if (place.Slope(p) > 0.45f) continue;
            Put(kind, p, srng.Range(0, 360), kind == "Rock" ? srng.Range(0.6f, 1.8f) : srng.Range(0.8f, 1.3f));
            if (kind is "Pine" or "Broad Tree") trees++; else if (kind == "Bush") bushes++; else rocks++;
        }
        ctx.WriteJson("scenery/Scene1.json", new JsonObject { ["kinds"] = jkinds, ["instances"] = inst });
        Console.WriteLine($"    Scenery: {kinds.Count} kinds, {inst.Count} placed ({trees} trees, {bushes} bushes, {rocks} rocks)");
    }

    static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>Where things may stand: heights from the terrain's grid, and the places to keep clear.</summary>
    sealed class Placer(Scene1Terrain.Data terrain)
    {
        public readonly List<(Vector2 At, float Radius)> Taken = new();

        public float Height(Vector2 p)
        {
            int n = Scene1Terrain.HeightRes;
            float fx = (p.X - Scene1Terrain.Origin.X) / Scene1Terrain.SizeXZ * (n - 1), fz = (p.Y - Scene1Terrain.Origin.Z) / Scene1Terrain.SizeXZ * (n - 1);
            int i = Math.Clamp((int)fx, 0, n - 2), j = Math.Clamp((int)fz, 0, n - 2);
            float tx = fx - i, tz = fz - j;
            float H(int a, int b) => terrain.Heights[b * n + a] / 65535f * Scene1Terrain.MaxHeight;
            float h = (H(i, j) * (1 - tx) + H(i + 1, j) * tx) * (1 - tz) + (H(i, j + 1) * (1 - tx) + H(i + 1, j + 1) * tx) * tz;
            return h + Scene1Terrain.Origin.Y;
        }

        public float Slope(Vector2 p)
        {
            const float d = 1.5f;
            float dx = Height(p + new Vector2(d, 0)) - Height(p - new Vector2(d, 0));
            float dz = Height(p + new Vector2(0, d)) - Height(p - new Vector2(0, d));
            return MathF.Sqrt(dx * dx + dz * dz) / (2 * d);
        }

        /// <summary>Clear of the dirt spur (its mouth on the straight included) and of the lane from the start line to
        /// the crash wall, the wall's width and 1.5 m each side, by the given reach.</summary>
        public bool Open(Vector2 p, float reach)
        {
            if (terrain.Spur.Nearest(p).Dist < terrain.Spur.HalfWidth + reach) return false;
            float laneHalf = Scene1Terrain.CrashWallHalfWidth + 1.5f + reach;
            return !(MathF.Abs(p.X - Scene1Terrain.CrashWallCentre.X) < laneHalf
                && p.Y > Scene1Terrain.StartLineZ - reach && p.Y < Scene1Terrain.CrashWallCentre.Y + 1f + reach);
        }

        public bool InSand(Vector2 p) => Vector2.Distance(p, Scene1Terrain.SandCentre) < Scene1Terrain.SandRadius + 5;

        /// <summary>Clear of every road by a margin, the apron, the start, the crash wall's lane, the run-offs, the rim and what stands already.</summary>
        public bool Free(Vector2 p, float margin)
        {
            if (Scene1Terrain.EdgeDistance(p) < Scene1Terrain.RimWidth + 12) return false;
            if (MathF.Abs(p.X) < Scene1Terrain.StraightHalfWidth + Scene1Terrain.ShoulderWidth + margin && MathF.Abs(p.Y) < 400 + Scene1Terrain.RunOffLength + 10) return false;
            if (MathF.Abs(p.X) < Scene1Terrain.RunOffHalfWidth + margin && MathF.Abs(p.Y) > 390) return false;
            if (!Open(p, margin)) return false;
            if (Inside(p, Scene1Terrain.ApronMin - new Vector2(margin + 8, margin + 8), Scene1Terrain.ApronMax + new Vector2(margin + 8, margin + 8))) return false;
            foreach (var road in new[] { terrain.Loop, terrain.Dirt, terrain.Spur })
                if (road.Nearest(p).Dist < road.HalfWidth + 4 + margin) return false;
            foreach (var (at, r) in Taken)
                if (Vector2.DistanceSquared(at, p) < (r + margin * 0.3f) * (r + margin * 0.3f)) return false;
            return true;
        }
    }
}

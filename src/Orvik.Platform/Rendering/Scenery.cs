// Scenery: many copies of a few models (trees, bushes, rocks, signs, street lamps, fences, buildings) placed by a
// layout file, which the renderer draws one instanced call per model part. What a car can hit (trunks, posts,
// walls) gets a static box each; the street lamps get their lights, switched on while the sun is down or off.
//
//   {"kinds": [{"name": "Pine", "model": "models/Scenery/Pine.obj", "radius": 4.5,
//               "collider": {"center": [0, 2, 0], "size": [0.5, 4, 0.5]},
//               "lamp": {"position": [0, 6, 1.2], "direction": [0, -1, -0.4], "range": 16, "spotAngle": 120, "intensity": 2.5, "color": [1, 0.85, 0.6]},
//               "glowPart": "Glow"}],
//    "instances": [["Pine", x, y, z, yawDegrees, scale], ...]}
using System.Numerics;
using System.Text.Json;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Rendering;

/// <summary>One kind of placed thing: its model, where it stands, and what it adds to the world.</summary>
public sealed class SceneryKind
{
    public string Name = "";
    public Model Model = null!;
    /// <summary>Radius of a sphere round the model about its origin (for culling), at scale 1.</summary>
    public float Radius;
    public Bounds? Collider;
    public SceneryLamp? Lamp;
    /// <summary>The part that glows while the lamps are lit.</summary>
    public string GlowPart = "";
    /// <summary>Each copy's place in the world (our space).</summary>
    public readonly List<Matrix4x4> Instances = new();
    public readonly List<float> Scales = new();
}

public sealed class SceneryLamp
{
    public Vector3 Position;
    /// <summary>Where the beam points, in the model's space (straight down unless told).</summary>
    public Vector3 Direction = -Vector3.UnitY;
    public float Range = 15, SpotAngle = 120, Intensity = 2.5f;
    public Color Color = new(1f, 0.85f, 0.6f);
}

public sealed class SceneryLayout : IAsset
{
    public string AssetPath { get; init; } = "";
    public readonly List<SceneryKind> Kinds = new();
    public int InstanceCount { get { int n = 0; foreach (var k in Kinds) n += k.Instances.Count; return n; } }
}

public static class SceneryLayoutFile
{
    /// <summary>Reads a layout; errors name the file and the field (or the instance's index).</summary>
    public static SceneryLayout Load(AssetStore store, string path)
    {
        using var doc = store.ReadJson(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetException(path, "$: expected an object.");
        var layout = new SceneryLayout { AssetPath = path };
        var byName = new Dictionary<string, SceneryKind>(StringComparer.Ordinal);
        if (!root.TryGetProperty("kinds", out var kinds) || kinds.ValueKind != JsonValueKind.Array) throw new AssetException(path, "$.kinds: expected an array.");
        int ki = 0;
        foreach (var k in kinds.EnumerateArray())
        {
            string at = $"$.kinds[{ki++}]";
            var kind = new SceneryKind { Name = Str(path, k, "name", at) };
            string model = Str(path, k, "model", at);
            try { kind.Model = store.Load<Model>(model); }
            catch (Exception e) { throw new AssetException(path, $"{at}.model: '{model}' could not be read: {e.Message}", e); }
            kind.Radius = k.TryGetProperty("radius", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetSingle(out float rv) && rv > 0 ? rv : ModelRadius(kind.Model);
            if (k.TryGetProperty("collider", out var c))
                kind.Collider = new Bounds(Vec(path, c, "center", at + ".collider"), Vec(path, c, "size", at + ".collider"));
            if (k.TryGetProperty("lamp", out var l))
            {
                var lamp = new SceneryLamp { Position = Vec(path, l, "position", at + ".lamp") };
                if (l.TryGetProperty("direction", out _))
                {
                    var d = Vec(path, l, "direction", at + ".lamp");
                    if (d.LengthSquared() < 1e-6f) throw new AssetException(path, $"{at}.lamp.direction: {d} points nowhere.");
                    lamp.Direction = Vector3.Normalize(d);
                }
                if (l.TryGetProperty("range", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) lamp.Range = f;
                if (l.TryGetProperty("spotAngle", out v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out f)) lamp.SpotAngle = f;
                if (l.TryGetProperty("intensity", out v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out f)) lamp.Intensity = f;
                if (l.TryGetProperty("color", out _)) { var cv = Vec(path, l, "color", at + ".lamp"); lamp.Color = new Color(cv.X, cv.Y, cv.Z); }
                kind.Lamp = lamp;
            }
            if (k.TryGetProperty("glowPart", out var g) && g.ValueKind == JsonValueKind.String) kind.GlowPart = g.GetString()!;
            if (!byName.TryAdd(kind.Name, kind)) throw new AssetException(path, $"{at}.name: \"{kind.Name}\" is named twice.");
            layout.Kinds.Add(kind);
        }
        if (!root.TryGetProperty("instances", out var instances) || instances.ValueKind != JsonValueKind.Array) throw new AssetException(path, "$.instances: expected an array.");
        int ii = 0;
        foreach (var e in instances.EnumerateArray())
        {
            string at = $"$.instances[{ii++}]";
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 6 || e[0].ValueKind != JsonValueKind.String)
                throw new AssetException(path, $"{at}: expected [kind, x, y, z, yaw, scale].");
            string name = e[0].GetString()!;
            if (!byName.TryGetValue(name, out var kind)) throw new AssetException(path, $"{at}: no kind named \"{name}\".");
            var n = new float[5];
            for (int i = 0; i < 5; i++)
                if (e[i + 1].ValueKind != JsonValueKind.Number || !e[i + 1].TryGetSingle(out n[i]) || !float.IsFinite(n[i])) throw new AssetException(path, $"{at}[{i + 1}]: expected a number.");
            if (n[4] <= 0) throw new AssetException(path, $"{at}[5]: the scale must be above 0.");
            var m = Matrix4x4.CreateScale(n[4]) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, n[3] * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(n[0], n[1], n[2]);
            kind.Instances.Add(m);
            kind.Scales.Add(n[4]);
        }
        return layout;
    }

    static float ModelRadius(Model m)
    {
        var b = m.Bounds;
        return (b.Center.Length() + b.Extents.Length());
    }

    static string Str(string path, JsonElement e, string name, string at) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new AssetException(path, $"{at}.{name}: expected a string.");

    static Vector3 Vec(string path, JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3
            || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number || v[2].ValueKind != JsonValueKind.Number
            || !v[0].TryGetSingle(out float x) || !v[1].TryGetSingle(out float y) || !v[2].TryGetSingle(out float z))
            throw new AssetException(path, $"{at}.{name}: expected [x, y, z].");
        return new Vector3(x, y, z);
    }
}

public sealed class Scenery : Component
{
    readonly List<Light> _lamps = new();
    readonly List<Material> _glow = new();
    RenderWorld? _world;
    bool _built, _lit;

    public SceneryLayout? Layout { get; set; }

    /// <summary>The lamps light while the sun's light on flat ground is below this (or there is no sun).</summary>
    public float LampsBelowSunlight { get; set; } = 0.35f;

    public Color GlowColor { get; set; } = new(1f, 0.8f, 0.5f);

    /// <summary>The material each kind's parts are drawn with, by part name (the glowing part has its own).</summary>
    public readonly Dictionary<(SceneryKind Kind, string Part), Material> Materials = new();

    public bool LampsLit => _lit;

    protected internal override void OnCreate() => Build();

    /// <summary>Colliders and lamps for every placed copy; runs once, when the component is created.</summary>
    public void Build()
    {
        if (Layout is null || _built) return;
        _built = true;
        foreach (var kind in Layout.Kinds)
        {
            foreach (var mesh in kind.Model.Meshes)
            {
                var mat = ModelRenderer.DefaultMaterial;
                if (mesh.Name == kind.GlowPart && kind.GlowPart.Length > 0)
                {
                    mat = new Material(Material.Lit, $"{kind.Name} glow");
                    _glow.Add(mat);
                }
                Materials[(kind, mesh.Name)] = mat;
            }
            for (int i = 0; i < kind.Instances.Count; i++)
            {
                var m = kind.Instances[i];
                Matrix4x4.Decompose(m, out _, out var rot, out var pos);
                float scale = kind.Scales[i];
                if (kind.Collider is Bounds box)
                {
                    var go = Scene.CreateObject($"{kind.Name} {i}", GameObject);
                    go.Transform.Position = pos;
                    go.Transform.Rotation = rot;
                    go.Transform.LocalScale = new Vector3(scale);
                    var bc = go.AddComponent<BoxCollider>();
                    bc.Center = box.Center;
                    bc.Size = box.Size;
                }
                if (kind.Lamp is SceneryLamp lamp)
                {
                    var at = Vector3.Transform(lamp.Position, m);
                    var go = Scene.CreateObject($"{kind.Name} {i} light", at, Quaternion.Identity, GameObject);
                    go.Transform.LookAt(at + Vector3.TransformNormal(lamp.Direction, m));
                    var l = go.AddComponent<Light>();
                    l.Type = LightType.Spot;
                    l.Range = lamp.Range * scale;
                    l.SpotAngle = lamp.SpotAngle;
                    l.Intensity = lamp.Intensity;
                    l.Color = lamp.Color;
                    l.Shadows = LightShadows.None;
                    l.Enabled = false;
                    _lamps.Add(l);
                }
            }
        }
        SetLamps(Night());
    }

    protected internal override void OnEnable() => (_world = RenderWorld.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);

    protected internal override void OnUpdate()
    {
        bool night = Night();
        if (night != _lit) SetLamps(night);
    }

    bool Night()
    {
        var sun = RenderWorld.Of(Scene).Sun;
        if (sun is null) return true;
        float down = MathF.Max(0f, -sun.Transform.Forward.Y);
        return sun.Intensity * down < LampsBelowSunlight;
    }

    void SetLamps(bool on)
    {
        _lit = on;
        for (int i = 0; i < _lamps.Count; i++) _lamps[i].Enabled = on;
        for (int i = 0; i < _glow.Count; i++) _glow[i].EmissionColor = on ? GlowColor : Color.Black;
    }
}

// How a surface looks: a shader by name and its properties (colour, main texture, named floats, colours and textures).
// Shared between renderers like any asset; copy it (new Material(other)) to change one object alone.
namespace Orvik.Platform.Rendering;

public enum BlendMode { Opaque, Cutout, Transparent, Additive }

public sealed class Material : IAsset
{
    /// <summary>The shaders the renderer knows; unknown names draw as <see cref="Lit"/>.</summary>
    public const string Lit = "Orvik/Lit", Unlit = "Orvik/Unlit", Particle = "Orvik/Particle", Terrain = "Orvik/Terrain", Sky = "Orvik/Sky";

    /// <summary>Lit like <see cref="Lit"/>, coloured by the vertex colours alone (each mark carries its ground's colour and opacity).</summary>
    public const string SkidMarks = "Orvik/SkidMarks";

    public const int OpaqueQueue = 2000, TransparentQueue = 3000;

    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Texture?> _textures = new();
    Color _color = Color.White;
    Texture? _mainTexture;
    BlendMode _blend;
    int? _renderQueue;

    public string Name { get; set; }
    public string AssetPath { get; set; }
    public string Shader { get; set; }

    /// <summary>Goes up on every property change.</summary>
    public int Version { get; private set; }

    public Material(string shader = Lit, string name = "Material")
    {
        Shader = shader;
        Name = name;
        AssetPath = "runtime:" + name;
    }

    public Material(Material source) : this(source.Shader, source.Name)
    {
        _color = source._color;
        _mainTexture = source._mainTexture;
        _blend = source._blend;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        DoubleSided = source.DoubleSided;
        VertexColors = source.VertexColors;
        CastShadows = source.CastShadows;
    }

    /// <summary>"_Color": multiplies the texture and the vertex colours; its alpha is the opacity of transparent blends.</summary>
    public Color Color { get => _color; set { _color = value; Version++; } }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }

    /// <summary>"_EmissionColor": light of its own, added after lighting (lamp glass).</summary>
    public Color EmissionColor
    {
        get => _colors.TryGetValue("_EmissionColor", out var c) ? c : Color.Black;
        set => SetColor("_EmissionColor", value);
    }

    public BlendMode Blend { get => _blend; set { _blend = value; Version++; } }

    /// <summary>Draw order: opaque (2000) first, then transparent (3000) back to front. Follows the blend unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (_blend is BlendMode.Transparent or BlendMode.Additive ? TransparentQueue : OpaqueQueue);
        set { _renderQueue = value; Version++; }
    }

    public bool IsTransparent => RenderQueue >= 2500;

    public bool DoubleSided { get; set; }

    /// <summary>Vertex colours multiply the colour (on by default: the models are coloured by them).</summary>
    public bool VertexColors { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    public bool HasProperty(string name) => name switch
    {
        "_Color" or "_MainTex" => true,
        _ => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name),
    };

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Color value)
    {
        if (name == "_Color") { Color = value; return; }
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => name == "_Color" ? _color : _colors.TryGetValue(name, out var c) ? c : Color.Black;

    public void SetTexture(string name, Texture? texture)
    {
        if (name == "_MainTex") { MainTexture = texture; return; }
        _textures[name] = texture;
        Version++;
    }

    public Texture? GetTexture(string name) => name == "_MainTex" ? _mainTexture : _textures.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public override string ToString() => $"Material '{Name}' ({Shader})";
}

// The scene's drawable things, kept up to date by the components themselves as they are enabled and disabled,
// so that the renderer never walks the scene tree.
namespace Orvik.Platform.Rendering;

public sealed class RenderWorld
{
    readonly List<MeshRenderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<Camera> _cameras = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<RenderSettings> _settings = new();
    readonly List<TerrainRenderer> _terrains = new();
    readonly List<Scenery> _scenery = new();
    readonly List<CabinLight> _cabins = new();
    readonly RenderSettings _defaults = new();

    public Scene Scene { get; }

    /// <summary>Size of the window in pixels; the desktop program writes it every frame (headless: 1280x720).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    RenderWorld(Scene scene) => Scene = scene;

    public static RenderWorld Of(Scene scene) => scene.GetService(static s => new RenderWorld(s));

    /// <summary>Every enabled renderer, in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            if (_rendererHoles > 0) CompactRenderers();
            return _renderers;
        }
    }
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<TerrainRenderer> Terrains => _terrains;
    public IReadOnlyList<Scenery> Scenery => _scenery;
    public IReadOnlyList<CabinLight> Cabins => _cabins;

    /// <summary>
    /// How far a point is from the nearest enabled camera: what is far from every one is not seen. With no camera
    /// at all everything counts as in view (0), so a scene run without one behaves as it always did.
    /// </summary>
    public float NearestCameraDistance(System.Numerics.Vector3 point)
    {
        if (_cameras.Count == 0) return 0f;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _cameras.Count; i++)
            best = MathF.Min(best, System.Numerics.Vector3.DistanceSquared(_cameras[i].Transform.Position, point));
        return MathF.Sqrt(best);
    }

    /// <summary>The scene's environment: the first enabled settings component, or the defaults.</summary>
    public RenderSettings Settings => _settings.Count > 0 ? _settings[0] : _defaults;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, else any enabled camera drawing to the screen.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null, any = null;
            foreach (var c in _cameras)
            {
                if (c.TargetTexture is not null) continue;
                if (c.GameObject.CompareTag("MainCamera"))
                {
                    if (best is null || c.Depth < best.Depth) best = c;
                }
                else any ??= c;
            }
            return best ?? any;
        }
    }

    /// <summary>The directional light the sky and shadows follow: the settings' sun, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Settings.Sun;
            if (s is not null) return s.IsActiveAndEnabled ? s : null;
            Light? best = null;
            foreach (var l in _lights)
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    // Renderers go off and on with their objects many times a frame in a big scene (wheels, lamps, parts of a
    // thousand cars): each keeps its slot, a removal leaves a hole, and the holes close, order kept, when the list
    // is next read or once they are half of it.
    int _rendererHoles;

    internal void Add(MeshRenderer r)
    {
        r.RenderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.RenderSlot;
        if ((uint)slot >= (uint)_renderers.Count || !ReferenceEquals(_renderers[slot], r)) return;
        _renderers[slot] = null!;
        r.RenderSlot = -1;
        // Where nobody reads the list (headless), the holes close once they are half of it, so it never grows.
        if (++_rendererHoles > 64 && _rendererHoles * 2 > _renderers.Count) CompactRenderers();
    }

    void CompactRenderers()
    {
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r is null) continue;
            r.RenderSlot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _rendererHoles = 0;
    }
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(TerrainRenderer t) => _terrains.Add(t);
    internal void Remove(TerrainRenderer t) => _terrains.Remove(t);
    internal void Add(Scenery s) => _scenery.Add(s);
    internal void Add(CabinLight c) => _cabins.Add(c);
    internal void Remove(CabinLight c) => _cabins.Remove(c);
    internal void Remove(Scenery s) => _scenery.Remove(s);
    internal void Add(RenderSettings s) => _settings.Add(s);
    internal void Remove(RenderSettings s) => _settings.Remove(s);

    /// <summary>Enabled cameras in drawing order: render-texture cameras first, then by depth (stable).</summary>
    public void SortedCameras(List<Camera> into)
    {
        into.Clear();
        into.AddRange(_cameras);
        // Insertion sort: few cameras, stable, no allocation.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Before(c, into[j])) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static bool Before(Camera a, Camera b)
    {
        bool at = a.TargetTexture is not null, bt = b.TargetTexture is not null;
        if (at != bt) return at;
        return a.Depth < b.Depth;
    }
}

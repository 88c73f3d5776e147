// The scene's UI: its canvases, the event system, the immediate-mode drawing requests and the frame's draw list.
// Pointer events are handled at the start of the frame (before the per-frame calls); the draw list is built in the
// UI phase (after the late-frame calls), so it shows what the components set this frame.
using System.Numerics;

namespace Orvik.Platform.UI;

public sealed class UISystem : ISceneSystem
{
    /// <summary>Graphic with its place on the screen, in drawing order.</summary>
    internal struct Element
    {
        public Graphic Graphic;
        public Matrix3x2 ToScreen;
        public Rect Rect;
        public int SortOrder;
    }

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<ScreenPicture> _pictures = new();
    Element[] _elements = new Element[64];
    int _elementCount;

    public Scene Scene { get; }
    public EventSystem Events { get; }
    public Gui Gui { get; }
    public UIDrawList DrawList { get; } = new();

    UISystem(Scene scene)
    {
        Scene = scene;
        Events = new EventSystem(this);
        Gui = new Gui();
    }

    public static UISystem For(Scene scene) => scene.GetService(static s => new UISystem(s));

    /// <summary>Early in the UI phase: the desktop's UI drawer runs after it.</summary>
    public int Order => 0;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
    }

    internal void Register(ScreenPicture p)
    {
        if (_pictures.Contains(p)) return;
        // Kept sorted by depth; equal depths stay in the order they came.
        int i = _pictures.Count;
        _pictures.Add(p);
        while (i > 0 && _pictures[i - 1].Depth > p.Depth) { _pictures[i] = _pictures[i - 1]; i--; }
        _pictures[i] = p;
    }

    internal void Unregister(ScreenPicture p) => _pictures.Remove(p);

    /// <summary>The legacy screen pictures shown, in drawing order.</summary>
    public IReadOnlyList<ScreenPicture> ScreenPictures => _pictures;

    public void Run(Scene scene, FramePhase phase, float dt)
    {
        switch (phase)
        {
            case FramePhase.FrameBegin:
                Gui.Clear();
                Collect();
                Events.Process(scene.Runtime.Input, (float)scene.Runtime.Time.UnscaledTime);
                break;
            case FramePhase.UI:
                BuildDrawList();
                break;
        }
    }

    // ---- the graphics on the screen ----

    /// <summary>Walks the canvases (lowest sort order first) and their trees, noting each drawn graphic's placement.</summary>
    internal void Collect()
    {
        _elementCount = 0;
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Stable insertion by sort order: equal orders keep the order the canvases came in.
            int i = _sorted.Count;
            _sorted.Add(c);
            while (i > 0 && _sorted[i - 1].SortOrder > c.SortOrder) { _sorted[i] = _sorted[i - 1]; i--; }
            _sorted[i] = c;
        }
        foreach (var c in _sorted)
        {
            var m = c.RootLayout(out var rect);
            Walk(c.Transform, m, rect, c.SortOrder);
        }
    }

    void Walk(Transform t, in Matrix3x2 toScreen, in Rect rect, int sortOrder)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elements.Length * 2);
            _elements[_elementCount++] = new Element { Graphic = g, ToScreen = toScreen, Rect = rect, SortOrder = sortOrder };
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveSelf || go.GetComponent<Canvas>() is not null) continue; // a nested canvas draws on its own
            var local = UILayout.Local(child, go.GetComponent<RectTransform>(), rect, out var childRect);
            Walk(child, local * toScreen, childRect, sortOrder);
        }
    }

    /// <summary>The topmost graphic that takes presses at a screen point (pixels from the bottom-left).</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        Collect();
        return RaycastCollected(screen);
    }

    /// <summary>As <see cref="Raycast"/>, on the placements noted at the start of the frame.</summary>
    internal RaycastResult RaycastCollected(Vector2 screen)
    {
        for (int i = _elementCount - 1; i >= 0; i--)
        {
            ref var e = ref _elements[i];
            var g = e.Graphic;
            if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (!Matrix3x2.Invert(e.ToScreen, out var inv)) continue;
            if (!g.HitTest(Vector2.Transform(screen, inv), e.Rect)) continue;
            return new RaycastResult { GameObject = g.GameObject, Graphic = g, ScreenPosition = screen, Depth = i, SortOrder = e.SortOrder };
        }
        return default;
    }

    /// <summary>Every graphic that takes presses at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        Collect();
        for (int i = _elementCount - 1; i >= 0; i--)
        {
            ref var e = ref _elements[i];
            var g = e.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || !Matrix3x2.Invert(e.ToScreen, out var inv)) continue;
            if (g.HitTest(Vector2.Transform(screen, inv), e.Rect))
                results.Add(new RaycastResult { GameObject = g.GameObject, Graphic = g, ScreenPosition = screen, Depth = i, SortOrder = e.SortOrder });
        }
    }

    /// <summary>Rebuilds the draw list from the canvases and the immediate-mode requests as they stand now.</summary>
    public void BuildDrawList()
    {
        Collect();
        var list = DrawList;
        list.Clear();
        var screen = Scene.Runtime.Input.ScreenSize;
        list.ScreenSize = screen;
        var clip = new Rect(0, 0, screen.X, screen.Y);
        for (int i = 0; i < _pictures.Count; i++) _pictures[i].Emit(list, screen, clip);
        for (int i = 0; i < _elementCount; i++)
        {
            ref var e = ref _elements[i];
            var w = new UIMeshWriter
            {
                List = list, ToScreen = e.ToScreen, LocalRect = e.Rect, ScreenHeight = screen.Y, Clip = clip, Source = e.Graphic,
            };
            try
            {
                e.Graphic.Populate(ref w);
            }
            catch (Exception ex)
            {
                var g = e.Graphic;
                Scene.Runtime.Log.Error($"{g.Transform.Path} ({g.GetType().Name}) could not be drawn: {ex.GetType().Name}: {ex.Message}");
                if (Scene.Runtime.RethrowComponentExceptions) throw;
            }
        }
        Gui.Emit(list, Scene.Runtime, clip);
        var overlays = Scene.Runtime.Overlays;
        for (int i = 0; i < overlays.Count; i++) overlays[i].Emit(list, Scene.Runtime, clip);
    }
}

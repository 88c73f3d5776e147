// Joins the UI to the window: raylib input into the runtime before each frame, and the UI drawn over the
// 3D view in every scene's UI phase (after the platform has built the scene's draw list).
using Orvik.Platform;
using Orvik.Platform.UI;
using RTexture = Raylib_cs.Texture2D;
using PTexture = Orvik.Platform.Rendering.Texture;

namespace Orvik.Desktop.UI;

public sealed class UIDesktop : IDisposable
{
    readonly Runtime _runtime;
    readonly Func<bool> _frameOpen;
    readonly Func<bool> _firstFrame;
    readonly Layer _layer;

    public RaylibInput Input { get; } = new();
    public UIDrawer Drawer { get; }

    /// <param name="textures">The renderer's texture cache.</param>
    /// <param name="frameOpen">True while the window's frame is open for drawing (between begin and end of drawing).</param>
    /// <param name="firstFrame">True while the window's first frame is drawn.</param>
    public UIDesktop(Runtime runtime, Func<PTexture?, RTexture> textures, Func<bool> frameOpen, bool pollInput = true, Func<bool>? firstFrame = null)
    {
        _runtime = runtime;
        _frameOpen = frameOpen;
        _firstFrame = firstFrame ?? (static () => false);
        Drawer = new UIDrawer(textures, font => font.AssetPath.StartsWith("builtin:", StringComparison.Ordinal)
            ? null : SafeFullPath(runtime, font.AssetPath));
        _layer = new Layer(this);
        if (pollInput) runtime.Input.AddSource(Input);
        runtime.SceneActivated += Attach;
        if (runtime.HasActiveScene) Attach(runtime.ActiveScene);
    }

    /// <summary>Draws this scene's UI (scenes made active through the runtime join by themselves).</summary>
    public void Attach(Scene scene)
    {
        scene.RemoveSystem(_layer);
        scene.AddSystem(_layer);
        // The run's overlays (pause menu, telemetry, ads) are drawn by the UI system, so a scene with no canvas has one too.
        UISystem.For(scene);
    }

    static string? SafeFullPath(Runtime runtime, string path)
    {
        try
        {
            return runtime.Assets.FullPath(path);
        }
        catch (AssetException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _runtime.SceneActivated -= Attach;
        _runtime.Input.RemoveSource(Input);
        Input.ReleaseCursor();
        Drawer.Dispose();
    }

    static int FirstHidingOverlay(UIDrawList list)
    {
        var sources = list.Sources;
        for (int i = 0; i < sources.Length; i++)
            if (sources[i] is IScreenOverlay { HidesScene: true }) return i;
        return 0;
    }

    /// <summary>After the scene's UI system in the UI phase.</summary>
    sealed class Layer : ISceneSystem
    {
        readonly UIDesktop _owner;
        public Layer(UIDesktop owner) => _owner = owner;
        public int Order => 1000;

        public void Run(Scene scene, FramePhase phase, float dt)
        {
            if (phase != FramePhase.UI || !_owner._frameOpen()) return;
            var ui = scene.TryGetService<UISystem>();
            if (ui is null) return;
            // As the world (see RenderSystem): the first frame under the intro's opaque backdrop draws from it on,
            // leaving the scene's UI under it, and its pictures' and glyphs' uploads, to the next frame.
            _owner.Drawer.Draw(ui.DrawList, _owner._firstFrame() ? FirstHidingOverlay(ui.DrawList) : 0);
        }
    }
}

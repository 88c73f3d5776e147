// The renderer's place in a scene's frame: the render phase begins the window's frame and draws the 3D world,
// the UI phase (other systems) draws 2D on top, and the frame-end phase presents it, after every other frame-end system.
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

public sealed class RenderSystem : ISceneSystem
{
    readonly Renderer _renderer;
    readonly Present _present;

    public int Order => int.MinValue;

    /// <summary>True between the render phase and the frame's end: 2D drawing may happen.</summary>
    public bool FrameOpen { get; private set; }

    /// <summary>Frames shown in the window so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>After the 3D world is drawn, before the UI.</summary>
    public event Action<Scene>? AfterWorld;

    /// <summary>Just before the frame is shown: everything is drawn (the capture tool reads the screen here).</summary>
    public event Action<Scene>? BeforePresent;

    public RenderSystem(Renderer renderer)
    {
        _renderer = renderer;
        _present = new Present(this);
    }

    /// <summary>Adds the renderer's two systems to a scene.</summary>
    public void Attach(Scene scene)
    {
        // Once per scene, however often it is attached: a second copy would draw and present twice.
        scene.RemoveSystem(this);
        scene.RemoveSystem(_present);
        scene.AddSystem(this);
        scene.AddSystem(_present);
    }

    public void Run(Scene scene, FramePhase phase, float dt)
    {
        if (phase != FramePhase.Render) return;
        Raylib.BeginDrawing();
        FrameOpen = true;
        // The program's first frame under the intro's opaque backdrop shows only that: the world's first draw (its
        // shaders compile then, some 150 ms on a software renderer) waits for the next frame, still hidden, while
        // the movie's decoder starts.
        if (FramesPresented == 0 && HiddenByOverlay(scene.Runtime)) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        else _renderer.Render(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (FramesPresented == 0) StartupClock.Mark("world_drawn");
        AfterWorld?.Invoke(scene);
    }

    static bool HiddenByOverlay(Runtime runtime)
    {
        var overlays = runtime.Overlays;
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i].HidesScene) return true;
        return false;
    }

    void EndFrame(Scene scene)
    {
        if (!FrameOpen) return;
        BeforePresent?.Invoke(scene);
        if (FramesPresented == 0) StartupClock.Mark("ui_drawn");
        FrameOpen = false;
        Raylib.EndDrawing();
        FramesPresented++;
        if (FramesPresented == 1) StartupClock.Mark("first_frame");
        else if (FramesPresented == 2) StartupClock.Mark("second_frame");
    }

    sealed class Present : ISceneSystem
    {
        readonly RenderSystem _owner;
        public Present(RenderSystem owner) => _owner = owner;
        public int Order => int.MaxValue;
        public void Run(Scene scene, FramePhase phase, float dt)
        {
            if (phase == FramePhase.FrameEnd) _owner.EndFrame(scene);
        }
    }
}

// The game's window: opens it, wires the renderer and the UI drawing into every scene that becomes active, reads the
// keyboard and mouse before each frame, feeds the sound card after it, and runs the frame loop.
// The game program, the capture tool, the window tests and the benchmark all run through it.
using Orvik.Desktop.Rendering;
using Orvik.Desktop.UI;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Scenes;
using Raylib_cs;

namespace Orvik.Desktop;

public sealed class HostOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Orvik";
    public bool VSync = true;
    public bool Msaa = true;
    public bool Hidden;
    public bool Resizable = true;
    /// <summary>Open the sound card; without it (or when none can be had) the mix runs silent.</summary>
    public bool Audio = true;
    /// <summary>Read the window's keyboard and mouse into the game's input (off when a script drives it).</summary>
    public bool PollInput = true;
}

public sealed class GameHost : IDisposable
{
    public Runtime Runtime { get; }
    public Renderer Renderer { get; }
    public RenderSystem RenderSystem { get; }
    public UIDesktop UI { get; }
    public AudioOutput Audio { get; }
    public WindowComforts Comforts { get; }

    /// <summary>Runs before each frame of the runtime (input polling goes here).</summary>
    public event Action<Runtime>? BeforeFrame;

    bool _closed;

    public GameHost(HostOptions? options = null, Runtime? runtime = null)
    {
        var o = options ?? new HostOptions();
        if (!VirtualDisplay.CanOpenWindow(out string why)) throw new InvalidOperationException($"The window could not be opened: {why}.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        StartupClock.Mark("window");
        VirtualDisplay.EndWhenTheDisplayGoes();
        Raylib.SetExitKey(KeyboardKey.Null);

        // The renderer multisamples into its own buffer (a multisampled window cannot take its resolve).
        Renderer = new Renderer { Multisampling = o.Msaa };
        StartupClock.Mark("renderer");
        RenderSystem = new RenderSystem(Renderer);
        Runtime = runtime ?? new Runtime();
        if (Runtime.SceneSource is null) SceneFiles.Install(Runtime);
        Runtime.SceneActivated += RenderSystem.Attach;
        if (Runtime.HasActiveScene) RenderSystem.Attach(Runtime.ActiveScene);
        UI = new UIDesktop(Runtime, Renderer.Textures.Get, () => RenderSystem.FrameOpen, o.PollInput, () => RenderSystem.FramesPresented == 0);
        Audio = new AudioOutput(AudioSystem.MixerOf(Runtime), o.Audio);
        Comforts = new WindowComforts(Runtime, RenderSystem, o.Title);
        StartupClock.Mark("host");
    }

    /// <summary>Makes the named scene the running one.</summary>
    public Scene Load(string sceneName) => Runtime.LoadSceneNow(sceneName);

    /// <summary>Uses a scene built in code (tests); the renderer and the UI drawing join it.</summary>
    public void Use(Scene scene)
    {
        if (!ReferenceEquals(Runtime, scene.Runtime)) throw new ArgumentException("The scene belongs to another runtime.");
        RenderSystem.Attach(scene);
        UI.Attach(scene);
    }

    public bool ShouldClose => _closed || Raylib.WindowShouldClose() || Runtime.QuitRequested;

    /// <summary>One frame with the window's frame time (or a fixed one).</summary>
    public void Frame(float? fixedDeltaTime = null)
    {
        // The canvas scales with the window whether or not the keyboard and mouse are read.
        Runtime.Input.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Comforts.BeforeFrame();
        BeforeFrame?.Invoke(Runtime);
        float dt = fixedDeltaTime ?? Raylib.GetFrameTime();
        Runtime.RunFrame(dt);
        Audio.Pump(dt);
    }

    /// <summary>The game loop: frames until the window closes or the game quits.</summary>
    public void Run()
    {
        while (!ShouldClose) Frame();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Runtime.SceneActivated -= RenderSystem.Attach;
        Audio.Dispose();
        UI.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}

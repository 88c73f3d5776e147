// The running game: clocks, log, input, the active scene, scene changes and the frame loop.
// The desktop program and the headless host both drive it through RunFrame.
namespace Orvik.Platform;

public sealed class Runtime
{
    Scene? _active;
    string? _pendingLoad;
    double _accumulator;

    public Time Time { get; } = new();
    public Log Log { get; } = new();
    public Input Input { get; } = new();

    /// <summary>How many threads new runtimes let their per-step work use: every core unless the program says less.</summary>
    public static int DefaultThreads { get; set; } = Environment.ProcessorCount;

    /// <summary>The threads the per-step work independent per vehicle or wheel is shared across.</summary>
    public Workers Workers { get; } = new(DefaultThreads);

    /// <summary>
    /// How many threads the per-step work may use, this one included (1: all of it here). Whatever the number,
    /// the run is the same to the last bit; only its speed changes.
    /// </summary>
    public int Threads
    {
        get => Workers.Threads;
        set => Workers.Threads = value;
    }

    AssetStore? _assets;

    /// <summary>The resources folder; found next to the program (or above it) unless set.</summary>
    public AssetStore Assets
    {
        get
        {
            if (_assets is null)
            {
                _assets = new AssetStore();
                _assets.Log ??= Log;
            }
            return _assets;
        }
        set
        {
            _assets = value;
            value.Log ??= Log;
        }
    }

    /// <summary>Builds a scene by name (the scene-file loader); needed for loading scenes by name.</summary>
    public Func<Runtime, string, Scene>? SceneSource { get; set; }

    /// <summary>Called after a new scene has become active (the desktop program re-binds its renderer).</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>Tests set this to see a component's fault as an exception instead of a log line.</summary>
    public bool RethrowComponentExceptions { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The seed every random draw of the game comes from (see <see cref="StableSeed"/>): the same seed, scene and frame
    /// times give the same run. A recording keeps it.
    /// </summary>
    public int RandomSeed { get; set; } = 0x5EED;

    /// <summary>
    /// The game holds (a pause menu is open): frames still read input, update the overlays and draw, but the clocks
    /// stand, no physics step runs and no component gets its frame calls, so nothing in the scene moves or reacts.
    /// </summary>
    public bool Paused { get; set; }

    readonly Dictionary<Type, object> _services = new();
    readonly List<IScreenOverlay> _overlays = new();
    IScreenOverlay[] _overlayPass = Array.Empty<IScreenOverlay>();
    bool _inputCaptured;

    /// <summary>One object of a type for the whole run, across scene changes (the movie player, the ad provider).</summary>
    public T GetService<T>(Func<Runtime, T> create) where T : class
    {
        // Per-frame calls running across threads may make one on first use: one of them makes it, all get it.
        if (FrameRun.Active)
            lock (_services) return GetServiceNow(create);
        return GetServiceNow(create);
    }

    T GetServiceNow<T>(Func<Runtime, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class
    {
        if (FrameRun.Active)
            lock (_services) return _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
        return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Pictures over every scene (the intro movie, ads), drawn after the scene's UI in the order added.</summary>
    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>
    /// True in a frame in which an overlay holds the player's input (or let go of it this frame): the scene's UI gets
    /// no pointer events and menus ignore their keys, so the press that closes an overlay does nothing else.
    /// </summary>
    public bool InputCaptured => _inputCaptured;

    public Scene ActiveScene => _active ?? throw new InvalidOperationException("No scene is active.");
    public bool HasActiveScene => _active is not null;
    public string ActiveSceneName => _active?.Name ?? "";

    internal void Attach(Scene scene)
    {
        if (_active is not null) return;
        _active = scene;
        _accumulator = 0;
    }

    /// <summary>Leaves the current scene at the end of this frame and builds the named one.</summary>
    public void LoadScene(string name)
    {
        if (SceneSource is null)
        {
            Log.Error($"Cannot load scene \"{name}\": no scene source is set.");
            return;
        }
        _pendingLoad = name;
    }

    public void ReloadScene() => LoadScene(ActiveSceneName);

    public void Quit() => QuitRequested = true;

    /// <summary>Builds the named scene now and makes it active (the program's first scene).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (SceneSource is null) throw new InvalidOperationException("No scene source is set.");
        var old = _active;
        _active = null;
        Scene scene;
        try
        {
            scene = SceneSource(this, name);
        }
        catch
        {
            _active = old; // a broken file leaves the running scene as it was
            throw;
        }
        old?.Unload();
        _active = scene;
        _accumulator = 0;
        SceneActivated?.Invoke(scene);
        return scene;
    }

    /// <summary>One frame of the game: input, physics steps, per-frame calls, sequences, late calls, drawing, audio, destruction.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        var scene = ActiveScene;
        var time = Time;
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        float scaled = dt * time.TimeScale;

        time.FrameCount++; // the number of the frame now running
        time.UnscaledDeltaTime = dt;
        time.UnscaledTime += dt;

        Input.BeginFrame(dt);
        UpdateOverlays(dt);
        // The cursor is the menu's while one holds the game or the input.
        if (Paused || _inputCaptured) Input.KeepCursorFree();
        // Read after the overlays: the press that opens a pause menu holds this very frame.
        if (!Paused) time.GameTime += scaled;
        if (Paused)
        {
            HeldFrame(scene, time);
            return;
        }
        time.DeltaTime = scaled;
        scene.RunSystems(FramePhase.FrameBegin, scaled);
        scene.RunPendingStarts();

        // Physics steps owed by the scaled time; a long stall drops the backlog past the cap.
        float step = time.FixedDeltaTime;
        _accumulator += scaled;
        int steps = 0;
        while (_accumulator + 1e-7 >= step && steps < time.MaxStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            RunPhysicsStep(scene, step);
            if (scene.HasPendingStarts) scene.RunPendingStarts();
        }
        if (_accumulator >= step) _accumulator %= step;
        if (_accumulator < 0) _accumulator = 0;
        time.StepInterpolation = step > 0f ? (float)Math.Clamp(_accumulator / step, 0, 1) : 0f;

        time.DeltaTime = scaled;
        if (scene.HasPendingStarts) scene.RunPendingStarts();
        _updateCalls.Run(scene, scene.UpdateList, Workers);
        scene.Sequences.Resume();
        _lateUpdateCalls.Run(scene, scene.LateUpdateList, Workers);

        scene.RunSystems(FramePhase.Render, scaled);
        scene.RunSystems(FramePhase.UI, scaled);
        scene.RunSystems(FramePhase.Audio, scaled);
        scene.RunSystems(FramePhase.FrameEnd, scaled);
        scene.ProcessDestroyQueue();

        LoadPending();
    }

    // A held frame: the scene is drawn as it stands and the run's overlays work; the scene's own work waits.
    void HeldFrame(Scene scene, Time time)
    {
        time.DeltaTime = 0f;
        scene.RunSystems(FramePhase.FrameBegin, 0f);
        scene.RunSystems(FramePhase.Render, 0f);
        scene.RunSystems(FramePhase.UI, 0f);
        scene.RunSystems(FramePhase.Audio, 0f);
        scene.RunSystems(FramePhase.FrameEnd, 0f);
        LoadPending();
    }

    void LoadPending()
    {
        if (_pendingLoad is not null)
        {
            string name = _pendingLoad;
            _pendingLoad = null;
            try
            {
                LoadSceneNow(name);
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                Log.Info($"Scene \"{name}\" was not loaded; \"{ActiveSceneName}\" goes on.");
            }
        }
    }

    void UpdateOverlays(float unscaledDt)
    {
        bool captured = false;
        int n = _overlays.Count;
        if (n > 0)
        {
            // A pass over a copy: an overlay may remove itself (or add another) while it runs.
            if (_overlayPass.Length < n) _overlayPass = new IScreenOverlay[Math.Max(4, n * 2)];
            _overlays.CopyTo(_overlayPass);
            for (int i = 0; i < n; i++)
            {
                var o = _overlayPass[i];
                bool held = o.CapturesInput;
                try
                {
                    o.Update(this, unscaledDt);
                }
                catch (Exception e)
                {
                    Log.Error($"{o.GetType().Name} failed and was closed: {e.GetType().Name}: {e.Message}");
                    _overlays.Remove(o);
                    if (RethrowComponentExceptions) throw;
                }
                captured |= held || o.CapturesInput;
            }
            Array.Clear(_overlayPass, 0, n);
        }
        _inputCaptured = captured;
    }

    readonly FixedStepCalls _fixedStepCalls = new();
    readonly FrameCalls _updateCalls = new(late: false), _lateUpdateCalls = new(late: true);

    /// <summary>Per-frame and late-frame calls made so far in runs across threads (tests check the work went there).</summary>
    internal long FrameCallsTogether => _updateCalls.CallsTogether + _lateUpdateCalls.CallsTogether;

    void RunPhysicsStep(Scene scene, float step)
    {
        var time = Time;
        time.InFixedStep = true;
        time.DeltaTime = step;
        time.FixedTime += step;
        _fixedStepCalls.Run(scene, Workers);
        scene.RunSystems(FramePhase.PhysicsStep, step);
        time.InFixedStep = false;
    }

    /// <summary>Runs frames of a fixed length with no window, as tests and tools do.</summary>
    public void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(frameTime);
    }

    /// <summary>Runs frames until this much unscaled time has passed.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / frameTime);
        RunFrames(frames, frameTime);
    }
}

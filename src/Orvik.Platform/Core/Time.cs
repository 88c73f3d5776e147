// Game time: the frame's delta, the fixed physics step, the time scale and the running clocks.
namespace Orvik.Platform;

public sealed class Time
{
    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the last frame (or the fixed step while physics steps run).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds since the last frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value > 0f ? value : _fixedDeltaTime;
    }

    /// <summary>0 freezes the game (physics, sequences); 1 is real time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : _timeScale;
    }

    /// <summary>Scaled seconds since the scene started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Scaled time of the last physics step that ran.</summary>
    public double FixedTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Number of the frame now running (1 for the first); between frames, of the last one.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>True while physics-step callbacks run, where DeltaTime is the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>How far the frame is between the last two physics steps, 0..1 (pose interpolation).</summary>
    public float StepInterpolation { get; internal set; }

    public float GameTimeF => (float)GameTime;
}

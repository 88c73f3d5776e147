// The scene's audio service: in the frame's audio phase it moves the mixer's listener to the listener that
// hears, applies that listener's filters and lets every active source follow its object. The mixer itself
// belongs to the runtime, so it and the master volume outlive scene changes; the desktop program pulls
// sound from it after each frame (AudioSystem.MixerOf(runtime).Render), tests do the same into arrays.

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvik.Platform.Audio;

public sealed class AudioSystem : ISceneSystem, IDisposable, IParallelWork
{
    static readonly ConditionalWeakTable<Runtime, AudioMixer> Mixers = new();

    readonly List<AudioSource> sources = new();
    // The enabled sources that may sound or move their voice: a silent source without Doppler has nothing to follow
    // and leaves this list until it plays again (a thousand cars' horns, knocks and skids wait like this).
    readonly List<AudioSource> awake = new();
    readonly List<AudioListener> listeners = new();
    Vector3 lastListenerPosition;
    AudioListener? lastListener;

    AudioSystem(Scene scene) => Mixer = MixerOf(scene.Runtime);

    /// <summary>The runtime's one mixer, made at 44100 Hz on first use.</summary>
    public static AudioMixer MixerOf(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Mixers.GetValue(runtime, static _ => new AudioMixer());
    }

    /// <summary>The scene's audio system, made on first use.</summary>
    public static AudioSystem Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetService(static s => new AudioSystem(s));
    }

    public AudioMixer Mixer { get; }

    /// <summary>Master volume 0..1 of everything heard; kept across scenes.</summary>
    public float ListenerVolume
    {
        get => Mixer.Listener.Volume;
        set => Mixer.Listener.Volume = value;
    }

    /// <summary>Fades the whole mix out and holds every sound where it is until cleared.</summary>
    public bool Paused
    {
        get => Mixer.Listener.Paused;
        set => Mixer.Listener.Paused = value;
    }

    /// <summary>The listener that hears: the most recently enabled of the active ones.</summary>
    public AudioListener? ActiveListener => listeners.Count > 0 ? listeners[^1] : null;

    public int Order => 0;

    public void Run(Scene scene, FramePhase phase, float dt)
    {
        if (phase != FramePhase.Audio)
            return;
        UpdateListener(dt);
        // Each source follows its own object into its own voice: a thousand cars' sources go across threads.
        var workers = scene.Runtime.Workers;
        if (workers.Threads > 1 && awake.Count >= ParallelSources)
        {
            followDt = dt;
            workers.For(awake.Count, this);
            // Those fallen silent leave after the run, from the end, so the ones still to look at keep their slots.
            for (int i = awake.Count - 1; i >= 0; i--)
                if (awake[i].FellSilent) Sleep(awake[i]);
            return;
        }
        for (int i = 0; i < awake.Count;)
        {
            var source = awake[i];
            if (source.Follow(dt)) i++;
            else Sleep(source); // the last one fills its slot and is followed next
        }
    }

    /// <summary>The source may sound from now on: it is followed each frame until it falls silent.</summary>
    internal void Wake(AudioSource source)
    {
        // Sources start playing from per-frame calls running across threads; the order they join in does not
        // matter, each follows its own object.
        lock (awake)
        {
            int slot = source.AwakeSlot;
            if ((uint)slot < (uint)awake.Count && ReferenceEquals(awake[slot], source))
                return;
            if ((uint)source.SystemSlot >= (uint)sources.Count || !ReferenceEquals(sources[source.SystemSlot], source))
                return;
            source.AwakeSlot = awake.Count;
            awake.Add(source);
        }
    }

    void Sleep(AudioSource source)
    {
        lock (awake) SleepLocked(source);
    }

    void SleepLocked(AudioSource source)
    {
        int slot = source.AwakeSlot;
        if ((uint)slot >= (uint)awake.Count || !ReferenceEquals(awake[slot], source))
            return;
        var last = awake[^1];
        awake[slot] = last;
        last.AwakeSlot = slot;
        awake.RemoveAt(awake.Count - 1);
        source.AwakeSlot = -1;
    }

    const int ParallelSources = 64;
    float followDt;

    void IParallelWork.Run(int index, int worker)
    {
        // Sources of one car read its poses at once: a pose not yet made is made whole under a lock.
        FrameRun.EnterReading();
        try
        {
            var source = awake[index];
            source.FellSilent = !source.Follow(followDt);
        }
        finally
        {
            FrameRun.Enter(null, null, 0, null);
        }
    }

    void UpdateListener(float dt)
    {
        MixerListener ears = Mixer.Listener;
        AudioListener? active = ActiveListener;
        if (active is null)
        {
            // Between cameras there may be a frame with none: keep the last pose rather than cut the sound.
            ears.Velocity = Vector3.Zero;
            Mixer.LowPass.Enabled = false;
            Mixer.Distortion.Enabled = false;
            lastListener = null;
            return;
        }

        Transform t = active.Transform;
        Vector3 position = t.Position;
        // A new listener is a jump, not a movement.
        ears.Velocity = dt > 0f && ReferenceEquals(active, lastListener) ? (position - lastListenerPosition) / dt : Vector3.Zero;
        lastListener = active;
        lastListenerPosition = position;
        ears.Position = position;
        ears.Forward = t.Forward;
        ears.Up = t.Up;

        // A listener without a filter turns it off and leaves its last values, so nothing jumps when it fades out.
        if (active.GetComponent<AudioLowPassFilter>() is { } lowPass)
            Mixer.LowPass = lowPass.Settings;
        else
            Mixer.LowPass.Enabled = false;
        if (active.GetComponent<AudioDistortionFilter>() is { } distortion)
            Mixer.Distortion = distortion.Settings;
        else
            Mixer.Distortion.Enabled = false;
    }

    internal void Add(AudioSource source)
    {
        // Sources switch on and off with their objects all the time (skids, bumps): each knows its slot, so adding
        // and removing cost the same with twenty sources as with twenty thousand.
        int slot = source.SystemSlot;
        if ((uint)slot < (uint)sources.Count && ReferenceEquals(sources[slot], source))
            return;
        source.SystemSlot = sources.Count;
        sources.Add(source);
        Wake(source);
    }

    internal void Remove(AudioSource source)
    {
        int slot = source.SystemSlot;
        if ((uint)slot >= (uint)sources.Count || !ReferenceEquals(sources[slot], source))
            return;
        Sleep(source);
        // Each source follows its own object, so their order does not matter: the last one fills the gap.
        var last = sources[^1];
        sources[slot] = last;
        last.SystemSlot = slot;
        sources.RemoveAt(sources.Count - 1);
        source.SystemSlot = -1;
    }

    internal void Add(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void Remove(AudioListener listener) => listeners.Remove(listener);

    /// <summary>The scene is gone: its sounds stop and leave the mixer.</summary>
    public void Dispose()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].Release();
            sources[i].SystemSlot = -1;
            sources[i].AwakeSlot = -1;
        }
        sources.Clear();
        awake.Clear();
        listeners.Clear();
        Mixer.LowPass.Enabled = false;
        Mixer.Distortion.Enabled = false;
    }
}

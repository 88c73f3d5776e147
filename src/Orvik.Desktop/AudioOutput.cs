// Feeds the platform's mixer to the sound card through a raylib audio stream, pulled on the game thread after
// each frame. Without a device the mix still runs at the pace of the game clock into a scratch buffer, so
// sounds end, loops wrap and "is playing" stays true to what would be heard: the game is silent, not frozen.
using Orvik.Platform.Audio;
using Raylib_cs;

namespace Orvik.Desktop;

public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: raylib keeps two, so this is the latency (about 23 ms each at 44.1 kHz).</summary>
    public const int BufferFrames = 1024;

    /// <summary>A stall longer than this is not caught up on (the sound would only come late).</summary>
    const float MaxCatchUpSeconds = 0.25f;

    readonly AudioMixer _mixer;
    readonly float[] _buffer = new float[BufferFrames * 2];
    AudioStream _stream;
    bool _ownsDevice, _disposed;
    double _owedFrames;

    public AudioOutput(AudioMixer mixer, bool openDevice = true)
    {
        _mixer = mixer;
        if (!openDevice) return;
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = Raylib.IsAudioDeviceReady();
        }
        if (!Raylib.IsAudioDeviceReady()) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        // 32-bit samples are floats to raylib, which is what the mixer writes.
        _stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, (uint)mixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _stream = default;
            return;
        }
        Raylib.PlayAudioStream(_stream);
        HasDevice = true;
    }

    /// <summary>Sound goes to a real (or the system's null) device; false means the game runs silent.</summary>
    public bool HasDevice { get; }

    /// <summary>Frames rendered so far, heard or not.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>After each frame: tops the device's buffers up, or (silent) renders the frame's share of time.</summary>
    public void Pump(float frameSeconds)
    {
        if (_disposed) return;
        if (HasDevice)
        {
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                _mixer.Render(_buffer);
                fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
                FramesRendered += BufferFrames;
            }
            return;
        }
        if (!(frameSeconds > 0f)) return;
        _owedFrames += Math.Min(frameSeconds, MaxCatchUpSeconds) * _mixer.SampleRate;
        while (_owedFrames >= 1)
        {
            int frames = (int)Math.Min(_owedFrames, BufferFrames);
            _mixer.Render(_buffer.AsSpan(0, frames * 2));
            _owedFrames -= frames;
            FramesRendered += frames;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (HasDevice) Raylib.UnloadAudioStream(_stream);
        if (_ownsDevice) Raylib.CloseAudioDevice();
    }
}

// The full-screen movie player: plays a video from assets/ over everything on a background colour, with its own
// clock in unscaled time, and (in the cancel-on-input mode) stops at the first key, click, touch or gamepad button. Frames come from
// the video service off the frame loop; a frame not decoded in time is simply shown late, the game never waits.
// Without the ffmpeg program, or with a missing or broken file, the movie is skipped with one log line.
using System.Numerics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Platform.Video;

public enum MovieControlMode
{
    /// <summary>Plays to the end; input does not stop it.</summary>
    Hidden,
    /// <summary>Any key, mouse button or touch stops it.</summary>
    CancelOnInput,
}

public sealed class MoviePlayer : IScreenOverlay
{
    /// <summary>A stall longer than this does not jump the movie ahead.</summary>
    const float MaxStep = 0.1f;
    /// <summary>Seconds a movie may take to show its first frame before it is given up.</summary>
    const float OpenTimeout = 10f;

    readonly Runtime _runtime;
    readonly HashSet<string> _played = new(StringComparer.Ordinal);
    (string Path, IVideoDecoder Decoder, VideoStream Stream)? _ahead;
    VideoStream? _stream;
    Texture2D? _frame;
    string _path = "";
    MovieControlMode _mode;
    Color _background = Color.Black;
    double _clock;
    float _waited;
    long _framesTaken;
    bool _warnedNoDecoder;

    MoviePlayer(Runtime runtime) => _runtime = runtime;

    public static MoviePlayer For(Runtime runtime) => runtime.GetService(static r => new MoviePlayer(r));

    /// <summary>The video service; the ffmpeg decoder when the program is installed. Tests may set their own.</summary>
    public IVideoDecoder? Decoder { get; set; } = FfmpegVideoDecoder.IsInstalled(out _) ? new FfmpegVideoDecoder() : null;

    public bool IsPlaying => _stream is not null;
    /// <summary>The frame on the screen (top row first in memory).</summary>
    public Texture2D? Frame => _frame;
    public long FramesShown { get; private set; }
    /// <summary>Whether the last movie was stopped by the player rather than ending.</summary>
    public bool WasCancelled { get; private set; }
    public string CurrentPath => _path;

    /// <summary>Whether a movie of this path was started in this run (played, skipped or failed).</summary>
    public bool HasPlayed(string assetPath) => _played.Contains(assetPath);

    /// <summary>Raised once when a movie ends, is cancelled or is skipped.</summary>
    public event Action<MoviePlayer>? Finished;

    /// <summary>
    /// Starts decoding a movie that is about to be played (the intro, while the program's window opens), so that its
    /// first picture is there sooner: the next Play of that path with the same decoder takes it up, from its first
    /// frame; a Play of anything else drops it. Without a decoder or a file it does nothing (Play says why).
    /// </summary>
    public void DecodeAhead(string assetPath)
    {
        DropAhead();
        if (Decoder is null) return;
        try
        {
            string full = _runtime.Assets.FullPath(assetPath);
            if (!File.Exists(full)) return;
            _ahead = (assetPath, Decoder, Decoder.Open(full));
        }
        catch (AssetException)
        {
        }
    }

    VideoStream? TakeAhead(string assetPath)
    {
        var ahead = _ahead;
        _ahead = null;
        if (ahead is not { } a) return null;
        if (a.Path == assetPath && ReferenceEquals(a.Decoder, Decoder)) return a.Stream;
        a.Stream.Dispose();
        return null;
    }

    void DropAhead() => TakeAhead("")?.Dispose();

    /// <summary>Starts a movie (a path under assets/). False when it cannot be played; that has been logged.</summary>
    public bool Play(string assetPath, Color background, MovieControlMode mode)
    {
        Stop(cancelled: false, raise: false);
        var ahead = TakeAhead(assetPath);
        if (ahead is not null && !File.Exists(_runtime.Assets.FullPath(assetPath)))
        {
            ahead.Dispose();
            ahead = null;
        }
        _played.Add(assetPath);
        _path = assetPath;
        _mode = mode;
        _background = background;
        WasCancelled = false;
        string full;
        try
        {
            full = _runtime.Assets.FullPath(assetPath);
        }
        catch (AssetException e)
        {
            _runtime.Log.Error($"{e.Message} The movie is skipped.");
            Finished?.Invoke(this);
            return false;
        }
        if (!File.Exists(full))
        {
            _runtime.Log.Error($"The movie file assets/{assetPath} does not exist; it is skipped.");
            Finished?.Invoke(this);
            return false;
        }
        if (Decoder is null)
        {
            if (!_warnedNoDecoder)
                _runtime.Log.Warning($"The movie assets/{assetPath} is skipped: the ffmpeg program is not installed.");
            _warnedNoDecoder = true;
            Finished?.Invoke(this);
            return false;
        }
        // The movie draws in the running scene's UI; a scene without a canvas gets its UI made now.
        if (_runtime.HasActiveScene) UISystem.For(_runtime.ActiveScene);
        _stream = ahead ?? Decoder.Open(full);
        _clock = 0;
        _waited = 0;
        _framesTaken = 0;
        FramesShown = 0;
        _runtime.AddOverlay(this);
        return true;
    }

    /// <summary>Stops the movie now (as the player's cancel does).</summary>
    public void Stop() => Stop(cancelled: true, raise: true);

    void Stop(bool cancelled, bool raise)
    {
        if (_stream is null) return;
        _stream.Dispose();
        _stream = null;
        WasCancelled = cancelled;
        _runtime.RemoveOverlay(this);
        if (raise) Finished?.Invoke(this);
    }

    public bool CapturesInput => _stream is not null;

    /// <summary>A playing movie is drawn on its background over the whole screen; an opaque one hides the scene.</summary>
    public bool HidesScene => _stream is not null && _background.A >= 1f;

    public void Update(Runtime runtime, float unscaledDeltaTime)
    {
        var s = _stream;
        if (s is null) return;
        if (_mode == MovieControlMode.CancelOnInput && AnyPress(runtime.Input))
        {
            Stop(cancelled: true, raise: true);
            return;
        }
        switch (s.State)
        {
            case VideoState.Failed:
                runtime.Log.Error($"The movie assets/{_path} could not be played ({s.Problem}); it is skipped.");
                Stop(cancelled: false, raise: true);
                return;
            case VideoState.Opening:
                _waited += unscaledDeltaTime;
                if (_waited > OpenTimeout)
                {
                    runtime.Log.Error($"The movie assets/{_path} did not start within {OpenTimeout:0} s; it is skipped.");
                    Stop(cancelled: false, raise: true);
                }
                return;
        }

        EnsureFrameTexture(s);
        // The clock starts with the first frame, so a slow start does not eat the opening.
        if (_framesTaken > 0) _clock += MathF.Min(MathF.Max(unscaledDeltaTime, 0f), MaxStep);
        long due = Math.Max(1, (long)Math.Floor(_clock * s.FramesPerSecond) + 1);
        bool took = false;
        while (_framesTaken < due && s.TryReadFrame(_frame!.RawPixels))
        {
            _framesTaken++;
            took = true;
        }
        if (took)
        {
            _frame!.Apply();
            FramesShown++;
        }
        if (s.IsDrained && _framesTaken < due) Stop(cancelled: false, raise: true);
    }

    void EnsureFrameTexture(VideoStream s)
    {
        if (_frame is not null && _frame.Width == s.Width && _frame.Height == s.Height) return;
        _frame = new Texture2D(s.Width, s.Height, "movie", mipMaps: false)
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
    }

    static bool AnyPress(Input input)
    {
        if (input.AnyKeyDown) return true;
        var touches = input.Pointers;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Down && touches[i].Id != Input.MousePointerId) return true;
        for (int pad = 0; pad < Input.MaxGamepads; pad++)
        {
            if (!input.IsGamepadConnected(pad)) continue;
            for (var b = GamepadButton.South; b <= GamepadButton.DpadRight; b++)
                if (input.GetGamepadButtonDown(pad, b)) return true;
        }
        return false;
    }

    public void Emit(UIDrawList list, Runtime runtime, in Rect screen)
    {
        if (_stream is null) return;
        var size = screen.Size;
        Quad(list, 0, 0, size.X, size.Y, null, _background, screen);
        if (_frame is null || FramesShown == 0) return;
        // Fitted inside the screen with its shape kept; the rest is the background.
        float aspect = (float)_frame.Width / _frame.Height;
        float w = size.X, h = w / aspect;
        if (h > size.Y) { h = size.Y; w = h * aspect; }
        Quad(list, (size.X - w) * 0.5f, (size.Y - h) * 0.5f, w, h, _frame, Color.White, screen);
    }

    void Quad(UIDrawList list, float x, float y, float w, float h, Texture? tex, Color color, in Rect clip)
    {
        // The frame's rows are stored top first, so the top edge samples v = 0.
        var tl = new UIVertex(new Vector2(x, y), new Vector2(0, 0), color);
        var tr = new UIVertex(new Vector2(x + w, y), new Vector2(1, 0), color);
        var br = new UIVertex(new Vector2(x + w, y + h), new Vector2(1, 1), color);
        var bl = new UIVertex(new Vector2(x, y + h), new Vector2(0, 1), color);
        list.AddQuad(bl, tl, tr, br, tex, clip, this);
    }
}

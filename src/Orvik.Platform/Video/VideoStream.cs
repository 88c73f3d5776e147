// The video service: a decoder opens a file and hands back its frames one by one, decoded away from the frame loop.
namespace Orvik.Platform.Video;

public enum VideoState { Opening, Playing, Ended, Failed }

public interface IVideoDecoder
{
    /// <summary>Starts decoding a file in the background; the stream says when its frames come.</summary>
    VideoStream Open(string fullPath);
}

/// <summary>A video being decoded. Frames are RGBA8, top row first. Never blocks the caller.</summary>
public abstract class VideoStream : IDisposable
{
    public VideoState State { get; protected set; } = VideoState.Opening;
    /// <summary>Why it failed, when it did.</summary>
    public string? Problem { get; protected set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public double FramesPerSecond { get; protected set; }

    /// <summary>Copies the next decoded frame into the span (Width x Height x 4 bytes); false when none is ready yet.</summary>
    public abstract bool TryReadFrame(Span<byte> rgba);

    /// <summary>True once decoding has ended and every decoded frame has been read.</summary>
    public abstract bool IsDrained { get; }

    public abstract void Dispose();
}

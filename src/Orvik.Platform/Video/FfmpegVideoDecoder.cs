// Decodes videos with the ffmpeg program (through FFMpegCore) on a worker thread into a few reused frame buffers.
// The game thread only takes finished frames; a full set of buffers makes the decoder wait, not the game.
using System.Collections.Concurrent;
using FFMpegCore;
using FFMpegCore.Pipes;

namespace Orvik.Platform.Video;

/// <summary>
/// Probes a video with ffprobe, then has ffmpeg write raw RGBA bytes into a pipe that is cut into
/// whole frames. Open starts one worker thread per stream, and a fixed set of buffers circulates
/// between two queues. The sink fills a buffer from _free and queues it in _ready; TryReadFrame
/// copies it out and gives it back. When no buffer is free the sink blocks, which holds back the
/// pipe. The end shows through IsDrained, as State stays Playing.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Whether the ffmpeg and ffprobe programs are on the PATH.</summary>
    public static bool IsInstalled(out string? missing)
    {
        missing = null;
        foreach (var program in new[] { "ffmpeg", "ffprobe" })
            if (FindOnPath(program) is null) { missing = program; return false; }
        return true;
    }

    static string? FindOnPath(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        string[] names = OperatingSystem.IsWindows() ? [program + ".exe"] : [program];
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var n in names)
            {
                string full = Path.Combine(dir, n);
                if (File.Exists(full)) return full;
            }
        return null;
    }

    /// <summary>Frames decoded ahead of the one shown.</summary>
    public int Buffers { get; init; } = 4;

    /// <summary>
    /// At least two buffers, so one can be filled while another waits to be read; a Buffers of 0 or
    /// -1 also becomes 2.
    /// </summary>
    public VideoStream Open(string fullPath) => new FfmpegStream(fullPath, Math.Max(2, Buffers));

    sealed class FfmpegStream : VideoStream
    {
        readonly BlockingCollection<byte[]> _ready;
        readonly BlockingCollection<byte[]> _free;
        readonly CancellationTokenSource _cancel = new();
        readonly int _buffers;
        volatile bool _decoderDone;

        public FfmpegStream(string path, int buffers)
        {
            _buffers = buffers;
            _ready = new BlockingCollection<byte[]>(new ConcurrentQueue<byte[]>(), buffers);
            _free = new BlockingCollection<byte[]>(new ConcurrentQueue<byte[]>(), buffers);
            var worker = new Thread(() => Decode(path)) { IsBackground = true, Name = "Video decoder" };
            worker.Start();
        }

        void Decode(string path)
        {
            try
            {
                var info = FFProbe.Analyse(path);
                var video = info.PrimaryVideoStream ?? throw new InvalidDataException("the file holds no video stream");
                if (video.Width is not > 0 || video.Height is not > 0) throw new InvalidDataException($"the video's size {video.Width}x{video.Height} is not usable");
                Width = (int)video.Width;
                Height = (int)video.Height;
                double fps = video.AverageFrameRate;
                // A rate of 0, NaN or infinity becomes 25, because the movie player multiplies its
                // clock by it to find the frame due.
                FramesPerSecond = fps > 0 && double.IsFinite(fps) ? fps : 25;
                // The buffers can only be made once the probe has given the size: 640x480 takes
                // 1,228,800 bytes each. Their number bounds how far decoding runs ahead.
                for (int i = 0; i < _buffers; i++) _free.Add(new byte[Width * Height * 4]);
                // Set after the size, rate and buffers, so that a reader that sees Playing can
                // size its frame from Width and Height.
                State = VideoState.Playing;
                using var sink = new FrameSink(this, Width * Height * 4);
                FFMpegArguments
                    .FromFileInput(path)
                    .OutputToPipe(new StreamPipeSink(sink), o => o.WithVideoCodec("rawvideo").ForceFormat("rawvideo").WithCustomArgument("-pix_fmt rgba"))
                    .CancellableThrough(_cancel.Token)
                    .ProcessSynchronously(throwOnError: true);
            }
            catch (Exception e) when (!_cancel.IsCancellationRequested)
            {
                Problem = Flatten(e);
                State = VideoState.Failed;
            }
            catch (Exception)
            {
                // Stopped on purpose: nothing to report.
            }
            finally
            {
                // Runs on success, failure and cancel alike. The last frame is queued by now, so
                // once this flag is set _ready can only shrink.
                _decoderDone = true;
                _ready.CompleteAdding();
            }
        }

        static string Flatten(Exception e)
        {
            // An outer exception with a blank message gives way to its inner one; the type name
            // stands in when no message has text.
            var inner = e;
            while (inner.InnerException is not null && string.IsNullOrWhiteSpace(inner.Message)) inner = inner.InnerException;
            string text = inner.Message.Trim();
            // ffmpeg's own error text can run to many lines; its last line says what went wrong.
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return lines.Length == 0 ? inner.GetType().Name : lines[^1];
        }

        public override bool TryReadFrame(Span<byte> rgba)
        {
            // Takes without waiting. False means either not decoded yet or finished, and IsDrained
            // tells the two apart.
            if (!_ready.TryTake(out var frame)) return false;
            frame.AsSpan(0, Math.Min(frame.Length, rgba.Length)).CopyTo(rgba);
            if (!_free.IsAddingCompleted) _free.TryAdd(frame);
            return true;
        }

        /// <summary>
        /// The flag is read before the count: the other way round, a last frame queued between the
        /// two reads could be missed.
        /// </summary>
        public override bool IsDrained => _decoderDone && _ready.Count == 0;

        public override void Dispose()
        {
            // Cancelling comes first: it wakes a worker blocked on a queue and makes the catch
            // filter see a deliberate stop. Were _free completed first, a waiting Take could throw
            // and be recorded as a failure.
            _cancel.Cancel();
            _free.CompleteAdding();
        }

        /// <summary>Cuts ffmpeg's byte stream into frames.</summary>
        sealed class FrameSink : Stream
        {
            readonly FfmpegStream _owner;
            readonly int _frameBytes;
            byte[]? _current;
            int _filled;

            public FrameSink(FfmpegStream owner, int frameBytes)
            {
                _owner = owner;
                _frameBytes = frameBytes;
            }

            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> data)
            {
                var token = _owner._cancel.Token;
                // Writes need not line up with frames, so _current and _filled carry a part-filled
                // frame over to the next call. With 16-byte frames, a write of 40 bytes queues two
                // frames and leaves 8 bytes in a third buffer. A frame still incomplete at the end
                // is never queued.
                while (data.Length > 0)
                {
                    _current ??= _owner._free.Take(token);
                    int n = Math.Min(data.Length, _frameBytes - _filled);
                    data[..n].CopyTo(_current.AsSpan(_filled));
                    _filled += n;
                    data = data[n..];
                    if (_filled < _frameBytes) continue;
                    _owner._ready.Add(_current, token);
                    _current = null;
                    _filled = 0;
                }
            }

            /// <summary>
            /// Runs synchronously, so a wait for a free buffer blocks the pipe's copying; that wait
            /// ends through the stream's own token, not the one passed in.
            /// </summary>
            public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            {
                Write(buffer.AsSpan(offset, count));
                return Task.CompletedTask;
            }

            public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
            {
                Write(buffer.Span);
                return ValueTask.CompletedTask;
            }

            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }
}

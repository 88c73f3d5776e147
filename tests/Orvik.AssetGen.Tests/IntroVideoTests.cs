// The committed intro video against what AssetGen renders: decoded through the game's own decoder, every frame is
// there and sampled frames keep their mean colour through MPEG-1; a file that is not a video fails with its reason.
using System.Diagnostics;
using Orvik.AssetGen.Shell;
using Orvik.Platform;
using Orvik.Platform.Video;

namespace Orvik.AssetGen.Tests;

/// <summary>
/// Runs the real decoder on the intro video and on a text file, and is skipped where ffmpeg or
/// ffprobe is missing. Both tests go through DecodeAll, which polls a stream until it fails, is
/// drained or a minute has passed, and leaves disposing it to the caller. The first compares the
/// frame count and colour means with freshly rendered frames; the second expects a failure with a
/// reason.
/// </summary>
public class IntroVideoTests
{
    static List<byte[]> DecodeAll(string path, out VideoStream stream)
    {
        stream = new FfmpegVideoDecoder().Open(path);
        var frames = new List<byte[]>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (stream.State == VideoState.Failed) break;
            if (stream.Width > 0)
            {
                var buf = new byte[stream.Width * stream.Height * 4];
                // IsDrained is asked only after a read gave nothing, so frames still queued when
                // decoding ends are collected first.
                if (stream.TryReadFrame(buf)) { frames.Add(buf); continue; }
                if (stream.IsDrained) break;
            }
            Thread.Sleep(1);
        }
        return frames;
    }

    [SkippableFact]
    public void Decoded_frames_match_the_rendered_ones_in_mean_colour()
    {
        Skip.IfNot(FfmpegVideoDecoder.IsInstalled(out string? missing), $"the {missing} program is not installed");
        string path = Path.Combine(AssetStore.FindDefaultRoot(), "video", "ParticleOrb.mpg");
        var frames = DecodeAll(path, out var stream);
        using (stream)
        {
            // Still Playing after the last frame: the decoder signals the end through IsDrained,
            // not through State.
            Assert.Equal(VideoState.Playing, stream.State);
            Assert.Equal((IntroVideo.Width, IntroVideo.Height), (stream.Width, stream.Height));
            Assert.Equal(IntroVideo.Fps, stream.FramesPerSecond, 3);
        }
        // Checked before the sampling below, which indexes up to frame 95.
        Assert.Equal(IntroVideo.Frames, frames.Count);
        var seeds = IntroVideo.Seeds(Program.DefaultSeed);
        foreach (int k in new[] { 10, 35, 60, 75, 95 })
        {
            var rendered = IntroVideo.RenderFrame(k, seeds);
            var decoded = frames[k];
            for (int c = 0; c < 3; c++)
            {
                double a = 0, b = 0;
                for (int i = 0; i < IntroVideo.Width * IntroVideo.Height; i++)
                {
                    // Rendered pixels take 3 bytes and decoded ones 4, so channel 1 of pixel 2 is
                    // at 7 and at 9; alpha is not compared.
                    a += rendered[3 * i + c];
                    b += decoded[4 * i + c];
                }
                int n = IntroVideo.Width * IntroVideo.Height;
                // Means are compared because lossy coding shifts single pixels; 3.0 is on the 0 to
                // 255 scale.
                Assert.True(Math.Abs(a / n - b / n) < 3.0, $"frame {k} channel {c}: rendered mean {a / n:F2}, decoded {b / n:F2}");
            }
        }
    }

    [SkippableFact]
    public void A_file_that_is_not_a_video_fails_with_the_reason()
    {
        Skip.IfNot(FfmpegVideoDecoder.IsInstalled(out string? missing), $"the {missing} program is not installed");
        string path = Path.Combine(Path.GetTempPath(), $"orvik-not-a-video-{Guid.NewGuid():N}.mpg");
        File.WriteAllText(path, "this is text, not MPEG");
        try
        {
            var frames = DecodeAll(path, out var stream);
            using (stream)
            {
                Assert.Empty(frames);
                Assert.Equal(VideoState.Failed, stream.State);
                Assert.False(string.IsNullOrWhiteSpace(stream.Problem));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}

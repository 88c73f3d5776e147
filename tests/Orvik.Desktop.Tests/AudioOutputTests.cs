// Sound output without a sound card: the mix still runs with the game clock, so sounds end and loops move on.
using Orvik.Platform.Audio;

namespace Orvik.Desktop.Tests;

public class AudioOutputTests
{
    static AudioVoice Tone(AudioMixer mixer, float seconds, bool loop)
    {
        var v = mixer.CreateVoice();
        v.Clip = AudioClip.FromFunction("tone", 44100, seconds, t => 0.5f * MathF.Sin((float)(2 * Math.PI * 440 * t)));
        v.Loop = loop;
        v.Play();
        return v;
    }

    [Fact]
    public void WithoutADeviceASoundPlaysForItsLengthOfGameTimeAndEnds()
    {
        var mixer = new AudioMixer();
        using var output = new AudioOutput(mixer, openDevice: false);
        Assert.False(output.HasDevice);
        var shot = Tone(mixer, 0.5f, loop: false);
        var loop = Tone(mixer, 0.2f, loop: true);
        for (int frame = 0; frame < 27; frame++) output.Pump(1f / 60f); // 0.45 s
        Assert.True(shot.IsPlaying);
        for (int frame = 0; frame < 6; frame++) output.Pump(1f / 60f); // 0.55 s
        Assert.False(shot.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0.14f, 0.16f); // 0.55 s into a 0.2 s loop
        Assert.InRange(output.FramesRendered, 33 * 735 - 1, 33 * 735 + 1);
    }

    [Fact]
    public void ALongStallIsNotCaughtUpOnAndOddFrameTimesAddUp()
    {
        var mixer = new AudioMixer();
        using var output = new AudioOutput(mixer, openDevice: false);
        output.Pump(3f);
        Assert.InRange(output.FramesRendered, 0.25 * 44100 - 1, 0.25 * 44100);
        long before = output.FramesRendered;
        for (int i = 0; i < 700; i++) output.Pump(1f / 70f); // 10 s in frames that are no whole number of samples
        Assert.InRange(output.FramesRendered - before, 10 * 44100 - 2, 10 * 44100 + 2);
        output.Pump(0f);
        output.Pump(float.NaN);
        Assert.InRange(output.FramesRendered - before, 10 * 44100 - 2, 10 * 44100 + 2);
    }
}

public partial class AudioDeviceTests
{
    /// <summary>
    /// On Linux the sound goes to ALSA's null output (a real device to raylib that plays nothing), so the stream
    /// runs on machines without a sound card and makes no noise on those with one.
    /// </summary>
    static void UseNullAlsaOutput()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/share/alsa/alsa.conf")) return;
        string conf = Path.Combine(Path.GetTempPath(), "orvik-alsa-null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\n");
        SetEnv("ALSA_CONFIG_PATH", "/usr/share/alsa/alsa.conf:" + conf, 1);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [SkippableFact]
    public void WithADeviceTheMixIsStreamedInWholeBuffers()
    {
        UseNullAlsaOutput();
        var mixer = new AudioMixer();
        using var output = new AudioOutput(mixer, openDevice: true);
        Skip.IfNot(output.HasDevice, "no audio device could be opened");
        var start = DateTime.UtcNow;
        while (output.FramesRendered < 4 * AudioOutput.BufferFrames && DateTime.UtcNow - start < TimeSpan.FromSeconds(3))
        {
            output.Pump(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(output.FramesRendered >= 4 * AudioOutput.BufferFrames, $"only {output.FramesRendered} frames were taken in 3 s");
        Assert.Equal(0, output.FramesRendered % AudioOutput.BufferFrames);
    }
}

public class DisplayTests
{
    [SkippableFact]
    public void AnUnreachableDisplayIsReportedByNameInsteadOfOpeningAWindow()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are a Linux matter here");
        Assert.False(VirtualDisplay.CanReach(":4321", out string why));
        Assert.Contains(":4321", why);
    }
}

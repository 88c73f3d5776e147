// What a voice sounds like on its own: pitch by resampling, seamless loops, volume, gliding changes, one-shots.

using Orvik.Platform.Audio;

namespace Orvik.Platform.Tests.Audio;

public class MixerPlaybackTests
{
    static AudioVoice Voice(AudioMixer mixer, AudioClip clip, bool loop = true, float pitch = 1f, float volume = 1f)
    {
        AudioVoice v = mixer.CreateVoice();
        v.Clip = clip;
        v.Loop = loop;
        v.Pitch = pitch;
        v.Volume = volume;
        v.Play();
        return v;
    }

    [Theory]
    [InlineData(44100, 2.0, 880.0)]
    [InlineData(44100, 0.5, 220.0)]
    [InlineData(44100, 3.5, 1540.0)]
    [InlineData(22050, 2.0, 880.0)] // clip rate differs from the mixer's
    [InlineData(48000, 1.0, 440.0)]
    public void PitchResamplesToTheExpectedFrequency(int clipRate, float pitch, double expectedHz)
    {
        var mixer = new AudioMixer();
        Voice(mixer, Signal.Sine(440, 1, clipRate), pitch: pitch);
        float[] left = Signal.Channel(Signal.Render(mixer, 0.5), 0);
        Assert.InRange(Signal.Frequency(left, mixer.SampleRate), expectedHz * 0.998, expectedHz * 1.002);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.37f)] // read positions fall between samples at every loop point
    [InlineData(0.73f)]
    public void LoopingClipRunsThroughItsLoopPointsWithoutAClick(float pitch)
    {
        // 441 Hz: exactly 100 samples per cycle, 10 cycles in the clip, so 1 s crosses the loop point dozens of times.
        var mixer = new AudioMixer();
        AudioClip clip = Signal.LoopableSine(100, 10, amplitude: 0.8f);
        Voice(mixer, clip, pitch: pitch);
        float[] left = Signal.Channel(Signal.Render(mixer, 1.0), 0);

        // The sine's own steepest step between neighbouring output samples.
        double sineStep = 0.8 * 2 * Math.Sin(Math.PI * pitch / 100);
        (double jump, int at) = Signal.LargestStep(left);
        Assert.True(jump <= sineStep * 1.01, $"step of {jump:0.0000} at frame {at}, the sine itself never steps more than {sineStep:0.0000}");
        // It really looped: still at full level at the end.
        Assert.InRange(Signal.Peak(left[^2000..]), 0.79, 0.81);
    }

    [Theory]
    [InlineData(1, 1, 1f)]
    [InlineData(3, 1, 1.5f)]
    [InlineData(2, 2, 0.7f)]
    [InlineData(5, 2, 3f)]
    public void TinyLoopingClipsPlayTheirLevelSteadily(int frames, int channels, float pitch)
    {
        // A constant clip loops into a constant, whatever the pitch: every read crosses the loop point.
        var mixer = new AudioMixer();
        Voice(mixer, new AudioClip("dc", Enumerable.Repeat(0.4f, frames * channels).ToArray(), channels, 44100), pitch: pitch);
        float[] output = Signal.Render(mixer, 0.05);
        Assert.All(output, s => Assert.Equal(0.4f, s, 5));
    }

    [Fact]
    public void ClipThatDoesNotLoopEndsAndStopsPlaying()
    {
        var mixer = new AudioMixer();
        AudioVoice v = Voice(mixer, Signal.Sine(440, 0.1), loop: false);
        float[] left = Signal.Channel(Signal.Render(mixer, 0.3), 0);
        Assert.False(v.IsPlaying);
        Assert.True(Signal.Peak(left[..4000]) > 0.49);
        Assert.Equal(0.0, Signal.Peak(left[4500..]));
    }

    [Theory]
    [InlineData(0.5f, 0.5)]
    [InlineData(0.25f, 0.25)]
    [InlineData(0f, 0)]
    public void VolumeScalesTheAmplitude(float volume, double ratio)
    {
        var full = new AudioMixer();
        Voice(full, Signal.Sine(440), volume: 1f);
        var scaled = new AudioMixer();
        Voice(scaled, Signal.Sine(440), volume: volume);

        double reference = Signal.Rms(Signal.Channel(Signal.Render(full, 0.5), 0));
        double measured = Signal.Rms(Signal.Channel(Signal.Render(scaled, 0.5), 0));
        Assert.InRange(reference, 0.35, 0.36); // 0.5 / sqrt 2: a 2D mono clip plays at its own level on each ear
        Assert.InRange(measured, reference * ratio - 1e-4, reference * ratio + 1e-4);
    }

    [Fact]
    public void VolumeAndPitchChangesEveryBlockGlideWithoutSteps()
    {
        // Jerky control, as a throttle-driven engine sound gets: the output must never step more than
        // the tone's own slope at the highest pitch reached.
        var mixer = new AudioMixer();
        AudioClip clip = Signal.LoopableSine(100, 10, amplitude: 0.8f);
        AudioVoice v = Voice(mixer, clip);
        var block = new float[735 * 2]; // one 60 Hz frame
        var left = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            v.Volume = frame % 2 == 0 ? 1f : 0.3f;
            v.Pitch = frame % 3 == 0 ? 1.5f : 1f;
            mixer.Render(block);
            left.AddRange(Signal.Channel(block, 0));
        }
        double sineStep = 0.8 * 2 * Math.Sin(Math.PI * 1.5 / 100);
        (double jump, int at) = Signal.LargestStep(left.ToArray());
        Assert.True(jump <= sineStep * 1.05, $"step of {jump:0.0000} at frame {at}, limit {sineStep:0.0000}");
    }

    [Fact]
    public void StopFadesOutWithinMillisecondsInsteadOfCutting()
    {
        var mixer = new AudioMixer();
        AudioVoice v = Voice(mixer, Signal.LoopableSine(100, 10, 0.8f));
        var first = Signal.Render(mixer, 0.0118); // ends near a crest, far from a zero crossing
        v.Stop();
        Assert.False(v.IsPlaying);
        float[] after = Signal.Channel(Signal.Render(mixer, 0.05), 0);
        float[] all = [.. Signal.Channel(first, 0), .. after];
        Assert.True(Signal.LargestStep(all).Jump <= 0.8 * 2 * Math.Sin(Math.PI / 100) * 1.01);
        Assert.Equal(0.0, Signal.Peak(after[200..]));
    }

    [Fact]
    public void OneShotsOverlapAndCountAsPlaying()
    {
        var mixer = new AudioMixer();
        AudioVoice v = mixer.CreateVoice();
        AudioClip click = new("click", Enumerable.Repeat(0.25f, 4410).ToArray(), 1, 44100); // 0.1 s of DC

        v.PlayOneShot(click);
        Signal.Render(mixer, 0.05);
        v.PlayOneShot(click, 0.5f);
        Assert.True(v.IsPlaying);
        float[] left = Signal.Channel(Signal.Render(mixer, 0.2), 0);
        Assert.Equal(0.25 + 0.125, left[100], 4);   // both sound at once
        Assert.Equal(0.125, left[3000], 4);         // the first has ended
        Assert.Equal(0.0, Signal.Peak(left[5000..]));
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void StopEndsOneShotsAndPlayRestartsFromTheStart()
    {
        var mixer = new AudioMixer();
        AudioVoice v = Voice(mixer, Signal.Sine(440, 2), loop: false);
        v.PlayOneShot(Signal.Sine(300, 2));
        Signal.Render(mixer, 0.5);
        Assert.InRange(v.Time, 0.49, 0.51);
        v.Stop();
        Signal.Render(mixer, 0.1);
        Assert.False(v.IsPlaying);
        Assert.Equal(0.0, Signal.Peak(Signal.Render(mixer, 0.1)));

        v.Time = 1.5f;
        v.Play();
        Signal.Render(mixer, 0.25);
        Assert.InRange(v.Time, 1.74, 1.76);
        v.Play();
        Assert.Equal(0f, v.Time);
    }

    [Fact]
    public void PausedVoiceHoldsItsPlaceAndMutedVoiceKeepsTime()
    {
        var mixer = new AudioMixer();
        AudioVoice paused = Voice(mixer, Signal.Sine(440, 2), loop: false);
        AudioVoice muted = Voice(mixer, Signal.Sine(440, 2), loop: false);
        muted.Mute = true;
        Signal.Render(mixer, 0.2);
        paused.Pause();
        Assert.False(paused.IsPlaying);
        float[] output = Signal.Render(mixer, 0.3);
        Assert.Equal(0.0, Signal.Peak(Signal.Channel(output, 0, 2048)));
        Assert.InRange(paused.Time, 0.19, 0.21);
        Assert.InRange(muted.Time, 0.49, 0.51);
        paused.UnPause();
        Assert.True(paused.IsPlaying);
    }
}

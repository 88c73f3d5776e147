// The listener chain: low-pass, distortion, master volume and pause.

using Orvik.Platform.Audio;

namespace Orvik.Platform.Tests.Audio;

/// <summary>
/// Checks the effects applied to the whole mix by rendering tones offline and measuring the
/// samples, so no audio device is involved. Tests build a mixer with one looping sine through Tone,
/// set the filter or listener, then render. Each render moves the mixer on in time, so the order of
/// renders matters: an early one is often thrown away to let fades finish before the measured one.
/// </summary>
public class MixerFilterTests
{
    static AudioMixer Tone(double hz, float amplitude = 0.5f)
    {
        var mixer = new AudioMixer();
        AudioVoice v = mixer.CreateVoice();
        v.Clip = Signal.Sine(hz, 1, amplitude: amplitude);
        v.Loop = true;
        v.Play();
        return mixer;
    }

    /// <summary>
    /// Advances the mixer by 0.3 s in total and measures only the last 0.25 s of the left channel.
    /// </summary>
    static double SettledRms(AudioMixer mixer)
    {
        Signal.Render(mixer, 0.05); // filter settles, any enable fade is over
        return Signal.Rms(Signal.Channel(Signal.Render(mixer, 0.25), 0));
    }

    [Theory]
    [InlineData(3800f, 1f)] // the cabin setting
    [InlineData(2000f, 1f)]
    [InlineData(3800f, 3f)]
    public void LowPassCutsTenKilohertzAndPassesTwoHundredHertz(float cutoff, float q)
    {
        // Each call builds a fresh mixer, so no filter state carries over. Dividing the enabled
        // level by the disabled one leaves only the filter's own gain.
        double Through(double hz, bool enabled)
        {
            AudioMixer m = Tone(hz);
            m.LowPass.Enabled = enabled;
            m.LowPass.CutoffFrequency = cutoff;
            m.LowPass.Resonance = q;
            return SettledRms(m);
        }

        double high = Signal.Decibels(Through(10000, true) / Through(10000, false));
        double low = Signal.Decibels(Through(200, true) / Through(200, false));
        // -12 dB is about a quarter of the amplitude.
        Assert.True(high <= -12, $"10 kHz only {high:0.0} dB down");
        Assert.InRange(low, -1, 1);
    }

    [Fact]
    public void SwitchingTheLowPassOnAndOffFadesInsteadOfClicking()
    {
        AudioMixer mixer = Tone(5000, 0.8f);
        var left = new List<float>();
        var block = new float[512 * 2];
        for (int i = 0; i < 40; i++)
        {
            // On for blocks 0 to 4, off for 5 to 9, and so on, giving seven switches in 40 blocks.
            // Block 3, checked below, falls in the first "on" stretch.
            mixer.LowPass.Enabled = i % 10 < 5;
            mixer.LowPass.CutoffFrequency = 300f;
            mixer.Render(block);
            left.AddRange(Signal.Channel(block, 0));
        }
        // Neighbouring samples of a sine differ by at most 2A sin(pi f / rate), here about 0.558.
        // A click would exceed that.
        double sineStep = 0.8 * 2 * Math.Sin(Math.PI * 5000 / 44100);
        Assert.True(Signal.LargestStep(left.ToArray()).Jump <= sineStep * 1.05);
        // And it did filter while on.
        Assert.True(Signal.Peak(left.GetRange(512 * 3, 512).ToArray()) < 0.1);
    }

    [Fact]
    public void DistortionSaturatesLoudPeaksAndAddsOddHarmonics()
    {
        AudioMixer clean = Tone(441, 0.9f);
        AudioMixer dirty = Tone(441, 0.9f);
        dirty.Distortion.Enabled = true;
        dirty.Distortion.Level = 0.5f;
        Signal.Render(clean, 0.05);
        Signal.Render(dirty, 0.05);
        float[] c = Signal.Channel(Signal.Render(clean, 0.5), 0);
        float[] d = Signal.Channel(Signal.Render(dirty, 0.5), 0);

        // Saturation flattens the waveform: more RMS for nearly the same peak.
        Assert.True(Signal.Rms(d) / Signal.Peak(d) > Signal.Rms(c) / Signal.Peak(c) * 1.1);
        Assert.True(ThirdHarmonicShare(d) > 0.05, "no third harmonic");
        Assert.True(ThirdHarmonicShare(c) < 0.001);
    }

    // Amplitude at 3 x 441 Hz relative to 441 Hz, by correlation over whole cycles.
    static double ThirdHarmonicShare(float[] x)
    {
        double Amplitude(double hz)
        {
            double re = 0, im = 0;
            // 100 samples per cycle times 200 cycles is 20000, which fits in the 22050 samples of
            // a half-second render.
            int n = 44100 / 441 * 200;
            for (int i = 0; i < n; i++)
            {
                double a = 2 * Math.PI * hz * i / 44100;
                // Summing against both cosine and sine makes the result independent of the tone's
                // phase.
                re += x[i] * Math.Cos(a);
                im += x[i] * Math.Sin(a);
            }
            return Math.Sqrt(re * re + im * im);
        }
        // Both sums cover the same n samples, so the missing scale factor cancels.
        return Amplitude(1323) / Amplitude(441);
    }

    [Fact]
    public void ListenerVolumeScalesTheMixAndPauseHoldsEveryVoice()
    {
        AudioMixer mixer = Tone(440);
        double full = SettledRms(mixer);
        mixer.Listener.Volume = 0.5f;
        Assert.Equal(0.5, SettledRms(mixer) / full, 3);

        AudioVoice v = mixer.CreateVoice();
        // Two seconds without looping outlasts the renders below, so Time neither wraps nor stops
        // at the clip's end.
        v.Clip = Signal.Sine(300, 2);
        v.Play();
        Signal.Render(mixer, 0.1);
        mixer.Listener.Paused = true;
        Signal.Render(mixer, 0.05); // fade out
        // Read after the fade, since the position may still move while the sound dies away.
        float held = v.Time;
        Assert.Equal(0.0, Signal.Peak(Signal.Render(mixer, 0.2)));
        Assert.Equal(held, v.Time);
        mixer.Listener.Paused = false;
        Assert.True(Signal.Peak(Signal.Render(mixer, 0.1)) > 0.1);
        Assert.True(v.Time > held);
    }
}

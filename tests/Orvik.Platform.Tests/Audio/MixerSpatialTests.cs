// A voice placed in the world: fading with distance, which ear it is on, Doppler, and blending with 2D.

using System.Numerics;
using Orvik.Platform.Audio;

namespace Orvik.Platform.Tests.Audio;

public class MixerSpatialTests
{
    static (AudioMixer Mixer, AudioVoice Voice) Scene(Vector3 sourceAt, AudioRolloffMode mode = AudioRolloffMode.Logarithmic,
        float min = 1f, float max = 100f, float blend = 1f, double hz = 440)
    {
        var mixer = new AudioMixer();
        AudioVoice v = mixer.CreateVoice();
        v.Clip = Signal.Sine(hz, 1);
        v.Loop = true;
        v.SpatialBlend = blend;
        v.RolloffMode = mode;
        v.MinDistance = min;
        v.MaxDistance = max;
        v.Position = sourceAt;
        v.Play();
        return (mixer, v);
    }

    static (double Left, double Right) Levels(AudioMixer mixer, double seconds = 0.25)
    {
        float[] output = Signal.Render(mixer, seconds);
        return (Signal.Rms(Signal.Channel(output, 0)), Signal.Rms(Signal.Channel(output, 1)));
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 100f)]
    [InlineData(AudioRolloffMode.Logarithmic, 250f)]
    [InlineData(AudioRolloffMode.Linear, 100f)]
    [InlineData(AudioRolloffMode.Linear, 250f)]
    public void SourceAtOrPastMaximumDistanceIsSilent(AudioRolloffMode mode, float distance)
    {
        (AudioMixer mixer, _) = Scene(new Vector3(0, 0, distance), mode, min: 4.5f, max: 100f);
        (double left, double right) = Levels(mixer);
        Assert.Equal(0.0, left);
        Assert.Equal(0.0, right);
    }

    [Theory]
    // Inside the minimum distance: full level, the same as 2D.
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1.0, 0.001)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1.0, 0.001)]
    // Logarithmic is close to min / d while far from the maximum ...
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.495, 0.01)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.091, 0.005)]
    // ... linear falls in a straight line from min to max.
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5, 0.005)]
    [InlineData(AudioRolloffMode.Linear, 75.25f, 0.25, 0.005)]
    public void LevelFallsWithDistanceByTheRollOffLaw(AudioRolloffMode mode, float distance, double ratio, double tolerance)
    {
        (AudioMixer near, _) = Scene(Vector3.Zero, mode, min: 1f, max: 100f);
        (AudioMixer far, _) = Scene(new Vector3(0, 0, distance), mode, min: 1f, max: 100f);
        double reference = Levels(near).Left;
        double measured = Levels(far).Left;
        Assert.InRange(measured / reference, ratio - tolerance, ratio + tolerance);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, true)]   // right of a listener facing +z (y up)
    [InlineData(-1f, 0f, 0f, false)]
    public void SourceToOneSideIsLouderInThatEar(float x, float y, float z, bool rightLouder)
    {
        (AudioMixer mixer, _) = Scene(new Vector3(x, y, z) * 0.5f);
        (double left, double right) = Levels(mixer);
        Assert.True(rightLouder ? right > left * 3 : left > right * 3, $"left {left:0.000}, right {right:0.000}");

        // Turning the listener round swaps the ears.
        mixer.Listener.Forward = -Vector3.UnitZ;
        Levels(mixer); // let the pan glide over
        (left, right) = Levels(mixer);
        Assert.True(rightLouder ? left > right * 3 : right > left * 3, $"turned: left {left:0.000}, right {right:0.000}");
    }

    [Fact]
    public void SourceStraightAheadIsCentredAndSpatialBlendMixes2DWith3D()
    {
        (AudioMixer ahead, _) = Scene(new Vector3(0, 0, 0.5f));
        (double l, double r) = Levels(ahead);
        Assert.Equal(l, r, 6);

        // Half 3D at the maximum distance: only the 2D half is left.
        (AudioMixer half, _) = Scene(new Vector3(0, 0, 1000f), blend: 0.5f);
        (AudioMixer flat, _) = Scene(new Vector3(0, 0, 1000f), blend: 0f);
        Assert.Equal(0.5, Levels(half).Left / Levels(flat).Left, 3);
    }

    [Theory]
    // Source moving toward a still listener at 30 m/s: 343 / (343 - 30).
    [InlineData(0f, 0f, -30f, 0f, 1f, 343.0 / 313.0)]
    // Moving away: 343 / (343 + 30).
    [InlineData(0f, 0f, 30f, 0f, 1f, 343.0 / 373.0)]
    // Listener driving toward a still source: (343 + 30) / 343.
    [InlineData(0f, 0f, 0f, 30f, 1f, 373.0 / 343.0)]
    // Doppler level 0 turns it off; level 2 doubles the speeds.
    [InlineData(0f, 0f, -30f, 0f, 0f, 1.0)]
    [InlineData(0f, 0f, -30f, 0f, 2f, 343.0 / 283.0)]
    // Passing sideways, no closing speed: no shift.
    [InlineData(30f, 0f, 0f, 0f, 1f, 1.0)]
    public void DopplerShiftsPitchByTheClosingSpeed(float sourceVx, float sourceVy, float sourceVz, float listenerVz, float level, double factor)
    {
        (AudioMixer mixer, AudioVoice v) = Scene(new Vector3(0, 0, 20f), min: 100f, max: 500f);
        v.DopplerLevel = level;
        v.Velocity = new Vector3(sourceVx, sourceVy, sourceVz);
        mixer.Listener.Velocity = new Vector3(0, 0, listenerVz);
        float[] left = Signal.Channel(Signal.Render(mixer, 0.5), 0, skipFrames: 1024);
        double expected = 440 * factor;
        Assert.InRange(Signal.Frequency(left, mixer.SampleRate), expected * 0.998, expected * 1.002);
    }
}

public class MixerSilentVoiceTests
{
    // Sounds out of earshot are not mixed, but their clips keep time: a loop comes back into earshot where it
    // would have been, and a one-shot ends when its clip ends.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVoiceOutOfEarshotKeepsTimeAndEnds(bool loop)
    {
        var mixer = new AudioMixer();
        AudioVoice v = mixer.CreateVoice();
        v.Clip = Signal.Sine(440, 0.5);
        v.Loop = loop;
        v.SpatialBlend = 1f;
        v.MaxDistance = 50f;
        v.Position = new Vector3(0, 0, 500);
        v.Play();

        float[] far = Signal.Render(mixer, 0.3);
        Assert.Equal(0.0, Signal.Peak(far));
        Assert.InRange(v.Time, 0.299f, 0.301f);

        Signal.Render(mixer, 0.3);
        Assert.Equal(loop, v.IsPlaying);
        if (loop)
        {
            // Past the clip's end it wrapped, and brought near it is heard from there.
            Assert.InRange(v.Time, 0.099f, 0.101f);
            v.Position = Vector3.Zero;
            Assert.True(Signal.Rms(Signal.Channel(Signal.Render(mixer, 0.1), 0)) > 0.1);
        }
    }
}

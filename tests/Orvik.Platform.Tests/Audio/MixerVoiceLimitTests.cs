// The voice limit: only the loudest voices as heard now are mixed; the rest keep time and come back where they
// would be.

using System.Numerics;
using Orvik.Platform.Audio;

namespace Orvik.Platform.Tests.Audio;

public class MixerVoiceLimitTests
{
    static AudioVoice Voice(AudioMixer mixer, float distance, AudioClip clip, float volume = 0.5f)
    {
        AudioVoice v = mixer.CreateVoice();
        v.Clip = clip;
        v.Loop = true;
        v.Volume = volume;
        v.SpatialBlend = 1f;
        v.MinDistance = 1f;
        v.MaxDistance = 500f;
        v.Position = new Vector3(distance * 0.3f, 0, distance);
        v.Play();
        return v;
    }

    // Distances of twenty voices, shuffled so the loudest are not simply the first made; two pairs tie.
    static readonly float[] Distances = { 40, 3, 90, 12, 7, 150, 3, 60, 25, 8, 200, 5, 33, 120, 18, 7, 75, 2, 300, 10 };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // splits the tie at 3 m: the one made first
    [InlineData(5)]   // and the tie at 7 m
    [InlineData(19)]
    public void Only_the_loudest_voices_are_mixed_and_the_mix_is_theirs_alone(int limit)
    {
        var clips = new AudioClip[Distances.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = Signal.Sine(200 + 37 * i, 1);

        var limited = new AudioMixer { VoiceLimit = limit };
        for (int i = 0; i < Distances.Length; i++) Voice(limited, Distances[i], clips[i]);

        // The reference mixes only the nearest, ties to the one made first, in the order they were made.
        var chosen = Enumerable.Range(0, Distances.Length).OrderBy(i => Distances[i]).ThenBy(i => i).Take(limit).Order().ToArray();
        var reference = new AudioMixer();
        foreach (int i in chosen) Voice(reference, Distances[i], clips[i]);

        float[] a = Signal.Render(limited, 0.2);
        float[] b = Signal.Render(reference, 0.2);
        Assert.Equal(limit, limited.MixedVoiceCount);
        Assert.Equal(b, a);
    }

    [Fact]
    public void Voices_out_of_earshot_take_no_place_within_the_limit()
    {
        var mixer = new AudioMixer { VoiceLimit = 2 };
        var clip = Signal.Sine(300, 1);
        Voice(mixer, 600, clip);   // past the maximum distance
        Voice(mixer, 700, clip);
        Voice(mixer, 5, clip);
        Signal.Render(mixer, 0.05);
        Assert.Equal(1, mixer.MixedVoiceCount);
    }

    [Fact]
    public void A_voice_pushed_past_the_limit_fades_out_keeps_time_and_comes_back_where_it_would_be()
    {
        var mixer = new AudioMixer { VoiceLimit = 1 };
        AudioVoice near = Voice(mixer, 1, Signal.Sine(440, 2), volume: 0.8f);
        AudioVoice far = Voice(mixer, 30, Signal.Sine(660, 2), volume: 0.8f);

        float[] first = Signal.Channel(Signal.Render(mixer, 0.25), 0);
        Assert.InRange(Signal.Frequency(first, mixer.SampleRate), 439, 441);

        // They change places: the one that was near is now the quieter and gives way, without a click.
        near.Position = new Vector3(0, 0, 30);
        far.Position = new Vector3(0, 0, 1);
        float[] swap = Signal.Channel(Signal.Render(mixer, 0.25), 0);
        Assert.True(Signal.LargestStep(swap).Jump < 0.15, $"a jump of {Signal.LargestStep(swap).Jump} at the change");
        Assert.InRange(Signal.Frequency(Signal.Channel(Signal.Render(mixer, 0.25), 0), mixer.SampleRate), 659, 661);

        // Both kept time all along, heard or not.
        Assert.InRange(near.Time, 0.749f, 0.751f);
        Assert.InRange(far.Time, 0.749f, 0.751f);
        Assert.True(near.IsPlaying);
    }

    [Fact]
    public void A_limit_below_one_is_refused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => new AudioMixer { VoiceLimit = 0 });
}

// The vehicles' clips as the mixer will loop them: no click where a loop runs back to its start, engine loops at
// their vehicle's firing note, every clip within full scale and the whole set small.
using Orvik.AssetGen;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.Sounds;

namespace Orvik.AssetGen.Tests.Sounds;

public sealed class SoundFixture
{
    public readonly List<(string File, float[] Samples, bool Loop)> Clips =
        VehicleSounds.All(new Context(Path.GetTempPath(), null, Program.DefaultSeed)).ToList();
}

public sealed class SoundTests : IClassFixture<SoundFixture>
{
    readonly SoundFixture _f;

    public SoundTests(SoundFixture f) => _f = f;

    /// <summary>What clicks where the clip runs back to its start, or null when it runs on smoothly.</summary>
    static string? SeamProblem(float[] samples)
    {
        var q = Wav.Quantize(samples);
        var steps = new int[q.Length - 1];
        for (int i = 1; i < q.Length; i++) steps[i - 1] = Math.Abs(q[i] - q[i - 1]);
        Array.Sort(steps);
        int typical = steps[(int)(steps.Length * 0.99)];
        int seam = Math.Abs(q[0] - q[^1]);
        if (seam > Math.Max(typical, 8)) return $"a step of {seam} at the loop point, 99 % of steps inside are at most {typical}";
        // The slope runs on too: a seam that only meets in value but turns sharply still clicks.
        int bend = Math.Abs((q[1] - q[0]) - (q[^1] - q[^2]));
        if (bend > Math.Max(2 * typical, 8)) return $"the slope turns by {bend} at the loop point";
        return null;
    }

    [Fact]
    public void Loops_run_back_to_their_start_no_harder_than_they_move_anywhere_inside()
    {
        foreach (var (file, samples, loop) in _f.Clips.Where(c => c.Loop))
            Assert.True(SeamProblem(samples) is null, file + ": " + SeamProblem(samples));
    }

    [Fact]
    public void A_tone_cut_mid_cycle_clicks_and_its_cross_faded_loop_does_not()
    {
        // 1000.5 cycles of 1 kHz: the plain cut jumps from the trough straight back to the start.
        int n = 44100 + 22;
        var tone = new float[n + 4410];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(MathF.Tau * 1000f * i / 44100f + 1f);
        Assert.NotNull(SeamProblem(tone[..n]));
        Assert.Null(SeamProblem(VehicleSounds.LoopCrossFade(tone, n, 4410)));
    }

    [Theory]
    [InlineData("sounds/engine_sedan.wav", 40)]
    [InlineData("sounds/engine_sports.wav", 50)]
    [InlineData("sounds/engine_truck.wav", 30)]
    public void Engine_loops_sound_their_vehicles_firing_note_at_idle(string file, int hz)
    {
        var x = _f.Clips.Single(c => c.File == file).Samples;
        Assert.Equal(VehicleSounds.Rate, x.Length); // one second: whole-hertz lines fall on DFT bins
        double Power(int f)
        {
            double re = 0, im = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double a = 2 * Math.PI * f * i / x.Length;
                re += x[i] * Math.Cos(a);
                im += x[i] * Math.Sin(a);
            }
            return re * re + im * im;
        }
        double note = Power(hz);
        // The firing note leads everything up to its third harmonic and nothing below it comes close.
        for (int f = 15; f < 3 * hz; f++)
        {
            if (f == hz || f == 2 * hz) continue;
            Assert.True(Power(f) < note * 0.05, $"{file}: {f} Hz is as strong as the firing note {hz} Hz");
        }
        Assert.True(Power(2 * hz) < note, $"{file}: the second harmonic outweighs the note");
        // Harmonic-rich: a good share of the energy sits above the fourth harmonic.
        double high = 0;
        for (int h = 5; h <= 20; h++) high += Power(h * hz);
        Assert.True(high > note * 0.05, $"{file}: too few harmonics ({high / note:0.000} of the note above the 4th)");
    }

    [Fact]
    public void Every_clip_is_within_full_scale_and_the_set_is_small()
    {
        long bytes = 0;
        foreach (var (file, samples, _) in _f.Clips)
        {
            Assert.True(samples.Length > VehicleSounds.Rate / 10, $"{file} is too short");
            Assert.True(samples.Length <= 3 * VehicleSounds.Rate, $"{file} is longer than 3 s");
            float peak = samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.95f);
            bytes += 44 + 2L * samples.Length;
        }
        Assert.True(bytes < 5_000_000, $"{bytes} bytes of sound");
    }
}

// What a player hears: the Sedan of the driving scene started and floored for twelve seconds, heard through its
// follow camera, the mix rendered as the sound card would take it. Not silent, never clipped, and the engine's
// note in the mix rises and falls with the engine pitch the game sets.
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Xunit.Abstractions;

namespace Orvik.Game.Tests;

public class MixTests(ITestOutputHelper output)
{
    const int Rate = AudioMixer.DefaultSampleRate;
    const float Frame = 1f / 60f;
    const float EngineNote = 40f; // the Sedan's loop at pitch 1

    [Fact]
    public void The_Sedan_pulling_away_sounds_its_engine_rising_with_the_revs_and_never_clips()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        var mixer = AudioSystem.MixerOf(runtime);
        int perFrame = (int)(Rate * Frame);
        var idle = new float[perFrame * 2];
        float loadPeak = 0f;
        int knocks = 0;
        void Idle()
        {
            runtime.RunFrame(Frame);
            mixer.Render(idle);
            loadPeak = MathF.Max(loadPeak, idle.Max(MathF.Abs));
            knocks += scene.FindObjectsOfType<AudioSource>().Count(a => a.GameObject.Name == "Sound of wheel beats" && a.IsPlaying);
        }
        Idle();
        var sedan = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == "Sedan");
        sedan.EnterInVehicle(true);
        // Sitting in with the engine off, so the run begins with the starter.
        sedan.theEngineIsRunning = false;
        sedan.verticalInput = 0f;
        for (int i = 0; i < 30; i++) Idle();
        // The three cars settling on their wheels as the scene loads do not knock.
        Assert.Equal(0, knocks);
        Assert.True(loadPeak < 0.05f, $"the scene's first half second peaks at {loadPeak}");

        const int frames = 12 * 60;
        var mix = new float[frames * perFrame * 2];
        var pitch = new float[frames];
        var kmh = new float[frames];
        var gear = new int[frames];
        for (int f = 0; f < frames; f++)
        {
            // The axis too, so that the scene controller hands the vehicle the same pedal.
            runtime.Input.SetAxisOverride("Vertical", 1f);
            sedan.verticalInput = 1f;
            sedan.handBrakeTrue = false;
            runtime.RunFrame(Frame);
            mixer.Render(mix.AsSpan(f * perFrame * 2, perFrame * 2));
            pitch[f] = sedan.engineSoundAUD!.Pitch;
            kmh[f] = sedan.KMh;
            gear[f] = sedan.currentGear;
        }
        string wav = Path.Combine(Path.GetTempPath(), "orvik-sedan-pulling-away.wav");
        WavWriter.Write(wav, mix, 2, Rate);
        output.WriteLine($"mix written to {wav}");

        // Mono, in quarter seconds.
        int window = Rate / 4;
        var mono = new float[mix.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (mix[2 * i] + mix[2 * i + 1]);
        float peak = mix.Max(MathF.Abs);
        int clipped = mix.Count(x => MathF.Abs(x) >= 0.999f);
        output.WriteLine($"peak {peak:0.000} ({20 * MathF.Log10(peak):0.0} dBFS), samples at full scale {clipped}, top speed {kmh[^1]:0.0} km/h in gear {gear[^1]}");

        int matched = 0, measured = 0;
        float lastNote = 0f;
        for (int w = 0; w + window <= mono.Length; w += window)
        {
            int f = Math.Min(frames - 1, (w + window / 2) / perFrame);
            double rms = Math.Sqrt(mono.AsSpan(w, window).ToArray().Sum(x => (double)x * x) / window);
            float windowPeak = mix.AsSpan(2 * w, 2 * window).ToArray().Max(MathF.Abs);
            float expected = EngineNote * pitch[f];
            float note = Fundamental(mono.AsSpan(w, window), 25f, 200f);
            // Only where the pitch is steady within the window does one note stand for it.
            float p0 = pitch[Math.Max(0, w / perFrame)], p1 = pitch[Math.Min(frames - 1, (w + window) / perFrame)];
            bool steady = MathF.Abs(p1 - p0) < 0.04f * p0 && sedan.theEngineIsRunning && w / perFrame > 90;
            if (w % (Rate / 2) == 0)
                output.WriteLine($"t {w / (float)Rate,5:0.00} s  {kmh[f],5:0.0} km/h  gear {gear[f]}  pitch {pitch[f]:0.000}  rms {20 * Math.Log10(rms + 1e-9),6:0.0} dBFS  peak {windowPeak:0.00}  note {note,6:0.0} Hz (engine {expected,6:0.0} Hz){(steady ? "" : "  (pitch moving)")}");
            if (w / perFrame > 60) Assert.True(rms > 0.003, $"near silence at {w / (float)Rate:0.00} s: rms {rms}");
            if (!steady) continue;
            measured++;
            if (MathF.Abs(note - expected) < 0.08f * expected) matched++;
            lastNote = note;
        }
        Assert.Equal(0, clipped);
        output.WriteLine($"windows with a steady pitch: {measured}, note within 8 % of 40 Hz x pitch: {matched}");
        Assert.True(measured >= 10, $"only {measured} steady windows");
        Assert.True(matched >= 0.8 * measured, $"the note followed the engine in {matched} of {measured} windows");
        Assert.True(pitch.Skip(120).Max() > 2.5f * pitch[90], "the revs never rose");
    }

    /// <summary>The strongest period of a stretch of sound, as a frequency, by autocorrelation of its low end.</summary>
    static float Fundamental(ReadOnlySpan<float> x, float lowHz, float highHz)
    {
        const int decimate = 4;
        int n = x.Length / decimate;
        var y = new float[n];
        float lp = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            lp += 0.06f * (x[i] - lp); // ~ 420 Hz
            if (i % decimate == 0 && i / decimate < n) y[i / decimate] = lp;
        }
        float rate = (float)Rate / decimate;
        int minLag = (int)(rate / highHz), maxLag = (int)(rate / lowHz);
        var r = new double[maxLag + 1];
        double best = double.MinValue;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double s = 0, e0 = 0, e1 = 0;
            for (int i = 0; i + lag < n; i++)
            {
                s += y[i] * y[i + lag];
                e0 += y[i] * y[i];
                e1 += y[i + lag] * y[i + lag];
            }
            r[lag] = s / Math.Sqrt(e0 * e1 + 1e-12);
            best = Math.Max(best, r[lag]);
        }
        // The first lag close to the best one: a multiple of the period correlates as well as the period itself.
        for (int lag = minLag + 1; lag < maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                // Between samples: the top of a parabola through the three around the peak.
                double a = r[lag - 1], b = r[lag], c = r[lag + 1];
                double shift = 0.5 * (a - c) / (a - 2 * b + c);
                return rate / (float)(lag + (double.IsFinite(shift) ? shift : 0));
            }
        return 0f;
    }
}

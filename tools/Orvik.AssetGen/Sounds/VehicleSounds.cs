// The vehicles' sound clips: engine loops (one per vehicle character, recorded at idle pitch; the game raises the
// pitch), the starter, horn, wind, tyre squeal, gravel and grass rumble, collision thuds, the hand-brake ratchet, the
// reversing beeper, the nitro hiss, the blinker tick and a wheel knock. 44.1 kHz 16-bit mono; loops are cross-faded
// over their seam, so they repeat without a click.
using Orvik.AssetGen.Core;

namespace Orvik.AssetGen.Sounds;

public static class VehicleSounds
{
    public const int Rate = 44100;

    /// <summary>
    /// An engine character: firing fundamental at idle, how fast the harmonics fall off (amplitude 1 / n^Slope; lower
    /// is brighter), extra weight on odd harmonics (rasp), how rough it runs and how hard each firing knocks.
    /// </summary>
    public sealed record Engine(string Name, float Fundamental, float Slope, float OddBoost, float Roughness, float Knock);

    public static readonly Engine Sedan = new("Sedan", 40f, 0.9f, 0.15f, 0.06f, 0.05f);
    public static readonly Engine Sports = new("Sports", 50f, 0.7f, 0.45f, 0.10f, 0.04f);
    public static readonly Engine Truck = new("Truck", 30f, 0.8f, 0.05f, 0.12f, 0.35f);

    /// <summary>The looping clips by file name, with how they loop; one-shots are made separately.</summary>
    public static IEnumerable<(string File, float[] Samples, bool Loop)> All(Context ctx)
    {
        yield return ("sounds/engine_sedan.wav", EngineLoop(Sedan, ctx.Rng("sound-engine-sedan")), true);
        yield return ("sounds/engine_sports.wav", EngineLoop(Sports, ctx.Rng("sound-engine-sports")), true);
        yield return ("sounds/engine_truck.wav", EngineLoop(Truck, ctx.Rng("sound-engine-truck")), true);
        yield return ("sounds/wind.wav", Wind(ctx.Rng("sound-wind")), true);
        yield return ("sounds/skid.wav", Skid(ctx.Rng("sound-skid")), true);
        yield return ("sounds/ground_gravel.wav", Gravel(ctx.Rng("sound-gravel")), true);
        yield return ("sounds/ground_grass.wav", Grass(ctx.Rng("sound-grass")), true);
        yield return ("sounds/siren_reverse.wav", ReverseBeeper(), true);
        yield return ("sounds/engine_start.wav", Starter(ctx.Rng("sound-starter")), false);
        yield return ("sounds/horn.wav", Horn(440f, 554f), false);
        yield return ("sounds/horn_truck.wav", Horn(233f, 294f), false);
        yield return ("sounds/collision_1.wav", Collision(ctx.Rng("sound-collision-1"), 70f), false);
        yield return ("sounds/collision_2.wav", Collision(ctx.Rng("sound-collision-2"), 55f), false);
        yield return ("sounds/handbrake.wav", HandBrake(ctx.Rng("sound-handbrake")), false);
        yield return ("sounds/nitro.wav", Nitro(ctx.Rng("sound-nitro")), false);
        yield return ("sounds/blinker.wav", Blinker(), true);
        yield return ("sounds/wheel_bump.wav", WheelBump(ctx.Rng("sound-bump")), false);
        yield return ("sounds/air_brake.wav", AirBrake(ctx.Rng("sound-airbrake")), false);
    }

    public static void Generate(Context ctx)
    {
        foreach (var (file, samples, _) in All(ctx)) Wav.Write(ctx.Path(file), samples, Rate);
    }

    // ---- loops ----

    /// <summary>
    /// One second of combustion: harmonics of the firing rate falling off as the character says, a little
    /// half-order wobble of an uneven cylinder, and combustion noise pulsed with each firing.
    /// </summary>
    public static float[] EngineLoop(Engine e, Rng rng)
    {
        int n = Rate; // whole seconds: every harmonic of a whole-hertz fundamental repeats exactly
        int fade = Rate / 10;
        var x = new float[n + fade];
        int harmonics = (int)(2000f / e.Fundamental);
        var phase = new float[harmonics + 1];
        var amp = new float[harmonics + 1];
        for (int h = 1; h <= harmonics; h++)
        {
            phase[h] = rng.Range(0f, MathF.Tau);
            float a = 1f / MathF.Pow(h, e.Slope);
            if (h % 2 == 1 && h > 1) a *= 1f + e.OddBoost;
            amp[h] = a;
        }
        amp[1] = 1.6f; // the firing note leads
        var noise = Noise(rng, x.Length);
        LowPass(noise, 1800f);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            double f = e.Fundamental;
            double s = 0;
            for (int h = 1; h <= harmonics; h++) s += amp[h] * Math.Sin(2 * Math.PI * f * h * t + phase[h]);
            // Each firing: a quick pressure rise that decays through the cycle; noise rides on it.
            double cycle = f * t - Math.Floor(f * t);
            double pulse = Math.Exp(-cycle * 6.0);
            double wobble = 1 + e.Roughness * Math.Sin(2 * Math.PI * f * 0.5 * t + 1.3);
            s = s * wobble + noise[i] * (e.Roughness * 6 + e.Knock * 10 * pulse);
            x[i] = (float)s;
        }
        return Finish(LoopCrossFade(x, n, fade), 0.7f);
    }

    /// <summary>Rushing air: low-passed noise with a slow gust that repeats with the loop.</summary>
    public static float[] Wind(Rng rng)
    {
        int n = 2 * Rate, fade = Rate / 4;
        var x = Noise(rng, n + fade);
        BandPass(x, 250f, 1400f);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            x[i] *= (float)(0.75 + 0.2 * Math.Sin(2 * Math.PI * 0.5 * t) + 0.05 * Math.Sin(2 * Math.PI * 2.5 * t + 0.7));
        }
        return Finish(LoopCrossFade(x, n, fade), 0.6f);
    }

    /// <summary>Tyre squeal: a wavering tone near 900 Hz over a hiss of scrubbing rubber.</summary>
    public static float[] Skid(Rng rng)
    {
        int n = (int)(1.5f * Rate), fade = Rate / 8;
        var x = new float[n + fade];
        var hiss = Noise(rng, x.Length);
        BandPass(hiss, 1200f, 4000f);
        double ph = 0, ph2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            double f = 900 + 60 * Math.Sin(2 * Math.PI * 3.3 * t) + 25 * Math.Sin(2 * Math.PI * 7.1 * t);
            ph += 2 * Math.PI * f / Rate;
            ph2 += 2 * Math.PI * f * 2.02 / Rate;
            x[i] = (float)(Math.Sin(ph) * 0.6 + Math.Sin(ph2) * 0.2 + hiss[i] * 1.2);
        }
        return Finish(LoopCrossFade(x, n, fade), 0.6f);
    }

    /// <summary>Gravel under the tyres: a deep rumble with small stones cracking in it.</summary>
    public static float[] Gravel(Rng rng)
    {
        int n = 2 * Rate, fade = Rate / 6;
        var rumble = Noise(rng, n + fade);
        LowPass(rumble, 220f);
        LowPass(rumble, 220f);
        var grains = new float[n + fade];
        for (int k = 0; k < 260; k++)
        {
            int at = rng.Next(grains.Length - 400);
            float a = rng.Range(0.2f, 1f) * (rng.Next(2) == 0 ? 1 : -1);
            float decay = rng.Range(40f, 120f);
            for (int i = 0; i < 400; i++) grains[at + i] += a * MathF.Exp(-i / decay) * (i % 7 < 3 ? 1 : -0.6f);
        }
        BandPass(grains, 600f, 5000f);
        var x = new float[n + fade];
        for (int i = 0; i < x.Length; i++) x[i] = rumble[i] * 3f + grains[i] * 0.5f;
        return Finish(LoopCrossFade(x, n, fade), 0.6f);
    }

    /// <summary>Grass: a soft swish of blades on the tyres over a low thump of soft ground.</summary>
    public static float[] Grass(Rng rng)
    {
        int n = 2 * Rate, fade = Rate / 6;
        var swish = Noise(rng, n + fade);
        BandPass(swish, 500f, 3500f);
        var thump = Noise(rng, n + fade);
        LowPass(thump, 120f);
        LowPass(thump, 120f);
        var x = new float[n + fade];
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Rate;
            x[i] = (float)(swish[i] * (0.6 + 0.3 * Math.Sin(2 * Math.PI * 1.5 * t)) + thump[i] * 3);
        }
        return Finish(LoopCrossFade(x, n, fade), 0.5f);
    }

    /// <summary>A reversing beeper: half a second of 1 kHz, half a second off; silent at both ends, so it loops as is.</summary>
    public static float[] ReverseBeeper()
    {
        var x = new float[Rate];
        int on = Rate / 2, ramp = Rate / 200;
        for (int i = 0; i < on; i++)
        {
            float env = MathF.Min(1f, MathF.Min(i, on - 1 - i) / (float)ramp);
            double t = (double)i / Rate;
            x[i] = env * (float)(Math.Sin(2 * Math.PI * 1000 * t) + 0.3 * Math.Sin(2 * Math.PI * 3000 * t));
        }
        return Finish(x, 0.5f);
    }

    /// <summary>A blinker relay: tick, tock, each twice a second; loops as is.</summary>
    public static float[] Blinker()
    {
        var x = new float[Rate * 2 / 3];
        Click(x, 0, 2200f, 0.004f, 1f);
        Click(x, x.Length / 2, 1700f, 0.004f, 0.7f);
        return Finish(x, 0.4f);
    }

    // ---- one-shots ----

    /// <summary>The starter cranking over compression strokes for about a second, then the engine catching.</summary>
    public static float[] Starter(Rng rng)
    {
        int n = (int)(1.3f * Rate);
        var x = new float[n];
        var noise = Noise(rng, n);
        LowPass(noise, 2500f);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double crank = t < 0.95 ? 1 : Math.Max(0, 1 - (t - 0.95) / 0.08);
            // Each compression slows the motor: a dip in its whine at 7 per second.
            double comp = 0.5 + 0.5 * Math.Cos(2 * Math.PI * 7 * t);
            double f = 170 - 40 * comp;
            ph += 2 * Math.PI * f / Rate;
            double motor = (Math.Sin(ph) + 0.5 * Math.Sin(2 * ph) + 0.3 * Math.Sin(3 * ph)) * (0.4 + 0.3 * comp);
            double catchUp = t > 0.9 ? Math.Min(1, (t - 0.9) / 0.05) * Math.Exp(-(t - 0.9) * 4) : 0;
            double fire = 0;
            for (int h = 1; h <= 12; h++) fire += Math.Sin(2 * Math.PI * 55 * h * t) / h;
            x[i] = (float)(crank * (motor + noise[i] * 0.8 * comp) + catchUp * fire * 1.2);
        }
        FadeEnds(x, 0.003f, 0.05f);
        return Finish(x, 0.8f);
    }

    /// <summary>A two-note horn: buzzy tones through the horn's resonance, with a short attack and release.</summary>
    public static float[] Horn(float low, float high)
    {
        int n = (int)(0.8f * Rate);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double s = 0;
            for (int h = 1; h <= 9; h++)
                s += (Math.Sin(2 * Math.PI * low * h * t) + Math.Sin(2 * Math.PI * high * h * t)) / (h * (h % 2 == 0 ? 1.6 : 1.0));
            x[i] = (float)Math.Tanh(s * 1.5);
        }
        BandPass(x, 300f, 3500f);
        FadeEnds(x, 0.015f, 0.06f);
        return Finish(x, 0.8f);
    }

    /// <summary>A crash: a deep thud falling in pitch, the crunch of panels and a short metal ring.</summary>
    public static float[] Collision(Rng rng, float thudHz)
    {
        int n = (int)(0.6f * Rate);
        var x = new float[n];
        var crunch = Noise(rng, n);
        BandPass(crunch, 300f, 6000f);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = thudHz * (1 + 0.8 * Math.Exp(-t * 25));
            ph += 2 * Math.PI * f / Rate;
            double thud = Math.Sin(ph) * Math.Exp(-t * 9);
            double ring = Math.Sin(2 * Math.PI * 1230 * t) * 0.15 * Math.Exp(-t * 14) + Math.Sin(2 * Math.PI * 1870 * t) * 0.1 * Math.Exp(-t * 18);
            x[i] = (float)(thud * 1.4 + crunch[i] * 3 * Math.Exp(-t * 22) + ring);
        }
        FadeEnds(x, 0.001f, 0.05f);
        return Finish(x, 0.9f);
    }

    /// <summary>The hand-brake lever: a run of ratchet clicks, quicker at the end of the pull.</summary>
    public static float[] HandBrake(Rng rng)
    {
        var x = new float[(int)(0.4f * Rate)];
        float[] at = { 0.02f, 0.08f, 0.13f, 0.17f, 0.205f, 0.235f };
        foreach (float t in at) Click(x, (int)(t * Rate), rng.Range(2600f, 3400f), 0.006f, 1f);
        return Finish(x, 0.7f);
    }

    /// <summary>Nitro: a pressurised burst that rises fast and hisses away over a second and a half.</summary>
    public static float[] Nitro(Rng rng)
    {
        int n = (int)(1.8f * Rate);
        var x = Noise(rng, n);
        BandPass(x, 1500f, 9000f);
        var body = Noise(rng, n);
        BandPass(body, 200f, 900f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Min(1, t / 0.04) * Math.Exp(-Math.Max(0, t - 0.15) * 2.2);
            x[i] = (float)((x[i] + body[i] * 0.8) * env);
        }
        FadeEnds(x, 0.001f, 0.1f);
        return Finish(x, 0.7f);
    }

    /// <summary>An air brake let go: a sharp blast of air that dies within half a second.</summary>
    public static float[] AirBrake(Rng rng)
    {
        int n = (int)(0.7f * Rate);
        var x = Noise(rng, n);
        BandPass(x, 2500f, 10000f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            x[i] *= (float)(Math.Min(1, t / 0.01) * Math.Exp(-t * 6));
        }
        FadeEnds(x, 0.001f, 0.05f);
        return Finish(x, 0.6f);
    }

    /// <summary>A single wheel knocking into a pothole or kerb.</summary>
    public static float[] WheelBump(Rng rng)
    {
        int n = (int)(0.25f * Rate);
        var x = new float[n];
        var noise = Noise(rng, n);
        LowPass(noise, 900f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            x[i] = (float)((Math.Sin(2 * Math.PI * 85 * t) + noise[i] * 2) * Math.Exp(-t * 28));
        }
        FadeEnds(x, 0.001f, 0.03f);
        return Finish(x, 0.8f);
    }

    // ---- helpers ----

    static float[] Noise(Rng rng, int n)
    {
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = rng.Range(-1f, 1f);
        return x;
    }

    static void Click(float[] x, int at, float hz, float decaySeconds, float gain)
    {
        int len = Math.Min(x.Length - at, (int)(decaySeconds * 8 * Rate));
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / Rate;
            x[at + i] += gain * (float)(Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t / decaySeconds) * Math.Min(1, i / 20.0));
        }
    }

    /// <summary>
    /// Folds the tail past <paramref name="n"/> samples into the head with an equal-power fade, so that sample n-1
    /// runs straight on into sample 0.
    /// </summary>
    public static float[] LoopCrossFade(float[] x, int n, int fade)
    {
        var y = new float[n];
        Array.Copy(x, y, n);
        for (int i = 0; i < fade; i++)
        {
            double w = (double)i / fade;
            y[i] = (float)(x[i] * Math.Sin(w * Math.PI / 2) + x[n + i] * Math.Cos(w * Math.PI / 2));
        }
        return y;
    }

    static void FadeEnds(float[] x, float inSeconds, float outSeconds)
    {
        int a = Math.Max(1, (int)(inSeconds * Rate)), b = Math.Max(1, (int)(outSeconds * Rate));
        for (int i = 0; i < a && i < x.Length; i++) x[i] *= (float)i / a;
        for (int i = 0; i < b && i < x.Length; i++) x[x.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>Takes out any offset and scales the peak to <paramref name="peak"/>.</summary>
    static float[] Finish(float[] x, float peak)
    {
        double mean = 0;
        foreach (float v in x) mean += v;
        mean /= x.Length;
        float max = 1e-9f;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(x[i]));
        }
        for (int i = 0; i < x.Length; i++) x[i] *= peak / max;
        return x;
    }

    static void LowPass(float[] x, float hz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * hz / Rate);
        float y = 0;
        for (int i = 0; i < x.Length; i++) x[i] = y += a * (x[i] - y);
    }

    static void HighPass(float[] x, float hz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * hz / Rate);
        float low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            low += a * (x[i] - low);
            x[i] -= low;
        }
    }

    static void BandPass(float[] x, float lowHz, float highHz)
    {
        HighPass(x, lowHz);
        HighPass(x, lowHz);
        LowPass(x, highHz);
        LowPass(x, highHz);
    }
}

/// <summary>16-bit PCM mono WAV files.</summary>
public static class Wav
{
    public static short[] Quantize(float[] samples)
    {
        var q = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) q[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        return q;
    }

    public static void Write(string path, float[] samples, int rate)
    {
        var q = Quantize(samples);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + q.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(q.Length * 2);
        foreach (short s in q) w.Write(s);
    }
}

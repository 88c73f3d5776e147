// The intro video "ParticleOrb.mpg": four seconds at 25 frames a second, 640 x 360. Sparks gather from the dark into a
// turning orb, it pulses and flares, and the game's name comes up in its light before the fade. Rendered here and
// encoded as MPEG-1 by the ffmpeg program; the file is committed, so the game only ever decodes it.
using System.Diagnostics;
using System.Numerics;
using Orvik.AssetGen.Core;
using Orvik.AssetGen.UI;

namespace Orvik.AssetGen.Shell;

public static class IntroVideo
{
    public const int Width = 640, Height = 360, Fps = 25, Frames = 100;
    const int Particles = 1800;

    public static void Generate(Context ctx)
    {
        string path = ctx.Path("video/ParticleOrb.mpg");
        var seeds = Seeds(ctx.Seed);
        var psi = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Width}x{Height}", "-r", $"{Fps}", "-i", "-",
                     "-c:v", "mpeg1video", "-b:v", "3000k", "-maxrate", "3000k", "-bufsize", "2000k", "-g", "12", "-pix_fmt", "yuv420p",
                     "-fflags", "+bitexact", "-flags", "+bitexact", "-f", "mpeg", path,
                 })
            psi.ArgumentList.Add(a);
        Process ffmpeg;
        try
        {
            ffmpeg = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the intro video needs the ffmpeg program (apt-get install ffmpeg)", e);
        }
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        using (var input = ffmpeg.StandardInput.BaseStream)
        {
            for (int f = 0; f < Frames; f++) input.Write(RenderFrame(f, seeds));
        }
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed encoding {path}: {errors.Result}");
        Console.WriteLine($"    intro video: {Frames} frames, {new FileInfo(path).Length / 1024} KB");
    }

    /// <summary>The particles' fixed starting data: where each sits on the orb and where it comes from.</summary>
    public static Vector4[] Seeds(ulong seed)
    {
        var rng = Rng.For(seed, "particle-orb");
        var s = new Vector4[Particles * 2];
        for (int i = 0; i < Particles; i++)
        {
            // A point on the sphere (latitude z, longitude phi), a shell radius, and a scattered start.
            float z = rng.Range(-1f, 1f), phi = rng.Range(0, MathF.PI * 2), shell = rng.Range(0.82f, 1.12f);
            s[2 * i] = new Vector4(z, phi, shell, rng.Range(0.5f, 1f));
            s[2 * i + 1] = new Vector4(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(0.2f, 1.2f), rng.Range(0f, 1f));
        }
        return s;
    }

    /// <summary>Frame f as RGB bytes, top row first.</summary>
    public static byte[] RenderFrame(int f, Vector4[] seeds)
    {
        float t = f / (float)Fps;
        var buf = new Vector3[Width * Height];
        var centre = new Vector2(Width / 2f, Height / 2f - 8);
        float gather = Smooth(Math.Clamp(t / 1.4f, 0, 1));
        float pulse = 1f + 0.06f * MathF.Sin(t * 9f) * gather;
        float flare = MathF.Exp(-MathF.Pow((t - 2.6f) / 0.25f, 2));
        float fade = t > 3.4f ? 1f - Smooth((t - 3.4f) / 0.6f) : 1f;
        float radius = 95f * pulse * (1f + 0.25f * flare);
        float spin = t * 1.3f;

        // The glowing core.
        float core = (0.35f + 0.65f * gather) * (1f + 1.8f * flare);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float d = Vector2.Distance(new Vector2(x, y), centre) / radius;
            float g = core * (0.55f * MathF.Exp(-d * d * 5f) + 0.12f * MathF.Exp(-d * 1.6f));
            buf[y * Width + x] = new Vector3(0.35f, 0.7f, 1.0f) * g;
        }

        for (int i = 0; i < seeds.Length / 2; i++)
        {
            var a = seeds[2 * i];
            var b = seeds[2 * i + 1];
            float z = a.X, r = MathF.Sqrt(1 - z * z), phi = a.Y + spin * (0.6f + 0.8f * (1 - MathF.Abs(z)));
            var onOrb = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi)) * a.Z;
            // Tilted a little toward the viewer so the turning reads.
            onOrb = Vector3.Transform(onOrb, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
            var scattered = new Vector3(b.X * 3.2f, b.Y * 1.8f, b.Z - 0.7f);
            float k = Smooth(Math.Clamp((gather - b.W * 0.3f) / 0.7f, 0, 1));
            var p = Vector3.Lerp(scattered, onOrb, k);
            float depth = 1f / (2.6f - p.Z * 0.6f);
            var screen = centre + new Vector2(p.X, -p.Y) * radius * 2.2f * depth;
            float bright = a.W * (0.35f + 0.65f * (p.Z * 0.5f + 0.5f)) * (0.4f + 0.6f * k) * (1f + 1.5f * flare);
            var col = Vector3.Lerp(new Vector3(0.3f, 0.75f, 1f), new Vector3(1f, 0.45f, 0.85f), b.W * 0.6f + 0.2f * MathF.Sin(phi));
            Splat(buf, screen, 1.3f + 0.9f * depth, col * bright);
        }

        // The name, in the orb's light, once it has flared.
        float title = Smooth(Math.Clamp((t - 2.5f) / 0.5f, 0, 1));
        if (title > 0)
        {
            var c = new Canvas(Width, Height);
            PixelFont.Draw(c, "ORVIK", Width / 2f, Height * 0.82f, 7f, new Vector4(1, 1, 1, title));
            for (int j = 0; j < buf.Length; j++)
            {
                var q = c.Pixels[j];
                buf[j] = Vector3.Lerp(buf[j], new Vector3(q.X, q.Y, q.Z), q.W);
            }
        }

        var bytes = new byte[Width * Height * 3];
        for (int j = 0; j < buf.Length; j++)
        {
            // A soft shoulder keeps the flare from clipping to flat white.
            var v = buf[j] * fade;
            v = new Vector3(1 - MathF.Exp(-v.X * 1.6f), 1 - MathF.Exp(-v.Y * 1.6f), 1 - MathF.Exp(-v.Z * 1.6f));
            bytes[3 * j] = Canvas.ToByte(v.X);
            bytes[3 * j + 1] = Canvas.ToByte(v.Y);
            bytes[3 * j + 2] = Canvas.ToByte(v.Z);
        }
        return bytes;
    }

    static float Smooth(float x) => x * x * (3 - 2 * x);

    static void Splat(Vector3[] buf, Vector2 at, float size, Vector3 col)
    {
        int r = (int)MathF.Ceiling(size * 2.5f);
        int cx = (int)at.X, cy = (int)at.Y;
        for (int y = cy - r; y <= cy + r; y++)
        {
            if ((uint)y >= Height) continue;
            for (int x = cx - r; x <= cx + r; x++)
            {
                if ((uint)x >= Width) continue;
                float dx = x + 0.5f - at.X, dy = y + 0.5f - at.Y;
                float w = MathF.Exp(-(dx * dx + dy * dy) / (size * size));
                buf[y * Width + x] += col * w;
            }
        }
    }
}

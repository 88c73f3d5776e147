// Where the generators write, the master seed, and small helpers for JSON files.
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvik.AssetGen.Core;

public sealed class Context
{
    public readonly string OutDir;
    public readonly string? PreviewDir;
    public readonly ulong Seed;
    public readonly List<string> Written = new();

    public Context(string outDir, string? previewDir, ulong seed)
    {
        OutDir = outDir;
        PreviewDir = previewDir;
        Seed = seed;
    }

    public string Path(string relative)
    {
        string p = System.IO.Path.Combine(OutDir, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        Written.Add(relative);
        return p;
    }

    public string? Preview(string name)
    {
        if (PreviewDir == null) return null;
        Directory.CreateDirectory(PreviewDir);
        return System.IO.Path.Combine(PreviewDir, name);
    }

    public Rng Rng(string name) => Core.Rng.For(Seed, name);

    public uint NoiseSeed(string name) => (uint)Core.Rng.For(Seed, name).NextULong();

    public void WriteJson(string relative, JsonNode node)
    {
        var text = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        File.WriteAllText(Path(relative), text, new UTF8Encoding(false));
    }
}

public static class J
{
    public static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    public static JsonArray V(float x, float y) => new(R(x), R(y));

    public static JsonNode R(float v) => JsonValue.Create(Math.Round((double)v, 4) + 0.0)!;
}

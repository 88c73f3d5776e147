// Where the generators write, the master seed, and small helpers for JSON files.
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvik.AssetGen.Core;

/// <summary>
/// Hands the generators their output paths, named random sources and a JSON writer. WriteJson
/// formats a tree with WriteNode and saves it through Path, which creates the folder and notes the
/// relative name in Written. Rng and NoiseSeed both start from the one Seed together with a name. J
/// builds rounded numbers and arrays to put into such trees.
/// </summary>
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
        // Noted when the path is asked for, before anything is written; asking twice lists it
        // twice.
        Written.Add(relative);
        return p;
    }

    public string? Preview(string name)
    {
        // Null tells the caller that no previews are wanted. Preview files are not added to
        // Written.
        if (PreviewDir == null) return null;
        Directory.CreateDirectory(PreviewDir);
        return System.IO.Path.Combine(PreviewDir, name);
    }

    public Rng Rng(string name) => Core.Rng.For(Seed, name);

    /// <summary>
    /// Keeps the low 32 bits of the number drawn.
    /// </summary>
    public uint NoiseSeed(string name) => (uint)Core.Rng.For(Seed, name).NextULong();

    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void WriteJson(string relative, JsonNode node)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, 0);
        sb.Append('\n');
        // Passing false leaves out the byte order mark.
        File.WriteAllText(Path(relative), sb.ToString(), new UTF8Encoding(false));
    }

    /// <summary>Indented JSON that keeps arrays of plain values on one line, so point lists stay readable.</summary>
    internal static void WriteNode(StringBuilder sb, JsonNode? node, int depth)
    {
        // pad indents the children and end the closing bracket: 4 and 2 spaces at depth 1.
        string pad = new(' ', 2 * (depth + 1)), end = new(' ', 2 * depth);
        switch (node)
        {
            case JsonObject o:
                sb.Append("{\n");
                int i = 0;
                foreach (var (k, v) in o)
                {
                    sb.Append(pad).Append(JsonValue.Create(k)!.ToJsonString(Plain)).Append(": ");
                    WriteNode(sb, v, depth + 1);
                    sb.Append(++i < o.Count ? ",\n" : "\n");
                }
                sb.Append(end).Append('}');
                break;
            // An empty array also matches and prints as []. A null element is no JsonValue, so an
            // array holding one goes to the multi-line case.
            case JsonArray a when a.All(e => e is JsonValue):
                sb.Append('[').Append(string.Join(", ", a.Select(e => e!.ToJsonString(Plain)))).Append(']');
                break;
            case JsonArray a:
                sb.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                {
                    sb.Append(pad);
                    WriteNode(sb, a[k], depth + 1);
                    sb.Append(k + 1 < a.Count ? ",\n" : "\n");
                }
                sb.Append(end).Append(']');
                break;
            default:
                sb.Append(node?.ToJsonString(Plain) ?? "null");
                break;
        }
    }
}

public static class J
{
    public static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    public static JsonArray V(float x, float y) => new(R(x), R(y));

    /// <summary>
    /// Adding 0.0 turns negative zero into plain zero: -0.00001 rounds to -0, which would otherwise
    /// be written with its sign.
    /// </summary>
    public static JsonNode R(float v) => JsonValue.Create(Math.Round((double)v, 4) + 0.0)!;
}

// Reads pictures and material files for the asset store (registered in AssetLoaders).
using System.Text.Json;

namespace Orvik.Platform.Rendering;

/// <summary>
/// Turns asset files into a Texture2D or a Material for the asset store. A picture is read whole
/// and decoded; a material is built by walking its JSON fields in file order and setting one
/// property or table entry for each. The small helpers check a value's JSON kind before reading it,
/// so a wrong kind ends as an AssetException naming the file and the field. No state is kept
/// between calls.
/// </summary>
static class RenderingAssets
{
    internal static Texture2D LoadTexture(AssetStore store, string path)
    {
        var tex = Texture2D.Decode(File.ReadAllBytes(store.FullPath(path)), path);
        tex.AssetPath = path;
        return tex;
    }

    /// <summary>
    /// A material file (JSON): {"shader": "Orvik/Lit", "color": [r, g, b, a], "mainTexture": "path.png",
    /// "emission": [r, g, b], "blend": "Transparent", "renderQueue": 3000, "doubleSided": true,
    /// "vertexColors": true, "castShadows": true, "floats": {"_Glossiness": 0.5}, "colors": {...}, "textures": {...}}.
    /// </summary>
    internal static Material LoadMaterial(AssetStore store, string path)
    {
        // The elements below read from this document, so they are valid only until it is disposed
        // on return; the material is given plain values, never a JsonElement.
        using var doc = store.ReadJson(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetException(path, "a material file holds one JSON object.");
        // Starts as a Lit material named after the file ("wood.json" gives "wood"), so a field
        // left out keeps what the constructor set.
        var mat = new Material(Material.Lit, Path.GetFileNameWithoutExtension(path)) { AssetPath = path };
        // A field that appears twice is applied twice, and the later value is set last.
        foreach (var p in root.EnumerateObject())
        {
            // Grows with nesting: a bad entry in "floats" is reported as "$.floats._Glossiness".
            string where = "$." + p.Name;
            switch (p.Name)
            {
                case "shader": mat.Shader = Str(p.Value, path, where); break;
                case "color": mat.Color = ColorOf(p.Value, path, where); break;
                case "emission": mat.EmissionColor = ColorOf(p.Value, path, where); break;
                case "mainTexture": mat.MainTexture = Texture2D.LoadOrChecker(store, Str(p.Value, path, where), $"{path}: {where}"); break;
                case "blend":
                    // The true ignores case, so "transparent" works as well as "Transparent".
                    if (!Enum.TryParse<BlendMode>(Str(p.Value, path, where), true, out var blend))
                        throw new AssetException(path, $"{where}: \"{p.Value}\" is not one of {string.Join(", ", Enum.GetNames<BlendMode>())}.");
                    mat.Blend = blend;
                    break;
                // The cast drops any fraction: 3000.7 becomes 3000.
                case "renderQueue": mat.RenderQueue = (int)Num(p.Value, path, where); break;
                case "doubleSided": mat.DoubleSided = Bool(p.Value, path, where); break;
                case "vertexColors": mat.VertexColors = Bool(p.Value, path, where); break;
                case "castShadows": mat.CastShadows = Bool(p.Value, path, where); break;
                case "floats":
                    foreach (var f in Obj(p.Value, path, where)) mat.SetFloat(f.Name, Num(f.Value, path, where + "." + f.Name));
                    break;
                case "colors":
                    foreach (var f in Obj(p.Value, path, where)) mat.SetColor(f.Name, ColorOf(f.Value, path, where + "." + f.Name));
                    break;
                case "textures":
                    foreach (var f in Obj(p.Value, path, where))
                        mat.SetTexture(f.Name, Texture2D.LoadOrChecker(store, Str(f.Value, path, where + "." + f.Name), $"{path}: {where}.{f.Name}"));
                    break;
                // A misspelt field stops the load instead of being ignored, so a new field needs
                // its own case above.
                default: throw new AssetException(path, $"{where}: unknown material field.");
            }
        }
        return mat;
    }

    static JsonElement.ObjectEnumerator Obj(JsonElement e, string path, string where)
        => e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new AssetException(path, $"{where}: expected an object.");

    /// <summary>
    /// JSON null has a kind of its own and is refused here, which is why the result can't be null.
    /// </summary>
    static string Str(JsonElement e, string path, string where)
        => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new AssetException(path, $"{where}: expected a string.");

    static float Num(JsonElement e, string path, string where)
        => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new AssetException(path, $"{where}: expected a number.");

    static bool Bool(JsonElement e, string path, string where)
        => e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw new AssetException(path, $"{where}: expected true or false.");

    static Color ColorOf(JsonElement e, string path, string where)
    {
        // The kind is tested first because GetArrayLength throws its own exception on anything but
        // an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 3 or > 4)
            throw new AssetException(path, $"{where}: expected a colour [r, g, b] or [r, g, b, a].");
        float r = Num(e[0], path, where), g = Num(e[1], path, where), b = Num(e[2], path, where);
        // Three numbers mean opaque: [1, 0, 0] gives alpha 1.
        float a = e.GetArrayLength() == 4 ? Num(e[3], path, where) : 1f;
        return new Color(r, g, b, a);
    }
}

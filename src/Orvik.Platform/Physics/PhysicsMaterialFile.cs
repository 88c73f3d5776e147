// Reads a surface material file (JSON) so that scenes share one material object by its path:
//   {"name": "Asphalt", "dynamicFriction": 0.9, "staticFriction": 1.0, "bounciness": 0,
//    "frictionCombine": "Average", "bounceCombine": "Average"}
// Every field is optional; the store loads a path once, so every collider and ground rule naming it gets the same object.
using System.Text.Json;

namespace Orvik.Platform.Physics;

/// <summary>
/// Load walks the root object's fields in file order and sets each on a new material, with Number
/// and Combine checking values first. Anything unexpected throws an AssetException carrying the
/// path and the field, such as "$.bounciness", so a half-read material is never returned.
/// </summary>
public static class PhysicsMaterialFile
{
    public static PhysicsMaterial Load(AssetStore store, string path)
    {
        var doc = store.ReadJson(path);
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetException(path, "$: expected an object.");
            // Fields the file leaves out keep what is set here and the material's own defaults:
            // "asphalt.json" without a name is called "asphalt", with both frictions 0.6.
            var m = new PhysicsMaterial(Path.GetFileNameWithoutExtension(path)) { AssetPath = path };
            foreach (var p in root.EnumerateObject())
            {
                string at = "$." + p.Name;
                switch (p.Name)
                {
                    case "name":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new AssetException(path, $"{at}: expected a string.");
                        m.Name = p.Value.GetString()!;
                        break;
                    case "dynamicFriction": m.DynamicFriction = Number(path, at, p.Value, 0f, 100f); break;
                    case "staticFriction": m.StaticFriction = Number(path, at, p.Value, 0f, 100f); break;
                    case "bounciness": m.Bounciness = Number(path, at, p.Value, 0f, 1f); break;
                    case "frictionCombine": m.FrictionCombine = Combine(path, at, p.Value); break;
                    case "bounceCombine": m.BounceCombine = Combine(path, at, p.Value); break;
                    // Names match by exact case, so a misspelt field fails here instead of
                    // silently leaving a default.
                    default: throw new AssetException(path, $"{at}: unknown field (known: name, dynamicFriction, staticFriction, bounciness, frictionCombine, bounceCombine).");
                }
            }
            return m;
        }
    }

    static float Number(string path, string at, JsonElement v, float min, float max)
    {
        // The kind is tested first because TryGetSingle throws on a non-number. Both limits are
        // allowed: bounciness 1 passes, but 1.5 throws here, where the material's setter would
        // clamp it to 1.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max) return f;
        throw new AssetException(path, $"{at}: expected a number {min}..{max}, found {v.GetRawText()}.");
    }

    static PhysicsMaterialCombine Combine(string path, string at, JsonElement v)
    {
        // TryParse also accepts digits in a string, so "7" parses and only IsDefined turns it
        // away. Case counts: "average" is refused.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<PhysicsMaterialCombine>(v.GetString(), false, out var c) && Enum.IsDefined(c)) return c;
        throw new AssetException(path, $"{at}: expected one of {string.Join(", ", Enum.GetNames<PhysicsMaterialCombine>())}, found {v.GetRawText()}.");
    }
}

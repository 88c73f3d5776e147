// How JSON values become component settings: numbers, texts, enums by name, vectors, rotations, colours, curves,
// nested records and structs merged over what the constructor made, arrays and lists, assets and object references.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Orvik.Platform.Scenes;

internal sealed partial class SceneBuilder
{
    /// <summary>
    /// Being a key here is also what makes ReadValue treat a type as an integer. Decimal holds the
    /// limits of long and ulong exactly, which double cannot.
    /// </summary>
    static readonly Dictionary<Type, (decimal Min, decimal Max)> IntegerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>Sets the settings named in a JSON object on an object that already holds its defaults.</summary>
    void ApplyFields(Scope scope, object target, Type type, JsonElement obj, string path, string? skipKey)
    {
        // Settings are applied in the order the file lists them, so a setter sees the effect of
        // those above it.
        foreach (var prop in obj.EnumerateObject())
        {
            // A null skipKey equals no property name, so nothing is skipped then.
            if (prop.Name == skipKey) continue;
            string p = JsonPaths.Property(path, prop.Name);
            var member = SettingMembers.Find(type, prop.Name) ?? throw scope.Error(p, UnknownField(type, prop.Name));
            ApplyMember(scope, target, member, prop.Value, p);
        }
    }

    void ApplyMember(Scope scope, object owner, SettingMember member, JsonElement value, string path)
    {
        if (IsReference(member.Type))
        {
            // The assignment may run long after this method has returned, so the callback keeps
            // the JSON value and path: a setter that refuses the resolved object is still reported
            // at the right place.
            ReadReference(scope, value, member.Type, path, v => SetMember(scope, owner, member, v, value, path));
            return;
        }
        // Null for types that are replaced whole; for merged ones the present value, so that
        // fields the file leaves out keep what they hold.
        object? existing = CurrentValue(scope, owner, member, path);
        SetMember(scope, owner, member, ReadValue(scope, member.Type, value, existing, path), value, path);
    }

    static void SetMember(Scope scope, object owner, SettingMember member, object? value, JsonElement json, string path)
    {
        // Checked before the setter runs, so a value outside the limits never reaches the owner.
        if (member.Limits is { } limits && !limits.Allows(value))
            throw scope.Error(path, $"{scope.ObjectName}{owner.GetType().Name}.{member.Name} {json.GetRawText()} is outside {limits}, more than any game object needs");
        try
        {
            member.Set(owner, value);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
        {
            // A TargetInvocationException only says that the called member threw; the exception
            // inside it holds the reason worth showing.
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw scope.Error(path, $"{owner.GetType().Name}.{member.Name} refused {JsonPaths.Describe(json)}: {cause.Message}", cause);
        }
    }

    /// <summary>
    /// Matches every class derived from Component too. These types go through ReadReference, since
    /// they name an object in the tree and hold no data of their own.
    /// </summary>
    static bool IsReference(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Records and plain structs are written over their current value; everything else is replaced whole.</summary>
    static bool MergesOver(Type t) => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal)
                                      && !t.IsArray && !IsList(t) && t != typeof(Curve) && !typeof(IAsset).IsAssignableFrom(t)
                                      && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4)
                                      && t != typeof(Quaternion) && Nullable.GetUnderlyingType(t) is null && ColourFields(t) is null;

    /// <summary>
    /// Getters are run only for types that merge, so a getter that fails or does work on reading is
    /// left alone when its value would be replaced anyway.
    /// </summary>
    static object? CurrentValue(Scope scope, object owner, SettingMember member, string path)
    {
        if (!MergesOver(member.Type)) return null;
        try
        {
            return member.Get(owner);
        }
        catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or NullReferenceException)
        {
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw scope.Error(path, $"reading {owner.GetType().Name}.{member.Name} before the object wakes failed: {cause.Message}", cause);
        }
    }

    /// <summary>
    /// Exactly List&lt;T&gt;. A class derived from it, or an interface such as IList&lt;int&gt;,
    /// ends at the refusal near the end of ReadValue.
    /// </summary>
    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>References wait for the file's whole tree (forward references work); null clears the field.</summary>
    void ReadReference(Scope scope, JsonElement value, Type type, string path, Action<object?> assign)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                // Clearing needs no lookup, so it happens at once and not with the pending
                // references.
                assign(null);
                return;
            // An empty string fails this pattern and falls to the error below, so a reference is
            // cleared with null and not with "".
            case JsonValueKind.String when value.GetString() is { Length: > 0 } target:
                scope.Pending.Add(new PendingReference(path, target, type, value, assign));
                return;
            default:
                throw scope.Error(path, $"expected a path to {Article(type)} (a string such as \"Car/Wheels/RF\" or \"template:Name\"), got {JsonPaths.Describe(value)}");
        }
    }

    /// <summary>
    /// The order of the tests carries meaning: nullables are unwrapped, then null is settled, so
    /// the readers below get a real value. Types with their own notation come next, then the
    /// refusals, and what is left is read field by field. Only those last two readers use existing.
    /// </summary>
    object? ReadValue(Scope scope, Type t, JsonElement v, object? existing, string path)
    {
        // The inner value starts from scratch: MergesOver excludes nullables, so there is no
        // current value to write over.
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return v.ValueKind == JsonValueKind.Null ? null : ReadValue(scope, underlying, v, null, path);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // A value type has no empty state to clear to; strings, arrays, assets and records
            // simply become null.
            if (t.IsValueType) throw scope.Error(path, $"expected {Article(t)}, got null");
            return null;
        }
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(scope, path, "a string", v);
        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(scope, path, "true or false", v),
            };
        if (IntegerRanges.TryGetValue(t, out var range)) return ReadInteger(scope, t, range, v, path);
        if (t == typeof(float)) return ReadFloat(scope, v, path);
        // Doubles share the float reader, so they keep float precision and range: 0.1 arrives as
        // about 0.1000000015, and 1e39 is refused.
        if (t == typeof(double)) return (double)ReadFloat(scope, v, path);
        if (t == typeof(decimal))
            return v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var d) ? d : throw Expected(scope, path, "a number", v);
        if (t.IsEnum) return ReadEnum(scope, t, v, path);
        if (t == typeof(Vector2)) { var f = ReadFloats(scope, v, 2, path, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) return ReadVector3(scope, v, path);
        if (t == typeof(Vector4))
        {
            // A colour text is accepted for a Vector4 as well, giving red, green, blue and alpha
            // as x, y, z and w in 0..1.
            if (v.ValueKind == JsonValueKind.String) return ReadHexColour(scope, v, path);
            var f = ReadFloats(scope, v, 4, path, "[x, y, z, w]");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        // A rotation is written as three angles; a list of four quaternion components fails the
        // length test.
        if (t == typeof(Quaternion)) return MathX.Euler(ReadVector3(scope, v, path));
        // Must come before the struct fallback, which takes only JSON objects and would refuse
        // "#ff8000" and [1, 0.5, 0].
        if (ColourFields(t) is { } colourFields) return ReadColour(scope, t, colourFields, v, path);
        if (t == typeof(Curve)) return ReadCurve(scope, v, path);
        // Assets are classes, so without this test a path string would reach ReadRecord and be
        // refused for not being an object.
        if (typeof(IAsset).IsAssignableFrom(t)) return ReadAsset(scope, t, v, path);
        if (t.IsArray && t.GetArrayRank() == 1) return ReadArray(scope, t.GetElementType()!, v, path);
        if (IsList(t)) return ReadList(scope, t, v, path);
        // ApplyMember, ReadArray and ReadList send references to ReadReference, because a target
        // found later needs a callback and this method can only return a value now.
        if (IsReference(t)) throw scope.Error(path, $"{Article(t)} cannot be written here");
        // Strings, arrays and lists are IEnumerable too but have been dealt with above; this
        // catches the rest, such as dictionaries and sets, before they are mistaken for records.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsPointer || typeof(Delegate).IsAssignableFrom(t)
            || t == typeof(Type) || typeof(IEnumerable).IsAssignableFrom(t) || t.IsGenericTypeDefinition)
            throw scope.Error(path, $"settings of type {FriendlyName(t)} cannot be written in a file");
        return t.IsValueType ? ReadStruct(scope, t, v, existing, path) : ReadRecord(scope, t, v, existing, path);
    }

    static object ReadInteger(Scope scope, Type t, (decimal Min, decimal Max) range, JsonElement v, string path)
    {
        // The number decides, not its spelling: 3.0 and 3e0 pass, 3.5 does not. The kind is tested
        // first because TryGetDecimal throws on anything but a number, and a number too large for
        // decimal is also reported here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDecimal(out var d) || d != decimal.Truncate(d))
            throw Expected(scope, path, "an integer", v);
        if (d < range.Min || d > range.Max)
            throw scope.Error(path, $"{v.GetRawText()} is out of range for {FriendlyName(t)} ({range.Min}..{range.Max})");
        // Gives a box of the exact integer type. The range test above keeps this conversion from
        // overflowing.
        return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
    }

    static float ReadFloat(Scope scope, JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // Infinite tangents mark stepped curve keys, so infinity is allowed where a plain number is.
            switch (v.GetString())
            {
                case "Infinity" or "+Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        if (v.ValueKind != JsonValueKind.Number) throw Expected(scope, path, "a number", v);
        // Narrowing turns a number beyond float's range, such as 1e39, into infinity; the next
        // test makes that an error, so infinity comes only from the words above.
        float f = (float)v.GetDouble();
        if (!float.IsFinite(f)) throw scope.Error(path, $"{v.GetRawText()} is out of range for a float");
        return f;
    }

    /// <summary>
    /// Like ReadFloat but without the infinity words: used for vectors, rotations, colours and the
    /// time and value of curve keys.
    /// </summary>
    static float ReadFinite(Scope scope, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(scope, path, "a number", v);
        float f = (float)v.GetDouble();
        return float.IsFinite(f) ? f : throw scope.Error(path, $"{v.GetRawText()} is out of range for a float");
    }

    /// <summary>
    /// The length must match exactly. The shape text serves only the message, and a bad item is
    /// reported under its own index, such as $.position[1].
    /// </summary>
    static float[] ReadFloats(Scope scope, JsonElement v, int count, string path, string shape)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Expected(scope, path, shape, v);
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = ReadFinite(scope, item, JsonPaths.Index(path, i));
            i++;
        }
        return result;
    }

    static Vector3 ReadVector3(Scope scope, JsonElement v, string path)
    {
        var f = ReadFloats(scope, v, 3, path, "[x, y, z]");
        return new Vector3(f[0], f[1], f[2]);
    }

    static object ReadEnum(Scope scope, Type t, JsonElement v, string path)
    {
        string names = string.Join(", ", Enum.GetNames(t));
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetInt64(out long n)) throw Expected(scope, path, $"a name of {t.Name} ({names})", v);
            object value = Enum.ToObject(t, n);
            // A combination of flags often has no name: with flags 1 and 2, IsDefined refuses 3.
            // So types marked Flags skip this test, and others must match a defined value.
            if (!t.IsDefined(typeof(FlagsAttribute)) && !Enum.IsDefined(t, value))
                throw scope.Error(path, $"{n} is not a value of {t.Name} ({names})");
            return value;
        }
        if (v.ValueKind != JsonValueKind.String) throw Expected(scope, path, $"a name of {t.Name} ({names})", v);
        // Flags may be combined as "A, B".
        long bits = 0;
        foreach (var part in v.GetString()!.Split(',', StringSplitOptions.TrimEntries))
        {
            // Enum.Parse would also take digits such as "3", so each part must first be a name, in
            // its exact case. An empty part, as in "A,", fails here too.
            if (Array.IndexOf(Enum.GetNames(t), part) < 0)
                throw scope.Error(path, $"\"{part}\" is not a value of {t.Name} ({names})");
            // Parts are joined bit by bit: names worth 1 and 4 give 0 | 1 = 1, then 1 | 4 = 5.
            bits |= Convert.ToInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(t, bits);
    }

    /// <summary>The R, G, B, A float fields of a colour struct, or null when the type is no colour.</summary>
    static FieldInfo[]? ColourFields(Type t)
    {
        // Colours are known by shape, not by type: exactly four public float fields named R, G, B
        // and A in either case and any order. The result is in R, G, B, A order, which ReadColour
        // relies on.
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum) return null;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public);
        if (fields.Length != 4) return null;
        var ordered = new FieldInfo[4];
        foreach (var f in fields)
        {
            int slot = f.Name.ToUpperInvariant() switch { "R" => 0, "G" => 1, "B" => 2, "A" => 3, _ => -1 };
            if (slot < 0 || f.FieldType != typeof(float)) return null;
            ordered[slot] = f;
        }
        // Fields named R and r would share a slot and leave another empty, so four fitting names
        // alone do not prove a colour.
        return Array.IndexOf(ordered, null) < 0 ? ordered : null;
    }

    static object ReadColour(Scope scope, Type t, FieldInfo[] fields, JsonElement v, string path)
    {
        Vector4 c;
        if (v.ValueKind == JsonValueKind.String) c = ReadHexColour(scope, v, path);
        else
        {
            // Anything but a list of 3 or 4 asks ReadFloats for 4, which fails its length test and
            // so produces the message with the accepted shapes.
            int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
            var f = ReadFloats(scope, v, n is 3 or 4 ? n : 4, path, "[r, g, b] or [r, g, b, a] (0..1) or \"#rrggbb\"");
            // Three numbers mean an opaque colour.
            c = new Vector4(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        // The struct stays boxed while its fields are set; SetValue on an unboxed variable would
        // box a copy and the colour would be lost.
        object boxed = Activator.CreateInstance(t)!;
        fields[0].SetValue(boxed, c.X);
        fields[1].SetValue(boxed, c.Y);
        fields[2].SetValue(boxed, c.Z);
        fields[3].SetValue(boxed, c.W);
        return boxed;
    }

    /// <summary>
    /// Callers have already made sure that the value is a string.
    /// </summary>
    static Vector4 ReadHexColour(Scope scope, JsonElement v, string path)
    {
        string s = v.GetString()!;
        // AllowHexSpecifier lets in neither signs nor blanks, so exactly 6 or 8 hex digits pass.
        if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x))
        {
            // Six digits get a full alpha byte so both forms unpack alike: #ff8000 becomes
            // 0xFF8000FF, which gives 1, 0.502, 0, 1.
            if (s.Length == 7) x = (x << 8) | 0xFF;
            return new Vector4((x >> 24) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
        }
        throw Expected(scope, path, "a colour \"#rrggbb\" or \"#rrggbbaa\"", v);
    }

    static Curve ReadCurve(Scope scope, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(scope, path, "a list of keys [time, value, inTangent, outTangent]", v);
        var keys = new List<Keyframe>();
        int i = 0;
        foreach (var key in v.EnumerateArray())
        {
            string p = JsonPaths.Index(path, i++);
            int n = key.ValueKind == JsonValueKind.Array ? key.GetArrayLength() : 0;
            if (n is not (2 or 4)) throw Expected(scope, p, "a key [time, value] or [time, value, inTangent, outTangent]", key);
            // Starts as zeros, so a key of only time and value gets flat tangents of 0.
            var f = new float[4];
            int j = 0;
            foreach (var item in key.EnumerateArray())
            {
                // Time and value must be finite; the two tangents may be "Infinity" or
                // "-Infinity".
                f[j] = j < 2 ? ReadFinite(scope, item, JsonPaths.Index(p, j)) : ReadFloat(scope, item, JsonPaths.Index(p, j));
                j++;
            }
            keys.Add(new Keyframe(f[0], f[1], f[2], f[3]));
        }
        return new Curve(keys.ToArray());
    }

    object ReadAsset(Scope scope, Type t, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } assetPath)
            throw Expected(scope, path, $"a path under assets/ to {Article(t)}", v);
        try
        {
            // The setting's declared type goes along with the path. A failure is rethrown with the
            // place in the scene file that asked for the asset, keeping the first exception
            // inside.
            return _assets.Load(t, assetPath);
        }
        catch (AssetException e)
        {
            throw scope.Error(path, e.Message, e);
        }
    }

    Array ReadArray(Scope scope, Type element, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(scope, path, "a list", v);
        // A new array replaces the old one whole; its length is the file's, and elements the owner
        // had before are not merged.
        var array = Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A copy for each round: the callback may run after the loop, when i has moved past
            // this element. Until then the slot holds null.
            int index = i++;
            string p = JsonPaths.Index(path, index);
            if (IsReference(element)) ReadReference(scope, item, element, p, x => array.SetValue(x, index));
            else array.SetValue(ReadValue(scope, element, item, null, p), index);
        }
        return array;
    }

    IList ReadList(Scope scope, Type listType, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(scope, path, "a list", v);
        var element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            int index = i++;
            string p = JsonPaths.Index(path, index);
            if (IsReference(element))
            {
                // The slot must exist before ReadReference runs, since a null assigns at once and
                // list[index] would throw on a list still too short. It also keeps later elements
                // at their right index.
                list.Add(null);
                ReadReference(scope, item, element, p, x => list[index] = x);
            }
            else list.Add(ReadValue(scope, element, item, null, p));
        }
        return list;
    }

    /// <summary>A struct setting: the given fields over its current value.</summary>
    object ReadStruct(Scope scope, Type t, JsonElement v, object? existing, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Expected(scope, path, $"an object of {t.Name} fields", v);
        // Works on a box, from the getter or new with zeroed fields unless the struct has its own
        // parameterless constructor. The owner sees no change until the caller stores the returned
        // box.
        object boxed = existing ?? Activator.CreateInstance(t)!;
        foreach (var prop in v.EnumerateObject())
        {
            string p = JsonPaths.Property(path, prop.Name);
            var member = SettingMembers.Find(t, prop.Name) ?? throw scope.Error(p, UnknownField(t, prop.Name));
            // A pending reference would be assigned after this box had been copied into its owner,
            // so the write would be lost; hence the refusal.
            if (IsReference(member.Type))
                throw scope.Error(p, $"object references inside the struct {t.Name} cannot be written in a file");
            // A struct within a struct merges the same way: read the inner value, write over it,
            // then store it back in this box.
            object? inner = CurrentValue(scope, boxed, member, p);
            SetMember(scope, boxed, member, ReadValue(scope, member.Type, prop.Value, inner, p), prop.Value, p);
        }
        return boxed;
    }

    /// <summary>A nested settings record: the given fields over the instance its owner's constructor made.</summary>
    object ReadRecord(Scope scope, Type t, JsonElement v, object? existing, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Expected(scope, path, $"an object of {t.Name} fields", v);
        // The owner may hold null, and array or list elements bring no instance; both start from a
        // fresh record.
        object instance = existing ?? CreateRecord(scope, t, path);
        // An existing instance is changed in place, unlike a struct, so each field takes effect
        // even before the caller hands the same instance to the owner's setter.
        ApplyFields(scope, instance, t, v, path, skipKey: null);
        return instance;
    }

    static object CreateRecord(Scope scope, Type t, string path)
    {
        // A private constructor will do, but it must take no parameters, since the file has no way
        // to supply them.
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                   ?? throw scope.Error(path, $"{t.Name} has no parameterless constructor, so it cannot be written in a file");
        try
        {
            return ctor.Invoke(null);
        }
        catch (TargetInvocationException e)
        {
            throw scope.Error(path, $"creating {t.Name} failed: {e.InnerException?.Message ?? e.Message}", e);
        }
    }

    // ---- messages ----

    static SceneFileException Expected(Scope scope, string path, string what, JsonElement got)
        => scope.Error(path, $"expected {what}, got {JsonPaths.Describe(got)}");

    /// <summary>
    /// Picks the most useful reason: first a public member that exists but cannot be set, then a
    /// near spelling among the settings, then a plain "no field".
    /// </summary>
    static string UnknownField(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? member = type.GetField(name, flags);
        try
        {
            member ??= type.GetProperty(name, flags);
        }
        catch (AmbiguousMatchException)
        {
        }
        if (member is not null)
        {
            if (member.IsDefined(typeof(RuntimeOnlyAttribute))) return $"{type.Name}.{name} is running state, not a setting";
            return $"{type.Name}.{name} cannot be set from a file (it is read-only or a callback)";
        }
        string? hint = null;
        // Only distances below 3 count, so at most two edits: "masss" suggests "mass". A name
        // differing only in case scores 0 and beats the rest; on a tie the first one found stays.
        int best = 3;
        foreach (var m in SettingMembers.Of(type))
        {
            int d = string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase) ? 0 : EditDistance(m.Name, name);
            if (d < best) { best = d; hint = m.Name; }
        }
        return hint is null ? $"{type.Name} has no field \"{name}\"" : $"{type.Name} has no field \"{name}\" (did you mean \"{hint}\"?)";
    }

    /// <summary>
    /// Counts the single-letter insertions, deletions and replacements that turn a into b, keeping
    /// just two rows of the table. Case matters here; the caller handles names that differ only in
    /// case.
    /// </summary>
    static int EditDistance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // Row 0: making the first j letters of b from nothing takes j insertions.
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1], prev[j]) + 1, prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap after each round leaves the finished row in prev. With an empty a no round
        // runs, and row 0 gives b's length.
        return prev[b.Length];
    }

    static string Article(Type t)
    {
        string name = FriendlyName(t);
        return ("AEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }

    static string FriendlyName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (!t.IsGenericType) return t.Name;
        // Reflection names a generic type List`1; the part before the backtick is joined with its
        // arguments, each named the same way, giving List<float>.
        string baseName = t.Name[..t.Name.IndexOf('`')];
        return $"{baseName}<{string.Join(", ", t.GetGenericArguments().Select(FriendlyName))}>";
    }
}

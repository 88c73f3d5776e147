// Which members of a component are its settings: what scene files set and what copies carry over.
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvik.Platform;

/// <summary>Marks a public member that is running state, not a setting: scene files may not set it and copies start it fresh.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeOnlyAttribute : Attribute { }

/// <summary>
/// The values a numeric setting (or each axis of a vector setting) can take for any real game object. Scene files
/// that set a value outside are refused with the file, the place and the field; beyond lie only typing slips
/// (1e30 for 1.30) that would take the physics down.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LimitsAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>Whether a number, or every axis of a vector, lies within the limits (non-finite never does).</summary>
    public bool Allows(object? value) => value switch
    {
        float f => In(f),
        double d => In(d),
        int i => In(i),
        long l => In(l),
        System.Numerics.Vector2 v => In(v.X) && In(v.Y),
        System.Numerics.Vector3 v => In(v.X) && In(v.Y) && In(v.Z),
        System.Numerics.Vector4 v => In(v.X) && In(v.Y) && In(v.Z) && In(v.W),
        _ => true,
    };

    bool In(double v) => double.IsFinite(v) && v >= Min && v <= Max;

    public override string ToString() => $"{Short(Min)}..{Short(Max)}";

    /// <summary>1e7 rather than 1E+07.</summary>
    public static string Short(double v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture)
        .Replace("E+0", "e").Replace("E+", "e").Replace("E-0", "e-").Replace("E-", "e-");
}

/// <summary>A shared resource (mesh, material, texture, clip, surface material): copies keep the same object.</summary>
public interface IAsset
{
    /// <summary>Path under assets/ it was loaded from, or a made-up name for runtime assets.</summary>
    string AssetPath { get; }
}

public sealed class SettingMember
{
    public string Name { get; }
    public Type Type { get; }
    /// <summary>The values a scene file may give it, when the member says.</summary>
    public LimitsAttribute? Limits { get; }
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    internal SettingMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; Limits = f.GetCustomAttribute<LimitsAttribute>(); }
    internal SettingMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; Limits = p.GetCustomAttribute<LimitsAttribute>(); }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public override string ToString() => $"{Name}: {Type.Name}";
}

public static class SettingMembers
{
    static readonly ConcurrentDictionary<Type, SettingMember[]> Cache = new();

    /// <summary>Public writable fields and properties, base class members first, without [RuntimeOnly] ones.</summary>
    public static SettingMember[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<SettingMember>();
        var chain = new List<Type>();
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType) chain.Insert(0, b);
        foreach (var b in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in b.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(new SettingMember(f));
            }
            foreach (var p in b.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
                if (p.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                list.Add(new SettingMember(p));
            }
        }
        return list.ToArray();
    });

    public static SettingMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }
}

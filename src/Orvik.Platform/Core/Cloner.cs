// Deep copies of object trees: settings records are copied, references into the tree point into the copy,
// references out of it and shared assets stay as they are.
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orvik.Platform;

/// <summary>
/// Copies a template tree in two passes that share one map from source to copy. CopyTree first
/// creates the objects and bare components and records each pair; CopySettings then fills in the
/// settings. CopyValue decides per value whether to share, remap or copy it, and calls itself
/// through CopyFields for nested data. The copy stays dormant until both passes are done and is
/// woken last.
/// </summary>
internal sealed class Cloner
{
    /// <summary>
    /// Keyed by identity, so two distinct records that compare equal still get a copy each.
    /// </summary>
    readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public static GameObject Instantiate(Scene scene, GameObject template, GameObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.Destroyed) throw new InvalidOperationException($"Cannot copy '{template.Name}': it is destroyed.");
        var cloner = new Cloner();
        var copy = cloner.CopyTree(scene, template, parent);
        // Runs only once the whole tree is mapped: a component on the root may refer to one on the
        // last child, which has to be in the map by then or the copy would point back into the
        // template.
        cloner.CopySettings(template);
        // Without these the copy keeps the template's local pose, now relative to the new parent.
        if (position is not null) copy.Transform.Position = position.Value;
        if (rotation is not null) copy.Transform.Rotation = rotation.Value;
        scene.Wake(copy);
        return copy;
    }

    GameObject CopyTree(Scene scene, GameObject source, GameObject? parent)
    {
        var copy = scene.CreateDormant(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        var st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;
        _map[source] = copy;
        _map[st] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.Destroyed) continue;
            var made = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be copied: it has no parameterless constructor."));
            copy.AddComponentDormant(made);
            _map[c] = made;
        }
        foreach (var child in st.Children) CopyTree(scene, child.GameObject, copy);
        return copy;
    }

    void CopySettings(GameObject source)
    {
        foreach (var c in source.ComponentList)
        {
            // Must skip exactly what CopyTree skipped, since the lookup below throws for a
            // component that was never mapped.
            if (c is Transform || c.Destroyed) continue;
            var target = (Component)_map[c];
            foreach (var m in SettingMembers.Of(c.GetType()))
                m.Set(target, CopyValue(m.Get(c)));
            (target as ICopyAware)?.CopiedFrom(c, this.Remap);
        }
        foreach (var child in source.Transform.Children) CopySettings(child.GameObject);
    }

    /// <summary>The object in the copy that stands for a source object, or the object itself when it lies outside.</summary>
    object? Remap(object? o) => o is not null && _map.TryGetValue(o, out var m) ? m : o;

    object? CopyValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component: return Remap(value);
            case IAsset: return value;
            // A handler is not carried over: the copy gets null in its place.
            case Delegate: return null;
            case Type: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return value;
        // Keeps sharing and cycles intact: a record held by two settings is copied once. It relies
        // on arrays and objects being mapped before their contents are copied.
        if (_map.TryGetValue(value, out var done)) return done;
        if (type.IsValueType)
        {
            // The boxed struct is filled in place by reflection; a struct of plain numbers needs
            // none of that.
            return NeedsDeepCopy(type) ? CopyFields(value, RuntimeHelpers.GetUninitializedObject(type)) : value;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            _map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }
        // A constructor of any visibility is run if it takes no parameters; otherwise the object
        // starts zeroed. Either way CopyFields then overwrites every instance field.
        object target = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
        _map[value] = target;
        return CopyFields(value, target);
    }

    object CopyFields(object source, object target)
    {
        // Climbs the base types one by one because reflection on a derived type leaves out the
        // private fields of its bases.
        for (var t = source.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(target, CopyValue(f.GetValue(source)));
        return target;
    }

    static bool NeedsDeepCopy(Type valueType)
    {
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            // Also ends the recursion, as a primitive such as int has a field of its own type.
            // Vector3 holds only floats and gives false; a struct with a string field gives true.
            if (ft.IsPrimitive || ft.IsEnum) continue;
            if (ft.IsValueType ? NeedsDeepCopy(ft) : true) return true;
        }
        return false;
    }
}

/// <summary>A component with state beyond its settings that must be carried into copies (e.g. a mesh it owns).</summary>
public interface ICopyAware
{
    /// <summary>Called on the copy after its settings are set; remap turns a source object into its copy.</summary>
    void CopiedFrom(Component source, Func<object?, object?> remap);
}

// Handler lists for UI events (a button's click, an event trigger's entries).
// Two kinds of handlers: calls stored with the scene (a component and a method name, copied with the object)
// and listeners added by code at run time (delegates, not copied).
using System.Reflection;

namespace Orvik.Platform.UI;

/// <summary>A handler stored in a scene: a public method of a component, found by name when first called.</summary>
public sealed class PersistentCall
{
    /// <summary>The component called; a scene file names its object, and <see cref="TargetType"/> picks the component.</summary>
    public Component? Target;
    /// <summary>The short class name of the component on the target's object to call ("FrmAnaMenu"); empty: Target itself.</summary>
    public string TargetType = "";
    public string Method = "";
    /// <summary>Optional fixed argument for a method with one string, number or bool parameter.</summary>
    public string? Argument;

    // Reflection results live outside the object: copies of the object copy its fields.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?, bool), MethodInfo?> Cache = new();
    bool _reported;

    public PersistentCall() { }

    public PersistentCall(Component target, string method, string? argument = null)
    {
        Target = target; Method = method; Argument = argument;
    }

    internal void Invoke(object? eventData, Type? eventDataType, Component owner)
    {
        if (Target is null || Target.IsDestroyed || string.IsNullOrEmpty(Method)) return;
        var target = Target;
        if (!string.IsNullOrEmpty(TargetType) && target.GetType().Name != TargetType)
        {
            target = null;
            foreach (var c in Target.GameObject.Components)
                if (c.GetType().Name == TargetType && !c.IsDestroyed) { target = c; break; }
            if (target is null)
            {
                if (!_reported)
                {
                    _reported = true;
                    owner.Log.Error($"{owner.Transform.Path} ({owner.GetType().Name}): handler target '{Target.GameObject.Name}' has no {TargetType} for '{Method}'.");
                }
                return;
            }
        }
        var type = target.GetType();
        var method = Cache.GetOrAdd((type, Method, eventDataType, Argument is not null),
            static k => Resolve(k.Item1, k.Item2, k.Item3, k.Item4));
        if (method is null)
        {
            if (!_reported)
            {
                _reported = true;
                owner.Log.Error($"{owner.Transform.Path} ({owner.GetType().Name}): handler method '{Method}' not found on {type.Name} of '{target.GameObject.Name}'.");
            }
            return;
        }
        var ps = method.GetParameters();
        object?[] args = ps.Length == 0 ? Array.Empty<object>()
            : ps[0].ParameterType.IsInstanceOfType(eventData) && Argument is null ? new[] { eventData }
            : new[] { Convert(Argument, ps[0].ParameterType) };
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    static MethodInfo? Resolve(Type type, string name, Type? eventDataType, bool hasArgument)
    {
        MethodInfo? noArgs = null, withData = null, withArg = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) noArgs = m;
            else if (ps.Length == 1 && eventDataType is not null && ps[0].ParameterType.IsAssignableFrom(eventDataType)) withData = m;
            else if (ps.Length == 1 && IsSimple(ps[0].ParameterType)) withArg = m;
        }
        if (hasArgument) return withArg ?? noArgs;
        return withData ?? noArgs;
    }

    static bool IsSimple(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool);

    static object? Convert(string? s, Type t)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (t == typeof(string)) return s ?? "";
        if (t == typeof(int)) return int.TryParse(s, System.Globalization.NumberStyles.Integer, inv, out int i) ? i : 0;
        if (t == typeof(float)) return float.TryParse(s, System.Globalization.NumberStyles.Float, inv, out float f) ? f : 0f;
        if (t == typeof(bool)) return bool.TryParse(s, out bool b) && b;
        return null;
    }

    public override string ToString() => $"{(TargetType.Length > 0 ? TargetType : Target?.GetType().Name ?? "?")}.{Method}";
}

/// <summary>The handler list of a UI event without data (a button's click).</summary>
public class UIEvent
{
    /// <summary>Handlers stored with the scene.</summary>
    public List<PersistentCall> Calls = new();
    // Delegates are not copied with the object: a copy starts with the scene's calls only.
    readonly List<Action?> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Drops the handlers added by code; the scene's calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Drops every handler, the scene's calls too.</summary>
    public void Clear()
    {
        _listeners.Clear();
        Calls.Clear();
    }

    public int ListenerCount
    {
        get
        {
            int n = 0;
            foreach (var l in _listeners) if (l is not null) n++;
            return n;
        }
    }

    /// <summary>Calls the scene's handlers, then the added ones, in order. A handler added during the call waits for the next.</summary>
    public void Invoke(Component owner)
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke(null, null, owner);
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i]?.Invoke();
    }
}

/// <summary>The handler list of a UI event that carries data (an event trigger entry).</summary>
public class UIEvent<T> where T : class
{
    public List<PersistentCall> Calls = new();
    readonly List<Action<T>?> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Clear()
    {
        _listeners.Clear();
        Calls.Clear();
    }

    public int ListenerCount
    {
        get
        {
            int n = 0;
            foreach (var l in _listeners) if (l is not null) n++;
            return n;
        }
    }

    public void Invoke(T data, Component owner)
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke(data, typeof(T), owner);
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++) _listeners[i]?.Invoke(data);
    }
}

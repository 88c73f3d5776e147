// A list of components that take one kind of call, safe against adds and removes during the calls.
namespace Orvik.Platform;

internal sealed class CallList
{
    readonly List<Component?> _items = new();
    readonly Func<Component, int> _getSlot;
    readonly Action<Component, int> _setSlot;
    int _iterating;
    bool _holes;

    public CallList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _items.Count;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        _setSlot(c, _items.Count);
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes = true;
        if (_iterating == 0) Compact();
    }

    /// <summary>The component in a slot, or null where one was removed during the pass.</summary>
    public Component? this[int index] => _items[index];

    /// <summary>A pass by index (see <see cref="this[int]"/>): removals leave holes until it ends.</summary>
    public void BeginPass() => _iterating++;

    public void EndPass()
    {
        if (--_iterating == 0 && _holes) Compact();
    }

    /// <summary>Calls each component that was in the list when the pass began and is still in it.</summary>
    public void ForEach(Action<Component> call)
    {
        _iterating++;
        try
        {
            int n = _items.Count; // components added during the pass wait for the next one
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                // Nothing per-frame reaches a component before its first-frame call.
                if (c is not null && c.Started) call(c);
            }
        }
        finally
        {
            if (--_iterating == 0 && _holes) Compact();
        }
    }

    /// <summary>
    /// As ForEach, each call guarded as Scene.Guard guards it: a component that throws is logged against itself and
    /// the pass goes on. One loop and one call per component, for the lists that run every frame.
    /// </summary>
    public void ForEachGuarded(Scene scene, Action<Component> call, string hook)
    {
        _iterating++;
        try
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c is null || !c.Started) continue;
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    if (scene.Fault(c, hook, e)) throw;
                }
            }
        }
        finally
        {
            if (--_iterating == 0 && _holes) Compact();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            _setSlot(c, w);
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = false;
    }
}

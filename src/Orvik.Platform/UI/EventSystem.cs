// The scene's UI event system: follows every pointer (each touch, and the mouse as pointer -1), finds the
// topmost graphic under it and calls the handlers of the components there: down, begin drag, drag, end drag,
// up, click; keeps the current selection and drops it when a press lands on something that does not hold it.
using System.Numerics;

namespace Orvik.Platform.UI;

public sealed class EventSystem
{
    readonly UISystem _ui;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly List<int> _gone = new();
    // Pointers that were down while an overlay held the input: ignored until they are lifted.
    readonly HashSet<int> _suppressed = new();
    readonly BaseEventData _selectData;
    GameObject? _selected;
    bool _selecting;

    internal EventSystem(UISystem ui)
    {
        _ui = ui;
        _selectData = new BaseEventData(this);
    }

    /// <summary>The event system of a scene (made with the scene's UI on first use).</summary>
    public static EventSystem For(Scene scene) => UISystem.For(scene).Events;

    public Scene Scene => _ui.Scene;

    /// <summary>Pixels a pressed pointer must move before the press becomes a drag (and no longer a click).</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the mouse takes part as pointer -1 (left button).</summary>
    public bool UseMouse { get; set; } = true;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    public GameObject? CurrentSelectedGameObject
    {
        get
        {
            if (_selected is not null && (_selected.IsDestroyed || !_selected.ActiveInHierarchy)) _selected = null;
            return _selected;
        }
    }

    public bool AlreadySelecting => _selecting;

    /// <summary>The pointer the event system follows under this id, if it is on the screen.</summary>
    public PointerEventData? GetPointer(int id) => _pointers.GetValueOrDefault(id);

    /// <summary>Some pointer is over a UI graphic that takes presses.</summary>
    public bool IsPointerOverGameObject(int id = Input.MousePointerId)
        => _pointers.TryGetValue(id, out var p) && p.PointerCurrentRaycast.IsValid;

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Scene.Runtime.Log.Error($"Cannot select '{selected?.Name ?? "nothing"}' while the selection is being changed.");
            return;
        }
        var current = CurrentSelectedGameObject;
        if (selected == current) return;
        _selecting = true;
        try
        {
            var data = eventData ?? _selectData;
            if (current is not null) Execute(current, data, static (IDeselectHandler h, BaseEventData d) => h.OnDeselect(d), nameof(IDeselectHandler.OnDeselect));
            _selected = selected;
            if (selected is not null) Execute(selected, data, static (ISelectHandler h, BaseEventData d) => h.OnSelect(d), nameof(ISelectHandler.OnSelect));
        }
        finally
        {
            _selecting = false;
        }
    }

    // ---- one frame of pointer events ----

    internal void Process(Input input, float time)
    {
        foreach (var p in _pointers.Values) p.Seen = false;

        bool captured = Scene.Runtime.InputCaptured;
        // A locked cursor is hidden mouse look, not a pointer: it presses and hovers nothing.
        if (UseMouse && input.CursorMode != CursorMode.Locked) Pointer(Input.MousePointerId, input.MousePosition, input.GetKey(Key.Mouse0), time, input.ScrollDelta, captured);
        var touches = input.Pointers;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Id == Input.MousePointerId && (UseMouse || input.CursorMode == CursorMode.Locked)) continue;
            Pointer(t.Id, t.Position, t.Down, time, 0f, captured);
        }

        // A touch that vanished without saying it was lifted is lifted where it was last seen.
        _gone.Clear();
        foreach (var (id, p) in _pointers)
            if (!p.Seen) _gone.Add(id);
        foreach (int id in _gone)
        {
            var p = _pointers[id];
            if (p.Pressed)
            {
                p.Delta = Vector2.Zero;
                Release(p);
            }
            SetEnter(p, null);
            _pointers.Remove(id);
        }
    }

    void Pointer(int id, Vector2 position, bool down, float time, float scroll, bool captured)
    {
        if (captured)
        {
            // Whatever the pointer was doing is cancelled without a click; it counts again once lifted.
            if (down) _suppressed.Add(id);
            if (_pointers.TryGetValue(id, out var held) && held.Pressed)
            {
                held.EligibleForClick = false;
                held.Delta = Vector2.Zero;
                Release(held);
            }
            return;
        }
        if (_suppressed.Contains(id))
        {
            if (!down) _suppressed.Remove(id);
            return;
        }
        Track(id, position, down, time, scroll);
    }

    void Track(int id, Vector2 position, bool down, float time, float scroll)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { PointerId = id, Position = position };
            _pointers[id] = p;
        }
        p.Seen = true;
        p.Reset();
        p.Delta = position - p.Position;
        p.Position = position;
        var hit = _ui.RaycastCollected(position);
        p.PointerCurrentRaycast = hit;
        SetEnter(p, hit.GameObject);

        bool pressedNow = down && !p.Pressed;
        bool releasedNow = !down && p.Pressed;
        if (pressedNow) Press(p, hit, time);
        if (p.Pressed || releasedNow) Drag(p);
        if (releasedNow) Release(p);

        if (scroll != 0f && hit.GameObject is { } over)
        {
            var target = FindHandler<IScrollHandler>(over);
            if (target is not null) Execute(target, p, static (IScrollHandler h, PointerEventData d) => h.OnScroll(d), nameof(IScrollHandler.OnScroll));
        }
    }

    void Press(PointerEventData p, in RaycastResult hit, float time)
    {
        p.Pressed = true;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.Delta = Vector2.Zero;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        var over = hit.GameObject;

        // A press on something that does not hold the selection takes it away.
        var selectable = over is null ? null : FindHandler<ISelectHandler>(over);
        if (selectable != CurrentSelectedGameObject) SetSelectedGameObject(null, p);

        GameObject? pressed = null;
        if (over is not null)
        {
            pressed = FindHandler<IPointerDownHandler>(over);
            if (pressed is not null) Execute(pressed, p, static (IPointerDownHandler h, PointerEventData d) => h.OnPointerDown(d), nameof(IPointerDownHandler.OnPointerDown));
            else pressed = FindHandler<IPointerClickHandler>(over);
        }
        if (pressed is not null && pressed == p.LastPress && time - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = time;
        p.LastPress = pressed;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = over is null ? null : FindHandler<IDragHandler>(over);
        if (p.PointerDrag is not null)
            Execute(p.PointerDrag, p, static (IInitializePotentialDragHandler h, PointerEventData d) => h.OnInitializePotentialDrag(d), nameof(IInitializePotentialDragHandler.OnInitializePotentialDrag));
    }

    void Drag(PointerEventData p)
    {
        var target = p.PointerDrag;
        if (target is null) return;
        if (!p.Dragging)
        {
            float t = PixelDragThreshold;
            if ((p.Position - p.PressPosition).LengthSquared() < t * t) return;
            p.Dragging = true;
            p.EligibleForClick = false;
            Execute(target, p, static (IBeginDragHandler h, PointerEventData d) => h.OnBeginDrag(d), nameof(IBeginDragHandler.OnBeginDrag));
            // Something else that took the press lets go of it: the drag belongs to the dragged object.
            if (p.PointerPress is { } press && press != target)
            {
                Execute(press, p, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d), nameof(IPointerUpHandler.OnPointerUp));
                p.PointerPress = null;
            }
        }
        if (p.IsPointerMoving && p.PointerDrag is { } dragged)
            Execute(dragged, p, static (IDragHandler h, PointerEventData d) => h.OnDrag(d), nameof(IDragHandler.OnDrag));
    }

    void Release(PointerEventData p)
    {
        p.Pressed = false;
        if (p.Dragging && p.PointerDrag is { } dragged)
            Execute(dragged, p, static (IEndDragHandler h, PointerEventData d) => h.OnEndDrag(d), nameof(IEndDragHandler.OnEndDrag));
        if (p.PointerPress is { } press)
        {
            Execute(press, p, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d), nameof(IPointerUpHandler.OnPointerUp));
            var over = p.PointerCurrentRaycast.GameObject;
            var clickTarget = over is null ? null : FindHandler<IPointerClickHandler>(over);
            if (p.EligibleForClick && clickTarget == press)
                Execute(press, p, static (IPointerClickHandler h, PointerEventData d) => h.OnPointerClick(d), nameof(IPointerClickHandler.OnPointerClick));
        }
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
    }

    void SetEnter(PointerEventData p, GameObject? over)
    {
        var target = over is null ? null : FindHandler<IPointerEnterHandler>(over) ?? FindHandler<IPointerExitHandler>(over);
        if (target == p.PointerEnter) return;
        if (p.PointerEnter is { } old && !old.IsDestroyed)
            Execute(old, p, static (IPointerExitHandler h, PointerEventData d) => h.OnPointerExit(d), nameof(IPointerExitHandler.OnPointerExit));
        p.PointerEnter = target;
        if (target is not null)
            Execute(target, p, static (IPointerEnterHandler h, PointerEventData d) => h.OnPointerEnter(d), nameof(IPointerEnterHandler.OnPointerEnter));
    }

    // ---- handler lookup and calls ----

    /// <summary>The object itself or the nearest one above it with an enabled component taking this event.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls the event on every enabled component of the object that takes it; a failing handler is logged.</summary>
    public bool Execute<T, TData>(GameObject go, TData data, Action<T, TData> call, string what)
        where T : class where TData : BaseEventData
    {
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                var rt = Scene.Runtime;
                rt.Log.Error($"{c.Transform.Path} ({c.GetType().Name}).{what} failed: {e.GetType().Name}: {e.Message}");
                if (rt.RethrowComponentExceptions) throw;
            }
        }
        return any;
    }
}

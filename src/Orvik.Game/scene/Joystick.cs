// An on-screen stick: dragged by one pointer, it reads the pointer's place in its rectangle as a deflection of at
// most 1, moves its knob there, and once let go glides back to the centre and snaps there. The scene controller
// and the on-foot player read joystickHorizontal and joystickVertical.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class Joystick : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDeselectHandler
{
    /// <summary>The knob moved with the stick; the stick works without one.</summary>
    public RectTransform? _joystickGraphic;

    /// <summary>Deflection, length at most 1.</summary>
    [RuntimeOnly] public Vector2 _axis;
    [RuntimeOnly] public bool _isDragging;
    [RuntimeOnly] public float joystickVertical;
    [RuntimeOnly] public float joystickHorizontal;

    RectTransform? _rectTransform;
    // The pointer that drags the stick: another finger pressing elsewhere takes the UI selection away, and that
    // must not let go of a stick a thumb still holds.
    int _dragPointer = int.MinValue;

    /// <summary>The stick's own rectangle.</summary>
    public RectTransform? rectTransform => _rectTransform ??= GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        _dragPointer = eventData.PointerId;
        SetAxis(AxisAt(eventData.Position));
        _isDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        SetAxis(AxisAt(eventData.Position));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDragging = false;
        _dragPointer = int.MinValue;
    }

    public void OnDeselect(BaseEventData eventData)
    {
        // Losing the selection lets go, unless the finger that drags the stick is still pressed on the screen.
        if (_isDragging && eventData.EventSystem.GetPointer(_dragPointer) is { } p && p.PointerDrag == GameObject
            && eventData is PointerEventData other && other.PointerId != _dragPointer)
            return;
        _isDragging = false;
        _dragPointer = int.MinValue;
    }

    protected override void OnDisable()
    {
        // A hidden stick is let go at once: shown again later, it must not still be pushing.
        _isDragging = false;
        _dragPointer = int.MinValue;
        if (_axis != Vector2.Zero) SetAxis(Vector2.Zero);
    }

    protected override void OnLateUpdate()
    {
        if (_isDragging || _axis == Vector2.Zero) return;
        // 25 per second of its deflection; a frame of 40 ms or more (a slow machine) lands on the centre at once
        // rather than past it, where each step would overshoot further and the let-go stick would swing for ever.
        var a = _axis * MathF.Max(0f, 1f - Time.DeltaTime * 25f);
        if (a.LengthSquared() <= 0.1f) a = Vector2.Zero;
        SetAxis(a);
    }

    public void SetAxis(Vector2 axis)
    {
        if (!float.IsFinite(axis.X) || !float.IsFinite(axis.Y)) axis = Vector2.Zero;
        if (axis.LengthSquared() > 1f) axis = Vector2.Normalize(axis);
        _axis = axis;
        UpdateJoystickGraphic();
        joystickVertical = _axis.Y;
        joystickHorizontal = _axis.X;
    }

    public void UpdateJoystickGraphic()
    {
        if (_joystickGraphic is null || _joystickGraphic.IsDestroyed || rectTransform is not { } rt) return;
        var size = rt.Size;
        var p = _axis * (MathF.Max(size.X, size.Y) * 0.5f);
        _joystickGraphic.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>A screen point as a deflection: the rectangle's edges are 1 from its pivot.</summary>
    Vector2 AxisAt(Vector2 screen)
    {
        if (rectTransform is not { } rt || !rt.ScreenPointToLocalPoint(screen, out var p)) return Vector2.Zero;
        var size = rt.Size;
        if (size.X <= 0f || size.Y <= 0f) return Vector2.Zero;
        return new Vector2(p.X / (size.X * 0.5f), p.Y / (size.Y * 0.5f));
    }
}

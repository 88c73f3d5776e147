// The on-screen steering wheel of the wheel layout: turned by dragging around its centre, up to maxAngle either
// way, and back to straight ahead at rotateSpeed once let go. Its angle over maxAngle is the steering target.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed partial class OrvikSceneController
{
    /// <summary>Pointer motion this close to the wheel's centre does not turn it (the angle there jumps about).</summary>
    public const float WheelDeadZonePixels = 20f;

    [RuntimeOnly] public Graphic? androidInputVolant;
    [RuntimeOnly] public RectTransform? rectT;
    /// <summary>The wheel's centre on the screen, pixels from the bottom left.</summary>
    [RuntimeOnly] public Vector2 centerPoint;
    public float maxAngle = 200f;
    public float rotateSpeed = 200f;
    /// <summary>Degrees, positive clockwise on the screen (steering right).</summary>
    [RuntimeOnly] public float wheelAngle;
    [RuntimeOnly] public float wheelPrevAngle;
    [RuntimeOnly] public bool wheelBeingHeld;

    // The finger on the wheel: a second one touching it must not yank it about.
    int _wheelPointer = int.MinValue;

    /// <summary>Hooks the wheel's press, drag and release to the handlers below, keeping the scene's own entries.</summary>
    public void InitEventsSystem()
    {
        if (androidInputVolant is not { } wheel) return;
        var trigger = wheel.GetComponent<EventTrigger>() ?? wheel.GameObject.AddComponent<EventTrigger>();
        trigger.Triggers ??= new();
        trigger.Add(EventTriggerType.PointerDown, PressEvent);
        trigger.Add(EventTriggerType.Drag, DragEvent);
        trigger.Add(EventTriggerType.PointerUp, ReleaseEvent);
    }

    /// <summary>Takes the wheel's centre on the screen from its rectangle's corners.</summary>
    public void UpdateRect()
    {
        if (rectT is null || rectT.IsDestroyed) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rectT.GetWorldCorners(corners);
        centerPoint = (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) * 0.5f;
    }

    public void PressEvent(BaseEventData eventData)
    {
        if (eventData is not PointerEventData p || (wheelBeingHeld && p.PointerId != _wheelPointer)) return;
        // The window may have been resized or the layout moved since the last touch.
        UpdateRect();
        wheelBeingHeld = true;
        _wheelPointer = p.PointerId;
        wheelPrevAngle = WheelPointerAngle(p.Position);
    }

    public void DragEvent(BaseEventData eventData)
    {
        if (eventData is not PointerEventData p || (wheelBeingHeld && p.PointerId != _wheelPointer)) return;
        var q = p.Position;
        float a = WheelPointerAngle(q);
        if (Vector2.Distance(q, centerPoint) > WheelDeadZonePixels)
        {
            float d = a - wheelPrevAngle;
            wheelAngle += q.X > centerPoint.X ? d : -d;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maxAngle, maxAngle);
        wheelPrevAngle = a;
    }

    public void ReleaseEvent(BaseEventData eventData)
    {
        if (eventData is not PointerEventData p || (wheelBeingHeld && p.PointerId != _wheelPointer)) return;
        DragEvent(eventData);
        wheelBeingHeld = false;
        _wheelPointer = int.MinValue;
    }

    /// <summary>The wheel's angle as a steering value, -1..1.</summary>
    public float GetClampedValue() => wheelAngle / maxAngle;

    public float GetAngle() => wheelAngle;

    /// <summary>Unsigned degrees (0..180) between straight up and the pointer seen from the wheel's centre.</summary>
    float WheelPointerAngle(Vector2 q)
    {
        var d = q - centerPoint;
        float len = d.Length();
        if (len <= 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(d.Y / len, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Each frame of the wheel layout: back toward the centre when let go, then the target and the picture.</summary>
    internal void ReturnSteeringWheel(float dt)
    {
        if (androidInputVolant is null || androidInputVolant.IsDestroyed) return;
        if (!wheelBeingHeld && MathF.Abs(wheelAngle) > 1e-5f)
        {
            float s = rotateSpeed * dt;
            if (MathF.Abs(s) > MathF.Abs(wheelAngle)) wheelAngle = 0f;
            else wheelAngle -= MathF.Sign(wheelAngle) * s;
        }
        OrvikbuttonHorizontal = maxAngle != 0f ? wheelAngle / maxAngle : 0f;
        if (rectT is not null && !rectT.IsDestroyed)
            rectT.Transform.LocalRotation = MathX.Euler(new Vector3(0f, 0f, -wheelAngle));
    }
}

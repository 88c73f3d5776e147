// What UI event handlers receive: the pointer, where it is and was pressed, what it pressed and drags.
using System.Numerics;

namespace Orvik.Platform.UI;

public class BaseEventData
{
    public EventSystem EventSystem { get; }
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    /// <summary>A handler may mark the event as dealt with; the event system does not look at it further.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>The topmost UI graphic under a screen point.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    /// <summary>Pixels from the bottom-left corner.</summary>
    public Vector2 ScreenPosition;
    /// <summary>Higher is drawn later (on top).</summary>
    public int Depth;
    public int SortOrder;

    public readonly bool IsValid => GameObject is not null;
    public override readonly string ToString() => GameObject is null ? "nothing" : $"{GameObject.Name} at {ScreenPosition}";
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer (a finger, or the mouse as pointer -1) as the event system follows it.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int PointerId { get; internal set; }
    /// <summary>Pixels from the bottom-left corner of the screen, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>The object that took the press (or would take the click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object under the pointer when it was pressed.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives the drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }
    /// <summary>Still counts as a click when released: false once it has been dragged.</summary>
    public bool EligibleForClick { get; internal set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>Screen-space overlay canvases need no camera; kept for handlers written for camera canvases.</summary>
    public object? PressEventCamera => null;
    public object? EnterEventCamera => null;

    internal bool Pressed; // held down as the event system last saw it
    internal bool Seen;    // present this frame
    internal GameObject? LastPress; // for counting double clicks

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

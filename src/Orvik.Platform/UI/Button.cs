// A push button: a click (press and release on it without dragging) calls its click handlers.
// It tints its graphic while pressed or when it cannot be used, and takes the selection when pressed.
namespace Orvik.Platform.UI;

public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    Graphic? _target;

    /// <summary>A button that cannot be used ignores pointers and shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic that is tinted; the one on the button's own object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null) _target.Tint = Color.White;
            _target = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f, 1f);
    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.5f);

    /// <summary>What a click calls. Replace the whole object to drop every handler the scene set up.</summary>
    public UIEvent OnClick { get; set; } = new();

    public bool IsPressed { get; private set; }
    public bool IsSelected { get; private set; }

    Graphic? Target => _target ?? GameObject?.GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (Target is { } g) g.Tint = Color.White;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable) return;
        IsPressed = true;
        ApplyTint();
        eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Calls the click handlers as a click would (when the button can be used).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick?.Invoke(this);
    }

    public void OnSelect(BaseEventData eventData) => IsSelected = true;
    public void OnDeselect(BaseEventData eventData) => IsSelected = false;

    void ApplyTint()
    {
        if (GameObject is null || Target is not { } g) return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

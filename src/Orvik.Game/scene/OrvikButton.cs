// A hold button of the touch layouts (pedals, steering arrows, zoom): its value rises toward 1 while a pointer
// holds it and falls back to 0 when let go, at the same rate, so a tap gives a short, soft push. Its picture
// darkens with the value, so the thumb sees how far it is pressed.
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class OrvikButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How far the button is pressed, 0..1.</summary>
    [RuntimeOnly] public float buttonInput;
    /// <summary>Rise and fall of <see cref="buttonInput"/> per second.</summary>
    public float sensibility = 3f;
    [RuntimeOnly] public bool pressing;
    /// <summary>How dark the picture is when fully pressed (1 leaves it as it is).</summary>
    public float pressedShade = 0.65f;

    // Two fingers (or a finger and the mouse) on one button: it is let go when the last one lifts.
    int _holds;
    Graphic? _graphic;
    Color _baseColor;
    float _shown = -1f;

    protected override void OnStart()
    {
        _graphic = GetComponent<Graphic>();
        if (_graphic is not null) _baseColor = _graphic.Color;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _holds++;
        pressing = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _holds = Math.Max(0, _holds - 1);
        pressing = _holds > 0;
    }

    protected override void OnDisable()
    {
        // Hidden while held, the pointer's release never reaches it: let go now, or it would push when shown again.
        pressing = false;
        _holds = 0;
        buttonInput = 0f;
    }

    protected override void OnUpdate()
    {
        float step = Time.DeltaTime * sensibility;
        buttonInput = Math.Clamp(buttonInput + (pressing ? step : -step), 0f, 1f);
        if (_graphic is null || _graphic.IsDestroyed || buttonInput == _shown) return;
        _shown = buttonInput;
        float shade = MathX.Lerp(1f, pressedShade, buttonInput);
        _graphic.Color = new Color(_baseColor.R * shade, _baseColor.G * shade, _baseColor.B * shade, _baseColor.A);
    }
}

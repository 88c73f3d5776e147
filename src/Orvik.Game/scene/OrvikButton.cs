// A hold button of the touch layouts (pedals, steering arrows, zoom): its value rises toward 1 while a pointer
// holds it and falls back to 0 when let go, at the same rate, so a tap gives a short, soft push.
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

    // Two fingers (or a finger and the mouse) on one button: it is let go when the last one lifts.
    int _holds;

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
    }
}

// A key that presses a button: the same handlers run as for a click (the driving scene's way back to the menu).
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class ButtonShortcut : Component
{
    public Key key = Key.Escape;
    public Button? button;

    protected override void OnUpdate()
    {
        if (button is null || Runtime.InputCaptured) return;
        if (Input.GetKeyDown(key)) button.Click();
    }
}

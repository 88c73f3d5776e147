// A menu button that steps through the input modes and shows the one picked ("CONTROLS: WHEEL"); the driving scene
// then starts in it.
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class InputModeButton : Component
{
    /// <summary>Where the mode is written; the first text below the button when not set.</summary>
    public Text? label;
    /// <summary>The mode shown before the player picks one.</summary>
    public OrvikSceneController.ControlType startMode = OrvikSceneController.ControlType.windows;

    protected override void OnStart()
    {
        label ??= GetComponentInChildren<Text>();
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(Step);
        Show();
    }

    /// <summary>The next mode, kept for the rest of the run.</summary>
    public void Step()
    {
        var choice = InputModeChoice.For(Runtime);
        choice.Mode = InputModeChoice.Next(choice.Mode ?? startMode);
        Show();
    }

    void Show()
    {
        if (label is not null) label.Value = "CONTROLS: " + InputModeChoice.Label(InputModeChoice.For(Runtime).Mode ?? startMode);
    }
}

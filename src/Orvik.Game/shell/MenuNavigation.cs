// Lets the keyboard, a gamepad and the mouse pick among a menu's buttons: up and down (arrows, W/S, the pad's stick
// through the "Vertical" axis or its d-pad) move the highlight, the mouse highlights what it is over, and Return,
// Space or the pad's bottom face button or Start press the highlighted one. Nothing is taken while an overlay (the intro movie, an ad) holds the input.
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class MenuNavigation : Component
{
    public Button?[] buttons = [];
    public int selected;
    public Color normalColor = new(0.07f, 0.09f, 0.17f, 0.82f);
    public Color selectedColor = new(1f, 0.45f, 0.16f, 1f);
    /// <summary>Keys that press the highlighted button besides Return and Space.</summary>
    public Key[] confirmKeys = [Key.KeypadEnter];

    float _lastAxis;

    protected override void OnStart() => Paint();

    protected override void OnUpdate()
    {
        if (buttons.Length == 0) return;
        if (Runtime.InputCaptured)
        {
            _lastAxis = Input.GetAxisRaw("Vertical");
            return;
        }
        int move = 0;
        if (Input.GetKeyDown(Key.UpArrow) || Input.GetKeyDown(Key.W) || Pad(GamepadButton.DpadUp)) move--;
        if (Input.GetKeyDown(Key.DownArrow) || Input.GetKeyDown(Key.S) || Pad(GamepadButton.DpadDown)) move++;
        // The stick or pad counts once per push past half way, not every frame it is held.
        float axis = Input.GetAxisRaw("Vertical");
        if (move == 0 && axis > 0.5f && _lastAxis <= 0.5f && !Input.GetKey(Key.W) && !Input.GetKey(Key.UpArrow)) move--;
        if (move == 0 && axis < -0.5f && _lastAxis >= -0.5f && !Input.GetKey(Key.S) && !Input.GetKey(Key.DownArrow)) move++;
        _lastAxis = axis;
        if (move != 0) selected = Next(selected, move);

        var pointer = EventSystem.For(Scene).GetPointer(Input.MousePointerId);
        var over = pointer?.PointerCurrentRaycast.GameObject;
        if (over is not null && pointer!.IsPointerMoving)
            for (int i = 0; i < buttons.Length; i++)
                if (buttons[i] is { } b && (over == b.GameObject || over.Transform.IsChildOf(b.Transform))) selected = i;

        Paint();
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Space) || AnyConfirm()
            || Pad(GamepadButton.South) || Pad(GamepadButton.Start)) buttons[selected]?.Click();
    }

    bool Pad(GamepadButton button)
    {
        for (int pad = 0; pad < Input.MaxGamepads; pad++)
            if (Input.GetGamepadButtonDown(pad, button)) return true;
        return false;
    }

    bool AnyConfirm()
    {
        foreach (var k in confirmKeys) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    int Next(int from, int step)
    {
        int n = buttons.Length;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (buttons[i] is { IsActiveAndEnabled: true, Interactable: true }) return i;
        }
        return from;
    }

    void Paint()
    {
        if (buttons.Length == 0) return;
        selected = Math.Clamp(selected, 0, buttons.Length - 1);
        for (int i = 0; i < buttons.Length; i++)
        {
            var g = buttons[i]?.GetComponent<Graphic>();
            if (g is not null) g.Color = i == selected ? selectedColor : normalColor;
        }
    }
}

// The pause menu over every scene but the main menu: Escape opens it and the game holds (Runtime.Paused) until it
// closes. Resume, restart the scene, the controls, back to the main menu (what the scene's own Escape key does, so a
// scene keeps its way back with its ad), quit. Keys, mouse and gamepad pick; Escape goes back a level.
using System.Numerics;
using System.Text;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.UI;

namespace Orvik.Game;

/// <summary>
/// Holds the run and its sound while a short list of choices is on screen, and takes its input and
/// drawing from the overlay calls Update and Emit. While closed, Update only waits for Escape and
/// calls Open, which builds the item list and stops the world. While open, Update moves the
/// selection and passes the picked item to Choose, and all choices but the controls page go through
/// Close before they act. Emit draws from the same fields without changing them. ItemRect serves
/// both drawing and mouse picking, so the two agree as long as both get the same screen size.
/// </summary>
public sealed class PauseMenu : IScreenOverlay
{
    /// <summary>
    /// The numeric values index Labels, so a new or moved member needs its label at the same
    /// position, and _items needs room for it.
    /// </summary>
    public enum Item { Resume, Restart, Controls, BackToMenu, Quit }

    /// <summary>The game's main menu scene.</summary>
    public const string MainMenuScene = "FrmAna";

    static readonly string[] Labels = ["Resume", "Restart", "Controls", "Back to the menu", "Quit"];
    const string Title = "Paused";
    const string HelpTitle = "Controls";
    const string HelpHint = "Escape or Enter: back";

    readonly Runtime _runtime;
    readonly string _menuScene;
    /// <summary>
    /// Filled anew by each Open; only the first _itemCount entries count, and what lies beyond them
    /// may be left from an earlier opening.
    /// </summary>
    readonly Item[] _items = new Item[5];
    /// <summary>
    /// Zero until the first Open, then 4 or 5. Update divides by it only while the menu is open.
    /// </summary>
    int _itemCount;
    int _selected;
    string[] _helpLines = [];
    /// <summary>
    /// The listener's paused state as Open found it, for Close to put back.
    /// </summary>
    bool _soundWasPaused;

    public bool IsOpen { get; private set; }
    public bool ShowingHelp { get; private set; }
    public Item Selected => _items[_selected];
    /// <summary>
    /// A view into the live array, not a copy: the next Open rewrites what it shows. After Close it
    /// still holds the last list.
    /// </summary>
    public ReadOnlySpan<Item> Items => _items.AsSpan(0, _itemCount);

    PauseMenu(Runtime runtime, string menuScene)
    {
        _runtime = runtime;
        _menuScene = menuScene;
    }

    /// <summary>The run's pause menu; the named scene is the main menu, where Escape is left to the scene.</summary>
    public static PauseMenu Install(Runtime runtime, string menuScene)
    {
        var menu = runtime.GetService(r => new PauseMenu(r, menuScene));
        runtime.AddOverlay(menu);
        return menu;
    }

    /// <summary>
    /// True on the help page too, since that page is shown with IsOpen still set. Update asks the
    /// same of the other overlays before it opens this one.
    /// </summary>
    public bool CapturesInput => IsOpen;

    public void Open()
    {
        // A second Open while open would read the listener this menu has itself paused, and Close
        // would then leave the sound off.
        if (IsOpen || !_runtime.HasActiveScene) return;
        _itemCount = 0;
        _items[_itemCount++] = Item.Resume;
        _items[_itemCount++] = Item.Restart;
        _items[_itemCount++] = Item.Controls;
        // Leaving this entry out moves Quit from row 3 + 1 to row 3 while its enum value stays 4,
        // which is why labels are looked up by item and not by row.
        if (_runtime.SceneSource is not null && _runtime.ActiveSceneName != _menuScene) _items[_itemCount++] = Item.BackToMenu;
        _items[_itemCount++] = Item.Quit;
        _selected = 0;
        ShowingHelp = false;
        IsOpen = true;
        _runtime.Paused = true;
        // The world holds, so its sound does too; a mix someone else had paused stays paused after.
        var listener = AudioSystem.MixerOf(_runtime).Listener;
        // Must be read before the next line overwrites it.
        _soundWasPaused = listener.Paused;
        listener.Paused = true;
    }

    public void Close()
    {
        // Without this guard a stray Close would clear a pause set elsewhere and write back an
        // outdated sound state.
        if (!IsOpen) return;
        IsOpen = false;
        ShowingHelp = false;
        _runtime.Paused = false;
        AudioSystem.MixerOf(_runtime).Listener.Paused = _soundWasPaused;
    }

    /// <summary>
    /// Acts on the item given, whether or not it is in the current list. Controls is the one choice
    /// that keeps the menu open and the world held.
    /// </summary>
    public void Choose(Item item)
    {
        switch (item)
        {
            case Item.Resume:
                Close();
                break;
            case Item.Restart:
                // Close comes before the reload because IsOpen belongs to this object, not to the
                // scene: the menu would otherwise still be open over the reloaded scene.
                Close();
                _runtime.ReloadScene();
                break;
            case Item.Controls:
                // Built once per visit to the page, so it shows the bindings as they are now and
                // Emit need not search the scene each frame.
                _helpLines = HelpLines(_runtime);
                ShowingHelp = true;
                break;
            case Item.BackToMenu:
                // Ends the hold and the input capture before the button's handlers or the scene
                // load run.
                Close();
                BackToMenu();
                break;
            case Item.Quit:
                Close();
                _runtime.Quit();
                break;
        }
    }

    // The scene's own Escape button when it has one (it may show an ad on the way), else straight to the menu.
    void BackToMenu()
    {
        foreach (var s in _runtime.ActiveScene.FindObjectsOfType<ButtonShortcut>())
        {
            // The first enabled Escape shortcut with a button wins; the return below keeps a
            // second one from starting another way out.
            if (s.key == Key.Escape && s.button is { } b && s.IsActiveAndEnabled)
            {
                b.Click();
                return;
            }
        }
        _runtime.LoadScene(_menuScene);
    }

    /// <summary>
    /// Runs as three states, closed, help page and item list. The first two return early, so one
    /// key press is used for one step only.
    /// </summary>
    public void Update(Runtime runtime, float unscaledDeltaTime)
    {
        var input = runtime.Input;
        if (!IsOpen)
        {
            if (!input.GetKeyDown(Key.Escape) || !runtime.HasActiveScene || runtime.ActiveSceneName == _menuScene) return;
            // An ad or the intro movie takes its own Escape.
            foreach (var o in runtime.Overlays) if (!ReferenceEquals(o, this) && o.CapturesInput) return;
            Open();
            // Escape still counts as pressed in this call, so going on would read it as "back" and
            // close the menu at once.
            return;
        }
        bool confirm = input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)
            || PadDown(input, GamepadButton.South);
        bool back = input.GetKeyDown(Key.Escape) || PadDown(input, GamepadButton.East);
        if (ShowingHelp)
        {
            if (confirm || back || input.GetMouseButtonDown(0)) ShowingHelp = false;
            // Keeps the same Escape from also closing the menu, and the same Enter from choosing
            // Controls again.
            return;
        }
        if (back)
        {
            Close();
            return;
        }
        int move = 0;
        if (input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.W) || PadDown(input, GamepadButton.DpadUp)) move--;
        if (input.GetKeyDown(Key.DownArrow) || input.GetKeyDown(Key.S) || PadDown(input, GamepadButton.DpadDown)) move++;
        // Adding _itemCount keeps the sum from going negative, so the selection wraps: with 5
        // items, up from 0 gives (0 - 1 + 5) % 5 = 4, and down from 4 gives 10 % 5 = 0.
        _selected = (_selected + move + _itemCount) % _itemCount;

        var screen = input.ScreenSize;
        // The mouse's y is flipped to match ItemRect, which counts from the top: on a screen 720
        // high, 700 becomes 20.
        var mouse = new Vector2(input.MousePosition.X, screen.Y - input.MousePosition.Y);
        int hover = ItemAt(screen, mouse);
        // Only a moving mouse takes the selection, so a pointer resting on a row does not undo the
        // arrow keys. A click below picks its row even without movement.
        if (hover >= 0 && input.MouseDelta != Vector2.Zero) _selected = hover;
        if (input.GetMouseButtonDown(0) && hover >= 0)
        {
            _selected = hover;
            confirm = true;
        }
        if (confirm) Choose(_items[_selected]);
    }

    static bool PadDown(Input input, GamepadButton button)
    {
        // Only the first gamepad is read; a negative index means there is none.
        int pad = input.FirstGamepad;
        return pad >= 0 && input.GetGamepadButtonDown(pad, button);
    }

    /// <summary>
    /// 1 at 1280 x 720, and the tighter side decides: 1920 x 1080 gives 1.5. Below half size it
    /// stays at 0.5, so 320 x 240 gives 0.5 and not 0.25.
    /// </summary>
    static float Scale(Vector2 screen) => MathF.Max(0.5f, MathF.Min(screen.X / 1280f, screen.Y / 720f));

    /// <summary>The rectangle of the i-th item in screen pixels from the top left.</summary>
    public Rect ItemRect(Vector2 screen, int i)
    {
        float s = Scale(screen);
        float w = 360f * s, h = 46f * s, gap = 10f * s;
        float total = _itemCount * h + (_itemCount - 1) * gap;
        // The list sits 30 units below centre to leave room for the title. With 5 items at 1280 x
        // 720 the total is 5 * 46 + 4 * 10 = 270, so the first row starts at 225 + 30 = 255 and
        // the next at 311.
        float top = (screen.Y - total) * 0.5f + 30f * s;
        return new Rect((screen.X - w) * 0.5f, top + i * (h + gap), w, h);
    }

    int ItemAt(Vector2 screen, Vector2 point)
    {
        for (int i = 0; i < _itemCount; i++) if (ItemRect(screen, i).Contains(point)) return i;
        // Reached in the gaps between rows as well as outside the list, so a click there chooses
        // nothing.
        return -1;
    }

    public void Emit(UIDrawList list, Runtime runtime, in Rect screen)
    {
        if (!IsOpen) return;
        var size = screen.Size;
        float s = Scale(size);
        var p = new OverlayPainter(list, Font.DefaultOf(runtime), screen, this);
        p.Fill(new Rect(0, 0, size.X, size.Y), new Color(0.02f, 0.03f, 0.05f, 0.62f));
        if (ShowingHelp)
        {
            EmitHelp(p, size, s);
            return;
        }
        var first = ItemRect(size, 0);
        var last = ItemRect(size, _itemCount - 1);
        float pad = 24f * s;
        // Reaches from 80 units above the first row, for the title, to 24 below the last, so it
        // follows the item count: 374 high at scale 1 with five items, 318 with four.
        p.Fill(new Rect(first.X - pad, first.Y - 80f * s, first.Width + 2 * pad, last.YMax - first.Y + 80f * s + pad),
            new Color(0.08f, 0.09f, 0.12f, 0.92f));
        p.TextCentred(Title, size.X * 0.5f, first.Y - 66f * s, 40f * s, Color.White);
        for (int i = 0; i < _itemCount; i++)
        {
            var r = ItemRect(size, i);
            bool sel = i == _selected;
            p.Fill(r, sel ? new Color(0.95f, 0.62f, 0.12f, 1f) : new Color(0.22f, 0.24f, 0.3f, 1f));
            var label = Labels[(int)_items[i]];
            float ts = 24f * s;
            p.TextCentred(label, r.Center.X, r.Center.Y - p.Font.LineHeight(ts) * 0.5f, ts,
                sel ? new Color(0.08f, 0.06f, 0.02f, 1f) : Color.White);
        }
    }

    void EmitHelp(OverlayPainter p, Vector2 size, float s)
    {
        float ts = 17f * s, lh = p.Font.LineHeight(ts);
        // Rounds up so an odd count fits in two columns: 5 lines make 3 rows.
        int rows = (_helpLines.Length + 1) / 2;
        float colW = 420f * s, w = colW * 2 + 60f * s, h = rows * lh + 130f * s;
        var panel = new Rect((size.X - w) * 0.5f, (size.Y - h) * 0.5f, w, h);
        p.Fill(panel, new Color(0.08f, 0.09f, 0.12f, 0.94f));
        p.TextCentred(HelpTitle, size.X * 0.5f, panel.Y + 18f * s, 32f * s, Color.White);
        float top = panel.Y + 74f * s;
        for (int i = 0; i < _helpLines.Length; i++)
        {
            int col = i / rows, row = i % rows;
            p.Text(_helpLines[i], new Vector2(panel.X + 30f * s + col * (colW + 20f * s), top + row * lh), ts, new Color(0.9f, 0.92f, 0.95f, 1f));
        }
        p.TextCentred(HelpHint, size.X * 0.5f, panel.YMax - 36f * s, 16f * s, new Color(0.7f, 0.72f, 0.78f, 1f));
    }

    /// <summary>The key list: the scene controller's bound keys when the scene has one, then the window's own keys.</summary>
    public static string[] HelpLines(Runtime runtime)
    {
        var lines = new List<string> { "W/S, arrows: throttle and brake", "A/D, arrows: steer" };
        // Stays null without an active scene or controller, and then the lines for bound keys are
        // left out.
        var sc = runtime.HasActiveScene ? runtime.ActiveScene.FindObjectOfType<OrvikSceneController>() : null;
        if (sc?.controls is { } c)
        {
            void Add(bool on, Key key, string what)
            {
                // An action that is switched off or has no key gets no line.
                if (on && key != Key.None) lines.Add($"{KeyName(key)}: {what}");
            }
            Add(c.enable_handBrakeInput_Input_key, c.handBrakeInput, "hand brake");
            Add(c.enable_switchingCameras_Input_key, c.switchingCameras, "next camera");
            Add(c.enable_manualOrAutoGears_Input_key, c.manualOrAutoGears, "manual or automatic gearbox");
            Add(c.enable_increasedGear_Input_key, c.increasedGear, "gear up");
            Add(c.enable_decreasedGear_Input_key, c.decreasedGear, "gear down");
            Add(c.enable_startTheVehicle_Input_key, c.startTheVehicle, "engine off/on");
            Add(c.enable_enterEndExit_Input_key, c.enterEndExit, "get in or out");
            Add(c.enable_mainLightsInput_Input_key, c.mainLightsInput, "low and high beam");
            Add(c.enable_headlightsInput_Input_key, c.headlightsInput, "headlights");
            Add(c.enable_flashesRightAlert_Input_key, c.flashesRightAlert, "right blinker");
            Add(c.enable_flashesLeftAlert_Input_key, c.flashesLeftAlert, "left blinker");
            Add(c.enable_warningLightsInput_Input_key, c.warningLightsInput, "hazard lights");
            Add(c.enable_extraLightsInput_Input_key, c.extraLightsInput, "extra lights");
            Add(c.enable_hornInput_Input_key, c.hornInput, "horn");
            Add(c.enable_changeSuspensionHeight_Input_key, c.changeSuspensionHeight, "ride height");
            Add(c.enable_nitro_Input_key, c.nitro, "nitro");
            Add(c.enable_repairVehicle_Input_key, c.repairVehicle, "repair");
            Add(c.enable_flipBack_Input_key, c.flipBack, "back on the wheels");
            Add(c.enable_toggleGauges_Input_key, c.toggleGauges, "gauges panel on/off");
            // The gauges toggle is on every kind of control, so each one is told.
            if (c.enable_toggleGauges_Input_key && sc.gamepad.enabled)
                lines.Add((sc.gamepad.toggleGauges == sc.gamepad.warningLights ? "Pad: hold " : "Pad: ")
                    + Spaced(sc.gamepad.toggleGauges.ToString()).Replace("Dpad", "D-pad") + ": gauges panel on/off");
            if (c.enable_toggleGauges_Button_Mobile && c.toggleGaugesMobileButton is not null) lines.Add("Touch: GAUGE: gauges panel on/off");
            Add(c.enable_pause_Input_key, c.pause, "pause");
            Add(c.enable_reloadScene_Input_key, c.reloadScene, "restart the scene");
            // This key has no enable flag of its own, so only Key.None hides it.
            Add(true, sc.changeInputModeKey, "next input mode");
        }
        // The player on foot reads its keys itself, outside the scene's bindings.
        if (runtime.HasActiveScene && runtime.ActiveScene.FindObjectOfType<OrvikRigidbodyController>(includeInactive: true) is not null)
        {
            lines.Add("On foot: W/A/S/D walk, the mouse looks");
            lines.Add("On foot: Space jump, Left Shift run");
            lines.Add("On foot, touch: JUMP button");
        }
        // The simple-vehicle scene drives by scripts of its own, with keys of their own.
        if (runtime.HasActiveScene)
        {
            var scene = runtime.ActiveScene;
            if (scene.FindObjectOfType<WheelDrive>() is not null) lines.Add("X: hand brake");
            if (scene.FindObjectOfType<CarSwitcher>() is not null)
            {
                // Fixed text, as CarSwitcher tests K and R directly; a change of key there needs
                // one here. The side view line below reads its key from the camera instead.
                lines.Add("K: next car");
                lines.Add("R: back on the road");
            }
            if (scene.FindObjectOfType<FollowCamera>() is { sideViewKey: not Key.None } follow)
                lines.Add($"{KeyName(follow.sideViewKey)} (held): side view");
        }
        lines.Add("Escape: this menu");
        // The panel reads the game's own vehicles; the simple cars have none to show.
        if (runtime.HasActiveScene && runtime.ActiveScene.FindObjectOfType<OrvikVehicleController>(includeInactive: true) is not null)
            lines.Add("F3: telemetry");
        lines.Add("F11, Alt+Enter: full screen");
        lines.Add("F12: screenshot");
        return lines.ToArray();
    }

    static string KeyName(Key key) => Spaced(key.ToString());

    /// <summary>"LeftShift" as "Left Shift", "DpadDown" as "Dpad Down".</summary>
    static string Spaced(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes in only where a capital follows something that is not one, so a run of
            // capitals stays together and "F12" is unchanged.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) b.Append(' ');
            b.Append(name[i]);
        }
        return b.ToString();
    }
}

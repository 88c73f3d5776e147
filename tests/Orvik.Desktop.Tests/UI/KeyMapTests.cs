// The window's keys are read under our key names: each raylib key once, each of our keys once, and the runs
// of letters, digits, keypad digits and function keys line up name for name. The Enter of Alt+Enter (full screen)
// stays out of the game's input.
using Orvik.Desktop.UI;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Tests.UI;

public class KeyMapTests
{
    static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    [Fact]
    public void EveryKeyIsReadOnceUnderTheMatchingName()
    {
        var map = RaylibInput.Keys;
        Assert.Equal(map.Count, map.Select(p => p.Key).Distinct().Count());
        Assert.Equal(map.Count, map.Select(p => p.Raylib).Distinct().Count());
        var byKey = map.ToDictionary(p => p.Key, p => p.Raylib);

        for (Key k = Key.A; k <= Key.Z; k++) Assert.Equal(k.ToString(), byKey[k].ToString());
        for (int i = 0; i <= 9; i++)
        {
            Assert.Equal(DigitNames[i], byKey[Key.Alpha0 + i].ToString());
            Assert.Equal("Kp" + i, byKey[Key.Keypad0 + i].ToString());
        }
        for (int i = 1; i <= 12; i++) Assert.Equal("F" + i, byKey[Key.F1 + i - 1].ToString());

        // The keys the game's bindings use most.
        var expected = new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.Tab, KeyboardKey.Tab),
        };
        foreach (var (ours, theirs) in expected) Assert.Equal(theirs, byKey[ours]);
    }
}

public class WindowEnterTests
{
    // Frame by frame: Alt down, Enter (or keypad Enter) down, and whether the game's input keeps that Enter.
    [Theory]
    [InlineData("alt+enter, enter, -, enter", "held, held, -, seen")]           // Alt let go first: still no Enter
    [InlineData("alt+enter, alt, -, enter", "held, -, -, seen")]                // Enter let go first
    [InlineData("enter, enter, -", "seen, seen, -")]                             // a plain Enter is the game's
    [InlineData("alt+kpenter, kpenter, -, kpenter", "held, held, -, seen")]
    public void An_Enter_pressed_with_Alt_stays_the_windows_until_it_is_let_go(string frames, string expected)
    {
        var input = new Input();
        bool forWindow = false;
        var want = expected.Split(", ");
        var steps = frames.Split(", ");
        for (int i = 0; i < steps.Length; i++)
        {
            var keys = steps[i].Split('+');
            bool alt = keys.Contains("alt"), enter = keys.Contains("enter"), kp = keys.Contains("kpenter");
            input.SetKey(Key.Return, enter);
            input.SetKey(Key.KeypadEnter, kp);
            forWindow = RaylibInput.KeepWindowsEnter(input, forWindow, alt);
            bool seen = input.GetRawKey(Key.Return) || input.GetRawKey(Key.KeypadEnter);
            Assert.True(want[i] switch
            {
                "held" => forWindow && !seen,
                "seen" => !forWindow && seen,
                _ => !forWindow && !seen,
            }, $"frame {i} ({steps[i]}): for the window {forWindow}, the game sees Enter {seen}; expected {want[i]}");
        }
    }
}

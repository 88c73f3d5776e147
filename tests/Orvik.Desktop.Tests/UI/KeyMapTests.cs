// The window's keys are read under our key names: each raylib key once, each of our keys once, and the runs
// of letters, digits, keypad digits and function keys line up name for name.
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

// Buttons (handlers that can be replaced, copies, tint, not interactable), texts laid out with the shipped font,
// and immediate-mode drawing requests.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using static Orvik.Platform.Tests.UI.UITestKit;

namespace Orvik.Platform.Tests.UI;

/// <summary>
/// Tests buttons, text layout and immediate-mode drawing by building a small canvas, running frames
/// and reading the results. Button tests send clicks through scripted input or Click() and look at
/// the calls recorded by MenuTarget. Text and drawing tests read the text runs, commands and
/// vertices of the draw list after a frame, so they must call RunFrame first. GuiDrawer issues
/// drawing requests from its update hook.
/// </summary>
public sealed class MenuTarget : Component
{
    /// <summary>
    /// Keeps the calls in the order they ran, so a test can check order and count together.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The methods are found by name at run time; the tests pass nameof so that a rename stays in
    /// step.
    /// </summary>
    public void StartGame() => Calls.Add("start");
    public void Load(string name) => Calls.Add("load " + name);
}

/// <summary>
/// The expected positions assume an 800 x 600 screen unless a test asks Make for another size, so
/// the centre is (400, 300).
/// </summary>
public class ButtonAndTextTests
{
    /// <summary>
    /// Builds a 200 x 60 button in the middle of the canvas: it covers x 300 to 500 and y 270 to
    /// 330, so a click at (400, 300) hits it.
    /// </summary>
    static (Scene scene, Button button, ScriptedInput script) MakeButton()
    {
        var (scene, canvas, script) = Make();
        var rt = Centred(canvas.GameObject, "Start", Vector2.Zero, new Vector2(200, 60));
        // The tint of the button is read from this Image's DrawColor.
        rt.GameObject.AddComponent<Image>();
        return (scene, rt.GameObject.AddComponent<Button>(), script);
    }

    /// <summary>
    /// A button has two kinds of handler: Calls, which name a target and a method, and listeners
    /// added by code. They are cleared in different ways.
    /// </summary>
    [Fact]
    public void SceneCallsAndCodeListenersRunAndCanBeReplaced()
    {
        var (scene, button, script) = MakeButton();
        var menu = scene.CreateObject("Menu").AddComponent<MenuTarget>();
        button.OnClick.Calls.Add(new PersistentCall(menu, nameof(MenuTarget.StartGame)));
        button.OnClick.Calls.Add(new PersistentCall(menu, nameof(MenuTarget.Load), "Scene1"));
        int code = 0;
        button.OnClick.AddListener(() => code++);
        script.At(0).Click(new Vector2(400, 300));
        // Several frames give the scripted click time for both its press and its release.
        scene.Runtime.RunFrames(3);
        Assert.Equal(new[] { "start", "load Scene1" }, menu.Calls);
        Assert.Equal(1, code);

        button.OnClick.RemoveAllListeners(); // code listeners go, the scene's calls stay
        // Click() invokes the handlers directly, without input or a frame.
        button.Click();
        Assert.Equal(1, code);
        // Two calls from the first click and two from this one: the Calls entries are still there.
        Assert.Equal(4, menu.Calls.Count);

        int only = 0;
        button.OnClick = new UIEvent();    // replaced: nothing of the scene's is left
        button.OnClick.AddListener(() => only++);
        button.Click();
        // Still 4, so the new event carried nothing over from the old one.
        Assert.Equal(4, menu.Calls.Count);
        Assert.Equal(1, only);
    }

    [Fact]
    public void AnUnknownHandlerMethodIsReportedOnceByName()
    {
        var (scene, button, _) = MakeButton();
        var menu = scene.CreateObject("Menu").AddComponent<MenuTarget>();
        // A deliberate misspelling. Nothing is checked when the call is added; the name fails when
        // the button is clicked.
        button.OnClick.Calls.Add(new PersistentCall(menu, "StartGaem"));
        button.Click();
        button.Click();
        // Two clicks but one error, so a broken handler does not fill the log.
        Assert.Equal(1, scene.Runtime.Log.Count(LogLevel.Error));
        Assert.True(scene.Runtime.Log.Contains(LogLevel.Error, "Canvas/Start (Button): handler method 'StartGaem' not found on MenuTarget of 'Menu'."));
    }

    /// <summary>
    /// The target sits on the button's own object. Copying that object must therefore lead the call
    /// to the copy's MenuTarget.
    /// </summary>
    [Fact]
    public void ACopiedButtonCallsIntoTheCopyAndDropsCodeListeners()
    {
        var (scene, button, _) = MakeButton();
        var menu = button.GameObject.AddComponent<MenuTarget>();
        button.OnClick.Calls.Add(new PersistentCall(menu, nameof(MenuTarget.StartGame)));
        int code = 0;
        button.OnClick.AddListener(() => code++);
        var copy = scene.Instantiate(button.GameObject, button.Transform.Parent!.GameObject);
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(new[] { "start" }, copy.GetComponent<MenuTarget>()!.Calls);
        // Had the copied call kept its old target, the entry would appear here.
        Assert.Empty(menu.Calls);
        // The listener belongs to the original button; calling it from the copy would act on the
        // wrong object.
        Assert.Equal(0, code);
        Assert.Equal(0, copy.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void PressTintsAndABlockedButtonNeitherClicksNorTints()
    {
        var (scene, button, script) = MakeButton();
        var image = button.GetComponent<Image>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The press lasts from time 0 to 2 * Dt, so the first frame ends with the button held and
        // its tint can be read.
        script.At(0).PointerDown(0, new Vector2(400, 300)).At(2 * Dt).PointerUp(0);
        scene.Runtime.RunFrame(Dt);
        Assert.Equal(button.PressedColor, image.DrawColor);
        scene.Runtime.RunFrames(3);
        // White means the tint is gone after the release.
        Assert.Equal(Color.White, image.DrawColor);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // Read before another frame runs, so setting Interactable changes the colour at once.
        Assert.Equal(button.DisabledColor, image.DrawColor);
        // Script times count from the start of the run, so a new click has to be placed at the
        // current time.
        script.At(scene.Runtime.Time.UnscaledTime).Click(new Vector2(400, 300));
        scene.Runtime.RunFrames(3);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, image.DrawColor);
    }

    [Fact]
    public void TheShippedFontIsReadWithItsMetrics()
    {
        var store = new AssetStore();
        var font = store.Load<Font>(Font.DefaultPath);
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.True(font.Ascender > 0 && font.Descender < 0);
        // M is wide and i narrow in this proportional font. If each letter got the same width, the
        // two strings would measure alike.
        Assert.True(font.Measure("MMMM", 20) > font.Measure("iiii", 20) * 2);
        // For this pair the width is the sum of the advances, to four decimals.
        Assert.Equal(font.Advance('a', 20) + font.Advance('b', 20), font.Measure("ab", 20), 4);
        // Widths grow in proportion to the size, with no rounding to whole pixels.
        Assert.Equal(2 * font.Measure("ab", 10), font.Measure("ab", 20), 4);
        var bold = store.Load<Font>("fonts/DejaVuSans-Bold.ttf");
        Assert.True(bold.Measure("Speed", 20) > font.Measure("Speed", 20));
        Assert.True(store.Exists("fonts/DejaVu-LICENSE.txt"));
    }

    /// <summary>
    /// Two kinds of bad input, a few bytes and plain text, must both end in InvalidDataException
    /// with the path in its message.
    /// </summary>
    [Fact]
    public void ABrokenFontFileIsRefusedWithItsName()
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.Parse(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1 }, "fonts/Broken.ttf"));
        Assert.Contains("fonts/Broken.ttf", e.Message);
        var e2 = Assert.Throws<InvalidDataException>(() => Font.Parse("not a font at all"u8, "fonts/Text.ttf"));
        Assert.Contains("fonts/Text.ttf", e2.Message);
    }

    /// <summary>
    /// Runs setup after the defaults but before the frame, so a test can replace the font size or
    /// alignment and still get them laid out.
    /// </summary>
    static (Scene scene, Text text) MakeText(string value, Vector2 size, Action<Text> setup)
    {
        var (scene, canvas, _) = Make();
        var rt = Centred(canvas.GameObject, "kmhText", Vector2.Zero, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 20;
        setup(text);
        scene.Runtime.RunFrame(Dt);
        return (scene, text);
    }

    [Fact]
    public void TextWrapsAtSpacesAndAlignsEachLine()
    {
        // A box 150 wide and 200 high around (400, 300) spans x 325 to 475 and y 200 to 400.
        var (scene, text) = MakeText("Press 'T' to enter the vehicle.", new Vector2(150, 200), t => t.Alignment = TextAnchor.UpperRight);
        var runs = UISystem.For(scene).DrawList.TextRuns.ToArray();
        var font = text.ResolvedFont;
        Assert.True(runs.Length >= 2);
        // Joining the lines with spaces gives the input back: no word is lost or split, and the
        // space at a break is not drawn.
        Assert.Equal("Press 'T' to enter the vehicle.", string.Join(" ", runs.Select(r => r.Chars.ToString())));
        foreach (var r in runs)
        {
            float w = font.Measure(r.Chars, 20);
            Assert.True(w <= 150.01f, $"'{r.Chars}' is {w} wide");
            Assert.Equal(475f, r.Position.X + w, 2); // right edge of the 150-wide box centred at 400
        }
        Assert.Equal(200f, runs[0].Position.Y, 2); // top of the box
        // Lines are one line height apart, measured from top to top.
        Assert.Equal(font.LineHeight(20), runs[1].Position.Y - runs[0].Position.Y, 3);
    }

    [Fact]
    public void BestFitShrinksTheTextUntilItFits()
    {
        var (_, text) = MakeText("Damage: 25%", new Vector2(60, 30), t => { t.BestFit = true; t.MinSize = 6; t.MaxSize = 40; t.Wrap = false; });
        var font = text.ResolvedFont;
        int size = text.UsedFontSize;
        // The upper bound is 39, not the MaxSize of 40, to prove that the text did shrink.
        Assert.InRange(size, 6, 39);
        Assert.True(font.Measure("Damage: 25%", size) <= 60.01f);
        // One size larger would be too wide or too high, so the size found is the largest that
        // fits, not just one that fits.
        Assert.True(font.Measure("Damage: 25%", size + 1) > 60f || font.LineHeight(size + 1) > 30f);
    }

    [Fact]
    public void CentredTextSitsInTheMiddleAndScalesWithTheCanvas()
    {
        var (scene, canvas, _) = Make(1600, 1200);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize; // 800 x 600 reference: 2 pixels per unit
        var rt = Centred(canvas.GameObject, "gearText", Vector2.Zero, new Vector2(100, 50));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "D1";
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        scene.Runtime.RunFrame(Dt);
        var run = Assert.Single(UISystem.For(scene).DrawList.TextRuns.ToArray());
        var font = text.ResolvedFont;
        // 20 units at 2 pixels each make 40. The glyphs are drawn at the final size, so widths
        // below are measured at 40 too.
        Assert.Equal(40f, run.PixelSize);
        // The run's position is its top left corner: half the width left of x 800 and half a line
        // above y 600.
        Assert.Equal(800f - font.Measure("D1", 40) / 2, run.Position.X, 2);
        Assert.Equal(600f - font.LineHeight(40) / 2, run.Position.Y, 2);
        Assert.Equal(0f, run.Rotation, 3);
    }

    [Fact]
    public void ImmediateRequestsAreDrawnOverTheCanvasForOneFrame()
    {
        var (scene, canvas, _) = Make();
        var under = Centred(canvas.GameObject, "Panel", Vector2.Zero, new Vector2(800, 600)).GameObject.AddComponent<Image>();
        var tex = new Texture2D(4, 4, "frame0");
        var drawer = scene.CreateObject("Anim").AddComponent<GuiDrawer>();
        drawer.Texture = tex;
        scene.Runtime.RunFrame(Dt);
        var list = UISystem.For(scene).DrawList;
        // The last command but one: the drawer asks for the texture first and the text after it,
        // and the text takes the last place.
        var last = list.Commands[^2];
        Assert.Same(tex, last.Texture);
        var v = list.Vertices.Slice(last.First, last.Count).ToArray();
        Assert.Equal(10f, v.Min(p => p.Position.X));
        Assert.Equal(20f, v.Min(p => p.Position.Y));
        // The rectangle holds a position and a size, so the right edge is 10 + 300 and the bottom
        // edge 20 + 200.
        Assert.Equal(310f, v.Max(p => p.Position.X));
        Assert.Equal(220f, v.Max(p => p.Position.Y));
        Assert.Equal("Frame 1", list.TextRuns[^1].Chars.ToString());
        // The panel's own triangles are still in the list: the request is added over the canvas
        // and does not replace it.
        Assert.True(TrianglesOf(list, under).Count > 0);

        // A disabled component gets no update, so it makes no request in the next frame.
        drawer.Enabled = false;
        scene.Runtime.RunFrame(Dt);
        // Requests last for one frame. If they were kept, the old texture would still be counted
        // here.
        Assert.Equal(0, Gui.For(scene).RequestCount);
        Assert.DoesNotContain(list.Commands.ToArray(), c => c.Texture == tex);
    }
}

/// <summary>
/// Asks for the same picture and text again in each update, as immediate-mode drawing keeps nothing
/// between frames.
/// </summary>
public sealed class GuiDrawer : Component
{
    public Texture? Texture;
    protected internal override void OnUpdate()
    {
        var gui = Gui.For(Scene);
        gui.DrawTexture(new Rect(10, 20, 300, 200), Texture);
        // Drawn after the texture so that the text lies on top. The frame number shows which frame
        // the request came from.
        gui.DrawText(new Rect(10, 20, 300, 200), "Frame " + Time.FrameCount, 16, Color.White);
    }
}

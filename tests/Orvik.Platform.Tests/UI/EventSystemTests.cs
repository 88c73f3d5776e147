// Pointer events as a player's fingers and mouse produce them: clicks on rotated buttons, drags, two thumbs,
// the selection, event triggers and which canvas is on top.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;
using static Orvik.Platform.Tests.UI.UITestKit;

namespace Orvik.Platform.Tests.UI;

/// <summary>
/// Drives the UI event system with scripted pointers and checks which objects receive which events,
/// in what order and at what position. A test builds a scene with Make, places rectangles by their
/// offset from the screen centre (400, 300), and queues input on the script. Nothing is delivered
/// until the runtime runs frames, so the assertions come after RunFrames or RunFrame, except where
/// a direct call such as Raycast is under test. EventRecorder components hold the evidence as event
/// names with matching positions. Screen y points up here, so an offset of (-300, -200) lands at
/// (100, 100).
/// </summary>
public class EventSystemTests
{
    /// <summary>
    /// Turns the rectangle about z and puts an Image beside the Button to give the pointer a
    /// graphic to hit. Each click adds the button's name to the list handed back, so a test can
    /// check both who was clicked and how often.
    /// </summary>
    static Button MakeButton(GameObject parent, string name, Vector2 position, Vector2 size, float degrees, out List<string> clicks)
    {
        var rt = Centred(parent, name, position, size);
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        // A lambda cannot capture an out parameter, so the listener writes to this local and the
        // caller receives the same list through clicks.
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add(name));
        clicks = log;
        return button;
    }

    /// <summary>
    /// To check a row by hand, take the offset from (400, 300) and turn it back by 45 degrees; it
    /// must lie within 100 along x and 25 along y. (456.57, 356.57) is offset (56.57, 56.57), which
    /// turns back to (80, 0): inside. (490, 300) is offset (90, 0), which turns back to about
    /// (63.6, -63.6): outside.
    /// </summary>
    [Theory]
    // A 200 x 50 button turned 45 degrees counter-clockwise about the screen centre (400, 300).
    [InlineData(456.57f, 356.57f, true)]  // 80 along its long axis: inside, though outside it unturned
    [InlineData(490f, 300f, false)]       // inside it unturned, outside turned
    [InlineData(343.43f, 243.43f, true)]  // 80 the other way along the long axis
    [InlineData(343.43f, 356.57f, false)] // 80 along the axis turned the wrong way
    [InlineData(410f, 295f, true)]
    public void APressInsideTheTurnedRectangleClicksItAndOneOutsideDoesNot(float x, float y, bool clicked)
    {
        var (scene, canvas, script) = Make();
        MakeButton(canvas.GameObject, "Go", Vector2.Zero, new Vector2(200, 50), 45f, out var clicks);
        // The point is pressed twice, first with a separate down and up and then with the Click
        // shorthand, so a hit must yield two entries and a miss none.
        script.At(0).PointerDown(0, new Vector2(x, y)).At(2 * Dt).PointerUp(0)
              .At(4 * Dt).Click(new Vector2(x, y));
        scene.Runtime.RunFrames(8);
        Assert.Equal(clicked ? new[] { "Go", "Go" } : Array.Empty<string>(), clicks);
    }

    [Fact]
    public void ADragGoesDownBeginDragDragsEndDragUpAndIsNoClick()
    {
        var (scene, canvas, script) = Make();
        var rt = Centred(canvas.GameObject, "Stick", Vector2.Zero, new Vector2(200, 200));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<EventRecorder>();
        // 60 pixels over 6 * Dt is 10 pixels per Dt, so the first move already reaches the drag
        // threshold exactly; this is why the begin event is expected at x = 410.
        script.At(0).Drag(0, new Vector2(400, 300), new Vector2(460, 300), 6 * Dt);
        scene.Runtime.RunFrames(10);
        Assert.Equal("down", rec.Events[0]);
        Assert.Equal("begin", rec.Events[1]);
        // The number of drag events is left open apart from a minimum. Counting them and then
        // skipping 2 + drags entries still proves the order: only "end" and "up" may remain, so a
        // drag after the end or a stray event in between would fail.
        int drags = rec.Events.Count(e => e == "drag");
        Assert.True(drags >= 4, string.Join(",", rec.Events));
        Assert.Equal(new[] { "end", "up" }, rec.Events.Skip(2 + drags));
        Assert.DoesNotContain("click", rec.Events);
        // The drag reports where the pointer is; the last one is the end point.
        Assert.Equal(new Vector2(460, 300), rec.Positions[rec.Events.LastIndexOf("drag")]);
        // The drag begins as soon as the pointer is 10 pixels from the press, not before.
        Assert.Equal(new Vector2(410, 300), rec.Positions[1]);
    }

    [Fact]
    public void AWobbleBelowTheThresholdStaysAClick()
    {
        var (scene, canvas, script) = Make();
        var rt = Centred(canvas.GameObject, "Button", Vector2.Zero, new Vector2(200, 200));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<EventRecorder>();
        // The pointer ends (6, 5) from the press, about 7.8 pixels away and under the threshold of
        // 10, so no begin, drag or end may appear and the click survives.
        script.At(0).Drag(0, new Vector2(400, 300), new Vector2(406, 305), 3 * Dt);
        scene.Runtime.RunFrames(6);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
    }

    [Fact]
    public void TwoThumbsHoldTwoControlsAtOnce()
    {
        var (scene, canvas, script) = Make();
        var left = Centred(canvas.GameObject, "Left", new Vector2(-300, -200), new Vector2(100, 100));
        left.GameObject.AddComponent<Image>();
        var l = left.GameObject.AddComponent<EventRecorder>();
        var right = Centred(canvas.GameObject, "Right", new Vector2(300, -200), new Vector2(100, 100));
        right.GameObject.AddComponent<Image>();
        var r = right.GameObject.AddComponent<EventRecorder>();

        // The presses overlap in time but carry different pointer ids, and each release names only
        // its id. The event system must therefore remember per pointer which control was pressed;
        // with one shared pressed object, lifting pointer 0 could not free the left control while
        // the right one stays held.
        script.At(0).PointerDown(0, new Vector2(100, 100))
              .At(Dt).PointerDown(1, new Vector2(700, 100))
              .At(3 * Dt).PointerUp(0)
              .At(5 * Dt).PointerUp(1);
        // The checks fall between the script's steps: after two frames both are down, after four
        // only pointer 0 has been lifted, and after six both have.
        scene.Runtime.RunFrames(2);
        Assert.True(l.Held && r.Held);
        scene.Runtime.RunFrames(2);
        Assert.False(l.Held);
        Assert.True(r.Held);
        scene.Runtime.RunFrames(2);
        Assert.False(r.Held);
        Assert.Equal(new[] { "down", "up", "click" }, l.Events);
        Assert.Equal(new[] { "down", "up", "click" }, r.Events);
    }

    [Fact]
    public void ALostTouchIsReleasedWhereItWasLastSeen()
    {
        var (scene, canvas, script) = Make();
        // With the script still registered as a source, there would be two writers of the pointer
        // state.
        scene.Runtime.Input.RemoveSource(script); // touches written straight into the input, as a window does
        var rt = Centred(canvas.GameObject, "Hold", Vector2.Zero, new Vector2(100, 100));
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<EventRecorder>();
        var input = scene.Runtime.Input;
        // The id is 4 and no pointer 0 exists, so the press must work for an id that does not
        // start the numbering.
        input.SetPointers([new Pointer(4, new Vector2(400, 300))]);
        scene.Runtime.RunFrame(Dt);
        Assert.True(rec.Held);
        // The pointer simply vanishes from the list, with no release reported. The system has to
        // notice the missing id and send the up event itself, using the position it remembered,
        // since there is no current one.
        input.SetPointers(ReadOnlySpan<Pointer>.Empty);
        scene.Runtime.RunFrame(Dt);
        Assert.False(rec.Held);
        Assert.Equal(new Vector2(400, 300), rec.Positions[^1]);
    }

    [Fact]
    public void APressElsewhereTakesTheSelectionAway()
    {
        var (scene, canvas, script) = Make();
        var a = MakeButton(canvas.GameObject, "A", new Vector2(-200, 0), new Vector2(100, 100), 0, out _);
        var b = MakeButton(canvas.GameObject, "B", new Vector2(200, 0), new Vector2(100, 100), 0, out _);
        // The stick has a recorder and no Button, so it can be selected only by the explicit call
        // below; it is never pressed in this test.
        var stickRt = Centred(canvas.GameObject, "Stick", new Vector2(0, -200), new Vector2(100, 100));
        stickRt.GameObject.AddComponent<Image>();
        var stick = stickRt.GameObject.AddComponent<EventRecorder>();
        var events = EventSystem.For(scene);

        script.At(0).Click(new Vector2(200, 300));
        scene.Runtime.RunFrames(2);
        Assert.Same(a.GameObject, events.CurrentSelectedGameObject);
        Assert.True(a.IsSelected);

        // Script times are on the runtime's clock, which has moved on by now, so later clicks are
        // queued from the current time and not from 0.
        script.At(scene.Runtime.Time.UnscaledTime).Click(new Vector2(600, 300));
        scene.Runtime.RunFrames(2);
        Assert.Same(b.GameObject, events.CurrentSelectedGameObject);
        Assert.False(a.IsSelected);

        // Selected by code (as a joystick does when a drag begins), then a press on empty screen.
        events.SetSelectedGameObject(stick.GameObject);
        // No frame runs between the call and this check: selecting another object must deselect
        // the old one at once.
        Assert.False(b.IsSelected);
        // (20, 580) is near the top left corner, clear of A, B and the stick, so the press hits
        // nothing and must clear the selection.
        script.At(scene.Runtime.Time.UnscaledTime).Click(new Vector2(20, 580));
        scene.Runtime.RunFrames(2);
        Assert.Null(events.CurrentSelectedGameObject);
        Assert.Equal(new[] { "select", "deselect" }, stick.Events);
    }

    [Fact]
    public void EventTriggerEntriesGetTheirEventsWithThePointerPosition()
    {
        var (scene, canvas, script) = Make();
        var wheel = Centred(canvas.GameObject, "volant", Vector2.Zero, new Vector2(200, 200));
        wheel.GameObject.AddComponent<Image>();
        var trigger = wheel.GameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // The callbacks take the base event type; the cast holds because pointer and drag triggers
        // deliver PointerEventData.
        trigger.Add(EventTriggerType.PointerDown, d => seen.Add($"press {((PointerEventData)d).Position}"));
        trigger.Add(EventTriggerType.Drag, d => seen.Add($"drag {((PointerEventData)d).Position}"));
        trigger.Add(EventTriggerType.PointerUp, d => seen.Add($"release {((PointerEventData)d).Position}"));
        var rec = scene.CreateObject("Recorder").AddComponent<TriggerTarget>();
        // This is a second entry for PointerUp, beside the one made by Add, so one release must
        // reach both. It calls its target by method name, and nameof keeps that string in step if
        // the method is renamed.
        trigger.Triggers.Add(new EventTriggerEntry { EventId = EventTriggerType.PointerUp });
        trigger.Triggers[^1].Callback.Calls.Add(new PersistentCall(rec, nameof(TriggerTarget.ReleaseEvent)));

        // The wheel spans x 300..500 and y 200..400, so the press at (400, 400) lies exactly on
        // its top edge: the test also relies on the edge counting as inside.
        script.At(0).PointerDown(0, new Vector2(400, 400))
              .At(Dt).PointerMove(0, new Vector2(500, 300))
              .At(2 * Dt).PointerUp(0);
        scene.Runtime.RunFrames(4);
        Assert.Equal(new[] { "press <400, 400>", "drag <500, 300>", "release <500, 300>" }, seen);
        Assert.Equal(new[] { new Vector2(500, 300) }, rec.Released);
    }

    [Fact]
    public void TheHigherCanvasTakesThePressAndGraphicsWithoutRaycastLetItThrough()
    {
        var (scene, low, script) = Make();
        var highGo = scene.CreateObject("Overlay");
        var high = highGo.AddComponent<Canvas>();
        // Keeps one canvas unit equal to one pixel, so the overlay's rectangles can be compared
        // directly with those on the lower canvas.
        high.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        high.SortOrder = 5;
        low.SortOrder = 0;
        var under = Centred(low.GameObject, "Under", Vector2.Zero, new Vector2(300, 300));
        under.GameObject.AddComponent<Image>();
        var u = under.GameObject.AddComponent<EventRecorder>();
        var over = Centred(highGo, "Over", Vector2.Zero, new Vector2(100, 100));
        var overImage = over.GameObject.AddComponent<Image>();
        var o = over.GameObject.AddComponent<EventRecorder>();
        var deco = Centred(highGo, "Decoration", new Vector2(100, 0), new Vector2(60, 60));
        deco.GameObject.AddComponent<Image>().RaycastTarget = false;

        // At (400, 300) both Over (x 350..450) and Under (x 250..550) lie below the pointer, and
        // only Over may react. At (500, 300) the decoration (x 470..530) is on top but is no
        // raycast target, so Under gets that click. One set of events in each recorder proves both
        // cases.
        script.At(0).Click(new Vector2(400, 300)).At(3 * Dt).Click(new Vector2(500, 300));
        scene.Runtime.RunFrames(6);
        Assert.Equal(new[] { "down", "up", "click" }, o.Events);
        Assert.Equal(new[] { "down", "up", "click" }, u.Events);

        overImage.Enabled = false; // a hidden graphic takes nothing
        Assert.Same(under.GameObject, UISystem.For(scene).Raycast(new Vector2(400, 300)).GameObject);
        // The object is switched off before the image is enabled again, so this time only the
        // inactive object can explain why the ray passes through. No frame runs in between, so
        // Raycast must see such changes immediately.
        over.GameObject.SetActive(false);
        overImage.Enabled = true;
        Assert.Same(under.GameObject, UISystem.For(scene).Raycast(new Vector2(400, 300)).GameObject);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (scene, canvas, script) = Make();
        // With rethrowing on, the handler's exception would leave RunFrames and end the test
        // before the log could be checked.
        scene.Runtime.RethrowComponentExceptions = false;
        var rt = Centred(canvas.GameObject, "Bad", Vector2.Zero, new Vector2(100, 100));
        rt.GameObject.AddComponent<Image>();
        // Added ahead of the recorder on the same object, so the recorder's "down" shows that the
        // throw did not cut off the other handlers.
        rt.GameObject.AddComponent<ThrowingHandler>();
        var rec = rt.GameObject.AddComponent<EventRecorder>();
        script.At(0).Click(new Vector2(400, 300));
        scene.Runtime.RunFrames(3);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        // The expected entry names the object's path, the component type, the method, the
        // exception type and its message, so renaming any of these here changes the text.
        Assert.True(scene.Runtime.Log.Contains(LogLevel.Error, "Canvas/Bad (ThrowingHandler).OnPointerDown failed: InvalidOperationException: no"));
    }
}

/// <summary>
/// Receives the persistent call by method name and keeps the pointer position of each release, so
/// the test can check the count as well as the value.
/// </summary>
public sealed class TriggerTarget : Component
{
    public readonly List<Vector2> Released = new();
    public void ReleaseEvent(BaseEventData data) => Released.Add(((PointerEventData)data).Position);
}

/// <summary>
/// Handles only the press, so the later up and click events of the same pointer involve no
/// exception.
/// </summary>
sealed class ThrowingHandler : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("no");
}

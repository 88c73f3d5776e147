// The cursor lock the game asks for: held only while asked every frame, refused while a menu or an overlay holds the
// input, and a locked mouse neither hovers nor clicks the UI.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;
using static Orvik.Platform.Tests.UI.UITestKit;

namespace Orvik.Platform.Tests;

public class CursorModeTests
{
    /// <summary>Asks for the lock in every frame while <see cref="Asking"/> is set, as a walker on foot does.</summary>
    sealed class Looker : Component
    {
        public bool Asking = true;
        protected internal override void OnUpdate()
        {
            if (Asking) Input.LockCursor();
        }
    }

    sealed class Holder : IScreenOverlay
    {
        public bool Holding;
        public bool CapturesInput => Holding;
        public void Update(Runtime runtime, float unscaledDeltaTime) { }
        public void Emit(UIDrawList list, Runtime runtime, in Rect screen) { }
    }

    [Fact]
    public void The_lock_holds_from_the_frame_after_it_is_asked_and_only_while_it_is_asked()
    {
        var scene = new Scene("cursor");
        var looker = scene.CreateObject("Looker").AddComponent<Looker>();
        var input = scene.Runtime.Input;
        var seen = new List<CursorMode>();
        void Frame() { scene.Runtime.RunFrame(1f / 60f); seen.Add(input.CursorMode); }

        Frame();               // asked for the first time in this frame's update
        Frame(); Frame();
        looker.Asking = false;
        Frame();               // still the last frame's wish
        Frame();
        looker.Asking = true;
        Frame();
        looker.GameObject.SetActive(false); // switched off: nobody asks any more
        Frame(); Frame();
        Assert.Equal(new[]
        {
            CursorMode.Free, CursorMode.Locked, CursorMode.Locked, CursorMode.Locked, CursorMode.Free,
            CursorMode.Free, CursorMode.Locked, CursorMode.Free,
        }, seen);
    }

    [Theory]
    [InlineData(true, false)]  // a pause menu holds the game
    [InlineData(false, true)]  // an overlay holds the input (a movie, an ad)
    public void A_held_game_or_input_frees_the_cursor_in_that_very_frame_and_refuses_the_lock(bool paused, bool captured)
    {
        var scene = new Scene("cursor");
        scene.CreateObject("Looker").AddComponent<Looker>();
        var runtime = scene.Runtime;
        var overlay = new Holder();
        runtime.AddOverlay(overlay);
        runtime.RunFrames(3);
        Assert.Equal(CursorMode.Locked, runtime.Input.CursorMode);

        runtime.Paused = paused;
        overlay.Holding = captured;
        for (int i = 0; i < 3; i++)
        {
            runtime.RunFrame(1f / 60f);
            Assert.Equal(CursorMode.Free, runtime.Input.CursorMode);
        }

        runtime.Paused = false;
        overlay.Holding = false;
        runtime.RunFrames(2);
        Assert.Equal(CursorMode.Locked, runtime.Input.CursorMode);
    }

    [Fact]
    public void A_locked_mouse_clicks_no_button_and_a_free_one_does()
    {
        var (scene, canvas, script) = Make();
        var rt = Centred(canvas.GameObject, "Menu", Vector2.Zero, new Vector2(200, 60));
        rt.GameObject.AddComponent<Image>();
        int clicks = 0;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var looker = scene.CreateObject("Looker").AddComponent<Looker>();
        scene.Runtime.RunFrames(2);
        Assert.Equal(CursorMode.Locked, scene.Runtime.Input.CursorMode);

        script.At(script.Time).Click(new Vector2(400, 300));
        scene.Runtime.RunFrames(3);
        Assert.Equal(0, clicks);

        looker.Asking = false;
        scene.Runtime.RunFrames(2);
        script.At(script.Time).Click(new Vector2(400, 300));
        scene.Runtime.RunFrames(3);
        Assert.Equal(1, clicks);
    }
}

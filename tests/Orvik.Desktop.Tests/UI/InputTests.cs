// The window's keyboard and mouse as the game reads them: real X events (made with the X test extension on the
// virtual display) go through raylib into keys, smoothed axes, mouse axes, the scroll wheel and UI clicks.
using System.Numerics;
using System.Runtime.InteropServices;
using Orvik.Platform;
using Orvik.Platform.UI;
using Raylib_cs;
using Color = Orvik.Platform.Color;
using Image = Orvik.Platform.UI.Image;
using Material = Orvik.Platform.Rendering.Material;

namespace Orvik.Desktop.Tests.UI;

[Collection(WindowCollection.Name)]
public partial class InputTests(WindowFixture window)
{
    /// <summary>Fake key and pointer events on the display the window is on.</summary>
    sealed partial class FakeX : IDisposable
    {
        readonly nint _display;

        FakeX(nint display) => _display = display;

        public static FakeX? Open(out string why)
        {
            why = "";
            if (!OperatingSystem.IsLinux()) { why = "fake X events need Linux"; return null; }
            try
            {
                nint d = XOpenDisplay(0);
                if (d == 0) { why = "the X display could not be opened"; return null; }
                if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); why = "the X server has no test extension"; return null; }
                return new FakeX(d);
            }
            catch (DllNotFoundException e)
            {
                why = "libXtst is not installed (" + e.Message + ")";
                return null;
            }
        }

        public void Key(uint keysym, bool down)
        {
            XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);
            XSync(_display, 0);
        }

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XSync(_display, 0);
        }

        public void Button(uint button, bool down)
        {
            XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0);
            XSync(_display, 0);
        }

        public void Dispose() => XCloseDisplay(_display);

        [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
        [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
        [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(nint display, nuint keysym);
        [LibraryImport("libX11.so.6")] private static partial int XSync(nint display, int discard);
        [LibraryImport("libXtst.so.6")]
        [return: MarshalAs(UnmanagedType.I4)]
        private static partial bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
        [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
        [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
        [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    }

    const uint KeyW = 0x77, KeyC = 0x63, KeySpace = 0x20, KeyLeftShift = 0xffe1;

    [SkippableFact]
    public void KeysMouseAndClicksReachTheGameThroughTheWindow()
    {
        var host = window.Window;
        // Fake keys and pointer moves would land in whatever a person has open on a real desktop.
        Skip.If(VirtualDisplay.Started is null, "fake key and mouse events are only sent to a virtual display this process started");
        using var x = FakeX.Open(out string why);
        Skip.If(x is null, why);

        int clicks = 0;
        window.Show("input", s =>
        {
            RenderTests.Stage(s, Color.Gray, Material.Unlit, 0);
            var canvas = s.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(WindowFixture.Width, WindowFixture.Height);
            var go = s.CreateObject("Button", canvas.GameObject);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(120, 60);
            go.AddComponent<Image>().Color = new Color(0.9f, 0.3f, 0.2f);
            go.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        var input = host.Runtime.Input;
        input.AddSource(host.UI.Input);
        try
        {
            var origin = Raylib.GetWindowPosition();
            int ox = (int)origin.X, oy = (int)origin.Y;
            // Into the window, then ask for the keyboard: without a window manager the focus follows the pointer.
            x!.MoveTo(ox + 100, oy + 100);
            Raylib.SetWindowFocused();
            for (int i = 0; i < 30 && !Raylib.IsWindowFocused(); i++) { Thread.Sleep(10); window.Frames(1); }
            Skip.IfNot(Raylib.IsWindowFocused(), "the window system gave the window no keyboard focus");
            window.Frames(2);

            // Events that came before a frame act in that frame.
            void Next() => window.Frames(1);

            // A key: down on one frame, held after, the axis easing toward 1 at 3 per second.
            x.Key(KeyW, true);
            Next();
            Assert.True(input.GetKeyDown(Key.W));
            Assert.True(input.GetKey(Key.W));
            Assert.InRange(input.GetAxis("Vertical"), 0.04f, 0.06f);
            Assert.Equal(1f, input.GetAxisRaw("Vertical"));
            window.Frames(9);
            Assert.False(input.GetKeyDown(Key.W));
            Assert.InRange(input.GetAxis("Vertical"), 0.49f, 0.51f);
            x.Key(KeyW, false);
            Next();
            Assert.True(input.GetKeyUp(Key.W));
            Assert.False(input.GetKey(Key.W));
            Assert.InRange(input.GetAxis("Vertical"), 0.44f, 0.46f); // easing back at 3 per second in the very frame

            // A tap shorter than a frame: pressed and let go before the window reads its events.
            x.Key(KeyC, true);
            x.Key(KeyC, false);
            Next();
            Assert.True(input.GetKeyDown(Key.C));
            window.Frames(1);
            Assert.True(input.GetKeyUp(Key.C));
            Assert.False(input.GetKey(Key.C));

            x.Key(KeyLeftShift, true);
            x.Key(KeySpace, true);
            Next();
            Assert.True(input.GetKey(Key.LeftShift) && input.GetKey(Key.Space));
            x.Key(KeySpace, false);
            x.Key(KeyLeftShift, false);
            Next();
            Assert.False(input.GetKey(Key.LeftShift) || input.GetKey(Key.Space));

            // The mouse: screen positions from the bottom left, motion as the mouse axes, y up.
            x.MoveTo(ox + 200, oy + 100);
            Next();
            Assert.Equal(new Vector2(200, WindowFixture.Height - 100), input.MousePosition);
            x.MoveTo(ox + 250, oy + 130);
            Next();
            Assert.Equal(new Vector2(50, -30), input.MouseDelta);
            Assert.True(input.GetAxis("Mouse X") > 0 && input.GetAxis("Mouse Y") < 0);
            window.Frames(1);
            Assert.Equal(0f, input.GetAxis("Mouse X"));

            // The scroll wheel is buttons 4 (up) and 5 (down) to X.
            x.Button(4, true);
            x.Button(4, false);
            window.Frames(1);
            Assert.True(input.GetAxis("Mouse ScrollWheel") > 0);

            // A press and release on the button in the middle of the window clicks it; one beside it does not.
            x.MoveTo(ox + WindowFixture.Width / 2 + 40, oy + WindowFixture.Height / 2 + 20);
            Next();
            x.Button(1, true);
            Next();
            Assert.True(input.GetMouseButtonDown(0));
            x.Button(1, false);
            Next();
            Assert.Equal(1, clicks);
            x.MoveTo(ox + WindowFixture.Width / 2 + 70, oy + WindowFixture.Height / 2);
            Next();
            x.Button(1, true);
            Next();
            x.Button(1, false);
            Next();
            Assert.Equal(1, clicks);
        }
        finally
        {
            input.RemoveSource(host.UI.Input);
            input.ReleaseAll();
        }
    }
}

// A small "Paused" sign at the top of the screen while the scene controller's pause (the P key, the touch pause
// button, the pad's Start) holds the game, so a stopped world does not look like a hung one. The pause menu
// (Escape) says so itself: the sign stands aside while it is open. The sound holds with the world, as under the
// pause menu: time standing still does not stop the engines' loops by itself.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class PausedOverlay : IScreenOverlay
{
    const string Title = "Paused";
    const string Hint = "P: resume";

    Scene? _scene;
    OrvikSceneController? _controller;
    bool _holdingSound, _soundWasPaused;

    /// <summary>Whether the sign showed in the last frame's UI.</summary>
    public bool Showing { get; private set; }

    PausedOverlay() { }

    public static PausedOverlay Install(Runtime runtime)
    {
        var overlay = runtime.GetService(static _ => new PausedOverlay());
        runtime.AddOverlay(overlay);
        return overlay;
    }

    public bool CapturesInput => false;

    public void Update(Runtime runtime, float unscaledDeltaTime)
    {
        var scene = runtime.HasActiveScene ? runtime.ActiveScene : null;
        if (!ReferenceEquals(scene, _scene))
        {
            // Looked up once per scene: the walk over the scene's objects is not for every frame.
            _scene = scene;
            _controller = scene?.FindObjectOfType<OrvikSceneController>();
        }
        bool paused = _controller is { pause: true, Enabled: true };
        var menu = runtime.TryGetService<PauseMenu>();
        Showing = paused && menu is not { IsOpen: true };
        // Held for as long as the scene's pause lasts (the pause menu opened over it keeps it held when it closes);
        // let go when the pause ends or its scene goes. A mix someone else had paused stays paused after.
        if (paused == _holdingSound) return;
        var listener = AudioSystem.MixerOf(runtime).Listener;
        if (paused) _soundWasPaused = listener.Paused;
        listener.Paused = paused || _soundWasPaused;
        _holdingSound = paused;
    }

    public void Emit(UIDrawList list, Runtime runtime, in Rect screen)
    {
        if (!Showing) return;
        var size = screen.Size;
        float s = MathF.Max(0.5f, MathF.Min(size.X / 1280f, size.Y / 720f));
        var p = new OverlayPainter(list, Font.DefaultOf(runtime), screen, this);
        float w = 220f * s, h = 74f * s;
        p.Fill(new Rect((size.X - w) * 0.5f, 70f * s, w, h), new Color(0.05f, 0.06f, 0.09f, 0.8f));
        p.TextCentred(Title, size.X * 0.5f, 76f * s, 34f * s, Color.White);
        p.TextCentred(Hint, size.X * 0.5f, 116f * s, 16f * s, new Color(0.75f, 0.8f, 0.88f, 1f));
    }
}

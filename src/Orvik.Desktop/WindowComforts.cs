// What a desktop window owes its player beside the game: F11 or Alt+Enter for full screen, F12 for a screenshot in the
// working folder, and the running scene in the title. The window keys are read from the window itself, so they work
// whoever drives the game's input, and none of them is a key the scenes bind.
using Orvik.Desktop.Rendering;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop;

public sealed class WindowComforts
{
    readonly Runtime _runtime;
    readonly string _title;
    bool _shotWanted;

    /// <summary>Where screenshots go (the working folder unless set).</summary>
    public string ScreenshotFolder { get; set; } = ".";

    /// <summary>The last screenshot's full path, or null before the first.</summary>
    public string? LastScreenshot { get; private set; }

    public WindowComforts(Runtime runtime, RenderSystem render, string title)
    {
        _runtime = runtime;
        _title = title;
        runtime.SceneActivated += ShowScene;
        if (runtime.HasActiveScene) ShowScene(runtime.ActiveScene);
        render.BeforePresent += _ => TakeWantedShot();
    }

    /// <summary>The window's title for a scene.</summary>
    public static string TitleFor(string title, string scene) => scene.Length == 0 ? title : $"{title} - {scene}";

    void ShowScene(Scene scene) => Raylib.SetWindowTitle(TitleFor(_title, scene.Name));

    /// <summary>Reads the window keys before a frame.</summary>
    public void BeforeFrame()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            ToggleFullScreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _shotWanted = true;
    }

    /// <summary>Full screen as a borderless window the size of the monitor: no mode change, and back as it was.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Asks for a screenshot of the next frame as it is shown.</summary>
    public void RequestScreenshot() => _shotWanted = true;

    void TakeWantedShot()
    {
        if (!_shotWanted) return;
        _shotWanted = false;
        string path = FreeName(ScreenshotFolder, DateTime.Now);
        try
        {
            ScreenGrab.SavePng(path);
            LastScreenshot = path;
            _runtime.Log.Info($"Screenshot written to {path}");
            Console.WriteLine($"Screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"The screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>orvik-date-time.png in the folder, with a number after it when that name is taken.</summary>
    public static string FreeName(string folder, DateTime when)
    {
        string stem = Path.Combine(Path.GetFullPath(folder), $"orvik-{when:yyyyMMdd-HHmmss}");
        string path = stem + ".png";
        for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}.png";
        return path;
    }
}

// The main menu: switches between the menu and the driving scene, quits, and keeps the menu's car picture placed
// on the screen (every frame, so it follows rotation and resizing). Its public operations are called by buttons.
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class FrmAnaMenu : Component
{
    public const string MenuScene = "FrmAna", DrivingScene = "Scene1";

    /// <summary>The menu's car picture.</summary>
    public ScreenPicture? Araba;
    /// <summary>Picture width, percent of the screen width.</summary>
    public float width = 0.373f;
    /// <summary>Picture height, percent of the screen height.</summary>
    public float height = 0.55f;
    /// <summary>How far the left edge lies left of the half screen width, percent of the screen width.</summary>
    public float xpos = 0.7f;
    /// <summary>How far the bottom edge lies below the half screen height, percent of the screen height.</summary>
    public float ypos = 0.6f;

    protected override void OnStart()
    {
        // The menu runs at full speed however the last scene was left: a driving scene held by its pause key goes on
        // easing its time scale towards 0 to the end of its last frame, after the way back here has set it to 1.
        if (Runtime.ActiveSceneName == MenuScene) Time.TimeScale = 1f;
    }

    protected override void OnUpdate()
    {
        if (Runtime.ActiveSceneName != MenuScene || Araba is null) return;
        var screen = Input.ScreenSize;
        Araba.PixelInset = PictureRect((int)screen.X, (int)screen.Y, width, height, xpos, ypos);
    }

    /// <summary>The picture's rectangle from its anchor on a W x H screen: offsets taken from the screen's centre.</summary>
    public static Rect PictureRect(int w, int h, float width, float height, float xpos, float ypos)
        => new(w / 2 - xpos * w / 100f, h / 2 - ypos * h / 100f, width * w / 100f, height * h / 100f);

    public void StartGame() => Load(DrivingScene);

    public void QuitGame() => Runtime.Quit();

    public void ReturnMainMenu() => Load(MenuScene);

    /// <summary>Loads a scene by name: the menu's buttons for the demo scenes.</summary>
    public void OpenScene(string scene) => Load(scene);

    void Load(string scene)
    {
        // A scene left while paused would otherwise start frozen: the time scale belongs to the run, not the scene.
        Time.TimeScale = 1f;
        Runtime.LoadScene(scene);
    }
}

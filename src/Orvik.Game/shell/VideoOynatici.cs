// Plays the intro video full screen on black on its first frame; any key, click or touch cancels it.
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Video;

namespace Orvik.Game;

public sealed class VideoOynatici : Component
{
    /// <summary>The intro the menu plays unless its scene names another.</summary>
    public const string IntroFile = "ParticleOrb.mpg";

    public string videoFile = IntroFile;
    /// <summary>Play it only the first time in a run, not on every return to the menu.</summary>
    public bool oncePerRun = true;

    /// <summary>
    /// Starts decoding the intro now (the program does as its window opens, when the menu comes first), so its first
    /// picture follows the first frame closely; the menu's Play takes it up.
    /// </summary>
    public static void DecodeIntroAhead(Runtime runtime) => MoviePlayer.For(runtime).DecodeAhead(Resources.VideoPath(IntroFile));

    protected override void OnStart()
    {
        var player = MoviePlayer.For(Runtime);
        string path = Resources.VideoPath(videoFile);
        if (oncePerRun && player.HasPlayed(path)) return;
        player.Play(path, Color.Black, MovieControlMode.CancelOnInput);
    }
}

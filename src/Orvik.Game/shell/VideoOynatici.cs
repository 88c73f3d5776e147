// Plays the intro video full screen on black on its first frame; any key, click or touch cancels it.
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Video;

namespace Orvik.Game;

public sealed class VideoOynatici : Component
{
    public string videoFile = "ParticleOrb.mpg";
    /// <summary>Play it only the first time in a run, not on every return to the menu.</summary>
    public bool oncePerRun = true;

    protected override void OnStart()
    {
        var player = MoviePlayer.For(Runtime);
        string path = Resources.VideoPath(videoFile);
        if (oncePerRun && player.HasPlayed(path)) return;
        player.Play(path, Color.Black, MovieControlMode.CancelOnInput);
    }
}

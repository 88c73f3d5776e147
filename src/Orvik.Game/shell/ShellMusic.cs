// The menu's music: a clip by resource name played looping on the first audio source of the scene object "Ses".
using Orvik.Platform;
using Orvik.Platform.Audio;

namespace Orvik.Game;

internal static class ShellMusic
{
    public const string SoundObject = "Ses";

    /// <summary>Adds a source to "Ses" and loops the clip on that object's first source; nothing without "Ses".</summary>
    public static (AudioClip? clip, AudioSource? source) PlayOnSes(Component owner, string clipName)
    {
        var clip = Resources.LoadClip(owner.Runtime, clipName, owner);
        var ses = owner.Scene.Find(SoundObject);
        if (ses is null) return (clip, null);
        ses.AddComponent<AudioSource>();
        var source = ses.GetComponent<AudioSource>()!;
        source.Clip = clip;
        source.Loop = true;
        // A name that names no clip plays silence: the source is there, with nothing to play.
        if (clip is not null) source.Play();
        return (clip, source);
    }
}

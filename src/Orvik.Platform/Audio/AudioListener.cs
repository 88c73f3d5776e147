// The ears of the scene, usually on the live camera. Of several active listeners the one enabled last hears,
// so switching cameras hands the sound over without a gap. Filters on the same object colour the whole mix.

namespace Orvik.Platform.Audio;

public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(Scene).Add(this);

    protected internal override void OnDisable() => Scene.TryGetService<AudioSystem>()?.Remove(this);
}

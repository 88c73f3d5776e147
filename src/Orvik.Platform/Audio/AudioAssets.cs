// Teaches every asset store to load sound clips, so scene files and components can name "sounds/horn.wav".

using System.Runtime.CompilerServices;

namespace Orvik.Platform.Audio;

public static class AudioAssets
{
    // Runs when the platform assembly loads: scene files may name clips before any audio type is touched.
#pragma warning disable CA2255 // registering a loader is exactly what a library's module initializer is for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetStore.RegisterLoader(Load);

    static AudioClip Load(AssetStore store, string path)
    {
        if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            throw new AssetException(path, "sound clips must be WAV files (.wav).");
        try
        {
            using FileStream file = File.OpenRead(store.FullPath(path));
            AudioClip clip = WavReader.Read(file, path);
            clip.AssetPath = path;
            return clip;
        }
        catch (WavFormatException e)
        {
            throw new AssetException(path, $"not a usable WAV file: it {e.Problem}.");
        }
    }
}

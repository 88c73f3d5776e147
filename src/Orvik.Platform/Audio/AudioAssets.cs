// Reads sound clips for the asset store (registered in AssetLoaders), so scene files and components can name
// "sounds/horn.wav".

namespace Orvik.Platform.Audio;

public static class AudioAssets
{
    internal static AudioClip Load(AssetStore store, string path)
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

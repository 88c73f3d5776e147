// The game's resources by name: the pictures of a folder under assets/pictures, sound clips under assets/sounds and
// videos under assets/video. A name that finds nothing is reported once in the log and gives nothing back; the
// caller's feature stays off and the game goes on.
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;

namespace Orvik.Platform;

public static class Resources
{
    public const string PicturesFolder = "pictures", SoundsFolder = "sounds", VideoFolder = "video";

    static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    /// <summary>
    /// Every picture of assets/pictures/&lt;folder&gt;, in the ordinal order of their file names (the same on every
    /// machine), decoded in parallel. A missing folder or a picture that cannot be read is logged; the rest still load.
    /// </summary>
    public static Texture2D[] LoadPictures(Runtime runtime, string folder, object? context = null)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            runtime.Log.Warning("No picture folder is named: no pictures are loaded.", context);
            return [];
        }
        string relative = $"{PicturesFolder}/{folder}";
        string full;
        try
        {
            full = runtime.Assets.FullPath(relative);
        }
        catch (AssetException e)
        {
            runtime.Log.Error($"Picture folder \"{folder}\": {e.Message}", context);
            return [];
        }
        if (!Directory.Exists(full))
        {
            runtime.Log.Error($"Picture folder \"{folder}\" not found: assets/{relative} does not exist.", context);
            return [];
        }
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(full))
        {
            string ext = Path.GetExtension(file);
            foreach (var known in PictureExtensions)
                if (string.Equals(ext, known, StringComparison.OrdinalIgnoreCase)) { names.Add(Path.GetFileName(file)); break; }
        }
        names.Sort(StringComparer.Ordinal);
        // Decoded side by side, then taken in name order: the same pictures, and the same messages, as one by one.
        var paths = new (Type, string)[names.Count];
        for (int i = 0; i < names.Count; i++) paths[i] = (typeof(Texture2D), $"{relative}/{names[i]}");
        runtime.Assets.Preload(paths).Wait();
        var pictures = new List<Texture2D>(names.Count);
        foreach (var name in names)
        {
            if (runtime.Assets.TryLoad<Texture2D>($"{relative}/{name}", out var tex, runtime.Log) && tex is not null)
                pictures.Add(tex);
        }
        return pictures.ToArray();
    }

    /// <summary>The clip assets/sounds/&lt;name&gt;.wav (the name has no extension); null, logged, when there is none.</summary>
    public static AudioClip? LoadClip(Runtime runtime, string name, object? context = null)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string relative = $"{SoundsFolder}/{name}.wav";
        bool exists;
        try
        {
            exists = File.Exists(runtime.Assets.FullPath(relative));
        }
        catch (AssetException e)
        {
            runtime.Log.Error($"Sound \"{name}\": {e.Message}", context);
            return null;
        }
        if (!exists)
        {
            runtime.Log.Warning($"Sound \"{name}\" not found: assets/{relative} does not exist; it plays silence.", context);
            return null;
        }
        return runtime.Assets.TryLoad<AudioClip>(relative, out var clip, runtime.Log) ? clip : null;
    }

    /// <summary>Where a video of this file name lives under assets/ (not checked).</summary>
    public static string VideoPath(string fileName) => $"{VideoFolder}/{fileName}";
}

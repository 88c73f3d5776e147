// Teaches the asset store to load the UI's resources: fonts (TrueType files) and sprites (a whole picture file).
using System.Runtime.CompilerServices;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

internal static class UiAssets
{
#pragma warning disable CA2255 // the platform registers its loaders when it is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetStore.RegisterLoader<Font>(static (store, path) => Font.Load(store.FullPath(path), path));
        AssetStore.RegisterLoader<Sprite>(static (store, path) => new Sprite(store.Load<Texture2D>(path)) { AssetPath = path });
    }
}

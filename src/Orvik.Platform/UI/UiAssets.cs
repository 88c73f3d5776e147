// Teaches the asset store to load the UI's resources: fonts (TrueType files).
using System.Runtime.CompilerServices;

namespace Orvik.Platform.UI;

internal static class UiAssets
{
#pragma warning disable CA2255 // the platform registers its loaders when it is loaded
    [ModuleInitializer]
    internal static void Register()
    {
        AssetStore.RegisterLoader<Font>(static (store, path) => Font.Load(store.FullPath(path), path));
    }
}

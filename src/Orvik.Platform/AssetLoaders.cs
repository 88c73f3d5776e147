// Every file kind the platform's asset store can read, registered once when the platform assembly loads: scene files
// may name a clip, a picture or a terrain before any type of the subsystem that reads it has been touched.
using System.Runtime.CompilerServices;
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Platform;

static class AssetLoaders
{
#pragma warning disable CA2255 // registering loaders is what a library's module initializer is for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetStore.RegisterLoader(AudioAssets.Load);

        AssetStore.RegisterLoader<Texture2D>(RenderingAssets.LoadTexture);
        AssetStore.RegisterLoader<Texture>((store, path) => RenderingAssets.LoadTexture(store, path));
        AssetStore.RegisterLoader<Model>((store, path) => ObjReader.Read(File.ReadAllText(store.FullPath(path)), path));
        AssetStore.RegisterLoader<Material>(RenderingAssets.LoadMaterial);
        AssetStore.RegisterLoader<SceneryLayout>(SceneryLayoutFile.Load);

        AssetStore.RegisterLoader<Font>(static (store, path) => Font.Load(store.FullPath(path), path));
        AssetStore.RegisterLoader<Sprite>(static (store, path) => new Sprite(store.Load<Texture2D>(path)) { AssetPath = path });

        AssetStore.RegisterLoader<TerrainData>(TerrainFile.Load);
        AssetStore.RegisterLoader<PhysicsMaterial>(PhysicsMaterialFile.Load);
    }
}

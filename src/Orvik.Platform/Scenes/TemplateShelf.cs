// Templates that component fields point at ("template:MainControl"): built once per scene as dormant trees that
// never run and are never part of the scene, ready for Scene.Instantiate to copy.
namespace Orvik.Platform.Scenes;

internal sealed class TemplateShelf
{
    readonly Runtime _runtime;
    readonly Dictionary<string, GameObject> _prefabs = new(StringComparer.Ordinal);
    Scene? _holder;

    public TemplateShelf(Scene owner) => _runtime = owner.Runtime;

    /// <summary>The scene the prefabs live in: never active, never run, so no finder of the real scene sees them.</summary>
    public Scene Holder => _holder ??= new Scene("(templates)", _runtime);

    public bool TryGet(string name, out GameObject prefab) => _prefabs.TryGetValue(name, out prefab!);

    public void Add(string name, GameObject prefab) => _prefabs[name] = prefab;

    public void Discard(string name)
    {
        if (_prefabs.Remove(name, out var prefab) && !prefab.IsDestroyed) Holder.DestroyImmediate(prefab);
    }
}

// A vehicle's mirrors: with mirrors on, their cameras are switched on; with mirrors off, the mirror glass gets a
// plain material instead and the cameras stay as the scene left them.
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed class Mirrors : Component
{
    public bool enableMirrors = true;
    public Material? standardMaterial;
    public GameObject?[] camerasArray = Array.Empty<GameObject?>();
    public GameObject?[] mirrorsArray = Array.Empty<GameObject?>();

    protected override void OnStart()
    {
        if (enableMirrors)
        {
            foreach (var cam in camerasArray) cam?.SetActive(true);
            return;
        }
        // No plain material set leaves the glass as it is rather than drawing it with nothing.
        if (standardMaterial is null) return;
        foreach (var mirror in mirrorsArray)
        {
            if (mirror?.GetComponent<MeshRenderer>() is { } mesh) mesh.Material = standardMaterial;
            else if (mirror?.GetComponent<ModelRenderer>() is { } model) model.Material = standardMaterial;
        }
    }
}

// Puts a model in the scene: one child object per model part, named like the part ("Body", "HeadLightL"),
// each with a mesh renderer. Children that already exist under those names (from the scene file or a copy) are
// reused, so a scene may give a part more components or switch it off.
namespace Orvik.Platform.Rendering;

/// <summary>A material for one named part of a model.</summary>
public sealed class ModelMaterial
{
    public string Object = "";
    public Material? Material;
}

public sealed class ModelRenderer : Component
{
    static Material? _defaultMaterial;

    /// <summary>The model file (an OBJ under assets/).</summary>
    public Model? Model { get; set; }

    /// <summary>Only this part, drawn on this object itself; empty means every part as a child.</summary>
    public string Part { get; set; } = "";

    /// <summary>Material of every part without an entry in <see cref="Materials"/>; unset = lit, vertex-coloured.</summary>
    public Material? Material { get; set; }

    public ModelMaterial[] Materials { get; set; } = Array.Empty<ModelMaterial>();

    public bool CastShadows { get; set; } = true;

    /// <summary>The vertex-coloured lit material every model part gets unless told otherwise.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(Rendering.Material.Lit, "Default-Lit");

    protected internal override void OnCreate() => Build();

    /// <summary>Makes (or refreshes) the parts' objects; runs when the component is created.</summary>
    public void Build()
    {
        if (Model is null) return;
        if (!string.IsNullOrEmpty(Part))
        {
            var mesh = Model.Find(Part);
            if (mesh is null)
            {
                Log.Error($"{Transform.Path} (ModelRenderer): model '{Model.AssetPath}' has no part \"{Part}\".");
                return;
            }
            Attach(GameObject, mesh);
            return;
        }
        foreach (var mesh in Model.Meshes)
        {
            var t = FindChild(mesh.Name);
            var go = t?.GameObject ?? Scene.CreateObject(mesh.Name, GameObject);
            Attach(go, mesh);
        }
    }

    Transform? FindChild(string name)
    {
        foreach (var c in Transform.Children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    void Attach(GameObject go, Mesh mesh)
    {
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.Mesh ??= mesh;
        if (r.Materials.Length == 0) r.Material = MaterialFor(mesh.Name);
        if (!CastShadows) r.ShadowCasting = ShadowCastingMode.Off;
    }

    Material MaterialFor(string part)
    {
        foreach (var m in Materials)
            if (m is not null && m.Object == part && m.Material is not null) return m.Material;
        return Material ?? DefaultMaterial;
    }
}

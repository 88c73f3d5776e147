// One of our shader programs with the uniform locations we set, and a raylib material whose maps bind its textures.
using System.Numerics;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

public sealed unsafe class GpuShader : IDisposable
{
    const int MapLocationBase = 15; // raylib's first texture-map location slot

    public readonly Shader Shader;
    public Raylib_cs.Material Material;
    readonly Dictionary<string, int> _locations = new();

    public GpuShader(string vertex, string fragment, string name)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (see the log above).");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        for (int i = 0; i < 12; i++) Material.Maps[i].Texture = default;
    }

    /// <summary>Binds a sampler uniform to a material map slot, so that drawing binds the slot's texture to it.</summary>
    public void MapSampler(int map, string sampler)
    {
        Shader.Locs[MapLocationBase + map] = Raylib.GetShaderLocation(Shader, sampler);
    }

    /// <summary>Instanced draws feed each copy's model matrix to the "instanceTransform" attribute.</summary>
    public void MapInstanceTransforms() =>
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");

    public void SetMapTexture(int map, uint textureId) => Material.Maps[map].Texture.Id = textureId;

    public int Loc(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }
        return loc;
    }

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, m); }

    public void Set(int loc, ReadOnlySpan<Vector3> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector3* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec3, values.Length);
    }

    public void Set(int loc, ReadOnlySpan<Vector4> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    public void Dispose()
    {
        // The material's maps are ours to free; the textures in them belong to the texture cache.
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}

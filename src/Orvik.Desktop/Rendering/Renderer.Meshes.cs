// The renderer's mesh passes: opaque meshes as they come, transparent ones collected and drawn far to near, with
// the lit shader's per-material uniforms. Every mesh draw of every pass goes through DrawMesh.
using System.Numerics;
using Orvik.Platform.Rendering;
using Raylib_cs;
using PMaterial = Orvik.Platform.Rendering.Material;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    readonly List<DrawItem> _transparent = new();

    struct DrawItem
    {
        public MeshRenderer Renderer;
        public int Material;
        public float Distance;
    }

    /// <summary>Draws the visible opaque meshes of the camera's layers; their transparent materials wait for <see cref="DrawTransparent"/>.</summary>
    void DrawOpaqueAndCollectTransparent(RenderWorld world, int cullingMask)
    {
        _transparent.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawable || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            if ((cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var b = r.WorldBounds;
            if (!Visible(b)) continue;
            var mats = r.Materials;
            for (int m = 0; m < Math.Max(mats.Length, 1); m++)
            {
                var mat = m < mats.Length ? mats[m] : null;
                if (mat is not null && mat.IsTransparent)
                {
                    _transparent.Add(new DrawItem { Renderer = r, Material = m, Distance = Vector3.DistanceSquared(RaylibSpace.Point(b.Center), _viewPos) });
                    continue;
                }
                DrawMeshRenderer(r, mat);
            }
        }
    }

    void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        // By hand: the span sort with a comparer wraps it in a new delegate each call.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent);
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            for (; j >= 0 && items[j].Distance < item.Distance; j--) items[j + 1] = items[j];
            items[j + 1] = item;
        }
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            DrawMeshRenderer(item.Renderer, item.Renderer.Materials[item.Material]);
        }
        Rlgl.EnableDepthMask();
    }

    void DrawMesh(in Raylib_cs.Mesh mesh, in Raylib_cs.Material material, in Matrix4x4 model)
    {
        Raylib.DrawMesh(mesh, material, model);
        DrawCalls++;
        Recording?.Draws.Add(new DrawRecording.Draw { Mesh = mesh, Material = material, Model = model });
    }

    void DrawMeshRenderer(MeshRenderer r, PMaterial? mat)
    {
        mat ??= ModelRenderer.DefaultMaterial;
        var gpu = Meshes.Get(r.Mesh!);
        if (gpu.PieceCount == 0) return;
        int cabin = CabinOf(r);
        var s = Lit(PassVariant | MaterialVariant(mat) | (cabin >= 0 ? Shaders.Variant.Cabin : Shaders.Variant.None));
        SetMaterial(s, mat);
        if (cabin >= 0) SetCabin(s, cabin);
        SetBlend(mat.Blend);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var model = RaylibSpace.Model(r.Transform.LocalToWorldMatrix);
        for (int p = 0; p < gpu.PieceCount; p++)
        {
            DrawMesh(gpu.Pieces[p], s.Material, model);
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (mat.Blend != Orvik.Platform.Rendering.BlendMode.Opaque) Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>What of the lit shader a material needs beyond the pass's variant: its normal map.</summary>
    static Shaders.Variant MaterialVariant(PMaterial mat)
        => mat.GetTexture("_NormalMap") is not null && NormalFactor(mat) > 0f ? Shaders.Variant.NormalMap : Shaders.Variant.None;

    static float NormalFactor(PMaterial mat) => Math.Clamp(mat.HasProperty("_NormFactor") ? mat.GetFloat("_NormFactor") : 1f, 0f, 1f);

    /// <summary>The lit shader's per-material uniforms and textures.</summary>
    void SetMaterial(GpuShader s, PMaterial mat)
    {
        // Skid marks carry their ground's colour and opacity in each vertex; the material's colour stands in for
        // them only when vertex colours are off.
        bool marks = mat.Shader == PMaterial.SkidMarks && mat.VertexColors;
        s.Set(s.Loc("baseColor"), marks ? Vector4.One : new Vector4(Linear(mat.Color), mat.Color.A));
        s.Set(s.Loc("emission"), Linear(mat.EmissionColor));
        float cutoff = mat.Blend == Orvik.Platform.Rendering.BlendMode.Cutout ? Math.Max(mat.GetFloat("_Cutoff"), 0.01f) : 0f;
        bool unlit = mat.Shader == PMaterial.Unlit || mat.Shader == PMaterial.Particle;
        s.Set(s.Loc("surface"), new Vector4(mat.VertexColors ? 1 : 0, unlit ? 1 : 0, Math.Clamp(mat.GetFloat("_Glossiness"), 0, 1), cutoff));
        s.SetMapTexture(0, Textures.Get(mat.MainTexture).Id);
        var normalMap = mat.GetTexture("_NormalMap");
        s.Set(s.Loc("normalFactor"), normalMap is null ? 0f : NormalFactor(mat));
        s.SetMapTexture(NormalMap, normalMap is null ? 0 : Textures.Get(normalMap).Id);
    }

    static void SetBlend(Orvik.Platform.Rendering.BlendMode blend)
    {
        switch (blend)
        {
            case Orvik.Platform.Rendering.BlendMode.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
    }
}

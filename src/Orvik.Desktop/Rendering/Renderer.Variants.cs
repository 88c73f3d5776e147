// The renderer's lit and terrain shaders, one program per variant (Shaders.Variant): the sun's light only while it
// shines, its shadow taps only while it casts shadows, the lamp loop only while lamps reach the view, each lamp's cabin test only in draws that lie
// in a cabin, the normal map's frame only for materials with one. A software GL runs every branch for every pixel, so
// each of these left out is work no pixel does. A variant is compiled the first time a draw needs it and kept.
using System.Numerics;
using Raylib_cs;
using Variant = Orvik.Desktop.Rendering.Shaders.Variant;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    const int VariantCount = 32;
    readonly GpuShader?[] _litVariants = new GpuShader?[VariantCount], _instancedVariants = new GpuShader?[VariantCount];
    readonly GpuShader?[] _terrainVariants = new GpuShader?[VariantCount];

    // What every lit and terrain variant shares in a camera's pass, kept so that a variant made mid-pass gets it too.
    struct Common
    {
        public Vector3 SunDir, SunColor, Ambient, Fog, ShadowParams;
        public Vector4 FogParams, Tiles;
    }

    Common _common;

    /// <summary>The variant of the camera's pass: shadows and lamps as this camera has them.</summary>
    Variant PassVariant => (_sunOn ? Variant.Sun : Variant.None) | (_shadowsOn ? Variant.Shadows : Variant.None)
        | (_lightCount > 0 ? Variant.Lamps : Variant.None);

    GpuShader Lit(Variant v) => _litVariants[(int)v] ??= MakeLit(v, instanced: false);

    GpuShader LitInstanced(Variant v) => _instancedVariants[(int)v] ??= MakeLit(v, instanced: true);

    GpuShader TerrainShader(Variant v)
    {
        v &= Variant.Sun | Variant.Shadows | Variant.Lamps;
        return _terrainVariants[(int)v] ??= MakeTerrain(v);
    }

    GpuShader MakeLit(Variant v, bool instanced)
    {
        var s = new GpuShader(instanced ? Shaders.InstancedVertex : Shaders.MeshVertex, Shaders.LitFragment(v), (instanced ? "instanced lit " : "lit ") + v);
        s.MapSampler(0, "texture0");
        s.MapSampler(NormalMap, "normalMap");
        s.MapSampler(ShadowMap, "shadowMap");
        if (instanced) s.MapInstanceTransforms();
        MapLightTextures(s);
        ApplyCommon(s);
        return s;
    }

    GpuShader MakeTerrain(Variant v)
    {
        var s = new GpuShader(Shaders.MeshVertex, Shaders.TerrainFragment(v), "terrain " + v);
        s.MapSampler(0, "texture0");
        s.MapSampler(1, "layer0");
        s.MapSampler(2, "layer1");
        s.MapSampler(3, "layer2");
        s.MapSampler(4, "layer3");
        s.MapSampler(5, "normal1");
        s.MapSampler(ShadowMap, "shadowMap");
        s.Set(s.Loc("detailMap"), DetailUnit);
        MapLightTextures(s);
        ApplyCommon(s);
        return s;
    }

    /// <summary>The camera's light, fog and shadow into every variant made so far.</summary>
    void ApplyCommonToVariants()
    {
        for (int i = 0; i < VariantCount; i++)
        {
            if (_litVariants[i] is { } a) ApplyCommon(a);
            if (_instancedVariants[i] is { } b) ApplyCommon(b);
            if (_terrainVariants[i] is { } c) ApplyCommon(c);
        }
    }

    void ApplyCommon(GpuShader s)
    {
        SetCommon(s, _common.SunDir, _common.SunColor, _common.Ambient, _common.Fog, _common.FogParams, _common.ShadowParams, _common.Tiles);
        s.SetMapTexture(ShadowMap, _shadowsOn ? _shadowDepth : 0);
    }

    void DisposeVariants()
    {
        for (int i = 0; i < VariantCount; i++)
        {
            _litVariants[i]?.Dispose();
            _instancedVariants[i]?.Dispose();
            _terrainVariants[i]?.Dispose();
            _litVariants[i] = _instancedVariants[i] = _terrainVariants[i] = null;
        }
    }
}

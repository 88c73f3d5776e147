// The renderer's light for a camera: the sun, ambient and fog, the nearest point and spot lights, and the shadow
// map, set as the uniforms every shader of the frame shares.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using PCamera = Orvik.Platform.Rendering.Camera;
using Texture2D = Orvik.Platform.Rendering.Texture2D;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    readonly List<Light> _lightPick = new();
    readonly Vector4[] _lightPosRange = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightColorType = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightDirCos = new Vector4[Shaders.MaxLights];
    int _lightCount;
    Texture2D? _horizonOf;
    int _horizonVersion;
    Vector3 _horizon;

    /// <summary>Lights, fog and the sun's shadow map for this camera, set into the shaders.</summary>
    void PrepareLighting(RenderWorld world, RenderSettings settings, PCamera cam, List<TerrainModel>? terrains)
    {
        var sun = world.Sun;
        Vector3 sunDir = RaylibSpace.Direction(new Vector3(-0.3f, -1f, 0.4f));
        Vector3 sunColor = Vector3.Zero;
        _shadowsOn = false;
        if (sun is not null)
        {
            sunDir = Vector3.Normalize(RaylibSpace.Direction(sun.Transform.Forward));
            sunColor = Linear(sun.Color) * sun.Intensity;
            _shadowsOn = sun.Shadows != LightShadows.None && _shadowFbo != 0 && sunColor.LengthSquared() > 1e-6f && sunDir.Y < -0.02f;
        }
        var ambient = Linear(settings.AmbientColor) * settings.AmbientIntensity;
        Vector3 fog = FogColor(settings);
        var fogParams = new Vector4((int)settings.Fog, settings.FogDensity, settings.FogStart, settings.FogEnd);

        PickLights(world, cam.Transform.Position);

        if (_shadowsOn) RenderShadowMap(world, cam, sunDir, terrains);

        var shadowParams = _shadowsOn ? new Vector3(Math.Clamp(sun!.ShadowStrength, 0, 1) * 0.85f, 1f / ShadowSize, 0.0008f) : Vector3.Zero;
        SetCommon(_lit, sunDir, sunColor, ambient, fog, fogParams, shadowParams);
        SetCommon(_terrain, sunDir, sunColor, ambient, fog, fogParams, shadowParams);
        SetCommon(_particle, sunDir, sunColor, ambient, fog, fogParams, Vector3.Zero);
        _lit.SetMapTexture(ShadowMap, _shadowsOn ? _shadowDepth : 0);
        _terrain.SetMapTexture(ShadowMap, _shadowsOn ? _shadowDepth : 0);
        _sky.Set(_sky.Loc("sunDir"), sunDir);
        _sky.Set(_sky.Loc("sunColor"), sunColor);
    }

    void SetCommon(GpuShader s, Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fog, Vector4 fogParams, Vector3 shadowParams)
    {
        s.Set(s.Loc("viewPos"), _viewPos);
        s.Set(s.Loc("sunDir"), sunDir);
        s.Set(s.Loc("sunColor"), sunColor);
        s.Set(s.Loc("ambientColor"), ambient);
        s.Set(s.Loc("fogColor"), fog);
        s.Set(s.Loc("fogParams"), fogParams);
        s.Set(s.Loc("lightCount"), _lightCount);
        if (_lightCount > 0)
        {
            s.Set(s.Loc("lightPosRange"), _lightPosRange.AsSpan(0, _lightCount));
            s.Set(s.Loc("lightColorType"), _lightColorType.AsSpan(0, _lightCount));
            s.Set(s.Loc("lightDirCos"), _lightDirCos.AsSpan(0, _lightCount));
        }
        s.Set(s.Loc("shadowParams"), shadowParams);
        if (shadowParams.X > 0) s.Set(s.Loc("lightVP"), _lightVP);
    }

    /// <summary>The point and spot lights nearest the camera (by the distance to the edge of their reach).</summary>
    void PickLights(RenderWorld world, Vector3 camPos)
    {
        _lightPick.Clear();
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0 || l.Range <= 0) continue;
            _lightPick.Add(l);
        }
        // Partial selection sort: the list is short and this allocates nothing.
        int n = Math.Min(_lightPick.Count, Shaders.MaxLights);
        for (int i = 0; i < n; i++)
        {
            int best = i;
            float bestScore = Score(_lightPick[i], camPos);
            for (int j = i + 1; j < _lightPick.Count; j++)
            {
                float s = Score(_lightPick[j], camPos);
                if (s < bestScore) { best = j; bestScore = s; }
            }
            (_lightPick[i], _lightPick[best]) = (_lightPick[best], _lightPick[i]);
            var l = _lightPick[i];
            var p = RaylibSpace.Point(l.Transform.Position);
            var c = Linear(l.Color) * l.Intensity;
            _lightPosRange[i] = new Vector4(p, l.Range);
            _lightColorType[i] = new Vector4(c, l.Type == LightType.Spot ? 2 : 1);
            var d = Vector3.Normalize(RaylibSpace.Direction(l.Transform.Forward));
            _lightDirCos[i] = new Vector4(d, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad));
        }
        _lightCount = n;
    }

    static float Score(Light l, Vector3 camPos) => Vector3.Distance(l.Transform.Position, camPos) - l.Range;

    Vector3 FogColor(RenderSettings settings)
    {
        var sky = settings.SkyMaterial?.MainTexture as Texture2D ?? settings.SkyTexture;
        if (!settings.FogFromSky || sky is null) return Linear(settings.FogColor);
        if (!ReferenceEquals(sky, _horizonOf) || sky.Version != _horizonVersion)
        {
            // The average of the sky picture a little above the horizon, so distant ground melts into the sky.
            var sum = Vector3.Zero;
            int row = (int)(sky.Height * 0.52f);
            for (int x = 0; x < sky.Width; x++)
            {
                var c = sky.GetPixel(x, Math.Clamp(row, 0, sky.Height - 1));
                sum += new Vector3(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f));
            }
            _horizon = sum / sky.Width;
            _horizonOf = sky;
            _horizonVersion = sky.Version;
        }
        return _horizon * settings.SkyIntensity;
    }
}

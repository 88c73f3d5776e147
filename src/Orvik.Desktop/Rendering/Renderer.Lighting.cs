// The renderer's light for a camera: the sun, ambient and fog, the shadow map, and every point and spot light whose
// reach shows in the view, set as the uniforms and data textures every shader of the frame shares.
// Point and spot lights are shaded tile by tile (tiled forward): each light's reach is projected onto the viewport,
// each screen tile gets the list of lights that touch it, and a pixel loops over its tile's list alone, so many
// lamps cost little and a lamp outside the view costs nothing.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Raylib_cs;
using PCamera = Orvik.Platform.Rendering.Camera;
using Texture2D = Orvik.Platform.Rendering.Texture2D;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    const int LightDataMap = 6;  // material map slot of the light data texture
    const int LightTileMap = 11; // material map slot of the tile lists

    readonly LightRank[] _lightRank = new LightRank[Shaders.MaxLights];
    // Three rows of MaxLights texels: position and range, colour and type, spot direction and cone cosine.
    readonly float[] _lightData = new float[Shaders.MaxLights * 3 * 4];
    // One row per tile: the count, then the indices of its lights.
    readonly float[] _tileData = new float[Shaders.MaxTiles * Shaders.TileRow];
    readonly Vector4[] _lightRect = new Vector4[Shaders.MaxLights];
    uint _lightDataTex, _lightTileTex;
    int _lightCount, _tilesX, _tilesY, _tileSize;
    Texture2D? _horizonOf;
    int _horizonVersion;
    Vector3 _horizon;

    /// <summary>The point and spot lights that took part in the last camera's shading (those reaching into its view).</summary>
    public int LightsInView => _lightCount;

    struct LightRank
    {
        public Light Light;
        public float Score;
    }

    void CreateLightTextures()
    {
        _lightDataTex = Rlgl.LoadTexture(null, Shaders.MaxLights, 3, PixelFormat.UncompressedR32G32B32A32, 1);
        _lightTileTex = Rlgl.LoadTexture(null, Shaders.TileRow, Shaders.MaxTiles, PixelFormat.UncompressedR32, 1);
        foreach (var s in new[] { _lit, _litInstanced, _terrain })
        {
            s.MapSampler(LightDataMap, "lightData");
            s.MapSampler(LightTileMap, "lightTiles");
            s.SetMapTexture(LightDataMap, _lightDataTex);
            s.SetMapTexture(LightTileMap, _lightTileTex);
        }
    }

    void ReleaseLightTextures()
    {
        if (_lightDataTex != 0) Rlgl.UnloadTexture(_lightDataTex);
        if (_lightTileTex != 0) Rlgl.UnloadTexture(_lightTileTex);
        _lightDataTex = _lightTileTex = 0;
    }

    /// <summary>Lights, fog and the sun's shadow map for this camera, set into the shaders.</summary>
    void PrepareLighting(RenderWorld world, RenderSettings settings, PCamera cam, in CameraView view, List<TerrainModel>? terrains)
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

        // Before the shadow pass, which culls by the sun's frustum instead of the camera's.
        AssignLights(world, cam.Transform.Position, view);

        if (_shadowsOn) RenderShadowMap(world, cam, sunDir, terrains);

        var shadowParams = _shadowsOn ? new Vector3(Math.Clamp(sun!.ShadowStrength, 0, 1) * 0.85f, 1f / ShadowSize, 0.0008f) : Vector3.Zero;
        var tiles = new Vector4(view.X, view.Y, _tileSize, _tilesX);
        SetCommon(_lit, sunDir, sunColor, ambient, fog, fogParams, shadowParams, tiles);
        SetCommon(_litInstanced, sunDir, sunColor, ambient, fog, fogParams, shadowParams, tiles);
        SetCommon(_terrain, sunDir, sunColor, ambient, fog, fogParams, shadowParams, tiles);
        SetCommon(_particle, sunDir, sunColor, ambient, fog, fogParams, Vector3.Zero, tiles);
        _lit.SetMapTexture(ShadowMap, _shadowsOn ? _shadowDepth : 0);
        _terrain.SetMapTexture(ShadowMap, _shadowsOn ? _shadowDepth : 0);
        _litInstanced.SetMapTexture(ShadowMap, _shadowsOn ? _shadowDepth : 0);
        _sky.Set(_sky.Loc("sunDir"), sunDir);
        _sky.Set(_sky.Loc("sunColor"), sunColor);
    }

    void SetCommon(GpuShader s, Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fog, Vector4 fogParams, Vector3 shadowParams, Vector4 tiles)
    {
        s.Set(s.Loc("viewPos"), _viewPos);
        s.Set(s.Loc("sunDir"), sunDir);
        s.Set(s.Loc("sunColor"), sunColor);
        s.Set(s.Loc("ambientColor"), ambient);
        s.Set(s.Loc("fogColor"), fog);
        s.Set(s.Loc("fogParams"), fogParams);
        s.Set(s.Loc("lightCount"), _lightCount);
        s.Set(s.Loc("tileParams"), tiles);
        s.Set(s.Loc("tileCount"), new Vector2(_tilesX, _tilesY));
        s.Set(s.Loc("shadowParams"), shadowParams);
        if (shadowParams.X > 0) s.Set(s.Loc("lightVP"), _lightVP);
    }

    /// <summary>
    /// The point and spot lights whose reach is in the camera's frustum, nearest first, written to the light data,
    /// and each one's screen rectangle written into the lists of the tiles it covers.
    /// </summary>
    void AssignLights(RenderWorld world, Vector3 camPos, in CameraView view)
    {
        // Tiles of 32 pixels or more, few enough for the tile texture.
        _tileSize = 32;
        while (((view.Width + _tileSize - 1) / _tileSize) * ((view.Height + _tileSize - 1) / _tileSize) > Shaders.MaxTiles) _tileSize *= 2;
        _tilesX = (view.Width + _tileSize - 1) / _tileSize;
        _tilesY = (view.Height + _tileSize - 1) / _tileSize;

        int n = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0 || l.Range <= 0) continue;
            Reach(l, out var centre, out float radius);
            if (!VisibleSphere(RaylibSpace.Point(centre), radius)) continue;
            if (n == _lightRank.Length) break;
            _lightRank[n++] = new LightRank { Light = l, Score = Vector3.Distance(l.Transform.Position, camPos) - l.Range };
        }
        // When more lights reach the view than the shader takes, the nearest win; so they do in a crowded tile.
        // Insertion sort by hand: the span sort with a comparer wraps it in a new delegate each call.
        for (int i = 1; i < n; i++)
        {
            var item = _lightRank[i];
            int j = i - 1;
            for (; j >= 0 && _lightRank[j].Score > item.Score; j--) _lightRank[j + 1] = _lightRank[j];
            _lightRank[j + 1] = item;
        }
        _lightCount = n;
        if (n == 0) return;

        const int row = Shaders.MaxLights * 4;
        for (int i = 0; i < n; i++)
        {
            var l = _lightRank[i].Light;
            _lightRank[i].Light = null!; // no reference held past the frame
            var p = RaylibSpace.Point(l.Transform.Position);
            var c = Linear(l.Color) * l.Intensity;
            var d = Vector3.Normalize(RaylibSpace.Direction(l.Transform.Forward));
            Put(_lightData, i * 4, new Vector4(p, l.Range));
            Put(_lightData, row + i * 4, new Vector4(c, l.Type == LightType.Spot ? 2 : 1));
            Put(_lightData, 2 * row + i * 4, new Vector4(d, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad)));
            Reach(l, out var centre, out float radius);
            _lightRect[i] = ScreenRect(RaylibSpace.Point(centre), radius, view);
        }

        int tileCount = _tilesX * _tilesY;
        for (int t = 0; t < tileCount; t++) _tileData[t * Shaders.TileRow] = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _lightRect[i];
            int x0 = Math.Clamp((int)(r.X / _tileSize), 0, _tilesX - 1), x1 = Math.Clamp((int)(r.Z / _tileSize), 0, _tilesX - 1);
            int y0 = Math.Clamp((int)(r.Y / _tileSize), 0, _tilesY - 1), y1 = Math.Clamp((int)(r.W / _tileSize), 0, _tilesY - 1);
            for (int ty = y0; ty <= y1; ty++)
                for (int tx = x0; tx <= x1; tx++)
                {
                    int at = (ty * _tilesX + tx) * Shaders.TileRow;
                    int count = (int)_tileData[at];
                    if (count == Shaders.TileRow - 1) continue;
                    _tileData[at + 1 + count] = i;
                    _tileData[at] = count + 1;
                }
        }
        fixed (float* p = _lightData) Rlgl.UpdateTexture(_lightDataTex, 0, 0, Shaders.MaxLights, 3, PixelFormat.UncompressedR32G32B32A32, p);
        fixed (float* p = _tileData) Rlgl.UpdateTexture(_lightTileTex, 0, 0, Shaders.TileRow, tileCount, PixelFormat.UncompressedR32, p);
    }

    static void Put(float[] data, int at, Vector4 v)
    {
        data[at] = v.X;
        data[at + 1] = v.Y;
        data[at + 2] = v.Z;
        data[at + 3] = v.W;
    }

    /// <summary>A sphere round all a light can reach, in our world: its range, or for a narrow spot the smallest sphere round its cone.</summary>
    internal static void Reach(Light l, out Vector3 centre, out float radius)
    {
        var pos = l.Transform.Position;
        radius = l.Range;
        centre = pos;
        if (l.Type != LightType.Spot) return;
        float cos = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        if (cos <= 0.7071f) return;
        // Through the apex and the rim of the cone's far end (the far cap lies inside too).
        radius = l.Range / (2f * cos);
        centre = pos + Vector3.Normalize(l.Transform.Forward) * radius;
    }

    bool VisibleSphere(Vector3 centreRaylib, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_frustum[i], centreRaylib) < -radius) return false;
        return true;
    }

    /// <summary>The pixels of the viewport (from its bottom-left) a sphere may cover: its box's corners projected, or all when the box reaches behind the eye.</summary>
    static Vector4 ScreenRect(Vector3 c, float r, in CameraView view)
    {
        var m = view.ViewProjection;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? c.X - r : c.X + r, (k & 2) == 0 ? c.Y - r : c.Y + r, (k & 4) == 0 ? c.Z - r : c.Z + r);
            // Rows of the column-vector clip matrix are in M1x..M4x (as the frustum planes take them).
            float w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
            if (w <= 1e-4f) return new Vector4(0, 0, view.Width, view.Height);
            float x = (m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14) / w;
            float y = (m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24) / w;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return new Vector4((minX * 0.5f + 0.5f) * view.Width, (minY * 0.5f + 0.5f) * view.Height,
            (maxX * 0.5f + 0.5f) * view.Width, (maxY * 0.5f + 0.5f) * view.Height);
    }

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

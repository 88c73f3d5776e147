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
    // Each tile's header (where its list starts, its count), then the lists; as the lights fill in, each
    // (tile, light) pair the culling keeps, in light order, and how many each tile got.
    float[] _tileData = new float[Shaders.TileHeaders + 16 * Shaders.MaxTiles];
    int[] _pairTile = new int[16 * Shaders.MaxTiles];
    readonly int[] _tileCount = new int[Shaders.MaxTiles], _tileFill = new int[Shaders.MaxTiles];
    readonly Vector4[] _lightRect = new Vector4[Shaders.MaxLights];
    readonly LightShape[] _lightShape = new LightShape[Shaders.MaxLights];
    uint _lightDataTex, _lightTileTex;
    int _lightCount, _tilesX, _tilesY, _tileSize;
    Texture2D? _horizonOf;
    int _horizonVersion;
    Vector3 _horizon;

    /// <summary>The point and spot lights that took part in the last camera's shading (those reaching into its view).</summary>
    public int LightsInView => _lightCount;

    /// <summary>The longest tile list of the last camera: the most lamps any of its pixels loops over.</summary>
    public int MostLightsInATile { get; private set; }

    /// <summary>All a light can reach, in view space: within its range of the apex and its half angle of the axis.</summary>
    struct LightShape
    {
        public Vector3 Apex, Axis;
        public float Range, Cos, Sin;
    }

    struct LightRank
    {
        public Light Light;
        public float Score;
    }

    void CreateLightTextures()
    {
        _lightDataTex = Rlgl.LoadTexture(null, Shaders.MaxLights, 3, PixelFormat.UncompressedR32G32B32A32, 1);
        _lightTileTex = Rlgl.LoadTexture(null, Shaders.TileTexWidth, Shaders.TileTexRows, PixelFormat.UncompressedR32, 1);
    }

    void MapLightTextures(GpuShader s)
    {
        s.MapSampler(LightDataMap, "lightData");
        s.MapSampler(LightTileMap, "lightTiles");
        s.SetMapTexture(LightDataMap, _lightDataTex);
        s.SetMapTexture(LightTileMap, _lightTileTex);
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
        _sunOn = false;
        if (sun is not null)
        {
            sunDir = Vector3.Normalize(RaylibSpace.Direction(sun.Transform.Forward));
            sunColor = Linear(sun.Color) * sun.Intensity;
            _sunOn = sunColor.LengthSquared() > 0f;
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
        _common = new Common { SunDir = sunDir, SunColor = sunColor, Ambient = ambient, Fog = fog, FogParams = fogParams, ShadowParams = shadowParams, Tiles = tiles };
        ApplyCommonToVariants();
        SetCommon(_particle, sunDir, sunColor, ambient, fog, fogParams, Vector3.Zero, tiles);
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
    /// with each one's screen rectangle and reach in view space for <see cref="FillLightTiles"/>.
    /// </summary>
    void AssignLights(RenderWorld world, Vector3 camPos, in CameraView view)
    {
        // Tiles of 16 pixels or more, few enough for the tile texture: a lamp costs every pixel of each tile it is
        // listed in, so small tiles fit the lists to what each lamp lights.
        _tileSize = 16;
        while (((view.Width + _tileSize - 1) / _tileSize) * ((view.Height + _tileSize - 1) / _tileSize) > Shaders.MaxTiles) _tileSize *= 2;
        _tilesX = (view.Width + _tileSize - 1) / _tileSize;
        _tilesY = (view.Height + _tileSize - 1) / _tileSize;
        TilePlanes(view);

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
            Put(_lightData, row + i * 4, new Vector4(c, 0));
            // A point light as a cone open all round: no direction, and a cosine below any the shader meets.
            bool spot = l.Type == LightType.Spot;
            Put(_lightData, 2 * row + i * 4, spot ? new Vector4(d, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad)) : new Vector4(0, 0, 0, -2f));
            Reach(l, out var centre, out float radius);
            _lightRect[i] = ScreenRect(RaylibSpace.Point(centre), radius, view);
            // Its shape in view space for the tiles: apex, axis, range and the cone's half angle (a point light's is 180).
            var vm = view.View;
            var apex = new Vector3(vm.M11 * p.X + vm.M12 * p.Y + vm.M13 * p.Z + vm.M14,
                vm.M21 * p.X + vm.M22 * p.Y + vm.M23 * p.Z + vm.M24, vm.M31 * p.X + vm.M32 * p.Y + vm.M33 * p.Z + vm.M34);
            var axis = new Vector3(vm.M11 * d.X + vm.M12 * d.Y + vm.M13 * d.Z, vm.M21 * d.X + vm.M22 * d.Y + vm.M23 * d.Z, vm.M31 * d.X + vm.M32 * d.Y + vm.M33 * d.Z);
            float half = l.Type == LightType.Spot ? Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad : MathF.PI;
            _lightShape[i] = new LightShape { Apex = apex, Axis = Vector3.Normalize(axis), Range = l.Range, Cos = MathF.Cos(half), Sin = MathF.Sin(half) };
        }
    }

    /// <summary>
    /// Each light into the lists of the tiles whose view (their four side planes) its reach enters and, with the
    /// scene's depth, only where it reaches a depth slice that holds a surface of the tile; then both textures to the card.
    /// </summary>
    void FillLightTiles(in CameraView view, bool depth)
    {
        MostLightsInATile = 0;
        if (_lightCount == 0) return;
        int n = _lightCount;
        int tileCount = _tilesX * _tilesY;
        Array.Clear(_tileCount, 0, tileCount);
        int pairs = 0;
        var proj = view.Projection;
        var r2 = new Vector4(proj.M31, proj.M32, proj.M33, proj.M34);
        var r3 = new Vector4(proj.M41, proj.M42, proj.M43, proj.M44);
        for (int i = 0; i < n; i++)
        {
            ref readonly var shape = ref _lightShape[i];
            // The tiles' side planes meet at the eye and hold behind it too: the near plane keeps that side out.
            if (!Reaches(r2 + r3, shape)) continue;
            // The depths it reaches: the eye looks down -z.
            float apexDepth = -shape.Apex.Z;
            float far = apexDepth + shape.Range * MathF.Max(0f, Along(new Vector3(0, 0, -1), shape));
            float near = apexDepth - shape.Range * MathF.Max(0f, Along(new Vector3(0, 0, 1), shape));
            var r = _lightRect[i];
            int x0 = Math.Clamp((int)(r.X / _tileSize), 0, _tilesX - 1), x1 = Math.Clamp((int)(r.Z / _tileSize), 0, _tilesX - 1);
            int y0 = Math.Clamp((int)(r.Y / _tileSize), 0, _tilesY - 1), y1 = Math.Clamp((int)(r.W / _tileSize), 0, _tilesY - 1);
            for (int ty = y0; ty <= y1; ty++)
            {
                if (!Reaches(_rowPlanes[2 * ty], shape) || !Reaches(_rowPlanes[2 * ty + 1], shape)) continue;
                for (int tx = x0; tx <= x1; tx++)
                {
                    int tile = ty * _tilesX + tx;
                    // A lamp lights nothing in a tile whose surfaces all lie nearer or farther than it reaches.
                    if (depth && (_tileSlices[tile] & SlicesOf(tile, near, far)) == 0) continue;
                    if (!Reaches(_colPlanes[2 * tx], shape) || !Reaches(_colPlanes[2 * tx + 1], shape)) continue;
                    // Grown to the most the frame needs, not in the steady state.
                    if (pairs == _pairTile.Length) Array.Resize(ref _pairTile, 2 * pairs);
                    _pairTile[pairs++] = tile | i << 16;
                    _tileCount[tile]++;
                }
            }
        }
        // Each tile's list where the one before it ends; the pairs came light by light, so each list keeps the
        // lights' order (nearest first).
        int at = Shaders.TileHeaders;
        for (int t = 0; t < tileCount; t++)
        {
            int c = _tileCount[t];
            _tileData[2 * t] = at;
            _tileData[2 * t + 1] = c;
            _tileFill[t] = at;
            at += c;
            if (c > MostLightsInATile) MostLightsInATile = c;
        }
        int rows = (at + Shaders.TileTexWidth - 1) / Shaders.TileTexWidth;
        int used = rows * Shaders.TileTexWidth;
        if (used > _tileData.Length) Array.Resize(ref _tileData, Math.Max(used, 2 * _tileData.Length));
        for (int k = 0; k < pairs; k++)
        {
            int p = _pairTile[k];
            _tileData[_tileFill[p & 0xFFFF]++] = p >> 16;
        }
        // The last row's tail goes up too: cleared, so it holds no list of an earlier frame's.
        Array.Clear(_tileData, at, used - at);
        fixed (float* p = _lightData) Rlgl.UpdateTexture(_lightDataTex, 0, 0, Shaders.MaxLights, 3, PixelFormat.UncompressedR32G32B32A32, p);
        fixed (float* p = _tileData) Rlgl.UpdateTexture(_lightTileTex, 0, 0, Shaders.TileTexWidth, rows, PixelFormat.UncompressedR32, p);
    }

    // The tiles' side planes in view space (clip-space rows: a point inside has a x + b y + c z + w >= 0): left and
    // right of each column, bottom and top of each row.
    readonly Vector4[] _colPlanes = new Vector4[2 * Shaders.MaxTiles], _rowPlanes = new Vector4[2 * Shaders.MaxTiles];

    void TilePlanes(in CameraView view)
    {
        var proj = view.Projection;
        var r0 = new Vector4(proj.M11, proj.M12, proj.M13, proj.M14);
        var r1 = new Vector4(proj.M21, proj.M22, proj.M23, proj.M24);
        var r3 = new Vector4(proj.M41, proj.M42, proj.M43, proj.M44);
        for (int tx = 0; tx < _tilesX; tx++)
        {
            float a0 = tx * _tileSize / (float)view.Width * 2f - 1f, a1 = Math.Min((tx + 1) * _tileSize, view.Width) / (float)view.Width * 2f - 1f;
            _colPlanes[2 * tx] = r0 - a0 * r3;
            _colPlanes[2 * tx + 1] = a1 * r3 - r0;
        }
        for (int ty = 0; ty < _tilesY; ty++)
        {
            float b0 = ty * _tileSize / (float)view.Height * 2f - 1f, b1 = Math.Min((ty + 1) * _tileSize, view.Height) / (float)view.Height * 2f - 1f;
            _rowPlanes[2 * ty] = r1 - b0 * r3;
            _rowPlanes[2 * ty + 1] = b1 * r3 - r1;
        }
    }

    /// <summary>Whether a light's reach (or a sphere as a light of half angle 180) enters the view of a tile.</summary>
    bool TileSees(int tx, int ty, in LightShape shape)
        => Reaches(_rowPlanes[2 * ty], shape) && Reaches(_rowPlanes[2 * ty + 1], shape)
            && Reaches(_colPlanes[2 * tx], shape) && Reaches(_colPlanes[2 * tx + 1], shape);

    /// <summary>
    /// Whether any point a light reaches lies on the inner side of a plane (view space, a x + b y + c z + w >= 0):
    /// the farthest the light gets along the plane's normal is its range along the cone direction nearest that normal.
    /// </summary>
    static bool Reaches(Vector4 plane, in LightShape l)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        float len = n.Length();
        if (len < 1e-12f) return plane.W >= 0;
        n /= len;
        float s = Vector3.Dot(n, l.Apex) + plane.W / len;
        if (s >= 0) return true;
        return s + l.Range * Along(n, l) >= 0;
    }

    /// <summary>The most a light's reach goes along a unit direction, per metre of range (below 0: it goes the other way).</summary>
    static float Along(Vector3 n, in LightShape l)
    {
        float c = Vector3.Dot(n, l.Axis);
        return c >= l.Cos ? 1f : c * l.Cos + MathF.Sqrt(MathF.Max(0f, 1f - c * c)) * l.Sin;
    }

    /// <summary>How far ahead of the eye (view space) a window depth of 0..1 lies.</summary>
    static float ViewDepth(in Matrix4x4 proj, float windowDepth)
    {
        if (windowDepth >= 1f) return 1e30f;
        float ndc = windowDepth * 2f - 1f;
        // clip z / clip w = ndc for a point (0, 0, z) of view space; the eye looks down -z.
        float den = ndc * proj.M43 - proj.M33;
        if (MathF.Abs(den) < 1e-12f) return 1e30f;
        return -(proj.M34 - ndc * proj.M44) / den;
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

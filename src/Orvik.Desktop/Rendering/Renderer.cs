// Draws a scene with raylib: for each camera by depth (render-texture cameras first) the sky, the sun's shadow map,
// opaque meshes and terrain, transparent meshes back to front, then particles as camera-facing quads.
// GPU resources persist across scenes. Nothing here allocates in the steady state.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Raylib_cs;
using PCamera = Orvik.Platform.Rendering.Camera;
using PColor = Orvik.Platform.Color;
using PMaterial = Orvik.Platform.Rendering.Material;
using Texture2D = Orvik.Platform.Rendering.Texture2D;
using Transform = Orvik.Platform.Transform;

namespace Orvik.Desktop.Rendering;

public sealed unsafe class Renderer : IDisposable
{
    const int ShadowSize = 2048;
    const float ShadowRadius = 60f;
    const int ShadowMap = 10; // material map slot of the shadow map (not one of raylib's cube-map slots)

    public readonly GpuMeshes Meshes = new();
    public readonly GpuTextures Textures = new();
    readonly GpuShader _lit, _terrain, _particle, _sky, _depth;
    readonly List<PCamera> _cameras = new();
    readonly List<DrawItem> _transparent = new();
    readonly List<Light> _lightPick = new();
    readonly Vector4[] _lightPosRange = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightColorType = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightDirCos = new Vector4[Shaders.MaxLights];
    readonly Plane[] _frustum = new Plane[6];
    uint _shadowFbo, _shadowDepth;
    int _lightCount;
    Matrix4x4 _lightVP;
    bool _shadowsOn;
    Vector3 _viewPos;
    Texture2D? _horizonOf;
    int _horizonVersion;
    Vector3 _horizon;

    public int DrawCalls { get; private set; }

    /// <summary>When set, every pass and mesh draw of the frames rendered is written down (the benchmark replays them).</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>The sky's shader: a quad over the viewport in clip space.</summary>
    public Shader SkyShader => _sky.Shader;

    readonly Dictionary<string, TerrainModel?> _terrainCache = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Orvik.Platform.Physics.TerrainData, DataModel> _dataModels = new();

    sealed class DataModel
    {
        public TerrainModel? Model;
        public int Version;
        public bool Built;
    }
    readonly List<TerrainModel> _terrains = new();

    public Renderer()
    {
        _lit = new GpuShader(Shaders.MeshVertex, Shaders.LitFragment, "lit");
        _lit.MapSampler(0, "texture0");
        _lit.MapSampler(ShadowMap, "shadowMap");
        _terrain = new GpuShader(Shaders.MeshVertex, Shaders.TerrainFragment, "terrain");
        _terrain.MapSampler(0, "texture0");
        _terrain.MapSampler(1, "layer0");
        _terrain.MapSampler(2, "layer1");
        _terrain.MapSampler(3, "layer2");
        _terrain.MapSampler(4, "layer3");
        _terrain.MapSampler(5, "normal1");
        _terrain.MapSampler(ShadowMap, "shadowMap");
        _particle = new GpuShader(Shaders.ParticleVertex, Shaders.ParticleFragment, "particle");
        _sky = new GpuShader(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _sky.MapSampler(0, "texture0");
        _depth = new GpuShader(Shaders.DepthVertex, Shaders.DepthFragment, "depth");

        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) { Rlgl.UnloadFramebuffer(_shadowFbo); _shadowFbo = 0; } // no shadows then
        Rlgl.TextureParameters(_shadowDepth, 0x2801 /* min filter */, 0x2601 /* linear */);
        Rlgl.TextureParameters(_shadowDepth, 0x2800 /* mag filter */, 0x2601);
        Rlgl.TextureParameters(_shadowDepth, 0x2802 /* wrap s */, 0x812F /* clamp to edge */);
        Rlgl.TextureParameters(_shadowDepth, 0x2803 /* wrap t */, 0x812F);
    }

    struct DrawItem
    {
        public MeshRenderer Renderer;
        public int Material;
        public float Distance;
    }

    struct FarFirst : IComparer<DrawItem>
    {
        public readonly int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
    }

    /// <summary>Draws every enabled camera of the scene into its target. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(Scene scene, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        var world = RenderWorld.Of(scene);
        world.ScreenWidth = screenWidth;
        world.ScreenHeight = screenHeight;
        world.SortedCameras(_cameras);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var terrains = CollectTerrains(scene, world);
        var savedProjection = Rlgl.GetMatrixProjection();
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.GameObject is null || HiddenByLaterCamera(i)) continue;
            RenderCamera(world, cam, terrains, screenWidth, screenHeight);
        }
        // Hand the frame back to 2D drawing (the UI) as raylib expects it.
        Rlgl.DrawRenderBatchActive();
        // rlgl's own framebuffer size is not updated when the window is resized; ours is.
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>
    /// A screen camera that a later one paints over whole (full viewport, clearing colour) would only cost a frame's
    /// work: the scene's own camera stays live while the player looks through a vehicle's.
    /// </summary>
    bool HiddenByLaterCamera(int index)
    {
        if (_cameras[index].TargetTexture is not null) return false;
        for (int j = index + 1; j < _cameras.Count; j++)
        {
            var later = _cameras[j];
            if (later.GameObject is null || later.TargetTexture is not null) continue;
            if (later.ClearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor)) continue;
            var r = later.Rect;
            if (r.X <= 0f && r.Y <= 0f && r.X + r.Width >= 1f && r.Y + r.Height >= 1f) return true;
        }
        return false;
    }

    void RenderCamera(RenderWorld world, PCamera cam, List<TerrainModel>? terrains, int screenW, int screenH)
    {
        var settings = world.Settings;
        var rect = cam.PixelRect;
        int vx = (int)rect.X, vy = (int)rect.Y, vw = (int)rect.Width, vh = (int)rect.Height;
        if (vw <= 0 || vh <= 0) return;

        var camT = cam.Transform;
        var view = RaylibSpace.View(cam.WorldToCameraMatrix);
        float near = MathF.Max(cam.NearClipPlane, 0.01f), far = MathF.Max(cam.FarClipPlane, near + 0.1f);
        var proj = cam.Orthographic
            ? RaylibSpace.Orthographic(cam.OrthographicSize * vw / (float)vh, cam.OrthographicSize, near, far)
            : RaylibSpace.Perspective(cam.FieldOfView, vw / (float)vh, near, far);
        _viewPos = RaylibSpace.Point(camT.Position);
        var viewProj = proj * view;
        ExtractFrustum(viewProj);

        PrepareFrame(world, settings, cam, terrains);

        // Target and viewport.
        uint framebuffer = 0;
        if (cam.TargetTexture is not null)
        {
            var target = Textures.GetTarget(cam.TargetTexture);
            framebuffer = target.Id;
            Rlgl.EnableFramebuffer(target.Id);
        }
        else Rlgl.DisableFramebuffer();
        BeginPass(framebuffer, vx, vy, vw, vh, proj, view, cam.ClearFlags == CameraClearFlags.Skybox);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);

        // Clear just this camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        var bg = cam.BackgroundColor.ToBytes();
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(settings, world, viewProj);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);

        // Opaque first; transparent ones are collected and drawn far to near.
        _transparent.Clear();
        var renderers = world.Renderers;
        int mask = cam.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawable || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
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
        if (terrains is not null)
            for (int i = 0; i < terrains.Count; i++) DrawTerrain(terrains[i]);

        if (_transparent.Count > 0)
        {
            System.MemoryExtensions.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent), new FarFirst());
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var item = _transparent[i];
                DrawMeshRenderer(item.Renderer, item.Renderer.Materials[item.Material]);
            }
            Rlgl.EnableDepthMask();
        }

        DrawParticles(world, camT);

        Rlgl.DrawRenderBatchActive();
        if (cam.TargetTexture is not null) Rlgl.DisableFramebuffer();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    List<TerrainModel> CollectTerrains(Scene scene, RenderWorld world)
    {
        _terrains.Clear();
        var list = world.Terrains;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            // The physics terrain on the same object wins over the file: one ground for the eye and the wheels.
            var data = tr.GetComponent<Orvik.Platform.Physics.Terrain>()?.TerrainData;
            TerrainModel? model = data is not null ? ModelOf(scene, tr, data) : FileModelOf(scene, tr);
            if (model is null) continue;
            model.Transform = tr.Transform;
            model.CastShadows = tr.CastShadows;
            var gloss = tr.LayerGlossiness;
            for (int k = 0; k < 4; k++) model.Layers[k].Glossiness = k < gloss.Length ? gloss[k] : 0f;
            _terrains.Add(model);
        }
        return _terrains;
    }

    TerrainModel? FileModelOf(Scene scene, TerrainRenderer tr)
    {
        if (string.IsNullOrEmpty(tr.TerrainFile)) return null;
        if (!_terrainCache.TryGetValue(tr.TerrainFile, out var model))
        {
            try
            {
                model = TerrainFiles.Load(scene.Runtime.Assets, tr.TerrainFile);
            }
            catch (AssetException e)
            {
                scene.Runtime.Log.Error($"{tr.Transform.Path} (TerrainRenderer): {e.Message}");
                model = null;
            }
            _terrainCache[tr.TerrainFile] = model;
        }
        return model;
    }

    TerrainModel? ModelOf(Scene scene, TerrainRenderer tr, Orvik.Platform.Physics.TerrainData data)
    {
        var entry = _dataModels.GetOrCreateValue(data);
        if (entry.Built && entry.Version == data.Version) return entry.Model;
        TerrainModel? model;
        try
        {
            model = TerrainFiles.FromData(scene.Runtime.Assets, data);
        }
        catch (AssetException e)
        {
            scene.Runtime.Log.Error($"{tr.Transform.Path} (TerrainRenderer): {e.Message}");
            model = null;
        }
        if (entry.Model is not null) Meshes.Release(entry.Model.Chunks);
        entry.Model = model;
        entry.Version = data.Version;
        entry.Built = true;
        return model;
    }

    // ---- per frame shared state ----

    void PrepareFrame(RenderWorld world, RenderSettings settings, PCamera cam, List<TerrainModel>? terrains)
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

    // ---- sky ----

    void DrawSky(RenderSettings settings, RenderWorld world, Matrix4x4 viewProj)
    {
        var tex = settings.SkyMaterial?.MainTexture as Texture2D ?? settings.SkyTexture;
        Matrix4x4.Invert(RaylibSpace.RowForm(viewProj), out var invRow);
        var s = _sky;
        s.Set(s.Loc("invViewProj"), Matrix4x4.Transpose(invRow));
        s.Set(s.Loc("viewPos"), _viewPos);
        s.Set(s.Loc("hasTexture"), tex is not null ? 1f : 0f);
        s.Set(s.Loc("skyIntensity"), settings.SkyIntensity);
        s.Set(s.Loc("topColor"), Linear(settings.SkyTopColor));
        s.Set(s.Loc("horizonColor"), Linear(settings.SkyHorizonColor));
        s.Set(s.Loc("groundColor"), Linear(settings.GroundColor));
        if (tex is not null)
        {
            tex.MipMaps = false; // the wrap-around seam would pick a tiny mip level
            tex.FilterMode = FilterMode.Bilinear;
        }
        uint id = Textures.Get(tex).Id;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Two triangles over the whole viewport; positions are already in clip space.
        Raylib.BeginShaderMode(s.Shader);
        Rlgl.SetTexture(id);
        // Quads: a change of primitive would reset the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    // ---- meshes ----

    void DrawMesh(in Raylib_cs.Mesh mesh, in Raylib_cs.Material material, in Matrix4x4 model)
    {
        Raylib.DrawMesh(mesh, material, model);
        DrawCalls++;
        Recording?.Draws.Add(new DrawRecording.Draw { Mesh = mesh, Material = material, Model = model });
    }

    void BeginPass(uint framebuffer, int x, int y, int width, int height, in Matrix4x4 projection, in Matrix4x4 view, bool sky)
        => Recording?.Passes.Add(new DrawRecording.Pass
        {
            Framebuffer = framebuffer, X = x, Y = y, Width = width, Height = height,
            Projection = projection, View = view, Sky = sky, First = Recording.Draws.Count,
        });

    void DrawMeshRenderer(MeshRenderer r, PMaterial? mat)
    {
        mat ??= ModelRenderer.DefaultMaterial;
        var gpu = Meshes.Get(r.Mesh!);
        if (gpu.PieceCount == 0) return;
        var s = _lit;
        s.Set(s.Loc("baseColor"), new Vector4(Linear(mat.Color), mat.Color.A));
        s.Set(s.Loc("emission"), Linear(mat.EmissionColor));
        float cutoff = mat.Blend == Orvik.Platform.Rendering.BlendMode.Cutout ? Math.Max(mat.GetFloat("_Cutoff"), 0.01f) : 0f;
        bool unlit = mat.Shader == PMaterial.Unlit || mat.Shader == PMaterial.Particle;
        s.Set(s.Loc("surface"), new Vector4(mat.VertexColors ? 1 : 0, unlit ? 1 : 0, Math.Clamp(mat.GetFloat("_Glossiness"), 0, 1), cutoff));
        s.SetMapTexture(0, Textures.Get(mat.MainTexture).Id);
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

    static void SetBlend(Orvik.Platform.Rendering.BlendMode blend)
    {
        switch (blend)
        {
            case Orvik.Platform.Rendering.BlendMode.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
    }

    void DrawTerrain(TerrainModel t)
    {
        var s = _terrain;
        s.SetMapTexture(0, Textures.Get(t.Weights).Id);
        Vector4 tileA = default, tileB = default, gloss = default;
        for (int i = 0; i < 4; i++)
        {
            var layer = t.Layers[i];
            s.SetMapTexture(1 + i, Textures.Get(layer.Texture).Id);
            var inv = new Vector2(1f / MathF.Max(layer.TileSize.X, 0.01f), 1f / MathF.Max(layer.TileSize.Y, 0.01f));
            if (i == 0) { tileA.X = inv.X; tileA.Y = inv.Y; }
            else if (i == 1) { tileA.Z = inv.X; tileA.W = inv.Y; }
            else if (i == 2) { tileB.X = inv.X; tileB.Y = inv.Y; }
            else { tileB.Z = inv.X; tileB.W = inv.Y; }
            gloss = i switch { 0 => gloss with { X = layer.Glossiness }, 1 => gloss with { Y = layer.Glossiness }, 2 => gloss with { Z = layer.Glossiness }, _ => gloss with { W = layer.Glossiness } };
        }
        var normal = t.Layers[1].NormalMap;
        s.SetMapTexture(5, normal is not null ? Textures.Get(normal).Id : Textures.White.Id);
        s.Set(s.Loc("hasNormal1"), normal is not null ? 1f : 0f);
        s.Set(s.Loc("tileA"), tileA);
        s.Set(s.Loc("tileB"), tileB);
        s.Set(s.Loc("layerGloss"), gloss);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        var world = t.LocalToWorld;
        var model = RaylibSpace.Model(world);
        for (int c = 0; c < t.Chunks.Count; c++)
        {
            var b = t.ChunkBounds[c];
            var wb = new Bounds(Vector3.Transform(b.Center, world), b.Size);
            if (!Visible(wb)) continue;
            var gpu = Meshes.Get(t.Chunks[c]);
            for (int p = 0; p < gpu.PieceCount; p++)
            {
                DrawMesh(gpu.Pieces[p], s.Material, model);
            }
        }
    }

    // ---- shadows ----

    void RenderShadowMap(RenderWorld world, PCamera cam, Vector3 sunDir, List<TerrainModel>? terrains)
    {
        // An orthographic box along the sun around the ground in front of the camera, snapped to whole texels
        // so that shadow edges do not crawl as the camera moves.
        var camPos = RaylibSpace.Point(cam.Transform.Position);
        var fwd = RaylibSpace.Direction(cam.Transform.Forward);
        var focus = camPos + new Vector3(fwd.X, 0, fwd.Z) * (ShadowRadius * 0.5f);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightViewRow = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, up);
        var f = Vector3.Transform(focus, lightViewRow);
        float texel = 2 * ShadowRadius / ShadowSize;
        f.X = MathF.Floor(f.X / texel) * texel;
        f.Y = MathF.Floor(f.Y / texel) * texel;
        Matrix4x4.Invert(lightViewRow, out var lightToWorld);
        var snapped = Vector3.Transform(new Vector3(f.X, f.Y, f.Z), lightToWorld);
        var eye = snapped - sunDir * 300f;
        var viewRow = Matrix4x4.CreateLookAt(eye, snapped, up);
        var view = Matrix4x4.Transpose(viewRow);
        var proj = RaylibSpace.Orthographic(ShadowRadius, ShadowRadius, 1f, 600f);
        _lightVP = proj * view;

        Rlgl.DrawRenderBatchActive();
        BeginPass(_shadowFbo, 0, 0, ShadowSize, ShadowSize, proj, view, sky: false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawable || r.ShadowCasting == ShadowCastingMode.Off) continue;
            var mat = r.Material;
            if (mat is not null && (mat.IsTransparent || !mat.CastShadows)) continue;
            var b = r.WorldBounds;
            var c = RaylibSpace.Point(b.Center);
            if (Vector3.DistanceSquared(new Vector3(c.X, 0, c.Z), new Vector3(snapped.X, 0, snapped.Z)) > (ShadowRadius + b.Extents.Length()) * (ShadowRadius + b.Extents.Length()) * 2) continue;
            var gpu = Meshes.Get(r.Mesh!);
            var model = RaylibSpace.Model(r.Transform.LocalToWorldMatrix);
            for (int p = 0; p < gpu.PieceCount; p++) DrawMesh(gpu.Pieces[p], _depth.Material, model);
        }
        if (terrains is not null)
            foreach (var t in terrains)
            {
                if (!t.CastShadows) continue;
                var world4 = t.LocalToWorld;
                var model = RaylibSpace.Model(world4);
                for (int ci = 0; ci < t.Chunks.Count; ci++)
                {
                    var cb = t.ChunkBounds[ci];
                    var wc = RaylibSpace.Point(Vector3.Transform(cb.Center, world4));
                    float reach = ShadowRadius * 1.5f + cb.Extents.Length();
                    if (Vector3.DistanceSquared(new Vector3(wc.X, 0, wc.Z), new Vector3(snapped.X, 0, snapped.Z)) > reach * reach) continue;
                    var gpu = Meshes.Get(t.Chunks[ci]);
                    for (int p = 0; p < gpu.PieceCount; p++) DrawMesh(gpu.Pieces[p], _depth.Material, model);
                }
            }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- particles ----

    void DrawParticles(RenderWorld world, Transform camT)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        var right = RaylibSpace.Direction(camT.Right);
        var up = RaylibSpace.Direction(camT.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_particle.Shader);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var parts = ps.Particles;
            if (parts.Length == 0) continue;
            var mat = ps.Material;
            bool additive = mat is not null && mat.Blend == Orvik.Platform.Rendering.BlendMode.Additive;
            Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            _particle.Set(_particle.Loc("softDot"), mat?.MainTexture is null ? 1f : 0f);
            _particle.Set(_particle.Loc("lit"), additive || (mat is not null && mat.Shader == PMaterial.Unlit) ? 0f : 1f);
            var tint = mat?.Color ?? PColor.White;
            Rlgl.SetTexture(Textures.Get(mat?.MainTexture).Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = 0; k < parts.Length; k++)
            {
                ref readonly var p = ref parts[k];
                var (c, size) = ps.Appearance(p);
                c *= tint;
                var pos = RaylibSpace.Point(ps.WorldPosition(p));
                float h = size * 0.5f;
                float cs = MathF.Cos(p.Rotation) * h, sn = MathF.Sin(p.Rotation) * h;
                var ax = right * cs + up * sn;
                var ay = up * cs - right * sn;
                var (r8, g8, b8, a8) = c.ToBytes();
                Rlgl.Color4ub(r8, g8, b8, a8);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - ax.X - ay.X, pos.Y - ax.Y - ay.Y, pos.Z - ax.Z - ay.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + ax.X - ay.X, pos.Y + ax.Y - ay.Y, pos.Z + ax.Z - ay.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + ax.X + ay.X, pos.Y + ax.Y + ay.Y, pos.Z + ax.Z + ay.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - ax.X + ay.X, pos.Y - ax.Y + ay.Y, pos.Z - ax.Z + ay.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    // ---- culling ----

    void ExtractFrustum(Matrix4x4 viewProjRaylib)
    {
        // Rows of the (column-vector) clip matrix: raylib's layout keeps them in M1x..M4x.
        var m = viewProjRaylib;
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        _frustum[0] = Normalize(r3 + r0);
        _frustum[1] = Normalize(r3 - r0);
        _frustum[2] = Normalize(r3 + r1);
        _frustum[3] = Normalize(r3 - r1);
        _frustum[4] = Normalize(r3 + r2);
        _frustum[5] = Normalize(r3 - r2);
    }

    static Plane Normalize(Vector4 v)
    {
        float l = new Vector3(v.X, v.Y, v.Z).Length();
        return new Plane(v.X / l, v.Y / l, v.Z / l, v.W / l);
    }

    bool Visible(Bounds worldBounds)
    {
        var c = RaylibSpace.Point(worldBounds.Center);
        float radius = worldBounds.Extents.Length();
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_frustum[i], c) < -radius) return false;
        return true;
    }

    static Vector3 Linear(PColor c) => new(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f));

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();
        _lit.Dispose();
        _terrain.Dispose();
        _particle.Dispose();
        _sky.Dispose();
        _depth.Dispose();
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
    }
}

/// <summary>The passes and mesh draws of rendered frames, in order.</summary>
public sealed class DrawRecording
{
    public struct Pass
    {
        public uint Framebuffer;
        public int X, Y, Width, Height;
        public Matrix4x4 Projection, View;
        public bool Sky;
        /// <summary>Index of the pass's first draw in <see cref="Draws"/>.</summary>
        public int First;
    }

    public struct Draw
    {
        public Raylib_cs.Mesh Mesh;
        public Raylib_cs.Material Material;
        public Matrix4x4 Model;
    }

    public readonly List<Pass> Passes = new();
    public readonly List<Draw> Draws = new();

    public void Clear()
    {
        Passes.Clear();
        Draws.Clear();
    }
}

// Draws a scene with raylib: for each camera by depth (render-texture cameras first) the sky, the sun's shadow map,
// opaque meshes and terrain, transparent meshes back to front, then particles as camera-facing quads.
// This file holds the frame and the camera pass; each pass has its own partial (Renderer.Shadows.cs, .Sky.cs, ...).
// GPU resources persist across scenes. Nothing here allocates in the steady state.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Raylib_cs;
using PCamera = Orvik.Platform.Rendering.Camera;
using PColor = Orvik.Platform.Color;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer : IDisposable
{
    const int ShadowMap = 10; // material map slot of the shadow map (not one of raylib's cube-map slots)
    const int NormalMap = 2;  // material map slot of a mesh material's normal map (raylib's own normal slot)

    public readonly GpuMeshes Meshes = new();
    public readonly GpuTextures Textures = new();
    readonly GpuShader _particle, _sky, _depth, _depthInstanced;
    readonly List<PCamera> _cameras = new();
    Vector3 _viewPos;

    public int DrawCalls { get; private set; }

    /// <summary>The opaque world's depth drawn first where lamps reach the view (on by default).</summary>
    public bool DepthPrepass { get; set; } = true;

    int _screenWidth, _screenHeight;

    /// <summary>When set, every pass and mesh draw of the frames rendered is written down (the benchmark replays them).</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>The sky's shader: a quad over the viewport in clip space.</summary>
    public Shader SkyShader => _sky.Shader;

    public Renderer()
    {
        _particle = new GpuShader(Shaders.ParticleVertex, Shaders.ParticleFragment, "particle");
        _sky = new GpuShader(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        _sky.MapSampler(0, "texture0");
        _depth = new GpuShader(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        _depthInstanced = new GpuShader(Shaders.DepthInstancedVertex, Shaders.DepthFragment, "instanced depth");
        _depthInstanced.MapInstanceTransforms();
        CreateShadowMap();
        CreateLightTextures();
    }

    /// <summary>Draws every enabled camera of the scene into its target. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(Scene scene, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        SceneryDraws = 0;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        var world = RenderWorld.Of(scene);
        world.ScreenWidth = screenWidth;
        world.ScreenHeight = screenHeight;
        world.SortedCameras(_cameras);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var terrains = CollectTerrains(scene, world);
        var savedProjection = Rlgl.GetMatrixProjection();
        Rlgl.DrawRenderBatchActive();
        BeginMultisampled(screenWidth, screenHeight);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.GameObject is null || HiddenByLaterCamera(i)) continue;
            RenderCamera(world, cam, terrains);
        }
        // Hand the frame back to 2D drawing (the UI) as raylib expects it.
        Rlgl.DrawRenderBatchActive();
        EndMultisampled(screenWidth, screenHeight);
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

    /// <summary>A camera's viewport in pixels and its matrices in raylib's space.</summary>
    readonly struct CameraView(int x, int y, int width, int height, Matrix4x4 projection, Matrix4x4 view)
    {
        public readonly int X = x, Y = y, Width = width, Height = height;
        public readonly Matrix4x4 Projection = projection, View = view, ViewProjection = projection * view;
    }

    void RenderCamera(RenderWorld world, PCamera cam, List<TerrainModel>? terrains)
    {
        if (!ViewOf(cam, out var view)) return;
        PrepareLighting(world, world.Settings, cam, view, terrains);
        uint target = BeginTarget(cam, view, out int targetWidth, out int targetHeight);
        ClearViewport(cam, view);
        BeginWorldState();
        // With lamps in the view, the opaque world's depth first: the tiles list only the lamps that reach their
        // surfaces, and each pixel is shaded once.
        bool depth = false, depthDrawn = false;
        SceneDepthLastCamera = false;
        if (_lightCount > 0 && DepthPrepass && DepthOffered())
        {
            DrawDepthPrepass(world, cam.CullingMask, terrains);
            depthDrawn = true;
            depth = CopySceneDepth(target, view, targetWidth, targetHeight);
            if (depth) ReadTileDepths(world, cam.CullingMask, view, target);
        }
        FillLightTiles(view, depth);
        CollectCabins(world);
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(world.Settings, view.ViewProjection, depthDrawn);
        BeginWorldState();
        DrawOpaqueAndCollectTransparent(world, cam.CullingMask);
        DrawScenery(world, cam.CullingMask, shadow: false);
        DrawTerrains(terrains);
        DrawTransparent();
        DrawParticles(world, cam, view, target, targetWidth, targetHeight);
        EndTarget(cam);
    }

    /// <summary>The camera's viewport and matrices; sets the view position and frustum the passes cull and light by.</summary>
    bool ViewOf(PCamera cam, out CameraView view)
    {
        var rect = cam.PixelRect;
        int vx = (int)rect.X, vy = (int)rect.Y, vw = (int)rect.Width, vh = (int)rect.Height;
        if (vw <= 0 || vh <= 0) { view = default; return false; }

        float near = MathF.Max(cam.NearClipPlane, 0.01f), far = MathF.Max(cam.FarClipPlane, near + 0.1f);
        var proj = cam.Orthographic
            ? RaylibSpace.Orthographic(cam.OrthographicSize * vw / (float)vh, cam.OrthographicSize, near, far)
            : RaylibSpace.Perspective(cam.FieldOfView, vw / (float)vh, near, far);
        view = new CameraView(vx, vy, vw, vh, proj, RaylibSpace.View(cam.WorldToCameraMatrix));
        _viewPos = RaylibSpace.Point(cam.Transform.Position);
        ExtractFrustum(view.ViewProjection);
        return true;
    }

    /// <summary>The camera's framebuffer (a render texture or the screen), viewport and matrices; returns the framebuffer.</summary>
    uint BeginTarget(PCamera cam, in CameraView view, out int width, out int height)
    {
        uint framebuffer = 0;
        width = _screenWidth;
        height = _screenHeight;
        if (cam.TargetTexture is not null)
        {
            var target = Textures.GetTarget(cam.TargetTexture);
            framebuffer = target.Id;
            width = target.Texture.Width;
            height = target.Texture.Height;
            Rlgl.EnableFramebuffer(target.Id);
        }
        else if (ScreenFramebuffer != 0)
        {
            framebuffer = ScreenFramebuffer;
            Rlgl.EnableFramebuffer(framebuffer);
        }
        else Rlgl.DisableFramebuffer();
        BeginPass(framebuffer, view.X, view.Y, view.Width, view.Height, view.Projection, view.View, cam.ClearFlags == CameraClearFlags.Skybox);
        Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
        Rlgl.SetMatrixProjection(view.Projection);
        Rlgl.SetMatrixModelView(view.View);
        return framebuffer;
    }

    void BeginPass(uint framebuffer, int x, int y, int width, int height, in Matrix4x4 projection, in Matrix4x4 view, bool sky)
        => Recording?.Passes.Add(new DrawRecording.Pass
        {
            Framebuffer = framebuffer, X = x, Y = y, Width = width, Height = height,
            Projection = projection, View = view, Sky = sky, First = Recording.Draws.Count,
        });

    /// <summary>Clears just this camera's rectangle, as its clear flags say.</summary>
    static void ClearViewport(PCamera cam, in CameraView view)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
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
    }

    static void BeginWorldState()
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    void EndTarget(PCamera cam)
    {
        Rlgl.DrawRenderBatchActive();
        if (cam.TargetTexture is not null || ScreenFramebuffer != 0) Rlgl.DisableFramebuffer();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    static Vector3 Linear(PColor c) => new(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f));

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();
        DisposeVariants();
        _depthInstanced.Dispose();
        _particle.Dispose();
        _sky.Dispose();
        _depth.Dispose();
        ReleaseShadowMap();
        ReleaseLightTextures();
        ReleaseSceneDepth();
        if (_msaaLooked && _msaaOffered) ReleaseMultisample();
    }
}

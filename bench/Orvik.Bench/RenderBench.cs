// Render figures for Scene1 at 1280x720 in a real window (a virtual display is started when none is set; without
// one the figures are left out with the reason): the whole frame's time, the bytes the render path allocates per
// frame (with a dashboard of UI sprites and text over the view), and the time of our renderer's frame over that of a bare raylib loop that draws the same meshes with the
// same shaders, passes and matrices, so the ratio is what our scene walk, culling, light picking and per-draw
// uniforms cost on top of the draws themselves. Then the same at night with 20 cars ahead of the camera, all their
// lamps lit (high beams, tail and brake lamps, hazard blinkers), and 30 street lamps along the road (besides the
// scenery's own, lit at night), and the draw calls the scenery's instanced draws take.
using System.Diagnostics;
using System.Numerics;
using Orvik.Desktop;
using Orvik.Desktop.Rendering;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;
using Orvik.ToolKit;
using Raylib_cs;

namespace Orvik.Bench;

public static class RenderBench
{
    /// <summary>Every figure starts so; other filters leave this (slow, windowed) source out.</summary>
    public const string FigurePrefix = "render.";

    // Few frames: under software OpenGL a frame of Scene1 takes 60 ms or more, and quick mode has a minute for everything.
    const int Blocks = 3, BlockFrames = 12;

    public static void Quick(Action<string, double, string> report)
    {
        if (!VirtualDisplay.Ensure(out string why))
        {
            Console.Error.WriteLine($"render: no figures ({why})");
            return;
        }
        using var host = new GameHost(new HostOptions
        {
            Width = 1280, Height = 720, VSync = false, Audio = false, PollInput = false, Resizable = false, Title = "Orvik bench",
        });
        Scene scene = host.Load("Scene1");
        // The dashboard over the view, so the UI's layout and drawing are measured with the world.
        HudPreview.AddTo(scene);
        for (int i = 0; i < 40; i++) host.Frame(1f / 60f);

        double frameMs = Best(() => host.Frame(1f / 60f));
        double frameBytes = AllocatedPerFrame(() => host.Frame(1f / 60f));

        // The render path alone, on the scene as it stands: the 3D world, the UI over it, the frame shown.
        var renderer = host.Renderer;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var ui = scene.TryGetService<UISystem>();
        void WithUI()
        {
            Raylib.BeginDrawing();
            renderer.Render(scene, w, h);
            if (ui is not null) host.UI.Drawer.Draw(ui.DrawList);
            Raylib.EndDrawing();
        }
        // The world alone, to set against the bare loop that draws the same.
        void Ours()
        {
            Raylib.BeginDrawing();
            renderer.Render(scene, w, h);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 10; i++) WithUI();
        double renderBytes = AllocatedPerFrame(WithUI);

        var recording = new DrawRecording();
        renderer.Recording = recording;
        Ours();
        renderer.Recording = null;
        var bare = new BareLoop(recording, renderer.SkyShader, w, h);
        for (int i = 0; i < 10; i++) bare.Frame();

        double oursMs = double.MaxValue, bareMs = double.MaxValue;
        for (int b = 0; b < Blocks; b++)
        {
            oursMs = Math.Min(oursMs, Time(Ours, BlockFrames));
            bareMs = Math.Min(bareMs, Time(bare.Frame, BlockFrames));
        }

        report("render.frame_ms", frameMs, "ms");
        report("render.alloc_bytes_per_frame", renderBytes, "B");
        report("render.whole_frame_alloc_bytes_per_frame", frameBytes, "B");
        report("render.draws_per_frame", recording.Draws.Count, "");
        report("render.ours_ms", oursMs, "ms");
        report("render.bare_ms", bareMs, "ms");
        report("render.overhead_ratio", oursMs / bareMs, "");
        // The placed scenery (hundreds of trees, lamps, fences, houses) in instanced draws, shadow map included;
        // the bare loop above replays single draws only, so these are outside its ratio.
        Ours();
        report("render.scenery_draws", renderer.SceneryDraws, "");
        report("render.scenery_in_view", renderer.SceneryInView, "");

        var night = host.Load("Scene1");
        HudPreview.AddTo(night);
        for (int i = 0; i < 5; i++) host.Frame(1f / 60f);
        NightTraffic(night);
        for (int i = 0; i < 40; i++) host.Frame(1f / 60f);
        double nightMs = Best(() => host.Frame(1f / 60f));
        double nightBytes = AllocatedPerFrame(() => host.Frame(1f / 60f));
        // The render path alone on the night scene (WithUI draws whatever scene and UI these name).
        scene = night;
        ui = night.TryGetService<UISystem>();
        double nightRenderMs = Best(WithUI);
        double nightRenderBytes = AllocatedPerFrame(WithUI);
        report("render.night20_frame_ms", nightMs, "ms");
        report("render.night20_render_ms", nightRenderMs, "ms");
        report("render.night20_alloc_bytes_per_frame", nightRenderBytes, "B");
        report("render.night20_whole_frame_alloc_bytes_per_frame", nightBytes, "B");
        report("render.night20_lights_in_view", renderer.LightsInView, "");
        report("render.night20_most_lights_in_a_tile", renderer.MostLightsInATile, "");
    }

    /// <summary>Night, with 20 Sedans in two lines on the ground ahead of the main camera and 30 street lamps beside them.</summary>
    static void NightTraffic(Scene scene)
    {
        var cam = RenderWorld.Of(scene).MainCamera ?? throw new InvalidOperationException("Scene1 has no main camera");
        var terrain = Terrain.ActiveTerrain(scene) ?? throw new InvalidOperationException("Scene1 has no active terrain");
        var fwd = cam.Transform.Forward;
        fwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Z));
        var origin = cam.Transform.Position;
        Vector3 Ground(float ahead, float aside, float up)
        {
            var p = origin + fwd * ahead + right * aside;
            p.Y = terrain.SampleHeight(p) + up;
            return p;
        }
        var prefab = SceneFiles.Prefab(scene, "Sedan");
        for (int i = 0; i < 20; i++)
        {
            var car = scene.Instantiate(prefab, Ground(12 + 9 * (i / 2), (i & 1) == 0 ? -2.5f : 2.5f, 0.6f), facing);
            car.Name = "Night car " + i;
        }
        for (int i = 0; i < 30; i++)
        {
            var go = scene.CreateObject("Street lamp " + i, Ground(6 + 12 * (i / 2), (i & 1) == 0 ? -8f : 8f, 6f), MathX.Euler(90, 0, 0));
            var lamp = go.AddComponent<Light>();
            lamp.Type = LightType.Spot;
            lamp.SpotAngle = 110;
            lamp.Range = 14;
            lamp.Intensity = 2.5f;
            lamp.Color = new Orvik.Platform.Color(1f, 0.85f, 0.6f);
        }
        NightLook.Apply(scene);
        scene.CreateObject("Hazards on").AddComponent<HazardsOn>();
    }

    /// <summary>Every vehicle's hazard blinkers on, once they have set their lights up.</summary>
    sealed class HazardsOn : Component
    {
        int _frame;

        protected internal override void OnLateUpdate()
        {
            if (++_frame < 3) return;
            foreach (var v in Scene.FindObjectsOfType<OrvikVehicleController>()) v.alertOn = true;
            Enabled = false;
        }
    }

    static double Time(Action frame, int frames)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }

    static double Best(Action frame)
    {
        double best = double.MaxValue;
        for (int b = 0; b < Blocks; b++) best = Math.Min(best, Time(frame, BlockFrames));
        return best;
    }

    static double AllocatedPerFrame(Action frame)
    {
        const int frames = 30;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Plain raylib: the recorded passes and draws, nothing else.</summary>
    sealed class BareLoop(DrawRecording recording, Shader sky, int width, int height)
    {
        readonly DrawRecording.Pass[] _passes = recording.Passes.ToArray();
        readonly DrawRecording.Draw[] _draws = recording.Draws.ToArray();

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var projection2D = Rlgl.GetMatrixProjection();
            Rlgl.DrawRenderBatchActive();
            for (int p = 0; p < _passes.Length; p++)
            {
                ref var pass = ref _passes[p];
                int end = p + 1 < _passes.Length ? _passes[p + 1].First : _draws.Length;
                if (pass.Framebuffer != 0) Rlgl.EnableFramebuffer(pass.Framebuffer);
                else Rlgl.DisableFramebuffer();
                Rlgl.Viewport(pass.X, pass.Y, pass.Width, pass.Height);
                Rlgl.ClearScreenBuffers();
                Rlgl.SetMatrixProjection(pass.Projection);
                Rlgl.SetMatrixModelView(pass.View);
                if (pass.Sky) Sky();
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                if (pass.Framebuffer != 0) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                for (int d = pass.First; d < end; d++)
                {
                    ref var draw = ref _draws[d];
                    Raylib.DrawMesh(draw.Mesh, draw.Material, draw.Model);
                }
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetMatrixProjection(projection2D);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndDrawing();
        }

        void Sky()
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Raylib.BeginShaderMode(sky);
            Renderer.DrawFullScreenQuad();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }
}

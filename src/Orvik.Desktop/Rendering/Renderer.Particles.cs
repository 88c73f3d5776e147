// The renderer's particles: every particle of every system as a quad facing the camera, one batch per system,
// faded where it nears the opaque world behind it (soft particles, from the copy of the camera's depth).
using Orvik.Platform.Rendering;
using Raylib_cs;
using PColor = Orvik.Platform.Color;
using PMaterial = Orvik.Platform.Rendering.Material;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    /// <summary>Particles fade where they meet the opaque world (on by default; hard edges where the depth cannot be copied).</summary>
    public bool SoftParticles { get; set; } = true;

    void DrawParticles(RenderWorld world, PCamera cam, in CameraView view, uint target, int targetWidth, int targetHeight)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        bool any = false;
        for (int i = 0; i < systems.Count && !any; i++) any = systems[i].Particles.Length > 0;
        if (!any) return;
        // The depth copied for the lamps' tiles holds the same opaque world; else it is copied now.
        bool depth = SceneDepthLastCamera || (SoftParticles && CopySceneDepth(target, view, targetWidth, targetHeight));
        depth &= SoftParticles;
        var camT = cam.Transform;
        var right = RaylibSpace.Direction(camT.Right);
        var up = RaylibSpace.Direction(camT.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_particle.Shader);
        float near = MathF.Max(cam.NearClipPlane, 0.01f), far = MathF.Max(cam.FarClipPlane, near + 0.1f);
        var depthParams = new System.Numerics.Vector4(near, far, 0f, cam.Orthographic ? 1f : 0f);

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
            // Faded over a fifth of the largest puff the system makes, a metre at most: wheel dust starts low.
            float biggest = MathF.Max(ps.StartSize, ps.StartSizeMax) * MathF.Max(1f, ps.EndSizeMultiplier);
            depthParams.Z = depth ? Math.Clamp(biggest * 0.2f, 0.1f, 1f) : 0f;
            _particle.Set(_particle.Loc("depthParams"), depthParams);
            var tint = mat?.Color ?? PColor.White;
            Rlgl.SetTexture(Textures.Get(mat?.MainTexture).Id);
            // Bound to a unit of its own for this batch (raylib frees the units after each).
            if (depth) Rlgl.SetUniformSampler(_particle.Loc("sceneDepth"), _depthTex);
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
}

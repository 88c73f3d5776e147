// The renderer's shadows: one depth map of the sun's view over the ground in front of the camera, drawn before the
// camera's own passes and read by the lit and terrain shaders.
using System.Numerics;
using Orvik.Platform.Rendering;
using Raylib_cs;
using PCamera = Orvik.Platform.Rendering.Camera;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    const int ShadowSize = 2048;
    /// <summary>
    /// Half the side of the square the map covers: 120 units over 2048 texels, about 0.059 units
    /// each. Gather sizes its scenery culling from the same number.
    /// </summary>
    const float ShadowRadius = 60f;

    /// <summary>
    /// A framebuffer id of 0 means the map could not be completed; the depth texture has its own id
    /// and is released separately.
    /// </summary>
    uint _shadowFbo, _shadowDepth;
    Matrix4x4 _lightVP;
    bool _shadowsOn, _sunOn;

    void CreateShadowMap()
    {
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) { Rlgl.UnloadFramebuffer(_shadowFbo); _shadowFbo = 0; } // no shadows then
        Rlgl.TextureParameters(_shadowDepth, 0x2801 /* min filter */, 0x2601 /* linear */);
        Rlgl.TextureParameters(_shadowDepth, 0x2800 /* mag filter */, 0x2601);
        // Clamped, so a lookup past the border reads the edge texel and not a shadow from the
        // opposite side.
        Rlgl.TextureParameters(_shadowDepth, 0x2802 /* wrap s */, 0x812F /* clamp to edge */);
        Rlgl.TextureParameters(_shadowDepth, 0x2803 /* wrap t */, 0x812F);
    }

    void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
    }

    void RenderShadowMap(RenderWorld world, PCamera cam, Vector3 sunDir, List<TerrainModel>? terrains)
    {
        // An orthographic box along the sun around the ground in front of the camera, snapped to whole texels
        // so that shadow edges do not crawl as the camera moves.
        var camPos = RaylibSpace.Point(cam.Transform.Position);
        var fwd = RaylibSpace.Direction(cam.Transform.Forward);
        // A level view puts the focus 30 units ahead. The flattened direction is not normalised
        // again, so a camera pitched 60 degrees down (horizontal length 0.5) gets only 15.
        var focus = camPos + new Vector3(fwd.X, 0, fwd.Z) * (ShadowRadius * 0.5f);
        // A look-at matrix breaks down when its up vector is parallel to the view direction, so a
        // nearly vertical sun takes Z.
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Looking from the origin makes this a pure rotation, so the texel grid depends on the sun
        // alone and stays put as the camera moves.
        var lightViewRow = Matrix4x4.CreateLookAt(Vector3.Zero, sunDir, up);
        var f = Vector3.Transform(focus, lightViewRow);
        float texel = 2 * ShadowRadius / ShadowSize;
        // With a texel of 0.0586, an X of 10.03 lies in texel 171 and becomes 10.0195. Depth along
        // the sun (Z) needs no snapping.
        f.X = MathF.Floor(f.X / texel) * texel;
        f.Y = MathF.Floor(f.Y / texel) * texel;
        Matrix4x4.Invert(lightViewRow, out var lightToWorld);
        var snapped = Vector3.Transform(new Vector3(f.X, f.Y, f.Z), lightToWorld);
        // The eye stands 300 units back towards the sun, which puts the focus midway through the 1
        // to 600 depth range and leaves room for tall casters.
        var eye = snapped - sunDir * 300f;
        var viewRow = Matrix4x4.CreateLookAt(eye, snapped, up);
        // System.Numerics builds matrices for row vectors; the transpose gives the column form in
        // which proj * view applies the view first.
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
        // With culling off, one-sided meshes cast a shadow whichever face they turn to the sun.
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
            // Height is ignored. The factor 2 on the squares widens the reach by about 1.41,
            // enough for the box's corners: extents 5 long give about 92 units.
            if (Vector3.DistanceSquared(new Vector3(c.X, 0, c.Z), new Vector3(snapped.X, 0, snapped.Z)) > (ShadowRadius + b.Extents.Length()) * (ShadowRadius + b.Extents.Length()) * 2) continue;
            var gpu = Meshes.Get(r.Mesh!);
            var model = RaylibSpace.Model(r.Transform.LocalToWorldMatrix);
            for (int p = 0; p < gpu.PieceCount; p++) DrawMesh(gpu.Pieces[p], _depth.Material, model);
        }
        // The mask -1 has every bit set, so no layer is left out.
        DrawScenery(world, -1, shadow: true, snapped);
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
                    // 90 units plus the chunk's own extents, just past the box's corners at about
                    // 85.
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
}

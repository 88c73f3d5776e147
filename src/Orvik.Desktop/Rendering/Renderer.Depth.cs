// The renderer's scene depth: a depth-only pass of the opaque world before it is shaded when point or spot lights
// reach the view, and a single-sampled copy of the camera's depth. From the copy each screen tile learns how far
// its farthest surface lies, so a tile lists only the lamps that reach something in it (shading each lamp costs
// every pixel of its tile on a software GL); the same pass leaves each pixel shaded once. Soft particles read the
// copy to fade where they meet what is behind them. Where the copy cannot be made, tiles take every lamp whose
// reach they see and particles stay hard, as before.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    const int GlDepthBufferBit = 0x100, GlDepthComponent = 0x1902, GlFloat = 0x1406, GlNoError = 0;
    const int GlPolygonOffsetFill = 0x8037, GlPackAlignment = 0x0D05, GlTexture2D = 0x0DE1, GlUnsignedInt = 0x1405;

    delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    delegate* unmanaged<int> _getError;
    delegate* unmanaged<float, float, void> _polygonOffset;
    delegate* unmanaged<int, void> _glEnable, _glDisable;
    delegate* unmanaged<int, int, void> _pixelStorei;
    delegate* unmanaged<int, uint*, void> _genTextures;
    delegate* unmanaged<int, uint, void> _bindTexture;
    delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    bool _depthLooked, _depthOffered, _depthCopyBroken;
    readonly List<uint> _depthRefused = new(); // framebuffers whose depth could not be copied
    delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copyTexSubImage2D;
    uint _depthFbo, _depthTex;
    int _depthWidth, _depthHeight;
    float[] _depthPixels = Array.Empty<float>();
    // Each tile's nearest and farthest surface (view depth) and which of 32 even slices between them hold one.
    readonly float[] _tileNear = new float[Shaders.MaxTiles], _tileFar = new float[Shaders.MaxTiles];
    readonly uint[] _tileSlices = new uint[Shaders.MaxTiles];
    // What the depth pass leaves out but the lamps may still shade (glass, cut-out parts): drawn into the copy alone.
    readonly List<DrawItem> _leftOut = new();
    float[] _nearPixels = Array.Empty<float>();

    /// <summary>Whether the last camera's scene depth was copied (for the tile lists and the soft particles).</summary>
    public bool SceneDepthLastCamera { get; private set; }

    bool DepthOffered()
    {
        if (_depthLooked) return _depthOffered;
        _depthLooked = true;
        try
        {
            _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlProc("glReadPixels");
            _getError = (delegate* unmanaged<int>)GlProc("glGetError");
            _polygonOffset = (delegate* unmanaged<float, float, void>)GlProc("glPolygonOffset");
            _glEnable = (delegate* unmanaged<int, void>)GlProc("glEnable");
            _glDisable = (delegate* unmanaged<int, void>)GlProc("glDisable");
            _pixelStorei = (delegate* unmanaged<int, int, void>)GlProc("glPixelStorei");
            _genTextures = (delegate* unmanaged<int, uint*, void>)GlProc("glGenTextures");
            _bindTexture = (delegate* unmanaged<int, uint, void>)GlProc("glBindTexture");
            _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)GlProc("glTexImage2D");
            _copyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)GlProc("glCopyTexSubImage2D");
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GlProc("glBlitFramebuffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return _depthOffered = false;
        }
        return _depthOffered = _readPixels != null && _getError != null && _polygonOffset != null && _glEnable != null
            && _glDisable != null && _pixelStorei != null && _blitFramebuffer != null && _genTextures != null && _bindTexture != null && _texImage2D != null && _copyTexSubImage2D != null;
    }

    /// <summary>The opaque world's depth alone, pushed a hair back so that the shading pass's own surfaces pass the depth test.</summary>
    void DrawDepthPrepass(RenderWorld world, int cullingMask, List<TerrainModel>? terrains)
    {
        _leftOut.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        _glEnable(GlPolygonOffsetFill);
        _polygonOffset(1f, 1f);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawable || r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            if ((cullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var bounds = r.WorldBounds;
            if (!Visible(bounds)) continue;
            var mats = r.Materials;
            var gpu = Meshes.Get(r.Mesh!);
            // Drawn once per material, as the shading pass does: only the solid ones mark the depth.
            for (int m = 0; m < Math.Max(mats.Length, 1); m++)
            {
                var mat = m < mats.Length ? mats[m] : ModelRenderer.DefaultMaterial;
                if (!Solid(mat)) { _leftOut.Add(new DrawItem { Renderer = r, Material = m }); continue; }
                if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
                var model = RaylibSpace.Model(r.Transform.LocalToWorldMatrix);
                for (int p = 0; p < gpu.PieceCount; p++) DrawMesh(gpu.Pieces[p], _depth.Material, model);
                if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
            }
        }
        DrawScenery(world, cullingMask, shadow: false, depth: SceneryDepth.Solid);
        if (terrains is not null)
            for (int i = 0; i < terrains.Count; i++)
            {
                var t = terrains[i];
                var w = t.LocalToWorld;
                var model = RaylibSpace.Model(w);
                for (int c = 0; c < t.Chunks.Count; c++)
                {
                    var b = t.ChunkBounds[c];
                    if (!Visible(new Bounds(Vector3.Transform(b.Center, w), b.Size))) continue;
                    var gpu = Meshes.Get(t.Chunks[c]);
                    for (int p = 0; p < gpu.PieceCount; p++) DrawMesh(gpu.Pieces[p], _depth.Material, model);
                }
            }
        Rlgl.DrawRenderBatchActive();
        _glDisable(GlPolygonOffsetFill);
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Drawn whole and opaque: what may mark the depth before shading (cut-out and see-through parts may not).</summary>
    static bool Solid(Orvik.Platform.Rendering.Material mat)
        => !mat.IsTransparent && mat.Blend == Orvik.Platform.Rendering.BlendMode.Opaque;

    /// <summary>Copies the depth of the camera's viewport into our single-sampled depth texture; false where it cannot.</summary>
    bool CopySceneDepth(uint source, in CameraView view, int targetWidth, int targetHeight)
    {
        SceneDepthLastCamera = false;
        if (_depthCopyBroken || !DepthOffered() || _depthRefused.Contains(source)) return false;
        if (_depthFbo == 0 || targetWidth > _depthWidth || targetHeight > _depthHeight)
        {
            ReleaseSceneDepth();
            _depthWidth = Math.Max(targetWidth, _depthWidth);
            _depthHeight = Math.Max(targetHeight, _depthHeight);
            // Of the multisampled buffer's own format: a depth copy between two formats is refused.
            uint tex;
            _genTextures(1, &tex);
            _bindTexture(GlTexture2D, tex);
            _texImage2D(GlTexture2D, 0, GlDepth24, _depthWidth, _depthHeight, 0, GlDepthComponent, GlUnsignedInt, null);
            _bindTexture(GlTexture2D, 0);
            _depthTex = tex;
            _depthFbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(_depthFbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(_depthFbo);
            Rlgl.DisableFramebuffer();
            if (!complete) { ReleaseSceneDepth(); _depthCopyBroken = true; return false; }
            Rlgl.TextureParameters(_depthTex, 0x2801 /* min filter */, 0x2600 /* nearest */);
            Rlgl.TextureParameters(_depthTex, 0x2800 /* mag filter */, 0x2600);
        }
        Rlgl.DrawRenderBatchActive();
        while (_getError() != GlNoError) { } // earlier errors are not this copy's
        Rlgl.BindFramebuffer(GlReadFramebuffer, source);
        int x1 = view.X + view.Width, y1 = view.Y + view.Height;
        if (source != 0 && source == _msaaFbo)
        {
            // A multisampled buffer resolves into ours (of its own format: a blit between two is refused).
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _depthFbo);
            _blitFramebuffer(view.X, view.Y, x1, y1, view.X, view.Y, x1, y1, GlDepthBufferBit, GlNearest);
        }
        else
        {
            // The window's own depth or a render texture's, of whatever depth format: copied texel by texel.
            _bindTexture(GlTexture2D, _depthTex);
            _copyTexSubImage2D(GlTexture2D, 0, view.X, view.Y, view.X, view.Y, view.Width, view.Height);
            _bindTexture(GlTexture2D, 0);
        }
        bool ok = _getError() == GlNoError;
        // Back to drawing into the camera's target.
        if (source != 0) Rlgl.EnableFramebuffer(source);
        else Rlgl.DisableFramebuffer();
        if (!ok)
        {
            // Not this framebuffer's depth, nor later: its camera's tiles take every lamp they see, its particles stay hard.
            if (_depthRefused.Count < 16) _depthRefused.Add(source);
            return false;
        }
        SceneDepthLastCamera = true;
        return true;
    }

    /// <summary>
    /// Each tile's nearest and farthest surface and which of its depth slices hold one, from the copied depth (pixels
    /// the depth pass left empty hold nothing) and from what the depth pass left out, drawn into the copy after it.
    /// </summary>
    void ReadTileDepths(RenderWorld world, int cullingMask, in CameraView view, uint target)
    {
        int w = view.Width, h = view.Height, ts = _tileSize;
        if (_depthPixels.Length < w * h) { _depthPixels = new float[w * h]; _nearPixels = new float[w * h]; }
        ReadDepth(view, _depthPixels);
        // Glass and cut-out parts: their depth over the copy, nearer than the solid world or not at all.
        Rlgl.EnableFramebuffer(_depthFbo);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _leftOut.Count; i++)
        {
            var r = _leftOut[i].Renderer;
            var gpu = Meshes.Get(r.Mesh!);
            var model = RaylibSpace.Model(r.Transform.LocalToWorldMatrix);
            for (int p = 0; p < gpu.PieceCount; p++) DrawMesh(gpu.Pieces[p], _depth.Material, model);
        }
        _leftOut.Clear();
        DrawScenery(world, cullingMask, shadow: false, depth: SceneryDepth.LeftOut);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        ReadDepth(view, _nearPixels);
        if (target != 0) Rlgl.EnableFramebuffer(target);
        else Rlgl.DisableFramebuffer();

        var proj = view.Projection;
        for (int ty = 0; ty < _tilesY; ty++)
        {
            int y0 = ty * ts, y1 = Math.Min(y0 + ts, h);
            for (int tx = 0; tx < _tilesX; tx++)
            {
                int x0 = tx * ts, x1 = Math.Min(x0 + ts, w);
                float lo = 1f, hi = 0f;
                for (int y = y0; y < y1; y++)
                {
                    var solid = new ReadOnlySpan<float>(_depthPixels, y * w + x0, x1 - x0);
                    var near = new ReadOnlySpan<float>(_nearPixels, y * w + x0, x1 - x0);
                    for (int x = 0; x < solid.Length; x++)
                    {
                        float d = solid[x];
                        if (d < 1f) { lo = MathF.Min(lo, d); hi = MathF.Max(hi, d); }
                        lo = MathF.Min(lo, near[x]);
                    }
                }
                int t = ty * _tilesX + tx;
                _tileSlices[t] = 0;
                if (lo >= 1f) { _tileNear[t] = float.MaxValue; _tileFar[t] = float.MinValue; continue; }
                float tn = ViewDepth(proj, lo), tf = hi > lo ? ViewDepth(proj, hi) : tn;
                _tileNear[t] = tn;
                _tileFar[t] = tf;
                float scale = 32f / MathF.Max(tf - tn, 1e-6f);
                uint slices = 0;
                for (int y = y0; y < y1; y++)
                {
                    var solid = new ReadOnlySpan<float>(_depthPixels, y * w + x0, x1 - x0);
                    var near = new ReadOnlySpan<float>(_nearPixels, y * w + x0, x1 - x0);
                    for (int x = 0; x < solid.Length; x++)
                    {
                        float d = solid[x], dn = near[x];
                        if (d < 1f) slices |= 1u << Math.Clamp((int)((ViewDepth(proj, d) - tn) * scale), 0, 31);
                        if (dn < d) slices |= 1u << Math.Clamp((int)((ViewDepth(proj, dn) - tn) * scale), 0, 31);
                    }
                }
                _tileSlices[t] = slices;
            }
        }
    }

    void ReadDepth(in CameraView view, float[] into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _depthFbo);
        _pixelStorei(GlPackAlignment, 4);
        fixed (float* px = into) _readPixels(view.X, view.Y, view.Width, view.Height, GlDepthComponent, GlFloat, px);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>The tile's depth slices a depth range overlaps (none when it misses the tile's range).</summary>
    uint SlicesOf(int tile, float near, float far)
    {
        float tn = _tileNear[tile], tf = _tileFar[tile];
        if (far < tn || near > tf) return 0;
        float scale = 32f / MathF.Max(tf - tn, 1e-6f);
        int a = Math.Clamp((int)((near - tn) * scale), 0, 31), b = Math.Clamp((int)((far - tn) * scale), 0, 31);
        return (b == 31 ? uint.MaxValue : (1u << (b + 1)) - 1) & ~((1u << a) - 1);
    }

    void ReleaseSceneDepth()
    {
        if (_depthFbo != 0) Rlgl.UnloadFramebuffer(_depthFbo);
        if (_depthTex != 0) Rlgl.UnloadTexture(_depthTex);
        _depthFbo = _depthTex = 0;
    }
}

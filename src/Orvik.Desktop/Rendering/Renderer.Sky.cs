// The renderer's sky: a gradient or a sky picture behind everything, drawn on the one full-screen quad (the
// benchmark's bare loop draws the same quad).
using System.Numerics;
using Orvik.Platform.Rendering;
using Raylib_cs;
using Texture2D = Orvik.Platform.Rendering.Texture2D;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    /// <summary>
    /// The sky behind the world. Over a depth pass it is drawn only where no solid surface lies (what the pass left
    /// out, glass and cut-out leaves, still shows it through): each of those pixels would be shaded twice.
    /// </summary>
    void DrawSky(RenderSettings settings, Matrix4x4 viewProj, bool overDepth)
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
        if (!overDepth) Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(s.Shader);
        Rlgl.SetTexture(id);
        DrawFullScreenQuad();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>Two triangles over the whole viewport, positions already in clip space, into the current batch.</summary>
    public static void DrawFullScreenQuad()
    {
        // Quads: a change of primitive would reset the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
    }
}

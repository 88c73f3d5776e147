// The renderer's scenery pass: each kind of placed thing is culled copy by copy against the view, then every part
// of its model is drawn once for all the visible copies (instanced), in the main view and in the sun's shadow map.
using System.Numerics;
using Orvik.Platform.Rendering;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    Matrix4x4[] _instances = new Matrix4x4[256];

    /// <summary>Instanced draw calls the scenery took in the last frame (all cameras and the shadow map).</summary>
    public int SceneryDraws { get; private set; }

    /// <summary>Copies of scenery drawn in the last camera's view.</summary>
    public int SceneryInView { get; private set; }

    /// <summary>What of the scenery in the view a depth-only draw takes: its solid parts, or those the depth pass leaves out.</summary>
    enum SceneryDepth { None, Solid, LeftOut }

    /// <summary>The scenery in the view (lit, or the depth of some of its parts) or round the shadow's focus.</summary>
    void DrawScenery(RenderWorld world, int cullingMask, bool shadow, Vector3 shadowFocus = default, SceneryDepth depth = SceneryDepth.None)
    {
        bool depthOnly = depth != SceneryDepth.None;
        var sets = world.Scenery;
        if (!shadow) SceneryInView = 0;
        for (int si = 0; si < sets.Count; si++)
        {
            var set = sets[si];
            if (set.Layout is null || (cullingMask & (1 << set.GameObject.Layer)) == 0) continue;
            var kinds = set.Layout.Kinds;
            for (int k = 0; k < kinds.Count; k++)
            {
                var kind = kinds[k];
                int n = Gather(kind, shadow, shadowFocus);
                if (n == 0) continue;
                if (!shadow && !depthOnly) SceneryInView += n;
                var meshes = kind.Model.Meshes;
                for (int p = 0; p < meshes.Count; p++)
                {
                    var gpu = Meshes.Get(meshes[p]);
                    if (gpu.PieceCount == 0) continue;
                    var shader = _depthInstanced;
                    if (!shadow)
                    {
                        var mat = set.Materials.TryGetValue((kind, meshes[p].Name), out var m) ? m : ModelRenderer.DefaultMaterial;
                        if (depthOnly && Solid(mat) != (depth == SceneryDepth.Solid)) continue;
                        if (!depthOnly)
                        {
                            shader = LitInstanced(PassVariant | MaterialVariant(mat));
                            SetMaterial(shader, mat);
                        }
                    }
                    fixed (Matrix4x4* t = _instances)
                        for (int piece = 0; piece < gpu.PieceCount; piece++)
                        {
                            Raylib.DrawMeshInstanced(gpu.Pieces[piece], shader.Material, t, n);
                            DrawCalls++;
                            SceneryDraws++;
                        }
                }
            }
        }
    }

    /// <summary>The visible copies' model matrices (raylib's space) into the instance buffer.</summary>
    int Gather(SceneryKind kind, bool shadow, Vector3 shadowFocus)
    {
        var list = kind.Instances;
        if (_instances.Length < list.Count) _instances = new Matrix4x4[Math.Max(list.Count, _instances.Length * 2)];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            var c = RaylibSpace.Point(new Vector3(m.M41, m.M42, m.M43));
            float radius = kind.Radius * kind.Scales[i];
            if (shadow)
            {
                float reach = ShadowRadius * 1.5f + radius;
                if (Vector3.DistanceSquared(new Vector3(c.X, 0, c.Z), new Vector3(shadowFocus.X, 0, shadowFocus.Z)) > reach * reach) continue;
            }
            else if (!VisibleSphere(c, radius)) continue;
            _instances[n++] = RaylibSpace.Model(m);
        }
        return n;
    }
}

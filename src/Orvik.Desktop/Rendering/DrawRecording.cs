// What the renderer draws, written down: the passes and mesh draws of rendered frames, in order, so that the
// benchmark can replay them in a bare raylib loop and tests can count what a frame drew.
using System.Numerics;

namespace Orvik.Desktop.Rendering;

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

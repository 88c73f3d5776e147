// What the renderer needs of a terrain: its surface cut into chunks of meshes (for culling and 16-bit indices),
// the weight map and the layer textures that the splat shader blends.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Desktop.Rendering;

public sealed class TerrainLayerView
{
    public Texture2D? Texture;
    public Texture2D? NormalMap;
    public Vector2 TileSize = new(8, 8);
    public float Glossiness;
}

public sealed class TerrainModel
{
    public const int ChunkQuads = 64;

    public readonly List<Mesh> Chunks = new();
    public readonly List<Bounds> ChunkBounds = new();
    public Texture2D? Weights;
    public readonly TerrainLayerView[] Layers = { new(), new(), new(), new() };

    /// <summary>Fine grain over the layers near the eye (channel k for layer k), one repeat per DetailTileSize metres; none: no grain.</summary>
    public Texture2D? Detail;
    public float DetailTileSize = 1f, DetailDistance = 30f;

    /// <summary>World position of the terrain's minimum corner (the terrain object's position).</summary>
    public Transform? Transform;
    public Vector3 Origin;
    public bool CastShadows = true;

    /// <summary>
    /// Builds the chunks from a square grid of heights (0..1 of size.Y), row j at z = j * size.Z / (res - 1).
    /// Weight-map coordinates: u along x; v = 1 at the minimum z, matching a weight picture whose top row is the minimum z.
    /// </summary>
    public void Build(ReadOnlySpan<float> heights, int resolution, Vector3 size)
    {
        if (heights.Length != resolution * resolution)
            throw new ArgumentException($"terrain: {heights.Length} heights for a {resolution}x{resolution} grid.");
        Chunks.Clear();
        ChunkBounds.Clear();
        float dx = size.X / (resolution - 1), dz = size.Z / (resolution - 1);
        int cells = resolution - 1;
        for (int cz = 0; cz < cells; cz += ChunkQuads)
        for (int cx = 0; cx < cells; cx += ChunkQuads)
        {
            int nx = Math.Min(ChunkQuads, cells - cx), nz = Math.Min(ChunkQuads, cells - cz);
            int vx = nx + 1, vz = nz + 1;
            var verts = new Vector3[vx * vz];
            var normals = new Vector3[vx * vz];
            var uv = new Vector2[vx * vz];
            for (int j = 0; j < vz; j++)
            for (int i = 0; i < vx; i++)
            {
                int gi = cx + i, gj = cz + j;
                float h = heights[gj * resolution + gi] * size.Y;
                verts[j * vx + i] = new Vector3(gi * dx, h, gj * dz);
                float hl = heights[gj * resolution + Math.Max(gi - 1, 0)] * size.Y;
                float hr = heights[gj * resolution + Math.Min(gi + 1, cells)] * size.Y;
                float hd = heights[Math.Max(gj - 1, 0) * resolution + gi] * size.Y;
                float hu = heights[Math.Min(gj + 1, cells) * resolution + gi] * size.Y;
                float sx = (gi > 0 && gi < cells) ? 2 * dx : dx, sz = (gj > 0 && gj < cells) ? 2 * dz : dz;
                normals[j * vx + i] = Vector3.Normalize(new Vector3(-(hr - hl) / sx, 1, -(hu - hd) / sz));
                uv[j * vx + i] = new Vector2(gi / (float)cells, 1f - gj / (float)cells);
            }
            var tris = new int[nx * nz * 6];
            int t = 0;
            for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * vx + i, b = a + 1, c = a + vx, d = c + 1;
                // Clockwise seen from above in our left-handed world (x right, z forward).
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
            var mesh = new Mesh($"Terrain chunk {cx / ChunkQuads},{cz / ChunkQuads}")
            {
                Vertices = verts,
                Normals = normals,
                UV = uv,
            };
            mesh.Triangles = tris;
            mesh.RecalculateBounds();
            Chunks.Add(mesh);
            ChunkBounds.Add(mesh.Bounds);
        }
    }

    public Matrix4x4 LocalToWorld => Transform is not null ? Transform.LocalToWorldMatrix : Matrix4x4.CreateTranslation(Origin);
}

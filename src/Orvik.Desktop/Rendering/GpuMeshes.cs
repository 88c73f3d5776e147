// Meshes on the graphics card, keyed by the mesh object and uploaded again only when the mesh's version moved.
// Raylib indexes with 16 bits, so a mesh of more than 65535 vertices is split into pieces at upload.
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using PMesh = Orvik.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Orvik.Desktop.Rendering;

/// <summary>
/// Keeps a graphics-card copy of each mesh and refreshes it lazily: Get finds or creates the entry,
/// compares version numbers and calls Upload only when they differ. Upload rewrites the existing
/// buffers when the shape allows it; otherwise it releases them and builds one piece, or several
/// through UploadSplit. Vertices and indices pass through RaylibSpace on the way into raylib's
/// arrays. GpuMeshes owns the buffers until Release or Dispose frees them, and only the first
/// PieceCount elements of Pieces are live.
/// </summary>
public sealed unsafe class GpuMesh
{
    public RMesh[] Pieces = Array.Empty<RMesh>();
    public int PieceCount;
    /// <summary>
    /// Starts at a value a mesh's version is not expected to hold, so the first Get sees a
    /// difference and uploads.
    /// </summary>
    public int Version = int.MinValue;
    /// <summary>
    /// Sizes of the source mesh at the last full upload, not of a piece; Upload compares them to
    /// decide whether the buffers can be reused.
    /// </summary>
    public int VertexCount, IndexCount;
    public bool Dynamic;
}

public sealed unsafe class GpuMeshes : IDisposable
{
    const int MaxVertices = 65535;
    /// <summary>
    /// Weak keys: an entry here does not keep its mesh alive.
    /// </summary>
    readonly ConditionalWeakTable<PMesh, GpuMesh> _table = new();
    /// <summary>
    /// Strong references to the entries, so Dispose can still free the buffers of a mesh that has
    /// been garbage collected.
    /// </summary>
    readonly List<GpuMesh> _all = new();

    /// <summary>
    /// Goes up once per Upload call, including in-place rewrites and empty meshes; a split mesh
    /// counts once.
    /// </summary>
    public int Uploads { get; private set; }

    /// <summary>The uploaded form of a mesh, refreshed if the mesh changed since.</summary>
    public GpuMesh Get(PMesh mesh)
    {
        if (!_table.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _table.Add(mesh, gpu);
            _all.Add(gpu);
        }
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        return gpu;
    }

    void Upload(PMesh mesh, GpuMesh gpu)
    {
        Uploads++;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = verts.Length;
        // The limit on n matters even with one piece: a mesh of 70000 vertices whose triangles use
        // only 100 of them splits into a single piece with room for 100, and Fill would write past
        // its arrays.
        bool sameShape = gpu.PieceCount == 1 && gpu.VertexCount == n && gpu.IndexCount == tris.Length && n <= MaxVertices;
        if (sameShape && (mesh.Dynamic || gpu.Dynamic))
        {
            // Same sizes: rewrite the buffers in place (skid marks, dents).
            ref var rm = ref gpu.Pieces[0];
            Fill(mesh, ref rm, null);
            Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 12, 0);
            Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 8, 0);
            Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, n * 12, 0);
            Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
            // Equal index counts do not mean equal indices, so these are sent again too.
            Rlgl.UpdateVertexBufferElements(rm.VboId[RMesh.VboIdIndexIndices], rm.Indices, tris.Length * 2, 0);
            gpu.Version = mesh.Version;
            return;
        }
        // Must come before the new pieces are stored, since Release walks the old ones through
        // PieceCount.
        Release(gpu);
        gpu.Dynamic = mesh.Dynamic;
        gpu.VertexCount = n;
        gpu.IndexCount = tris.Length;
        if (n == 0 || tris.Length == 0)
        {
            // Recording the version of an empty mesh stops Get from coming back here on each call;
            // with PieceCount at 0 there is nothing to draw.
            gpu.Version = mesh.Version;
            return;
        }
        if (n <= MaxVertices)
        {
            EnsurePieces(gpu, 1);
            gpu.Pieces[0] = Allocate(n, tris.Length);
            Fill(mesh, ref gpu.Pieces[0], null);
            Raylib.UploadMesh(ref gpu.Pieces[0], mesh.Dynamic);
            gpu.PieceCount = 1;
        }
        else UploadSplit(mesh, gpu);
        gpu.Version = mesh.Version;
    }

    void UploadSplit(PMesh mesh, GpuMesh gpu)
    {
        // Walk the triangles, starting a new piece whenever the next one would need too many vertices.
        var tris = mesh.Triangles;
        // Maps a vertex index of the mesh to its index within the current piece, so triangles in
        // one piece share vertices; a vertex used by two pieces is copied into both.
        var map = new Dictionary<int, int>();
        var pieceTris = new List<int>();
        var pieceVerts = new List<int>();
        var pieces = new List<RMesh>();
        // Runs one step past the last triangle, so that the pass at t == tris.Length flushes the
        // final piece.
        for (int t = 0; t <= tris.Length; t += 3)
        {
            // Assumes all three corners are new, even if some are already in the piece. At 65532
            // vertices another triangle fits (65535); at 65533 the piece is flushed first.
            bool flush = t == tris.Length || pieceVerts.Count + 3 > MaxVertices;
            if (flush && pieceTris.Count > 0)
            {
                var rm = Allocate(pieceVerts.Count, pieceTris.Count);
                FillSubset(mesh, ref rm, pieceVerts, pieceTris);
                Raylib.UploadMesh(ref rm, false);
                pieces.Add(rm);
                map.Clear(); pieceTris.Clear(); pieceVerts.Clear();
            }
            if (t == tris.Length) break;
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (!map.TryGetValue(v, out int local))
                {
                    local = pieceVerts.Count;
                    map[v] = local;
                    pieceVerts.Add(v);
                }
                pieceTris.Add(local);
            }
        }
        EnsurePieces(gpu, pieces.Count);
        for (int i = 0; i < pieces.Count; i++) gpu.Pieces[i] = pieces[i];
        gpu.PieceCount = pieces.Count;
    }

    static void EnsurePieces(GpuMesh gpu, int count)
    {
        // A larger array replaces the old one without copying, so the pieces must already have
        // been released.
        if (gpu.Pieces.Length < count) gpu.Pieces = new RMesh[count];
    }

    static RMesh Allocate(int vertices, int indices)
    {
        // Raylib's own allocator is needed because UnloadMesh frees these arrays with it. Bytes
        // per element: 12 for three floats, 8 for two, 4 for a colour, 2 for a 16-bit index.
        var rm = new RMesh
        {
            VertexCount = vertices,
            TriangleCount = indices / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 12)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 8)),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 12)),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices * 2)),
        };
        return rm;
    }

    /// <summary>Writes the whole mesh, crossing into raylib space.</summary>
    static void Fill(PMesh mesh, ref RMesh rm, object? _)
    {
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        // An attribute array whose length differs from the vertex count is treated as absent:
        // normals become up, texture coordinates zero and colours white.
        bool hasN = nrm.Length == v.Length, hasUv = uv.Length == v.Length, hasC = col.Length == v.Length;
        for (int i = 0; i < v.Length; i++) WriteVertex(ref rm, i, v[i], hasN ? nrm[i] : Vector3.UnitY, hasUv ? uv[i] : default, hasC ? col[i] : Vector4.One);
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            RaylibSpace.Winding(t[i], t[i + 1], t[i + 2], out int a, out int b, out int c);
            // The casts lose nothing, as callers keep a piece to at most 65535 vertices, making
            // 65534 the highest index.
            rm.Indices[i] = (ushort)a; rm.Indices[i + 1] = (ushort)b; rm.Indices[i + 2] = (ushort)c;
        }
    }

    static void FillSubset(PMesh mesh, ref RMesh rm, List<int> verts, List<int> tris)
    {
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        bool hasN = nrm.Length == v.Length, hasUv = uv.Length == v.Length, hasC = col.Length == v.Length;
        for (int i = 0; i < verts.Count; i++)
        {
            // The position in verts is the piece's index and the value is the mesh's, which is why
            // the triangles here are already local.
            int s = verts[i];
            WriteVertex(ref rm, i, v[s], hasN ? nrm[s] : Vector3.UnitY, hasUv ? uv[s] : default, hasC ? col[s] : Vector4.One);
        }
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            RaylibSpace.Winding(tris[i], tris[i + 1], tris[i + 2], out int a, out int b, out int c);
            rm.Indices[i] = (ushort)a; rm.Indices[i + 1] = (ushort)b; rm.Indices[i + 2] = (ushort)c;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void WriteVertex(ref RMesh rm, int i, Vector3 p, Vector3 n, Vector2 uv, Vector4 c)
    {
        var rp = RaylibSpace.Point(p);
        var rn = RaylibSpace.Direction(n);
        rm.Vertices[i * 3] = rp.X; rm.Vertices[i * 3 + 1] = rp.Y; rm.Vertices[i * 3 + 2] = rp.Z;
        rm.Normals[i * 3] = rn.X; rm.Normals[i * 3 + 1] = rn.Y; rm.Normals[i * 3 + 2] = rn.Z;
        rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
        rm.Colors[i * 4] = ToByte(c.X); rm.Colors[i * 4 + 1] = ToByte(c.Y); rm.Colors[i * 4 + 2] = ToByte(c.Z); rm.Colors[i * 4 + 3] = ToByte(c.W);
    }

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 gives 128, 1 gives 255, and 2 or -1 end at 255 and 0.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>Frees the card's copies of meshes that will not be drawn again (a rebuilt terrain's old chunks).</summary>
    public void Release(List<PMesh> meshes)
    {
        foreach (var m in meshes)
        {
            if (!_table.TryGetValue(m, out var gpu)) continue;
            Release(gpu);
            // With the entry gone, a later Get for the same mesh starts afresh and uploads it
            // again.
            _table.Remove(m);
            _all.Remove(gpu);
        }
    }

    static void Release(GpuMesh gpu)
    {
        for (int i = 0; i < gpu.PieceCount; i++) Raylib.UnloadMesh(gpu.Pieces[i]);
        // Makes a second Release of the same entry do nothing, rather than unload the stale
        // structs still in Pieces.
        gpu.PieceCount = 0;
    }

    public void Dispose()
    {
        // Unloading deletes graphics buffers, so this has to run while the window's graphics
        // context still exists.
        foreach (var g in _all) Release(g);
        _all.Clear();
    }
}

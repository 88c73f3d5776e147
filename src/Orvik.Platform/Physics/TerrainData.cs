// A terrain's shared data: the height map (size, resolution, heights) and the texture-weight maps (one weight
// per texture layer per cell). Heights are stored 0..1 of Size.Y; cell (x, z) of the weight map covers
// [x, x+1) * Size.X / AlphamapResolution along x, and the same along z, from the terrain's minimum corner.
using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>One texture layer of a terrain: a name and what the renderer paints with it.</summary>
public sealed class TerrainLayer
{
    public string Name { get; set; } = "Layer";
    /// <summary>Texture path under assets/.</summary>
    public string? Texture { get; set; }
    public string? NormalMap { get; set; }
    /// <summary>World size of one repeat of the texture.</summary>
    public Vector2 TileSize { get; set; } = new(8, 8);
}

public sealed class TerrainData : IAsset
{
    int _resolution = 33;
    float[] _heights = new float[33 * 33];
    Vector3 _size = new(100, 30, 100);
    float _cellX = 100f / 32, _cellZ = 100f / 32;      // kept with size and resolution: the height reads ask for them often
    int _alphaResolution = 16;
    TerrainLayer[] _layers = { new() };
    float[] _alpha;

    public TerrainData(string name = "TerrainData")
    {
        Name = name;
        AssetPath = "runtime:" + name;
        _alpha = NewAlpha(_alphaResolution, 1);
    }

    public string Name { get; set; }
    public string AssetPath { get; set; }

    /// <summary>Goes up on every change of what the terrain looks like: heights, size or texture weights (it is redrawn).</summary>
    public int Version { get; private set; }

    /// <summary>Goes up on every change of heights or size only: the collider rebuilds for these, not for painting.</summary>
    public int ShapeVersion { get; private set; }

    void ShapeChanged()
    {
        _cellX = _size.X / (_resolution - 1);
        _cellZ = _size.Z / (_resolution - 1);
        Version++;
        ShapeVersion++;
    }

    void WeightsChanged()
    {
        AlphamapVersion++;
        Version++;
    }

    /// <summary>The widest and longest terrain, metres; its height range is at most a tenth of that.</summary>
    public const float MaxExtent = Transform.MaxCoordinate;

    public const float MaxHeight = MaxExtent / 10f;

    /// <summary>Width (x), the height that a stored 1 stands for (y) and length (z), metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!UsableSize(value))
                throw new ArgumentException($"TerrainData '{Name}': size {value} needs x and z above 0 and at most {LimitsAttribute.Short(MaxExtent)}, y 0..{LimitsAttribute.Short(MaxHeight)}.");
            _size = value;
            ShapeChanged();
        }
    }

    public static bool UsableSize(Vector3 v)
        => MathX.IsFinite(v) && v.X > 0 && v.Z > 0 && v.Y >= 0 && v.X <= MaxExtent && v.Z <= MaxExtent && v.Y <= MaxHeight;

    /// <summary>Height samples per side (at least 2); changing it clears the heights.</summary>
    public int HeightmapResolution
    {
        get => _resolution;
        set
        {
            if (value < 2 || value > 8193) throw new ArgumentOutOfRangeException(nameof(value), $"TerrainData '{Name}': heightmap resolution {value} must be 2..8193.");
            _resolution = value;
            _heights = new float[value * value];
            ShapeChanged();
        }
    }

    public float CellSizeX => _cellX;
    public float CellSizeZ => _cellZ;

    /// <summary>Heights 0..1 row by row: index z * resolution + x. Edit in place, then call <see cref="HeightsChanged"/>.</summary>
    public float[] Heights => _heights;

    public void HeightsChanged() => ShapeChanged();

    /// <summary>Stored height 0..1 at a sample.</summary>
    public float GetHeight(int x, int z) => _heights[Math.Clamp(z, 0, _resolution - 1) * _resolution + Math.Clamp(x, 0, _resolution - 1)];

    public void SetHeight(int x, int z, float normalized)
    {
        if ((uint)x >= (uint)_resolution || (uint)z >= (uint)_resolution)
            throw new ArgumentOutOfRangeException(nameof(x), $"TerrainData '{Name}': sample ({x}, {z}) is outside the {_resolution} x {_resolution} height map.");
        _heights[z * _resolution + x] = float.IsFinite(normalized) ? Math.Clamp(normalized, 0f, 1f) : 0f;
        ShapeChanged();
    }

    /// <summary>Sets a block of heights given as [z, x], starting at sample (x0, z0).</summary>
    public void SetHeights(int x0, int z0, float[,] heights)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (x0 < 0 || z0 < 0 || x0 + cols > _resolution || z0 + rows > _resolution)
            throw new ArgumentOutOfRangeException(nameof(heights), $"TerrainData '{Name}': a {cols} x {rows} block at ({x0}, {z0}) does not fit the {_resolution} x {_resolution} height map.");
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                float h = heights[z, x];
                _heights[(z0 + z) * _resolution + x0 + x] = float.IsFinite(h) ? Math.Clamp(h, 0f, 1f) : 0f;
            }
        ShapeChanged();
    }

    /// <summary>Height in metres above the terrain's base at a point given in its local x, z (metres); clamped to the edges.</summary>
    public float HeightAtLocal(float x, float z) => HeightAtLocal(x, z, out _);

    /// <summary>Height and the face normal of the triangle under a local point, as the collider sees it.</summary>
    public float HeightAtLocal(float x, float z, out Vector3 normal)
    {
        float cx = CellSizeX, cz = CellSizeZ;
        float gx = Math.Clamp(x / cx, 0f, _resolution - 1), gz = Math.Clamp(z / cz, 0f, _resolution - 1);
        int ix = Math.Min((int)gx, _resolution - 2), iz = Math.Min((int)gz, _resolution - 2);
        float fx = gx - ix, fz = gz - iz;
        int i00 = iz * _resolution + ix;
        float sy = _size.Y;
        float h00 = _heights[i00] * sy, h10 = _heights[i00 + 1] * sy, h01 = _heights[i00 + _resolution] * sy, h11 = _heights[i00 + _resolution + 1] * sy;
        // Cells are split along the diagonal from (x, z) to (x+1, z+1).
        if (fz > fx)
        {
            normal = Vector3.Normalize(new Vector3((h01 - h11) / cx, 1f, (h00 - h01) / cz));
            return h00 + fz * (h01 - h00) + fx * (h11 - h01);
        }
        normal = Vector3.Normalize(new Vector3((h00 - h10) / cx, 1f, (h10 - h11) / cz));
        return h00 + fx * (h10 - h00) + fz * (h11 - h10);
    }

    /// <summary>The same height without the normal: the wheels' ground search asks for many.</summary>
    internal float HeightOnlyAtLocal(float x, float z)
    {
        float cx = CellSizeX, cz = CellSizeZ;
        float gx = Math.Clamp(x / cx, 0f, _resolution - 1), gz = Math.Clamp(z / cz, 0f, _resolution - 1);
        int ix = Math.Min((int)gx, _resolution - 2), iz = Math.Min((int)gz, _resolution - 2);
        float fx = gx - ix, fz = gz - iz;
        int i00 = iz * _resolution + ix;
        float h00 = _heights[i00], h10 = _heights[i00 + 1], h01 = _heights[i00 + _resolution], h11 = _heights[i00 + _resolution + 1];
        float h = fz > fx ? h00 + fz * (h01 - h00) + fx * (h11 - h01) : h00 + fx * (h10 - h00) + fz * (h11 - h10);
        return h * _size.Y;
    }

    /// <summary>
    /// The same height (to the bit), and the triangle under the point: its slope along x and z (metres of height per
    /// metre), the local corner of its cell and which half of the cell it is (the one over the diagonal or under it).
    /// </summary>
    internal float FaceAtLocal(float x, float z, out float slopeX, out float slopeZ, out float cellX, out float cellZ, out bool upper)
    {
        float cx = CellSizeX, cz = CellSizeZ;
        float gx = Math.Clamp(x / cx, 0f, _resolution - 1), gz = Math.Clamp(z / cz, 0f, _resolution - 1);
        int ix = Math.Min((int)gx, _resolution - 2), iz = Math.Min((int)gz, _resolution - 2);
        float fx = gx - ix, fz = gz - iz;
        int i00 = iz * _resolution + ix;
        float h00 = _heights[i00], h10 = _heights[i00 + 1], h01 = _heights[i00 + _resolution], h11 = _heights[i00 + _resolution + 1];
        cellX = ix * cx;
        cellZ = iz * cz;
        float sy = _size.Y;
        upper = fz > fx;
        if (upper)
        {
            slopeX = (h11 - h01) * sy / cx;
            slopeZ = (h01 - h00) * sy / cz;
            return (h00 + fz * (h01 - h00) + fx * (h11 - h01)) * sy;
        }
        slopeX = (h10 - h00) * sy / cx;
        slopeZ = (h11 - h10) * sy / cz;
        return (h00 + fx * (h10 - h00) + fz * (h11 - h10)) * sy;
    }

    /// <summary>Height in metres above the base at normalised coordinates u, v (0..1 across x and z).</summary>
    public float GetInterpolatedHeight(float u, float v) => HeightAtLocal(u * _size.X, v * _size.Z);

    /// <summary>Smooth surface normal at normalised coordinates (blended between samples).</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        float x = Math.Clamp(u, 0f, 1f) * _size.X, z = Math.Clamp(v, 0f, 1f) * _size.Z;
        float e = MathF.Min(CellSizeX, CellSizeZ) * 0.5f;
        float hl = HeightAtLocal(x - e, z), hr = HeightAtLocal(x + e, z);
        float hb = HeightAtLocal(x, z - e), hf = HeightAtLocal(x, z + e);
        return Vector3.Normalize(new Vector3(hl - hr, 2f * e, hb - hf));
    }

    /// <summary>Slope in degrees at normalised coordinates.</summary>
    public float GetSteepness(float u, float v) => MathF.Acos(Math.Clamp(GetInterpolatedNormal(u, v).Y, -1f, 1f)) * MathX.Rad2Deg;

    // ---- texture weights ----

    /// <summary>Texture path under assets/ of the fine grain over the layers near the eye (channel k for layer k), or none.</summary>
    public string? DetailTexture { get; set; }

    /// <summary>World size of one repeat of the detail texture.</summary>
    public float DetailTileSize { get; set; } = 1f;

    /// <summary>How far from the eye the detail reaches before it has faded out.</summary>
    public float DetailDistance { get; set; } = 30f;

    public TerrainLayer[] Layers
    {
        get => _layers;
        set
        {
            var layers = value is { Length: > 0 } ? value : new[] { new TerrainLayer() };
            if (layers.Length != _layers.Length) _alpha = NewAlpha(_alphaResolution, layers.Length);
            _layers = layers;
            WeightsChanged();
        }
    }

    public int AlphamapLayers => _layers.Length;

    /// <summary>Weight-map cells per side; changing it resets the weights to all of layer 0.</summary>
    public int AlphamapResolution
    {
        get => _alphaResolution;
        set
        {
            if (value < 1 || value > 8192) throw new ArgumentOutOfRangeException(nameof(value), $"TerrainData '{Name}': alphamap resolution {value} must be 1..8192.");
            _alphaResolution = value;
            _alpha = NewAlpha(value, _layers.Length);
            WeightsChanged();
        }
    }

    /// <summary>Goes up with every change of the texture weights, so readers may cache what they found per cell.</summary>
    public int AlphamapVersion { get; private set; }

    public int AlphamapWidth => _alphaResolution;
    public int AlphamapHeight => _alphaResolution;

    /// <summary>Weights of a block of cells as [z, x, layer], starting at cell (x, z).</summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        var result = new float[height, width, _layers.Length];
        GetAlphamaps(x, z, width, height, result);
        return result;
    }

    /// <summary>Like <see cref="GetAlphamaps(int,int,int,int)"/> into an array of at least [height, width, layers].</summary>
    public void GetAlphamaps(int x, int z, int width, int height, float[,,] result)
    {
        CheckBlock(x, z, width, height);
        int layers = _layers.Length;
        if (result.GetLength(0) < height || result.GetLength(1) < width || result.GetLength(2) < layers)
            throw new ArgumentException($"TerrainData '{Name}': the result array is smaller than {height} x {width} x {layers}.", nameof(result));
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                int b = ((z + j) * _alphaResolution + x + i) * layers;
                for (int l = 0; l < layers; l++) result[j, i, l] = _alpha[b + l];
            }
    }

    /// <summary>Weight of one layer at one cell (no copy).</summary>
    public float GetAlphamapWeight(int x, int z, int layer)
    {
        CheckBlock(x, z, 1, 1);
        if ((uint)layer >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), $"TerrainData '{Name}': layer {layer} does not exist ({_layers.Length} layers).");
        return _alpha[(z * _alphaResolution + x) * _layers.Length + layer];
    }

    /// <summary>Sets a block of weights given as [z, x, layer], starting at cell (x, z).</summary>
    public void SetAlphamaps(int x, int z, float[,,] weights)
    {
        int height = weights.GetLength(0), width = weights.GetLength(1), layers = weights.GetLength(2);
        CheckBlock(x, z, width, height);
        if (layers != _layers.Length) throw new ArgumentException($"TerrainData '{Name}': weights have {layers} layers, the terrain has {_layers.Length}.", nameof(weights));
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                int b = ((z + j) * _alphaResolution + x + i) * layers;
                for (int l = 0; l < layers; l++) _alpha[b + l] = weights[j, i, l];
            }
        WeightsChanged();
    }

    void CheckBlock(int x, int z, int width, int height)
    {
        if (x < 0 || z < 0 || width < 0 || height < 0 || x + width > _alphaResolution || z + height > _alphaResolution)
            throw new ArgumentOutOfRangeException(nameof(x), $"TerrainData '{Name}': block ({x}, {z}) size {width} x {height} is outside the {_alphaResolution} x {_alphaResolution} weight map.");
    }

    static float[] NewAlpha(int res, int layers)
    {
        var a = new float[res * res * layers];
        for (int i = 0; i < res * res; i++) a[i * layers] = 1f;
        return a;
    }

    public override string ToString() => $"TerrainData '{Name}' ({_resolution} heights, {_alphaResolution} weights, {_layers.Length} layers)";
}

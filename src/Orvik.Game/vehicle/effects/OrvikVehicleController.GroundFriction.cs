// Wheel friction and the ground vocabulary: the curve shapes written once at set-up, the grip chosen every physics
// step from the ground under each wheel, the rule that tells whether a ground entry matches a surface (shared with
// torque, dust and ground sounds) and the dominant terrain texture under a point.
using System.Globalization;
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    public enum GroundDetectionMode { Tag = 0, PhysicMaterial = 1, TerrainTextureIndices = 2, All = 3 }

    public GroundDetectionMode _groundDetection = GroundDetectionMode.All;
    public Terrain? activeTerrain_optional;

    // Scratch of the last terrain query, whoever asked.
    internal TerrainData? terrainData;
    internal float[]? terrainCompositionArray;
    internal float[,,]? alphaMaps;
    internal float[]? terrainCompositionMix;

    /// <summary>Writes both friction curves of one wheel: its own shapes or the shared ones, with the standard stiffness.</summary>
    public void SetWheelColliderFrictionOnStart(WheelCollider collider, bool useCustomFriction,
        float extSlipFW, float extValFW, float asySlipFW, float asyValueFW,
        float extSlipSL, float extValSL, float asySlipSL, float asyValueSL)
    {
        if (!_wheels.setFrictionByCode || collider is null) return;
        var fw = _wheels.defaultFriction.ForwardFriction;
        var sw = _wheels.defaultFriction.SidewaysFriction;
        collider.ForwardFriction = useCustomFriction
            ? new WheelFrictionCurve(extSlipFW, extValFW, asySlipFW, asyValueFW, _groundFriction.standardForwardFriction)
            : new WheelFrictionCurve(fw.ExtremumSlip, fw.ExtremumValue, fw.AsymptoteSlip, fw.AsymptoteValue, _groundFriction.standardForwardFriction);
        collider.SidewaysFriction = useCustomFriction
            ? new WheelFrictionCurve(extSlipSL, extValSL, asySlipSL, asyValueSL, _groundFriction.standardSideFriction)
            : new WheelFrictionCurve(sw.ExtremumSlip, sw.ExtremumValue, sw.AsymptoteSlip, sw.AsymptoteValue, _groundFriction.standardSideFriction);
    }

    /// <summary>
    /// Replaces grip values a wheel cannot take (below 0 or not a number) once, at set-up: the wheel would refuse
    /// them, and the physics step would try again on every wheel in every step.
    /// </summary>
    void CheckGroundFrictionValues()
    {
        var gf = _groundFriction;
        gf.standardForwardFriction = UsableStiffness(gf.standardForwardFriction, 1.5f, "_groundFriction.standardForwardFriction");
        gf.standardSideFriction = UsableStiffness(gf.standardSideFriction, 0.8f, "_groundFriction.standardSideFriction");
        gf.grounds ??= Array.Empty<GroundFrictionSubClass>();
        for (int i = 0; i < gf.grounds.Length; i++)
        {
            if (gf.grounds[i] is not { } g) continue;
            g.forwardFriction = UsableStiffness(g.forwardFriction, gf.standardForwardFriction, "_groundFriction.grounds[" + i + "].forwardFriction");
            g.sidewaysFriction = UsableStiffness(g.sidewaysFriction, gf.standardSideFriction, "_groundFriction.grounds[" + i + "].sidewaysFriction");
        }
    }

    float UsableStiffness(float value, float fallback, string field)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning("The vehicle " + GameObject.Name + " has '" + field + "' = " + value.ToString(CultureInfo.InvariantCulture)
            + "; a friction stiffness must be a number of 0 or more. " + fallback.ToString(CultureInfo.InvariantCulture) + " is used instead.");
        return fallback;
    }

    /// <summary>Chooses this step's grip of one wheel from the first ground entry that matches the surface under it.</summary>
    public void SetWheelCollidersFrictionFixedUpdate(WheelCollider collider)
    {
        if (!collider.GetGroundHit(out tempWheelHit)) return;

        float forward = _groundFriction.standardForwardFriction;
        float sideways = _groundFriction.standardSideFriction;
        var grounds = _groundFriction.grounds;
        int dominant = DominantNotRead;
        for (int i = 0; i < grounds.Length; i++)
        {
            var g = grounds[i];
            if (g is null || !GroundMatches(in tempWheelHit, g.groundTag, g.physicMaterial, g.terrainTextureIndices, ref dominant)) continue;
            forward = g.forwardFriction;
            sideways = g.sidewaysFriction;
            break;
        }

        var fw = collider.ForwardFriction;
        var sw = collider.SidewaysFriction;
        if (fw.Stiffness == forward && sw.Stiffness == sideways) return;
        collider.ForwardFriction = fw with { Stiffness = forward };
        collider.SidewaysFriction = sw with { Stiffness = sideways };
    }

    /// <summary>Whether a ground entry (tag, surface material, terrain layers) stands for the surface of this hit.</summary>
    internal bool GroundMatches(in WheelHit hit, string? groundTag, PhysicsMaterial? physicMaterial, List<int>? terrainTextureIndices)
    {
        int dominant = DominantNotRead;
        return GroundMatches(in hit, groundTag, physicMaterial, terrainTextureIndices, ref dominant);
    }

    /// <summary>A dominant layer not looked up yet for the hit at hand.</summary>
    internal const int DominantNotRead = int.MinValue;

    /// <summary>
    /// The same, for one hit tried against entry after entry: the dominant terrain layer under it is looked up once
    /// (on the first entry that asks) and kept in <paramref name="dominant"/> for the rest. Start it at DominantNotRead.
    /// </summary>
    internal bool GroundMatches(in WheelHit hit, string? groundTag, PhysicsMaterial? physicMaterial, List<int>? terrainTextureIndices, ref int dominant)
    {
        switch (_groundDetection)
        {
            case GroundDetectionMode.Tag: return TagMatches(in hit, groundTag);
            case GroundDetectionMode.PhysicMaterial: return MaterialMatches(in hit, physicMaterial);
            case GroundDetectionMode.TerrainTextureIndices: return TerrainMatches(in hit, terrainTextureIndices, ref dominant);
            case GroundDetectionMode.All:
                return TagMatches(in hit, groundTag) || MaterialMatches(in hit, physicMaterial) || TerrainMatches(in hit, terrainTextureIndices, ref dominant);
            default: return false;
        }
    }

    static bool TagMatches(in WheelHit hit, string? groundTag)
        => !string.IsNullOrEmpty(groundTag) && hit.Collider is { } c && c.GameObject.CompareTag(groundTag);

    static bool MaterialMatches(in WheelHit hit, PhysicsMaterial? material)
        => material is not null && hit.Collider is { } c && ReferenceEquals(c.SharedMaterial, material);

    bool TerrainMatches(in WheelHit hit, List<int>? indices, ref int dominant)
    {
        if (activeTerrain_optional is null || indices is null || indices.Count == 0) return false;
        if (hit.Collider is not { } c || c.GameObject != activeTerrain_optional.GameObject) return false;
        // A second look at the same point finds the same layer and leaves the scratch as the first left it.
        if (dominant == DominantNotRead) dominant = GetDominantTerrainTextureInWorldPosition(hit.Point);
        if (dominant == -1) return false;
        for (int i = 0; i < indices.Count; i++)
            if (indices[i] == dominant) return true;
        return false;
    }

    // The last cells the dominant layer was looked up in, one or two per wheel: wheels, their sounds, their dust and
    // their marks ask for the same cells many times per step (once per ground entry, wheel after wheel), and a
    // wheel stays in a cell for many steps. Each keeps the weights it read, so the scratch reads as that query left it.
    const int DominantCells = 8;
    struct DominantCell
    {
        public int X, Z, Index;
        public float[] Weights;
    }
    readonly DominantCell[] _dominantCells = new DominantCell[DominantCells];
    int _dominantCount, _dominantNext;
    int _scratchSlot = -1;    // the kept cell whose weights the scratch holds now
    TerrainData? _dominantData;
    int _dominantVersion;
    Vector3 _dominantOrigin;

    /// <summary>The strongest texture layer of the active terrain under a world point, or -1 when there is none.</summary>
    public int GetDominantTerrainTextureInWorldPosition(Vector3 worldPosition)
    {
        var terrain = activeTerrain_optional ?? Terrain.ActiveTerrain(Scene);
        if (terrain?.TerrainData is { } cached && ReferenceEquals(cached, _dominantData) && cached.AlphamapVersion == _dominantVersion
            && terrain.Transform.Position == _dominantOrigin
            && CellOf(worldPosition, _dominantOrigin, cached, out int cx, out int cz))
        {
            // The cell the scratch holds first: the same wheel asks several times running.
            if (_scratchSlot >= 0 && _dominantCells[_scratchSlot].X == cx && _dominantCells[_scratchSlot].Z == cz)
            {
                terrainData = cached;
                terrainCompositionArray = terrainCompositionMix;
                return _dominantCells[_scratchSlot].Index;
            }
            for (int i = 0; i < _dominantCount; i++)
            {
                ref var cell = ref _dominantCells[i];
                if (cell.X != cx || cell.Z != cz) continue;
                // A cell seen before: the weights are the ones read then.
                terrainData = cached;
                if (terrainCompositionMix is null || terrainCompositionMix.Length != cell.Weights.Length) break;
                cell.Weights.AsSpan().CopyTo(terrainCompositionMix);
                terrainCompositionArray = terrainCompositionMix;
                _scratchSlot = i;
                return cell.Index;
            }
        }

        terrainCompositionArray = Composition(worldPosition, terrain, out int x, out int z);
        _scratchSlot = -1;
        if (terrainCompositionArray is null)
        {
            _dominantData = null;
            return -1;
        }
        float max = 0f;
        int index = 0;
        for (int i = 0; i < terrainCompositionArray.Length; i++)
        {
            if (terrainCompositionArray[i] > max)
            {
                max = terrainCompositionArray[i];
                index = i;
            }
        }
        if (!ReferenceEquals(_dominantData, terrainData) || _dominantVersion != terrainData!.AlphamapVersion || _dominantOrigin != terrain!.Transform.Position)
        {
            // Another map, new weights or a moved terrain: what was kept no longer holds.
            _dominantData = terrainData;
            _dominantVersion = terrainData!.AlphamapVersion;
            _dominantOrigin = terrain!.Transform.Position;
            _dominantCount = 0;
            _dominantNext = 0;
        }
        int slot = -1;
        for (int i = 0; i < _dominantCount; i++)
            if (_dominantCells[i].X == x && _dominantCells[i].Z == z) { slot = i; break; }
        if (slot < 0)
        {
            slot = _dominantCount < DominantCells ? _dominantCount++ : _dominantNext;
            _dominantNext = (slot + 1) % DominantCells;
        }
        ref var kept = ref _dominantCells[slot];
        kept.X = x;
        kept.Z = z;
        kept.Index = index;
        int layers = terrainCompositionArray.Length;
        // Every kept cell's weights are made at the first look-up, so a wheel reaching a new cell mid-drive makes none.
        if (kept.Weights is null || kept.Weights.Length != layers)
            for (int i = 0; i < DominantCells; i++)
                if (_dominantCells[i].Weights is not { } w || w.Length != layers) _dominantCells[i].Weights = new float[layers];
        terrainCompositionArray.AsSpan().CopyTo(kept.Weights);
        _scratchSlot = slot;
        return index;
    }

    /// <summary>The weight of each texture layer of a terrain (the scene's active one when none is given) under a world point.</summary>
    public float[]? TerrainComposition(Vector3 worldPosition, Terrain? myTerrain)
    {
        // The scratch it fills is the one the kept cells hand back.
        _scratchSlot = -1;
        return Composition(worldPosition, myTerrain, out _, out _);
    }

    float[]? Composition(Vector3 worldPosition, Terrain? myTerrain, out int x, out int z)
    {
        x = z = -1;
        myTerrain ??= Terrain.ActiveTerrain(Scene);
        if (myTerrain?.TerrainData is not { } data) return null;
        terrainData = data;
        if (!CellOf(worldPosition, myTerrain.Transform.Position, data, out x, out z)) return null;

        int layers = data.AlphamapLayers;
        // Reuse the scratch arrays: this runs for every wheel in every physics step.
        if (alphaMaps is null || alphaMaps.GetLength(2) != layers) alphaMaps = new float[1, 1, layers];
        if (terrainCompositionMix is null || terrainCompositionMix.Length != layers) terrainCompositionMix = new float[layers];
        data.GetAlphamaps(x, z, 1, 1, alphaMaps);
        for (int i = 0; i < layers; i++) terrainCompositionMix[i] = alphaMaps[0, 0, i];
        return terrainCompositionMix;
    }

    /// <summary>The weight-map cell under a world point, for a terrain placed at p; false off the map.</summary>
    static bool CellOf(Vector3 worldPosition, Vector3 p, TerrainData data, out int x, out int z)
    {
        x = z = -1;
        Vector3 size = data.Size;
        int w = data.AlphamapWidth, h = data.AlphamapHeight;
        if (size.X == 0f || size.Z == 0f) return false;
        float fx = (worldPosition.X - p.X) / size.X * w;
        float fz = (worldPosition.Z - p.Z) / size.Z * h;
        // A NaN would convert to cell 0 and read the corner's weights for a point that is nowhere.
        if (float.IsNaN(fx) || float.IsNaN(fz)) return false;
        x = (int)fx;
        z = (int)fz;
        return !(x >= w || z >= h || x < 0 || z < 0);
    }

    // ---- records ----

    public sealed class GroundFrictionClass
    {
        public float standardForwardFriction = 1.5f;
        public float standardSideFriction = 0.8f;
        public GroundFrictionSubClass[] grounds = Array.Empty<GroundFrictionSubClass>();
    }

    public sealed class GroundFrictionSubClass
    {
        public string? name;
        public string? groundTag;
        public PhysicsMaterial? physicMaterial;
        public List<int> terrainTextureIndices = new();
        public float forwardFriction = 1f;
        public float sidewaysFriction = 1f;
        public float torqueInThisGround = 1f;
    }

    public sealed class WheelFrictionClass
    {
        public FrictionFWClass ForwardFriction = new();
        public FrictionSWClass SidewaysFriction = new();
    }

    public sealed class FrictionFWClass
    {
        public float ExtremumSlip = 1f;
        public float ExtremumValue = 1.5f;
        public float AsymptoteSlip = 1.5f;
        public float AsymptoteValue = 1f;
    }

    public sealed class FrictionSWClass
    {
        public float ExtremumSlip = 0.2f;
        public float ExtremumValue = 1f;
        public float AsymptoteSlip = 0.5f;
        public float AsymptoteValue = 0.75f;
    }
}

// The renderer's terrain: the models of the frame's terrains (from the physics terrain on the same object, else
// from the terrain file, both kept until they change) and the terrain pass, chunk by visible chunk.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    const int DetailUnit = 12; // past raylib's twelve material maps
    readonly Dictionary<string, TerrainModel?> _terrainCache = new();
    /// <summary>
    /// Keyed by the data object itself and held weakly, so an entry does not keep discarded terrain
    /// data alive.
    /// </summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Orvik.Platform.Physics.TerrainData, DataModel> _dataModels = new();
    /// <summary>
    /// Cleared and refilled by each CollectTerrains call, which returns this same list; a caller
    /// must not hold it across calls.
    /// </summary>
    readonly List<TerrainModel> _terrains = new();
    readonly Vector3[] _layerFar = new Vector3[4];

    sealed class DataModel
    {
        public TerrainModel? Model;
        public int Version;
        /// <summary>
        /// Tells an entry just created from one built at version 0, and lets a failed build count
        /// as done although its Model is null.
        /// </summary>
        public bool Built;
    }

    List<TerrainModel> CollectTerrains(Scene scene, RenderWorld world)
    {
        _terrains.Clear();
        var list = world.Terrains;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            // The physics terrain on the same object wins over the file: one ground for the eye and the wheels.
            var data = tr.GetComponent<Orvik.Platform.Physics.Terrain>()?.TerrainData;
            TerrainModel? model = data is not null ? ModelOf(scene, tr, data) : FileModelOf(scene, tr);
            if (model is null) continue;
            // The model is cached beyond the frame, so what belongs to the renderer is copied in
            // on every call; moving the object or changing its gloss needs no rebuild.
            model.Transform = tr.Transform;
            model.CastShadows = tr.CastShadows;
            var gloss = tr.LayerGlossiness;
            // Layers without a value get 0: an array of two leaves layers 2 and 3 without gloss.
            // The model must have at least four layers.
            for (int k = 0; k < 4; k++) model.Layers[k].Glossiness = k < gloss.Length ? gloss[k] : 0f;
            _terrains.Add(model);
        }
        return _terrains;
    }

    TerrainModel? FileModelOf(Scene scene, TerrainRenderer tr)
    {
        if (string.IsNullOrEmpty(tr.TerrainFile)) return null;
        if (!_terrainCache.TryGetValue(tr.TerrainFile, out var model))
        {
            try
            {
                model = TerrainFiles.Load(scene.Runtime.Assets, tr.TerrainFile);
            }
            catch (AssetException e)
            {
                scene.Runtime.Log.Error($"{tr.Transform.Path} (TerrainRenderer): {e.Message}");
                model = null;
            }
            // A failed load is stored as null too, so the file is not tried again and its error is
            // logged once, not every frame.
            _terrainCache[tr.TerrainFile] = model;
        }
        return model;
    }

    TerrainModel? ModelOf(Scene scene, TerrainRenderer tr, Orvik.Platform.Physics.TerrainData data)
    {
        var entry = _dataModels.GetOrCreateValue(data);
        // Only a changed Version leads to a rebuild, so an edit to the data shows up here once
        // that number differs.
        if (entry.Built && entry.Version == data.Version) return entry.Model;
        TerrainModel? model;
        try
        {
            model = TerrainFiles.FromData(scene.Runtime.Assets, data);
        }
        catch (AssetException e)
        {
            scene.Runtime.Log.Error($"{tr.Transform.Path} (TerrainRenderer): {e.Message}");
            model = null;
        }
        // The replaced chunks are released even when the new build failed. The version is then
        // recorded all the same, so a failure is retried only after the data changes again.
        if (entry.Model is not null) Meshes.Release(entry.Model.Chunks);
        entry.Model = model;
        entry.Version = data.Version;
        entry.Built = true;
        return model;
    }

    void DrawTerrains(List<TerrainModel>? terrains)
    {
        if (terrains is not null)
            for (int i = 0; i < terrains.Count; i++) DrawTerrain(terrains[i]);
    }

    void DrawTerrain(TerrainModel t)
    {
        var s = TerrainShader(PassVariant);
        // Slots follow the samplers MakeTerrain maps: 0 for the weights, 1 to 4 for the layers, 5
        // for the second layer's normal map.
        s.SetMapTexture(0, Textures.Get(t.Weights).Id);
        Vector4 tileA = default, tileB = default, gloss = default;
        for (int i = 0; i < 4; i++)
        {
            var layer = t.Layers[i];
            s.SetMapTexture(1 + i, Textures.Get(layer.Texture).Id);
            // The layer's far colour as a uniform, not a sample per pixel at the same spot of its smallest level.
            var far = layer.Texture is { } pic ? Textures.FarColour(pic) : Vector4.One;
            _layerFar[i] = new Vector3(far.X, far.Y, far.Z);
            // The shader gets repeats per unit, not sizes: a tile of 4 becomes 0.25, and a size of
            // 0 is held at 0.01, giving 100 instead of a division by zero.
            var inv = new Vector2(1f / MathF.Max(layer.TileSize.X, 0.01f), 1f / MathF.Max(layer.TileSize.Y, 0.01f));
            // Two layers share each vector: layers 0 and 1 fill tileA's XY and ZW, layers 2 and 3
            // tileB's.
            if (i == 0) { tileA.X = inv.X; tileA.Y = inv.Y; }
            else if (i == 1) { tileA.Z = inv.X; tileA.W = inv.Y; }
            else if (i == 2) { tileB.X = inv.X; tileB.Y = inv.Y; }
            else { tileB.Z = inv.X; tileB.W = inv.Y; }
            gloss = i switch { 0 => gloss with { X = layer.Glossiness }, 1 => gloss with { Y = layer.Glossiness }, 2 => gloss with { Z = layer.Glossiness }, _ => gloss with { W = layer.Glossiness } };
        }
        var normal = t.Layers[1].NormalMap;
        // White only fills the slot; hasNormal1 at 0 tells the shader that there is no normal map.
        s.SetMapTexture(5, normal is not null ? Textures.Get(normal).Id : Textures.White.Id);
        s.Set(s.Loc("hasNormal1"), normal is not null ? 1f : 0f);
        s.Set(s.Loc("tileA"), tileA);
        s.Set(s.Loc("tileB"), tileB);
        s.Set(s.Loc("layerGloss"), gloss);
        s.Set(s.Loc("layerFar"), _layerFar);
        // The grain rides on a texture unit past the material's maps, which every mesh draw rebinds.
        Rlgl.ActiveTextureSlot(DetailUnit);
        Rlgl.EnableTexture(t.Detail is not null ? Textures.Get(t.Detail).Id : Textures.White.Id);
        // Slot 0 is made active again so that later texture binds do not land on the detail unit.
        Rlgl.ActiveTextureSlot(0);
        // X is repeats per unit, Y the detail distance. With a detail picture Y is at least 0.01,
        // so exactly 0 means there is none.
        s.Set(s.Loc("detailParams"), new Vector4(1f / MathF.Max(t.DetailTileSize, 0.01f), t.Detail is not null ? MathF.Max(t.DetailDistance, 0.01f) : 0f, 0f, 0f));
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        var world = t.LocalToWorld;
        var model = RaylibSpace.Model(world);
        for (int c = 0; c < t.Chunks.Count; c++)
        {
            var b = t.ChunkBounds[c];
            var wb = new Bounds(Vector3.Transform(b.Center, world), b.Size);
            // Each chunk is tested alone, so a large terrain costs draws only for the chunks that
            // pass.
            if (!Visible(wb)) continue;
            var gpu = Meshes.Get(t.Chunks[c]);
            for (int p = 0; p < gpu.PieceCount; p++)
            {
                DrawMesh(gpu.Pieces[p], s.Material, model);
            }
        }
        // The mesh draws do not touch this unit, so the detail picture would stay bound after the
        // pass if it were not cleared here.
        Rlgl.ActiveTextureSlot(DetailUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }
}

// Assets loaded on several threads at once: the same objects and pixels as loaded one by one, each asset made once
// however many threads ask for it together, a broken file still named in its own clear error, and the messages of
// loads made ahead of need written when the asset is taken, in the order a one-by-one load writes them. Then the
// list of assets a scene's build will want, read from its file, its base and its templates.
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;
using Orvik.Platform.Tests.Scenes;
using Orvik.Platform.UI;
using StbImageWriteSharp;

namespace Orvik.Platform.Tests;

/// <summary>
/// Checks that loading assets from several threads, or ahead of need, looks the same from outside
/// as loading them one at a time. The tests fill a ScratchAssets folder with generated pictures,
/// broken files and JSON, load from it through an AssetStore or a runtime, and compare objects,
/// pixels and log entries. Where two ways of loading are compared, a separate runtime over the same
/// folder supplies the expected result. SlowCountedAsset pairs a slow loader with a static counter,
/// so an asset made twice shows up as a count. The last test compares the list ScenePreload draws
/// from scene and template files.
/// </summary>
public sealed class SlowCountedAsset(string path) : IAsset
{
    /// <summary>
    /// Static, so it keeps growing for the life of the test process. A test must read it first and
    /// compare against that value, not against zero.
    /// </summary>
    public static int Made;
    public string AssetPath { get; } = path;
}

public class ParallelLoadTests
{
    /// <summary>
    /// A static constructor runs once, before the first test of this class, so the loader is
    /// registered before any test here asks for a SlowCountedAsset.
    /// </summary>
    static ParallelLoadTests() => AssetStore.RegisterLoader((store, path) =>
    {
        Thread.Sleep(30); // long enough for every asking thread to arrive while it is being made
        // Loaders may run on several threads at once. A plain increment could lose a count and so
        // hide the very double load the counter is there to reveal.
        Interlocked.Increment(ref SlowCountedAsset.Made);
        return new SlowCountedAsset(path);
    });

    static void WritePicture(string file, int seed)
    {
        const int w = 16, h = 8;
        var rgba = new byte[w * h * 4];
        // The cast wraps at 256, and the seed shifts the whole pattern so that pictures differ.
        // With seed 1, byte 0 is 31, byte 32 is 224 + 31 = 255 and byte 33 is 262, stored as 6.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + seed * 31);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var f = File.Create(file);
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, f);
    }

    /// <summary>A folder of 24 pictures with two broken ones among them.</summary>
    static ScratchAssets PictureFolder()
    {
        var assets = new ScratchAssets();
        for (int i = 0; i < 24; i++)
        {
            string file = Path.Combine(assets.Root, "pictures", "Many", $"frame_{i:00}.png");
            // The broken file takes the place of the good one, so there is no frame_07.png or
            // frame_15.png. The folder holds 24 files, of which 22 are readable.
            if (i is 7 or 15) File.WriteAllText(file.Replace(".png", "_broken.png"), $"not a picture {i}");
            else WritePicture(file, i);
        }
        return assets;
    }

    [Fact]
    public void A_folder_of_pictures_loaded_side_by_side_is_the_one_loaded_one_by_one()
    {
        using var assets = PictureFolder();
        // One by one, as the folder was read before it went parallel.
        var alone = assets.NewRuntime();
        // Directory.GetFiles promises no order, so the names are sorted ordinally to give the
        // reference run a fixed sequence for both pictures and log entries.
        var names = Directory.GetFiles(Path.Combine(assets.Root, "pictures", "Many")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var expected = new List<Texture2D>();
        // A broken file makes TryLoad return false and leaves its message in the log, so expected
        // ends up with the readable pictures and the log with two entries.
        foreach (var n in names)
            if (alone.Assets.TryLoad<Texture2D>($"pictures/Many/{n}", out var t, alone.Log)) expected.Add(t!);
        var expectedLog = alone.Log.Entries.Select(e => (e.Level, e.Message)).ToList();
        Assert.Equal(2, expectedLog.Count);
        Assert.Contains("pictures/Many/frame_07_broken.png", expectedLog[0].Message);
        Assert.Contains("pictures/Many/frame_15_broken.png", expectedLog[1].Message);

        // A new runtime is used in each round so that the folder is loaded again, and repeating it
        // gives a timing-dependent mistake more chances to appear.
        for (int round = 0; round < 5; round++)
        {
            var runtime = assets.NewRuntime();
            var pictures = Resources.LoadPictures(runtime, "Many");
            Assert.Equal(expected.Select(t => t.AssetPath), pictures.Select(t => t.AssetPath));
            // The two lists come from different runtimes, so pixels are compared by content and
            // not by object identity.
            for (int i = 0; i < expected.Count; i++)
                Assert.True(expected[i].Pixels.SequenceEqual(pictures[i].Pixels), $"pixels of {expected[i].AssetPath} in round {round}");
            Assert.Equal(expectedLog, runtime.Log.Entries.Select(e => (e.Level, e.Message)).ToList());
        }
    }

    [Fact]
    public void Threads_asking_for_one_asset_together_get_one_object_made_once()
    {
        using var assets = new ScratchAssets();
        assets.Write("counted/one.txt", "x");
        assets.Write("paint.json", "{ \"mainTexture\": \"pic.png\" }");
        WritePicture(Path.Combine(assets.Root, "pic.png"), 1);
        var store = new AssetStore(assets.Root);
        // Taken before the threads start, as the counter may already hold loads from elsewhere in
        // the process.
        int before = SlowCountedAsset.Made;
        const int threads = 12;
        var counted = new object[threads];
        var textures = new Texture2D[threads];
        var materials = new Material[threads];
        // Holds the workers back until all 12 have arrived. Without it the early threads could
        // finish before the late ones start, and nothing would be asked for together.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            counted[i] = store.Load<SlowCountedAsset>("counted/one.txt");
            // Half ask for the material first, half for its picture: either way one picture object.
            if (i % 2 == 0) materials[i] = store.Load<Material>("paint.json");
            textures[i] = store.Load<Texture2D>("pic.png");
            if (i % 2 == 1) materials[i] = store.Load<Material>("paint.json");
        })).ToList();
        workers.ForEach(t => t.Start());
        // The arrays are filled by the workers, so they may be read only after every thread has
        // been joined.
        workers.ForEach(t => t.Join());

        Assert.Equal(before + 1, SlowCountedAsset.Made);
        Assert.All(counted, c => Assert.Same(counted[0], c));
        Assert.All(textures, t => Assert.Same(textures[0], t));
        Assert.All(materials, m => Assert.Same(materials[0], m));
        // The material names pic.png in its JSON. This shows that a picture loaded on behalf of a
        // material and one asked for directly are the same object.
        Assert.Same(textures[0], materials[0].MainTexture);
    }

    [Fact]
    public async Task Loads_made_ahead_say_their_problems_when_taken_in_the_order_taken()
    {
        using var assets = new ScratchAssets();
        assets.Write("a.json", "{ \"mainTexture\": \"gone_a.png\" }");
        assets.Write("b.json", "{ \"mainTexture\": \"gone_b.png\" }");
        File.WriteAllText(Path.Combine(assets.Root, "bad.png"), "not a picture");

        var alone = assets.NewRuntime();
        alone.Assets.Load<Material>("b.json");
        alone.Assets.Load<Material>("a.json");
        // Copied out before the bad picture is tried, so the list holds the messages of the two
        // materials and nothing from the failure.
        var oneByOne = alone.Log.Entries.Select(e => e.Message).ToList();
        var badAlone = Assert.Throws<AssetException>(() => alone.Assets.Load<Texture2D>("bad.png"));

        var runtime = assets.NewRuntime();
        // The preload order is a then b, while the loads below go b then a. Messages written in
        // preload order would therefore fail the comparison.
        await runtime.Assets.Preload([(typeof(Material), "a.json"), (typeof(Material), "b.json"), (typeof(Texture2D), "bad.png")]);
        Assert.Empty(runtime.Log.Entries);
        runtime.Assets.Load<Material>("b.json");
        runtime.Assets.Load<Material>("a.json");
        // The second load of a.json must add nothing: the reference list has its message once.
        runtime.Assets.Load<Material>("a.json");
        Assert.Equal(oneByOne, runtime.Log.Entries.Select(e => e.Message).ToList());
        // A failure ahead of need is met again by the load that wants it, with the same message naming the file.
        var bad = Assert.Throws<AssetException>(() => runtime.Assets.Load<Texture2D>("bad.png"));
        Assert.Equal(badAlone.Message, bad.Message);
        Assert.StartsWith("bad.png: ", bad.Message);
        Assert.Contains("is not a picture that can be read", bad.Message);
    }

    [Fact]
    public async Task A_failed_load_is_not_kept_so_a_fixed_file_loads_next_time()
    {
        using var assets = new ScratchAssets();
        var store = new AssetStore(assets.Root);
        // Awaiting a preload of a missing file does not throw. The failure surfaces at the Load
        // below.
        await store.Preload([(typeof(Texture2D), "late.png")]);
        Assert.Throws<AssetException>(() => store.Load<Texture2D>("late.png"));
        WritePicture(Path.Combine(assets.Root, "late.png"), 3);
        Assert.Equal(16, store.Load<Texture2D>("late.png").Width);
    }

    [Fact]
    public void The_assets_a_scene_wants_are_read_from_it_its_base_and_its_templates()
    {
        using var assets = new ScratchAssets();
        assets.Write("scenes/Base.json", """
            { "objects": [ { "name": "Floor", "components": [ { "type": "ModelRenderer", "Model": "models/floor.obj", "Material": "materials/floor.json" } ] } ] }
            """);
        // Covers what must not be listed twice or at all: the same font on two objects, a Text
        // value that merely looks like a path, and a model on an unknown component type.
        assets.Write("scenes/Show.json", """
            // comments are allowed, as in every scene file
            {
              "base": "Base",
              "objects": [
                { "name": "Label", "components": [ { "type": "Text", "Font": "fonts/label.ttf", "Value": "not/an/asset.png" } ],
                  "children": [ { "name": "Radio", "template": "Radio" } ] },
                { "name": "Broken", "components": [ { "type": "NoSuchComponent", "Model": "models/never.obj" } ] },
                { "name": "Again", "components": [ { "type": "Text", "Font": "fonts/label.ttf" } ] }
              ]
            }
            """);
        assets.Write("templates/Radio.json", """
            { "name": "Radio", "components": [ { "type": "AudioSource", "Clip": "sounds/radio.wav" } ] }
            """);

        var found = ScenePreload.AssetsOf(new AssetStore(assets.Root), "Show");

        // Both sides are sorted by path, so the order of the list is left open. Lengths still have
        // to match, so a font listed twice would fail.
        Assert.Equal(
            new (Type, string)[]
            {
                (typeof(Font), "fonts/label.ttf"),
                (typeof(Model), "models/floor.obj"),
                (typeof(Material), "materials/floor.json"),
                (typeof(AudioClip), "sounds/radio.wav"),
            }.OrderBy(x => x.Item2, StringComparer.Ordinal),
            found.OrderBy(x => x.Path, StringComparer.Ordinal));
    }
}

// Scenery layouts: copies placed where the file says with the colliders and lamps of their kind, the lamps lit only
// while the sun is down, and a broken layout named by file and field.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Tests.Scenes;

namespace Orvik.Platform.Tests.Rendering;

/// <summary>
/// Loads scenery layouts from scratch asset folders and checks what they turn into. Stage writes a
/// small model and a layout file and returns a runtime that reads from them. The main test builds a
/// scene from the layout, probes its colliders with rays and then moves the sun to see the lamps
/// and the glowing part switch over. The other test loads broken layouts and checks that the error
/// names the file and the exact field.
/// </summary>
public class SceneryTests
{
    /// <summary>
    /// A thin three-sided post, 2 m high and 0.2 m wide at its foot, plus one triangle at its top
    /// as a separate object, so that "Glow" can be picked out as a part of its own.
    /// </summary>
    const string Post = """
        o Post
        v -0.1 0 -0.1 0.5 0.4 0.3
        v 0.1 0 -0.1 0.5 0.4 0.3
        v 0 2 0 0.5 0.4 0.3
        v 0 0 0.1 0.5 0.4 0.3
        f 1 3 2
        f 2 3 4
        f 4 3 1
        f 1 2 4
        o Glow
        v 0 2 0
        v 0.1 2 0
        v 0 2 0.1
        f 5 6 7
        """;

    /// <summary>
    /// Nothing is loaded here, so a test can catch the error of a broken layout itself. The caller
    /// must dispose the returned assets.
    /// </summary>
    static (ScratchAssets Assets, Runtime Runtime) Stage(string layout)
    {
        var assets = new ScratchAssets();
        assets.Write("models/post.obj", Post);
        assets.Write("scenery/test.json", layout);
        return (assets, assets.NewRuntime());
    }

    /// <summary>
    /// An instance gives its kind, then x, y and z, and its scale as the last entry. A lamp and a
    /// bush are mixed to show that instances are gathered under their kind, and the second lamp has
    /// scale 2.
    /// </summary>
    const string Good = """
        {"kinds": [
           {"name": "Lamp", "model": "models/post.obj", "collider": {"center": [0, 1, 0], "size": [0.2, 2, 0.2]},
            "lamp": {"position": [0, 2, 0], "range": 10, "spotAngle": 100, "intensity": 2}, "glowPart": "Glow"},
           {"name": "Bush", "model": "models/post.obj"}],
         "instances": [["Lamp", 10, 0, 0, 90, 1], ["Bush", -5, 0, 3, 0, 0.5], ["Lamp", 10, 0, 20, 0, 2]]}
        """;

    [Fact]
    public void Each_copy_stands_where_the_layout_says_with_its_kinds_collider_and_a_lamp_lit_only_at_night()
    {
        var (assets, runtime) = Stage(Good);
        using var scratch = assets;
        // Both are filled in by the scene source, which runs inside LoadSceneNow, so they must not
        // be read before that call.
        Light sun = null!;
        Scenery scenery = null!;
        runtime.SceneSource = (rt, name) =>
        {
            var s = new Scene(name, rt);
            // A sun pitched 50 degrees down stands high enough to count as day, so the lamps must
            // start off.
            sun = s.CreateObject("Sun", Vector3.Zero, MathX.Euler(50, 0, 0)).AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Intensity = 1.2f;
            scenery = s.CreateObject("Scenery").AddComponent<Scenery>();
            scenery.Layout = rt.Assets.Load<SceneryLayout>("scenery/test.json");
            scenery.Build();
            return s;
        };
        var scene = runtime.LoadSceneNow("Scenery");
        runtime.RunFrames(2);

        var lamp = scenery.Layout!.Kinds[0];
        Assert.Equal(2, lamp.Instances.Count);
        Assert.Equal(new Vector3(10, 0, 20), lamp.Instances[1].Translation);
        // Two lamps have boxes, the bush none; a ray at knee height along z hits the first post, scaled by nothing.
        Assert.Equal(2, scene.FindObjectsOfType<BoxCollider>().Count());
        var physics = PhysicsWorld.Of(scene);
        // The box is 0.2 m deep around z = 0, so its near face is at -0.1, which is 4.9 m from the
        // start. A reach of 12 m stops before the second lamp at z = 20.
        Assert.True(physics.Raycast(new Vector3(10, 0.5f, -5), Vector3.UnitZ, out var hit, 12f));
        Assert.InRange(hit.Distance, 4.85f, 4.95f);
        Assert.False(physics.Raycast(new Vector3(-5, 0.5f, -5), Vector3.UnitZ, out _, 20f), "a bush has no collider");
        // The doubled lamp stands twice as tall: its post is 4 m high and its light reaches twice as far.
        Assert.True(physics.Raycast(new Vector3(10, 3.5f, 15), Vector3.UnitZ, out _, 10f));

        var lights = scene.FindObjectsOfType<Light>().Where(l => l.Type == LightType.Spot).ToList();
        Assert.Equal(2, lights.Count);
        Assert.All(lights, l => Assert.False(l.Enabled));
        Assert.False(scenery.LampsLit);
        // The ranges are 10 * 1 and 10 * 2. They are sorted first so that the order in which the
        // lights are found does not matter.
        Assert.Equal(new[] { 10f, 20f }, lights.Select(l => l.Range).Order());

        // A switched-off sun counts as night, whatever its angle.
        sun.Enabled = false;
        runtime.RunFrames(1);
        Assert.All(lights, l => Assert.True(l.Enabled));
        // The glow material is kept per kind and part, so this one entry is read again below to
        // see it go dark by day.
        var glow = scenery.Materials[(lamp, "Glow")];
        Assert.NotEqual(Color.Black, glow.EmissionColor);

        // A sun near the horizon is night enough too.
        sun.Enabled = true;
        sun.Transform.Rotation = MathX.Euler(5, 0, 0);
        runtime.RunFrames(1);
        Assert.True(scenery.LampsLit);
        sun.Transform.Rotation = MathX.Euler(60, 0, 0);
        runtime.RunFrames(1);
        Assert.False(scenery.LampsLit);
        Assert.Equal(Color.Black, glow.EmissionColor);
    }

    /// <summary>
    /// Each case breaks one rule. Positions count from 0 inside an instance, where entry 0 is the
    /// kind's name: [0][2] is therefore the y of the first instance and [0][5] its scale.
    /// </summary>
    [Theory]
    [InlineData("""{"kinds": [{"name": "Lamp", "model": "models/post.obj"}], "instances": [["Lamp", 0, 0, 0, 0, 1], ["Oak", 1, 0, 0, 0, 1]]}""", "$.instances[1]: no kind named \"Oak\"")]
    [InlineData("""{"kinds": [{"name": "Lamp", "model": "models/post.obj"}], "instances": [["Lamp", 0, "up", 0, 0, 1]]}""", "$.instances[0][2]: expected a number")]
    [InlineData("""{"kinds": [{"name": "Lamp", "model": "models/post.obj"}], "instances": [["Lamp", 0, 0, 0, 0, 0]]}""", "$.instances[0][5]: the scale must be above 0")]
    [InlineData("""{"kinds": [{"name": "Lamp", "model": "models/post.obj", "collider": {"center": [0, 1], "size": [1, 1, 1]}}], "instances": []}""", "$.kinds[0].collider.center: expected [x, y, z]")]
    [InlineData("""{"kinds": [{"name": "Lamp", "model": "models/none.obj"}], "instances": []}""", "$.kinds[0].model: 'models/none.obj'")]
    [InlineData("""{"kinds": [{"name": "A", "model": "models/post.obj"}, {"name": "A", "model": "models/post.obj"}], "instances": []}""", "$.kinds[1].name: \"A\" is named twice")]
    [InlineData("""{"instances": []}""", "$.kinds: expected an array")]
    public void A_broken_layout_is_named_by_file_and_field(string text, string says)
    {
        var (assets, runtime) = Stage(text);
        using var scratch = assets;
        var e = Assert.ThrowsAny<Exception>(() => runtime.Assets.Load<SceneryLayout>("scenery/test.json"));
        // The load may throw an AssetException or wrap the cause in another exception, so the
        // inner message is used when the outer type is a different one.
        var message = e is AssetException ? e.Message : e.InnerException?.Message ?? e.Message;
        Assert.Contains("scenery/test.json", e.Message + message);
        Assert.Contains(says, e.Message + " | " + message);
    }
}

// Changing scenes through the runtime: loading another, reloading, and a broken file leaving the running scene alone.
using System.Numerics;
using Orvik.Platform.Scenes;

namespace Orvik.Platform.Tests.Scenes;

/// <summary>
/// Drives scene changes through the runtime and checks which scene is active, what became of the
/// old one and what reached the log. LoadSceneNow switches at once, while LoadScene and ReloadScene
/// only ask for a change that happens at the end of the next frame, so those tests run a frame
/// before looking. Broken scenes and templates must fail as a whole: the running scene keeps its
/// objects and goes on counting frames. FixtureMover's frame counter and FixtureProbe's log entry
/// are the evidence.
/// </summary>
public class SceneChangeTests
{
    /// <summary>
    /// The first object is valid and would log a line when created; the mistake comes only in the
    /// second. Any probe entry in the log would mean that objects came to life before the whole
    /// file had been read.
    /// </summary>
    const string Broken = """
        { "objects": [
            { "name": "Early", "components": [ { "type": "FixtureProbe", "note": "early" } ] },
            { "name": "Late", "components": [ { "type": "FixtureVehicle", "vehicleMass": "heavy" } ] } ] }
        """;

    [Fact]
    public void ABrokenSceneLeavesThePreviousSceneRunning()
    {
        using var assets = new ScratchAssets();
        assets.Write("scenes/Broken.json", Broken);
        var runtime = assets.NewRuntime();
        var first = runtime.LoadSceneNow("Fixture");
        runtime.RunFrames(10);

        var e = Assert.Throws<SceneFileException>(() => runtime.LoadSceneNow("Broken"));
        Assert.Equal("assets/scenes/Broken.json: $.objects[1].components[0].vehicleMass: expected an integer, got \"heavy\" (line 3)", e.Message);

        // Deferred loads report the same message in the log.
        runtime.LoadScene("Broken");
        // These 10 frames also cover the failed deferred load. With the 10 run earlier the mover
        // reaches 20, so the failure cost the old scene no update.
        runtime.RunFrames(10);
        Assert.True(runtime.Log.Contains(LogLevel.Error, e.Message));

        Assert.Same(first, runtime.ActiveScene);
        Assert.Equal(20, first.Find("Mover")!.GetComponent<FixtureMover>()!.frames);
        Assert.DoesNotContain(runtime.Log.Entries, x => x.Message.StartsWith("probe created", StringComparison.Ordinal));
    }

    [Fact]
    public void ReloadGivesAFreshSceneInItsOriginalState()
    {
        var runtime = SceneFixtures.NewRuntime();
        var first = runtime.LoadSceneNow("Fixture");
        // Kept from the old scene, so that its destruction can be checked after the reload.
        var oldMover = first.Find("Mover")!;
        runtime.RunFrames(120);
        Assert.NotEqual(new Vector3(0, 1, 0), oldMover.Transform.Position);

        runtime.ReloadScene();
        runtime.RunFrame(1f / 60f); // the reload happens at the end of this frame

        var second = runtime.ActiveScene;
        Assert.NotSame(first, second);
        Assert.Equal("Fixture", runtime.ActiveSceneName);
        Assert.True(oldMover.IsDestroyed);
        var mover = second.Find("Mover")!.GetComponent<FixtureMover>()!;
        Assert.Equal(new Vector3(0, 1, 0), mover.Transform.Position);
        // The new scene arrives after that frame's updates, so its mover has not been updated yet.
        // The next 60 frames then give exactly 60.
        Assert.Equal(0, mover.frames);
        runtime.RunFrames(60);
        Assert.Equal(60, mover.frames);
    }

    [Fact]
    public void LoadSceneSwitchesToAnotherSceneAtTheEndOfTheFrame()
    {
        var runtime = SceneFixtures.NewRuntime();
        var first = runtime.LoadSceneNow("Fixture");
        runtime.LoadScene("Garage");
        // The request alone changes nothing; the old scene stays active until the frame has run.
        Assert.Same(first, runtime.ActiveScene);
        runtime.RunFrame(1f / 60f);
        Assert.Equal("Garage", runtime.ActiveSceneName);
        Assert.True(first.IsUnloaded);
        Assert.NotNull(runtime.ActiveScene.Find("Sedan"));
        Assert.EndsWith(Path.Combine("scenes", "Garage.json"), runtime.ActiveScene.SourcePath);
    }

    [Fact]
    public void ABrokenTemplateLeavesTheRunningSceneAsItWas()
    {
        using var assets = new ScratchAssets();
        // The root object with its probe is valid, and the mistake sits in a child that takes
        // another template and overrides a field. The message must therefore lead through
        // children[0] to that field.
        assets.Write("templates/BadCar.json", """
            { "name": "BadCar", "components": [ { "type": "FixtureProbe", "note": "bad" } ],
              "children": [ { "name": "Wheel", "template": "Wheel", "components": [ { "type": "FixtureWheel", "radius": "big" } ] } ] }
            """);
        var runtime = assets.NewRuntime();
        var scene = runtime.LoadSceneNow("Fixture");
        int before = scene.AllObjects().Count();

        var e = Assert.Throws<SceneFileException>(() => SceneFiles.LoadTemplate(scene, "BadCar", scene.Find("Ground")));
        Assert.Equal("assets/templates/BadCar.json: $.children[0].components[0].radius: expected a number, got \"big\" (line 2)", e.Message);
        // Neither the count of objects nor Ground, the intended parent, may show a half-built car.
        Assert.Equal(before, scene.AllObjects().Count());
        Assert.Empty(scene.Find("Ground")!.Transform.Children);
        // A few frames give any creation that was put off a chance to show up in the log.
        runtime.RunFrames(5);
        Assert.False(runtime.Log.Contains(LogLevel.Information, "probe created: BadCar bad"));
    }
}

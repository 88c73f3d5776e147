// Scene files that are right: what they build, how templates and overrides combine, and that the result runs.
using System.Numerics;
using Orvik.Platform.Scenes;

namespace Orvik.Platform.Tests.Scenes;

/// <summary>
/// Loads valid scene files and checks the objects they build: setting values, references,
/// overrides, prefabs and the order in which components wake. Tests of built data call
/// SceneFiles.Load, while those that run frames or read the creation log go through the runtime's
/// LoadSceneNow. Most use the Garage or Fixture scene of the fixtures folder; where a test needs
/// other files it writes them into a ScratchAssets copy. In Garage, Sedan and Truck are copies of
/// one template, so Truck mostly shows the template's values and Sedan what the scene changed.
/// </summary>
public class SceneFileLoadTests
{
    /// <summary>
    /// Compares by distance, for vectors that went through rotation or summing and so carry
    /// rounding. Values copied straight from a file are compared with Assert.Equal instead.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// An end-to-end run: load by name, step the frames, then read the counters that the component
    /// kept.
    /// </summary>
    [Fact]
    public void FixtureSceneRunsHeadlessForThreeHundredFrames()
    {
        var runtime = SceneFixtures.NewRuntime();
        var scene = runtime.LoadSceneNow("Fixture");
        Assert.Equal("Fixture", runtime.ActiveSceneName);

        // 300 frames of 1/60 s make 5 s of game time, the base of the numbers checked below.
        runtime.RunFrames(300, 1f / 60f);

        var mover = scene.Find("Mover")!.GetComponent<FixtureMover>()!;
        // One count for each frame, against a single start, although the object lives through the
        // whole run.
        Assert.Equal(300, mover.frames);
        Assert.Equal(1, mover.starts);
        Assert.Equal(250, mover.steps); // 5 s of 0.02 s steps
        // A speed of 1.5 along x for 5 s gives 7.5. The tolerance is ten times the default because
        // the position is reached in many small additions, each with its own rounding.
        Near(new Vector3(1.5f * 5f, 1f, 0f), mover.Transform.Position, 1e-3f);
        // Found by its tag, which shows that the file's "tag" arrived; the next two lines do the
        // same for layer and scale.
        var ground = scene.FindWithTag("Finish")!;
        Assert.Equal(GameObject.IgnoreRaycastLayer, ground.Layer);
        Assert.Equal(new Vector3(10), ground.Transform.LocalScale);
        // A run can reach the right numbers and still log faults, so the log is checked as well.
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Reads Truck, covering the kinds of setting a file can hold: numbers, strings, enums, flags,
    /// vectors, colours, nested records, arrays, curves and assets.
    /// </summary>
    [Fact]
    public void SettingsOfEveryKindAreAppliedOverConstructorDefaults()
    {
        var scene = SceneFiles.Load(SceneFixtures.NewRuntime(), "Garage");
        var truck = scene.Find("Truck")!.GetComponent<FixtureVehicle>()!;

        Assert.Equal(1000, truck.vehicleMass); // not in any file: the constructor's value
        Assert.Equal("car", truck.label);
        Assert.Equal(FixtureVehicle.DriveMode.Rear, truck.mode);
        // A flags enum: both names are set together, so the value is their bitwise or.
        Assert.Equal(FixtureVehicle.Extras.Horn | FixtureVehicle.Extras.Nitro, truck.extras);
        Assert.Equal(new Vector3(0, -0.5f, 0.1f), truck.centerOfMass);
        Assert.Equal(new Vector2(2, 4), truck.size);
        // The setting is a Quaternion. Turning it back into degrees makes it readable but rounds,
        // hence Near.
        Near(new Vector3(0, 0, 10), MathX.ToEuler(truck.tilt));
        // Colour bytes are divided by 255: a byte of 128 gives about 0.502, not 0.5.
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 1), truck.tint);
        Assert.Equal((0.1f, 0.2f, 0.3f, 1f), (truck.paint.R, truck.paint.G, truck.paint.B, truck.paint.A));
        Assert.Null(truck.optionalLimit);

        // A nested record keeps the defaults of fields the file leaves out.
        Assert.Equal(6, truck._engine.cylinders);
        // These values and the cylinders above are read from one _engine object, so a record that
        // was replaced instead of merged would lose some of them.
        Assert.Equal(800f, truck._engine.idleRpm);
        Assert.Equal(7000f, truck._engine.maxRpm);
        Assert.Equal(3, truck._engine.torque.Length);
        // Evaluated at 3000 and compared to three decimals, as a curve value is computed from its
        // keys.
        Assert.Equal(250f, truck._engine.torque.Evaluate(3000), 3);
        // The tangent is stored with the key, so the longer key form with tangents can be checked
        // here.
        Assert.Equal(0.05f, truck._engine.torque[1].OutTangent);
        // Array elements start from fresh defaults.
        Assert.Equal([(3.2f, "gear"), (1.9f, "second")], truck._engine.gears.Select(g => (g.ratio, g.name)));
        // A plain array of numbers takes the length of the list in the file.
        Assert.Equal([3.2f, 1.9f, 1.3f], truck.ratios);
        // A struct setting merges too: only Value was written.
        Assert.Equal(new Keyframe(1, 2), truck.key);

        // The loader that turns a path into a FixtureText is registered in the static constructor
        // of SceneFixtures, which has run once NewRuntime was called. Trim drops a line end at the
        // end of the text file.
        var manual = Assert.IsType<FixtureText>(truck.manual);
        Assert.Equal("Check the oil.", manual.Text.Trim());
        var sedan = scene.Find("Sedan")!.GetComponent<FixtureVehicle>()!;
        // Both cars name the same file and get the same object, so changing an asset through one
        // component would show in the other.
        Assert.Same(manual, sedan.manual); // assets are shared
    }

    /// <summary>
    /// Compares two copies of one template side by side: references must stay inside their own
    /// copy, and the scene's changes to Sedan must not reach Truck.
    /// </summary>
    [Fact]
    public void TemplateReferencesPointIntoTheirOwnCopyAndSceneOverridesWin()
    {
        var scene = SceneFiles.Load(SceneFixtures.NewRuntime(), "Garage");
        var sedanGo = scene.Find("Sedan")!;
        var truckGo = scene.Find("Truck")!;
        var sedan = sedanGo.GetComponent<FixtureVehicle>()!;
        var truck = truckGo.GetComponent<FixtureVehicle>()!;

        // Paths in the template resolve below each copy's root, forward references included.
        Assert.Same(truckGo.Transform.Find("Wheels/RF")!.GetComponent<FixtureWheel>(), truck.wheels[0].collider);
        Assert.Same(truckGo.Transform.Find("Wheels/LF")!.GetComponent<FixtureWheel>(), truck.wheels[1].collider);
        Assert.Same(sedanGo.Transform.Find("Wheels/RF")!.GetComponent<FixtureWheel>(), sedan.wheels[0].collider);
        // The list mixes a child and the root itself, so a path in a template can also name the
        // object it starts from.
        Assert.Equal([truckGo.Transform.Find("Body/Lamp")!.GameObject, truckGo], truck.lamps);
        var rf = truckGo.Transform.Find("Wheels/RF")!.GetComponent<FixtureWheel>()!;
        Assert.Same(rf.Transform.Find("Hub"), rf.hub); // nested template: relative to the wheel's root
        Assert.Equal(0.3f, rf.radius);

        // Overrides: root component fields, a record field merged, a child by path, an added component.
        Assert.Equal(1400, sedan.vehicleMass);
        Assert.Equal(1000, truck.vehicleMass);
        // The override sets idleRpm to 900, where Truck has 800; cylinders stays 6 because the
        // record is merged field by field.
        Assert.Equal((900f, 6), (sedan._engine.idleRpm, sedan._engine.cylinders));
        // Driver stands outside the car. A reference given in the scene's override is looked up in
        // the scene, not below the template's root.
        Assert.Same(scene.Find("Driver"), sedan.driver);
        Assert.Null(truck.driver);
        var sedanRf = sedanGo.Transform.Find("Wheels/RF")!;
        // 0.4 here against the 0.3 read from Truck's wheel above: the override reached a nested
        // template inside this one copy.
        Assert.Equal(0.4f, sedanRf.GetComponent<FixtureWheel>()!.radius);
        Assert.Equal(new Vector3(0.8f, 0, 1.3f), sedanRf.LocalPosition);
        Assert.Equal(new Vector3(0.75f, 0, 1.2f), truckGo.Transform.Find("Wheels/RF")!.LocalPosition);
        // ActiveSelf is the object's own flag, so this does not depend on whether its parents are
        // active.
        Assert.False(sedanGo.Transform.Find("Body/Lamp")!.GameObject.ActiveSelf);
        Assert.Equal("added", sedanGo.GetComponent<FixtureProbe>()!.note);
        // The component was added to the Sedan copy; the template and its other copy stay without
        // it.
        Assert.Null(truckGo.GetComponent<FixtureProbe>());
        Assert.Equal(new Vector3(5, 0, 2), sedanGo.Transform.Position);
        Near(new Vector3(0, 90, 0), sedanGo.Transform.EulerAngles);
        // An override entry for a type the object already has changes that component. Adding a
        // second one would make this fail.
        Assert.Single(sedanGo.GetComponents<FixtureVehicle>());
    }

    /// <summary>
    /// Components wake after the objects exist and their references are set. Creation hooks may
    /// therefore use objects that stand later in the file.
    /// </summary>
    [Fact]
    public void NothingWakesBeforeTheWholeFileIsBuilt()
    {
        var runtime = SceneFixtures.NewRuntime();
        // Loaded through the runtime because the test reads what the creation hooks saw and
        // logged.
        var scene = runtime.LoadSceneNow("Garage");
        // The driver is written after the car, yet the car's creation hook already sees it set and live.
        Assert.True(scene.Find("Sedan")!.GetComponent<FixtureVehicle>()!.sawDriverLive);
        // The inactive lamp's probe did not wake, the active one did, each once.
        Assert.Equal(1, runtime.Log.Entries.Count(e => e.Message == "probe created: Truck/Body/Lamp lamp"));
        // The scene's override switches this lamp off. Had the template woken before its overrides
        // were applied, the message would be in the log.
        Assert.False(runtime.Log.Contains(LogLevel.Information, "probe created: Sedan/Body/Lamp lamp"));
        Assert.True(runtime.Log.Contains(LogLevel.Information, "probe created: Sedan added"));
    }

    /// <summary>
    /// A field set to "template:Name" receives a prefab: a built object kept out of the scene, from
    /// which live copies are made.
    /// </summary>
    [Fact]
    public void TemplateFieldsHoldADormantPrefabThatInstantiatesLive()
    {
        var runtime = SceneFixtures.NewRuntime();
        var scene = runtime.LoadSceneNow("Garage");
        var sedan = scene.Find("Sedan")!.GetComponent<FixtureVehicle>()!;
        var truck = scene.Find("Truck")!.GetComponent<FixtureVehicle>()!;
        var prefab = sedan.controllerTemplate!;

        Assert.Same(prefab, truck.controllerTemplate); // one prefab per template and scene
        // Asking for the prefab by name gives the object the fields already hold, so code and
        // files share it.
        Assert.Same(prefab, SceneFiles.Prefab(scene, "MainControl"));
        Assert.False(prefab.ActiveInHierarchy);
        Assert.DoesNotContain(prefab, scene.AllObjects());
        // Even a search that includes inactive objects must miss the prefab, or a car would take
        // it for a running controller and make none.
        Assert.Null(scene.FindObjectOfType<FixtureController>(includeInactive: true));

        // The cars make their controller while frames run, so the checks above must come before
        // this call.
        runtime.RunFrames(10);

        // The first car found no controller and made one from the prefab; the second found that one.
        Assert.True(sedan.madeController ^ truck.madeController);
        var controllers = scene.FindObjectsOfType<FixtureController>();
        var controller = Assert.Single(controllers);
        Assert.Equal("MainControl", controller.Name);
        Assert.Equal("hello", controller.greeting);
        Assert.True(controller.frames > 0);
        // The copy counted frames while the prefab stayed at 0: its own hooks did not run.
        Assert.Equal(0, prefab.GetComponent<FixtureController>()!.frames);
    }

    /// <summary>
    /// Templates can also be built from code into a scene that is already running.
    /// </summary>
    [Fact]
    public void LoadTemplateAddsALiveTreeToARunningScene()
    {
        var runtime = SceneFixtures.NewRuntime();
        var scene = runtime.LoadSceneNow("Fixture");
        var parent = scene.Find("Ground")!;

        // With a parent the wheel hangs below Ground; the car below is loaded without one.
        var wheel = SceneFiles.LoadTemplate(scene, "Wheel", parent);
        var car = SceneFiles.LoadTemplate(scene, "Car");

        Assert.Same(parent.Transform, wheel.Transform.Parent);
        Assert.True(wheel.ActiveInHierarchy);
        Assert.Same(wheel.Transform.Find("Hub"), wheel.GetComponent<FixtureWheel>()!.hub);
        Assert.Equal("Car", car.Name);
        // Checked before any further frame is run, so the new tree wakes inside LoadTemplate
        // itself.
        Assert.True(runtime.Log.Contains(LogLevel.Information, "probe created: Car/Body/Lamp lamp"));
        runtime.RunFrames(2);
        Assert.Single(scene.FindObjectsOfType<FixtureController>());
    }

    /// <summary>
    /// Van names Car as its template and adds changes of its own; the scene then places two copies
    /// of Van.
    /// </summary>
    [Fact]
    public void ATemplateMayBeAVariantOfAnother()
    {
        using var assets = new ScratchAssets();
        assets.Write("templates/Van.json", """
            { "template": "Car",
              "components": [ { "type": "FixtureVehicle", "label": "van", "driver": "Wheels/LF", "_engine": { "maxRpm": 5000 } } ],
              "overrides": { "Body/Lamp": { "name": "Beacon" } } }
            """);
        // The first entry gives no name and is found as "Van", so the name comes from the variant
        // and not from Car. The second sets its own, to tell the copies apart.
        assets.Write("scenes/Depot.json", """{ "objects": [ { "template": "Van" }, { "template": "Van", "name": "Van2" } ] }""");
        var scene = SceneFiles.Load(assets.NewRuntime(), "Depot");

        var van = scene.Find("Van")!;
        var v = van.GetComponent<FixtureVehicle>()!;
        // label and maxRpm come from Van, while cylinders is still the 6 that Car gives.
        Assert.Equal(("van", 6, 5000f), (v.label, v._engine.cylinders, v._engine.maxRpm));
        Assert.Same(van.Transform.Find("Wheels/LF")!.GameObject, v.driver); // relative to the variant's root
        // Car's lamps entry points at the object that Van renames to Beacon. The reference is to
        // the object and survives the new name.
        Assert.Same(van.Transform.Find("Body/Beacon")!.GameObject, v.lamps[0]);
        Assert.NotSame(v.driver, scene.Find("Van2")!.GetComponent<FixtureVehicle>()!.driver);
    }

    /// <summary>
    /// Showroom takes Garage as its base, changes two of its objects and adds two. References must
    /// work in both directions between old and new objects.
    /// </summary>
    [Fact]
    public void ASceneMayBuildOnAnotherAndChangeItsObjects()
    {
        using var assets = new ScratchAssets();
        // Garage's Sedan points at Garage's "Driver": that stays so, even though this file adds a second "Driver".
        assets.Write("scenes/Showroom.json", """
            { "base": "Garage",
              "overrides": {
                "Truck": { "position": [0, 0, 9], "components": [ { "type": "FixtureVehicle", "label": "truck", "driver": "Visitor" } ] },
                "Sedan/Wheels/RF": { "components": [ { "type": "FixtureWheel", "radius": 0.6 } ] } },
              "objects": [
                { "name": "Visitor", "components": [ { "type": "FixtureWheel", "hub": "Sedan/Wheels/RF" } ] },
                { "name": "Driver" } ] }
            """);
        var runtime = assets.NewRuntime();
        var scene = runtime.LoadSceneNow("Showroom");

        var roots = scene.RootObjects.Select(o => o.Name).ToArray();
        // The base's roots come first in their own order, then those of this file. Two roots may
        // share the name "Driver".
        Assert.Equal(["Sedan", "Truck", "Driver", "Visitor", "Driver"], roots);
        var sedan = scene.Find("Sedan")!.GetComponent<FixtureVehicle>()!;
        // Taken by index, since a search by name could not tell the two Drivers apart: index 2 is
        // the base's.
        Assert.Same(scene.RootObjects[2], sedan.driver);
        Assert.Equal(1400, sedan.vehicleMass); // the base's own changes to its template copy
        var truck = scene.Find("Truck")!;
        var t = truck.GetComponent<FixtureVehicle>()!;
        Assert.Equal(("truck", FixtureVehicle.DriveMode.Rear), (t.label, t.mode)); // merged over what the base built
        Assert.Equal(new Vector3(0, 0, 9), truck.Transform.Position);
        // An object of the base now points at one that this file adds, so override references are
        // looked up once both sets exist.
        Assert.Same(scene.Find("Visitor"), t.driver);
        var rf = scene.Find("Sedan")!.Transform.Find("Wheels/RF")!;
        // Garage had already changed this radius from 0.3 to 0.4; the outer file's 0.6 wins.
        Assert.Equal(0.6f, rf.GameObject.GetComponent<FixtureWheel>()!.radius);
        Assert.Same(rf, scene.Find("Visitor")!.GetComponent<FixtureWheel>()!.hub);
        // The base's objects woke once, with the rest.
        Assert.Equal(1, runtime.Log.Entries.Count(e => e.Message.StartsWith("probe created: Sedan ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The short name FixtureTwin is refused as ambiguous, so the two types of that name are
    /// written with their namespaces.
    /// </summary>
    [Fact]
    public void ComponentTypesMayBeWrittenInFull()
    {
        using var assets = new ScratchAssets();
        assets.Write("scenes/Full.json", """
            { "objects": [ { "name": "A", "components": [
                { "type": "Orvik.Platform.Tests.Scenes.Twins.A.FixtureTwin" },
                { "type": "Orvik.Platform.Tests.Scenes.Twins.B.FixtureTwin" },
                { "type": "FixtureVehicle", "mode": 2, "Radius": 4.5, "grade": 255, "Enabled": false } ] } ] }
            """);
        var scene = SceneFiles.Load(assets.NewRuntime(), "Full");
        var go = scene.Find("A")!;
        Assert.NotNull(go.GetComponent<Twins.A.FixtureTwin>());
        Assert.NotNull(go.GetComponent<Twins.B.FixtureTwin>());
        var v = go.GetComponent<FixtureVehicle>()!;
        // The number 2 selects All, the third of Front, Rear, All, so enums may be given as
        // numbers. 255 is the top of a byte's range; 300 is an error.
        Assert.Equal((FixtureVehicle.DriveMode.All, 4.5f, (byte)255, false), (v.mode, v.Radius, v.grade, v.Enabled));
    }
}

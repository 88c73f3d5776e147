// Broken scene and template files: each kind of fault fails with one message naming the file, the JSON path and the problem.
using Orvik.Platform.Scenes;

namespace Orvik.Platform.Tests.Scenes;

/// <summary>
/// Checks that a faulty scene or template file makes loading throw a SceneFileException with an
/// exact message. The table Cases feeds one theory, which writes a scene and at times a template
/// into a scratch copy of the fixtures, loads the scene "Case" and compares the message. The three
/// facts after it cover faults the table does not: one inside a base scene, a scene file that is
/// absent, and the separate properties of the exception. The tests share constants and string
/// builders but no mutable state, since a test that writes files makes its own folder.
/// </summary>
public class SceneFileErrorTests
{
    /// <summary>
    /// Messages name a file by the assets folder's own name plus the path below it. ScratchAssets
    /// calls its folder "assets", hence this prefix; the test on the plain fixtures folder gets
    /// "Fixtures/" instead.
    /// </summary>
    const string Scene = "assets/scenes/Case.json";
    /// <summary>
    /// Has the same base name as the scene but lies in the templates folder, so a message shows by
    /// its path which of the two files is at fault.
    /// </summary>
    const string Template = "assets/templates/Case.json";
    const string UsedAt = "template used at assets/scenes/Case.json: $.objects[1].template";

    /// <summary>A scene with one object "A" carrying the given component entry on line 2.</summary>
    static string WithComponent(string component) => "{ \"objects\": [\n { \"name\": \"A\", \"components\": [ " + component + " ] } ] }";

    /// <summary>A scene whose second object (line 2) comes from the template Case.</summary>
    const string UsesTemplate = "{ \"objects\": [ { \"name\": \"A\" },\n { \"template\": \"Case\" } ] }";

    public static TheoryData<string, string?, string> Cases => new()
    {
        // Malformed JSON
        { "{ \"objects\": [\n { \"name\": \"A\"\n   { \"name\": \"B\" } ] }", null,
          $"{Scene}: $.objects[0].name: invalid JSON: '{{' is invalid after a value. Expected either ',', '}}', or ']' (line 3)" },
        { "{ \"objects\": [ { \"name\": \"A\", \"name\": \"B\" } ] }", null,
          $"{Scene}: $.objects[0].name: the key \"name\" appears twice (line 1)" },
        { "", null, $"{Scene}: $: the file is empty" },
        { UsesTemplate, "{ \"name\": \"T\",\n \"components\": [ { \"type\": \"FixtureWheel\" ",
          $"{Template}: $.components[0].type: invalid JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed (line 2; {UsedAt})" },

        // The shape of the file and of its objects
        { "[]", null, $"{Scene}: $: expected an object with \"objects\", got [] (line 1)" },
        { "{ \"objects\": {} }", null, $"{Scene}: $.objects: expected a list of objects, got an object (line 1)" },
        { "{ \"objects\": [], \"settings\": 1 }", null, $"{Scene}: $.settings: unknown key \"settings\" (a scene file takes base, overrides, objects) (line 1)" },
        { "{ \"objects\": [ { \"name\": \"A\", \"positon\": [0, 0, 0] } ] }", null,
          $"{Scene}: $.objects[0].positon: unknown key \"positon\" (an object takes name, tag, layer, active, position, rotation, scale, components, children) (line 1)" },
        { "{ \"objects\": [ { \"tag\": \"Player\" } ] }", null, $"{Scene}: $.objects[0]: an object needs a \"name\" (line 1)" },
        { "{ \"objects\": [ { \"name\": \"A/B\" } ] }", null, $"{Scene}: $.objects[0].name: an object name may not contain '/': \"A/B\" (line 1)" },
        { "{ \"objects\": [ { \"name\": \"A\", \"layer\": 40 } ] }", null, $"{Scene}: $.objects[0].layer: a layer is 0..31, not 40 (line 1)" },
        { "{ \"objects\": [ { \"name\": \"A\", \"position\": [1, 2] } ] }", null, $"{Scene}: $.objects[0].position: expected [x, y, z], got [1, 2] (line 1)" },
        { "{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"rotation\": [0, \"90\", 0] } ] } ] }", null,
          $"{Scene}: $.objects[0].children[0].rotation[1]: expected a number, got \"90\" (line 1)" },

        // Component types
        { WithComponent("{ \"type\": \"Whel\" }"), null, $"{Scene}: $.objects[0].components[0].type: unknown component type \"Whel\" (line 2)" },
        { WithComponent("{ \"type\": \"fixtureMover\" }"), null,
          $"{Scene}: $.objects[0].components[0].type: unknown component type \"fixtureMover\" (did you mean \"FixtureMover\"?) (line 2)" },
        { WithComponent("{ \"type\": \"FixtureTwin\" }"), null,
          $"{Scene}: $.objects[0].components[0].type: the component type \"FixtureTwin\" is ambiguous: Orvik.Platform.Tests.Scenes.Twins.A.FixtureTwin and Orvik.Platform.Tests.Scenes.Twins.B.FixtureTwin; write the full name (line 2)" },
        { WithComponent("{ \"type\": \"Transform\" }"), null,
          $"{Scene}: $.objects[0].components[0].type: the Transform is set by the object's \"position\", \"rotation\" and \"scale\" (line 2)" },
        { WithComponent("{ \"velocity\": [1, 2, 3] }"), null, $"{Scene}: $.objects[0].components[0]: a component needs a \"type\" (line 2)" },

        // Fields
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"vehicleMas\": 1 }"), null,
          $"{Scene}: $.objects[0].components[0].vehicleMas: FixtureVehicle has no field \"vehicleMas\" (did you mean \"vehicleMass\"?) (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"speed\": 1 }"), null,
          $"{Scene}: $.objects[0].components[0].speed: FixtureVehicle.speed is running state, not a setting (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"_engine\": { \"cylindersX\": 8 } }"), null,
          $"{Scene}: $.objects[0].components[0]._engine.cylindersX: EngineClass has no field \"cylindersX\" (did you mean \"cylinders\"?) (line 2)" },
        { UsesTemplate, "{ \"name\": \"T\",\n \"components\": [ { \"type\": \"FixtureWheel\", \"radiuss\": 1 } ] }",
          $"{Template}: $.components[0].radiuss: FixtureWheel has no field \"radiuss\" (did you mean \"radius\"?) (line 2; {UsedAt})" },

        // Values of the wrong type
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"vehicleMass\": \"heavy\" }"), null,
          $"{Scene}: $.objects[0].components[0].vehicleMass: expected an integer, got \"heavy\" (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"vehicleMass\": 1.5 }"), null,
          $"{Scene}: $.objects[0].components[0].vehicleMass: expected an integer, got 1.5 (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"grade\": 300 }"), null,
          $"{Scene}: $.objects[0].components[0].grade: 300 is out of range for Byte (0..255) (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"topSpeed\": true }"), null,
          $"{Scene}: $.objects[0].components[0].topSpeed: expected a number, got true (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"label\": 5 }"), null,
          $"{Scene}: $.objects[0].components[0].label: expected a string, got 5 (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"mode\": \"Sideways\" }"), null,
          $"{Scene}: $.objects[0].components[0].mode: \"Sideways\" is not a value of DriveMode (Front, Rear, All) (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"mode\": 7 }"), null,
          $"{Scene}: $.objects[0].components[0].mode: 7 is not a value of DriveMode (Front, Rear, All) (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"extras\": \"Horn, Wings\" }"), null,
          $"{Scene}: $.objects[0].components[0].extras: \"Wings\" is not a value of Extras (None, Horn, Nitro, Lights) (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"centerOfMass\": [1, 2] }"), null,
          $"{Scene}: $.objects[0].components[0].centerOfMass: expected [x, y, z], got [1, 2] (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"tint\": \"#ff80\" }"), null,
          $"{Scene}: $.objects[0].components[0].tint: expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"#ff80\" (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"paint\": [1, 0] }"), null,
          $"{Scene}: $.objects[0].components[0].paint: expected [r, g, b] or [r, g, b, a] (0..1) or \"#rrggbb\", got [1, 0] (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"_engine\": { \"torque\": [[0, 1], [1]] } }"), null,
          $"{Scene}: $.objects[0].components[0]._engine.torque[1]: expected a key [time, value] or [time, value, inTangent, outTangent], got [1] (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"_engine\": { \"gears\": [ { \"ratio\": 3 }, 5 ] } }"), null,
          $"{Scene}: $.objects[0].components[0]._engine.gears[1]: expected an object of GearClass fields, got 5 (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"key\": { \"Value\": \"x\" } }"), null,
          $"{Scene}: $.objects[0].components[0].key.Value: expected a number, got \"x\" (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"tilt\": null }"), null,
          $"{Scene}: $.objects[0].components[0].tilt: expected a Quaternion, got null (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"table\": {} }"), null,
          $"{Scene}: $.objects[0].components[0].table: settings of type Dictionary<String, int> cannot be written in a file (line 2)" },
        { "{ \"objects\": [ { \"template\": \"Car\", \"components\": [ { \"type\": \"FixtureWheel\", \"radius\": [] } ] } ] }", null,
          $"{Scene}: $.objects[0].components[0].radius: expected a number, got [] (line 1)" },

        // References
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"driver\": \"Nobody\" }"), null,
          $"{Scene}: $.objects[0].components[0].driver: no object at \"Nobody\" in the scene (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"driverMover\": \"A\" }"), null,
          $"{Scene}: $.objects[0].components[0].driverMover: the object at \"A\" has no FixtureMover (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"lamps\": [\"A\", \"A/Lamp\"] }"), null,
          $"{Scene}: $.objects[0].components[0].lamps[1]: no object at \"A/Lamp\" in the scene (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"driver\": 5 }"), null,
          $"{Scene}: $.objects[0].components[0].driver: expected a path to a GameObject (a string such as \"Car/Wheels/RF\" or \"template:Name\"), got 5 (line 2)" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"controllerTemplate\": \"template:Nope\" }"), null,
          $"{Scene}: $.objects[0].components[0].controllerTemplate: no template \"Nope\" (assets/templates/Nope.json does not exist) (line 2)" },
        { UsesTemplate, "{ \"name\": \"T\",\n \"components\": [ { \"type\": \"FixtureWheel\", \"hub\": \"A\" } ] }",
          $"{Template}: $.components[0].hub: no object at \"A\" in the template \"Case\" (line 2; {UsedAt})" },

        // Assets
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"manual\": \"text/none.txt\" }"), null,
          $"{Scene}: $.objects[0].components[0].manual: text/none.txt: file not found under *" },
        { WithComponent("{ \"type\": \"FixtureVehicle\", \"manual\": \"../outside.txt\" }"), null,
          $"{Scene}: $.objects[0].components[0].manual: ../outside.txt: the path leaves the assets folder. (line 2)" },
        { WithComponent("{ \"type\": \"FixtureNeedsUnloadable\", \"thing\": \"text/manual.txt\" }"), null,
          $"{Scene}: $.objects[0].components[0].thing: text/manual.txt: no loader for assets of type FixtureUnloadable. (line 2)" },

        // Templates
        { "{ \"objects\": [ { \"template\": \"Bus\" } ] }", null,
          $"{Scene}: $.objects[0].template: no template \"Bus\" (assets/templates/Bus.json does not exist) (line 1)" },
        { "{ \"objects\": [ { \"template\": \"Car\", \"overrides\": { \"Wheels/RX\": { \"active\": false } } } ] }", null,
          $"{Scene}: $.objects[0].overrides['Wheels/RX']: the template \"Car\" has no object at \"Wheels/RX\" (line 1)" },
        { "{ \"objects\": [ { \"template\": \"Car\", \"overrides\": { \"Wheels/RF\": { \"template\": \"Wheel\" } } } ] }", null,
          $"{Scene}: $.objects[0].overrides['Wheels/RF'].template: unknown key \"template\" (an override takes name, tag, layer, active, position, rotation, scale, components, children) (line 1)" },
        { UsesTemplate, "{ \"name\": \"Loop\",\n \"children\": [ { \"template\": \"Case\" } ] }",
          $"{Template}: $.children[0].template: the template \"Case\" contains itself (Case > Case) (line 2; {UsedAt})" },

        // Base scenes
        { "{ \"base\": \"Nope\", \"objects\": [] }", null,
          $"{Scene}: $.base: no scene \"Nope\" (assets/scenes/Nope.json does not exist) (line 1)" },
        { "{ \"base\": \"../../Case\" }", null,
          $"{Scene}: $.base: bad scene name \"../../Case\": scenes/../../Case.json: the path leaves the assets folder. (line 1)" },
        { "{ \"base\": \"Case\" }", null, $"{Scene}: $.base: the scene \"Case\" is its own base (Case > Case) (line 1)" },
        { "{ \"objects\": [],\n \"overrides\": { \"A\": { \"active\": false } } }", null,
          $"{Scene}: $.overrides: \"overrides\" change the objects of a base scene, and this file names no \"base\" (line 2)" },
        // Overrides reach the base's objects only: the file's own objects are written as they should be.
        { "{ \"base\": \"Garage\",\n \"overrides\": { \"Extra\": { \"active\": false } }, \"objects\": [ { \"name\": \"Extra\" } ] }", null,
          $"{Scene}: $.overrides.Extra: the base scene \"Garage\" has no object at \"Extra\" (line 2)" },
        { "{ \"base\": \"Garage\", \"overrides\": { \"Sedan/Body\": { \"template\": \"Wheel\" } } }", null,
          $"{Scene}: $.overrides['Sedan/Body'].template: unknown key \"template\" (an override takes name, tag, layer, active, position, rotation, scale, components, children) (line 1)" },
    };

    /// <summary>
    /// Runs once for each row of Cases. Comparing the whole message, not a fragment, pins the file,
    /// the JSON path, the wording and the line together, so a change to any message in the loader
    /// must be matched in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BrokenFilesFailWithOneMessage(string scene, string? template, string expected)
    {
        // A fresh folder for each row keeps one row's broken Case.json from reaching another. It
        // is removed when the method ends, also when an assertion fails.
        using var assets = new ScratchAssets();
        // The file name must match the "Case" passed to Load below and the path in the constant
        // Scene.
        assets.Write("scenes/Case.json", scene);
        // With null no template file is written. An empty string would still write one, so null
        // and "" are different inputs here.
        if (template is not null) assets.Write("templates/Case.json", template);
        // Assert.Throws accepts this exact type only, so a raw JSON or file exception that escapes
        // from the loader fails the row.
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.Load(assets.NewRuntime(), "Case"));
        // The slice cuts just the asterisk and keeps the space before it: "file not found under *"
        // becomes "file not found under ". The text after that point differs between machines and
        // is not compared.
        if (expected.EndsWith(" *", StringComparison.Ordinal)) Assert.StartsWith(expected[..^1], e.Message); // a machine path follows
        else Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// Loads a sound scene whose base is broken. The message has to point at the file that needs
    /// the edit, not at the one that was asked for.
    /// </summary>
    [Fact]
    public void AFaultInABaseSceneNamesTheBaseFile()
    {
        // The copy is needed because the test adds two scene files, which must not land in the
        // shared fixtures folder.
        using var assets = new ScratchAssets();
        assets.Write("scenes/Base.json", WithComponent("{ \"type\": \"FixtureVehicle\", \"vehicleMass\": \"heavy\" }"));
        // This file has no objects of its own, so the index objects[0] in the message can refer
        // only to the base file.
        assets.Write("scenes/Case.json", "{ \"base\": \"Base\" }");
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.Load(assets.NewRuntime(), "Case"));
        // Unlike a fault in a template, one in a base scene carries no "used at" part: the
        // brackets hold just the line.
        Assert.Equal("assets/scenes/Base.json: $.objects[0].components[0].vehicleMass: expected an integer, got \"heavy\" (line 2)", e.Message);
    }

    /// <summary>
    /// Goes through the runtime's LoadSceneNow instead of SceneFiles.Load, so the error is also
    /// shown to pass through the runtime to the caller.
    /// </summary>
    [Fact]
    public void AMissingSceneFileIsNamed()
    {
        // Without an argument the runtime reads the fixtures folder itself. That is enough here,
        // as nothing is written.
        var runtime = SceneFixtures.NewRuntime();
        var e = Assert.Throws<SceneFileException>(() => runtime.LoadSceneNow("Nowhere"));
        // There is no text to point into, so the path is the root "$" and no line number follows.
        // The prefix is "Fixtures" because that is the name of the folder this runtime reads.
        Assert.Equal("Fixtures/scenes/Nowhere.json: $: the file does not exist", e.Message);
        // The runtime is new and had no scene before, so this shows that the failed load did not
        // leave a half-made scene active.
        Assert.False(runtime.HasActiveScene);
    }

    /// <summary>
    /// Checks the properties from which a tool can take the file, path and line without parsing the
    /// message text.
    /// </summary>
    [Fact]
    public void TheErrorCarriesItsPartsForTools()
    {
        using var assets = new ScratchAssets();
        // The same fault as in the base scene test, but written straight into the loaded scene.
        assets.Write("scenes/Case.json", WithComponent("{ \"type\": \"FixtureVehicle\", \"vehicleMass\": \"heavy\" }"));
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.Load(assets.NewRuntime(), "Case"));
        Assert.Equal((Scene, "$.objects[0].components[0].vehicleMass", "expected an integer, got \"heavy\"", 2, (string?)null),
            (e.FileName, e.JsonPath, e.Problem, e.Line, e.UsedAt));
    }
}

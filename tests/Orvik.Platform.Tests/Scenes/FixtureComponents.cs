// Components and an asset kind used only by the scene-file fixtures; their names are unusual so they never clash.
using System.Numerics;

namespace Orvik.Platform.Tests.Scenes;

/// <summary>Moves at a set velocity and counts its frames and physics steps.</summary>
public sealed class FixtureMover : Component
{
    public Vector3 velocity;
    [RuntimeOnly] public int frames;
    [RuntimeOnly] public int steps;
    [RuntimeOnly] public int starts;

    protected internal override void OnStart() => starts++;

    protected internal override void OnUpdate()
    {
        frames++;
        Transform.LocalPosition += velocity * Time.DeltaTime;
    }

    protected internal override void OnFixedStep() => steps++;
}

/// <summary>Writes to the log when it is created, so tests see whether a scene's callbacks ran.</summary>
public sealed class FixtureProbe : Component
{
    public string note = "";

    protected internal override void OnCreate() => Log.Info($"probe created: {Transform.Path} {note}");
}

public sealed class FixtureWheel : Component
{
    public float radius = 0.5f;
    public Transform? hub;
}

public sealed class FixtureController : Component
{
    public string greeting = "";
    [RuntimeOnly] public int frames;

    protected internal override void OnUpdate() => frames++;
}

public struct FixtureColour
{
    public float R, G, B, A;
}

/// <summary>A vehicle-like component holding every kind of setting a scene file can write.</summary>
public sealed class FixtureVehicle : Component
{
    public enum DriveMode { Front, Rear, All }

    [Flags]
    public enum Extras { None = 0, Horn = 1, Nitro = 2, Lights = 4 }

    public sealed class GearClass
    {
        public float ratio = 1f;
        public string name = "gear";
    }

    public sealed class EngineClass
    {
        public int cylinders = 4;
        public float idleRpm = 800f;
        public float maxRpm = 7000f;
        public Curve torque = Curve.Linear(0, 1, 1, 1);
        public GearClass[] gears = [new GearClass()];
    }

    public sealed class WheelClass
    {
        public FixtureWheel? collider;
        public float radius = 0.3f;
    }

    public int vehicleMass = 1000;
    public float topSpeed = 120f;
    public string label = "";
    public DriveMode mode = DriveMode.Front;
    public Extras extras;
    public Vector3 centerOfMass;
    public Vector2 size = new(2, 4);
    public Vector4 tint = Vector4.One;
    public Quaternion tilt = Quaternion.Identity;
    public FixtureColour paint;
    public EngineClass _engine = new();
    public WheelClass[] wheels = [];
    public List<float> ratios = new();
    public List<GameObject?> lamps = new();
    public GameObject? driver;
    public FixtureMover? driverMover;
    public GameObject? controllerTemplate;
    public FixtureText? manual;
    public Keyframe key = new(1, 5);
    public float? optionalLimit = 99f;
    public byte grade;
    public Dictionary<string, int> table = new();
    public float Radius { get; set; } = 1f;

    [RuntimeOnly] public float speed;
    [RuntimeOnly] public bool sawDriverLive;
    [RuntimeOnly] public bool madeController;

    protected internal override void OnCreate() => sawDriverLive = driver is not null && driver.ActiveInHierarchy;

    protected internal override void OnStart()
    {
        if (Scene.FindObjectOfType<FixtureController>() is null && controllerTemplate is not null)
        {
            var made = Scene.Instantiate(controllerTemplate);
            made.Name = "MainControl";
            madeController = true;
        }
    }
}

/// <summary>A text asset, loaded from files under the fixture assets folder.</summary>
public sealed class FixtureText(string path, string text) : IAsset
{
    public string AssetPath { get; } = path;
    public string Text { get; } = text;
}

/// <summary>An asset kind no loader knows.</summary>
public sealed class FixtureUnloadable : IAsset
{
    public string AssetPath => "";
}

public sealed class FixtureNeedsUnloadable : Component
{
    public FixtureUnloadable? thing;
}

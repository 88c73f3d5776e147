// A minimal four-wheel vehicle for physics tests and the benchmark: a box body and four wheel colliders,
// driven by raw torque, brake and steer values. No game code.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Testing;

/// <summary>
/// Builds a drivable four-wheel body for physics tests, and next to it the ground and stepping
/// helpers that such tests run on. The constructor creates a root with a rigid body and box, then
/// hangs four wheel objects under it; Drive later writes torque, brake and steering straight to
/// those wheels. Nothing moves until the scene is stepped, for which PhysicsScenes.Steps runs
/// frames of fixed length. The wheel order set in the constructor is what Drive relies on to tell
/// front from rear.
/// </summary>
internal sealed class TestVehicle
{
    public const float WheelRadius = 0.35f;
    public const float Travel = 0.25f;
    public const float HalfTrack = 0.8f;
    public const float HalfBase = 1.35f;

    public GameObject Root { get; }
    public RigidBody Body { get; }
    /// <summary>Right front, left front, right rear, left rear.</summary>
    public WheelCollider[] Wheels { get; }

    /// <summary>
    /// The root's origin lies at the height of the wheel mounts, so RestHeight is the y to place it
    /// at on flat ground at 0: 0.35 + 0.125 = 0.475 m without extra load.
    /// </summary>
    public TestVehicle(Scene scene, Vector3 position, float mass = 2000f, float spring = 45000f, float damper = 2500f, Quaternion? rotation = null, string name = "Vehicle")
    {
        Root = scene.CreateObject(name, position, rotation ?? Quaternion.Identity);
        Body = Root.AddComponent<RigidBody>();
        Body.Mass = mass;
        Body.AngularDrag = 0.05f;
        Body.MaxAngularVelocity = 14f;
        Body.Interpolation = RigidbodyInterpolation.Interpolate;
        Body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        var box = Root.AddComponent<BoxCollider>();
        // The box spans 0.15 to 0.75 m above the origin, which keeps its underside clear of the
        // ground at rest height.
        box.Center = new Vector3(0, 0.45f, 0);
        box.Size = new Vector3(1.8f, 0.6f, 4.2f);
        Wheels = new WheelCollider[4];
        // Front pair first, right before left. The names below follow the same order, and Drive
        // treats indices 0 and 1 as the front.
        var spots = new[] { new Vector3(HalfTrack, 0, HalfBase), new Vector3(-HalfTrack, 0, HalfBase), new Vector3(HalfTrack, 0, -HalfBase), new Vector3(-HalfTrack, 0, -HalfBase) };
        string[] names = { "WheelRF", "WheelLF", "WheelRR", "WheelLR" };
        for (int i = 0; i < 4; i++)
        {
            var go = scene.CreateObject(names[i], Root);
            go.Transform.LocalPosition = spots[i];
            var w = go.AddComponent<WheelCollider>();
            w.Radius = WheelRadius;
            w.Mass = 20f;
            w.SuspensionDistance = Travel;
            // RestHeight repeats this target of 0.5 and the default spring, so change them
            // together and pass it the same custom spring. An extra 1800 N is 450 N per wheel,
            // which at 45000 lowers the body by 0.01 m.
            w.SuspensionSpring = new JointSpring(spring, damper, 0.5f);
            w.WheelDampingRate = 0.25f;
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1.5f);
            w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1.5f);
            Wheels[i] = w;
        }
    }

    /// <summary>Height of the body's origin above flat ground when the springs rest at their target with this extra load.</summary>
    public static float RestHeight(float extraLoadNewtons = 0f, float spring = 45000f)
        => WheelRadius + 0.5f * Travel - extraLoadNewtons / 4f / spring;

    /// <summary>
    /// The torque goes in full to each driven wheel and is not shared out. Every call sets all
    /// three inputs on all wheels, so an omitted argument puts steering or brake back to 0.
    /// </summary>
    public void Drive(float motorTorque, float steerDegrees = 0f, float brakeTorque = 0f, bool frontOnly = false)
    {
        for (int i = 0; i < 4; i++)
        {
            Wheels[i].MotorTorque = frontOnly && i >= 2 ? 0f : motorTorque;
            Wheels[i].BrakeTorque = brakeTorque;
            Wheels[i].SteerAngle = i < 2 ? steerDegrees : 0f;
        }
    }

    /// <summary>
    /// Length of the whole velocity, so falling counts too and reversing still reads positive.
    /// </summary>
    public float Speed => Body.Velocity.Length();
}

internal static class PhysicsScenes
{
    /// <summary>A flat static ground box with its top at y = 0.</summary>
    public static GameObject FlatGround(Scene scene, float size = 400f)
    {
        // Half of the 1 m thickness below zero puts the top at y = 0; a different thickness needs
        // a different offset.
        var g = scene.CreateObject("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>A terrain from a height function (metres) over a square, with its minimum corner at origin.</summary>
    public static Terrain Terrain(Scene scene, Vector3 origin, float size, int resolution, Func<float, float, float> height, float maxHeight = 50f, int layers = 1, int alphaResolution = 16)
    {
        // The resolution is set before the loop below, which fills resolution x resolution entries
        // of Heights.
        var data = new TerrainData("TestTerrain") { HeightmapResolution = resolution, Size = new Vector3(size, maxHeight, size) };
        var layerList = new TerrainLayer[layers];
        for (int i = 0; i < layers; i++) layerList[i] = new TerrainLayer { Name = "Layer" + i };
        data.Layers = layerList;
        data.AlphamapResolution = alphaResolution;
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
            {
                // Dividing by resolution - 1 puts the last sample on the far edge: 200 m with 33
                // samples gives 6.25 m spacing. The resolution must be at least 2.
                float wx = x * size / (resolution - 1), wz = z * size / (resolution - 1);
                // Heights are stored as fractions of maxHeight, so 10 m of 40 becomes 0.25.
                data.Heights[z * resolution + x] = height(wx, wz) / maxHeight;
            }
        // The loop writes the samples directly, so the data is told once, after the last of them.
        data.HeightsChanged();
        var go = scene.CreateObject("Terrain", origin, Quaternion.Identity);
        var t = go.AddComponent<Terrain>();
        t.TerrainData = data;
        go.AddComponent<TerrainCollider>();
        return t;
    }

    /// <summary>
    /// Frame length and fixed step are both dt, so that one frame advances physics by one step: 200
    /// steps at the default are 4 s. The fixed step stays at dt for the scene afterwards.
    /// </summary>
    public static void Steps(Scene scene, int steps, float dt = 0.02f)
    {
        scene.Runtime.Time.FixedDeltaTime = dt;
        for (int i = 0; i < steps; i++) scene.Runtime.RunFrame(dt);
    }
}

// The car the tools and the benchmark build in code when a scene file would be too much: a floor box and a
// four-wheel vehicle with the game's controller on its default settings, wheels at the corners.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.ToolKit;

public static class TestCars
{
    public const float WheelRadius = 0.34f;
    public const float HalfTrack = 0.8f;
    public const float HalfBase = 1.35f;

    /// <summary>A static floor box named "Ground", its top at y = 0; a tag, when given, before its collider joins the physics.</summary>
    public static GameObject Floor(Scene scene, Vector3 size, string? tag = null)
    {
        var ground = scene.CreateObject("Ground");
        if (tag is not null) ground.Tag = tag;
        ground.AddComponent<BoxCollider>().Size = size;
        ground.Transform.Position = new Vector3(0, -size.Y / 2, 0);
        return ground;
    }

    /// <summary>
    /// A vehicle built dormant: body, controller and wheels first, then <paramref name="configure"/> may change its
    /// settings, and only then does it wake up and set itself up from them.
    /// </summary>
    public static OrvikVehicleController Add(Scene scene, string name, Vector3 position, Action<OrvikVehicleController>? configure = null)
    {
        var car = scene.CreateObject(name);
        car.SetActive(false);
        car.Transform.Position = position;
        car.AddComponent<RigidBody>();
        var v = car.AddComponent<OrvikVehicleController>();
        v._wheels.rightFrontWheel.wheelCollider = Wheel(car, "RF", new Vector3(HalfTrack, 0, HalfBase));
        v._wheels.leftFrontWheel.wheelCollider = Wheel(car, "LF", new Vector3(-HalfTrack, 0, HalfBase));
        v._wheels.rightRearWheel.wheelCollider = Wheel(car, "RR", new Vector3(HalfTrack, 0, -HalfBase));
        v._wheels.leftRearWheel.wheelCollider = Wheel(car, "LR", new Vector3(-HalfTrack, 0, -HalfBase));
        configure?.Invoke(v);
        car.SetActive(true);
        return v;
    }

    static WheelCollider Wheel(GameObject car, string name, Vector3 local)
    {
        var go = car.Scene.CreateObject(name, car);
        go.Transform.LocalPosition = local;
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = WheelRadius;
        return wc;
    }
}

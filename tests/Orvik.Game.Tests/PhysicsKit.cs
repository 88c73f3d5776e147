// Real-physics helpers for the game tests: a flat floor, wheels lifted off the ground or set spinning, and a
// physics-only step that lets the wheel colliders find (or lose) the ground without running any component.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

static class PhysicsKit
{
    /// <summary>How high a lifted wheel's object is moved: far beyond any suspension travel plus radius.</summary>
    const float LiftHeight = 3f;

    /// <summary>A static box with its top at y = top, centred on (x, z).</summary>
    public static BoxCollider Floor(Scene scene, string name = "Ground", float size = 4000f, float x = 0f, float z = 0f, float top = 0f,
        string? tag = null, PhysicsMaterial? material = null)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(x, top - 0.5f, z);
        if (tag is not null) go.Tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        box.SharedMaterial = material;
        return box;
    }

    /// <summary>Height of a body's origin above flat ground when wheels hung at its origin height rest at their target.</summary>
    public static float RestHeight(float radius, float travel, float target = 0.5f) => radius + target * travel;

    /// <summary>Moves a wheel's object up out of reach of the ground, or back to its place (local y 0).</summary>
    public static void Lift(WheelCollider wheel, bool lifted)
    {
        var t = wheel.Transform;
        t.LocalPosition = t.LocalPosition with { Y = lifted ? LiftHeight : 0f };
    }

    /// <summary>Sets the spin of a wheel as if it turned at this many revolutions per minute.</summary>
    public static void SetRpm(WheelCollider wheel, float rpm)
    {
        // The spin whose rpm reads back exactly as given, where float rounding allows it.
        float omega = (float)(rpm * (2.0 * Math.PI / 60.0));
        for (int i = 0; i < 8; i++)
        {
            wheel.Omega = omega;
            float got = wheel.Rpm;
            if (got == rpm) return;
            omega = got < rpm ? MathF.BitIncrement(omega) : MathF.BitDecrement(omega);
        }
        wheel.Omega = (float)(rpm * (2.0 * Math.PI / 60.0));
    }

    /// <summary>
    /// One step of the physics world alone: the wheels see the ground as it is now. Velocities and wheel spins are
    /// put back afterwards, so the situation a test has stated stands; only contacts and poses move on.
    /// </summary>
    public static void RefreshContacts(Scene scene)
    {
        var world = PhysicsWorld.Of(scene);
        var bodies = scene.FindObjectsOfType<RigidBody>();
        var wheels = scene.FindObjectsOfType<WheelCollider>();
        var v = new Vector3[bodies.Count];
        var w = new Vector3[bodies.Count];
        var omega = new float[wheels.Count];
        for (int i = 0; i < bodies.Count; i++) { v[i] = bodies[i].Velocity; w[i] = bodies[i].AngularVelocity; }
        for (int i = 0; i < wheels.Count; i++) omega[i] = wheels[i].Omega;
        world.Step(scene.Runtime.Time.FixedDeltaTime);
        for (int i = 0; i < bodies.Count; i++) { bodies[i].Velocity = v[i]; bodies[i].AngularVelocity = w[i]; }
        for (int i = 0; i < wheels.Count; i++) wheels[i].Omega = omega[i];
    }

    /// <summary>Forces and torques added to a body since its last physics step.</summary>
    public static Vector3 PendingForce(RigidBody body) => body.AccumulatedForce;

    /// <summary>Instant spin change waiting for the next step (torque impulses divided by the inertia).</summary>
    public static Vector3 PendingSpinChange(RigidBody body) => body.AccumulatedDeltaW;

    public static void ClearForces(RigidBody body)
        => body.AccumulatedForce = body.AccumulatedTorque = body.AccumulatedDeltaV = body.AccumulatedDeltaW = Vector3.Zero;
}

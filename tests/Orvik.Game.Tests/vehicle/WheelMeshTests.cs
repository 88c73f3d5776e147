// The visual wheels sit where the physics wheels are: on their suspension, steered, and turning with their spin.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

/// <summary>
/// Sets the wheel models that the vehicle controller moves against the pose the physics reports for
/// the same wheels. CarWithWheelModels hangs an empty object under the car as each wheel's model;
/// the tests then drive the car or lift a wheel for some frames and compare the model with
/// GetWorldPose, the wheel's spin or its steer angle. AngleDegrees measures how far two rotations
/// lie apart. The last test loads the vehicle templates instead and checks the models they bring
/// along. Every comparison comes after at least one frame, in which the controller can place the
/// models.
/// </summary>
public class WheelMeshTests
{
    /// <summary>A driven car whose wheels each carry a visual wheel, except the last extra wheel.</summary>
    static DriveRig CarWithWheelModels(int extraWheels = 0) => new(v =>
    {
        var w = v._wheels;
        var all = new List<OrvikVehicleController.WheelClass> { w.rightFrontWheel, w.leftFrontWheel, w.rightRearWheel, w.leftRearWheel };
        all.AddRange(w.extraWheels);
        // With extra wheels the loop stops one short, so the last wheel keeps a null model: with
        // two extra wheels, five of the six get one.
        for (int i = 0; i < all.Count - (extraWheels > 0 ? 1 : 0); i++)
            all[i].wheelMesh = v.Scene.CreateObject("Model" + i, v.GameObject).Transform;
    }, extraWheels: extraWheels);

    static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot is dropped.
        // The cap at 1 keeps a rounding error from turning Acos into NaN. For a 90 degree turn the
        // dot is 0.707, Acos gives 45 degrees, and doubling gives 90.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    [Fact]
    public void Each_wheel_model_takes_its_colliders_pose_and_every_wheel_its_world_position()
    {
        var rig = CarWithWheelModels(extraWheels: 2);
        rig.V.verticalInput = 1f;
        rig.V.horizontalInput = 0.7f;
        rig.Seconds(1f);

        var wheels = new List<OrvikVehicleController.WheelClass>
        {
            rig.V._wheels.rightFrontWheel, rig.V._wheels.leftFrontWheel, rig.V._wheels.rightRearWheel, rig.V._wheels.leftRearWheel,
        };
        wheels.AddRange(rig.V._wheels.extraWheels);
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].wheelCollider!.GetWorldPose(out var p, out var q);
            Assert.True(Vector3.Distance(p, wheels[i].wheelWorldPosition) < 1e-4f, $"wheel {i} position {wheels[i].wheelWorldPosition} vs {p}");
            if (wheels[i].wheelMesh is not { } mesh) continue;
            Assert.True(Vector3.Distance(p, mesh.Position) < 1e-4f, $"wheel {i} model at {mesh.Position}, pose {p}");
            Assert.True(AngleDegrees(q, mesh.Rotation) < 0.05f, $"wheel {i} model turned {AngleDegrees(q, mesh.Rotation)} deg off its pose");
        }
        // Proves that the loop did meet a wheel without a model; its position must have been
        // written all the same.
        Assert.Null(wheels[^1].wheelMesh);
        Assert.NotEqual(Vector3.Zero, wheels[^1].wheelWorldPosition);
    }

    [Fact]
    public void Front_models_steer_with_the_wheels_and_all_models_spin_about_their_axle()
    {
        var rig = CarWithWheelModels();
        rig.V.verticalInput = 1f;
        rig.Seconds(1.5f);
        var rf = rig.V._wheels.rightFrontWheel.wheelMesh!;
        var rr = rig.V._wheels.rightRearWheel.wheelMesh!;
        var before = rr.Rotation;
        rig.Frames(1);

        // Turned about the axle (the body's x) by the wheel's spin over one frame.
        var body = rig.V.Transform.Rotation;
        // Both rotations are brought into the body's space; the later one times the inverse of the
        // earlier one is the turn between them.
        var turn = Quaternion.Inverse(body) * rr.Rotation * Quaternion.Inverse(Quaternion.Inverse(body) * before);
        float turned = AngleDegrees(before, rr.Rotation);
        // One rpm is 6 degrees a second, so 300 rpm make 36 degrees in a frame of 0.02 s. The
        // measured angle cannot pass 180 degrees, so the comparison holds only below 1500 rpm.
        float expected = MathF.Abs(rig.Wheels[2].Rpm) * 6f * 0.02f;
        Assert.True(turned > 1f, $"the rear model turned only {turned} deg in a frame at {rig.Wheels[2].Rpm} rpm");
        Assert.True(MathF.Abs(turned - expected) < 0.35f * expected + 0.5f, $"turned {turned} deg, the spin gives about {expected}");
        // The vector part of a quaternion lies along its axis, but may point either way, hence the
        // Abs below. The check for more than 1 degree keeps its length away from zero.
        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        Assert.True(MathF.Abs(axis.X) > 0.99f, $"the rear model turned about {axis}, not its axle");

        rig.V.horizontalInput = 1f;
        rig.Seconds(1f);
        float steer = rig.Wheels[0].SteerAngle;
        Assert.True(MathF.Abs(steer) > 5f, $"steer angle {steer}");
        // Heading of the model's axle against the body's right: the steer angle.
        var axle = Vector3.Transform(Vector3.UnitX, rf.Rotation);
        // Spin about x leaves the model's x axis in place, so only steering shows here. A turn of
        // 30 degrees about y takes x to (0.866, 0, -0.5), and Atan2(0.5, 0.866) gives the 30 back.
        var local = Vector3.Transform(axle, Quaternion.Inverse(rig.V.Transform.Rotation));
        float heading = MathF.Atan2(-local.Z, local.X) * 180f / MathF.PI;
        Assert.True(MathF.Abs(heading - steer) < 0.5f, $"front model heads {heading} deg, the wheel steers {steer}");
        var rearAxle = Vector3.Transform(Vector3.Transform(Vector3.UnitX, rr.Rotation), Quaternion.Inverse(rig.V.Transform.Rotation));
        Assert.True(MathF.Abs(rearAxle.Z) < 0.01f, $"the rear model steers: axle {rearAxle}");
    }

    [Fact]
    public void A_wheel_in_the_air_hangs_at_full_travel_and_comes_up_on_the_ground()
    {
        var rig = CarWithWheelModels();
        var wc = rig.Wheels[1];
        var model = rig.V._wheels.leftFrontWheel.wheelMesh!;
        rig.Frames(2);
        // The drop from the collider's origin to the wheel's centre: short of the full travel
        // under load, equal to it in the air.
        float onGround = wc.Transform.Position.Y - model.Position.Y;
        Assert.True(onGround < wc.SuspensionDistance - 0.02f, $"on the ground the wheel hangs {onGround} below its top");

        DriveRig.Ground(wc, false);
        rig.Frames(1);
        float inAir = wc.Transform.Position.Y - model.Position.Y;
        Assert.True(MathF.Abs(inAir - wc.SuspensionDistance) < 1e-3f, $"in the air the wheel hangs {inAir}, travel {wc.SuspensionDistance}");
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void In_each_template_the_tyres_show_their_rims_outward_and_sit_on_the_wheels(string name)
    {
        var scene = new Scene("WheelModelTest");
        var go = SceneFiles.LoadTemplate(scene, name);
        scene.Runtime.RunFrames(3, 0.02f);
        var v = go.GetComponent<OrvikVehicleController>()!;
        var w = v._wheels;
        var all = new List<OrvikVehicleController.WheelClass> { w.rightFrontWheel, w.leftFrontWheel, w.rightRearWheel, w.leftRearWheel };
        all.AddRange(w.extraWheels);
        foreach (var wheel in all)
        {
            wheel.wheelCollider!.GetWorldPose(out var p, out _);
            var mesh = wheel.wheelMesh!;
            Assert.True(Vector3.Distance(p, mesh.Position) < 1e-4f, $"{name} {mesh.GameObject.Name} at {mesh.Position}, pose {p}");
            // The renderer may sit on a child with a rotation of its own, so the rim's direction
            // is read from the renderer's transform and not from the wheel model's.
            var renderer = mesh.GameObject.GetComponentInChildren<Orvik.Platform.Rendering.ModelRenderer>()!;
            // The wheel model's rim faces its +x: outward is away from the body's middle.
            var rim = renderer.Transform.TransformDirection(Vector3.UnitX);
            float side = Vector3.Dot(mesh.Position - v.Transform.Position, v.Transform.Right);
            Assert.True(MathF.Sign(Vector3.Dot(rim, v.Transform.Right)) == MathF.Sign(side), $"{name} {mesh.GameObject.Name}: the rim faces inward");
        }
    }
}

// The capture tool's drive on Scene1, which already seats the player in the Sedan: whichever camera is asked
// for must be the one drawn, and it must stay with the car while the car drives off. The scene's camera keys
// take the same path while driving.
using System.Numerics;
using Orvik.Capture;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;

namespace Orvik.Game.Tests;

public class CaptureCameraTests
{
    const float Dt = 1f / 60f;
    const string Script = "1s; 5s throttle=1 steer=-0.25";

    /// <summary>The camera whose picture ends up on the screen: the last full-clearing screen camera in draw order.</summary>
    static Camera? DrawnCamera(Scene scene)
    {
        var order = new List<Camera>();
        RenderWorld.Of(scene).SortedCameras(order);
        Camera? top = null;
        foreach (var c in order)
            if (c.TargetTexture is null && c.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) top = c;
        return top;
    }

    /// <summary>The drawn camera is entry index of the Sedan, near the car and pointed the way its type points.</summary>
    static void AssertViewFollows(Scene scene, OrvikVehicleController v, int index, string when)
    {
        var entry = v._cameras.vehicleCameras[index];
        var drawn = DrawnCamera(scene);
        Assert.True(drawn == entry._camera, $"{when}: drawn camera is {drawn?.GameObject.Name ?? "none"}, not camera {index} ({entry._camera!.GameObject.Name})");
        var ct = drawn!.Transform;
        Vector3 target = v._cameras.cameraSettings.optionalTarget!.Transform.Position;
        float distance = Vector3.Distance(ct.Position, target);
        switch (entry.rotationType)
        {
            case RotType.FollowPlayer:
            case RotType.OrbitalThatFollows:
                Assert.True(distance is > 2f and < 20f, $"{when}: camera {index} is {distance:F1} m from the car");
                float look = Vector3.Dot(ct.Forward, Vector3.Normalize(target - ct.Position));
                Assert.True(look > 0.95f, $"{when}: camera {index} looks {MathF.Acos(Math.Clamp(look, -1f, 1f)) * 57.3f:F0} degrees off the car");
                break;
            default:
                // Cab and bumper ride in the car and look ahead with it.
                Assert.True(distance < 4f, $"{when}: camera {index} is {distance:F1} m from the car");
                Assert.True(Vector3.Dot(ct.Forward, v.Transform.Forward) > 0.8f, $"{when}: camera {index} does not look ahead with the car");
                break;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_capture_drive_shows_the_camera_asked_for_and_it_stays_with_the_car(int camera)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        var driver = CaptureDrive.Create(scene, "Sedan", Script, camera, out string problem);
        Assert.True(driver is not null, problem);
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        Vector3 start = sedan.Transform.Position;

        for (int frame = 1; frame <= 330; frame++)
        {
            driver!.BeforeFrame(runtime, Dt);
            runtime.RunFrame(Dt);
            if (frame is 30 or 150 or 330) AssertViewFollows(scene, sedan, camera, $"frame {frame}");
        }
        Assert.True(Vector3.Distance(sedan.Transform.Position, start) > 30f, "the Sedan did not drive off");
        Assert.Equal(camera, sedan.indexCamera);
        Assert.Equal(OrvikVehicleController.InputClassOf(sedan._cameras.vehicleCameras[camera].rotationType), sedan.cameraTypeIndice);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void Switching_with_the_camera_key_while_driving_keeps_each_camera_with_the_car()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(3, Dt);
        var sedan = Scene1Start.GetIn(runtime, scene, "Sedan", Dt);
        runtime.Input.SetKey(Key.W, true);
        runtime.RunFor(1f);

        int count = sedan._cameras.vehicleCameras.Count;
        for (int n = 1; n <= count; n++)
        {
            runtime.Input.SetKey(Key.C, true);
            runtime.RunFrame(Dt);
            runtime.Input.SetKey(Key.C, false);
            // Long enough for the car to leave the spot where the camera was switched.
            runtime.RunFor(2f);
            AssertViewFollows(scene, sedan, n % count, $"after {n} presses of C");
        }
        Assert.True(sedan.KMh > 20f, $"the Sedan drives at {sedan.KMh} km/h");
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
    }
}

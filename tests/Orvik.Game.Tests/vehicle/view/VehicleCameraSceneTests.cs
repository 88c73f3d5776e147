// The cameras the vehicle templates carry, and the driving scene's own view: as long as nobody drives, the
// scene's "Main Camera" is the only camera drawing; a driver brings the vehicle's camera in, leaving takes it out.
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;

namespace Orvik.Game.Tests;

public class VehicleCameraSceneTests
{
    [Theory]
    [InlineData("Sedan", RotType.Brenn_StyleCamera)]
    [InlineData("Sports", RotType.Brenn_StyleCamera)]
    [InlineData("Truck", RotType.FirstPerson)]
    public void Each_template_sets_up_its_cameras_all_off_until_someone_drives(string name, RotType cab)
    {
        var scene = new Scene("TemplateCameras");
        var go = SceneFiles.LoadTemplate(scene, name);
        // The scene controller the vehicle made would seat the player in it; here nobody drives.
        scene.FindObjectOfType<OrvikSceneController>()!.Enabled = false;
        scene.Runtime.RunFrames(3, 0.02f);

        var v = go.GetComponent<OrvikVehicleController>()!;
        Assert.DoesNotContain(scene.Runtime.Log.Entries, e => e.Level != LogLevel.Information);
        var list = v._cameras.vehicleCameras;
        Assert.Equal(new[] { RotType.FollowPlayer, cab, RotType.OrbitalThatFollows, RotType.Stop }, list.Select(c => c.rotationType));
        Assert.All(list, c => Assert.True(c._camera!.Transform.IsChildOf(go.Transform)));
        Assert.All(list, c => Assert.False(c._camera!.GameObject.ActiveSelf));
        Assert.Empty(RenderWorld.Of(scene).Cameras);
        Assert.True(list[1].internalCamera);
        Assert.NotNull(list[1]._camera!.GameObject.GetComponent<AudioLowPassFilter>());
        Assert.NotNull(v.startPositionCameras[0]);
        Assert.NotNull(v.startPositionCameras[2]);
        // The target belongs to the vehicle; the follow camera trails it by a car length or two.
        var target = v._cameras.cameraSettings.optionalTarget!.Transform;
        Assert.True(target.IsChildOf(go.Transform));
        Assert.InRange(v.distanceFollowCam[0], 5f, 15f);
    }

    [Fact]
    public void In_Scene1s_Sedan_its_camera_shows_and_the_scenes_own_once_nobody_drives()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(3, 1f / 60f);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);

        var world = RenderWorld.Of(scene);
        var main = scene.Find("Main Camera")!.GetComponent<Camera>()!;
        var sedan = Scene1Start.GetIn(runtime, scene, "Sedan");
        Assert.Equal(OrvikVehicleController.ControlState.isPlayer, sedan._vehicleState);
        var follow = sedan._cameras.vehicleCameras[0]._camera!;
        Assert.True(follow.IsActiveAndEnabled);
        Assert.Equal(2, world.Cameras.Count);
        Assert.Contains(main, world.Cameras);
        Assert.Null(follow.Transform.Parent);
        Assert.Equal(0, sedan.cameraTypeIndice);

        sedan.ExitTheVehicle();
        runtime.RunFrames(2, 1f / 60f);
        Assert.Same(main, Assert.Single(world.Cameras));
        Assert.Same(main, Camera.MainOf(scene));

        sedan.EnterInVehicle(true);
        runtime.RunFrames(2, 1f / 60f);
        Assert.True(follow.IsActiveAndEnabled);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
    }
}

// The vehicle templates under assets/templates load, validate and set themselves up without complaint.
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

public class TemplateTests
{
    [Theory]
    [InlineData("Sedan", 4, 2000)]
    [InlineData("Sports", 4, 1350)]
    [InlineData("Truck", 6, 6500)]
    public void Each_vehicle_template_sets_itself_up(string name, int wheels, int mass)
    {
        var scene = new Scene("TemplateTest");
        var go = SceneFiles.LoadTemplate(scene, name);
        scene.Runtime.RunFrames(3, 0.02f);

        var v = go.GetComponent<OrvikVehicleController>()!;
        // The scene controller the vehicle made has no starting vehicle named in a scene of its own: it says so
        // and takes the vehicle as the first of its list. Nothing else may complain.
        Assert.DoesNotContain(scene.Runtime.Log.Entries, e => e.Level != LogLevel.Information && e.Message != OrvikSceneController.StartingNameMessage);
        Assert.Equal(OrvikVehicleController.ControlState.isPlayer, v._vehicleState);
        Assert.False(v._error);
        Assert.Equal(wheels, v.wheelColliderList.Length);
        Assert.Equal(mass, v._vehicleSettings.vehicleMass);
        Assert.Equal(2, v.doorPosition.Length);
        Assert.Equal("MainControl", v._sceneController!.GameObject.Name);
        Assert.Equal(4, v._groundFriction.grounds.Length);
        Assert.NotNull(v._vehiclePhysicStabilizers.centerOfMass);
    }
}

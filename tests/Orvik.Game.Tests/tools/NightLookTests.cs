// The night look of captures: the sun goes out and the vehicles shine with their own lamps.
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;
using Orvik.ToolKit;

namespace Orvik.Game.Tests;

public class NightLookTests
{
    [Fact]
    public void At_night_every_vehicle_has_its_high_beams_and_tail_lamps_on_and_the_parked_ones_stay_parked()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        NightLook.Apply(scene);
        runtime.RunFrames(5, 1f / 60f);

        Assert.DoesNotContain(RenderWorld.Of(scene).Lights, l => l.Type == LightType.Directional);
        var vehicles = scene.FindObjectsOfType<OrvikVehicleController>();
        Assert.Equal(4, vehicles.Count);
        foreach (var v in vehicles)
        {
            // Lamps are switched while someone may see them: a camera beside each car in turn, for one frame.
            var witness = scene.CreateObject("Witness");
            witness.Transform.Position = v.Transform.Position + new System.Numerics.Vector3(0f, 2f, -8f);
            witness.Transform.LookAt(v.Transform.Position);
            witness.AddComponent<Camera>();
            runtime.RunFrames(1, 1f / 60f);
            scene.Destroy(witness);
            Assert.All(v._lights.mainLights.lights, l => Assert.True(l!.Enabled && l.Intensity == v._lights.mainLights.intensity, v.Name));
            Assert.All(v._lights.brakeLights.lights, l => Assert.True(l!.Intensity >= 0.5f, v.Name));
            // The player's car after the first frame is the scene's start mode's doing, the traffic the AI's;
            // nobody else is left in one.
            if (v._vehicleState != OrvikVehicleController.ControlState.isPlayer && !v._AISettings._enableTheUseOfAI)
                Assert.Equal(OrvikVehicleController.ControlState.isNull, v._vehicleState);
        }
        Assert.Contains(vehicles, v => v._vehicleState == OrvikVehicleController.ControlState.isNull);
    }
}

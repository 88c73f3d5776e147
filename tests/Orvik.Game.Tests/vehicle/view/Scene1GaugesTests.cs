// The driving scene's gauges panel as the player sees it: shown for the car the player sits in, fed by it alone,
// and its speed needle and readout following the car down the straight.
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

public class Scene1GaugesTests
{
    [Fact]
    public void The_panel_shows_the_Sedans_speed_while_the_player_drives_it()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var sedan = Scene1Start.LoadAndGetIn(runtime, "Sedan", out var scene);
        var vehicles = scene.FindObjectsOfType<OrvikVehicleController>().ToList();
        var panel = Assert.Single(scene.FindObjectsOfType<OrvikVSGauges>());
        Assert.All(vehicles, v => Assert.Same(panel, v._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges));
        Assert.Equal(OrvikVehicleController.ControlState.isPlayer, sedan._vehicleState);
        Assert.True(panel.enabledGauge);
        Assert.True(panel.background!.ActiveSelf);
        Assert.Equal(sedan._vehicleTorque.maxVelocityKMh, panel.vehicleMaxSpeed);
        Assert.Equal(sedan._vehicleSettings.maxVehicleRPM, panel.vehicleMaxRPM);
        float rest = panel.speedPointer!.Transform.LocalEulerAngles.Z;

        runtime.Input.SetAxisOverride("Vertical", 1f);
        runtime.RunFrames(300, 0.02f);
        Assert.True(sedan.KMh > 30f, $"the Sedan should be moving, {sedan.KMh} km/h");
        Assert.Equal((int)sedan.KMh, panel.vehicleKmh);
        Assert.Matches(@"^\d+ km/h$", panel.kmhText!.Value);
        int shown = int.Parse(panel.kmhText.Value.Split(' ')[0]);
        Assert.InRange(shown, (int)sedan.KMh - 5, (int)sedan.KMh + 1);
        Assert.Matches(@"^D[1-9]$", panel.gearText!.Value);
        // Clockwise from the zero mark, by the smoothed fraction of the dial's full scale (the panel may draw the
        // fraction the car wrote a frame before).
        float turned = rest - panel.speedPointer.Transform.LocalEulerAngles.Z;
        float expected = 275f * panel.vehiclePercentkmh * sedan._vehicleTorque.maxVelocityKMh / 285f;
        Assert.InRange(turned, expected - 2f, expected + 0.01f);
        Assert.True(turned > 275f * 0.5f * sedan.KMh / 285f, $"the needle lags too far: {turned} deg at {sedan.KMh} km/h");
    }

    [Fact]
    public void Out_of_the_car_the_panel_hides_and_in_the_Truck_it_shows_the_Trucks_dials()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var sedan = Scene1Start.LoadAndGetIn(runtime, "Sedan", out var scene);
        var vehicles = scene.FindObjectsOfType<OrvikVehicleController>().ToList();
        var truck = vehicles.Single(v => v.Name == "Truck");
        var panel = scene.FindObjectsOfType<OrvikVSGauges>().Single();
        var sedanFace = panel.speedBackground!.Sprite;

        sedan.ExitTheVehicle();
        runtime.RunFrames(2, 0.02f);
        Assert.False(panel.background!.ActiveSelf);

        truck.EnterInVehicle(true);
        runtime.RunFrames(10, 0.02f);
        Assert.True(panel.background.ActiveSelf);
        Assert.Equal((truck._vehicleTorque.maxVelocityKMh, truck._vehicleSettings.maxVehicleRPM), (panel.vehicleMaxSpeed, panel.vehicleMaxRPM));
        // The Truck tops out under 145 km/h and 4500 rpm: the small faces.
        Assert.Same(panel.speed_X_140, panel.speedBackground.Sprite);
        Assert.Same(panel.rpm_X_4500, panel.rpmBackground!.Sprite);
        Assert.NotSame(sedanFace, panel.speedBackground.Sprite);
        Assert.Equal(OrvikVSGauges.GearLabel(truck.currentGear), panel.gearText!.Value);
    }
}

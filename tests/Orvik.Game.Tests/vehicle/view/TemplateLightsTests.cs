// The vehicle templates' lamps: every lamp glass drawn once, by the look that matches the light state.
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

/// <summary>
/// Loads vehicle templates into an otherwise empty scene, switches their lamps on and checks both
/// what is drawn and the light components behind it. Drawn turns the renderers of one lamp part
/// into a list with an entry per visible copy, so comparing it with a one-element list proves at
/// once that the glass is drawn a single time and with the right material. The Vertical axis is
/// overridden from the start, which keeps the pedal under the test's control.
/// </summary>
public class TemplateLightsTests
{
    /// <summary>
    /// These are mesh names, compared exactly in Drawn; a renamed mesh would give an empty list and
    /// fail the test.
    /// </summary>
    static readonly string[] LampParts =
        ["HeadLightR", "HeadLightL", "BrakeLightR", "BrakeLightL", "ReverseLightR", "ReverseLightL", "IndicatorFR", "IndicatorRR", "IndicatorFL", "IndicatorRL"];

    /// <summary>The glowing material of each drawn copy of a lamp part, or "unlit".</summary>
    static List<string> Drawn(GameObject car, string part)
    {
        var drawn = new List<string>();
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
            if (r.GameObject.ActiveInHierarchy && r.IsDrawable && r.Mesh!.Name == part)
                drawn.Add(r.Material is { } m && m.EmissionColor != Color.Black ? m.AssetPath ?? m.Name : "unlit");
        return drawn;
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void Each_lamp_is_drawn_once_and_lights_up_with_its_switch(string name)
    {
        var scene = new Scene("LampTest");
        scene.Runtime.Input.SetAxisOverride("Vertical", 0f);
        var go = SceneFiles.LoadTemplate(scene, name);
        scene.Runtime.RunFrames(3, 0.02f);
        var v = go.GetComponent<OrvikVehicleController>()!;
        // The controller's starting name message is the one entry above information level that is
        // tolerated here.
        Assert.DoesNotContain(scene.Runtime.Log.Entries, e => e.Level != LogLevel.Information && e.Message != OrvikSceneController.StartingNameMessage);
        Assert.True(v.orvikvs_useMainLights && v.orvikvs_useWarningOrFlashingLights);
        Assert.All(LampParts, p => Assert.Equal(["unlit"], Drawn(go, p)));
        Assert.Equal(2, v._lights.mainLights.lights.Length);
        Assert.All(v._lights.mainLights.lights, l => Assert.NotNull(l));

        v.EnterInVehicle(true);
        v.lowLightOn = true; v.brakeLightsIntensity = 0.5f;
        v.rightBlinkersOn = true;
        // Holding the pedal back at a standstill puts the automatic into reverse.
        scene.Runtime.Input.SetAxisOverride("Vertical", -1f);
        // At most 300 frames of 0.02 s, so the gearbox has 6 s to reach reverse before the assert
        // below fails.
        for (int i = 0; i < 300 && v.currentGear != -1; i++) scene.Runtime.RunFrames(1, 0.02f);
        Assert.Equal(-1, v.currentGear);
        // The blinker's glass shows lit for most of its wave: look at the moment it is brightest.
        while (v.intensityFlashingL < 1.5f) scene.Runtime.RunFrames(1, 0.01f);

        Assert.Equal(["materials/LampHeadLow.json"], Drawn(go, "HeadLightL"));
        Assert.Equal(["materials/LampBrake.json"], Drawn(go, "BrakeLightR"));
        Assert.Equal(["materials/LampReverse.json"], Drawn(go, "ReverseLightL"));
        Assert.Equal(["materials/LampIndicator.json"], Drawn(go, "IndicatorRR"));
        // Only the right blinkers were switched on, so the left glass must still show its unlit
        // copy, and only that one.
        Assert.Equal(["unlit"], Drawn(go, "IndicatorFL"));
        Assert.All(v._lights.mainLights.lights, l => Assert.True(l!.Enabled && l.Intensity > 0f && l.Range > 0f));
        Assert.All(v._lights.brakeLights.lights, l => Assert.Equal(0.5f, l!.Intensity));
    }

    [Fact]
    public void The_truck_has_roof_spots_and_amber_beacons_that_pulse()
    {
        var scene = new Scene("LampTest");
        scene.Runtime.Input.SetAxisOverride("Vertical", 0f);
        var v = SceneFiles.LoadTemplate(scene, "Truck").GetComponent<OrvikVehicleController>()!;
        scene.Runtime.RunFrames(3, 0.02f);
        Assert.True(v.orvikvs_useHeadLights && v.orvikvs_useExtraLights);
        v.headlightsOn = v.extraLightsOn = true;
        var beacon = new List<float>();
        // The 80 frames cover 1.6 s, which has to include both a peak and a trough of the pulse
        // for the two range checks at the end to hold.
        for (int i = 0; i < 80; i++)
        {
            scene.Runtime.RunFrames(1, 0.02f);
            beacon.Add(v._lights.extraLights.lights[0]!.Intensity);
        }
        Assert.All(v._lights.headlights.lights, l => Assert.True(l!.Enabled && l.Type == LightType.Spot && l.Intensity == 3f));
        Assert.All(v._lights.extraLights.lights, l => Assert.Equal(new Color(1f, 0.55f, 0f, 1f), l!.Color));
        Assert.InRange(beacon.Max(), 2.8f, 3f);
        Assert.InRange(beacon.Min(), 0f, 0.2f);
    }
}

// The driving scene's lights from the driver's seat: the light keys step the beams and flash the hazard lights of
// the car the player sits in, and its lamps answer.
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Game.Tests;

/// <summary>
/// Drives the lights through simulated keys in the loaded scene, so input handling, switches and
/// lamps are tested together.
/// </summary>
public class Scene1LightsTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so the next press of the same key
    /// counts as new.
    /// </summary>
    static void Press(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.RunFrames(1, 0.02f);
        runtime.Input.SetKey(key, false);
        runtime.RunFrames(1, 0.02f);
    }

    [Fact]
    public void The_light_key_steps_the_Sedans_beams_and_the_hazard_key_flashes_both_sides()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var sedan = Scene1Start.LoadAndGetIn(runtime, "Sedan", out _);
        Assert.Equal(OrvikVehicleController.ControlState.isPlayer, sedan._vehicleState);
        var head = sedan._lights.mainLights.lights;
        // The range remembered at start, read before any key press, since the low beam changes the
        // lamp's own range.
        float full = sedan.headlightsRange[0];

        var seen = new List<(bool on, float intensity, float range, float tail)>();
        for (int i = 0; i < 3; i++)
        {
            Press(runtime, Key.L);
            seen.Add((head[0]!.Enabled, head[0]!.Intensity, head[0]!.Range, sedan.brakeLightsIntensity));
        }
        // Three presses step through low beam, high beam and off. The tail light is 0.5 with
        // either beam and 0 when off, so the key controls it as well.
        Assert.Equal((true, 1.5f, full / 2, 0.5f), seen[0]);
        Assert.Equal((true, 3f, full, 0.5f), seen[1]);
        Assert.False(seen[2].on);
        Assert.Equal(0f, seen[2].tail);

        Press(runtime, Key.H);
        Assert.True(sedan.alertOn);
        Assert.All(sedan._lights.flashingLights.rightFlashingLight.light.Concat(sedan._lights.flashingLights.leftFlashingLight.light),
            l => Assert.True(l!.Enabled));
        Press(runtime, Key.H);
        Assert.All(sedan._lights.flashingLights.rightFlashingLight.light.Concat(sedan._lights.flashingLights.leftFlashingLight.light),
            l => Assert.False(l!.Enabled));
    }
}

// The night look of a scene for captures and tests: the sun off, a dark sky, a little moonlight, and every vehicle
// with its own high beams and tail lamps on, so the lit patch on the road shows what our lamps do.
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.ToolKit;

public static class NightLook
{
    /// <summary>Night: sun off, a dark sky, a little moonlight, and the vehicles' high beams switched on.</summary>
    public static void Apply(Scene scene)
    {
        var world = RenderWorld.Of(scene);
        foreach (var l in world.Lights.ToArray())
            if (l.Type == LightType.Directional) l.Enabled = false;
        foreach (var s in scene.FindObjectsOfType<RenderSettings>())
        {
            s.AmbientColor = new Color(0.16f, 0.19f, 0.27f);
            s.AmbientIntensity = 1f;
            s.SkyIntensity = 0.06f;
        }
        scene.CreateObject("Night Lamps").AddComponent<HighBeamsOn>();
    }

    /// <summary>
    /// A parked vehicle keeps the beams its last driver left on, so each one nobody drives gets a driver for one
    /// frame who switches the high beams on and gets out again; a driven one just gets its high beams.
    /// </summary>
    sealed class HighBeamsOn : Component
    {
        readonly List<OrvikVehicleController> _seated = new();
        int _frame;

        // After the frame's updates: by then every vehicle has set its lights up for the first time.
        protected override void OnLateUpdate()
        {
            if (_frame++ == 0)
            {
                foreach (var v in Scene.FindObjectsOfType<OrvikVehicleController>())
                {
                    if (!v.orvikvs_useMainLights) continue;
                    if (v._vehicleState == OrvikVehicleController.ControlState.isNull)
                    {
                        v.EnterInVehicle(false);
                        _seated.Add(v);
                    }
                    v.lowLightOn = false;
                    v.highLightOn = true;
                    v.brakeLightsIntensity = 0.5f;
                }
                return;
            }
            // Someone else may have taken a vehicle over meanwhile (a capture's player): leave that one be.
            foreach (var v in _seated)
                if (v._vehicleState == OrvikVehicleController.ControlState.isAI) v.ExitTheVehicle();
            Enabled = false;
        }
    }
}

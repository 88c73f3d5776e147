// The night look of a scene for captures and tests: the sun off, a dark sky, a little moonlight, and spot lights
// where the first vehicle's headlamps are, so the lit patch on the road shows what our lamps do.
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Desktop;

public static class NightLook
{
    /// <summary>Night: sun off, a dark sky, a little moonlight, and headlamp spots on every vehicle's headlamps.</summary>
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
        // Every vehicle's headlamps: the lamp meshes are named by the models.
        foreach (var mr in scene.FindObjectsOfType<MeshRenderer>())
        {
            var lamp = mr.GameObject;
            if (lamp.Name is not ("HeadLightL" or "HeadLightR")) continue;
            var center = mr.Mesh is not null ? lamp.Transform.TransformPoint(mr.Mesh.Bounds.Center) : lamp.Transform.Position;
            var car = lamp.Transform.Root;
            var go = scene.CreateObject(car.GameObject.Name + " " + lamp.Name + " Light");
            go.Transform.Position = center + car.Forward * 0.1f;
            go.Transform.Rotation = car.Rotation * MathX.Euler(8, 0, 0);
            var light = go.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Color = new Color(1f, 0.95f, 0.85f);
            light.Intensity = 3f;
            light.Range = 40f;
            light.SpotAngle = 60f;
            if (mr.Material is not null)
                mr.Material = new Material(mr.Material) { EmissionColor = new Color(1f, 0.95f, 0.8f) };
        }
    }
}

// A car nobody can see leaves its visual wheels, steering wheel and lamps alone; the frame a camera can see it, they
// show it as they would have had it been watched all along.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

public class SightTests
{
    /// <summary>What a camera shows of a car: visual wheels, steering wheel, lamps and their glass.</summary>
    sealed record Look(List<(Vector3 P, Quaternion Q)> Wheels, Quaternion Volant, List<(bool On, float Intensity, float Range)> Lamps, List<bool> Glass);

    static Look LookAt(OrvikVehicleController v)
    {
        var wheels = new List<(Vector3, Quaternion)>();
        var w = v._wheels;
        foreach (var wheel in new[] { w.rightFrontWheel, w.leftFrontWheel, w.rightRearWheel, w.leftRearWheel }.Concat(w.extraWheels))
            if (wheel.wheelMesh is { } mesh) wheels.Add((mesh.Position, mesh.Rotation));
        var l = v._lights;
        var lamps = new List<(bool, float, float)>();
        var glass = new List<bool>();
        foreach (var group in new[] { l.mainLights.lights, l.headlights.lights, l.brakeLights.lights, l.reverseGearLights.lights,
                     l.flashingLights.rightFlashingLight.light, l.flashingLights.leftFlashingLight.light, l.extraLights.lights })
            foreach (var lamp in group)
                if (lamp is not null) lamps.Add((lamp.Enabled, lamp.Intensity, lamp.Range));
        foreach (var go in new[] { l.mainLights.meshesLightOn_low, l.mainLights.meshesLightOn_high, l.mainLights.meshesLightOff,
                     l.brakeLights.meshesLightOn, l.brakeLights.meshesLightOff, l.reverseGearLights.meshesLightOn, l.reverseGearLights.meshesLightOff,
                     l.flashingLights.rightFlashingLight.meshesLightOn, l.flashingLights.leftFlashingLight.meshesLightOn })
            if (go is not null) glass.Add(go.ActiveSelf);
        return new Look(wheels, v._steeringWheel.steeringWheelObject?.Transform.LocalRotation ?? Quaternion.Identity, lamps, glass);
    }

    /// <summary>
    /// Scene1 with the player in the Sedan; the AI car farthest from it drives with its hazard lights and beams on.
    /// A camera beside that car follows it from <paramref name="watchFrom"/> on. Returns its look after the last frame
    /// and the frames before that its right front visual wheel was not where its collider is.
    /// </summary>
    static (Look Look, int StaleFrames) Drive(int frames, int watchFrom, bool ahead)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var sedan = Scene1Start.LoadAndGetIn(runtime, "Sedan", out var scene);
        var far = scene.FindObjectsOfType<OrvikVehicleController>()
            .Where(v => v != sedan && v._AISettings._enableTheUseOfAI)
            .OrderByDescending(v => Vector3.Distance(v.Transform.Position, sedan.Transform.Position)).First();
        // Moved out of the player's cameras' sight (150 m behind them, or 350 m ahead, where a wheel spans a pixel),
        // on a route driver round a loop of its own, so it drives, steers and brakes whatever the scene's traffic does.
        foreach (var example in far.GameObject.GetComponents<OrvikAIFollowTargetExample>()) example.Enabled = false;
        var terrain = Orvik.Platform.Physics.Terrain.ActiveTerrain(scene)!;
        var cameras = RenderWorld.Of(scene).Cameras;
        Vector3 home = default;
        if (ahead)
        {
            // Straight ahead of a camera whose view has terrain there.
            var view = cameras.Select(c => c.Transform)
                .First(t => terrain.Contains(t.Position + Vector3.Normalize(t.Forward with { Y = 0f }) * 350f));
            home = view.Position + Vector3.Normalize(view.Forward with { Y = 0f }) * 350f;
            home.Y = terrain.SampleHeight(home) + 0.6f;
        }
        else
        {
            // Of sixteen spots 150 m round the player, the one farthest out of every camera's view.
            float best = float.PositiveInfinity;
            for (int k = 0; k < 16; k++)
            {
                float a = MathF.PI * 2f * k / 16f;
                var spot = sedan.Transform.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 150f;
                if (!terrain.Contains(spot)) continue;
                spot.Y = terrain.SampleHeight(spot) + 0.6f;
                float facing = cameras.Max(c => Vector3.Dot(Vector3.Normalize(spot - c.Transform.Position), c.Transform.Forward));
                if (facing < best) (best, home) = (facing, spot);
            }
            Assert.True(best < 0.1f, $"some spot round the player should be out of every camera's view (best {best})");
        }
        far.Transform.Position = home;
        if (far.Body is { } body) body.Position = home;
        var route = new List<Vector3>();
        for (int k = 0; k < 16; k++)
        {
            float a = MathF.PI * 2f * k / 16f;
            var p = new Vector3(home.X - 15f + 15f * MathF.Cos(a), 0f, home.Z + 15f * MathF.Sin(a));
            route.Add(p with { Y = terrain.SampleHeight(p) });
        }
        var driver = far.GameObject.AddComponent<OrvikAIRouteDriver>();
        driver.positions = route;
        driver.cruiseSpeedKMh = 30f;
        far.alertOn = true;
        far.lowLightOn = true;
        far.headlightsOn = true;
        GameObject? witness = null;
        int stale = 0;
        float fastest = 0f;
        for (int f = 0; f < frames; f++)
        {
            if (f == watchFrom)
            {
                witness = scene.CreateObject("Witness");
                witness.AddComponent<Camera>();
            }
            if (witness is not null)
            {
                // Some metres off to the side and above, looking at the car.
                witness.Transform.Position = far.Transform.Position + new Vector3(6f, 2.5f, 6f);
                witness.Transform.LookAt(far.Transform.Position);
            }
            runtime.RunFrame(0.02f);
            fastest = MathF.Max(fastest, far.KMh);
            if (witness is null && far._wheels.rightFrontWheel.wheelMesh is { } mesh)
            {
                // Spinning, a wheel left alone is soon turned differently from its collider's pose.
                far._wheels.rightFrontWheel.wheelCollider!.GetWorldPose(out _, out var q);
                if (MathF.Abs(Quaternion.Dot(q, mesh.Rotation)) < 0.9999f) stale++;
            }
        }
        Assert.True(fastest > 10f, $"the AI car should have driven, at {fastest} km/h at most");
        return (LookAt(far), stale);
    }

    [Theory]
    [InlineData(false)] // out of every camera's view
    [InlineData(true)]  // in view, too far off to make its wheels out
    public void A_car_that_comes_into_view_looks_as_if_it_had_been_watched_all_along(bool ahead)
    {
        const int frames = 400;
        var (watched, _) = Drive(frames, watchFrom: 0, ahead);
        var (unseen, stale) = Drive(frames, watchFrom: frames - 1, ahead);
        // Out of sight its visual wheels were really left alone, and the car moved on from them.
        Assert.True(stale > frames / 2, $"the far car's wheels were posed out of sight ({stale} stale frames of {frames})");

        Assert.Equal(watched.Wheels.Count, unseen.Wheels.Count);
        Assert.NotEmpty(watched.Wheels);
        for (int i = 0; i < watched.Wheels.Count; i++)
        {
            Assert.True(Vector3.Distance(watched.Wheels[i].P, unseen.Wheels[i].P) < 1e-4f, $"wheel {i} at {unseen.Wheels[i].P}, watched {watched.Wheels[i].P}");
            Assert.True(MathF.Abs(Quaternion.Dot(watched.Wheels[i].Q, unseen.Wheels[i].Q)) > 0.99999f, $"wheel {i} turned differently");
        }
        Assert.True(MathF.Abs(Quaternion.Dot(watched.Volant, unseen.Volant)) > 0.99999f, "the steering wheel turned differently");
        Assert.NotEmpty(watched.Lamps);
        Assert.Equal(watched.Lamps, unseen.Lamps);
        Assert.Equal(watched.Glass, unseen.Glass);
        Assert.Contains(watched.Lamps, l => l.On);
    }
}

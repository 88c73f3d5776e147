// AI driving: a hundred Sedans on the driving scene's terrain, each handed to its own route driver on a loop of
// points round its own home, with the whole frame loop, the AI routine and the physics around them. Reports
// physics steps per second and bytes allocated per step, which must be 0 once the cars are under way.
using System.Diagnostics;
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;
using Orvik.Platform.Scenes;

namespace Orvik.Bench;

public static class AIDrivingBench
{
    public const string FigurePrefix = "ai.";

    const int Count = 100;
    const float LoopRadius = 18f;

    public static void Quick(Action<string, double, string> report)
    {
        var fleet = AIFleet.Build(Count);
        fleet.Steps(600); // set-up, engines started by the AI's throttle, under way round the loops
        report("ai.steps_per_s", FleetRuns.BestStepsPerSecond(fleet.Steps), "steps/s");
        report("ai.alloc_bytes_per_step", FleetRuns.AllocatedBytesPerStep(fleet.Steps), "B");
        fleet.Check(report);
    }

    sealed class AIFleet
    {
        readonly Runtime _runtime;
        readonly OrvikVehicleController[] _vehicles;
        readonly OrvikAIRouteDriver[] _drivers;
        readonly Terrain _terrain;
        readonly float _step;
        readonly float[] _sound = new float[2 * 48000];

        AIFleet(Runtime runtime, Terrain terrain, OrvikVehicleController[] vehicles, OrvikAIRouteDriver[] drivers)
        {
            _runtime = runtime;
            _terrain = terrain;
            _vehicles = vehicles;
            _drivers = drivers;
            _step = runtime.Time.FixedDeltaTime;
        }

        public static AIFleet Build(int count)
        {
            var runtime = new Runtime();
            var scene = FleetRuns.LoadScene1WithTrafficParked(runtime);
            // The fleet's loops are laid on a grid over the terrain, not round the scenery: its trees and houses
            // would stand in them.
            scene.Find("Scenery")?.SetActive(false);

            var terrain = Terrain.ActiveTerrain(scene) ?? throw new InvalidOperationException("Scene1 has no active terrain");
            var prefab = SceneFiles.Prefab(scene, "Sedan");
            var vehicles = new OrvikVehicleController[count];
            var drivers = new OrvikAIRouteDriver[count];
            var homes = new Vector2[count];
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                // Loops on a grid over the middle of the terrain, far enough apart that neighbours never meet, clear
                // of the line-up at the start of the straight; half of them go round clockwise, half the other way.
                homes[i] = new Vector2(-270f + 60f * (i % side), -300f + 60f * (i / side));
                bool clockwise = (i & 1) == 0;
                var route = new List<Vector3>();
                for (int k = 0; k < 24; k++)
                {
                    float a = MathF.PI * 2f * k / 24f * (clockwise ? 1f : -1f);
                    // Starting west of home heading north: clockwise seen from above turns right, toward +x.
                    var p = new Vector3(homes[i].X - LoopRadius * MathF.Cos(a), 0f, homes[i].Y + LoopRadius * MathF.Sin(a));
                    p.Y = terrain.SampleHeight(p);
                    route.Add(p);
                }
                var start = route[0] with { Y = route[0].Y + 0.3f };
                var car = scene.Instantiate(prefab, start, clockwise ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                car.Name = "AI" + i;
                var v = car.GetComponent<OrvikVehicleController>() ?? throw new InvalidOperationException("the Sedan template has no OrvikVehicleController");
                v._AISettings._enableTheUseOfAI = true;
                v._AISettings.AIIsActive = true;
                var driver = car.AddComponent<OrvikAIRouteDriver>();
                driver.positions = route;
                driver.cruiseSpeedKMh = 25f + 20f * Fraction(i * 0.618f);
                vehicles[i] = v;
                drivers[i] = driver;
            }
            return new AIFleet(runtime, terrain, vehicles, drivers);
        }

        static float Fraction(float x) => x - MathF.Floor(x);

        AudioMixer Mixer => AudioSystem.MixerOf(_runtime);

        /// <summary>One frame per physics step, the mix rendered after each as the game's audio output does.</summary>
        public void Steps(int n)
        {
            for (int s = 0; s < n; s++)
            {
                _runtime.RunFrame(_step);
                Mixer.Render(_sound.AsSpan(0, 2 * (int)(_step * Mixer.SampleRate)));
            }
        }

        /// <summary>The run only counts when the AI really drove: in control, moving, on its loop, no value gone bad.</summary>
        public void Check(Action<string, double, string> report)
        {
            int driving = 0, moving = 0, onLoop = 0, bad = 0, lost = 0;
            string? firstLost = null;
            for (int i = 0; i < _vehicles.Length; i++)
            {
                var v = _vehicles[i];
                var p = v.Transform.Position;
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.KMh) || !float.IsFinite(v.verticalInput + v.horizontalInput)) bad++;
                else if (!_terrain.Contains(p) || p.Y < _terrain.SampleHeight(p) - 1f)
                {
                    lost++;
                    firstLost ??= $"{v.GameObject.Name} at {p}";
                }
                else
                {
                    if (v._AISettings._AIisInControl && v._vehicleState == OrvikVehicleController.ControlState.isAI) driving++;
                    if (v.KMh > 5f) moving++;
                    if (_drivers[i].distanceFromRoute < 3f) onLoop++;
                }
            }
            report("ai.driving", driving, "of " + _vehicles.Length);
            report("ai.moving", moving, "of " + _vehicles.Length);
            report("ai.on_route", onLoop, "of " + _vehicles.Length);
            if (bad > 0) throw new InvalidOperationException($"{bad} AI cars ended with a position, speed or input that is not a number");
            if (lost > 0) throw new InvalidOperationException($"{lost} AI cars left the terrain or fell through it, the first {firstLost}");
        }
    }
}

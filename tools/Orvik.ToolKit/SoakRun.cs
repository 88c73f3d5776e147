// The soak: many vehicles of every kind on one scene, each driven by random inputs that change every 0.2 to 2 s
// (throttle, brake, steer, hand brake, gear, gearbox mode, engine), for as long as asked, counting what must never
// happen (an exception, an error logged, a value that is not a number, a vehicle off the map or under the ground)
// and reporting the heap at the start, after a minute and at the end.
// Seeded, so a run repeats exactly. Used by tools/Orvik.Soak and, short, by the tests.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Scenes;

namespace Orvik.ToolKit;

public sealed class SoakOptions
{
    public string Scene = "Scene1";
    public int Vehicles = 20;
    public double Seconds = 3600;
    public int Seed = 16;
    public int FramesPerSecond = 50;
    /// <summary>A player puts a car that has lain on its roof or side this long back on its wheels (0: never).</summary>
    public float FlipBackAfter = 5f;
    /// <summary>Called about once a simulated minute with the figures so far.</summary>
    public Action<SoakReport>? Progress;
}

public sealed class SoakReport
{
    public double SimulatedSeconds;
    public int Vehicles;
    public int Frames;
    public int Exceptions;            // thrown out of a frame
    public int ErrorLines;            // errors in the game's log (a component's fault is logged as one)
    public int NaNSamples;            // vehicle samples with a position or velocity that is not a number
    public int OffMapSamples;         // samples outside the terrain's square
    public int BelowGroundSamples;    // samples more than 1 m under the terrain's surface
    public int VehiclesEverOffMap, VehiclesEverBelowGround, VehiclesEverNaN;
    public int PutBack;               // falls the world caught
    public int TakenOut;              // bodies the world took out after they blew up
    public int FlipBacks;             // times a car on its roof or side was put back on its wheels
    public double TopSpeedKmh;
    public double DrivenKm;           // all vehicles together, sampled every 10 frames
    public int OverAtTheEnd;          // on the roof or side when the run ended
    public long HeapStart, HeapAfterWarmUp, HeapEnd;    // managed bytes after a full collection: set up, a minute on, at the end
    public readonly List<string> FirstProblems = new();

    public bool Clean => Exceptions == 0 && ErrorLines == 0 && NaNSamples == 0 && OffMapSamples == 0 && BelowGroundSamples == 0;

    public override string ToString() =>
        $"simulated {SimulatedSeconds:0} s, {Vehicles} vehicles, {Frames} frames: exceptions {Exceptions}, log errors {ErrorLines}, " +
        $"NaN samples {NaNSamples} ({VehiclesEverNaN} vehicles), off the map {OffMapSamples} ({VehiclesEverOffMap}), below the ground {BelowGroundSamples} ({VehiclesEverBelowGround}), " +
        $"put back after a fall {PutBack}, taken out {TakenOut}, flip-backs {FlipBacks}, top speed {TopSpeedKmh:0} km/h, driven {DrivenKm:0} km, over at the end {OverAtTheEnd}, " +
        $"heap {HeapStart / 1024} KiB set up, {HeapAfterWarmUp / 1024} KiB after the first minute" + (HeapEnd > 0 ? $", {HeapEnd / 1024} KiB at the end" : "");
}

public static class SoakRun
{
    static readonly string[] Kinds = ["Sedan", "Sports", "Truck"];

    sealed class Driver
    {
        public required OrvikVehicleController V;
        public double NextChange;
        public float Throttle, Steer;
        public bool HandBrake;
        public float OverFor;
        public bool EverOff, EverBelow, EverNaN;
        public Vector3 Last;
    }

    public static SoakReport Run(Runtime runtime, SoakOptions o)
    {
        var report = new SoakReport();
        runtime.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                if (e.Message.EndsWith("the object was taken out of the simulation.", StringComparison.Ordinal)) report.TakenOut++;
                report.ErrorLines++;
                Note(report, "error: " + e.Message);
            }
            else if (e.Level == LogLevel.Warning && e.Message.Contains("fell below the world", StringComparison.Ordinal)) report.PutBack++;
        };
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow(o.Scene);
        float dt = 1f / o.FramesPerSecond;
        runtime.RunFrame(dt);

        var terrain = Terrain.ActiveTerrain(scene);
        var drivers = new List<Driver>();
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>()) drivers.Add(new Driver { V = v });
        var random = new Random(o.Seed);
        // The rest of the field from the templates, on a grid over the flat middle of the map.
        for (int i = drivers.Count; i < o.Vehicles; i++)
        {
            var go = SceneFiles.LoadTemplate(scene, Kinds[i % Kinds.Length]);
            go.Name = $"{go.Name} {i}";
            int row = i / 5, col = i % 5;
            var at = new Vector3(-60f + 30f * col, 0f, -300f + 45f * row);
            if (terrain is not null) at.Y = terrain.SampleHeight(at) + 0.1f;
            go.Transform.Position = at;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(random.NextDouble() * 2 * Math.PI));
            drivers.Add(new Driver { V = go.GetComponent<OrvikVehicleController>()! });
        }
        runtime.RunFrame(dt);
        // Every one is driven at once: the script is the driver, so the scene controller's keys stay out of it.
        foreach (var sc in scene.FindObjectsOfType<OrvikSceneController>()) sc.Enabled = false;
        foreach (var d in drivers)
        {
            // A soak of the driving, not of the tank: an empty one would park the car for the rest of the hour.
            d.V._fuel.infinityFuel = true;
            d.Last = d.V.Transform.Position;
            d.V.EnterInVehicle(true);
            d.V.theEngineIsRunning = true;
        }
        report.Vehicles = drivers.Count;
        report.HeapStart = Heap();

        int frames = (int)Math.Round(o.Seconds * o.FramesPerSecond);
        int perMinute = 60 * o.FramesPerSecond;
        double time = 0;
        for (int f = 0; f < frames; f++)
        {
            foreach (var d in drivers) Drive(d, random, time, dt, report, o);
            try
            {
                runtime.RunFrame(dt);
            }
            catch (Exception e)
            {
                report.Exceptions++;
                Note(report, $"exception at {time:0.0} s: {e.GetType().Name}: {e.Message}");
            }
            time += dt;
            report.Frames++;
            if (f % 10 == 0) Sample(drivers, terrain, report, time);
            if (f + 1 == perMinute) report.HeapAfterWarmUp = Heap();
            if ((f + 1) % perMinute == 0)
            {
                report.SimulatedSeconds = time;
                o.Progress?.Invoke(report);
            }
        }
        report.SimulatedSeconds = time;
        report.OverAtTheEnd = Count(drivers, static d => d.V.Transform.Up.Y < 0.3f);
        report.HeapEnd = Heap();
        if (report.HeapAfterWarmUp == 0) report.HeapAfterWarmUp = report.HeapEnd;
        return report;
    }

    static void Drive(Driver d, Random random, double time, float dt, SoakReport report, SoakOptions o)
    {
        var v = d.V;
        if (time >= d.NextChange)
        {
            d.NextChange = time + 0.2 + random.NextDouble() * 1.8;
            // As a player would: mostly on the throttle, sometimes braking or backing (one axis for both), mostly
            // steering a little and now and then hard, the hand brake now and then.
            double r = random.NextDouble();
            d.Throttle = r < 0.7 ? (float)(0.5 + 0.5 * random.NextDouble()) : r < 0.9 ? -(float)random.NextDouble() : 0f;
            d.Steer = (float)(random.NextDouble() * 2 - 1) * (random.NextDouble() < 0.6 ? 0.25f : 1f);
            d.HandBrake = random.NextDouble() < 0.05;
            double c = random.NextDouble();
            if (c < 0.05) v.automaticGears = !v.automaticGears;
            else if (c < 0.15 && !v.automaticGears && !v.changinGears)
            {
                int gear = Math.Clamp(v.currentGear + (random.NextDouble() < 0.6 ? 1 : -1), -1, v._vehicleTorque.numberOfGears);
                v.StartSequence(v.ChangeGears(gear));
            }
            else if (c < 0.18 && v.youCanCall)
            {
                if (v.theEngineIsRunning) v.StartSequence(v.StartEngineSequence(false));
                else if (v.currentFuelLiters > 0f)
                {
                    v.enableEngineSound = true;
                    v.StartSequence(v.StartEngineSequence(true));
                }
            }
            // An engine left off for good would leave the car parked: a driver starts it again.
            if (!v.theEngineIsRunning && v.youCanCall && v.currentFuelLiters > 0f && random.NextDouble() < 0.3)
            {
                v.enableEngineSound = true;
                v.StartSequence(v.StartEngineSequence(true));
            }
        }
        v.verticalInput = d.Throttle;
        v.horizontalInput = d.Steer;
        v.handBrakeTrue = d.HandBrake;
        if (o.FlipBackAfter > 0)
        {
            d.OverFor = v.Transform.Up.Y < 0.3f ? d.OverFor + dt : 0f;
            if (d.OverFor > o.FlipBackAfter && v.FlipBack())
            {
                d.OverFor = 0f;
                report.FlipBacks++;
            }
        }
    }

    static void Sample(List<Driver> drivers, Terrain? terrain, SoakReport report, double time)
    {
        foreach (var d in drivers)
        {
            var v = d.V;
            var p = v.Transform.Position;
            var rb = v.Body;
            var vel = rb?.Velocity ?? Vector3.Zero;
            if (!MathX.IsFinite(p) || !MathX.IsFinite(vel))
            {
                report.NaNSamples++;
                if (!d.EverNaN) Note(report, $"{v.GameObject.Name}: not a number at {time:0.0} s: {p} {vel}");
                d.EverNaN = true;
                continue;
            }
            report.TopSpeedKmh = Math.Max(report.TopSpeedKmh, vel.Length() * 3.6);
            report.DrivenKm += Vector3.Distance(p, d.Last) / 1000.0;
            d.Last = p;
            if (terrain is null) continue;
            if (!terrain.Contains(p))
            {
                report.OffMapSamples++;
                if (!d.EverOff) Note(report, $"{v.GameObject.Name}: off the map at {time:0.0} s: {p}");
                d.EverOff = true;
            }
            else if (p.Y < terrain.SampleHeight(p) - 1f)
            {
                report.BelowGroundSamples++;
                if (!d.EverBelow) Note(report, $"{v.GameObject.Name}: below the ground at {time:0.0} s: {p}, ground {terrain.SampleHeight(p):0.00}");
                d.EverBelow = true;
            }
        }
        report.VehiclesEverOffMap = Count(drivers, static d => d.EverOff);
        report.VehiclesEverBelowGround = Count(drivers, static d => d.EverBelow);
        report.VehiclesEverNaN = Count(drivers, static d => d.EverNaN);
    }

    static int Count(List<Driver> drivers, Func<Driver, bool> which)
    {
        int n = 0;
        foreach (var d in drivers) if (which(d)) n++;
        return n;
    }

    static void Note(SoakReport report, string problem)
    {
        if (report.FirstProblems.Count < 20) report.FirstProblems.Add(problem);
    }

    static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}

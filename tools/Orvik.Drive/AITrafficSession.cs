// A run of a scene's AI traffic: nobody is scripted, the scene plays as it stands (the player on foot), and each
// AI-driven vehicle gets a telemetry row per sample, named in the vehicle column, plus a summary at the end: laps
// of its road, how far it strayed from the road's centre line, its mean speed against the speed it was set, and
// whether any value went bad or a wheel went into the ground (once the cars have settled on their wheels), which side
// of the road it kept to, how close it came to any other vehicle or the player on foot ahead of it, and how often it
// touched one. The cars may be driven as the scene has them, or all by the route driver, or all by the example that
// chases a target moved along the route.
using System.Globalization;
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Drive;

public sealed class AITrafficSession
{
    public const string Header = "t,vehicle,driver,kmh,set_kmh,gear,rpm,throttle,steer,x,y,z,grounded_wheels,road,off_centre,laps,wheel_clearance,fuel,heading,contacts";
    public const string SummaryHeader = "vehicle,driver,road,set_kmh,pace_kmh,seconds,laps,max_off_centre_m,road_half_width_m,mean_kmh,nan_frames,min_wheel_clearance_m,wheels_in_ground_frames,closest_gap_m,contacts,mean_right_m,max_off_lane_m,flip_backs";

    /// <summary>Who drives the AI cars: the scripts the scene gives them, the route driver, or the example chasing a target.</summary>
    public enum Drivers { Scene, Route, Example }

    sealed class Car
    {
        public required OrvikVehicleController V;
        public required string Driver;
        public required float SetKmh, PaceKmh;
        public required RoadLine Road;
        public OrvikAIRouteDriver? RouteDriver;
        public float LastAlong, Progress, MaxOff, MaxOffLane, MinClearance = float.MaxValue, Off, Clearance;
        public double SumKmh, SumRight;
        public int RightFrames;
        public int Frames, NanFrames, InGroundFrames;
        public float ClosestGap = float.MaxValue, HalfLength, HalfWidth;
        public Touches? Touches;
        public bool Located, InLane;
    }

    readonly Runtime _runtime;
    readonly Scene _scene;
    readonly List<Car> _cars = new();
    readonly Terrain? _terrain;
    readonly float _frameTime;
    readonly int _rate;

    /// <summary>
    /// The scene's AI cars. <see cref="Drivers.Route"/>: each car that chases a route's target drives that route
    /// itself; <see cref="Drivers.Example"/>: each route-driven car chases a target moved along its route instead
    /// (<see cref="UseExample"/>). A cruise speed, when given, is the speed set for every car.
    /// </summary>
    public AITrafficSession(Runtime runtime, Scene scene, IReadOnlyList<RoadLine> roads, Drivers drivers, float? cruiseKmh, float frameTime, int rate)
    {
        _runtime = runtime;
        _scene = scene;
        _frameTime = frameTime;
        _rate = rate;
        _terrain = Terrain.ActiveTerrain(scene);
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>(includeInactive: true))
        {
            if (!v._AISettings._enableTheUseOfAI) continue;
            var follow = v.GetComponent<OrvikAIFollowTargetExample>();
            var own = v.GetComponent<OrvikAIRouteDriver>();
            if (follow is null && own is null) continue;
            var route = follow?._target?.GetComponent<SimpleRuteExample>();
            var car = new Car
            {
                V = v,
                Driver = own is not null ? "route" : "example",
                SetKmh = own?.cruiseSpeedKMh ?? follow!.vehicleSpeedKMh,
                PaceKmh = own is null && route is not null ? route.moveSpeed * 3.6f : float.NaN,
                Road = RoadLines.NearestTo(roads, v.Transform.Position),
                RouteDriver = own,
            };
            if (drivers == Drivers.Route && follow is not null && route is not null && own is null)
            {
                // The same route, driven directly: the target and its chaser stand down.
                follow.Enabled = false;
                route.Enabled = false;
                var driver = v.GameObject.AddComponent<OrvikAIRouteDriver>();
                driver.positions = new List<Vector3>(route.positions);
                driver.cruiseSpeedKMh = cruiseKmh ?? 70f;
                car.RouteDriver = driver;
                car.Driver = "route";
                car.SetKmh = driver.cruiseSpeedKMh;
                car.PaceKmh = float.NaN;
            }
            else if (own is not null && cruiseKmh is float set)
            {
                own.cruiseSpeedKMh = set;
                car.SetKmh = set;
            }
            car.Touches = v.GameObject.AddComponent<Touches>();
            _cars.Add(car);
        }
        if (drivers == Drivers.Example)
            foreach (var car in _cars)
                if (car.RouteDriver is not null)
                {
                    float set = cruiseKmh ?? 50f;
                    UseExample(car.V.GameObject.Name, set, set - 5f);
                }
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>(includeInactive: true))
        {
            var (half, width) = HalfSize(v.GameObject);
            _others.Add((v.Transform, half, width));
        }
        if (scene.FindObjectOfType<OrvikSceneController>()?.player is { } walker) _others.Add((walker.Transform, 0.4f, 0.4f));
        foreach (var car in _cars) (car.HalfLength, car.HalfWidth) = HalfSize(car.V.GameObject);
    }

    readonly List<(Transform T, float HalfLength, float HalfWidth)> _others = new();

    static (float Length, float Width) HalfSize(GameObject go)
    {
        float half = 0f, width = 0f;
        foreach (var box in go.GetComponentsInChildren<BoxCollider>())
            if (!box.IsTrigger)
            {
                half = MathF.Max(half, box.Size.Z * 0.5f);
                width = MathF.Max(width, box.Size.X * 0.5f);
            }
        return half > 0f ? (half, width) : (2f, 0.9f);
    }

    /// <summary>Collisions begun with another vehicle or the player on foot.</summary>
    public sealed class Touches : Component
    {
        public int Count;
        protected override void OnCollisionBegin(Collision collision)
        {
            var other = collision.GameObject;
            if (other.GetComponentInParent<OrvikVehicleController>() is not null || other.GetComponent<OrvikRigidbodyController>() is not null) Count++;
        }
    }

    /// <summary>
    /// The route-driven car of that name chases a target that goes round its route's points at the pace instead,
    /// holding the speed set (the scene's way of traffic before the route driver); false when there is no such car.
    /// </summary>
    public bool UseExample(string vehicle, float setKmh, float paceKmh)
    {
        var car = _cars.Find(c => c.V.GameObject.Name == vehicle);
        if (car?.RouteDriver is not { } driver) return false;
        driver.Enabled = false;
        var target = _scene.CreateObject(vehicle + " Target");
        target.Transform.Position = car.V.Transform.Position + car.V.Transform.Forward * 6f;
        var mover = target.AddComponent<SimpleRuteExample>();
        mover.positions = new List<Vector3>(driver.positions);
        mover.moveSpeed = paceKmh / 3.6f;
        // From the route's point nearest to just ahead of the car, as the scene's targets were placed.
        float best = float.MaxValue;
        for (int i = 0; i < mover.positions.Count; i++)
        {
            float d = Vector3.DistanceSquared(mover.positions[i], target.Transform.Position);
            if (d < best) { best = d; mover.index = i; }
        }
        var follow = car.V.GameObject.AddComponent<OrvikAIFollowTargetExample>();
        follow._target = target.Transform;
        follow.vehicleSpeedKMh = setKmh;
        car.RouteDriver = null;
        car.Driver = "example";
        car.SetKmh = setKmh;
        car.PaceKmh = paceKmh;
        return true;
    }

    /// <summary>The route drivers drive into whatever is in their way.</summary>
    public void Blind()
    {
        foreach (var car in _cars)
            if (car.RouteDriver is { } d) d.watchTraffic = false;
    }

    /// <summary>Puts a vehicle (hand brake on) or the player on foot on the ground at a point; false when the scene has no such object.</summary>
    public bool Place(string name, Vector2 at, float? headingDegrees)
    {
        var go = _scene.Find(name);
        if (go is null) return false;
        var p = new Vector3(at.X, 0f, at.Y);
        p.Y = (_terrain?.SampleHeight(p) ?? 0f) + (go.GetComponent<OrvikVehicleController>() is not null ? 0.6f : 0.05f);
        var rotation = headingDegrees is float h ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, h * MathF.PI / 180f) : go.Transform.Rotation;
        go.Transform.Position = p;
        go.Transform.Rotation = rotation;
        if (go.GetComponent<RigidBody>() is { } body)
        {
            body.Position = p;
            body.Rotation = rotation;
        }
        if (go.GetComponent<OrvikVehicleController>() is { } v) v.handBrakeTrue = true;
        return true;
    }

    public int CarCount => _cars.Count;

    /// <summary>What one AI car did over the run.</summary>
    public readonly record struct CarResult(string Vehicle, string Driver, string Road, float SetKmh, float PaceKmh, double Seconds,
        float Laps, float MaxOffCentre, float RoadHalfWidth, float MeanKmh, int NanFrames, float MinWheelClearance, int WheelsInGroundFrames,
        float ClosestGap, int Contacts, float MeanRight, float MaxOffLane, int FlipBacks);

    /// <summary>Each AI car's figures so far.</summary>
    public IReadOnlyList<CarResult> Results
    {
        get
        {
            var list = new List<CarResult>(_cars.Count);
            foreach (var car in _cars)
                list.Add(new CarResult(car.V.GameObject.Name, car.Driver, car.Road.Name, car.SetKmh, car.PaceKmh, _time,
                    car.Progress / car.Road.Length, car.MaxOff, car.Road.HalfWidth, car.Frames > 0 ? (float)(car.SumKmh / car.Frames) : 0f,
                    car.NanFrames, car.MinClearance, car.InGroundFrames, car.ClosestGap, car.Touches?.Count ?? 0,
                    car.RightFrames > 0 ? (float)(car.SumRight / car.RightFrames) : 0f, car.MaxOffLane, car.RouteDriver?.flipBacks ?? 0));
            return list;
        }
    }

    double _time;

    public void Run(double seconds, TextWriter? rows, TextWriter? summary)
    {
        rows?.WriteLine(Header);
        double time = 0, nextRow = 1.0 / _rate;
        int row = 1;
        while (time < seconds - 1e-9)
        {
            _runtime.RunFrame(_frameTime);
            time += _frameTime;
            foreach (var car in _cars) Measure(car, settled: _time + time > SettleSeconds);
            if (time >= nextRow - 1e-9)
            {
                if (rows is not null)
                    foreach (var car in _cars) WriteRow(rows, car, nextRow);
                row++;
                nextRow = (double)row / _rate;
            }
        }
        _time += time;
        rows?.Flush();
        if (summary is null) return;
        summary.WriteLine(SummaryHeader);
        var c = CultureInfo.InvariantCulture;
        foreach (var r in Results)
        {
            summary.WriteLine(string.Create(c,
                $"{r.Vehicle},{r.Driver},{r.Road},{r.SetKmh:0.0},{(float.IsNaN(r.PaceKmh) ? "" : r.PaceKmh.ToString("0.0", c))},{r.Seconds:0},{r.Laps:0.00},{r.MaxOffCentre:0.00},{r.RoadHalfWidth:0.0},{r.MeanKmh:0.0},{r.NanFrames},{r.MinWheelClearance:0.000},{r.WheelsInGroundFrames},{r.ClosestGap:0.00},{r.Contacts},{r.MeanRight:0.00},{r.MaxOffLane:0.00},{r.FlipBacks}"));
        }
        summary.Flush();
    }

    /// <summary>The cars are put down with their wheels at rest length; the first moments are them settling.</summary>
    const double SettleSeconds = 0.5;

    void Measure(Car car, bool settled)
    {
        var v = car.V;
        var p = v.Transform.Position;
        if (!MathX.IsFinite(p) || !float.IsFinite(v.KMh) || !float.IsFinite(v.verticalInput) || !float.IsFinite(v.horizontalInput))
        {
            car.NanFrames++;
            return;
        }
        car.Frames++;
        car.SumKmh += v.KMh;
        // Nose to tail of what is ahead of it in its own width (the player on foot counts as 0.8 m across).
        var fwd = v.Transform.Forward;
        var ahead = new Vector2(fwd.X, fwd.Z);
        if (ahead.LengthSquared() > 1e-6f) ahead = Vector2.Normalize(ahead);
        foreach (var (t, half, width) in _others)
        {
            if (ReferenceEquals(t, v.Transform) || !t.GameObject.ActiveInHierarchy) continue;
            var d = new Vector2(t.Position.X - p.X, t.Position.Z - p.Z);
            float before = Vector2.Dot(d, ahead), across = MathF.Abs(d.X * ahead.Y - d.Y * ahead.X);
            if (before <= 0f || across > car.HalfWidth + width) continue;
            car.ClosestGap = MathF.Min(car.ClosestGap, before - car.HalfLength - half);
        }
        var (off, along, direction, right) = car.Road.NearestWithSide(p);
        car.Off = off;
        // Which side it keeps to, going the way it goes, and how far from the lane it was set (standing cars and
        // the first moments left out).
        var velocity = v.Body?.Velocity ?? Vector3.Zero;
        if (settled && v.KMh > 10f && velocity.LengthSquared() > 1f)
        {
            float side = Vector3.Dot(velocity, direction) >= 0f ? right : -right;
            car.SumRight += side;
            car.RightFrames++;
            // (Counted from when it has first joined its lane: the cars start on their roads' centre lines.)
            float offLane = MathF.Abs(side - (car.RouteDriver?.laneOffset ?? 0f));
            car.InLane |= offLane < 0.5f;
            if (car.InLane) car.MaxOffLane = MathF.Max(car.MaxOffLane, offLane);
        }
        car.MaxOff = MathF.Max(car.MaxOff, off);
        if (car.Located)
        {
            float step = along - car.LastAlong;
            float length = car.Road.Length;
            if (step < -length * 0.5f) step += length;
            else if (step > length * 0.5f) step -= length;
            car.Progress += step;
        }
        car.LastAlong = along;
        car.Located = true;

        float clearance = float.MaxValue;
        if (_terrain is not null)
        {
            var wheels = v.WheelColliders;
            for (int i = 0; i < wheels.Count; i++)
            {
                wheels[i].GetWorldPose(out var centre, out _);
                if (!_terrain.Contains(centre)) continue;
                float ground = _terrain.SampleHeight(centre);
                clearance = MathF.Min(clearance, centre.Y - ground - wheels[i].Radius);
                if (centre.Y < ground && settled) car.InGroundFrames++;
            }
        }
        car.Clearance = clearance;
        if (settled) car.MinClearance = MathF.Min(car.MinClearance, clearance);
    }

    /// <summary>Degrees from +z toward +x.</summary>
    static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    void WriteRow(TextWriter output, Car car, double t)
    {
        var v = car.V;
        var p = v.Transform.Position;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c,
            $"{t:0.00},{v.GameObject.Name},{car.Driver},{v.KMh:0.000},{car.SetKmh:0.0},{v.currentGear},{v._vehicleSettings.vehicleRPMValue:0},{v.verticalInput:0.00},{v.horizontalInput:0.00},{p.X:0.000},{p.Y:0.000},{p.Z:0.000},{v.GroundedWheels},{car.Road.Name},{car.Off:0.00},{car.Progress / car.Road.Length:0.000},{car.Clearance:0.000},{v.currentFuelLiters:0.00},{Heading(v.Transform.Forward):0.0},{car.Touches?.Count ?? 0}"));
    }
}

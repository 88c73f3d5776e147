// Route drivers among others on a flat floor, in the game's own car templates: a car behind a slower one keeps its
// gap; a car stops for a car standing in its way and for the player on foot and drives on once they move; cars
// meeting at a crossing take turns without touching and none waits for ever; a box in the way is driven round, a
// wall across the road is stopped at, neither touched.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

public class AITrafficTests
{
    const float Step = 0.02f;

    /// <summary>Every collision a car begins with something other than the floor.</summary>
    sealed class Touches : Component
    {
        public List<string>? Into;
        protected internal override void OnCollisionBegin(Collision collision)
        {
            var other = collision.GameObject;
            if (other.Name == "Ground") return;
            Into?.Add(GameObject.Name + " touched " + (other.GetComponentInParent<OrvikVehicleController>()?.GameObject.Name ?? other.Name));
        }
    }

    sealed class Street
    {
        public readonly Scene Scene = new("Street");
        public readonly OrvikSceneController Controller;
        public readonly List<string> Touched = new();

        public Street()
        {
            Scene.Runtime.RethrowComponentExceptions = true;
            PhysicsKit.Floor(Scene);
            Controller = Scene.CreateObject("SceneControl").AddComponent<OrvikSceneController>();
            // The scene controller keeps the list of vehicles; nobody reads keys here.
            Controller.Enabled = false;
        }

        /// <summary>A car of a template at the start of its route, heading along it; with a route, a route driver drives it.</summary>
        public OrvikVehicleController Car(string name, string kind, Vector3 at, float headingDegrees, List<Vector3>? route = null, float cruise = 40f,
            Action<OrvikAIRouteDriver>? configure = null)
        {
            var go = Scene.Instantiate(SceneFiles.Prefab(Scene, kind), at with { Y = 0.6f },
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f));
            go.Name = name;
            var v = go.GetComponent<OrvikVehicleController>()!;
            go.AddComponent<Touches>().Into = Touched;
            if (route is null) return v;
            v._AISettings._enableTheUseOfAI = true;
            v._AISettings.AIIsActive = true;
            var d = go.AddComponent<OrvikAIRouteDriver>();
            d.positions = route;
            d.closedRoute = false;
            d.cruiseSpeedKMh = cruise;
            configure?.Invoke(d);
            return v;
        }

        /// <summary>The player on foot, as the scene controller knows them: a standing capsule.</summary>
        public GameObject Walker(Vector3 at)
        {
            var go = Scene.CreateObject("Player");
            go.Transform.Position = at with { Y = 1f };
            go.AddComponent<CapsuleCollider>();
            var body = go.AddComponent<RigidBody>();
            body.IsKinematic = true;
            Controller.player = go;
            return go;
        }

        public void Seconds(float s, Action? each = null)
        {
            int n = (int)MathF.Round(s / Step);
            for (int i = 0; i < n; i++)
            {
                Scene.Runtime.RunFrame(Step);
                each?.Invoke();
            }
        }
    }

    /// <summary>A straight road along +z from z0 to z1 at x, points every 5 m.</summary>
    static List<Vector3> Road(float x, float z0, float z1)
    {
        var points = new List<Vector3>();
        float dir = MathF.Sign(z1 - z0);
        for (float z = z0; dir * (z1 - z) >= 0f; z += 5f * dir) points.Add(new Vector3(x, 0f, z));
        return points;
    }

    /// <summary>A straight road from a to b, points every 5 m.</summary>
    static List<Vector3> Road(Vector3 a, Vector3 b)
    {
        var points = new List<Vector3>();
        int n = (int)MathF.Ceiling(Vector3.Distance(a, b) / 5f);
        for (int i = 0; i <= n; i++) points.Add(Vector3.Lerp(a, b, i / (float)n));
        return points;
    }

    /// <summary>Bumper to bumper along z: the follower's front to the leader's back.</summary>
    static float GapAlongZ(OrvikVehicleController back, OrvikVehicleController front, float backHalf, float frontHalf)
        => front.Transform.Position.Z - frontHalf - (back.Transform.Position.Z + backHalf);

    static float HalfLength(OrvikVehicleController v) => v.GetComponentInChildren<BoxCollider>()!.Size.Z * 0.5f;

    [Theory]
    [InlineData("Sedan", "Sedan", 25f)]
    [InlineData("Sports", "Truck", 30f)]  // a quick car behind a long, slow one
    [InlineData("Truck", "Sedan", 35f)]   // a heavy one behind a light one
    public void A_car_behind_a_slower_one_keeps_its_time_gap_and_stops_behind_it_where_it_stops(string back, string front, float frontKmh)
    {
        var street = new Street();
        // The leader starts 30 m ahead and stops at the road's end; the follower, set 60 km/h, has the same road.
        var leader = street.Car("Leader", front, new Vector3(0, 0, 30), 0f, Road(0, 30, 360), frontKmh);
        // (Held long by the leader at the end of its road, the follower would drive round it.)
        var follower = street.Car("Follower", back, new Vector3(0, 0, 0), 0f, Road(0, 0, 360), 60f, d => d.passAfterSeconds = 100f);
        float hb = HalfLength(follower), hf = HalfLength(leader);
        float closest = float.MaxValue, steadyGap = 0f, steadySpeed = 0f;
        int steady = 0;
        street.Seconds(70f, () =>
        {
            float gap = GapAlongZ(follower, leader, hb, hf);
            closest = MathF.Min(closest, gap);
            // Cruising behind it, well before the leader slows for the end.
            if (leader.Transform.Position.Z is > 180f and < 280f)
            {
                steadyGap += gap;
                steadySpeed += follower.KMh - leader.KMh;
                steady++;
            }
        });
        Assert.Empty(street.Touched);
        Assert.True(steady > 100, $"the leader drove only to z {leader.Transform.Position.Z}");
        steadyGap /= steady;
        steadySpeed /= steady;
        // The time gap at the leader's speed, and the standstill gap.
        float want = 3f + frontKmh / 3.6f * 1.5f;
        Assert.InRange(steadyGap, want * 0.7f, want * 1.4f);
        Assert.InRange(steadySpeed, -3f, 3f);
        Assert.True(closest > 1.5f, $"closest {closest} m");
        // The leader stopped at the end of its road: the follower behind it, at rest.
        Assert.True(leader.KMh < 1f && follower.KMh < 1f, $"{leader.KMh} and {follower.KMh} km/h");
        float end = GapAlongZ(follower, leader, hb, hf);
        Assert.True(end is > 1.5f and < 6.5f, $"stopped {end} m behind it");
    }

    [Theory]
    [InlineData("parked car")]
    [InlineData("player's car")]
    [InlineData("player on foot")]
    public void A_car_stops_for_what_stands_in_its_way_and_drives_on_once_it_has_gone(string what)
    {
        var street = new Street();
        var car = street.Car("Car", "Sedan", new Vector3(0, 0, 0), 0f, Road(0, 0, 400), 50f, d => d.passAfterSeconds = 60f);
        var driver = car.GetComponent<OrvikAIRouteDriver>()!;
        Transform thing;
        float thingHalf;
        if (what == "player on foot")
        {
            driver.passAfterSeconds = 3f; // a person is never driven round: the car waits however long it takes
            thing = street.Walker(new Vector3(0.3f, 0, 90)).Transform;
            thingHalf = 0.5f;
        }
        else
        {
            var parked = street.Car("Standing", "Sports", new Vector3(-0.4f, 0, 90), 10f);
            if (what == "player's car")
            {
                parked.EnterInVehicle(true);
                parked.handBrakeTrue = true;
            }
            thing = parked.Transform;
            thingHalf = HalfLength(parked);
        }
        float half = HalfLength(car);
        float closest = float.MaxValue;
        street.Seconds(25f, () => closest = MathF.Min(closest, thing.Position.Z - thingHalf - (car.Transform.Position.Z + half)));
        Assert.Empty(street.Touched);
        Assert.True(car.KMh < 1f, $"still at {car.KMh} km/h");
        // A person is given more room.
        Assert.True(closest > 1.5f && closest < (what == "player on foot" ? 9f : 6.5f), $"stopped {closest} m before it");
        Assert.False(driver.passing);
        if (what == "player on foot") Assert.True(driver.waitingForPath);

        // It goes away: the car drives on down its road.
        thing.Position = thing.Position + new Vector3(30f, 0, 0);
        if (thing.GameObject.GetComponent<RigidBody>() is { } body) body.Position = thing.Position;
        float z = car.Transform.Position.Z;
        street.Seconds(10f);
        Assert.True(car.Transform.Position.Z > z + 40f, $"from z {z} only to {car.Transform.Position.Z}");
        Assert.Empty(street.Touched);
    }

    [Theory]
    [InlineData(2, 0f)]     // two cars reaching the crossing together
    [InlineData(2, 0.8f)]   // one a little before the other
    [InlineData(4, 0f)]     // four at once from the four sides: one goes first, every one goes in turn
    public void Cars_meeting_at_a_crossing_take_turns_and_none_waits_for_ever(int cars, float headStart)
    {
        var street = new Street();
        var all = new List<(OrvikVehicleController V, Vector3 Dir)>();
        string[] kinds = { "Sedan", "Sports", "Truck", "Sedan" };
        for (int i = 0; i < cars; i++)
        {
            float a = MathF.PI / 2f * i;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var lane = new Vector3(dir.Z, 0, -dir.X) * 2.5f; // each keeps to the right of its road
            // The same way to the middle for each, so they arrive together; the first starts a little nearer.
            float from = 70f - (i == 0 ? headStart * 40f / 3.6f : 0f);
            var start = -dir * from + lane;
            var v = street.Car("Car" + i, kinds[i], start, a * 180f / MathF.PI, Road(start, dir * 120f + lane), 40f);
            all.Add((v, dir));
        }
        float closest = float.MaxValue;
        var through = new float[cars];
        street.Seconds(45f, () =>
        {
            for (int i = 0; i < cars; i++)
            {
                through[i] = Vector3.Dot(all[i].V.Transform.Position, all[i].Dir);
                for (int j = i + 1; j < cars; j++)
                    closest = MathF.Min(closest, Vector3.Distance(all[i].V.Transform.Position with { Y = 0 }, all[j].V.Transform.Position with { Y = 0 }));
            }
        });
        Assert.Empty(street.Touched);
        // Each is through the crossing and well on its way.
        for (int i = 0; i < cars; i++) Assert.True(through[i] > 40f, $"Car{i} only {through[i]} m past the middle; closest {closest} m");
    }

    [Fact]
    public void A_box_in_the_way_is_driven_round_and_a_wall_across_the_road_is_stopped_at_neither_touched()
    {
        var street = new Street();
        var box = street.Scene.CreateObject("Crate stack");
        box.Transform.Position = new Vector3(0.3f, 0.75f, 80f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1.5f, 1.2f);
        var wall = street.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 200f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(16f, 2f, 0.5f);
        var car = street.Car("Car", "Sedan", new Vector3(0, 0, 0), 0f, Road(0, 0, 400), 50f);
        var driver = car.GetComponent<OrvikAIRouteDriver>()!;
        bool passed = false;
        street.Seconds(45f, () => passed |= driver.passing);
        Assert.True(passed, "it never drove round the box");
        Assert.Empty(street.Touched);
        Assert.True(car.Transform.Position.Z > 150f, $"stopped at z {car.Transform.Position.Z}, the box at 80");
        Assert.True(car.Transform.Position.Z < 200f - 0.25f - HalfLength(car), $"through the wall to z {car.Transform.Position.Z}");
        Assert.True(car.KMh < 1f, $"at {car.KMh} km/h before the wall");
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 8f);
    }

    [Fact]
    public void With_traffic_watching_off_the_car_drives_into_what_stands_in_its_way()
    {
        var street = new Street();
        street.Car("Standing", "Sedan", new Vector3(0, 0, 60), 0f);
        street.Car("Car", "Sedan", new Vector3(0, 0, 0), 0f, Road(0, 0, 400), 40f, d => d.watchTraffic = false);
        street.Seconds(15f);
        Assert.Contains("Car touched Standing", street.Touched);
    }
}

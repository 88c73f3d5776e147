// The wheel collider as a driver meets it: ride height, holding still, holding on a slope, kerbs, drive, grip,
// spin-down in the air, speed over the ground, and bad values.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;
using Xunit.Abstractions;

namespace Orvik.Platform.Tests.Physics;

/// <summary>
/// Puts a four-wheeled TestVehicle into small simulated scenes and compares its motion with
/// closed-form values or narrow bounds. A test builds its own scene, often through Flat or Slope,
/// places the car, steps it, sets torque, brake, steering or body velocity, then steps again while
/// sampling. One step is 0.02 s, so 50 steps make a second, and the divisors in the acceleration
/// checks depend on that. Wheels 0 and 1 are the right and left front, 2 and 3 the right and left
/// rear. Scenes are not shared between tests, and the lines written to the output only report what
/// was measured.
/// </summary>
public class WheelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Multiplying by this turns degrees into radians; dividing radians by it gives degrees, as the
    /// heading check does.
    /// </summary>
    const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Both kinds of ground have their surface at y = 0, so a car created at RestHeight starts with
    /// its springs already in balance, and the same expected heights serve both.
    /// </summary>
    static Scene Flat(bool terrain, string name)
    {
        var scene = new Scene(name);
        if (terrain) PhysicsScenes.Terrain(scene, new Vector3(-200, 0, -200), 400, 101, (x, z) => 0f, 10f);
        else PhysicsScenes.FlatGround(scene);
        return scene;
    }

    /// <summary>Largest distance of the body from where it was, sampled every step.</summary>
    static float Drift(Scene scene, TestVehicle car, int steps, out float maxJump)
    {
        // Two measures are kept because they catch different faults: distance from the start shows
        // slow creep, distance from the last sample shows jitter. A body hopping between -1 mm and
        // +1 mm never strays more than 1 mm from the middle but jumps 2 mm at a time.
        var start = car.Body.Position;
        var last = start;
        float max = 0f;
        maxJump = 0f;
        for (int i = 0; i < steps; i++)
        {
            // Stepping singly matters: an excursion that returns before the last step would be
            // missed by comparing only the two ends.
            PhysicsScenes.Steps(scene, 1);
            var p = car.Body.Position;
            max = MathF.Max(max, Vector3.Distance(p, start));
            maxJump = MathF.Max(maxJump, Vector3.Distance(p, last));
            last = p;
        }
        return max;
    }

    /// <summary>
    /// The car is dropped slightly off centre, given 200 steps (4 s) to settle, then watched for
    /// 500 steps (10 s). Height must agree with the spring calculation within 1 cm, and the body
    /// may not move 1 mm afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, 45000f, 0f)]
    [InlineData(true, 45000f, 0f)]
    [InlineData(false, 45000f, 6000f)]
    [InlineData(true, 30000f, 4000f)]
    public void ParkedCarSettlesAtTheSpringHeightAndThenStaysPut(bool terrain, float spring, float extraLoad)
    {
        var scene = Flat(terrain, "settle");
        var car = new TestVehicle(scene, new Vector3(0.3f, 0.7f, -0.4f), spring: spring);
        // A load the sprung masses do not know about (a passenger, cargo): the springs take it by compressing.
        void Load() { if (extraLoad > 0) car.Body.AddForce(new Vector3(0, -extraLoad, 0)); }
        // The load is added again ahead of each step, here and in the measuring loop, so the car
        // is measured under the same load it settled under.
        for (int i = 0; i < 200; i++) { Load(); PhysicsScenes.Steps(scene, 1); }

        // Linear springs share the load: 6000 N on four springs of 45000 N/m gives 6000 / 180000 =
        // 33 mm of extra compression, and 4000 N on four of 30000 N/m gives the same. The 1 cm
        // tolerance below therefore tells a carried load from an ignored one.
        float expected = TestVehicle.RestHeight(extraLoad, spring);
        float height = car.Root.Transform.Position.Y;
        var start = car.Body.Position;
        float drift = 0f, maxSpeed = 0f;
        for (int i = 0; i < 500; i++)
        {
            Load();
            PhysicsScenes.Steps(scene, 1);
            drift = MathF.Max(drift, Vector3.Distance(car.Body.Position, start));
            maxSpeed = MathF.Max(maxSpeed, car.Body.Velocity.Length());
        }
        output.WriteLine($"terrain {terrain} spring {spring} load {extraLoad}: height {height:F4} expected {expected:F4} error {(height - expected) * 1000:F2} mm; drift in 10 s {drift * 1000:F3} mm, top speed {maxSpeed * 1000:F3} mm/s");
        Assert.InRange(height, expected - 0.01f, expected + 0.01f);
        Assert.True(drift < 0.001f, $"moved {drift * 1000:F3} mm in 10 s");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // Four wheels at 500 kg carry 2000 kg. The range is the same in the rows with an extra
        // load, because that load is a force and must not show up as sprung mass.
        Assert.All(car.Wheels, w => Assert.InRange(w.SprungMass, 499f, 501f));
        // A wheel could turn under a body that stands still, which the drift check would not
        // notice.
        Assert.All(car.Wheels, w => Assert.True(MathF.Abs(w.Rpm) < 0.5f, $"{w.Name} turns at {w.Rpm} rpm"));
    }

    /// <summary>
    /// A parked car put to sleep still stands on its wheels: they keep their ground until it goes, and the car
    /// wakes when the ground goes or when a wheel is driven.
    /// </summary>
    [Theory]
    [InlineData(false, "ground removed")]
    [InlineData(true, "ground removed")]
    [InlineData(false, "driven")]
    [InlineData(true, "driven")]
    public void SleepingCarKeepsItsWheelsOnTheGround(bool terrain, string then)
    {
        var scene = Flat(terrain, "sleep");
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        PhysicsScenes.Steps(scene, 100);
        // The contacts are recorded while the car is awake, so the sleeping wheels can be compared
        // with what they last stood on.
        var before = car.Wheels.Select(w => { w.GetGroundHit(out var h); return h; }).ToArray();
        // Sleep is forced here instead of waiting for the body to doze off, and the 20 steps that
        // follow show that the wheels themselves do not wake it.
        car.Body.Sleep();
        PhysicsScenes.Steps(scene, 20);
        Assert.True(car.Body.IsSleeping);
        for (int i = 0; i < 4; i++)
        {
            var w = car.Wheels[i];
            Assert.True(w.IsGrounded, $"{w.Name} asleep reports no ground");
            Assert.True(w.GetGroundHit(out var h));
            // Collider and point must be exactly the ones from before, since nothing has moved;
            // only the force gets a 10 % margin.
            Assert.Same(before[i].Collider, h.Collider);
            Assert.Equal(before[i].Point, h.Point);
            Assert.InRange(h.Force, 0.9f * before[i].Force, 1.1f * before[i].Force);
        }
        // The two cases part here. Driving returns early, because the checks below need the ground
        // to vanish under a car that is still asleep.
        if (then == "driven")
        {
            car.Drive(300f);
            PhysicsScenes.Steps(scene, 50);
            Assert.False(car.Body.IsSleeping);
            Assert.True(car.Body.Velocity.Z > 1f, $"driven asleep: {car.Body.Velocity.Z} m/s");
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
            return;
        }
        // The helpers that build the ground name its object "Terrain" or "Ground", and the lookup
        // relies on those names.
        var ground = scene.Find(terrain ? "Terrain" : "Ground")!;
        ground.SetActive(false);
        // Five steps are 0.1 s, in which free fall reaches about 0.98 m/s. The limit of 0.5 m/s
        // below leaves room for a step or two before the car wakes.
        PhysicsScenes.Steps(scene, 5);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded, $"{w.Name} still on a ground that is gone"));
        Assert.False(car.Body.IsSleeping);
        Assert.True(car.Body.Velocity.Y < -0.5f, $"falls at {car.Body.Velocity.Y} m/s");
    }

    /// <summary>A plane tilted by the angle about z (rising along x) or x (rising along z), as a height map or a tilted box.</summary>
    static Scene Slope(bool terrain, bool alongX, float degrees, out Func<Vector3, float> groundY)
    {
        var scene = new Scene("slope");
        // The tangent is the rise per metre, about 0.268 at 15 degrees. Both variants pass through
        // the origin, so groundY has the same formula for each and callers can place the car at
        // the origin either way.
        float k = MathF.Tan(degrees * Deg);
        if (terrain)
        {
            // The plane is centred on the origin and dips below zero on one half, so the base
            // corner is put at its lowest height: -0.268 x 60 = -16.1 m at 15 degrees.
            PhysicsScenes.Terrain(scene, new Vector3(-60, -k * 60, -60), 120, 61, (x, z) => k * (alongX ? x : z), 2 * k * 120 + 1);
            groundY = p => k * (alongX ? p.X : p.Z);
        }
        else
        {
            // The signs differ because a positive turn about z lifts +x, while a positive turn
            // about x lowers +z.
            var rot = alongX ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * Deg);
            // The box is 1 m thick, so its centre goes half a metre down along the tilted normal,
            // not straight down. That brings the top face exactly through the origin, matching
            // groundY.
            var g = scene.CreateObject("Ground", Vector3.Transform(new Vector3(0, -0.5f, 0), rot), rot);
            g.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
            groundY = p => k * (alongX ? p.X : p.Z);
        }
        return scene;
    }

    /// <summary>
    /// After 3 s to settle, the car may move less than 1 cm in 10 s. Facing uphill it is the brakes
    /// that hold it; parked across, the row without brakes leaves only the tyres' sideways grip,
    /// since the wheels cannot roll in that direction.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3000f, "uphill, braked")]
    [InlineData(false, false, 3000f, "uphill, braked")]
    [InlineData(true, true, 3000f, "across, braked")]
    [InlineData(false, true, 3000f, "across, braked")]
    [InlineData(true, true, 0f, "across, free wheels")]
    public void ParkedOnAFifteenDegreeSlopeItHolds(bool terrain, bool across, float brake, string what)
    {
        var scene = Slope(terrain, across, 15f, out var groundY);
        // Nose up the hill, or the right side up the hill when parked across it.
        var rot = across ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * Deg) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * Deg);
        var at = new Vector3(0, 0, 0);
        // The 0.55 m offset is turned with the slope, so it runs along the surface normal and the
        // four wheels meet the ground evenly instead of one side landing first.
        var car = new TestVehicle(scene, at + Vector3.Transform(new Vector3(0, 0.55f, 0), rot), rotation: rot);
        car.Drive(0f, brakeTorque: brake);
        PhysicsScenes.Steps(scene, 150);
        var settled = car.Body.Position;
        float drift = Drift(scene, car, 500, out float jump);
        var moved = car.Body.Position - settled;
        // The part of the movement along the car's right axis is only reported, which helps tell
        // sliding from rolling when the drift check fails.
        float sideways = MathF.Abs(Vector3.Dot(moved, car.Root.Transform.Right));
        output.WriteLine($"{what} on {(terrain ? "terrain" : "box")}: drift in 10 s {drift * 1000:F3} mm (sideways {sideways * 1000:F3} mm), largest step {jump * 1000:F4} mm, height over ground {settled.Y - groundY(settled):F3}");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{w.Name} is in the air"));
        Assert.True(drift < 0.01f, $"{what}: moved {drift * 1000:F2} mm in 10 s");
        // A car that had sunk in and stuck would pass the drift check, so the height over the
        // plane, taken vertically, is checked as well.
        Assert.True(settled.Y - groundY(settled) > 0.3f, "the body sank into the slope");
    }

    [Fact]
    public void UnbrakedCarRollsDownTheSlopeAsGravityWants()
    {
        // The low-speed holds must not park a car that nothing holds: free wheels on 15 degrees roll away.
        var scene = Slope(true, false, 15f, out _);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * Deg);
        var car = new TestVehicle(scene, Vector3.Transform(new Vector3(0, 0.55f, 0), rot), rotation: rot);
        // The first second lets the springs settle, so the measured second holds rolling and not
        // the first contact.
        PhysicsScenes.Steps(scene, 50);
        float v0 = car.Body.Velocity.Length();
        PhysicsScenes.Steps(scene, 50);
        float v1 = car.Body.Velocity.Length();
        // Rolling: g sin 15 less what spins the four wheels up (inertia / r² each).
        var w = car.Wheels[2];
        // A solid disc has inertia ½ m r²; divided by r² this acts like ½ m of extra mass per
        // wheel. With 20 kg wheels that is 40 kg, so a 2000 kg body accelerates at 2.54 x 2000 /
        // 2040 = 2.49 m/s².
        float spin = 4f * 0.5f * w.Mass;
        float expected = 9.81f * MathF.Sin(15f * Deg) * car.Body.Mass / (car.Body.Mass + spin);
        // The divisor is the time between the two speeds: 50 steps, one second.
        float accel = (v1 - v0) / 1f;
        output.WriteLine($"free wheels on 15 degrees: {accel:F3} m/s² downhill (rolling without loss {expected:F3}), {v1 * 3.6f:F1} km/h after 2 s, rpm {w.Rpm:F0}");
        // The range is lopsided on purpose: losses may cost up to 10 %, but rolling faster than
        // the loss-free value would mean energy from nowhere, so only 2 % is allowed above.
        Assert.InRange(accel, expected * 0.9f, expected * 1.02f);
        // The nose points uphill, so rolling away is backwards and the rpm must be negative.
        Assert.True(w.Rpm < -50f, "the wheels did not turn backwards");
    }

    /// <summary>
    /// A wall taller than a tyre can climb (its edge meets the tyre steeper than 60 degrees) but below the body:
    /// the tyres stop at its face, the car neither passes into it nor is lifted onto it.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 15f)]
    [InlineData(true, 0.3f, 15f)]
    [InlineData(false, 0.5f, 30f)]
    public void WallTooHighToClimbStopsTheTyres(bool terrainBelow, float wallH, float kmh)
    {
        var scene = Flat(terrainBelow, "wall");
        const float face = 10f;
        // The wall is 2 m deep and centred 1 m behind the face, which puts its near side exactly
        // at z = 10.
        var wall = scene.CreateObject("Wall", new Vector3(0, wallH / 2, face + 1f), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, wallH, 2f);
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        PhysicsScenes.Steps(scene, 50);
        float v0 = kmh / 3.6f;
        car.Body.Velocity = new Vector3(0, 0, v0);
        // The depth starts at the lowest float because it is negative while a tyre is still short
        // of the wall; starting from zero would hide how close the tyres came.
        float r = TestVehicle.WheelRadius, deepest = float.MinValue, highestWheel = 0f, highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Drive pushes against the wall for 2 s and is then released for 1 s, so the final
            // height is read without torque pressing the car into the face.
            car.Drive(i < 100 ? 300f : 0f);
            PhysicsScenes.Steps(scene, 1);
            // Only the two front wheels are followed, as they are the ones that meet the wall.
            for (int w = 0; w < 2; w++)
            {
                car.Wheels[w].GetWorldPose(out var centre, out _);
                // Centre plus radius is the foremost point of the tyre. Past the face the result
                // is positive, and up to 5 cm is accepted.
                deepest = MathF.Max(deepest, centre.Z + r - face);
                highestWheel = MathF.Max(highestWheel, centre.Y);
            }
            // The body may pitch up in the knock, so this peak is only reported; the asserted
            // height is the one at the end.
            highest = MathF.Max(highest, car.Body.Position.Y);
        }
        float endY = car.Root.Transform.Position.Y;
        output.WriteLine($"wall {wallH} m at {kmh} km/h: tyre fronts at most {deepest * 100:F1} cm into the face, front wheel centres at most {highestWheel:F3} m high, body rose to {highest:F3} m (rest {TestVehicle.RestHeight():F3}) in the knock, ends at height {endY:F3} m, {car.Speed:F2} m/s");
        Assert.True(deepest < 0.05f, $"tyre {deepest * 100:F1} cm into the wall");
        // Not lifted up the face or onto the wall: the front wheels stay on the ground in front of it.
        Assert.True(highestWheel < r + 0.05f, $"front wheel lifted to {highestWheel} m");
        Assert.InRange(endY, TestVehicle.RestHeight() - 0.03f, TestVehicle.RestHeight() + 0.03f);
    }

    /// <summary>
    /// The car meets a 15 cm step at 30 km/h. It has to get over without its tyres cutting into the
    /// block, and must end standing on top at its normal height.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KerbIsClimbedNotSunkInto(bool terrainBelow)
    {
        var scene = Flat(terrainBelow, "kerb");
        const float kerbH = 0.15f, kerbStart = 8f;
        // The block is 60 m long and centred 30 m behind its edge, so it runs from z = 8 to z = 68
        // and the car is still on it when the test ends.
        var kerb = scene.CreateObject("Kerb", new Vector3(0, kerbH / 2, kerbStart + 30f), Quaternion.Identity);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(8f, kerbH, 60f);
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        PhysicsScenes.Steps(scene, 50);
        const float v0 = 30f / 3.6f;
        car.Body.Velocity = new Vector3(0, 0, v0);
        float r = TestVehicle.WheelRadius, sink = 0f, minSpeed = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            // A simple speed hold: each m/s lost to the kerb is answered with 400 N m, and the
            // lower limit of zero stops it from driving backwards when the car is too fast.
            car.Drive(MathF.Max(0f, 400f * (v0 - car.Body.Velocity.Z)));
            PhysicsScenes.Steps(scene, 1);
            minSpeed = MathF.Min(minSpeed, car.Body.Velocity.Z);
            foreach (var w in car.Wheels)
            {
                // How far the tyre's circle reaches into the kerb's block (its side view: z from the start, y up to the top).
                w.GetWorldPose(out var c, out _);
                // Each gap is zero once the centre is past that side of the block, so the root
                // gives the distance to the nearest edge or face. A centre 0.3 m before the face
                // and 0.4 m above the top is 0.5 m away.
                float dz = MathF.Max(kerbStart - c.Z, 0f), dy = MathF.Max(c.Y - kerbH, 0f);
                // This is a signed distance: negative when the wheel's centre is itself inside the
                // block. A tyre rolling on top has its centre one radius above it, so the reach r
                // - inside is zero.
                float inside = c.Z >= kerbStart && c.Y <= kerbH ? -MathF.Min(c.Z - kerbStart, kerbH - c.Y) : MathF.Sqrt(dz * dz + dy * dy);
                sink = MathF.Max(sink, r - inside);
            }
        }
        float height = car.Root.Transform.Position.Y;
        output.WriteLine($"kerb over {(terrainBelow ? "terrain" : "box")}: deepest tyre reach into the kerb {sink * 1000:F1} mm, lowest speed {minSpeed * 3.6f:F1} km/h, height after {height:F3} (expected {kerbH + TestVehicle.RestHeight():F3}), at z {car.Body.Position.Z:F1}");
        // 150 steps at 8.33 m/s cover 25 m and the line is at 23 m, so this also fails if the
        // climb costs too much speed.
        Assert.True(car.Body.Position.Z > kerbStart + 15f, "the car did not get over the kerb");
        Assert.True(sink < 0.02f, $"the tyre went {sink * 1000:F1} mm into the kerb");
        Assert.InRange(height, kerbH + TestVehicle.RestHeight() - 0.02f, kerbH + TestVehicle.RestHeight() + 0.02f);
        // Height alone could come right by chance; each wheel must also name the kerb as its
        // ground, with the contact within 1 cm of the top.
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.Collider.Name == "Kerb" && MathF.Abs(hit.Point.Y - kerbH) < 0.01f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SomethingBesideTheTyreIsNotGround(bool terrainBelow)
    {
        // A ledge reaching under the body into the space above the right front tyre (as a car alongside or a
        // wall does): it is not under the wheel, so the suspension must neither climb it nor throw the car off.
        var scene = Flat(terrainBelow, "ledge");
        // The ledge spans y 0.50 to 0.60, and its inner edge lies 0.05 m inside the wheel's middle
        // plane (0.5 - 1.1 / 2). It therefore overlaps the column above the tyre without being
        // under it.
        var ledge = scene.CreateObject("Ledge", new Vector3(TestVehicle.HalfTrack + 0.5f, 0.55f, TestVehicle.HalfBase), Quaternion.Identity);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 0.1f, 0.9f);
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        float highest = 0f, fastestUp = 0f;
        for (int i = 0; i < 100; i++)
        {
            PhysicsScenes.Steps(scene, 1);
            // The first ten steps (0.2 s) are left out, so small movements from the start are not
            // taken for a push from the ledge.
            if (i < 10) continue;
            highest = MathF.Max(highest, car.Root.Transform.Position.Y);
            fastestUp = MathF.Max(fastestUp, car.Body.Velocity.Y);
        }
        output.WriteLine($"ledge over {(terrainBelow ? "terrain" : "box")}: highest {highest:F4} (rest {TestVehicle.RestHeight():F4}), fastest upward {fastestUp * 1000:F1} mm/s");
        Assert.True(highest < TestVehicle.RestHeight() + 0.01f, $"the car was lifted to {highest}");
        Assert.True(fastestUp < 0.05f, $"the car was thrown up at {fastestUp} m/s");
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        // The contact must be the floor at y = 0 as well; a car held at the right height by the
        // wrong collider would pass the two checks above.
        Assert.NotEqual("Ledge", hit.Collider.Name);
        Assert.InRange(hit.Point.Y, -0.005f, 0.005f);
    }

    [Fact]
    public void TyresSunkIntoTheGroundLiftTheCarOutGently()
    {
        // Put down too low: the tops of the wheels 10 cm under the floor's surface (the body box still clear of it).
        var scene = Flat(false, "sunk");
        var car = new TestVehicle(scene, new Vector3(0, -0.1f, 0));
        float fastestUp = 0f;
        // The whole recovery is sampled, because the upward speed peaks on the way out and is gone
        // by the time the car rests.
        for (int i = 0; i < 100; i++)
        {
            PhysicsScenes.Steps(scene, 1);
            fastestUp = MathF.Max(fastestUp, car.Body.Velocity.Y);
        }
        float height = car.Root.Transform.Position.Y;
        output.WriteLine($"sunk tyres: height after 2 s {height:F4} (rest {TestVehicle.RestHeight():F4}), fastest upward {fastestUp:F2} m/s");
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.Collider.Name == "Ground"));
        Assert.InRange(height, TestVehicle.RestHeight() - 0.01f, TestVehicle.RestHeight() + 0.01f);
        // For scale, 2 m/s upward would carry a free body about 0.2 m higher (v² / 2g).
        Assert.True(fastestUp < 2f, $"thrown up at {fastestUp} m/s");
    }

    /// <summary>
    /// Acceleration is measured over the third and fourth second of driving and compared with
    /// Newton's law; each wheel's rim speed is then compared with the speed of the car.
    /// </summary>
    [Theory]
    [InlineData(150f)]
    [InlineData(350f)]
    public void MotorTorqueAcceleratesAndRpmMatchesTheSpeed(float torque)
    {
        var scene = Flat(true, "drive");
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        PhysicsScenes.Steps(scene, 50);
        car.Drive(torque);
        PhysicsScenes.Steps(scene, 100);
        float v1 = car.Body.Velocity.Z;
        PhysicsScenes.Steps(scene, 100);
        float v2 = car.Body.Velocity.Z;
        // Four wheels push with torque / radius each, less the spin-up of the wheels themselves.
        var w0 = car.Wheels[0];
        float inertia = 0.5f * w0.Mass * w0.Radius * w0.Radius;
        // The last term is the wheels' inertia as extra mass. As inertia is ½ m r², it comes to
        // twice one wheel's mass, 40 kg for 20 kg wheels.
        float expectedAccel = 4f * torque / w0.Radius / (car.Body.Mass + 4f * inertia / (w0.Radius * w0.Radius));
        // The two speeds are 100 steps apart, hence the two seconds.
        float accel = (v2 - v1) / 2f;
        output.WriteLine($"torque {torque}: speed {v2 * 3.6f:F1} km/h, acceleration {accel:F3} m/s² (expected {expectedAccel:F3})");
        // Losses may take 5 %, while going beyond the ideal value is held to 2 %.
        Assert.InRange(accel, expectedAccel * 0.95f, expectedAccel * 1.02f);
        foreach (var w in car.Wheels)
        {
            // Turns per minute become radians per second and then metres per second at the rim: 60
            // rpm is one turn a second, or 2πr m/s.
            float rimSpeed = w.Rpm * 2f * MathF.PI / 60f * w.Radius;
            Assert.True(w.GetGroundHit(out var hit));
            output.WriteLine($"  {w.Name}: rim speed {rimSpeed:F3} m/s, slip {hit.ForwardSlip:F4}, side slip {hit.SidewaysSlip:F5}");
            // A driven tyre has to turn slightly faster than the road to push, so the range
            // reaches 4 % above the car's speed but only 0.2 % below it.
            Assert.InRange(rimSpeed, v2 * 0.998f, v2 * 1.04f);
            Assert.InRange(hit.ForwardSlip, 0f, 0.04f);
            Assert.True(MathF.Abs(hit.SidewaysSlip) < 0.005f);
        }
        Assert.True(MathF.Abs(car.Body.Velocity.X) < 0.05f, "pulled to one side");
    }

    /// <summary>
    /// Identical torque on identical wheels: the car must not turn. High torque on a long run makes the wheels
    /// slip, where any left/right difference in how the wheels are solved shows as a pull to one side.
    /// </summary>
    [Theory]
    [InlineData(true, 800f, 1f)]
    [InlineData(true, 2500f, 0.5f)]
    [InlineData(false, 800f, 1f)]
    [InlineData(false, 2500f, 0.5f)]
    public void SymmetricCarUnderFullTorqueGoesStraight(bool terrain, float torque, float seconds)
    {
        var scene = new Scene("straight");
        // The run needs far more room than Flat gives. The car starts at z = -1400 on ground
        // reaching from -1500 to 1500, leaving 2900 m ahead.
        if (terrain) PhysicsScenes.Terrain(scene, new Vector3(-1500, 0, -1500), 3000, 301, (x, z) => 0f, 10f);
        else PhysicsScenes.FlatGround(scene, 3000);
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), -1400));
        PhysicsScenes.Steps(scene, 25);
        car.Drive(torque);
        // The argument counts in units of 15 s: 1 gives 750 steps, 0.5 gives 375 steps or 7.5 s.
        PhysicsScenes.Steps(scene, (int)(seconds * 750));
        var fwd = car.Root.Transform.Forward;
        // Zero is straight along +z, the direction the car starts in, and positive values lean
        // towards +x.
        float heading = MathF.Atan2(fwd.X, fwd.Z) / Deg;
        float sideways = car.Body.Position.X;
        output.WriteLine($"torque {torque}, {seconds * 15:F1} s: speed {car.Speed * 3.6f:F1} km/h, heading {heading:F4} deg, sideways {sideways:F4} m");
        for (int i = 0; i < 4; i += 2)
            output.WriteLine($"  {car.Wheels[i].Name} {car.Wheels[i].Rpm:F1} rpm, {car.Wheels[i + 1].Name} {car.Wheels[i + 1].Rpm:F1} rpm");
        Assert.True(MathF.Abs(heading) < 0.05f, $"heading {heading} deg");
        Assert.True(MathF.Abs(sideways) < 0.1f, $"{sideways} m sideways");
        for (int i = 0; i < 4; i += 2)
        {
            // The wheels of an axle are neighbours in the array, right then left, so stepping by
            // two compares each pair.
            float r = car.Wheels[i].Rpm, l = car.Wheels[i + 1].Rpm;
            // The allowance is 1 % of the faster wheel; using <= lets two standing wheels pass,
            // where both sides are zero.
            Assert.True(MathF.Abs(r - l) <= 0.01f * MathF.Max(MathF.Abs(r), MathF.Abs(l)), $"{car.Wheels[i].Name} {r} rpm, {car.Wheels[i + 1].Name} {l} rpm");
        }
    }

    /// <summary>
    /// Each tyre's spin is solved as if it were alone, though the tyres of a body are solved side by side: after a
    /// step, the wheels whose settings are the same spin to the same bits whatever the others' sub-steps, on four
    /// wheels and on six (more than go side by side at once).
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 6)]
    public void EachTyreSpinsAsIfAlone(bool terrain, int wheelCount)
    {
        // Each call builds a fresh scene and repeats the same sequence, so the rear wheels'
        // sub-step count is the only thing that differs between the two results.
        float[] Rpms(int rearSteps)
        {
            var scene = Flat(terrain, "alone");
            var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
            var wheels = car.Wheels.ToList();
            // With four wheels this loop does nothing. With six it adds a pair halfway along the
            // car, number 4 on the right and number 5 on the left.
            for (int i = 4; i < wheelCount; i++)
            {
                var go = scene.CreateObject("WheelMiddle" + i, car.Root);
                go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? TestVehicle.HalfTrack : -TestVehicle.HalfTrack, 0, 0);
                var w = go.AddComponent<WheelCollider>();
                w.Radius = TestVehicle.WheelRadius;
                w.SuspensionDistance = TestVehicle.Travel;
                w.SuspensionSpring = car.Wheels[0].SuspensionSpring;
                wheels.Add(w);
            }
            PhysicsScenes.Steps(scene, 25);
            car.Drive(2500f, steerDegrees: 10f);
            foreach (var w in wheels)
            {
                // The added wheels are only in the local list, not in car.Wheels, so their torque
                // is set here and not left to Drive.
                w.MotorTorque = 2500f;
                // Both counts are set alike, so it does not matter which of the two applies at the
                // car's speed.
                w.StepsBelow = w.StepsAbove = 10;
            }
            // This has to follow the loop, which would otherwise set the rear wheels back to 10.
            car.Wheels[2].StepsBelow = car.Wheels[2].StepsAbove = car.Wheels[3].StepsBelow = car.Wheels[3].StepsAbove = rearSteps;
            // One step only: after it, the different rear forces would have changed the body's
            // motion, and through it the spin of the other wheels too.
            PhysicsScenes.Steps(scene, 1);
            return wheels.Select(w => w.Rpm).ToArray();
        }
        float[] a = Rpms(10), b = Rpms(37);
        output.WriteLine(string.Join(", ", a.Zip(b, (x, y) => $"{x} / {y} rpm")));
        for (int i = 0; i < wheelCount; i++)
        {
            // The rear wheels must differ, which proves the sub-step count had an effect; without
            // that, the exact equality of the others would show nothing.
            if (i is 2 or 3) Assert.NotEqual(a[i], b[i]);
            else Assert.Equal(a[i], b[i]);
        }
    }

    /// <summary>
    /// The slip's sign tells the two halves apart: positive when the tyre outruns the road under
    /// torque, negative when the road outruns a locked tyre.
    /// </summary>
    [Fact]
    public void HugeTorqueSpinsTheWheelsAndBrakingLocksThem()
    {
        var scene = Flat(false, "spin");
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        PhysicsScenes.Steps(scene, 50);
        car.Drive(8000f);
        PhysicsScenes.Steps(scene, 25);
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var h) && h.ForwardSlip > 0.5f, $"{w.Name} slip {h.ForwardSlip}"));
        // 20000 N m stops a 20 kg wheel from its spin limit in about seven steps.
        car.Drive(0f, brakeTorque: 20000f);
        // Ten steps leave about three to spare after the seven needed to stop the wheels, so the
        // measurement below starts with them locked.
        PhysicsScenes.Steps(scene, 10);
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var h) && h.ForwardSlip < -0.5f && MathF.Abs(w.Rpm) < 1f, $"{w.Name} slip {h.ForwardSlip}"));
        // Locked wheels slide on the curve's asymptote: 0.5 x stiffness 1.5 of the load.
        float v = car.Body.Velocity.Z;
        PhysicsScenes.Steps(scene, 10);
        // Ten steps are 0.2 s.
        float decel = (v - car.Body.Velocity.Z) / 0.2f;
        output.WriteLine($"locked wheels: deceleration {decel / 9.81f:F3} g from {v * 3.6f:F1} km/h");
        // 0.5 x 1.5 gives 0.75 g, which lies inside the range of 0.6 to 0.85 g and takes about 1.5
        // m/s off the car in that time.
        Assert.InRange(decel, 0.6f * 9.81f, 0.85f * 9.81f);
    }

    /// <summary>
    /// The same turn is driven at 10 m/s with two stiffness values. The stiffer tyres must give at
    /// least 1.3 times the lateral acceleration, and do so with less side slip.
    /// </summary>
    [Fact]
    public void HigherSidewaysStiffnessHoldsATighterSteadyTurn()
    {
        var results = new List<(float stiffness, float lateral, float slip)>();
        foreach (float stiffness in new[] { 0.4f, 1.5f })
        {
            var scene = Flat(true, "turn");
            var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
            foreach (var w in car.Wheels) w.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, stiffness);
            PhysicsScenes.Steps(scene, 25);
            const float target = 10f;
            car.Body.Velocity = new Vector3(0, 0, target);
            float lateral = 0f, slip = 0f;
            int samples = 0;
            for (int i = 0; i < 250; i++)
            {
                float forward = Vector3.Dot(car.Body.Velocity, car.Root.Transform.Forward);
                // Torque holds the forward speed near 10 m/s, limited to 1500 N m either way, so
                // both runs are compared at a like speed. Steering grows from 0 to 8 degrees over
                // 25 steps to avoid a jerk; at step 25 both branches give 8.
                car.Drive(Math.Clamp(600f * (target - forward), -1500f, 1500f), i > 25 ? 8f : 8f * i / 25f);
                PhysicsScenes.Steps(scene, 1);
                // The first 3 s are thrown away as the turn builds up; the remaining 100 steps are
                // averaged.
                if (i < 150) continue;
                // Steady state: the acceleration toward the centre is speed times yaw rate.
                lateral += car.Body.Velocity.Length() * MathF.Abs(car.Body.AngularVelocity.Y);
                car.Wheels[0].GetGroundHit(out var hit);
                slip += MathF.Abs(hit.SidewaysSlip);
                samples++;
            }
            results.Add((stiffness, lateral / samples, slip / samples));
            output.WriteLine($"sideways stiffness {stiffness}: lateral acceleration {lateral / samples:F2} m/s², front-right side slip {slip / samples:F3}");
        }
        // Results follow the order of the stiffness array: index 0 is 0.4, index 1 is 1.5.
        Assert.True(results[1].lateral > results[0].lateral * 1.3f, "stiffer tyres gave no more grip");
        Assert.True(results[1].slip < results[0].slip, "stiffer tyres slid as much");
        // The softer tyres are at their limit: about stiffness x curve value x g.
        Assert.InRange(results[0].lateral, 0.4f * 0.75f * 9.81f * 0.8f, 0.4f * 1f * 9.81f * 1.1f);
    }

    /// <summary>
    /// With no ground contact, damping is the only thing slowing the wheel, so its spin must follow
    /// an exponential decay within 2 %.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(2f)]
    public void WheelInTheAirSpinsDownUnderItsDampingRate(float dampingRate)
    {
        var scene = new Scene("air");
        var car = new TestVehicle(scene, new Vector3(0, 50, 0));
        // Without gravity the car stays at 50 m, so no wheel can reach anything while the spin is
        // measured.
        car.Body.UseGravity = false;
        foreach (var w in car.Wheels) w.WheelDampingRate = dampingRate;
        car.Drive(50f);
        PhysicsScenes.Steps(scene, 50);
        car.Drive(0f);
        var w0 = car.Wheels[2];
        float rpm0 = w0.Rpm;
        PhysicsScenes.Steps(scene, 50);
        float inertia = 0.5f * w0.Mass * w0.Radius * w0.Radius;
        // A torque of damping x spin gives dω/dt = -cω/I, so e^(-ct/I) of the spin is left after t
        // = 1 s (50 steps). For an inertia of 1 kg m², a rate of 0.25 would leave 78 % and a rate
        // of 2 about 14 %.
        float expected = rpm0 * MathF.Exp(-dampingRate * 1f / inertia);
        output.WriteLine($"damping {dampingRate}: {rpm0:F1} rpm -> {w0.Rpm:F1} rpm in 1 s (expected {expected:F1})");
        Assert.False(w0.IsGrounded);
        // The wheel must really have been turning, or the decay check would compare zero with
        // zero.
        Assert.True(rpm0 > 100f);
        Assert.InRange(w0.Rpm, expected * 0.98f, expected * 1.02f);
        // Brake torque stops a free wheel outright.
        car.Drive(0f, brakeTorque: 1000f);
        PhysicsScenes.Steps(scene, 5);
        // Exactly zero is required: a brake that overshot would leave the wheel turning slightly
        // the other way.
        Assert.Equal(0f, w0.Rpm);
    }

    /// <summary>
    /// At 250 km/h the car covers 1.39 m in one step, and at 40 m/s it falls 0.8 m in one, so
    /// contacts must be found between positions and not just at them.
    /// </summary>
    [Theory]
    [InlineData(false, 250f, -15f)]
    [InlineData(true, 250f, -15f)]
    [InlineData(true, 120f, -40f)]
    public void FastCarLandsOnTheGroundInsteadOfThroughIt(bool terrain, float kmh, float fallSpeed)
    {
        var scene = Flat(terrain, "fast");
        var car = new TestVehicle(scene, new Vector3(0, 1.2f, -150));
        car.Body.Velocity = new Vector3(0, fallSpeed, kmh / 3.6f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            PhysicsScenes.Steps(scene, 1);
            // The minimum is taken over the whole run, since the springs could push a car back up
            // after it had dipped too far.
            lowest = MathF.Min(lowest, car.Root.Transform.Position.Y);
        }
        output.WriteLine($"{kmh} km/h falling at {-fallSpeed} m/s onto {(terrain ? "terrain" : "box")}: lowest body height {lowest:F3}, after 2 s {car.Root.Transform.Position.Y:F3}");
        Assert.True(lowest > 0.1f, $"the body went down to {lowest}");
        Assert.InRange(car.Root.Transform.Position.Y, TestVehicle.RestHeight() - 0.03f, TestVehicle.RestHeight() + 0.03f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    /// <summary>
    /// Unusable settings are spread over the four wheels, then the scene runs with normal and
    /// one-second steps. The state must stay finite throughout, and the log must name the wheel and
    /// the property of each value listed below.
    /// </summary>
    [Fact]
    public void ExtremeInputsStayFiniteAndAreReported()
    {
        var scene = Flat(true, "extreme");
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
        PhysicsScenes.Steps(scene, 10);
        var log = scene.Runtime.Log;
        var w = car.Wheels;
        w[0].Radius = 0f;
        w[1].SuspensionSpring = new JointSpring(0f, 0f, 0.5f);
        w[2].MotorTorque = 1e12f;
        w[3].MotorTorque = float.NaN;
        w[3].BrakeTorque = float.PositiveInfinity;
        w[1].Mass = 0f;
        w[0].SteerAngle = float.NaN;
        w[2].ForwardFriction = new WheelFrictionCurve(float.NaN, 1f, 1f, 1f, 1f);
        PhysicsScenes.Steps(scene, 5);
        PhysicsScenes.Steps(scene, 3, 1f);          // stalls: one-second steps
        for (int i = 0; i < 50; i++)
        {
            PhysicsScenes.Steps(scene, 1);
            Assert.True(MathX.IsFinite(car.Body.Position) && MathX.IsFinite(car.Body.Velocity) && MathX.IsFinite(car.Body.AngularVelocity));
            foreach (var wheel in w)
            {
                Assert.True(float.IsFinite(wheel.Rpm), $"{wheel.Name} rpm {wheel.Rpm}");
                // The return value is ignored on purpose: the hit must hold finite numbers even
                // for a wheel that touches nothing.
                wheel.GetGroundHit(out var hit);
                Assert.True(MathX.IsFinite(hit.Point) && float.IsFinite(hit.Force) && float.IsFinite(hit.ForwardSlip) && float.IsFinite(hit.SidewaysSlip));
                wheel.GetWorldPose(out var p, out var q);
                // One sum covers the four parts, because a NaN or an infinity in any of them makes
                // the sum non-finite.
                Assert.True(MathX.IsFinite(p) && float.IsFinite(q.X + q.Y + q.Z + q.W));
            }
        }
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        foreach (var m in warnings) output.WriteLine(m);
        // Messages begin with the object's path, so the prefix ties each warning to the wheel that
        // was given the value.
        Assert.Contains(warnings, m => m.StartsWith("Vehicle/WheelRF (WheelCollider): Radius 0 is not usable"));
        Assert.Contains(warnings, m => m.StartsWith("Vehicle/WheelLF (WheelCollider): SuspensionSpring spring 0"));
        Assert.Contains(warnings, m => m.StartsWith("Vehicle/WheelLF (WheelCollider): Mass 0 is not usable"));
        Assert.Contains(warnings, m => m.StartsWith("Vehicle/WheelRR (WheelCollider): MotorTorque 1E+12"));
        Assert.Contains(warnings, m => m.StartsWith("Vehicle/WheelLR (WheelCollider): MotorTorque NaN is not a finite number"));
        Assert.Contains(warnings, m => m.StartsWith("Vehicle/WheelLR (WheelCollider): BrakeTorque Infinity is not a finite number"));
        Assert.Contains(warnings, m => m.StartsWith("Vehicle/WheelRR (WheelCollider): ForwardFriction") && m.Contains("not usable"));
        Assert.Contains(warnings, m => m.StartsWith("Physics: a step of 1 s"));
        // The values that were refused kept the old ones; the body is still on its wheels.
        Assert.Equal(TestVehicle.WheelRadius, w[0].Radius);
        // The torque was zero before NaN was assigned, so zero shows the old value was kept.
        Assert.Equal(0f, w[3].MotorTorque);
        Assert.True(car.Root.Transform.Position.Y > 0.2f);
    }
}

// How the player moves through the world: up kerbs and steps, never into cars or walls, over Scene1's hills at a
// run with jumps without sinking into the ground, never through it however fast it falls, and a view that moves
// evenly from frame to frame at any frame rate.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Xunit.Abstractions;

namespace Orvik.Game.Tests;

/// <summary>
/// Walks, runs and drops the player through two kinds of world: a bare PlayerRig with a box as
/// kerb, and the loaded Scene1 for cars, terrain and the view. Movement comes from axis overrides
/// and held keys, and positions are read from the rigid body or, for the view, from the camera. The
/// Scene1 tests let the scene run for a moment before they place or turn the body. The long runs
/// check each frame or keep the worst value seen, so that a brief slip cannot hide behind a good
/// end position.
/// </summary>
public class PlayerMovementTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, true)]      // the round bottom rides over it
    [InlineData(0.3f, true)]      // lifted by the step-up
    [InlineData(0.45f, false)]    // a wall: it takes a jump
    public void Kerbs_and_steps_up_to_the_step_offset_are_walked_onto(float height, bool climbs)
    {
        var rig = new PlayerRig();
        var kerb = rig.Scene.CreateObject("Kerb");
        // Centred at half its height, the box stands on y 0 with its top at height; being ten
        // metres deep around z 8, its near face is at z 3.
        kerb.Transform.Position = new Vector3(0, height / 2, 8);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(10, height, 10);
        rig.AddPlayer(Vector3.Zero);
        rig.Input.SetAxisOverride("Vertical", 1f);
        // At a walk of 3 m/s this is at most 7.2 m: well past the kerb's face at 3 m and short of
        // its far end at 13 m.
        rig.Seconds(2.4f);
        if (climbs)
        {
            Assert.InRange(rig.Body.Position.Y, height - 0.02f, height + 0.02f);
            Assert.InRange(rig.Body.Position.Z, 5f, 7.5f);
        }
        else Assert.True(rig.Body.Position.Z < 3f && rig.Body.Position.Y < 0.05f, $"at {rig.Body.Position}");
    }

    [Fact]
    public void Stepping_up_a_kerb_the_view_climbs_it_over_several_frames()
    {
        var rig = new PlayerRig();
        var kerb = rig.Scene.CreateObject("Kerb");
        kerb.Transform.Position = new Vector3(0, 0.15f, 8);
        kerb.AddComponent<BoxCollider>().Size = new Vector3(10, 0.3f, 10);
        var p = rig.AddPlayer(Vector3.Zero);
        rig.Input.SetAxisOverride("Vertical", 1f);
        float last = p.cameraFPS!.Transform.Position.Y, biggest = 0f;
        for (int i = 0; i < 300; i++)
        {
            rig.Frame(1, 1f / 144f);
            float y = p.cameraFPS.Transform.Position.Y;
            biggest = MathF.Max(biggest, y - last);
            last = y;
        }
        Assert.InRange(rig.Body.Position.Y, 0.28f, 0.32f);
        Assert.InRange(last, 0.3f + 1.55f - 0.01f, 0.3f + 1.55f + 0.01f);   // back at eye height above the kerb
        // A view fixed rigidly to the body would rise with the whole step at once. Under this
        // limit the 0.3 m takes more than five frames.
        Assert.True(biggest < 0.06f, $"the view rose {biggest} m in one frame");
    }

    [Fact]
    public void Running_into_a_parked_car_and_a_wall_the_player_stops_at_them_and_neither_gives_way()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(1f);
        var player = scene.FindObjectOfType<OrvikRigidbodyController>()!;
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        var body = player.orvik_Rigidbody!;
        // Two metres out from the Sedan's left side, facing it (+x).
        body.Position = sedan.Transform.Position + new Vector3(-3f, 0, 0);
        body.Rotation = MathX.Euler(0, 90, 0);
        runtime.RunFor(0.5f);
        // Noted only after another half second, so that movement of the car before the run does
        // not count as a push.
        var parked = sedan.Transform.Position;
        runtime.Input.SetAxisOverride("Vertical", 1f);
        runtime.Input.SetKey(Key.LeftShift, true);
        for (int i = 0; i < 180; i++)
        {
            runtime.RunFrame(1f / 60f);
            Assert.True(Scene1OnFootTests.InsideOf(player) is null, $"frame {i}: in {Scene1OnFootTests.InsideOf(player)} at {body.Position}, the Sedan at {sedan.Transform.Position}");
        }
        // The capsule should rest with its centre 1.01 + 0.35 = 1.36 m from the Sedan's, inside
        // this range; a larger gap would mean it was stopped by something else.
        Assert.InRange(body.Position.X - sedan.Transform.Position.X, -1.5f, -1.3f); // body side at -1.01, capsule radius 0.35
        Assert.True(Vector3.Distance(parked, sedan.Transform.Position) < 0.05f, $"the Sedan was pushed {Vector3.Distance(parked, sedan.Transform.Position)} m");

        // A wall of the scene's own: stopped just the same.
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = body.Position + new Vector3(0, 1.5f, 4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 3, 0.3f);
        // Turned to face +z, towards the wall. The forward axis and the run key are still held
        // from the run at the car.
        body.Rotation = MathX.Euler(0, 0, 0);
        for (int i = 0; i < 120; i++)
        {
            runtime.RunFrame(1f / 60f);
            Assert.Null(Scene1OnFootTests.InsideOf(player));
        }
        // Half the wall's thickness, 0.15 m, plus the capsule's radius of 0.35 m puts the two
        // centres 0.5 m apart.
        Assert.InRange(wall.Transform.Position.Z - body.Position.Z, 0.45f, 0.55f);
    }

    [Fact]
    public void A_minute_of_running_and_jumping_over_Scene1s_hills_never_sinks_into_the_ground()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(0.5f);
        var player = scene.FindObjectOfType<OrvikRigidbodyController>()!;
        var body = player.orvik_Rigidbody!;
        var terrain = Terrain.ActiveTerrain(scene)!;
        // West across the shoulder and up into the hills, weaving, at a run, jumping every 1.5 s.
        body.Rotation = MathX.Euler(0, -100, 0);
        runtime.Input.SetAxisOverride("Vertical", 1f);
        runtime.Input.SetKey(Key.LeftShift, true);
        // The depth is negative while the player is above the ground, so deepest starts at minus
        // infinity; starting at 0 would hide how close it really came.
        float deepest = float.NegativeInfinity, top = 0f, travelled = 0f;
        var last = body.Position;
        const float dt = 1f / 60f;
        for (int i = 0; i < 3600; i++)
        {
            runtime.Input.SetAxisOverride("Mouse X", MathF.Sin(i * dt * 0.8f) * 0.08f);
            // Down for one frame in 90 and up for the rest, so each is a new press: 40 of them in
            // the 3600 frames.
            runtime.Input.SetKey(Key.Space, i % 90 == 0);
            runtime.RunFrame(dt);
            var p = body.Position;
            Assert.True(MathX.IsFinite(p) && MathX.IsFinite(body.Velocity), $"frame {i}: {p} {body.Velocity}");
            // Positive when the body's origin, which is the capsule's lowest point, lies below the
            // terrain at that spot.
            deepest = MathF.Max(deepest, terrain.SampleHeight(p) - p.Y);
            top = MathF.Max(top, p.Y);
            travelled += new Vector2(p.X - last.X, p.Z - last.Z).Length();
            last = p;
        }
        output.WriteLine($"deepest {deepest:0.0000} m below the ground, highest {top:0.0} m, travelled {travelled:0} m, end {body.Position}");
        Assert.True(deepest <= 0.02f, $"the capsule's bottom went {deepest} m under the ground");
        // This and the next check give the depth limit its meaning, as a player stuck on flat
        // ground would not sink either. 250 m in 60 s is an average of about 4.2 m/s, against a
        // run of 6.
        Assert.True(top > 15f, $"only climbed to {top} m");
        Assert.True(travelled > 250f, $"only {travelled} m in a minute at a run");
    }

    [Theory]
    [InlineData(-30f, -387f)]     // about 8 degrees
    [InlineData(-40f, -387f)]     // about 17
    [InlineData(60f, -387f)]      // about 18, the other side of the valley
    public void Standing_still_on_a_hillside_the_player_does_not_creep_downhill(float x, float z)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(0.5f);
        var body = scene.FindObjectOfType<OrvikRigidbodyController>()!.orvik_Rigidbody!;
        var terrain = Terrain.ActiveTerrain(scene)!;
        var at = new Vector3(x, 0, z);
        // SampleHeight supplies the ground level for this x and z; the extra 5 cm lets the player
        // drop onto the slope instead of starting inside it.
        body.Position = at with { Y = terrain.SampleHeight(at) + 0.05f };
        runtime.RunFor(1f);
        // The second spent landing is left out of the measurement; only movement from here on
        // counts as creeping.
        var settled = body.Position;
        runtime.RunFor(5f);
        Assert.True(Vector3.Distance(settled, body.Position) < 0.01f, $"crept {Vector3.Distance(settled, body.Position)} m in 5 s");
        // Rules out a player that stays put because it hangs in the air or is stuck in the hill.
        // On a slope a round bottom touches beside its axis, so a small gap straight below the
        // centre is normal: about 2 cm at 18 degrees.
        Assert.InRange(body.Position.Y - terrain.SampleHeight(body.Position), -0.02f, 0.1f);
    }

    /// <summary>
    /// At 250 m/s a frame of 1/60 s covers more than 4 m, over twice the capsule's height of 1.6 m,
    /// so testing end positions alone could miss the surface.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(80f)]
    [InlineData(250f)]
    public void However_fast_it_falls_the_player_lands_on_the_ground(float speed)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(0.5f);
        var body = scene.FindObjectOfType<OrvikRigidbodyController>()!.orvik_Rigidbody!;
        var terrain = Terrain.ActiveTerrain(scene)!;
        // Over a hillside, falling slantwise.
        var over = new Vector3(-60f, 0, -400f);
        body.Position = over + new Vector3(0, terrain.SampleHeight(over) + 40f, 0);
        body.Velocity = new Vector3(3f, -speed, 1f);
        // Four seconds: even the slowest case covers the 40 m in under two, which leaves time to
        // come to rest.
        for (int i = 0; i < 240; i++)
        {
            runtime.RunFrame(1f / 60f);
            Assert.True(body.Position.Y - terrain.SampleHeight(body.Position) > -0.05f, $"frame {i}: under the ground at {body.Position}");
        }
        Assert.True(body.Velocity.Length() < 1f, $"still moving at {body.Velocity}");
    }

    /// <summary>
    /// Collects one camera position per late update, giving the test below a series to take
    /// differences from. Camera must be set before the first frame runs with the probe in the
    /// scene, because OnLateUpdate reads it without a check.
    /// </summary>
    sealed class ViewProbe : Component
    {
        public Transform Camera = null!;
        public readonly List<Vector3> Positions = new();
        protected internal override void OnLateUpdate() => Positions.Add(Camera.Position);
    }

    /// <summary>
    /// None of these rates matches the 50 physics steps a second: at 144 and 60 some frames hold no
    /// step, at 37 some hold two. A view that only moved with the steps would jump unevenly here.
    /// </summary>
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 37f)]
    public void Walking_the_view_moves_the_same_distance_every_frame_at_any_frame_rate(float dt)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(0.5f);
        var player = scene.FindObjectOfType<OrvikRigidbodyController>()!;
        player.orvik_Rigidbody!.Rotation = MathX.Euler(0, 180, 0); // south, along the flat valley
        var probe = scene.CreateObject("Probe").AddComponent<ViewProbe>();
        probe.Camera = player.cameraFPS!.Transform;
        runtime.Input.SetAxisOverride("Vertical", 1f);
        runtime.RunFor(1f);
        // Discards the samples taken while the player was getting up to speed.
        probe.Positions.Clear();
        int frames = (int)(2f / dt);
        for (int i = 0; i < frames; i++) runtime.RunFrame(dt);

        // At the walk speed of 3 m/s a frame of 1/60 s should move the view 50 mm.
        float expected = 3f * dt, worst = 0f, bob = 0f;
        var p = probe.Positions;
        for (int i = 1; i < p.Count; i++)
        {
            float step = new Vector2(p[i].X - p[i - 1].X, p[i].Z - p[i - 1].Z).Length();
            worst = MathF.Max(worst, MathF.Abs(step - expected));
            bob = MathF.Max(bob, MathF.Abs(p[i].Y - p[0].Y));
        }
        output.WriteLine($"dt {dt}: expected {expected * 1000:0.00} mm a frame, worst off by {worst * 1000:0.00} mm, up and down {bob * 1000:0.00} mm");
        // A tenth of the frame's distance plus 0.1 mm: at 144 frames a second about 2.2 mm off the
        // expected 20.8 mm.
        Assert.True(worst < 0.1f * expected + 1e-4f, $"frames move unevenly: off by {worst} m against {expected} m a frame");
        Assert.True(bob < 0.005f, $"the view bobs by {bob} m on flat ground");
    }
}

// Scene1 on foot: the game opens standing by the cars with the key hint, every vehicle is entered by its doors and
// left at a free one, on the ground and inside nothing, and the left vehicle stands still with its engine off.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

public class Scene1OnFootTests
{
    const float Dt = 1f / 60f;

    static (Runtime, Scene, OrvikSceneController, OrvikRigidbodyController) Open()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(1f);
        return (runtime, scene, scene.FindObjectOfType<OrvikSceneController>()!, scene.FindObjectOfType<OrvikRigidbodyController>()!);
    }

    static void Tap(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.RunFrame(Dt);
        runtime.Input.SetKey(key, false);
        runtime.RunFrame(Dt);
    }

    /// <summary>What the player's capsule overlaps, shrunk by a centimetre so that the ground it stands on does not count.</summary>
    internal static string? InsideOf(OrvikRigidbodyController player)
    {
        var world = PhysicsWorld.Of(player.Scene);
        var p = player.orvik_Rigidbody!.Position;
        for (float y = 0.36f; y <= 1.25f; y += 0.1f)
            foreach (var c in world.OverlapSphere(p + new Vector3(0, y, 0), 0.34f))
                if (c.GameObject != player.GameObject) return $"{c.Transform.Path} at height {y:0.00}";
        return null;
    }

    [Fact]
    public void The_game_opens_on_foot_by_the_cars_with_the_key_hint()
    {
        var (runtime, scene, sc, player) = Open();
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.Same(player.GameObject, sc.player);
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>())
        {
            Assert.Equal(ControlState.isNull, v._vehicleState);
            Assert.False(v.theEngineIsRunning);
        }
        // The player's camera draws last, over the scene's own.
        var cameras = new List<Camera>();
        RenderWorld.Of(scene).SortedCameras(cameras);
        Assert.Same(player.cameraFPS, cameras[^1].GameObject);
        Assert.True(player.isGrounded || MathF.Abs(player.orvik_Rigidbody!.Velocity.Y) < 0.05f);
        Assert.InRange(player.orvik_Rigidbody!.Position.Y, -0.02f, 0.01f);
        Assert.Null(InsideOf(player));

        var hint = sc.enterOrExitVehicleText!;
        Assert.True(hint.GameObject.ActiveInHierarchy);
        Assert.Equal("Press 'T' to enter the vehicle.", hint.Value);
        // Walked away from the cars, the hint goes.
        runtime.Input.SetAxisOverride("Vertical", -1f);
        runtime.RunFor(2f);
        runtime.Input.ClearAxisOverrides();
        runtime.RunFor(0.5f);
        Assert.False(hint.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void Each_vehicle_is_entered_by_its_door_driven_and_left_standing_still_at_a_free_door(string name)
    {
        var (runtime, scene, sc, player) = Open();
        var v = scene.Find(name)!.GetComponent<OrvikVehicleController>()!;
        var body = player.orvik_Rigidbody!;
        // At the left door (the line-up's doors are close together: that one is the nearest).
        body.Position = v.doorPosition[0]!.Transform.Position;
        runtime.RunFor(0.5f);
        Tap(runtime, Key.T);
        Assert.Equal(ControlState.isPlayer, v._vehicleState);
        Assert.Same(v, sc.vehicleCode);
        Assert.False(player.GameObject.ActiveSelf);
        Assert.True(v._cameras.vehicleCameras[v.indexCamera]._camera!.IsActiveAndEnabled);
        Assert.False(sc.enterOrExitVehicleText!.GameObject.ActiveInHierarchy);

        // Start it, drive 4 s, brake to a stop.
        Tap(runtime, Key.F);
        runtime.RunFor(2f);
        runtime.Input.SetKey(Key.W, true);
        runtime.RunFor(4f);
        runtime.Input.SetKey(Key.W, false);
        Assert.True(v.KMh > 15f, $"{name} at {v.KMh} km/h after 4 s of throttle");
        runtime.Input.SetKey(Key.S, true);
        for (int i = 0; i < 600 && v.KMh > 0.5f; i++) runtime.RunFrame(Dt);
        runtime.Input.SetKey(Key.S, false);
        runtime.RunFor(0.5f);

        Tap(runtime, Key.T);
        Assert.Equal(ControlState.isNull, v._vehicleState);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.False(v._cameras.vehicleCameras[v.indexCamera]._camera!.IsActiveAndEnabled);
        // At the left door (the first that is free), standing on the ground.
        var door = v.doorPosition[0]!.Transform.Position;
        var at = body.Position;
        Assert.True(new Vector2(at.X - door.X, at.Z - door.Z).Length() < 0.05f, $"got out at {at}, the left door is at {door}");
        float ground = Terrain.ActiveTerrain(scene)!.SampleHeight(at);
        Assert.InRange(at.Y - ground, -0.02f, 0.06f);
        Assert.Null(InsideOf(player));

        // Nobody drives it now: the engine goes off and the vehicle stays where it was left.
        var parked = v.Transform.Position;
        runtime.RunFor(5f);
        Assert.False(v.theEngineIsRunning);
        Assert.True(Vector3.Distance(parked, v.Transform.Position) < 0.02f, $"{name} moved {Vector3.Distance(parked, v.Transform.Position)} m parked");
        Assert.Null(InsideOf(player));
        Assert.InRange(body.Position.Y - ground, -0.02f, 0.01f);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void A_blocked_door_is_passed_over_and_with_both_blocked_the_player_drops_in_beside_the_first()
    {
        var (runtime, scene, sc, player) = Open();
        var sports = scene.Find("Sports")!.GetComponent<OrvikVehicleController>()!;
        var body = player.orvik_Rigidbody!;
        body.Position = sports.doorPosition[0]!.Transform.Position;
        runtime.RunFor(0.5f);
        Tap(runtime, Key.T);
        Assert.Equal(ControlState.isPlayer, sports._vehicleState);
        runtime.RunFor(1f);

        // A crate where the left door opens.
        var crate = scene.CreateObject("Crate");
        crate.Transform.Position = sports.doorPosition[0]!.Transform.Position + new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        Tap(runtime, Key.T);
        var right = sports.doorPosition[1]!.Transform.Position;
        Assert.True(new Vector2(body.Position.X - right.X, body.Position.Z - right.Z).Length() < 0.05f, $"got out at {body.Position}, the right door is at {right}");
        Assert.Null(InsideOf(player));

        // Back in; a second crate at the right door: nowhere to stand, so in from above beside the left door.
        runtime.RunFor(1f);
        Tap(runtime, Key.T);
        Assert.Equal(ControlState.isPlayer, sports._vehicleState);
        var crate2 = scene.CreateObject("Crate2");
        crate2.Transform.Position = right + new Vector3(0, 0.5f, 0);
        crate2.AddComponent<BoxCollider>().Size = Vector3.One;
        runtime.RunFor(1f);
        Tap(runtime, Key.T);
        var left = sports.doorPosition[0]!.Transform.Position;
        Assert.True(Vector3.Distance(body.Position, left + new Vector3(0, 3, 0)) < 0.3f, $"got out at {body.Position}");
        runtime.RunFor(3f);
        Assert.True(MathX.IsFinite(body.Position));
        Assert.True(player.GameObject.ActiveSelf);
        Assert.True(body.Position.Y > 0.4f, "it lands on the crate");
    }
}

// A player on foot for the tests: the object the scenes use (capsule body, a camera below it), on a floor box or
// a terrain, with or without a scene controller. Parts can be left out to see how the player copes.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

sealed class PlayerRig
{
    public readonly Scene Scene;
    public OrvikSceneController? Controller;
    public OrvikRigidbodyController Player = null!;
    public GameObject PlayerObject = null!;

    public PlayerRig(bool floor = true)
    {
        Scene = new Scene("PlayerTest");
        Scene.Runtime.RethrowComponentExceptions = true;
        Scene.Runtime.Time.FixedDeltaTime = 0.02f;
        if (floor) PhysicsKit.Floor(Scene);
    }

    public Runtime Runtime => Scene.Runtime;
    public Input Input => Runtime.Input;
    public Log Log => Runtime.Log;
    public RigidBody Body => PlayerObject.GetComponent<RigidBody>()!;

    public OrvikSceneController AddController(Action<OrvikSceneController>? configure = null)
    {
        var go = Scene.CreateObject("SceneControl");
        go.SetActive(false);
        Controller = go.AddComponent<OrvikSceneController>();
        configure?.Invoke(Controller);
        go.SetActive(true);
        return Controller;
    }

    /// <summary>The player object, standing with its feet at the point.</summary>
    public OrvikRigidbodyController AddPlayer(Vector3 at, bool camera = true, bool body = true, bool capsule = true,
        bool sticks = true, string name = "Player", float yaw = 0f)
    {
        Player = Build(Scene, at, camera, body, capsule, sticks, name, yaw);
        PlayerObject = Player.GameObject;
        return Player;
    }

    /// <summary>A player object in any scene, switched on last (so it wakes with all its parts in place).</summary>
    public static OrvikRigidbodyController Build(Scene scene, Vector3 at, bool camera = true, bool body = true, bool capsule = true,
        bool sticks = true, string name = "Player", float yaw = 0f)
    {
        var go = scene.CreateObject(name);
        go.SetActive(false);
        go.Transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
        if (body) go.AddComponent<RigidBody>();
        if (capsule) go.AddComponent<CapsuleCollider>();
        if (camera)
        {
            var cam = scene.CreateObject("Camera", go);
            cam.AddComponent<Camera>();
            if (sticks)
            {
                var canvas = scene.CreateObject("Canvas", cam);
                scene.CreateObject("JoystickMFPS", canvas).AddComponent<Joystick>();
                scene.CreateObject("JoystickRFPS", canvas).AddComponent<Joystick>();
            }
        }
        var player = go.AddComponent<OrvikRigidbodyController>();
        go.SetActive(true);
        return player;
    }

    public void Frame(int n = 1, float dt = 0.02f) => Runtime.RunFrames(n, dt);

    public void Seconds(float seconds, float dt = 0.02f) => Frame((int)MathF.Round(seconds / dt), dt);

    public float HorizontalSpeed => new Vector2(Body.Velocity.X, Body.Velocity.Z).Length();
}

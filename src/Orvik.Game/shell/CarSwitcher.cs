// The simple vehicle scene's switcher: K moves to the next car of the list (the others wait, switched off) and points
// the follow camera at it; R puts the current car back on its nearest spawn point, on the ground below it.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed class CarSwitcher : Component
{
    public const string NoGroundMessage = "Failed to locate the ground below the spawn point ";

    public List<GameObject?> vehicles = new();
    /// <summary>Its children are the spawn points.</summary>
    public Transform? spawnPoints;
    /// <summary>The layer the cars are on: the cast for the ground below a spawn point passes through it.</summary>
    public int carLayer = 8;

    [RuntimeOnly] public FollowCamera? m_DriftCamera;
    [RuntimeOnly] public int m_VehicleId;

    protected override void OnStart() => m_DriftCamera = GetComponent<FollowCamera>();

    protected override void OnUpdate()
    {
        if (vehicles.Count == 0) return;
        if (Input.GetKeyUp(Key.K)) Next();
        if (Input.GetKeyUp(Key.R)) Respawn();
    }

    public void Next()
    {
        vehicles[m_VehicleId]?.SetActive(false);
        m_VehicleId = (m_VehicleId + 1) % vehicles.Count;
        var car = vehicles[m_VehicleId];
        if (car is null) return;
        car.SetActive(true);
        if (m_DriftCamera is null) return;
        var rig = car.Transform.Find("CamRig");
        m_DriftCamera.lookAtTarget = rig?.Find("CamLookAtTarget");
        m_DriftCamera.positionTarget = rig?.Find("CamPosition");
        m_DriftCamera.sideView = rig?.Find("CamSidePosition");
    }

    public void Respawn()
    {
        var car = vehicles[m_VehicleId];
        if (car is null || spawnPoints is null || spawnPoints.ChildCount == 0) return;
        var t = car.Transform;
        t.Rotation = Quaternion.Identity;
        var spawn = spawnPoints.GetChild(0);
        for (int i = 1; i < spawnPoints.ChildCount; i++)
        {
            var c = spawnPoints.GetChild(i);
            if (Vector3.Distance(c.Position, t.Position) < Vector3.Distance(spawn.Position, t.Position)) spawn = c;
        }
        t.Rotation = spawn.Rotation;
        var mesh = car.GetComponentInChildren<MeshRenderer>();
        var half = mesh is null ? new Vector3(0.9f, 0.5f, 2f) : mesh.WorldBounds.Extents;
        var wheel = car.GetComponentInChildren<WheelCollider>();
        var body = car.GetComponent<RigidBody>();
        if (PhysicsWorld.Of(Scene).BoxCast(spawn.Position, half, -Vector3.UnitY, out var hit, t.Rotation,
                float.PositiveInfinity, ~(1 << carLayer)))
            t.Position = spawn.Position + -Vector3.UnitY * (hit.Distance - (wheel?.Radius ?? 0f));
        else
        {
            Log.Warning(NoGroundMessage + spawn.GameObject.Name, this);
            t.Position = spawn.Position;
        }
        if (body is not null)
        {
            body.Position = t.Position;
            body.Rotation = t.Rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}

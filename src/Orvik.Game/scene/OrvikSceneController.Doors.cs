// Where the player gets out: the first door with room to stand. A player with a capsule is put on the ground below
// the door and needs its whole capsule free there (the ground itself does not count); any other player needs
// 0.4 units of free space around the door. With every door taken, the player goes 3 units above the first one.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikSceneController
{
    /// <summary>How far above and below a door the ground under it is looked for (not as high as a car roof beside it).</summary>
    const float DoorGroundAbove = 0.5f, DoorGroundBelow = 2.5f;
    /// <summary>Kept between the feet and the ground in the test, so that standing on it does not count as inside it.</summary>
    const float DoorGroundClearance = 0.05f;

    readonly List<Collider> _overlaps = new();
    readonly RaycastHit[] _groundHits = new RaycastHit[8];

    /// <summary>Whether there is no room for the player at this door (the vehicle's own body counts as in the way).</summary>
    public bool CheckObstacles(GameObject vehicleDoor) => !RoomToStand(vehicleDoor, out _);

    Vector3 ExitPosition(OrvikVehicleController v)
    {
        foreach (var door in v.doorPosition)
            if (door is not null && RoomToStand(door, out var at)) return at;
        var first = v.doorPosition.Length > 0 ? v.doorPosition[0] : null;
        return (first ?? v.GameObject).Transform.Position + new Vector3(0f, 3f, 0f);
    }

    bool RoomToStand(GameObject door, out Vector3 at)
    {
        var world = PhysicsWorld.Of(Scene);
        at = door.Transform.Position;
        var capsule = player?.GetComponent<CapsuleCollider>();
        if (capsule is null) return !Blocked(world, at, 0.4f);

        at = GroundBelow(world, at);
        // The capsule as it would stand there, upright, sampled by spheres of its radius along its axis.
        var scale = player!.Transform.LossyScale;
        float r = capsule.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = MathF.Max(capsule.Height * MathF.Abs(scale.Y), 2f * r);
        float bottom = at.Y + capsule.Center.Y * scale.Y - h * 0.5f + DoorGroundClearance;
        float low = bottom + r, high = MathF.Max(low, bottom + h - DoorGroundClearance - r);
        int samples = Math.Max(2, (int)MathF.Ceiling((high - low) / r) + 1);
        var centre = new Vector3(at.X + capsule.Center.X * scale.X, 0f, at.Z + capsule.Center.Z * scale.Z);
        for (int i = 0; i < samples; i++)
        {
            centre.Y = low + (high - low) * i / (samples - 1);
            if (Blocked(world, centre, r)) return false;
        }
        return true;
    }

    /// <summary>The first solid surface under a door (not the player's own), or the door itself over a drop.</summary>
    Vector3 GroundBelow(PhysicsWorld world, Vector3 door)
    {
        var from = door + new Vector3(0f, DoorGroundAbove, 0f);
        int n = world.RaycastAll(from, -Vector3.UnitY, _groundHits, DoorGroundAbove + DoorGroundBelow);
        for (int i = 0; i < n; i++)
        {
            if (IsPlayers(_groundHits[i].Collider)) continue;
            return _groundHits[i].Point;
        }
        return door;
    }

    bool Blocked(PhysicsWorld world, Vector3 centre, float radius)
    {
        world.OverlapSphere(centre, radius, _overlaps);
        for (int i = 0; i < _overlaps.Count; i++)
            if (!IsPlayers(_overlaps[i])) return true;
        return false;
    }

    bool IsPlayers(Collider c) => player is not null && (c.GameObject == player || c.Transform.IsChildOf(player.Transform));
}

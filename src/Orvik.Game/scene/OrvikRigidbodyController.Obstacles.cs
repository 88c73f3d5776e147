// What stands in the walk's way: walls and cars are walked along instead of into, and a kerb or a step that the
// capsule's round bottom alone does not ride over is stepped onto when the walk is held up by it.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikRigidbodyController
{
    /// <summary>The highest step walked up without a jump, units (the round bottom alone manages about 0.2).</summary>
    public float stepOffset = 0.3f;

    const float StepReach = 0.15f;            // how far ahead of the capsule's side the step is looked for
    const float EyeCatchUp = 10f;             // per second: the eyes close most of a step's rise in about 0.2 s
    bool _eyeCatchingUp;                      // a step up was taken and the eyes have not caught up yet
    float _eyeY;                              // world height of the eyes while they catch up
    const float StepTopMinNormalY = 0.7f;     // a top steeper than about 45 degrees is no step
    readonly RaycastHit[] _stepHits = new RaycastHit[8];
    readonly List<Collider> _stepOverlaps = new();

    /// <summary>Lifts the body onto a step ahead when the walk toward it is blocked; true when it did.</summary>
    bool StepUp(RigidBody rb, Vector3 wishDirection, float speed)
    {
        if (_capsule is null || stepOffset <= 0f || wishDirection == Vector3.Zero) return false;
        // Held up: moving at under half the speed asked for along the way it wants to go.
        if (Vector3.Dot(rb.Velocity, wishDirection) > 0.5f * speed) return false;

        var world = PhysicsWorld.Of(Scene);
        var feet = rb.Position;
        float r = _capsule.Radius;
        var probe = feet + wishDirection * (r + StepReach) + new Vector3(0f, stepOffset + 0.02f, 0f);
        int n = world.RaycastAll(probe, -Vector3.UnitY, _stepHits, stepOffset + 0.02f);
        for (int i = 0; i < n; i++)
        {
            var hit = _stepHits[i];
            if (IsOwn(hit.Collider)) continue;
            float rise = hit.Point.Y - feet.Y;
            if (rise < 0.02f || rise > stepOffset || hit.Normal.Y < StepTopMinNormalY) return false;
            // Room for the whole capsule standing on the top, a little way onto it.
            var onTop = new Vector3(feet.X, hit.Point.Y + 0.01f, feet.Z) + wishDirection * StepReach;
            float height = MathF.Max(_capsule.Height, 2f * r);
            for (float y = r + 0.02f; y <= height - r + 1e-4f; y += r)
            {
                world.OverlapSphere(onTop + new Vector3(0f, y, 0f), r * 0.95f, _stepOverlaps);
                for (int k = 0; k < _stepOverlaps.Count; k++)
                    if (!IsOwn(_stepOverlaps[k])) return false;
            }
            // Moved, not set: the drawn pose rises over the step instead of jumping; the eyes follow a moment
            // later, so the view climbs the kerb rather than popping up it.
            rb.MovePosition(onTop);
            if (!_eyeCatchingUp && cameraFPS is not null) _eyeY = cameraFPS.Transform.Position.Y;
            _eyeCatchingUp = true;
            return true;
        }
        return false;
    }

    bool IsOwn(Collider c) => c.GameObject == GameObject || c.Transform.IsChildOf(Transform);

    const int WallMemorySteps = 5;
    readonly Vector3[] _walls = new Vector3[4];   // level normals of the walls touched lately
    readonly int[] _wallAge = new int[4];         // steps each is still kept for, 0 when the slot is free
    static readonly float[] WallProbeHeights = [0.45f, 0.9f, 1.35f];
    readonly RaycastHit[] _wallHits = new RaycastHit[8];

    /// <summary>
    /// The walk's target with what would go into a wall or a car taken out. Walls come from the contacts of the last
    /// steps and from rays ahead at knee, hip and head height: a capsule a hair off a wall reports no contact, and a
    /// full step toward it would carry it deep inside.
    /// </summary>
    Vector3 AlongWalls(RigidBody rb, Vector3 target)
    {
        for (int i = 0; i < _walls.Length; i++)
        {
            if (_wallAge[i] <= 0) continue;
            float into = Vector3.Dot(target, _walls[i]);
            if (into < 0f) target -= _walls[i] * into;
        }
        if (_capsule is null) return target;
        var world = PhysicsWorld.Of(Scene);
        var feet = rb.Position;
        // Twice: a wall found along the first direction turns the walk, and the turned walk may meet another.
        for (int pass = 0; pass < 2; pass++)
        {
            var flat = new Vector3(target.X, 0f, target.Z);
            float speed = flat.Length();
            if (speed < 1e-4f) break;
            var dir = flat / speed;
            float reach = _capsule.Radius + speed * Time.FixedDeltaTime + 0.05f;
            bool found = false;
            for (int h = 0; h < WallProbeHeights.Length && !found; h++)
            {
                int n = world.RaycastAll(feet + new Vector3(0f, WallProbeHeights[h], 0f), dir, _wallHits, reach);
                for (int k = 0; k < n; k++)
                {
                    var hit = _wallHits[k];
                    if (IsOwn(hit.Collider) || hit.Normal.Y >= GroundNormalMinY) continue;
                    var wall = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
                    if (wall.LengthSquared() < 1e-6f) continue;
                    wall = Vector3.Normalize(wall);
                    // Up to the wall in this step, not into it.
                    float gap = hit.Distance * -Vector3.Dot(dir, wall) - _capsule.Radius - 0.01f;
                    float allowed = MathF.Max(0f, gap) / Time.FixedDeltaTime;
                    float into = Vector3.Dot(target, wall);
                    if (into < -allowed) target -= wall * (into + allowed);
                    if (gap < 0.02f) RememberWall(wall);
                    found = true;
                    break;
                }
            }
            if (!found) break;
        }
        return target;
    }

    /// <summary>
    /// A wall is kept for a few steps after its last contact: pushed back out of it, the capsule is a hair away
    /// and reported touching nothing, and a full step toward it would carry it deep inside.
    /// </summary>
    void RememberWall(Vector3 normal)
    {
        int free = -1, oldest = 0;
        for (int i = 0; i < _walls.Length; i++)
        {
            if (_wallAge[i] > 0 && Vector3.Dot(_walls[i], normal) > 0.98f)
            {
                _walls[i] = normal;
                _wallAge[i] = WallMemorySteps;
                return;
            }
            if (_wallAge[i] <= 0 && free < 0) free = i;
            if (_wallAge[i] < _wallAge[oldest]) oldest = i;
        }
        int slot = free >= 0 ? free : oldest;
        _walls[slot] = normal;
        _wallAge[slot] = WallMemorySteps;
    }

    /// <summary>How far below eye height the eyes are this frame: after a step up they rise to it over a moment.</summary>
    float EyeLag()
    {
        if (!_eyeCatchingUp) return 0f;
        float natural = Transform.Position.Y + EyeHeight.Y;
        _eyeY = natural + (_eyeY - natural) * MathF.Exp(-EyeCatchUp * Time.DeltaTime);
        if (_eyeY >= natural - 1e-3f)
        {
            _eyeCatchingUp = false;
            return 0f;
        }
        return _eyeY - natural;
    }
}

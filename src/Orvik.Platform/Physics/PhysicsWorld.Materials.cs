// Friction of a pair that touches, from the surface materials of its two colliders and their combine rules
// (Jitter alone gives every pair the larger friction of its two bodies). Jitter tells of a new pair after the step
// that made it, so that first step still slides by the larger friction; bounce, all but decided in that step,
// stays Jitter's larger one.
using Jitter2.Dynamics;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld
{
    internal void CombineMaterials(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var a = OwnerOfId(cd.Key.Key1)?.Collider.SharedMaterial;
        var b = OwnerOfId(cd.Key.Key2)?.Collider.SharedMaterial;
        if (a is null && b is null) return;       // two default surfaces: the same by any rule
        var fa = a?.DynamicFriction ?? BodyRecord.DefaultFriction;
        var fb = b?.DynamicFriction ?? BodyRecord.DefaultFriction;
        cd.Friction = PhysicsMaterial.Combine(fa, fb, PhysicsMaterial.Stronger(a?.FrictionCombine, b?.FrictionCombine));
    }
}

// Base of every collider; the physics world turns colliders into shapes of their rigid body or of the static world.
namespace Orvik.Platform.Physics;

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

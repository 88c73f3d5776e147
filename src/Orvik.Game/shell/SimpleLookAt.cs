// Keeps the object's forward axis on a target, the world's up as up; without a target it is left as it is.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game;

public sealed class SimpleLookAt : Component
{
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}

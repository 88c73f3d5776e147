// The simple vehicle scene's chase camera: glides to a position target behind the car and looks at a look-at target;
// while C is held it swings to the side view. CarSwitcher points it at the car being driven.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game;

public sealed class FollowCamera : Component
{
    public Transform? lookAtTarget, positionTarget, sideView;
    /// <summary>How quickly the camera closes on its target, per second.</summary>
    public float smoothing = 6f;
    public Key sideViewKey = Key.C;

    protected override void OnLateUpdate()
    {
        var target = Input.GetKey(sideViewKey) && sideView is not null ? sideView : positionTarget;
        if (target is null || lookAtTarget is null) return;
        float k = 1f - MathF.Exp(-smoothing * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, k);
        Transform.LookAt(lookAtTarget.Position, Vector3.UnitY);
    }
}

// A visual suspension spring: points the spring model at its wheel and stretches it to the wheel's distance
// each frame, so the spring follows the suspension travel.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

[IndependentFrame]
public sealed class OrvikVSSuspensionSpringMesh : Component
{
    public GameObject? _springMesh;
    public WheelCollider? _wheelCollider;
    public float _springPointOffset;
    public float _sizeAdjustment = 1f;
    public bool lookAt = true;

    /// <summary>Where the spring's lower end sits this frame.</summary>
    public Vector3 SpringTarget
    {
        get
        {
            if (_wheelCollider is not { } wc) return Transform.Position;
            wc.GetWorldPose(out var position, out _);
            return position + wc.Transform.Right * _springPointOffset;
        }
    }

    protected override void OnEnable() => ClampSize();

    protected override void OnUpdate()
    {
        if (_wheelCollider is null) return;
        // There is no edit hook in a running game; the floor is kept wherever the value comes from.
        ClampSize();
        var target = SpringTarget;
        if (_springMesh is not { } spring) return;
        var t = spring.Transform;
        if (lookAt) t.LookAt(target);
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, Vector3.Distance(t.Position, target) * _sizeAdjustment);
    }

    void ClampSize()
    {
        if (!(_sizeAdjustment >= 0.01f)) _sizeAdjustment = 0.01f;
    }
}

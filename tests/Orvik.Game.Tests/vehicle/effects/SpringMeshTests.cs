// The visual spring: it follows its wheel on the real suspension, points at it and stretches to it.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Game.Tests;

/// <summary>
/// Hangs a spring object above the right front wheel of a drive rig, runs frames and compares the
/// mesh's direction and length with the wheel's pose on the suspension. Rig fills in the component
/// while its object is inactive, and the tests then change fields or scale between frames.
/// </summary>
public class SpringMeshTests
{
    static (DriveRig rig, OrvikVSSuspensionSpringMesh comp, GameObject mesh) Rig(float offset, float size, bool lookAt = true)
    {
        var rig = new DriveRig();
        var wc = rig.Wheels[0];
        var holder = rig.Scene.CreateObject("Spring", rig.V.GameObject);
        // Inactive until the fields are set, so the component does not start with its mesh and
        // wheel missing.
        holder.SetActive(false);
        holder.Transform.LocalPosition = wc.Transform.LocalPosition + new Vector3(0f, 0.6f, 0f);
        var mesh = rig.Scene.CreateObject("Coil", holder);
        // Three different scales show that stretching changes Z alone.
        mesh.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var comp = holder.AddComponent<OrvikVSSuspensionSpringMesh>();
        comp._springMesh = mesh;
        comp._wheelCollider = wc;
        comp._springPointOffset = offset;
        comp._sizeAdjustment = size;
        comp.lookAt = lookAt;
        holder.SetActive(true);
        return (rig, comp, mesh);
    }

    [Theory]
    // offset along the wheel's right, size per unit of distance, size kept
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.1f, 0.5f, 0.5f)]
    [InlineData(0f, 0.001f, 0.01f)]     // held at its floor
    [InlineData(0f, float.NaN, 0.01f)]
    public void Spring_points_at_the_wheel_and_stretches_to_its_distance(float offset, float size, float kept)
    {
        var (rig, comp, mesh) = Rig(offset, size);
        rig.Frames(3);
        var wc = rig.Wheels[0];
        // The target comes from the pose the suspension gives the wheel, not from the collider's
        // own position, which does not follow the wheel's travel.
        wc.GetWorldPose(out var wheel, out _);
        var target = wheel + wc.Transform.Right * offset;
        Assert.True(Vector3.Distance(target, comp.SpringTarget) < 1e-4f);

        var t = mesh.Transform;
        float distance = Vector3.Distance(t.Position, target);
        // The component writes the corrected size back into its field, so 0.001 and NaN both read
        // 0.01 afterwards.
        Assert.Equal(kept, comp._sizeAdjustment);
        Assert.Equal(distance * kept, t.LocalScale.Z, 4);
        Assert.Equal(2f, t.LocalScale.X);
        Assert.Equal(3f, t.LocalScale.Y);
        Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(target - t.Position)) > 0.9999f, $"forward {t.Forward}");
    }

    [Fact]
    public void Spring_without_look_at_keeps_its_turn_and_without_a_wheel_does_nothing()
    {
        var (rig, comp, mesh) = Rig(0f, 1f, lookAt: false);
        var before = mesh.Transform.Rotation;
        rig.Frames(2);
        Assert.Equal(before, mesh.Transform.Rotation);
        // Turning is off, but stretching still works.
        Assert.True(mesh.Transform.LocalScale.Z > 0.1f);

        comp._wheelCollider = null;
        // A length of 7 is set by hand, so any write by the component would show.
        mesh.Transform.LocalScale = new Vector3(2f, 3f, 7f);
        rig.Frames(2);
        Assert.Equal(7f, mesh.Transform.LocalScale.Z);
    }
}

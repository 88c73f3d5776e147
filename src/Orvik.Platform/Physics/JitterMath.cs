// Conversions between our System.Numerics values and Jitter's: same layout and the same quaternion convention.
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

/// <summary>
/// Copies vectors and quaternions component by component between the two libraries, with nothing
/// normalized or checked on the way, and adds a finiteness test and a symmetric matrix product on
/// the same values.
/// </summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The quaternion is handed on at whatever length it has, so pass a unit one to get a pure
    /// rotation.
    /// </summary>
    public static JMatrix ToJMatrix(this Quaternion q)
    {
        var jq = q.ToJ();
        return JMatrix.CreateFromQuaternion(jq);
    }

    /// <summary>
    /// One NaN or infinite component makes this false. Length is not tested, so (0, 0, 0, 0)
    /// passes.
    /// </summary>
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>World inverse inertia times a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}

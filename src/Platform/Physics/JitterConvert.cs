using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// Conversions between our System.Numerics types and Jitter's own vector types. Jitter stays
/// behind this boundary: nothing outside the physics code sees a JVector.
/// </summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The linear part of a row-vector matrix (v' = v * M) as Jitter's column-vector matrix (v' = M * v).
    /// </summary>
    public static JMatrix LinearToJ(in Matrix4x4 m)
    {
        var j = new JMatrix
        {
            M11 = m.M11, M12 = m.M21, M13 = m.M31,
            M21 = m.M12, M22 = m.M22, M23 = m.M32,
            M31 = m.M13, M32 = m.M23, M33 = m.M33,
        };
        return j;
    }

    /// <summary>Rotation and translation only (no scale), as a row-vector matrix.</summary>
    public static Matrix4x4 Frame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The inverse of <see cref="Frame"/>, computed without a general matrix inverse.</summary>
    public static Matrix4x4 InverseFrame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    public static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b, float eps)
    {
        return MathF.Abs(a.M11 - b.M11) <= eps && MathF.Abs(a.M12 - b.M12) <= eps && MathF.Abs(a.M13 - b.M13) <= eps
            && MathF.Abs(a.M21 - b.M21) <= eps && MathF.Abs(a.M22 - b.M22) <= eps && MathF.Abs(a.M23 - b.M23) <= eps
            && MathF.Abs(a.M31 - b.M31) <= eps && MathF.Abs(a.M32 - b.M32) <= eps && MathF.Abs(a.M33 - b.M33) <= eps
            && MathF.Abs(a.M41 - b.M41) <= eps && MathF.Abs(a.M42 - b.M42) <= eps && MathF.Abs(a.M43 - b.M43) <= eps;
    }
}

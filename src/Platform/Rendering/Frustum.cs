/*
 * Extracts six inward-facing planes from a matrix once, in the constructor, then tests boxes and
 * points against them in the space the matrix maps from. Both tests rest on Dist, which is zero or
 * more on a plane's inner side. Intersects can accept a box that lies outside near an edge or
 * corner, since no single plane rejects it.
 */
using System.Numerics;

namespace ParkDrive.Platform.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, OpenGL depth), for culling by bounds.</summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Clip x is dot(p, c1) and w is dot(p, c4), so -w <= x becomes dot(p, c4 + c1) >= 0.
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        // Dividing W too keeps the plane in place; a near-zero normal stays undivided to avoid
        // infinities or NaN.
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>False only when the box is wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b)
    {
        if (b.IsEmpty) return false;
        return Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);
    }

    public bool Contains(Vector3 p) =>
        Dist(left, p) >= 0 && Dist(right, p) >= 0 && Dist(bottom, p) >= 0 && Dist(top, p) >= 0 && Dist(near, p) >= 0 && Dist(far, p) >= 0;

    private static float Dist(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static bool Inside(Vector4 plane, in Bounds b)
    {
        // The corner furthest along the plane's normal.
        var p = new Vector3(plane.X >= 0 ? b.Max.X : b.Min.X, plane.Y >= 0 ? b.Max.Y : b.Min.Y, plane.Z >= 0 ? b.Max.Z : b.Min.Z);
        // For plane (1, 0, 0, 5) and a box spanning x -9 to -6, the corner gives -6 + 5 = -1:
        // wholly outside.
        return Dist(plane, p) >= 0;
    }
}

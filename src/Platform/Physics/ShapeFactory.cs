using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// Places Jitter shapes in the frame of the body that carries them. A collider hands over the
/// matrix from its own local space (its centre offset and its entity's scale included) to that
/// frame; scale is baked into the primitive where the shape allows it, anything else (a rotation,
/// an offset, a skewed scale) goes into a transformed shape.
/// </summary>
internal static class ShapeFactory
{
    private const float Eps = 1e-5f;

    /// <summary>Splits the linear part into per-axis scale and a rotation when the axes stay orthogonal.</summary>
    public static bool TrySplitScale(in Matrix4x4 m, out Vector3 scale, out Matrix4x4 rotation)
    {
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(r0.Length(), r1.Length(), r2.Length());
        rotation = Matrix4x4.Identity;
        if (scale.X < Eps || scale.Y < Eps || scale.Z < Eps) return false;
        r0 /= scale.X; r1 /= scale.Y; r2 /= scale.Z;
        const float orth = 1e-4f;
        if (MathF.Abs(Vector3.Dot(r0, r1)) > orth || MathF.Abs(Vector3.Dot(r1, r2)) > orth || MathF.Abs(Vector3.Dot(r0, r2)) > orth) return false;
        // A mirroring scale flips one axis; keep the rotation proper and the scale positive.
        if (Vector3.Dot(Vector3.Cross(r0, r1), r2) < 0f) r2 = -r2;
        rotation = new Matrix4x4(r0.X, r0.Y, r0.Z, 0, r1.X, r1.Y, r1.Z, 0, r2.X, r2.Y, r2.Z, 0, 0, 0, 0, 1);
        return true;
    }

    private static bool IsIdentityLinear(in Matrix4x4 m) =>
        MathF.Abs(m.M11 - 1) < Eps && MathF.Abs(m.M22 - 1) < Eps && MathF.Abs(m.M33 - 1) < Eps
        && MathF.Abs(m.M12) < Eps && MathF.Abs(m.M13) < Eps && MathF.Abs(m.M21) < Eps
        && MathF.Abs(m.M23) < Eps && MathF.Abs(m.M31) < Eps && MathF.Abs(m.M32) < Eps;

    /// <summary>Puts a shape defined around its own origin at the pose of a rotation-and-translation matrix.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, in Matrix4x4 m)
    {
        var t = m.Translation;
        if (IsIdentityLinear(m))
        {
            if (t.LengthSquared() < Eps * Eps) return shape;
            return new TransformedShape(shape, t.ToJ());
        }
        var linear = JitterConvert.LinearToJ(m);
        var translation = t.ToJ();
        return new TransformedShape(shape, translation, linear);
    }

    public static RigidBodyShape Box(Vector3 size, in Matrix4x4 m)
    {
        if (TrySplitScale(m, out var s, out var rot))
        {
            rot.Translation = m.Translation;
            var baked = Vector3.Abs(size * s);
            return Place(new BoxShape(MathF.Max(baked.X, 1e-3f), MathF.Max(baked.Y, 1e-3f), MathF.Max(baked.Z, 1e-3f)), rot);
        }
        return Place(new BoxShape(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), MathF.Max(size.Z, 1e-3f)), m);
    }

    public static RigidBodyShape Sphere(float radius, in Matrix4x4 m)
    {
        radius = MathF.Max(radius, 1e-3f);
        if (TrySplitScale(m, out var s, out _) && MathF.Abs(s.X - s.Y) < 1e-4f * s.X && MathF.Abs(s.X - s.Z) < 1e-4f * s.X)
            return Place(new SphereShape(radius * s.X), Matrix4x4.CreateTranslation(m.Translation));
        return Place(new SphereShape(radius), m);
    }

    /// <summary>A capsule of total <paramref name="height"/> (caps included) along local axis 0 (X), 1 (Y) or 2 (Z).</summary>
    public static RigidBodyShape Capsule(float radius, float height, int axis, in Matrix4x4 m)
    {
        // Jitter's capsule lies along Y; turn it onto the wanted axis first.
        var toAxis = axis switch
        {
            0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        var full = toAxis * m;
        radius = MathF.Max(radius, 1e-3f);
        if (TrySplitScale(full, out var s, out var rot))
        {
            rot.Translation = full.Translation;
            float r = radius * MathF.Max(s.X, s.Z);
            float length = MathF.Max(0f, height * s.Y - 2f * r);
            return Place(new CapsuleShape(r, MathF.Max(length, 1e-4f)), rot);
        }
        return Place(new CapsuleShape(radius, MathF.Max(height - 2f * radius, 1e-4f)), full);
    }

    public static RigidBodyShape ConvexHull(IReadOnlyList<Vector3> points, in Matrix4x4 m)
    {
        var placed = new JVector[points.Count];
        for (int i = 0; i < placed.Length; i++) placed[i] = Vector3.Transform(points[i], m).ToJ();
        return new PointCloudShape(placed);
    }

    public static void Mesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, in Matrix4x4 m, List<RigidBodyShape> into)
    {
        var placed = new JVector[vertices.Count];
        for (int i = 0; i < placed.Length; i++) placed[i] = Vector3.Transform(vertices[i], m).ToJ();
        var idx = new int[indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = indices[i];
        var mesh = new TriangleMesh(placed, idx, ignoreDegenerated: true);
        foreach (var tri in TriangleShape.CreateAllShapes(mesh)) into.Add(tri);
    }
}

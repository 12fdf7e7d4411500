using System.Numerics;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Maps;

/// <summary>Shapes the builder's primitives do not have: cones and frusta, roof prisms, lumpy rocks, faces by outward direction.</summary>
public static class Shapes
{
    /// <summary>A quad whose winding is chosen so that it faces <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Rgba color, Matrix4x4? place = null)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) >= 0) b.AddQuad(p0, p1, p2, p3, color, place);
        else b.AddQuad(p3, p2, p1, p0, color, place);
    }

    /// <summary>A triangle whose winding is chosen so that it faces <paramref name="outward"/>.</summary>
    public static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Rgba color, Matrix4x4? place = null)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) >= 0) b.AddTriangle(p0, p1, p2, color, place);
        else b.AddTriangle(p0, p2, p1, color, place);
    }

    /// <summary>
    /// A frustum (a cone when <paramref name="topRadius"/> is 0) standing on y = <paramref name="bottom"/>,
    /// flat-shaded. Its ends are closed unless told otherwise (leave out an end nobody sees: the foot of a
    /// trunk in the ground, the top of a post under its lamp). Every triangle costs drawing time, so
    /// round things in the distance want few <paramref name="segments"/>.
    /// </summary>
    /// <param name="hidden">Side faces turned this way once placed (into a car's body, say) are left out.</param>
    public static void Frustum(MeshBuilder b, float bottomRadius, float topRadius, float bottom, float height, int segments, Rgba color, Matrix4x4? place = null, bool closeTop = true, bool closeBottom = true, Vector3? hidden = null)
    {
        segments = Math.Max(3, segments);
        float top = bottom + height;
        var axisTop = new Vector3(0, top, 0);
        bool cone = topRadius <= 1e-4f;
        for (int i = 0; i < segments; i++)
        {
            var d0 = Around(i, segments);
            var d1 = Around(i + 1, segments);
            var outward = Vector3.Normalize(d0 + d1);
            if (hidden is { } away && Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(outward, place ?? Matrix4x4.Identity)), away) > 0.6f) continue;
            var b0 = d0 * bottomRadius + Vector3.UnitY * bottom;
            var b1 = d1 * bottomRadius + Vector3.UnitY * bottom;
            if (cone) Triangle(b, b0, b1, axisTop, outward + Vector3.UnitY * 0.3f, color, place);
            else Quad(b, b0, b1, d1 * topRadius + Vector3.UnitY * top, d0 * topRadius + Vector3.UnitY * top, outward, color, place);
        }
        if (closeTop && !cone) Cap(b, topRadius, top, segments, true, color, place);
        if (closeBottom) Cap(b, bottomRadius, bottom, segments, false, color, place);
    }

    /// <summary>A flat polygon of <paramref name="segments"/> corners at height y, facing up or down (a fan from one corner).</summary>
    public static void Cap(MeshBuilder b, float radius, float y, int segments, bool up, Rgba color, Matrix4x4? place = null)
    {
        segments = Math.Max(3, segments);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var first = Around(0, segments) * radius + Vector3.UnitY * y;
        for (int i = 1; i < segments - 1; i++)
            Triangle(b, first, Around(i, segments) * radius + Vector3.UnitY * y, Around(i + 1, segments) * radius + Vector3.UnitY * y, n, color, place);
    }

    private static Vector3 Around(int i, int n)
    {
        float a = 2f * MathF.PI * i / n;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>The faces of a box, by the way they face.</summary>
    [Flags]
    public enum Faces
    {
        None = 0,
        Right = 1,   // +X
        Left = 2,    // -X
        Top = 4,     // +Y
        Bottom = 8,  // -Y
        Front = 16,  // +Z
        Back = 32,   // -Z
        Sides = Right | Left | Front | Back,
        All = Sides | Top | Bottom,
        /// <summary>Everything but the underside, which nothing standing on the ground shows.</summary>
        Standing = Sides | Top,
    }

    /// <summary>A box given by its centre and size with only the faces asked for (the rest are never seen).</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, Rgba color, Faces faces = Faces.Standing, Matrix4x4? place = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if ((faces & Faces.Right) != 0) Quad(b, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Vector3.UnitX, color, place);
        if ((faces & Faces.Left) != 0) Quad(b, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX, color, place);
        if ((faces & Faces.Top) != 0) Quad(b, P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), Vector3.UnitY, color, place);
        if ((faces & Faces.Bottom) != 0) Quad(b, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, color, place);
        if ((faces & Faces.Front) != 0) Quad(b, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, color, place);
        if ((faces & Faces.Back) != 0) Quad(b, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), -Vector3.UnitZ, color, place);
    }

    /// <summary>
    /// A low, lumpy ball of few faces (a tree's crown, a bush, a puff of cloud): smooth-shaded rings,
    /// pushed in and out a little so no two look turned on a lathe.
    /// </summary>
    public static void Puff(MeshBuilder b, Vector3 center, Vector3 radii, int rings, int segments, Rgba color, int seed)
    {
        var ball = MeshBuilder.Sphere(1f, rings, segments, color);
        var p = ball.Positions;
        var n = ball.Normals;
        for (int i = 0; i < p.Length; i++)
        {
            var v = p[i];
            // Points at one place (the seam) move together, so the lumps come from the position.
            float k = 0.9f + 0.2f * SurfaceNoise.Noise(v.X * 2.3f + seed * 1.3f, v.Z * 2.3f + v.Y * 1.9f + seed);
            p[i] = center + v * k * radii;
            n[i] = Vector3.Normalize(n[i] / radii);
        }
        b.AddMesh(ball);
    }

    /// <summary>
    /// A pitched roof over a box of <paramref name="width"/> (x) by <paramref name="depth"/> (z) whose
    /// eaves are at <paramref name="eaves"/> and ridge (along x) <paramref name="rise"/> higher, with an overhang.
    /// </summary>
    public static void GableRoof(MeshBuilder b, float width, float depth, float eaves, float rise, float overhang, Rgba roof, Rgba gable, Matrix4x4? place = null)
    {
        float hx = width * 0.5f + overhang, hz = depth * 0.5f + overhang;
        float ridge = eaves + rise;
        var fl = new Vector3(-hx, eaves, hz); var fr = new Vector3(hx, eaves, hz);
        var bl = new Vector3(-hx, eaves, -hz); var br = new Vector3(hx, eaves, -hz);
        var rl = new Vector3(-hx, ridge, 0); var rr = new Vector3(hx, ridge, 0);
        Quad(b, fl, fr, rr, rl, new Vector3(0, 1, 1), roof, place);
        Quad(b, br, bl, rl, rr, new Vector3(0, 1, -1), roof, place);
        // Underside of the overhang, so the roof is not see-through from below.
        Quad(b, fl, fr, br, bl, -Vector3.UnitY, roof.Scaled(0.6f), place);
        // Gables over the walls.
        float gx = width * 0.5f, gz = depth * 0.5f;
        Triangle(b, new Vector3(gx, eaves, gz), new Vector3(gx, eaves, -gz), new Vector3(gx, ridge - 0.02f, 0), Vector3.UnitX, gable, place);
        Triangle(b, new Vector3(-gx, eaves, gz), new Vector3(-gx, eaves, -gz), new Vector3(-gx, ridge - 0.02f, 0), -Vector3.UnitX, gable, place);
    }

    /// <summary>A boulder: a sphere pushed in and out by noise, so no two look alike.</summary>
    public static Mesh Boulder(Vector3 size, Rgba color, int seed, int rings = 5, int segments = 7)
    {
        var sphere = MeshBuilder.Sphere(0.5f, rings, segments, color);
        var p = (Vector3[])sphere.Positions.Clone();
        // Vertices at one place (the seam) must move together, so the noise is taken from the position.
        for (int i = 0; i < p.Length; i++)
        {
            var v = p[i];
            float n = SurfaceNoise.Noise(v.X * 3.1f + seed * 1.7f, v.Z * 3.1f + v.Y * 2.3f + seed);
            float k = 0.78f + 0.42f * n;
            var s = v * k;
            if (s.Y < -0.3f) s.Y = -0.3f;   // a flat underside to sit on the ground
            p[i] = new Vector3(s.X * size.X, (s.Y + 0.3f) * size.Y / 0.8f, s.Z * size.Z);
        }
        var colors = new Rgba[p.Length];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = color.Scaled(0.85f + 0.3f * SurfaceNoise.Hash(i, seed, 3));
        var m = new Mesh("Boulder", p, null, sphere.Uvs, colors, sphere.Indices);
        return FlatShaded(m);
    }

    /// <summary>The same triangles with no shared vertices, so each face is lit flat (the faceted look of rock).</summary>
    public static Mesh FlatShaded(Mesh m)
    {
        var ix = m.Indices;
        var p = new Vector3[ix.Length];
        var uv = new Vector2[ix.Length];
        var c = m.Colors is null ? null : new Rgba[ix.Length];
        var idx = new int[ix.Length];
        for (int i = 0; i < ix.Length; i++)
        {
            p[i] = m.Positions[ix[i]];
            uv[i] = m.Uvs[ix[i]];
            if (c is not null) c[i] = m.Colors![ix[i]];
            idx[i] = i;
        }
        return new Mesh(m.Name, p, null, uv, c, idx);
    }
}

using System.Numerics;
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

    /// <summary>A frustum (a cone when <paramref name="topRadius"/> is 0) standing on y = <paramref name="bottom"/>, flat-shaded, with a closed base.</summary>
    public static void Frustum(MeshBuilder b, float bottomRadius, float topRadius, float bottom, float height, int segments, Rgba color, Matrix4x4? place = null, bool closeTop = true)
    {
        segments = Math.Max(3, segments);
        float top = bottom + height;
        var axisTop = new Vector3(0, top, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var outward = Vector3.Normalize(d0 + d1);
            var b0 = d0 * bottomRadius + Vector3.UnitY * bottom;
            var b1 = d1 * bottomRadius + Vector3.UnitY * bottom;
            if (topRadius <= 1e-4f)
            {
                Triangle(b, b0, b1, axisTop, outward + Vector3.UnitY * 0.3f, color, place);
            }
            else
            {
                var t0 = d0 * topRadius + Vector3.UnitY * top;
                var t1 = d1 * topRadius + Vector3.UnitY * top;
                Quad(b, b0, b1, t1, t0, outward, color, place);
                if (closeTop) Triangle(b, t0, t1, axisTop, Vector3.UnitY, color, place);
            }
            Triangle(b, b0, b1, new Vector3(0, bottom, 0), -Vector3.UnitY, color, place);
        }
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
    public static Mesh Boulder(Vector3 size, Rgba color, int seed, int rings = 6, int segments = 9)
    {
        var sphere = MeshBuilder.Sphere(0.5f, rings, segments, color);
        var p = (Vector3[])sphere.Positions.Clone();
        // Vertices at one place (the seam) must move together, so the noise is taken from the position.
        for (int i = 0; i < p.Length; i++)
        {
            var v = p[i];
            float n = Levels.LevelSurface.Noise(v.X * 3.1f + seed * 1.7f, v.Z * 3.1f + v.Y * 2.3f + seed);
            float k = 0.78f + 0.42f * n;
            var s = v * k;
            if (s.Y < -0.3f) s.Y = -0.3f;   // a flat underside to sit on the ground
            p[i] = new Vector3(s.X * size.X, (s.Y + 0.3f) * size.Y / 0.8f, s.Z * size.Z);
        }
        var colors = new Rgba[p.Length];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = color.Scaled(0.85f + 0.3f * Levels.LevelSurface.Hash(i, seed, 3));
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

using System.Numerics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// Geometry helpers for vehicle bodies. Side outlines are drawn in the vehicle's side plane as
/// points (z, y): z forward, y up. Outlines are extruded across the vehicle (x) with chamfered
/// edges, which gives a rounder, less boxy shell than plain boxes for the same handful of triangles.
/// Every face is wound by checking it against the direction it should face, so callers never have
/// to think about winding.
/// </summary>
internal static class ShapeKit
{
    /// <summary>A point of the side plane at a given x.</summary>
    public static Vector3 At(float x, Vector2 zy) => new(x, zy.Y, zy.X);

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>The outline counter-clockwise in (z, y), without repeated neighbours.</summary>
    public static List<Vector2> CounterClockwise(IEnumerable<Vector2> points)
    {
        var list = new List<Vector2>();
        foreach (var p in points)
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-8f) list.Add(p);
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) < 1e-8f) list.RemoveAt(list.Count - 1);
        if (SignedArea(list) < 0) list.Reverse();
        return list;
    }

    /// <summary>Moves every edge of a counter-clockwise outline inwards by <paramref name="d"/> (mitred corners).</summary>
    public static List<Vector2> Inset(IReadOnlyList<Vector2> p, float d)
    {
        int n = p.Count;
        var result = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = p[(i + n - 1) % n];
            var cur = p[i];
            var next = p[(i + 1) % n];
            var n1 = InwardNormal(prev, cur);
            var n2 = InwardNormal(cur, next);
            float k = MathF.Max(0.35f, 1f + Vector2.Dot(n1, n2));
            result.Add(cur + (n1 + n2) * (d / k));
        }
        return result;
    }

    private static Vector2 InwardNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = new Vector2(-e.Y, e.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    /// <summary>Triangles of a simple counter-clockwise polygon (ear clipping), as index triples.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> p)
    {
        var tris = new List<int>();
        var idx = Enumerable.Range(0, p.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                float cross = Cross(b - a, c - b);
                if (cross < -1e-7f) continue; // a reflex corner is no ear
                bool inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                if (cross > 1e-7f) { tris.Add(ia); tris.Add(ib); tris.Add(ic); }
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        // Whatever is left (a triangle, or a polygon the clipper could not cut) closes as a fan.
        for (int k = 1; k + 1 < idx.Count; k++)
        {
            if (MathF.Abs(Cross(p[idx[k]] - p[idx[0]], p[idx[k + 1]] - p[idx[0]])) < 1e-9f) continue;
            tris.Add(idx[0]); tris.Add(idx[k]); tris.Add(idx[k + 1]);
        }
        return tris;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= -1e-7f && d2 >= -1e-7f && d3 >= -1e-7f;
    }

    /// <summary>Keeps the part of a convex outline on one side of a line z = value (axis 0) or y = value (axis 1).</summary>
    public static List<Vector2> Clip(IReadOnlyList<Vector2> poly, int axis, float value, bool keepGreater)
    {
        var result = new List<Vector2>();
        float Side(Vector2 v) => (axis == 0 ? v.X : v.Y) - value;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float sa = keepGreater ? Side(a) : -Side(a);
            float sb = keepGreater ? Side(b) : -Side(b);
            if (sa >= 0) result.Add(a);
            if ((sa >= 0) != (sb >= 0)) result.Add(Vector2.Lerp(a, b, sa / (sa - sb)));
        }
        return result;
    }

    /// <summary>Where a horizontal line at height y crosses the outline: the front-most (max z) or rear-most (min z) crossing.</summary>
    public static float EdgeZ(IReadOnlyList<Vector2> outline, float y, bool front)
    {
        float best = front ? float.MinValue : float.MaxValue;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            if ((a.Y - y) * (b.Y - y) > 0 || MathF.Abs(a.Y - b.Y) < 1e-6f) continue;
            float z = a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
            best = front ? MathF.Max(best, z) : MathF.Min(best, z);
        }
        if (best is float.MinValue or float.MaxValue) throw new ArgumentException($"The outline does not reach the height {y}.");
        return best;
    }

    /// <summary>Where a vertical line at z crosses the outline: the top-most crossing.</summary>
    public static float TopY(IReadOnlyList<Vector2> outline, float z)
    {
        float best = float.MinValue;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            if ((a.X - z) * (b.X - z) > 0 || MathF.Abs(a.X - b.X) < 1e-6f) continue;
            best = MathF.Max(best, a.Y + (b.Y - a.Y) * (z - a.X) / (b.X - a.X));
        }
        if (best == float.MinValue) throw new ArgumentException($"The outline does not reach z = {z}.");
        return best;
    }

    // ------------------------------------------------------------------ faces

    /// <summary>A triangle that faces <paramref name="outward"/>.</summary>
    public static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Rgba colour)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0) b.AddTriangle(p0, p2, p1, colour);
        else b.AddTriangle(p0, p1, p2, colour);
    }

    /// <summary>A quad (corners in order round it) that faces <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Rgba colour)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0) b.AddQuad(p3, p2, p1, p0, colour);
        else b.AddQuad(p0, p1, p2, p3, colour);
    }

    /// <summary>A flat convex polygon that faces <paramref name="outward"/>.</summary>
    public static void Polygon(MeshBuilder b, IReadOnlyList<Vector3> pts, Vector3 outward, Rgba colour)
    {
        for (int k = 1; k + 1 < pts.Count; k++) Tri(b, pts[0], pts[k], pts[k + 1], outward, colour);
    }

    /// <summary>
    /// A side outline (z, y) extruded from x = centre - halfWidth to centre + halfWidth, its edges
    /// all round chamfered by <paramref name="bevel"/>. Returns the chamfered side outline used for the two side faces.
    /// </summary>
    public static List<Vector2> Extrude(MeshBuilder b, IEnumerable<Vector2> outline, float halfWidth, float bevel, Rgba colour, float centre = 0f)
    {
        var o = CounterClockwise(outline);
        bevel = MathF.Min(bevel, halfWidth * 0.45f);
        var inner = bevel > 0 ? Inset(o, bevel) : o;
        int n = o.Count;
        float xl = centre - halfWidth, xr = centre + halfWidth;

        var tris = Triangulate(inner);
        for (int t = 0; t < tris.Count; t += 3)
        {
            Tri(b, At(xr, inner[tris[t]]), At(xr, inner[tris[t + 1]]), At(xr, inner[tris[t + 2]]), Vector3.UnitX, colour);
            Tri(b, At(xl, inner[tris[t]]), At(xl, inner[tris[t + 1]]), At(xl, inner[tris[t + 2]]), -Vector3.UnitX, colour);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var e = o[j] - o[i];
            var en = new Vector2(e.Y, -e.X); // outward in (z, y) for a counter-clockwise outline
            if (en.LengthSquared() < 1e-12f) continue;
            en = Vector2.Normalize(en);
            var out3 = new Vector3(0, en.Y, en.X);
            if (bevel > 0)
            {
                Quad(b, At(xl, inner[i]), At(xl, inner[j]), At(xl + bevel, o[j]), At(xl + bevel, o[i]), out3 - Vector3.UnitX, colour);
                Quad(b, At(xl + bevel, o[i]), At(xl + bevel, o[j]), At(xr - bevel, o[j]), At(xr - bevel, o[i]), out3, colour);
                Quad(b, At(xr - bevel, o[i]), At(xr - bevel, o[j]), At(xr, inner[j]), At(xr, inner[i]), out3 + Vector3.UnitX, colour);
            }
            else Quad(b, At(xl, o[i]), At(xl, o[j]), At(xr, o[j]), At(xr, o[i]), out3, colour);
        }
        return inner;
    }

    /// <summary>
    /// A convex flat face shrunk inwards by <paramref name="inset"/> and lifted off it by
    /// <paramref name="lift"/> along <paramref name="outward"/>: glass in a frame, a badge on a panel.
    /// </summary>
    public static void InsetFace(MeshBuilder b, IReadOnlyList<Vector3> corners, float inset, float lift, Vector3 outward, Rgba colour)
    {
        int n = corners.Count;
        var normal = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % n];
            normal += new Vector3((a.Y - c.Y) * (a.Z + c.Z), (a.Z - c.Z) * (a.X + c.X), (a.X - c.X) * (a.Y + c.Y));
        }
        if (normal.LengthSquared() < 1e-14f) return;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, outward) < 0)
        {
            corners = corners.Reverse().ToArray();
            normal = -normal;
        }
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var prev = corners[(i + n - 1) % n];
            var cur = corners[i];
            var next = corners[(i + 1) % n];
            var n1 = Vector3.Normalize(Vector3.Cross(normal, cur - prev));
            var n2 = Vector3.Normalize(Vector3.Cross(normal, next - cur));
            float k = MathF.Max(0.35f, 1f + Vector3.Dot(n1, n2));
            pts[i] = cur + (n1 + n2) * (inset / k) + normal * lift;
        }
        Polygon(b, pts, normal, colour);
    }

    /// <summary>A side-plane outline (z, y) as a flat face at x, facing +X or -X.</summary>
    public static void SideFace(MeshBuilder b, IReadOnlyList<Vector2> outline, float x, bool facesLeft, Rgba colour)
    {
        var o = CounterClockwise(outline);
        var tris = Triangulate(o);
        var outward = facesLeft ? Vector3.UnitX : -Vector3.UnitX;
        for (int t = 0; t < tris.Count; t += 3)
            Tri(b, At(x, o[tris[t]]), At(x, o[tris[t + 1]]), At(x, o[tris[t + 2]]), outward, colour);
    }

    /// <summary>Points round an arc in the side plane, from angle a0 to a1 (radians, 0 = forward, pi/2 = up).</summary>
    public static IEnumerable<Vector2> Arc(Vector2 centre, float radius, float a0, float a1, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            yield return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    /// <summary>
    /// The bottom edge of a body from its rear bottom corner to its front bottom corner at height
    /// <paramref name="bottom"/>, cut up round each wheel (arch centre z, centre height, radius).
    /// </summary>
    public static IEnumerable<Vector2> BottomWithArches(float rearZ, float frontZ, float bottom, IEnumerable<(float z, float y, float radius)> arches, int steps = 9)
    {
        yield return new Vector2(rearZ, bottom);
        foreach (var (z, y, r) in arches.OrderBy(a => a.z))
        {
            if (bottom >= y + r) continue;
            float s = Math.Clamp((bottom - y) / r, -0.95f, 0.95f);
            float a0 = MathF.Asin(s);
            foreach (var p in Arc(new Vector2(z, y), r, MathF.PI - a0, a0, steps)) yield return p;
        }
        yield return new Vector2(frontZ, bottom);
    }

    /// <summary>A ring of boxes standing proud of a body side round a wheel arch (a flare or mudguard edge).</summary>
    public static void ArchBand(MeshBuilder b, Vector2 centre, float radius, float bottom, float width, float depth, float x, Rgba colour, int steps = 9)
    {
        float s = Math.Clamp((bottom - centre.Y) / radius, -0.95f, 0.95f);
        float a0 = MathF.Asin(s);
        var pts = Arc(centre, radius + width * 0.5f, MathF.PI - a0, a0, steps).ToList();
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var mid = (pts[i] + pts[i + 1]) * 0.5f;
            var d = pts[i + 1] - pts[i];
            float len = d.Length() + 0.01f;
            float angle = MathF.Atan2(d.Y, d.X);
            // The box's length runs along z; tip it up to follow the arc.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
            b.AddBox(new Vector3(depth, width, len), colour, MeshBuilder.At(new Vector3(x, mid.Y, mid.X), rot));
        }
    }

    /// <summary>A box by centre and size.</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Rgba colour) => b.AddBoxAt(centre, size, colour);

    /// <summary>A box on both sides: at (x, y, z) and (-x, y, z).</summary>
    public static void Pair(MeshBuilder b, Vector3 centre, Vector3 size, Rgba colour)
    {
        b.AddBoxAt(centre, size, colour);
        b.AddBoxAt(new Vector3(-centre.X, centre.Y, centre.Z), size, colour);
    }

    /// <summary>A cylinder lying along an axis (0 = x, 2 = z) at a centre.</summary>
    public static void Rod(MeshBuilder b, Vector3 centre, float radius, float length, int axis, Rgba colour, int segments = 12)
    {
        var rot = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        b.AddCylinder(radius, length, segments, colour, MeshBuilder.At(centre, rot));
    }
}

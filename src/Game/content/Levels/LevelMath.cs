using System.Numerics;
using ParkDrive.Game.Content.World;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// Headings and footprints on the ground plane. The world is right-handed with +Y up; heading 0
/// faces +Z and a positive heading turns left (counter-clockwise seen from above), so heading 90
/// faces +X. Ground-plane vectors are (x, z).
/// </summary>
public static class LevelMath
{
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>The ground-plane direction a heading faces.</summary>
    public static Vector2 Forward2(float heading)
    {
        float r = heading * Deg2Rad;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>The ground-plane direction to the left of a heading.</summary>
    public static Vector2 Left2(float heading) => Forward2(heading + 90f);

    public static Vector3 Forward(float heading)
    {
        var f = Forward2(heading);
        return new Vector3(f.X, 0f, f.Y);
    }

    public static Vector3 Left(float heading)
    {
        var l = Left2(heading);
        return new Vector3(l.X, 0f, l.Y);
    }

    /// <summary>The rotation of a heading.</summary>
    public static Quaternion Yaw(float heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Deg2Rad);

    /// <summary>The heading of a ground-plane direction.</summary>
    public static float HeadingOf(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) / Deg2Rad;

    /// <summary>The angle between two headings, 0 to 180 degrees.</summary>
    public static float AngleBetween(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d < 0) d += 360f;
        return d > 180f ? 360f - d : d;
    }

    public static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    public static float SmoothStep(float t) => SurfaceNoise.SmoothStep(t);

    /// <summary>Distance from p to the segment a-b, with the parameter of the nearest point.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>A rectangle on the ground plane, turned by a heading: half its length lies along the heading, half its width to the left.</summary>
public readonly record struct Footprint(Vector2 Center, float Heading, float HalfWidth, float HalfLength)
{
    public Vector2 Forward => LevelMath.Forward2(Heading);
    public Vector2 Left => LevelMath.Left2(Heading);

    /// <summary>A box's footprint from its width (x) and length (z).</summary>
    public static Footprint Of(Vector2 center, float heading, Vector3 size) => new(center, heading, size.X * 0.5f, size.Z * 0.5f);

    public Footprint Grown(float by) => this with { HalfWidth = HalfWidth + by, HalfLength = HalfLength + by };

    /// <summary>The point in the rectangle's own frame: x to the left, y along the heading.</summary>
    public Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, Left), Vector2.Dot(d, Forward));
    }

    public bool Contains(Vector2 p, float pad = 0f)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= HalfWidth + pad && MathF.Abs(l.Y) <= HalfLength + pad;
    }

    /// <summary>Distance from the point to the rectangle; 0 inside.</summary>
    public float DistanceTo(Vector2 p)
    {
        var l = ToLocal(p);
        float dx = MathF.Max(0f, MathF.Abs(l.X) - HalfWidth);
        float dy = MathF.Max(0f, MathF.Abs(l.Y) - HalfLength);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public Vector2[] Corners()
    {
        var f = Forward * HalfLength;
        var l = Left * HalfWidth;
        return [Center + f + l, Center + f - l, Center - f - l, Center - f + l];
    }

    /// <summary>Whether two rectangles overlap (separating axis test).</summary>
    public bool Overlaps(Footprint other)
    {
        var a = Corners();
        var b = other.Corners();
        foreach (var axis in new[] { Forward, Left, other.Forward, other.Left })
        {
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            foreach (var c in a) { float d = Vector2.Dot(c, axis); minA = MathF.Min(minA, d); maxA = MathF.Max(maxA, d); }
            foreach (var c in b) { float d = Vector2.Dot(c, axis); minB = MathF.Min(minB, d); maxB = MathF.Max(maxB, d); }
            if (maxA < minB || maxB < minA) return false;
        }
        return true;
    }

    /// <summary>The first parameter (0..1) at which the segment a-b is inside the rectangle, or null when it misses.</summary>
    public float? Entry(Vector2 a, Vector2 b)
    {
        var la = ToLocal(a);
        var lb = ToLocal(b);
        float t0 = 0f, t1 = 1f;
        var d = lb - la;
        if (!Clip(-d.X, la.X + HalfWidth, ref t0, ref t1)) return null;
        if (!Clip(d.X, HalfWidth - la.X, ref t0, ref t1)) return null;
        if (!Clip(-d.Y, la.Y + HalfLength, ref t0, ref t1)) return null;
        if (!Clip(d.Y, HalfLength - la.Y, ref t0, ref t1)) return null;
        return t0;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f) return q >= 0f;
        float r = q / p;
        if (p < 0) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }
}

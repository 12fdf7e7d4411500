using System.Numerics;

namespace ParkDrive.Platform.Cameras;

/// <summary>
/// A smooth curve through a list of points (in its entity's own space, so the curve moves, turns and
/// scales with the entity) for a camera to travel along. A position on the path counts in points:
/// 0 is the first point, 1 the second, and so on up to <see cref="EndPosition"/>; between two points
/// the curve bends through them as a Catmull-Rom spline. A looped path closes back onto its first
/// point, and positions past its end wrap round.
/// </summary>
public sealed class CameraPath : Component
{
    private readonly List<Vector3> points = new();

    /// <summary>The points the curve passes through, in the entity's own space.</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Closes the curve from the last point back to the first.</summary>
    public bool Looped { get; set; }

    public CameraPath() { }

    public CameraPath(IEnumerable<Vector3> localPoints, bool looped = false)
    {
        points.AddRange(localPoints);
        Looped = looped;
    }

    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        points.Clear();
        points.AddRange(localPoints);
    }

    /// <summary>The last position on the path (for a looped path, the one that is the start again).</summary>
    public float EndPosition => points.Count < 2 ? 0f : Looped ? points.Count : points.Count - 1;

    /// <summary>A position brought onto the path: clamped to its ends, or wrapped round a looped one.</summary>
    public float Normalize(float position)
    {
        float end = EndPosition;
        if (end <= 0f || float.IsNaN(position)) return 0f;
        if (!Looped) return Math.Clamp(position, 0f, end);
        float p = position % end;
        return p < 0f ? p + end : p;
    }

    /// <summary>The signed way from one position to another along the path; round the shorter side of a looped one.</summary>
    public float Difference(float from, float to)
    {
        float d = to - from;
        if (!Looped) return d;
        float end = EndPosition;
        if (end <= 0f) return 0f;
        d %= end;
        if (d > end / 2f) d -= end;
        else if (d < -end / 2f) d += end;
        return d;
    }

    /// <summary>The point of the curve at a position, in the entity's own space.</summary>
    public Vector3 LocalPointAt(float position)
    {
        int n = points.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return points[0];
        float p = Normalize(position);
        int segment = Math.Min((int)MathF.Floor(p), (int)EndPosition - 1);
        float t = p - segment;
        var p0 = Point(segment - 1);
        var p1 = Point(segment);
        var p2 = Point(segment + 1);
        var p3 = Point(segment + 2);
        return CatmullRom(p0, p1, p2, p3, t);
    }

    /// <summary>The point of the curve at a position, in the world.</summary>
    public Vector3 PointAt(float position) => Entity.TransformPoint(LocalPointAt(position));

    /// <summary>The point with this index, wrapped on a looped path and held at the ends of an open one.</summary>
    private Vector3 Point(int i)
    {
        int n = points.Count;
        if (Looped) return points[((i % n) + n) % n];
        return points[Math.Clamp(i, 0, n - 1)];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

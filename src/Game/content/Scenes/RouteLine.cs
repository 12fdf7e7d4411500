using System.Numerics;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// A level's guide path on the ground, measured by distance along it: where along it a point is
/// (searched near the last answer, so a path that doubles back is not mistaken for a later part of
/// itself), and the point at a distance.
/// </summary>
public sealed class RouteLine
{
    private readonly Vector2[] points;
    private readonly float[] distance;

    public RouteLine(IReadOnlyList<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count < 2) throw new ArgumentException("A route needs at least two points.", nameof(path));
        points = path.Select(p => new Vector2(p.X, p.Z)).ToArray();
        distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distance[i] = distance[i - 1] + Vector2.Distance(points[i], points[i - 1]);
    }

    public float Length => distance[^1];

    /// <summary>The point at a distance along the line (clamped to its ends), on the ground.</summary>
    public Vector2 PointAt(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        int i = 0;
        while (i < points.Length - 2 && distance[i + 1] < s) i++;
        float len = distance[i + 1] - distance[i];
        float t = len > 1e-6f ? (s - distance[i]) / len : 0f;
        return Vector2.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>The direction of travel at a distance along the line.</summary>
    public Vector2 DirectionAt(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        int i = 0;
        while (i < points.Length - 2 && distance[i + 1] < s) i++;
        var d = points[i + 1] - points[i];
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>
    /// The distance along the line of the point nearest to <paramref name="p"/>, and how far off the
    /// line <paramref name="p"/> is. With a <paramref name="near"/> given, only the stretch from
    /// <paramref name="behind"/> metres before it to <paramref name="ahead"/> metres after it is searched.
    /// </summary>
    public float Project(Vector3 p, out float offLine, float? near = null, float behind = 15f, float ahead = 40f)
    {
        var q = new Vector2(p.X, p.Z);
        float from = near is { } n ? n - behind : float.NegativeInfinity;
        float to = near is { } m ? m + ahead : float.PositiveInfinity;
        float best = float.MaxValue, bestS = 0f;
        for (int i = 0; i < points.Length - 1; i++)
        {
            if (distance[i + 1] < from || distance[i] > to) continue;
            var a = points[i];
            var ab = points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-10f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float s = distance[i] + t * (distance[i + 1] - distance[i]);
            if (s < from || s > to)
            {
                s = Math.Clamp(s, from, to);
                t = distance[i + 1] > distance[i] ? (s - distance[i]) / (distance[i + 1] - distance[i]) : 0f;
            }
            float d = Vector2.Distance(q, a + ab * t);
            if (d < best) { best = d; bestS = s; }
        }
        offLine = best;
        return bestS;
    }
}

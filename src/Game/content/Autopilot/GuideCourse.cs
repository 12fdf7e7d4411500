using System.Numerics;

namespace ParkDrive.Game.Content.Autopilot;

/// <summary>
/// A level's guide path cut into legs, each driven in one gear from a standstill to a standstill.
/// The path is the track of the vehicle's footprint centre from the start to the goal.
/// </summary>
public sealed class GuideCourse
{
    private GuideCourse(IReadOnlyList<GuideTrack> legs) => Legs = legs;

    public IReadOnlyList<GuideTrack> Legs { get; }

    /// <summary>Whether any leg is driven backwards.</summary>
    public bool HasReverse => Legs.Any(l => l.Reverse);

    /// <summary>The last point of the last leg: where the vehicle stops.</summary>
    public Vector3 Goal => Legs[^1].End;

    /// <summary>
    /// Cuts a guide path (world points, and for each point whether the segment that ends at it is
    /// driven backwards) into legs: a new leg starts wherever the gear changes. A leg starts where
    /// the one before it ended.
    /// </summary>
    public static GuideCourse From(IReadOnlyList<Vector3> points, IReadOnlyList<bool> reverse)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(reverse);
        if (points.Count < 2) throw new ArgumentException("A guide path needs at least two points.", nameof(points));
        if (reverse.Count != points.Count) throw new ArgumentException($"The guide path has {points.Count} points but {reverse.Count} gear flags.", nameof(reverse));

        var legs = new List<GuideTrack>();
        var current = new List<Vector3> { points[0] };
        bool gear = reverse.Count > 1 && reverse[1];
        for (int i = 1; i < points.Count; i++)
        {
            if (reverse[i] != gear)
            {
                if (current.Count > 1) legs.Add(new GuideTrack(gear, current));
                current = new List<Vector3> { current[^1] };
                gear = reverse[i];
            }
            // Points on top of each other add nothing but a zero-length segment.
            if (Flat(points[i] - current[^1]).Length() > 0.01f) current.Add(points[i]);
        }
        if (current.Count > 1) legs.Add(new GuideTrack(gear, current));
        if (legs.Count == 0) throw new ArgumentException("The guide path has no length.", nameof(points));
        return new GuideCourse(legs);
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>
/// One leg of a guide path: a polyline on the ground measured by distance along it (metres from its
/// first point). Positions beyond either end continue straight on along the end segments, so a
/// look-ahead never runs out of path.
/// </summary>
public sealed class GuideTrack
{
    private readonly Vector3[] points;
    private readonly float[] distance;
    private readonly float[] curvature;

    internal GuideTrack(bool reverse, IReadOnlyList<Vector3> points)
    {
        Reverse = reverse;
        this.points = points.ToArray();
        distance = new float[this.points.Length];
        for (int i = 1; i < this.points.Length; i++)
            distance[i] = distance[i - 1] + GuideCourse.Flat(this.points[i] - this.points[i - 1]).Length();
        curvature = Curvatures(this.points, distance);
    }

    /// <summary>Driven backwards.</summary>
    public bool Reverse { get; }

    public IReadOnlyList<Vector3> Points => points;
    public float Length => distance[^1];
    public Vector3 Start => points[0];
    public Vector3 End => points[^1];

    /// <summary>The way the leg goes at its end, on the ground.</summary>
    public Vector2 EndDirection => Direction(points.Length - 1);

    private Vector2 Direction(int segmentEnd)
    {
        var d = GuideCourse.Flat(points[segmentEnd] - points[segmentEnd - 1]);
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>The point at a distance along the leg (straight on past either end).</summary>
    public Vector3 PointAt(float s)
    {
        if (s <= 0f)
        {
            var d = Direction(1);
            return points[0] + new Vector3(d.X, 0f, d.Y) * s;
        }
        if (s >= Length)
        {
            var d = Direction(points.Length - 1);
            return points[^1] + new Vector3(d.X, 0f, d.Y) * (s - Length);
        }
        int i = Segment(s);
        float len = distance[i + 1] - distance[i];
        float t = len > 1e-6f ? (s - distance[i]) / len : 0f;
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>
    /// The fastest speed at a distance along the leg that still lets the vehicle take every bend
    /// ahead at its cornering speed and stop at the leg's end: each bend's speed (from its
    /// curvature and <paramref name="lateralAccel"/>) raised by what braking at <paramref name="decel"/>
    /// makes of the distance to it.
    /// </summary>
    public float SpeedLimitAt(float s, float lateralAccel, float decel, float cap)
    {
        float limit = cap;
        for (int i = 1; i < points.Length - 1; i++)
        {
            if (distance[i] < s - 2f) continue;
            float k = curvature[i];
            if (k < 1e-4f) continue;
            float vBend = MathF.Sqrt(lateralAccel / k);
            float ahead = MathF.Max(0f, distance[i] - s);
            limit = MathF.Min(limit, MathF.Sqrt(vBend * vBend + 2f * decel * ahead));
        }
        return limit;
    }

    /// <summary>
    /// The distance along the leg of the point nearest to <paramref name="p"/> (on the ground), and
    /// its signed distance to the left of the direction of travel. The search keeps near the last
    /// answer, <paramref name="along"/> (updated): from <paramref name="behind"/> metres back to
    /// <paramref name="ahead"/> metres on, so a path that passes by itself is not mistaken for a later
    /// part of it. NaN searches the whole leg.
    /// </summary>
    public float Project(Vector3 p, ref float along, out float leftOffset, float behind = 6f, float ahead = 12f)
    {
        var q = GuideCourse.Flat(p);
        int first = 0, last = points.Length - 2;
        float from = float.NegativeInfinity, to = float.PositiveInfinity;
        if (!float.IsNaN(along))
        {
            from = along - behind;
            to = along + ahead;
            while (first < points.Length - 2 && distance[first + 1] < from) first++;
            last = first;
            while (last < points.Length - 2 && distance[last + 1] < to) last++;
        }

        float bestDist = float.MaxValue, bestS = 0f, bestLeft = 0f;
        for (int i = first; i <= last; i++)
        {
            var a = GuideCourse.Flat(points[i]);
            var b = GuideCourse.Flat(points[i + 1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float len = MathF.Sqrt(len2);
            float t = len2 > 1e-10f ? Vector2.Dot(q - a, ab) / len2 : 0f;
            // Past the ends the leg goes on straight; within it, only as far as the window reaches.
            float lo = i > 0 ? 0f : float.NegativeInfinity, hi = i < points.Length - 2 ? 1f : float.PositiveInfinity;
            if (len > 1e-6f)
            {
                lo = MathF.Max(lo, (from - distance[i]) / len);
                hi = MathF.Min(hi, (to - distance[i]) / len);
            }
            if (lo > hi) continue;
            t = Math.Clamp(t, lo, hi);
            var c = a + ab * t;
            float d = Vector2.Distance(q, c);
            if (d < bestDist - 1e-4f)
            {
                bestDist = d;
                bestS = distance[i] + t * len;
                var dir = len > 1e-6f ? ab / len : Vector2.UnitY;
                var off = q - c;
                // Left of a direction (x, z) is (z, -x): a positive heading turns left.
                bestLeft = off.X * dir.Y - off.Y * dir.X;
            }
        }
        along = bestS;
        leftOffset = bestLeft;
        return bestS;
    }

    private int Segment(float s)
    {
        int lo = 0, hi = points.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (distance[mid] <= s) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Curvature at each inner point: the turn there over the length it is spread across.</summary>
    private static float[] Curvatures(Vector3[] p, float[] s)
    {
        var k = new float[p.Length];
        for (int i = 1; i < p.Length - 1; i++)
        {
            var a = GuideCourse.Flat(p[i] - p[i - 1]);
            var b = GuideCourse.Flat(p[i + 1] - p[i]);
            float la = a.Length(), lb = b.Length();
            if (la < 1e-4f || lb < 1e-4f) continue;
            float cos = Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f);
            float turn = MathF.Acos(cos);
            // A kink between long straight segments is still a bend of some radius: the vehicle takes
            // it over a few metres, never over less than about its own length.
            float spread = MathF.Max(0.5f * (MathF.Min(la, 8f) + MathF.Min(lb, 8f)), 2f);
            k[i] = turn / spread;
        }
        return k;
    }
}

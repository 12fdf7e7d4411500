using System.Numerics;
using ParkDrive.Game.Core;

namespace ParkDrive.Game.Traffic;

/// <summary>A street as the traffic sees it: its centre line (with heights), width and speed.</summary>
public sealed record Street(IReadOnlyList<Vector3> Centre, float Width, float SpeedKmh);

/// <summary>
/// One lane: a line a traffic car follows, with its length along the way, the speed it may be driven
/// at each point (the street's speed, less in bends), the lane it runs on into, and the stretches of
/// it that cross a junction.
/// </summary>
public sealed class Lane
{
    internal Lane(int index, Vector3[] points, float speed, float lateralAccel, float comfortBrake)
    {
        Index = index;
        Points = points;
        Along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) Along[i] = Along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = Along[^1];
        Exit = Length;
        Limit = new float[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float v = speed;
            if (i > 0 && i < points.Length - 1)
            {
                var a = Flat(points[i] - points[i - 1]);
                var b = Flat(points[i + 1] - points[i]);
                if (a.LengthSquared() > 1e-6f && b.LengthSquared() > 1e-6f)
                {
                    float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f));
                    if (turn > 1e-3f)
                    {
                        float radius = 0.5f * (a.Length() + b.Length()) / turn;
                        v = MathF.Min(v, MathF.Max(3f, MathF.Sqrt(lateralAccel * radius)));
                    }
                }
            }
            Limit[i] = v;
        }
        // Slow down before a bend, not in it.
        for (int i = points.Length - 2; i >= 0; i--)
            Limit[i] = MathF.Min(Limit[i], MathF.Sqrt(Limit[i + 1] * Limit[i + 1] + 2f * comfortBrake * (Along[i + 1] - Along[i])));
    }

    public int Index { get; }
    public Vector3[] Points { get; }
    public float[] Along { get; }
    public float[] Limit { get; }
    public float Length { get; }

    /// <summary>The lane a car runs on into at <see cref="Exit"/>, or -1 (the car leaves at the end).</summary>
    public int Next { get; internal set; } = -1;

    /// <summary>Where along this lane a car moves on to <see cref="Next"/> (short of the end where a street ends and cars turn round).</summary>
    public float Exit { get; internal set; }

    /// <summary>Where along this lane a car coming from the lane before it starts.</summary>
    public float Enter { get; internal set; }

    /// <summary>A turn round at the end of a street (cars never start on one).</summary>
    public bool IsTurn { get; internal set; }

    /// <summary>Metres from the lane's line out to the edge of its street (on the lane's right-hand side).</summary>
    public float EdgeRoom { get; internal set; }

    /// <summary>The lane running the other way along the same street, or -1.</summary>
    public int Opposite { get; internal set; } = -1;

    /// <summary>Stretches of this lane inside a junction: which junction, and where they start and end along the lane.</summary>
    public List<(int Junction, float From, float To)> Crossings { get; } = new();

    /// <summary>The segment a distance along the lane falls in (hint: a segment near it, or -1).</summary>
    public int SegmentAt(float s, int hint = -1)
    {
        int i = hint >= 0 && hint < Points.Length - 1 ? hint : 0;
        if (Along[i] > s) i = 0;
        while (i < Points.Length - 2 && Along[i + 1] < s) i++;
        return i;
    }

    public Vector3 PointAt(float s, ref int segment)
    {
        s = Math.Clamp(s, 0f, Length);
        segment = SegmentAt(s, segment);
        float len = Along[segment + 1] - Along[segment];
        float t = len > 1e-6f ? (s - Along[segment]) / len : 0f;
        return Vector3.Lerp(Points[segment], Points[segment + 1], t);
    }

    public float LimitAt(float s, ref int segment)
    {
        s = Math.Clamp(s, 0f, Length);
        segment = SegmentAt(s, segment);
        float len = Along[segment + 1] - Along[segment];
        float t = len > 1e-6f ? (s - Along[segment]) / len : 0f;
        return Limit[segment] + (Limit[segment + 1] - Limit[segment]) * t;
    }

    /// <summary>The nearest point of the lane to a point on the ground: distance along the lane and how far off it (flat).</summary>
    public float Project(Vector3 p, out float off)
    {
        var q = Flat(p);
        float best = float.MaxValue, bestS = 0f;
        for (int i = 0; i < Points.Length - 1; i++)
        {
            var a = Flat(Points[i]);
            var ab = Flat(Points[i + 1]) - a;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(q, a + ab * t);
            if (d < best)
            {
                best = d;
                bestS = Along[i] + t * (Along[i + 1] - Along[i]);
            }
        }
        off = MathF.Sqrt(best);
        return bestS;
    }

    /// <summary>
    /// The nearest point to <paramref name="p"/> of the stretch of the lane between <paramref name="from"/>
    /// and <paramref name="to"/> metres along it: the distance along the lane, and how far the point lies
    /// from it, flat, positive to the lane's right and negative to its left. Allocates nothing.
    /// </summary>
    public float Project(Vector3 p, float from, float to, out float right)
    {
        var q = Flat(p);
        float best = float.MaxValue, bestS = Math.Clamp(from, 0f, Length);
        right = float.MaxValue;
        int first = SegmentAt(MathF.Max(0f, from));
        for (int i = first; i < Points.Length - 1 && Along[i] <= to; i++)
        {
            var a = Flat(Points[i]);
            var ab = Flat(Points[i + 1]) - a;
            float l2 = ab.LengthSquared();
            if (l2 < 1e-9f) continue;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0f, 1f);
            var rel = q - (a + ab * t);
            float d = rel.LengthSquared();
            if (d < best)
            {
                best = d;
                bestS = Along[i] + t * (Along[i + 1] - Along[i]);
                // Right of a way along +Z is -X, as the lanes are laid. Off either end, the whole distance counts.
                float side = rel.X * -ab.Y + rel.Y * ab.X;
                right = side >= 0f ? MathF.Sqrt(d) : -MathF.Sqrt(d);
            }
        }
        return bestS;
    }

    /// <summary>The flat unit vector to the right of the lane's way at a segment.</summary>
    public Vector2 RightAt(int segment)
    {
        var d = Flat(Points[Math.Min(segment + 1, Points.Length - 1)] - Points[Math.Max(0, Math.Min(segment, Points.Length - 2))]);
        if (d.LengthSquared() < 1e-9f) return Vector2.Zero;
        d = Vector2.Normalize(d);
        return new Vector2(-d.Y, d.X);
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>
/// The lanes of a level's streets: two a street, one each way on the right-hand side. Streets that
/// meet end to end run on into each other; where a street crosses another, or ends on one, there is a
/// junction that one car at a time may cross.
/// </summary>
public sealed class TrafficNetwork
{
    private TrafficNetwork(List<Lane> lanes, int junctions)
    {
        Lanes = lanes;
        JunctionCount = junctions;
    }

    public IReadOnlyList<Lane> Lanes { get; }
    public int JunctionCount { get; }
    public float TotalLength { get; private set; }

    /// <summary>How far the lane centres are from the street's centre line, metres, on a street of this width.</summary>
    public static float LaneOffset(float width) => MathF.Min(width * 0.25f, 1.9f);

    /// <summary>Streets narrower than this carry no traffic.</summary>
    public const float MinWidth = 6f;

    /// <summary>Where a street ends, cars turn round this far short of its end.</summary>
    public const float TurnBack = 7.5f;

    /// <summary>Street ends this close together join.</summary>
    private const float JoinDistance = 1.5f;

    public static TrafficNetwork Build(IReadOnlyList<Street> streets, TrafficRules settings)
    {
        ArgumentNullException.ThrowIfNull(streets);
        var usable = streets.Where(s => s.Width >= MinWidth && s.Centre.Count >= 2).ToList();
        // Chains of streets that meet end to end, in order.
        var chains = new List<List<Street>>();
        var used = new bool[usable.Count];
        for (int i = 0; i < usable.Count; i++)
        {
            if (used[i]) continue;
            // Walk back to the first street of the chain this one is in.
            int first = i;
            for (int guard = 0; guard < usable.Count; guard++)
            {
                int prev = usable.FindIndex(s => !ReferenceEquals(s, usable[first]) && Near(s.Centre[^1], usable[first].Centre[0]));
                if (prev < 0 || used[prev] || prev == i) break;
                first = prev;
            }
            var chain = new List<Street>();
            for (int at = first; at >= 0 && !used[at];)
            {
                used[at] = true;
                chain.Add(usable[at]);
                int cur = at;
                at = usable.FindIndex(s => !ReferenceEquals(s, usable[cur]) && Near(usable[cur].Centre[^1], s.Centre[0]));
            }
            chains.Add(chain);
        }

        var lanes = new List<Lane>();
        var centres = new List<(Vector3[] Line, float Width, int Forward)>();
        foreach (var chain in chains)
        {
            // Each street of the chain is a lane pair; forward lanes run on into the next street's.
            int firstForward = lanes.Count;
            int count = chain.Count;
            for (int k = 0; k < count; k++)
            {
                var st = chain[k];
                var centre = st.Centre.ToArray();
                float offset = LaneOffset(st.Width);
                float speed = st.SpeedKmh / 3.6f;
                var forward = new Lane(lanes.Count, Offset(centre, offset), speed, settings.LateralAccel, settings.ComfortBrake);
                lanes.Add(forward);
                var back = centre.Reverse().ToArray();
                var backward = new Lane(lanes.Count, Offset(back, offset), speed, settings.LateralAccel, settings.ComfortBrake);
                lanes.Add(backward);
                forward.EdgeRoom = backward.EdgeRoom = st.Width * 0.5f - offset;
                forward.Opposite = backward.Index;
                backward.Opposite = forward.Index;
                centres.Add((centre, st.Width, forward.Index));
            }
            for (int k = 0; k < count - 1; k++)
            {
                lanes[firstForward + 2 * k].Next = firstForward + 2 * (k + 1);
                lanes[firstForward + 2 * (k + 1) + 1].Next = firstForward + 2 * k + 1;
            }
            // At both ends of the chain the cars turn round into the other way's lane.
            TurnRound(lanes, lanes[firstForward + 2 * (count - 1)], lanes[firstForward + 2 * (count - 1) + 1], chain[^1].SpeedKmh / 3.6f, settings);
            TurnRound(lanes, lanes[firstForward + 1], lanes[firstForward], chain[0].SpeedKmh / 3.6f, settings);
        }

        // Junctions: where two streets' centre lines cross, or a street ends on another one that does not run on into it.
        var junctionPoints = new List<(Vector2 At, float Radius)>();
        for (int a = 0; a < centres.Count; a++)
            for (int b = a + 1; b < centres.Count; b++)
            {
                if (lanes[centres[a].Forward].Next == centres[b].Forward || lanes[centres[b].Forward].Next == centres[a].Forward) continue;
                foreach (var p in Meetings(centres[a].Line, centres[b].Line, centres[a].Width, centres[b].Width))
                {
                    float r = 0.5f * MathF.Max(centres[a].Width, centres[b].Width) + 1.5f;
                    if (!junctionPoints.Any(j => Vector2.Distance(j.At, p) < j.Radius)) junctionPoints.Add((p, r));
                }
            }
        for (int j = 0; j < junctionPoints.Count; j++)
        {
            var (at, radius) = junctionPoints[j];
            foreach (var lane in lanes)
            {
                // The stretch of the lane within the junction's circle (a lane passes through a junction once).
                float from = float.NaN, to = float.NaN;
                const float step = 0.5f;
                int seg = 0;
                for (float s = 0f; s <= lane.Length; s += step)
                {
                    bool inside = Vector2.Distance(Lane.Flat(lane.PointAt(s, ref seg)), at) < radius;
                    if (inside && float.IsNaN(from)) from = s;
                    if (inside) to = s;
                }
                if (!float.IsNaN(from)) lane.Crossings.Add((j, from, MathF.Min(lane.Length, to + step)));
            }
        }

        var network = new TrafficNetwork(lanes, junctionPoints.Count);
        network.TotalLength = lanes.Sum(l => l.Length);
        return network;
    }

    /// <summary>A half circle from near the end of one lane into the start of the lane the other way.</summary>
    private static void TurnRound(List<Lane> lanes, Lane from, Lane into, float speed, TrafficRules settings)
    {
        float back = MathF.Min(TurnBack, from.Length * 0.3f);
        int seg = 0;
        var a = from.PointAt(from.Length - back, ref seg);
        seg = 0;
        var b = into.PointAt(back, ref seg);
        var centre = (a + b) * 0.5f;
        var across = a - centre;
        float radius = Lane.Flat(across).Length();
        if (radius < 0.5f) return;
        seg = 0;
        var ahead = Lane.Flat(from.Points[^1] - from.PointAt(from.Length - back, ref seg));
        if (ahead.LengthSquared() < 1e-6f) return;
        ahead = Vector2.Normalize(ahead);
        var pts = new Vector3[13];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i / (float)(pts.Length - 1) * MathF.PI;
            var p = Lane.Flat(across) * MathF.Cos(t) + ahead * radius * MathF.Sin(t);
            pts[i] = new Vector3(centre.X + p.X, a.Y + (b.Y - a.Y) * i / (pts.Length - 1), centre.Z + p.Y);
        }
        var turn = new Lane(lanes.Count, pts, speed, settings.LateralAccel, settings.ComfortBrake) { IsTurn = true, EdgeRoom = from.EdgeRoom };
        lanes.Add(turn);
        from.Next = turn.Index;
        from.Exit = from.Length - back;
        turn.Next = into.Index;
        into.Enter = back;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector2.Distance(Lane.Flat(a), Lane.Flat(b)) < JoinDistance;

    /// <summary>Where two centre lines cross, and where either ends on the other's carriageway.</summary>
    private static IEnumerable<Vector2> Meetings(Vector3[] a, Vector3[] b, float widthA, float widthB)
    {
        for (int i = 0; i < a.Length - 1; i++)
            for (int k = 0; k < b.Length - 1; k++)
                if (Cross(Lane.Flat(a[i]), Lane.Flat(a[i + 1]), Lane.Flat(b[k]), Lane.Flat(b[k + 1])) is { } p) yield return p;
        foreach (var end in new[] { a[0], a[^1] })
            if (DistanceTo(b, Lane.Flat(end), out var foot) < widthB * 0.5f + 1f) yield return foot;
        foreach (var end in new[] { b[0], b[^1] })
            if (DistanceTo(a, Lane.Flat(end), out var foot) < widthA * 0.5f + 1f) yield return foot;
    }

    private static Vector2? Cross(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2)
    {
        var r = p2 - p;
        var s = q2 - q;
        float d = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(d) < 1e-6f) return null;
        var qp = q - p;
        float t = (qp.X * s.Y - qp.Y * s.X) / d;
        float u = (qp.X * r.Y - qp.Y * r.X) / d;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f ? p + r * t : null;
    }

    private static float DistanceTo(Vector3[] line, Vector2 q, out Vector2 foot)
    {
        float best = float.MaxValue;
        foot = q;
        for (int i = 0; i < line.Length - 1; i++)
        {
            var a = Lane.Flat(line[i]);
            var ab = Lane.Flat(line[i + 1]) - a;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-9f ? Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0f, 1f) : 0f;
            var f = a + ab * t;
            float d = Vector2.Distance(q, f);
            if (d < best) { best = d; foot = f; }
        }
        return best;
    }

    /// <summary>A centre line moved sideways to the right (seen going along it) by <paramref name="offset"/> metres.</summary>
    private static Vector3[] Offset(Vector3[] line, float offset)
    {
        var result = new Vector3[line.Length];
        for (int i = 0; i < line.Length; i++)
        {
            var a = Lane.Flat(line[Math.Max(0, i - 1)]);
            var b = Lane.Flat(line[Math.Min(line.Length - 1, i + 1)]);
            var dir = b - a;
            dir = dir.LengthSquared() > 1e-9f ? Vector2.Normalize(dir) : Vector2.UnitY;
            // Right of a way along +Z is -X (a positive heading turns left, towards +X).
            var right = new Vector2(-dir.Y, dir.X);
            result[i] = new Vector3(line[i].X + right.X * offset, line[i].Y, line[i].Z + right.Y * offset);
        }
        return result;
    }

    /// <summary>
    /// The path moved onto the right-hand lane wherever it runs along a street the way a lane does
    /// (the autopilot keeps to its lane when there is traffic), or <paramref name="share"/> of the way
    /// there. The first and last few metres ease in and out, so the path still starts at the start and
    /// ends where it ended.
    /// </summary>
    public List<Vector3> KeepRight(IReadOnlyList<Vector3> path, float ease = 15f, float share = 1f)
    {
        var result = new List<Vector3>(path.Count);
        float total = 0f;
        for (int i = 1; i < path.Count; i++) total += Vector3.Distance(path[i - 1], path[i]);
        float along = 0f;
        for (int i = 0; i < path.Count; i++)
        {
            if (i > 0) along += Vector3.Distance(path[i - 1], path[i]);
            var p = path[i];
            var dir = Lane.Flat(path[Math.Min(path.Count - 1, i + 1)] - path[Math.Max(0, i - 1)]);
            if (dir.LengthSquared() < 1e-6f) { result.Add(p); continue; }
            dir = Vector2.Normalize(dir);
            Vector3? best = null;
            float bestOff = float.MaxValue;
            foreach (var lane in Lanes)
            {
                if (lane.IsTurn) continue;
                float s = lane.Project(p, out float off);
                if (off > 3f || off >= bestOff) continue;
                int seg = -1;
                seg = lane.SegmentAt(s, seg);
                var laneDir = Lane.Flat(lane.Points[seg + 1] - lane.Points[seg]);
                if (laneDir.LengthSquared() < 1e-6f || Vector2.Dot(Vector2.Normalize(laneDir), dir) < 0.8f) continue;
                bestOff = off;
                int seg2 = seg;
                best = lane.PointAt(s, ref seg2);
            }
            if (best is { } onLane)
            {
                float k = Math.Clamp(MathF.Min(along, total - along) / ease, 0f, 1f) * Math.Clamp(share, 0f, 1f);
                p = new Vector3(p.X + (onLane.X - p.X) * k, p.Y, p.Z + (onLane.Z - p.Z) * k);
            }
            result.Add(p);
        }
        return result;
    }
}

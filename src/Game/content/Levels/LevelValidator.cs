using ParkDrive.Game.Data;
using System.Numerics;
using System.Text.RegularExpressions;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// The rules of the format that reach across fields: what each kind of level needs, that the file
/// name and the numbers inside agree, roads that a vehicle can follow, and a guide path that starts
/// at the start, passes every checkpoint in order and ends at the goal the right way round.
/// </summary>
public static partial class LevelValidator
{
    /// <summary>The guide path's first point lies at most this far from the start.</summary>
    public const float GuideStartTolerance = 3f;

    /// <summary>A parking guide path ends at most this far from the bay's centre.</summary>
    public const float GuideBayTolerance = 0.5f;

    /// <summary>The last segment into a bay is at least this long, so a long vehicle arrives straight.</summary>
    public const float FinalApproachLength = 8f;

    /// <summary>The last segment into a bay runs within this many degrees of the bay's axis.</summary>
    public const float FinalApproachAngle = 10f;

    /// <summary>A road turns by at most this much at one point.</summary>
    public const float MaxRoadTurn = 100f;

    /// <summary>Steepest climb between two road points with given heights (rise over run).</summary>
    public const float MaxRoadGrade = 0.35f;

    [GeneratedRegex(@"map(\d+)[/\\]level(\d+)\.json$", RegexOptions.IgnoreCase)]
    private static partial Regex FileNamePattern();

    public static void Validate(LevelData d)
    {
        var file = d.Source;
        LevelFormatException Fail(string field, string problem) => new(file, field, problem);

        // The file name and the numbers inside agree.
        var m = FileNamePattern().Match(file);
        if (m.Success)
        {
            int fileMap = int.Parse(m.Groups[1].Value), fileLevel = int.Parse(m.Groups[2].Value);
            if (fileMap != d.Map) throw Fail("map", $"must be {fileMap} to match the file name (was {d.Map})");
            if (fileLevel != d.Level) throw Fail("level", $"must be {fileLevel} to match the file name (was {d.Level})");
        }
        int count = LevelCatalog.LevelCount(d.Map);
        if (d.Level >= count) throw Fail("level", $"must be between 0 and {count - 1} on map {d.Map} (was {d.Level})");

        // What each kind of level needs, and what it has no use for.
        if (d.Kind == LevelKind.Parking)
        {
            if (d.TimeLimit is null) throw Fail("timeLimit", "is missing (a parking level needs one)");
            if (d.Bay is null) throw Fail("bay", "is missing (a parking level needs one)");
            if (d.Finish is not null) throw Fail("finish", "is not used in a parking level");
            if (d.Checkpoints.Count > 0) throw Fail("checkpoints", "are not used in a parking level");
            if (d.Pickups.Count > 0) throw Fail("pickups", "are not used in a parking level");
        }
        else
        {
            if (d.Finish is null) throw Fail("finish", "is missing (a driving level needs one)");
            if (d.Bay is not null) throw Fail("bay", "is not used in a driving level");
            if (d.TimeLimit is not null) throw Fail("timeLimit", "is not used in a driving level");
            if (d.Roads.Count == 0) throw Fail("roads", "needs at least one road in a driving level");
        }
        for (int i = 0; i < d.Obstacles.Count; i++)
            if (d.Obstacles[i].BesideBay is not null && d.Bay is null)
                throw Fail($"obstacles[{i}].besideBay", "needs a bay to stand beside");

        if (d.BayCars.Count > 0 && d.Kind != LevelKind.Parking) throw Fail("bayCars", "are only used in a parking level");
        if (d.Level < 3 && d.Traffic == TrafficDensity.Normal)
            throw Fail("traffic", "must be none or light on the first three levels of a map");

        ValidateRoads(d, Fail);
        ValidateGuide(d, Fail);
        ValidateBayCars(d, Fail);
    }

    /// <summary>A bay car's path keeps at least this far from the bay (sized for a bus), metres.</summary>
    public const float BayCarClearance = 0.5f;

    /// <summary>Every bay car's path keeps clear of the bay as the largest vehicle of the line-up has it.</summary>
    private static void ValidateBayCars(LevelData d, Func<string, string, LevelFormatException> fail)
    {
        if (d.Bay is not { } bay) return;
        var size = VehicleSize.Bus;
        float halfW = size.Width / 2f + bay.Margin + BayCarClearance + VehicleSize.Car.Width / 2f;
        float halfL = size.Length / 2f + bay.Margin + BayCarClearance + VehicleSize.Car.Width / 2f;
        float a = bay.Heading * MathF.PI / 180f;
        var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var across = new Vector2(along.Y, -along.X);
        for (int c = 0; c < d.BayCars.Count; c++)
        {
            var legs = d.BayCars[c].Legs;
            var last = legs[0].Points[0].XZ;
            for (int l = 0; l < legs.Count; l++)
            {
                var pts = legs[l].Points;
                for (int i = 0; i < pts.Count; i++)
                {
                    var p = pts[i].XZ;
                    // Walk the segment in half-metre steps: a path that cuts a corner of the bay is caught too.
                    int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(last, p) / 0.5f));
                    for (int k = 0; k <= steps; k++)
                    {
                        var q = Vector2.Lerp(last, p, k / (float)steps) - bay.Position.XZ;
                        if (MathF.Abs(Vector2.Dot(q, across)) < halfW && MathF.Abs(Vector2.Dot(q, along)) < halfL)
                            throw fail($"bayCars[{c}].legs[{l}].points[{i}]", $"runs through the bay (keep {JsonFields.Fmt(BayCarClearance)} m clear of a bus's bay)");
                    }
                    last = p;
                }
            }
        }
    }

    private static void ValidateRoads(LevelData d, Func<string, string, LevelFormatException> fail)
    {
        for (int r = 0; r < d.Roads.Count; r++)
        {
            var pts = d.Roads[r].Points;
            for (int i = 1; i < pts.Count; i++)
            {
                string field = $"roads[{r}].points[{i}]";
                float run = Vector2.Distance(pts[i].XZ, pts[i - 1].XZ);
                if (run < 0.5f) throw fail(field, $"is only {JsonFields.Fmt(run)} m from the point before it (at least 0.5 m)");
                if (pts[i].Y is { } y1 && pts[i - 1].Y is { } y0)
                {
                    float grade = MathF.Abs(y1 - y0) / run;
                    if (grade > MaxRoadGrade)
                        throw fail(field, $"climbs {grade * 100f:0}% from the point before it (at most {MaxRoadGrade * 100f:0}%)");
                }
                if (i + 1 < pts.Count)
                {
                    var a = pts[i].XZ - pts[i - 1].XZ;
                    var b = pts[i + 1].XZ - pts[i].XZ;
                    if (b.LengthSquared() > 1e-6f)
                    {
                        float turn = LevelMath.AngleBetween(LevelMath.HeadingOf(a), LevelMath.HeadingOf(b));
                        if (turn > MaxRoadTurn)
                            throw fail(field, $"turns the road by {turn:0}°, more than {MaxRoadTurn:0}°");
                    }
                }
            }
        }
    }

    private static void ValidateGuide(LevelData d, Func<string, string, LevelFormatException> fail)
    {
        var path = GuidePath.Of(d);
        if (path.Count < 2) throw fail("guide", "needs at least two points");

        float fromStart = Vector2.Distance(path[0].Point.XZ, d.Start.Position.XZ);
        if (fromStart > GuideStartTolerance)
            throw fail("guide[0].points[0]", $"must be within {GuideStartTolerance:0} m of start.position (was {fromStart:0.0} m away)");

        // The vehicle leaves the start the way it faces (or straight back, when the first leg reverses).
        var first = path[1].Point.XZ - path[0].Point.XZ;
        if (first.LengthSquared() > 0.01f)
        {
            float moving = LevelMath.HeadingOf(first);
            float facing = d.Guide[0].Reverse ? d.Start.Heading + 180f : d.Start.Heading;
            float off = LevelMath.AngleBetween(moving, facing);
            if (off > 60f) throw fail("guide[0].points[1]", $"leaves the start {off:0}° away from start.heading (at most 60°)");
        }

        if (d.Kind == LevelKind.Driving)
        {
            float last = -1f;
            for (int c = 0; c < d.Checkpoints.Count; c++)
            {
                var cp = d.Checkpoints[c];
                var box = Footprint.Of(cp.Position.XZ, cp.Heading, cp.Size);
                float? at = path.FirstEntry(box, after: last);
                if (at is null)
                {
                    bool anywhere = path.FirstEntry(box, after: -1f) is not null;
                    throw fail($"checkpoints[{c}]", anywhere
                        ? $"is passed by the guide before checkpoints[{c - 1}]; the guide must pass the checkpoints in order"
                        : "is not on the guide path; the guide must pass through every checkpoint");
                }
                last = at.Value;
            }
            var f = d.Finish!;
            var line = new Footprint(f.Position.XZ, f.Heading, f.Width * 0.5f, 1.5f);
            float? cross = path.FirstEntry(line, after: last);
            if (cross is null) throw fail("guide", "must cross the finish line after the last checkpoint");
            var end = path[^1].Point.XZ;
            float beyond = Vector2.Dot(end - f.Position.XZ, LevelMath.Forward2(f.Heading));
            if (beyond < 0f) throw fail("guide", $"must end beyond the finish line (its last point is {-beyond:0.0} m short of it)");
            if (beyond > 40f) throw fail("guide", $"must end at the finish (its last point is {beyond:0} m past it, at most 40 m)");
        }
        else
        {
            var bay = d.Bay!;
            var end = path[^1];
            float off = Vector2.Distance(end.Point.XZ, bay.Position.XZ);
            if (off > GuideBayTolerance)
                throw fail("guide", $"must end at the bay's centre (its last point is {off:0.0} m from bay.position, at most {GuideBayTolerance} m)");
            int lastLeg = d.Guide.Count - 1;
            bool wantReverse = bay.Entry == BayEntry.Reverse;
            if (end.Reverse != wantReverse)
                throw fail($"guide[{lastLeg}].gear", $"must be {(wantReverse ? "reverse" : "forward")} to enter a bay whose entry is {(wantReverse ? "reverse" : "forward")}");
            var seg = end.Point.XZ - path[^2].Point.XZ;
            float length = seg.Length();
            if (length < FinalApproachLength)
                throw fail("guide", $"must enter the bay along a last segment of at least {FinalApproachLength:0} m (was {length:0.0} m)");
            // Forwards into the bay the vehicle moves the way it will face; backing in, the other way.
            float moving = LevelMath.HeadingOf(seg);
            float wanted = wantReverse ? bay.Heading + 180f : bay.Heading;
            float angle = LevelMath.AngleBetween(moving, wanted);
            if (angle > FinalApproachAngle)
                throw fail("guide", $"must enter the bay along its axis through the open end (the last segment is {angle:0}° off, at most {FinalApproachAngle:0}°)");
        }
    }
}

/// <summary>The guide path of a level as one list of points; each point knows the gear of the segment that ends at it.</summary>
public sealed class GuidePath
{
    private readonly List<(LevelPoint Point, bool Reverse)> points;

    private GuidePath(List<(LevelPoint, bool)> points) => this.points = points;

    public static GuidePath Of(LevelData level)
    {
        var list = new List<(LevelPoint, bool)>();
        foreach (var leg in level.Guide)
            foreach (var p in leg.Points)
                list.Add((p, leg.Reverse));
        return new GuidePath(list);
    }

    public int Count => points.Count;
    public (LevelPoint Point, bool Reverse) this[int index] => points[index];
    public (LevelPoint Point, bool Reverse) this[Index index] => points[index];

    /// <summary>Total length on the ground plane.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < points.Count; i++) sum += Vector2.Distance(points[i].Point.XZ, points[i - 1].Point.XZ);
            return sum;
        }
    }

    /// <summary>
    /// Where the path first enters the rectangle, as segment index plus the fraction along it,
    /// strictly after <paramref name="after"/>; null when it never does.
    /// </summary>
    public float? FirstEntry(Footprint box, float after)
    {
        for (int i = 1; i < points.Count; i++)
        {
            if (i < after) continue;
            var t = box.Entry(points[i - 1].Point.XZ, points[i].Point.XZ);
            if (t is null) continue;
            float at = i - 1 + t.Value;
            if (at > after) return at;
            // Already inside at "after": count the moment the path is still in the box just past it.
            if (i - 1 + 1f > after && box.Contains(points[i].Point.XZ)) return MathF.Max(at, after + 1e-4f);
        }
        return null;
    }

    /// <summary>Points along the path every <paramref name="step"/> metres (the corners included).</summary>
    public IEnumerable<(Vector2 Point, int Segment)> Samples(float step)
    {
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1].Point.XZ;
            var b = points[i].Point.XZ;
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = i == 1 ? 0 : 1; k <= n; k++) yield return (Vector2.Lerp(a, b, k / (float)n), i - 1);
        }
    }
}

using ParkDrive.Game.Data;
using System.Numerics;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// Whether a level can be played by a vehicle of a given size, judged from its layout: the start
/// and the respawn points stand on the ground clear of obstacles and fail zones, the guide path keeps
/// to the roads (or paved ground), clear of obstacles and fail zones, the bay is level and empty.
/// Each problem is one line naming the file and what is wrong.
/// </summary>
public static class LevelChecks
{
    /// <summary>The start stands clear of every obstacle by this much on every side of the footprint.</summary>
    public const float StartClearance = 1f;

    /// <summary>A point given with a height lies at most this far from the surface under it.</summary>
    public const float HeightTolerance = 0.3f;

    public static IReadOnlyList<string> Problems(LevelData level, VehicleSize vehicle) => Problems(new LevelLayout(level, vehicle));

    public static IReadOnlyList<string> Problems(LevelLayout layout)
    {
        var problems = new List<string>();
        var d = layout.Level;
        var s = layout.Surface;
        var v = layout.Vehicle;
        void Add(string what) => problems.Add($"{d.Source}: {what}");

        CheckStanding("start", layout.Start, d.Start.Position, StartClearance);
        for (int i = 0; i < layout.Checkpoints.Count; i++)
            CheckStanding($"checkpoints[{i}].spawn", layout.Checkpoints[i].Spawn, d.Checkpoints[i].Spawn.Position, 0.5f);

        // Roads a vehicle can climb.
        foreach (var road in s.Roads)
            for (int i = 1; i < road.Points.Count; i++)
            {
                var a = road.Points[i - 1];
                var b = road.Points[i];
                float run = Vector2.Distance(LevelMath.XZ(a), LevelMath.XZ(b));
                float grade = MathF.Abs(b.Y - a.Y) / MathF.Max(run, 1e-3f);
                if (grade > LevelValidator.MaxRoadGrade)
                    Add($"roads[{road.Index}].points[{i}] climbs {grade * 100f:0}% from the point before it (at most {LevelValidator.MaxRoadGrade * 100f:0}%)");
            }

        // The guide path: on the road, clear of obstacles and fail zones, within the ground.
        var guide = layout.Guide;
        var bayPrint = layout.Bay?.Footprint;
        int reported = 0;
        for (int i = 1; i < guide.Count && reported < 5; i++)
        {
            var a = guide[i - 1];
            var b = guide[i];
            var dir = LevelMath.XZ(b - a);
            float len = dir.Length();
            if (len < 1e-3f) continue;
            // A vehicle backing along a segment faces against it.
            float heading = LevelMath.HeadingOf(dir) + (layout.GuideReverse[i] ? 180f : 0f);
            int n = Math.Max(1, (int)MathF.Ceiling(len / 0.5f));
            for (int k = 0; k <= n && reported < 5; k++)
            {
                var p2 = Vector2.Lerp(LevelMath.XZ(a), LevelMath.XZ(b), k / (float)n);
                // Between its points the path runs on whatever surface is there (over a bridge, the deck).
                var p = new Vector3(p2.X, s.HeightAt(p2), p2.Y);
                string where = $"guide point {i - 1} + {len * k / n:0.0} m ({p2.X:0.#}, {p2.Y:0.#})";
                bool drivable = s.OnRoad(p2, 0.3f) || s.OnRamp(p2) || (s.GroundIsPaved && s.InsideGround(p2, -2f))
                    || (bayPrint is { } bp && bp.Contains(p2, 0.5f));
                if (!drivable) { Add($"{where} is off the road"); reported++; continue; }
                if (!s.InsideGround(p2, -1f)) { Add($"{where} is outside the ground"); reported++; continue; }
                // The vehicle's footprint, turned along the path, must miss every obstacle.
                var print = v.FootprintAt(p2, heading, 0.05f);
                foreach (var o in layout.Obstacles)
                    if (o.Footprint.Overlaps(print))
                    {
                        Add($"{where}: the vehicle ({v}) runs into obstacles[{o.Index}] ({JsonFields.CamelCase(o.Data.Type.ToString())})");
                        reported++;
                        break;
                    }
                foreach (var solid in layout.SolidScenery)
                    if (solid.Footprint.Overlaps(print) && solid.Base.Y + solid.Size.Y > p.Y + 0.2f)
                    {
                        Add($"{where}: the vehicle ({v}) runs into scenery at ({solid.Base.X:0.#}, {solid.Base.Z:0.#})");
                        reported++;
                        break;
                    }
                var body = p + Vector3.UnitY * 0.5f;
                for (int z = 0; z < layout.FailZones.Count; z++)
                    if (layout.FailZones[z].Contains(body))
                    {
                        Add($"{where} runs through failZones[{z}] ({JsonFields.CamelCase(d.FailZones[z].Type.ToString())})");
                        reported++;
                        break;
                    }
            }
        }

        // The bay: level, on the ground, and empty.
        if (layout.Bay is { } bay)
        {
            foreach (var c in bay.Footprint.Corners())
            {
                float dy = s.HeightAt(c) - bay.Center.Y;
                if (MathF.Abs(dy) > 0.2f)
                {
                    Add($"bay is not level: its corner at ({c.X:0.#}, {c.Y:0.#}) is {dy:+0.00;-0.00} m from its centre's height");
                    break;
                }
            }
            foreach (var o in layout.Obstacles)
                if (o.Footprint.Overlaps(bay.Footprint))
                    Add($"obstacles[{o.Index}] ({JsonFields.CamelCase(o.Data.Type.ToString())}) stands inside the bay");
            for (int z = 0; z < layout.FailZones.Count; z++)
                if (layout.FailZones[z].Footprint.Overlaps(bay.Footprint) && layout.FailZones[z].Contains(bay.Center + Vector3.UnitY * 0.5f, bay.Length))
                    Add($"failZones[{z}] reaches into the bay");
        }
        return problems;

        void CheckStanding(string name, PlacedPose pose, LevelPoint given, float clearance)
        {
            var p2 = LevelMath.XZ(pose.Position);
            float ground = s.HeightAt(p2);
            if (given.Y is { } y && MathF.Abs(y - ground) > HeightTolerance)
                Add($"{name} is {y - ground:+0.00;-0.00} m from the surface under it (at most {HeightTolerance} m)");
            if (!s.InsideGround(p2, -v.Length * 0.5f))
                Add($"{name} is not on the ground (outside its {d.Ground.Size.X:0} x {d.Ground.Size.Y:0} m)");
            var print = v.FootprintAt(p2, pose.Heading, clearance);
            foreach (var o in layout.Obstacles)
                if (o.Footprint.Overlaps(print))
                    Add($"{name}: obstacles[{o.Index}] ({JsonFields.CamelCase(o.Data.Type.ToString())}) is within {clearance} m of the vehicle ({v})");
            foreach (var solid in layout.SolidScenery)
                if (solid.Footprint.Overlaps(print) && solid.Base.Y + solid.Size.Y > pose.Position.Y)
                    Add($"{name}: scenery at ({solid.Base.X:0.#}, {solid.Base.Z:0.#}) is within {clearance} m of the vehicle ({v})");
            for (int z = 0; z < layout.FailZones.Count; z++)
                if (layout.FailZones[z].Footprint.Overlaps(print) && layout.FailZones[z].Contains(pose.Position + Vector3.UnitY * 0.5f, v.Length))
                    Add($"{name} is within failZones[{z}]");
        }
    }
}

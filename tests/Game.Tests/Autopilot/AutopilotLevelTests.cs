using ParkDrive.Game.Content.Levels;
using Xunit.Abstractions;

namespace ParkDrive.Game.Tests.Autopilot;

/// <summary>
/// The autopilot plays the shipped levels in the real gameplay scene: a car every level, the bus
/// and the truck with its trailer a sample. Each must reach the goal a player must reach, with no
/// collision: parked in the bay (nose and tail markers in their volumes, aligned, still for the
/// 4-second hold) within the time limit, or through every checkpoint in order and over the finish.
/// All runs go at once on parallel threads.
/// </summary>
public class AutopilotLevelTests(ITestOutputHelper output)
{
    private const int Car = 0, Bus = 4, Truck = 5;

    private static readonly Lazy<ParallelRuns> Runs = new(() => ParallelRuns.Run(Jobs()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every shipped level with the car; the bus and the truck on every third level of each map (reverse bays among them) and on each map's last.</summary>
    private static List<RunJob> Jobs()
    {
        var levels = LevelCatalog.Available().ToList();
        var jobs = levels.Select(l => new RunJob(l.Map, l.Level, Car)).ToList();
        foreach (var map in levels.GroupBy(l => l.Map))
        {
            int last = map.Max(l => l.Level);
            foreach (var (m, level) in map)
                if (level % 3 == 0 || level == last)
                {
                    jobs.Add(new RunJob(m, level, Bus));
                    jobs.Add(new RunJob(m, level, Truck));
                }
        }
        return jobs;
    }

    [Fact]
    public void A_car_completes_every_shipped_level()
    {
        var runs = Report();
        var cars = runs.Results.Where(r => r.Vehicle == Car).ToList();
        Assert.Equal(LevelCatalog.Available().Count(), cars.Count + runs.Errors.Count(e => e.Contains($"vehicle {Car}:")));
        Check(runs, cars, Car);
    }

    [Fact]
    public void The_bus_and_the_truck_complete_a_sample_of_levels()
    {
        var runs = Report();
        var sample = runs.Results.Where(r => r.Vehicle is Bus or Truck).ToList();
        Assert.NotEmpty(sample);
        Check(runs, sample, Bus, Truck);
    }

    private ParallelRuns Report()
    {
        var runs = Runs.Value;
        output.WriteLine($"{runs.Results.Count + runs.Errors.Count} autopilot runs on {runs.Threads} threads: {runs.Elapsed.TotalSeconds:0.0} s in total");
        foreach (var r in runs.Results) output.WriteLine("  " + r);
        return runs;
    }

    private void Check(ParallelRuns runs, IReadOnlyList<RunResult> results, params int[] vehicles)
    {
        var problems = runs.Errors.Where(e => vehicles.Any(v => e.Contains($"vehicle {v}:"))).ToList();
        foreach (var r in results)
        {
            var why = Failure(r);
            if (why is null) continue;
            problems.Add($"{r.Name}: {why} — {r}");
            // Play it again with a trace of what the autopilot did, for whoever has to look into it.
            var again = AutopilotRun.Play(r.Map, r.Level, r.Vehicle, trace: true);
            output.WriteLine($"--- {r.Name} again:");
            output.WriteLine(string.Join("\n", again.Trace.Split('\n').TakeLast(60)));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static string? Failure(RunResult r)
    {
        if (r.EngineStartedByTest) return "the level released the vehicle with its engine off (the test started it to drive on)";
        if (r.Hits.Count > 0) return $"hit {string.Join(", ", r.Hits)}";
        if (!r.Reached) return "did not reach the goal";
        if (r.Kind == LevelKind.Parking)
        {
            if (r.GoalSeconds > AutopilotRun.ClockStart + r.TimeLimit) return $"parked after {r.GoalSeconds:0.0} s, over the {r.TimeLimit:0} s limit";
        }
        else
        {
            var expected = Enumerable.Range(1, r.CheckpointCount);
            if (!r.CheckpointOrder.SequenceEqual(expected)) return $"passed the checkpoints as [{string.Join(",", r.CheckpointOrder)}]";
            if (r.CheckpointsBeforeFinish != r.CheckpointCount) return $"crossed the finish after {r.CheckpointsBeforeFinish} of {r.CheckpointCount} checkpoints";
        }
        return null;
    }
}

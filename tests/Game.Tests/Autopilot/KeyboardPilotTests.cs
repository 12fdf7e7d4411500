using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;
using Xunit.Abstractions;

namespace ParkDrive.Game.Tests.Autopilot;

/// <summary>
/// The keyboard pilot: the path autopilot's decisions carried out a quarter of a second late, with
/// the on/off driving keys only, no key changed more than five times a second. It must finish every
/// shipped level in the car within its time limit, as a person could. All levels go at once on
/// parallel threads; the report lists the levels with the least time to spare.
/// </summary>
public class KeyboardPilotTests(ITestOutputHelper output)
{
    private static readonly Lazy<ParallelRuns> Runs = new(
        () => ParallelRuns.Run(LevelCatalog.Available().Select(l => new RunJob(l.Map, l.Level, 0, PilotKind.Keyboard)).ToList()),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Levels the keyboard pilot cannot finish yet (the levels or the driving feel are still to
    /// change for them): they are played and reported, and every other level must be finished.
    /// </summary>
    private static readonly HashSet<(int Map, int Level)> NotYet = [];

    /// <summary>Seconds left of a run's limit: the parking clock's, or for a driving level the run's own (a 5 m/s average and a minute).</summary>
    private static float Margin(RunResult r) => r.TimeLimit is { } t ? AutopilotRun.ClockStart + t - r.GoalSeconds : float.NaN;

    [Fact]
    public void The_keyboard_pilot_finishes_every_level_in_time()
    {
        var runs = Runs.Value;
        output.WriteLine($"{runs.Results.Count + runs.Errors.Count} keyboard pilot runs on {runs.Threads} threads: {runs.Elapsed.TotalSeconds:0.0} s in total");
        output.WriteLine("Least time to spare (parking levels, seconds left of the limit):");
        foreach (var r in runs.Results.Where(r => r.Reached && r.TimeLimit is not null).OrderBy(Margin).Take(10))
            output.WriteLine($"  {r.Name}: {r.GoalSeconds:0.0} s of {AutopilotRun.ClockStart + r.TimeLimit:0}, {Margin(r):0.0} s to spare");
        output.WriteLine("Slowest driving levels (seconds left of the run's own allowance, a minute and a 5 m/s average):");
        foreach (var r in runs.Results.Where(r => r.Reached && r.TimeLimit is null).OrderByDescending(r => r.GoalSeconds).Take(5))
            output.WriteLine($"  {r.Name}: {r.GoalSeconds:0.0} s of {r.SecondsAllowed:0}, {r.SecondsAllowed - r.GoalSeconds:0.0} s to spare");

        var cameInAgain = runs.Results.Where(r => r.Straightened > 0).Select(r => $"{r.Name} ({r.Straightened}x)").ToList();
        output.WriteLine($"Drew out of the bay and came in again on {cameInAgain.Count} levels: {string.Join(", ", cameInAgain)}");

        var problems = runs.Errors.ToList();
        foreach (var r in runs.Results)
        {
            string? why = r.EngineStartedByTest ? "the engine did not start"
                : !r.Reached ? "did not reach the goal"
                : r.Kind == LevelKind.Parking && Margin(r) < 0 ? $"parked after {r.GoalSeconds:0.0} s, over the {r.TimeLimit:0} s limit"
                : r.Kind == LevelKind.Driving && !r.CheckpointOrder.SequenceEqual(Enumerable.Range(1, r.CheckpointCount)) ? $"passed the checkpoints as [{string.Join(",", r.CheckpointOrder)}]"
                : null;
            if (why is null)
            {
                if (NotYet.Contains((r.Map, r.Level))) output.WriteLine($"{r.Name} is finished now: take it off the list of levels not yet finished");
                continue;
            }
            if (NotYet.Contains((r.Map, r.Level)))
            {
                output.WriteLine($"not yet: {r.Name}: {why}");
                continue;
            }
            problems.Add($"{r.Name}: {why} — {r}");
            var again = AutopilotRun.Play(r.Map, r.Level, 0, pilotKind: PilotKind.Keyboard, trace: true);
            output.WriteLine($"--- {r.Name} again:");
            output.WriteLine(string.Join("\n", again.Trace.Split('\n').TakeLast(40)));
        }
        output.WriteLine($"{NotYet.Count} levels are not yet finished by the keyboard pilot");
        Assert.Equal(LevelCatalog.Available().Count(), runs.Results.Count + runs.Errors.Count);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_keyboard_pilot_only_taps_keys_no_more_than_five_times_a_second_and_never_drives_directly()
    {
        using var host = AutopilotRun.NewHost();
        var engine = host.Engine;
        engine.Prefs.SetInt(PrefKeys.CurTheme, 1);
        engine.Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Open(GameplayScene.FirstIndex);
        var pilot = AutoplaySetup.AddTo(engine.Scenes.Active, PilotKind.Keyboard);
        var applied = new HashSet<(float, float, float)>();
        bool overridden = false;
        for (int i = 0; i < 60 * 45; i++)
        {
            host.Step();
            if (pilot.Driven is not { } v) continue;
            overridden |= v.Input.IsOverridden;
            var c = v.Input.Applied;
            applied.Add((c.Forward, c.Backward, c.Steer));
        }
        Assert.NotNull(pilot.Hands);
        Assert.False(overridden, "the keyboard pilot drove the vehicle's controls directly");
        // Only whole keys reach the vehicle: pedals 0 or 1, steering -1, 0 or 1.
        Assert.All(applied, c =>
        {
            Assert.Contains(c.Item1, new[] { 0f, 1f });
            Assert.Contains(c.Item2, new[] { 0f, 1f });
            Assert.Contains(c.Item3, new[] { -1f, 0f, 1f });
        });
        var changes = pilot.Hands!.Changes;
        Assert.True(changes.Count > 10, $"only {changes.Count} key changes");
        foreach (var key in changes.Select(c => c.Key).Distinct())
        {
            var times = changes.Where(c => c.Key == key).Select(c => c.At).ToList();
            for (int i = 1; i < times.Count; i++)
                Assert.True(times[i] - times[i - 1] >= KeyboardHands.MinKeySeconds - 1e-4f, $"{key} changed twice within {times[i] - times[i - 1]:0.000} s");
            for (int i = 5; i < times.Count; i++)
                Assert.True(times[i] - times[i - 5] >= 1f - 1e-3f, $"{key} changed six times within a second");
        }
        // And it parked: the level's success panel is up.
        Assert.True(Entity.FindFirst<ParkDrive.Game.Parking._ParkingManager>()!.IsFinished);
    }
}

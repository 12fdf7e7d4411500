/*
 * Plays each driving level of map 0 to its end in a host of its own and checks the win, the order
 * of the checkpoints and the coins paid. Play selects the level through the preferences, opens the
 * gameplay scene, hands it to the autopilot and condenses the run into an Outcome. The test runs
 * the levels in parallel, then goes through the outcomes in level order and gathers the problems,
 * so a single run reports on all levels.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using Xunit.Abstractions;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>The autopilot plays every driving level of map 0 in the real gameplay scene, as a player would see it.</summary>
public class DrivingLevelsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Expected is the number of checkpoints in the built level, or -1 if no built level was found.
    /// Paid is the whole cash balance at the end of the run.
    /// </summary>
    private sealed record Outcome(int Level, bool Won, string Checkpoints, int Expected, int Paid, int TimePoints, float GameSeconds, string Note);

    private static Outcome Play(int level)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f, Seed = 100 + level });
        var engine = host.Engine;
        engine.MakeCurrent();
        GameSetup.Install(engine);
        if (!engine.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(engine.Assets);
        // The scene is opened after these are written, so the level choice is already in the store
        // when it loads.
        engine.Prefs.SetInt(PrefKeys.CurTheme, 0);
        engine.Prefs.SetInt(PrefKeys.CurLevel, level);
        engine.Prefs.SetInt(PrefKeys.ThemeFLevel(0), level);
        engine.Prefs.SetInt(PrefKeys.STruck, 0);
        host.Open(GameplayScene.FirstIndex);
        AutoplaySetup.AddTo(engine.Scenes.Active);

        var order = new List<string>();
        Entity? last = null;
        endpoint? finish = null;
        BuiltLevel? built = null;
        float start = engine.Clock.Time;
        // Runs until the win is complete or 420 game seconds have passed. A timeout is not
        // reported here; it shows up as an outcome that is not won.
        host.RunUntil(() =>
        {
            // The lookups are repeated each frame until they find something, since the level may
            // not exist yet on the first one.
            built ??= Entity.FindAll<LevelSlot>().FirstOrDefault(sl => sl.Built != null)?.Built;
            finish ??= Entity.FindFirst<endpoint>();
            var now = Checkpoint.lastPoint;
            // The last point stays set between checkpoints, so it is noted only when the object
            // changes. The name comes from its parent.
            if (now != null && !ReferenceEquals(now, last)) order.Add(now.Parent!.Name);
            last = now;
            return GameManager.IsNextLevelRequested && Entity.FindFirst<GameManager>() is { isRacing: false } m && m.completePanel!.ActiveSelf;
        }, 420f);
        var manager = Entity.FindFirst<GameManager>();
        int expected = built?.Checkpoints.Count ?? -1;
        int points = manager is null ? 0 : GameManager.TimePoints(manager.minuteCount, manager.secondsCount, win: true);
        string note = manager?.failPanel is { ActiveSelf: true } ? "fail panel up" : "";
        return new Outcome(level, finish?.isLevelComplete == true && GameManager.IsNextLevelRequested, string.Join(",", order), expected,
            engine.Prefs.GetInt(PrefKeys.TotalCoins), points, engine.Clock.Time - start, note);
    }

    [Fact]
    public void The_autopilot_wins_every_driving_level_through_every_checkpoint_and_the_win_pays_within_its_bounds()
    {
        var wall = Stopwatch.StartNew();
        var results = new ConcurrentBag<Outcome>();
        var levels = Enumerable.Range(0, LevelCatalog.LevelCount(0)).ToArray();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) }, l =>
        {
            // An exception becomes a lost outcome with its message as the note; otherwise it would
            // end the loop and hide the results of the other levels.
            try { results.Add(Play(l)); }
            catch (Exception e) { results.Add(new Outcome(l, false, "", 0, 0, 0, 0, e.GetType().Name + ": " + e.Message)); }
        });
        var problems = new List<string>();
        foreach (var r in results.OrderBy(r => r.Level))
        {
            // Three expected checkpoints give "Checkpoint1,Checkpoint2,Checkpoint3". Math.Max
            // turns the -1 of a level that was not found into an empty range, as Enumerable.Range
            // throws on a negative count.
            string inOrder = string.Join(",", Enumerable.Range(1, Math.Max(0, r.Expected)).Select(i => "Checkpoint" + i));
            output.WriteLine($"level {r.Level:00}: {(r.Won ? "won" : "NOT won")} in {r.GameSeconds:0} s, checkpoints [{r.Checkpoints}] of {r.Expected}, paid {r.Paid} (time points {r.TimePoints}) {r.Note}");
            // At most one problem is noted per level. With 100 time points, the pay must lie
            // between 550 and 798.
            if (!r.Won) problems.Add($"level {r.Level}: not won {r.Note}");
            else if (r.Checkpoints != inOrder) problems.Add($"level {r.Level}: checkpoints [{r.Checkpoints}], expected [{inOrder}]");
            else if (r.Paid < 450 + r.TimePoints || r.Paid > 698 + r.TimePoints) problems.Add($"level {r.Level}: paid {r.Paid}, outside {450 + r.TimePoints}..{698 + r.TimePoints}");
        }
        output.WriteLine($"40 driving levels in {wall.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"Driving levels: 40 driven by the autopilot in {wall.Elapsed.TotalSeconds:0.0} s");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/*
 * Plays the levels of maps 1 to 3 with the autopilot and requires that each one completes in time
 * and without a collision. The test first lists the runs, then gives each its own thread and
 * headless host, with a semaphore limiting how many play at once. Play returns an Outcome, and an
 * exception is turned into one as well. The outcomes are judged together after the last thread has
 * ended, so one failure message names all the bad levels.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using Xunit.Abstractions;

namespace ParkDrive.Game.Tests.Parking;

public class ParkingLevelsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Completed and Failed are both false when a run was cut off or threw. A thrown run carries -1
    /// collisions, and Left then holds the exception's text instead of the time left.
    /// </summary>
    private sealed record Outcome(int Map, int Level, int Vehicle, bool Completed, bool Failed, float Seconds, float Limit, int Collisions, string Left)
    {
        public override string ToString() =>
            $"map{Map}/level{Level:00} vehicle {Vehicle}: {(Completed ? "completed" : Failed ? "FAILED" : "NOT completed")} after {Seconds:0.0} s of {Limit:0} s, {Collisions} collisions, {Left} left";
    }

    /// <summary>Plays one level in the game's gameplay scene with the autopilot at the wheel, as the game starts it.</summary>
    private static Outcome Play(int map, int level, int vehicle)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        var engine = host.Engine;
        // Static calls such as Entity.FindFirst name no engine, so this run's engine has to be the
        // current one before anything else is done.
        engine.MakeCurrent();
        GameSetup.Install(engine);
        engine.Prefs.SetInt(PrefKeys.CurTheme, map);
        engine.Prefs.SetInt(PrefKeys.CurLevel, level);
        engine.Prefs.SetInt(PrefKeys.STruck, vehicle);
        host.Open(GameplayScene.FirstIndex);
        AutoplaySetup.AddTo(engine.Scenes.Active);
        _ParkingManager? manager = null;
        // The manager may appear some time after the scene opens, so the run waits up to 3
        // simulated seconds for it.
        host.RunUntil(() => (manager = Entity.FindFirst<_ParkingManager>()) != null, 3f);
        Assert.True(manager != null, $"map{map}/level{level:00}: no parking manager");
        float limit = LevelCatalog.Get(map, level).TimeLimit!.Value;
        // Measured from the manager's appearance, so the wait above does not count against the
        // limit.
        float start = engine.Clock.Time;
        // The extra 10 s let the level reach its own verdict at the limit; without them a late run
        // could be cut off before it is marked as failed.
        host.RunUntil(() => manager!.IsFinished || manager.IsFailed, limit + 10f);
        return new Outcome(map, level, vehicle, manager!.IsFinished, manager.IsFailed, engine.Clock.Time - start, limit, manager.CollisionCount, manager.ReadCurrentTIme());
    }

    [Fact]
    public void Every_parking_level_completes_with_the_autopilot_within_its_time_limit_and_without_a_collision()
    {
        var runs = new List<(int Map, int Level, int Vehicle)>();
        for (int map = 1; map <= 3; map++)
            for (int level = 0; level < LevelCatalog.LevelCount(map); level++)
            {
                runs.Add((map, level, 0));
                // A sample with the bus and with the truck and its trailer.
                if (level % 4 == 1) runs.Add((map, level, 4));
                // Vehicle 4 gets a second run on levels 1, 5, 9 and so on, and vehicle 5 on levels
                // 2, 6, 10 and so on; vehicle 0 drives them all.
                if (level % 4 == 2) runs.Add((map, level, 5));
            }

        var clock = Stopwatch.StartNew();
        var outcomes = new ConcurrentBag<Outcome>();
        using (var gate = new SemaphoreSlim(Environment.ProcessorCount))
        {
            var running = new List<Thread>();
            foreach (var run in runs)
            {
                var t = new Thread(() =>
                {
                    // All threads are started at once but wait here, so no more runs play together
                    // than there are processors. The catch matters as well: an exception that
                    // escaped a plain thread would end the whole test process.
                    gate.Wait();
                    try { outcomes.Add(Play(run.Map, run.Level, run.Vehicle)); }
                    catch (Exception e) { outcomes.Add(new Outcome(run.Map, run.Level, run.Vehicle, false, false, 0, 0, -1, e.GetType().Name + ": " + e.Message)); }
                    finally { gate.Release(); }
                }, 16 * 1024 * 1024);
                t.Start();
                running.Add(t);
            }
            // Joining inside the using block keeps the semaphore alive until the last thread has
            // released it.
            foreach (var t in running) t.Join();
        }
        clock.Stop();

        var sorted = outcomes.OrderBy(o => o.Map).ThenBy(o => o.Level).ThenBy(o => o.Vehicle).ToList();
        foreach (var o in sorted) output.WriteLine(o.ToString());
        output.WriteLine($"{sorted.Count} runs in {clock.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"Parking levels: {sorted.Count} autopilot runs in {clock.Elapsed.TotalSeconds:0.0} s");

        // A run that left no outcome would not show up among the bad ones, so the count is
        // compared first.
        Assert.Equal(runs.Count, sorted.Count);
        var bad = sorted.Where(o => !o.Completed || o.Collisions != 0 || o.Seconds > o.Limit).ToList();
        Assert.True(bad.Count == 0, "Levels that did not complete cleanly:\n" + string.Join("\n", bad));
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(5), $"took {clock.Elapsed.TotalSeconds:0} s");
    }
}

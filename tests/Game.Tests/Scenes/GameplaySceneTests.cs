using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Scenes;

// The build-time bound is measured with the machine to itself, not beside the long play-through tests.
[Collection(TimedTests.Name)]
public class GameplaySceneTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static HeadlessHost Open(int map, int level, int scene = 2, int vehicle = 0)
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        Prefs.SetInt("CurTheme", map);
        Prefs.SetInt("CurLevel", level);
        Prefs.SetInt("STruck", vehicle);
        host.Open(scene);
        return host;
    }

    public static TheoryData<int, int, int> Places => new() { { 0, 0, 2 }, { 1, 1, 3 }, { 2, 0, 4 }, { 3, 1, 5 } };

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_gameplay_scene_hosts_the_stored_map_and_level_with_the_vehicle_at_its_start(int map, int level, int scene)
    {
        using var host = Open(map, level, scene);
        host.RunFrames(2);
        var manager = GameManager.Instance!;
        Assert.Equal("Map" + map, manager.Entity.Name);
        var slot = manager.levelsArr[level]!.Get<LevelSlot>()!;
        Assert.NotNull(slot.Built);
        Assert.Equal(map, slot.Built!.Data.Map);
        Assert.Equal("Level. " + (level + 1), host.TextOf("Canvas/GamePlay/LevelPill/Label"));
        var vehicle = VehicleController.FindFirst();
        Assert.NotNull(vehicle);
        var start = manager.startPointArr[level]!.Position;
        Assert.True(System.Numerics.Vector3.Distance(start, vehicle!.Entity.Position) < 2f);
        for (int other = 0; other < 4; other++)
            if (other != map) Assert.False(host.Find("Map" + other).ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void Opened_in_steps_the_level_builds_behind_the_loading_display_and_play_starts_once_it_stands(int map, int level)
    {
        var host = new HeadlessHost();
        using var _ = host;
        GameSetup.Install(host.Engine);
        Prefs.SetInt("CurTheme", map);
        Prefs.SetInt("CurLevel", level);
        // One step a frame, so every stage of the build is seen.
        host.Engine.Scenes.PreparationBudget = TimeSpan.Zero;
        host.Open(2);
        var panel = host.Find("Canvas/LoadingPanel");
        Assert.True(panel.ActiveSelf);

        var percents = new List<int>();
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (host.Engine.Scenes.Preparing || frames == 0)
        {
            host.Step();
            frames++;
            // The ground's picture is worked out on a worker thread while frames go on: give it time.
            Thread.Sleep(1);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the scene never got ready ({frames} frames)");
            if (!host.Engine.Scenes.Preparing) break;
            Assert.True(panel.ActiveSelf);
            percents.Add(int.Parse(host.TextOf("Canvas/LoadingPanel/Percent").TrimEnd(' ', '%')));
            // Nothing of play runs meanwhile: no countdown, no level clock, no control.
            Assert.Equal("", host.TextOf("Canvas/Countdown/Number"));
            Assert.Equal(0f, GameManager.Instance!.secondsCount);
        }
        Assert.True(frames > 8, $"built in {frames} frames");
        Assert.Equal(percents.OrderBy(p => p), percents);
        Assert.InRange(percents[^1], 50, 100);

        var slot = GameManager.Instance!.levelsArr[level]!.Get<LevelSlot>()!;
        Assert.NotNull(slot.Built);
        Assert.NotNull(VehicleController.FindFirst());
        // Play starts in the next frame: the display goes and the countdown runs as it does at once.
        host.Step();
        Assert.False(panel.ActiveSelf);
        host.RunSeconds(1.3f);
        Assert.Equal("2", host.TextOf("Canvas/Countdown/Number"));
        host.RunSeconds(2.2f);
        var vehicle = VehicleController.FindFirst()!;
        Assert.True(vehicle.ControlAllowed);
        // The ground was made solid in steps too: the vehicle stands where it started.
        var start = GameManager.Instance!.startPointArr[level]!.Position;
        Assert.True(System.Numerics.Vector3.Distance(start, vehicle.Entity.Position) < 2f, $"the vehicle is at {vehicle.Entity.Position}, its start at {start}");
    }

    [Fact]
    public void The_countdown_releases_the_vehicle_and_shows_the_driving_controls()
    {
        using var host = Open(1, 0);
        host.RunSeconds(1.3f);
        Assert.False(host.Find("Canvas/GamePlay").ActiveSelf);
        Assert.False(VehicleController.FindFirst()!.ControlAllowed);
        Assert.Equal("2", host.TextOf("Canvas/Countdown/Number"));
        host.RunSeconds(2.2f);
        Assert.True(host.Find("Canvas/GamePlay").ActiveSelf);
        Assert.True(VehicleController.FindFirst()!.ControlAllowed);
        Assert.StartsWith("00 :3", host.TextOf("Canvas/GamePlay/TimerPill/Timer"));
    }

    [Theory]
    [InlineData(7, 3, 0, "Map 7 does not exist")]
    [InlineData(-1, 3, 0, "Map -1 does not exist")]
    [InlineData(2, 55, 2, "Level 55 does not exist")]
    [InlineData(0, 40, 0, "Level 40 does not exist")]
    public void A_stored_map_or_level_out_of_range_starts_a_first_level_with_a_log_line(int map, int level, int playedMap, string line)
    {
        using var host = Open(map, level);
        host.RunFrames(2);
        var manager = GameManager.Instance!;
        Assert.Equal("Map" + playedMap, manager.Entity.Name);
        Assert.True(manager.levelsArr[0]!.ActiveSelf);
        Assert.Equal(0, manager.PlayedLevel);
        Assert.True(host.Engine.Log.Contains(line));
        // Recorded as played: a win's stars, best time and Next apply to this level, and no map is skipped.
        Assert.Equal((playedMap, 0), (Prefs.GetInt(PrefKeys.CurTheme), Prefs.GetInt(PrefKeys.CurLevel)));
    }

    [Fact]
    public void A_gameplay_scene_with_its_level_is_built_quickly()
    {
        // The first build of each map pays for reading the level files and code warm-up, as the loading
        // scene's warm-up does for a player.
        for (int map = 0; map < 4; map++)
        {
            using var warm = Open(map, 0);
            warm.RunFrames(2);
        }
        var times = new List<double>();
        foreach (var (map, level) in new[] { (0, 1), (1, 1), (2, 1), (3, 1) })
        {
            // The better of two builds: a busy test run can starve one of them of the processor.
            double best = double.MaxValue;
            for (int attempt = 0; attempt < 2; attempt++)
            {
                using var host = new HeadlessHost();
                GameSetup.Install(host.Engine);
                Prefs.SetInt("CurTheme", map);
                Prefs.SetInt("CurLevel", level);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                host.Open(2);
                host.Step(); // the level loader switches the map and level on in the first frame
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }
            times.Add(best);
        }
        output.WriteLine("scene + level build times (ms): " + string.Join(", ", times.Select(t => t.ToString("0.0"))));
        // The budget is 150 ms on an idle machine; the bound here leaves room for a loaded test run.
        Assert.All(times, t => Assert.True(t < 1000, $"built in {t:0} ms"));
    }
}

/// <summary>Tests that measure time run after the others, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedTests
{
    public const string Name = "Timed";
}

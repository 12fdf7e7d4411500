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
/// the on/off driving keys only, no key changed more than five times a second. It must finish the
/// first five levels of every map in the car within their time limits, as a person could.
/// </summary>
public class KeyboardPilotTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> FirstLevels()
    {
        var data = new TheoryData<int, int>();
        for (int map = 0; map < LevelCatalog.MapCount; map++)
            for (int level = 0; level < 5; level++) data.Add(map, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_keyboard_pilot_finishes_the_level_in_time(int map, int level)
    {
        var r = AutopilotRun.Play(map, level, 0, pilotKind: PilotKind.Keyboard, trace: true);
        output.WriteLine(r.ToString());
        if (!r.Reached) output.WriteLine(r.Trace);
        Assert.True(r.Reached, r.ToString());
        Assert.False(r.EngineStartedByTest, "the engine did not start");
        if (r.Kind == LevelKind.Parking) Assert.True(r.GoalSeconds <= AutopilotRun.ClockStart + r.TimeLimit, $"parked after {r.GoalSeconds:0.0} s, over the {r.TimeLimit:0} s limit");
        else Assert.Equal(Enumerable.Range(1, r.CheckpointCount), r.CheckpointOrder);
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

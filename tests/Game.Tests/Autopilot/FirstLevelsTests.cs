using ParkDrive.Game.Content.Autopilot;
using Xunit.Abstractions;

namespace ParkDrive.Game.Tests.Autopilot;

/// <summary>
/// The first three parking levels of every map are where a new player learns to park: the keyboard
/// pilot (a person's pace and keys) finishes each in at most half its time limit, on a line that
/// touches no kerb, tree, post or parked car.
/// </summary>
public class FirstLevelsTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> FirstLevels()
    {
        var data = new TheoryData<int, int>();
        for (int map = 1; map <= 3; map++)
            for (int level = 0; level < 3; level++) data.Add(map, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void A_new_player_gets_twice_the_time_the_keyboard_pilot_needs_and_a_line_clear_of_scenery(int map, int level)
    {
        var r = AutopilotRun.Play(map, level, 0, pilotKind: PilotKind.Keyboard);
        output.WriteLine(r.ToString());
        Assert.True(r.Reached, r.ToString());
        // The level clock starts a moment after the scene opens; the four-second hold is part of the need.
        float needed = r.GoalSeconds - AutopilotRun.ClockStart;
        Assert.True(r.TimeLimit >= 2f * needed, $"{r.Name}: the pilot needs {needed:0.0} s of the {r.TimeLimit:0} s limit");
        Assert.True(r.Hits.Count == 0, $"{r.Name} touched: {string.Join("; ", r.Hits)}");
        Assert.True(r.Kerbs.Count == 0, $"{r.Name} ran onto a kerb: {string.Join("; ", r.Kerbs)}");
    }
}

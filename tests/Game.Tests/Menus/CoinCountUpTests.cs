using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Game.Tests.Menus;

public class CoinCountUpTests
{
    /// <summary>
    /// Does nothing itself. A routine needs a behaviour to run on.
    /// </summary>
    private sealed class Owner : Behaviour { }

    /// <summary>
    /// Hands the host to the caller, who disposes it.
    /// </summary>
    private static (HeadlessHost host, Owner owner, List<string> shown) Start(float dely, float from, float to, float duration)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Add("S", _ => { });
        host.Open(0);
        var owner = new Entity("Owner").Add<Owner>();
        var shown = new List<string>();
        owner.StartRoutine(CoinCountUp.Run(dely, from, to, duration, shown.Add));
        return (host, owner, shown);
    }

    /// <summary>
    /// A start below zero shows 0 first. The step depends on the target and not on the distance, so
    /// 4900 to 5000 takes only two frames.
    /// </summary>
    [Theory]
    [InlineData(4900, 5000, 1.5f, new[] { "4955", "5000" })]
    [InlineData(-20, 3, 1f, new[] { "0", "1", "2", "3" })]
    public void Counts_step_by_target_over_frames_and_end_exactly_on_the_target(float from, float to, float duration, string[] expected)
    {
        var (host, _, shown) = Start(0f, from, to, duration);
        using (host) host.RunFrames(60);
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void A_small_target_counts_one_a_frame_and_a_start_at_or_above_the_target_writes_nothing()
    {
        var (host, _, shown) = Start(0f, 0f, 30f, 1f);
        using (host) host.RunFrames(40);
        // 30 over 60 frames is half a coin a frame, so the step is raised to 1 and 30 texts are
        // written.
        Assert.Equal(30, shown.Count);
        Assert.Equal("30", shown[^1]);

        var (host2, _, shown2) = Start(0f, 50f, 50f, 1f);
        using (host2) host2.RunFrames(10);
        Assert.Empty(shown2);
    }

    [Fact]
    public void The_delay_runs_in_game_time_and_a_zero_frame_time_steps_by_one()
    {
        var (host, _, shown) = Start(0.5f, 0f, 1000f, 1f);
        using (host)
        {
            // With time stopped the delay can't pass, however many frames run.
            Clock.TimeScale = 0f;
            host.RunSeconds(2f);
            Assert.Empty(shown);
            Clock.TimeScale = 1f;
            host.RunSeconds(0.55f);
            // Stopping time in the middle of the count makes the computed step 0, and the minimum
            // of 1 still moves it on.
            Clock.TimeScale = 0f;
            int before = shown.Count;
            var last = float.Parse(shown[^1]);
            host.RunFrames(2);
            Assert.Equal(new[] { (last + 1).ToString(), (last + 2).ToString() }, shown.Skip(before));
        }
    }

    [Theory]
    [InlineData(9999999d, "9999999")]
    [InlineData(10000000d, "10000000")]
    [InlineData(2147483647d, "2147483647")]
    [InlineData(250d, "250")]
    public void Counts_print_as_whole_numbers_however_large(double value, string text) => Assert.Equal(text, CoinCountUp.Format(value));

    [Fact]
    public void A_count_up_to_the_largest_balance_ends_on_its_exact_digits()
    {
        var (host, _, shown) = Start(0f, 0f, 0f, 1f);
        using (host)
        {
            var owner = new Entity("Second").Add<Owner>();
            owner.StartRoutine(CoinCountUp.Run(0f, 2147483000d, int.MaxValue, 1.5f, shown.Add));
            host.RunFrames(3);
        }
        Assert.Equal("2147483647", shown[^1]);
        Assert.All(shown, t => Assert.Matches("^[0-9]+$", t));
    }
}

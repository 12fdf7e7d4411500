/*
 * Checks the seven-day reward calendar together with what a claim leaves behind: the wallet, the
 * last claim day and streak in the preferences, and the log. xUnit builds a new instance of the
 * class for each case, so each case starts from its own headless host and an empty claim history.
 * ClaimOn plays claims in the order given, and StateOn and IsDue then report what a date would
 * offer without claiming it.
 */
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Game.Tests.Menus;

public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// The index is the streak day minus one: day 1 pays 100, day 7 pays 1000. Its length matches
    /// the 7 given to StateOn, so the two have to change together.
    /// </summary>
    private static readonly int[] Week = [100, 150, 200, 300, 400, 500, 1000];
    private static readonly DateOnly Start = new(2026, 3, 10);
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Claims on each day offset from <see cref="Start"/>; returns what each claim paid.</summary>
    private int[] ClaimOn(params int[] days) => days.Select(d => DailyRewardCalendar.Claim(Start.AddDays(d), Week)).ToArray();

    /// <summary>
    /// In the clock case the first claim, at offset 5, pays 100; offsets 3 and 4 lie before it and
    /// 5 is the same day, so they pay 0; offset 6 is the day after the last claim and pays day 2,
    /// 150.
    /// </summary>
    public static TheoryData<string, int[], int[]> Runs => new()
    {
        // case, days of the claims (offsets), paid by each claim
        { "day 1 then day 2", [0, 1], [100, 150] },
        { "twice on one day", [0, 0, 1, 1], [100, 0, 150, 0] },
        { "a missed day starts the week again", [0, 1, 2, 4], [100, 150, 200, 100] },
        { "a week and on", [0, 1, 2, 3, 4, 5, 6, 7, 8], [100, 150, 200, 300, 400, 500, 1000, 100, 150] },
        { "clock set back pays nothing until past the last claim", [5, 3, 4, 5, 6], [100, 0, 0, 0, 150] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Claims_follow_the_calendar(string name, int[] days, int[] paid)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        Assert.Equal(paid, ClaimOn(days));
        // The returned amounts must also have reached the wallet, and in the cash balance rather
        // than the parking one.
        Assert.Equal(paid.Sum(), Wallet.Read(CoinBalance.Cash));
        Assert.Equal(0, Wallet.Read(CoinBalance.Parking));
    }

    [Fact]
    public void The_state_tells_the_panel_what_is_due_and_survives_a_restart_through_the_store()
    {
        Assert.Equal(new DailyRewardState(1, true, false), DailyRewardCalendar.StateOn(Start, 7));
        Assert.True(DailyRewardCalendar.IsDue(Start));
        // Leaves a streak of 2 with the last claim at offset 1; the states below are read from
        // that one history, and reading them must not change it.
        ClaimOn(0, 1);
        Assert.Equal(new DailyRewardState(2, false, false), DailyRewardCalendar.StateOn(Start.AddDays(1), 7));
        Assert.False(DailyRewardCalendar.IsDue(Start.AddDays(1)));
        Assert.False(DailyRewardCalendar.IsDue(Start)); // clock set back
        Assert.Equal(new DailyRewardState(3, true, false), DailyRewardCalendar.StateOn(Start.AddDays(2), 7));
        Assert.Equal(new DailyRewardState(1, true, true), DailyRewardCalendar.StateOn(Start.AddDays(3), 7));
        Assert.Contains(host.Engine.Log.Lines, l => l == "Daily reward day 2 claimed: 150 cash");

        // The second host opens the same data directory while the first is still running, so the
        // claims have to be on disk by now.
        host.Engine.Prefs.Flush();
        using var again = new HeadlessHost(new HeadlessOptions { DataDirectory = host.Engine.DataDirectory });
        // The day is stored as a whole day number, so the gap between two claims is a plain
        // integer difference.
        Assert.Equal(Start.AddDays(1).DayNumber, again.Engine.Prefs.GetInt(PrefKeys.DailyRewardLastDay));
        Assert.Equal(2, again.Engine.Prefs.GetInt(PrefKeys.DailyRewardStreak));
    }

    [Theory]
    // days after the day-7 claim -> the state then
    [InlineData(0, 7, false, false)]  // the day of the day-7 claim: nothing more is due today
    [InlineData(1, 1, true, false)]   // the next day the week starts again, the streak unbroken
    [InlineData(2, 1, true, true)]    // a missed day after day 7: day 1, and the streak is broken
    public void After_day_7_the_week_starts_again(int daysLater, int day, bool canClaim, bool broken)
    {
        ClaimOn(0, 1, 2, 3, 4, 5, 6);
        Assert.Equal(new DailyRewardState(day, canClaim, broken), DailyRewardCalendar.StateOn(Start.AddDays(6 + daysLater), 7));
        // Both claimable cases stand at day 1, hence Week[0]; the other must pay 0.
        Assert.Equal(canClaim ? Week[0] : 0, DailyRewardCalendar.Claim(Start.AddDays(6 + daysLater), Week));
    }

    [Fact]
    public void A_second_claim_on_the_day_and_a_claim_before_the_last_one_are_logged()
    {
        // The second claim repeats day offset 4 and the third goes back to offset 2, so each takes
        // a different refusal and writes its own log line.
        ClaimOn(4, 4, 2);
        var log = host.Engine.Log.Lines;
        Assert.Contains("Daily reward already claimed today; nothing paid", log);
        Assert.Contains("Daily reward: the clock reads 2026-03-12, before the last claim on 2026-03-14; nothing paid", log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-3)]
    public void A_damaged_streak_starts_the_week_again(int streak)
    {
        // The last claim is set to the day before, so the dates alone would continue the streak;
        // 0, 9 and -3 lie outside the seven days and must fall back to day 1. The 150 that follows
        // shows a sound streak was stored again.
        host.Engine.Prefs.SetInt(PrefKeys.DailyRewardLastDay, Start.DayNumber - 1);
        host.Engine.Prefs.SetInt(PrefKeys.DailyRewardStreak, streak);
        Assert.Equal([100, 150], ClaimOn(0, 1));
    }
}

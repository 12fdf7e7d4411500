using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Menus;

/// <summary>Where the daily reward stands on a given day.</summary>
/// <param name="Day">the day of the week (1 to 7) that today's claim pays, or that was claimed last when nothing is due</param>
/// <param name="CanClaim">whether today's reward is still to be claimed</param>
/// <param name="StreakBroken">a day was missed since the last claim, so the week starts again at day 1</param>
public readonly record struct DailyRewardState(int Day, bool CanClaim, bool StreakBroken);

/// <summary>
/// The daily reward: one cash reward per calendar day, growing day by day through a week and
/// starting again after day 7. Claiming on the day after the last claim moves the streak on;
/// missing a day starts the week again at day 1. The last claim's date is stored, so a clock set
/// back to an earlier day pays nothing until the calendar is past that claim again.
/// </summary>
public static class DailyRewardCalendar
{
    /// <summary>Where the reward stands today, for a week of <paramref name="days"/> days.</summary>
    public static DailyRewardState StateOn(DateOnly today, int days)
    {
        if (days < 1) throw new ArgumentOutOfRangeException(nameof(days), days, "a week of daily rewards needs at least one day");
        if (!Prefs.HasKey(PrefKeys.DailyRewardLastDay)) return new DailyRewardState(1, true, false);

        int last = Prefs.GetInt(PrefKeys.DailyRewardLastDay);
        int streak = Prefs.GetInt(PrefKeys.DailyRewardStreak);
        if (streak < 1 || streak > days) streak = 0; // a damaged value: the week starts again
        int t = today.DayNumber;
        if (t <= last) return new DailyRewardState(Math.Max(streak, 1), false, false);
        if (t == last + 1) return new DailyRewardState(streak % days + 1, true, false);
        return new DailyRewardState(1, true, streak > 0);
    }

    /// <summary>Whether today's reward is still to be claimed.</summary>
    public static bool IsDue(DateOnly today) =>
        !Prefs.HasKey(PrefKeys.DailyRewardLastDay) || today.DayNumber > Prefs.GetInt(PrefKeys.DailyRewardLastDay);

    /// <summary>
    /// Claims today's reward from the week's rewards: stores the claim and pays the cash balance
    /// at once. Returns the amount paid; 0, with a log line, when today's reward was claimed
    /// already (or the clock reads a day before the last claim).
    /// </summary>
    public static int Claim(DateOnly today, IReadOnlyList<int> rewards)
    {
        var state = StateOn(today, rewards.Count);
        if (!state.CanClaim)
        {
            int last = Prefs.GetInt(PrefKeys.DailyRewardLastDay);
            Log.Line(today.DayNumber == last
                ? "Daily reward already claimed today; nothing paid"
                : $"Daily reward: the clock reads {today:yyyy-MM-dd}, before the last claim on {DateOnly.FromDayNumber(Math.Clamp(last, 0, DateOnly.MaxValue.DayNumber)):yyyy-MM-dd}; nothing paid");
            return 0;
        }
        int amount = rewards[state.Day - 1];
        Prefs.SetInt(PrefKeys.DailyRewardLastDay, today.DayNumber);
        Prefs.SetInt(PrefKeys.DailyRewardStreak, state.Day);
        Wallet.Add(CoinBalance.Cash, amount);
        Log.Line($"Daily reward day {state.Day} claimed: {amount} cash");
        return amount;
    }
}

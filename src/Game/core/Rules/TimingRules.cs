using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>A count-up on a label: how long after it is started it begins, and how long it takes.</summary>
public readonly record struct CountUpTiming(float Delay, float Duration)
{
    internal static CountUpTiming Read(JsonFields parent, string name)
    {
        var f = parent.Object(name);
        var t = new CountUpTiming(f.Number("delay", 0f, 60f), f.Number("duration", 0.01f, 60f));
        f.Done();
        return t;
    }
}

/// <summary>The count-ups of a result panel's figures: coins, bonus, time points and the new balance (a fail has no bonus).</summary>
public sealed record PanelCountUps(CountUpTiming Coins, CountUpTiming? Bonus, CountUpTiming? Time, CountUpTiming Total)
{
    internal static PanelCountUps Read(JsonFields parent, string name, bool bonus, bool time)
    {
        var f = parent.Object(name);
        var c = new PanelCountUps(
            CountUpTiming.Read(f, "coins"),
            bonus ? CountUpTiming.Read(f, "bonus") : null,
            time ? CountUpTiming.Read(f, "time") : null,
            CountUpTiming.Read(f, "total"));
        f.Done();
        return c;
    }
}

/// <summary>The result panels' and the balances' timings: when a panel comes up and how its figures count up.</summary>
public sealed record ResultTimings(
    float WinPanelSeconds, float FiguresAfterPanelSeconds,
    PanelCountUps Win, PanelCountUps Fail, CountUpTiming DoubleRewardBonus, CountUpTiming DoubleRewardTotal,
    CountUpTiming BalanceAfterAdvert, CountUpTiming MenuBalance, CountUpTiming DailyReward)
{
    internal static ResultTimings Read(JsonFields f)
    {
        var win = PanelCountUps.Read(f, "winCountUps", bonus: true, time: true);
        var fail = PanelCountUps.Read(f, "failCountUps", bonus: false, time: true);
        var twice = f.Object("doubleRewardCountUps");
        var twiceBonus = CountUpTiming.Read(twice, "bonus");
        var twiceTotal = CountUpTiming.Read(twice, "total");
        twice.Done();
        var t = new ResultTimings(
            f.Number("winPanelSeconds", 0f, 60f), f.Number("figuresAfterPanelSeconds", 0f, 60f),
            win, fail, twiceBonus, twiceTotal,
            CountUpTiming.Read(f, "balanceAfterAdvert"), CountUpTiming.Read(f, "menuBalance"), CountUpTiming.Read(f, "dailyReward"));
        f.Done();
        return t;
    }
}

/// <summary>The engine-start procedure: when the engines start, how often the belt reminder beeps, how long the collision warning fills.</summary>
public sealed record EngineTimings(float StartAfterSeconds, float BeepEverySeconds, float WarningSeconds)
{
    internal static EngineTimings Read(JsonFields f)
    {
        var t = new EngineTimings(f.Number("startAfterSeconds", 0f, 60f), f.Number("beepEverySeconds", 0.1f, 60f), f.Number("warningSeconds", 0.1f, 60f));
        f.Done();
        return t;
    }
}

/// <summary>The menu's panel waits: before the opening panel, before the first-run profile question, between two panels, and a panel's way out.</summary>
public sealed record MenuTimings(float OpeningPanelSeconds, float ProfileAfterIntroSeconds, float SwitchInSeconds, float PanelOutSeconds, float DailyRewardOutSeconds)
{
    internal static MenuTimings Read(JsonFields f)
    {
        var t = new MenuTimings(
            f.Number("openingPanelSeconds", 0f, 10f), f.Number("profileAfterIntroSeconds", 0f, 10f), f.Number("switchInSeconds", 0f, 10f),
            f.Number("panelOutSeconds", 0f, 10f), f.Number("dailyRewardOutSeconds", 0f, 10f));
        f.Done();
        return t;
    }
}

/// <summary>The loading displays: how fast the shown bar may rise (share of the bar a second) and the wait before a load starts.</summary>
public sealed record LoadingTimings(float BarRate, float WaitSeconds)
{
    internal static LoadingTimings Read(JsonFields f)
    {
        var t = new LoadingTimings(f.Number("barRate", 0.01f, 100f), f.Number("waitSeconds", 0f, 10f));
        f.Done();
        return t;
    }
}

/// <summary>
/// The game's timings that are not a level's own: result panels and count-ups, the parking hold and
/// default time limit, the engine procedure, the menu's panels, the loading displays and the
/// promotion list's time-out.
/// </summary>
public sealed record TimingRules(
    ResultTimings Results, float ParkingHoldSeconds, float ParkingTimeLimitSeconds, EngineTimings Engine,
    MenuTimings Menu, LoadingTimings Loading, float PromotionListTimeoutSeconds)
{
    internal static TimingRules Read(JsonFields f)
    {
        var results = ResultTimings.Read(f.Object("results"));
        var parking = f.Object("parking");
        float hold = parking.Number("holdSeconds", 0.1f, 60f);
        float limit = parking.Number("timeLimitSeconds", 1f, 3600f);
        parking.Done();
        var t = new TimingRules(results, hold, limit, EngineTimings.Read(f.Object("engine")), MenuTimings.Read(f.Object("menu")),
            LoadingTimings.Read(f.Object("loading")), f.Number("promotionListTimeoutSeconds", 0.5f, 120f));
        f.Done();
        return t;
    }
}

public sealed partial class GameRules
{
    public TimingRules Timings { get; private init; } = null!;
}

using System.Collections;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>The end of a driving level: the win and fail panels, their figures and the coins they pay.</summary>
public partial class GameManager
{
    /// <summary>Seconds from the finish to the win panel's figures: the delay, 3 s and 0.3 s (the rules file's timings).</summary>
    public static float WinPanelSeconds => Timing.WinPanelSeconds;

    public static float FiguresAfterPanelSeconds => Timing.FiguresAfterPanelSeconds;

    private static ResultTimings Timing => GameRules.Current.Timings.Results;

    /// <summary>The win routine, started by the finish line with a delay of 0.1 s.</summary>
    public IEnumerator ShowWinPanel(float dely)
    {
        // The clock stops as the finish is crossed, and the panel shows that time.
        StopClock();
        yield return Wait.Seconds(dely);
        isRacing = false;
        // The level is won now: its result is saved at once, and the panels only count it up, so
        // leaving the game while the finish camera plays keeps the win.
        CommitWin();
        yield return Wait.Seconds(WinPanelSeconds);
        completePanel?.SetActive(true);
        yield return Wait.Seconds(FiguresAfterPanelSeconds);
        ShowGameCompElements();
    }

    /// <summary>The fail routine; it runs on the fail zone that started it.</summary>
    public IEnumerator ShowFailPanel(FailReason reason)
    {
        isRacing = false;
        StopClock();
        if (DemoRun.IsActive)
        {
            // A demo's failure pays nothing: the demo's own panel says so.
            DemoRun.End(reached: false);
            yield break;
        }
        ShowFailReason(reason);
        SetCheckpointButtons(Checkpoint.Reached);
        yield return null;
        failPanel?.SetActive(true);
        yield return Wait.Seconds(FiguresAfterPanelSeconds);
        ShowGameFailElements();
    }

    /// <summary>Writes why the level was lost on the fail panel.</summary>
    public void ShowFailReason(FailReason reason)
    {
        if (failReasonText != null) failReasonText.Text = reason.Text;
    }

    /// <summary>
    /// The fail panel of a loss that pays nothing (a fall off the world): the clock stops, the reason
    /// shows, and the figures read nothing earned over the balance as it is, rather than whatever an
    /// earlier fail of this level left on them.
    /// </summary>
    public void ShowNothingEarned(FailReason reason)
    {
        StopClock();
        ShowFailReason(reason);
        foreach (var label in new[] { ColCoinLoseText, RaceTimeLoseText }) if (label != null) label.Text = "0";
        if (TotalLoseText != null) TotalLoseText.Text = Wallet.Read(CoinBalance.Cash).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Time points of a result (by default whole minutes count 60 each, whole seconds a half on a win, a quarter on a fail).</summary>
    public static int TimePoints(int minutes, float seconds, bool win) => GameRules.Current.Levels.TimePoints(minutes, seconds, win);

    /// <summary>The win's figures: opens the next level, counts up coins, bonus, time points and the new balance, and pays.</summary>
    public void ShowGameCompElements()
    {
        var (coins, bonus, time, total) = CommitWin();
        var up = Timing.Win;
        StartRoutine(CoinCountUp.OnLabel(up.Coins, 0f, coins, ColCoinWinText, counting: false));
        StartRoutine(CoinCountUp.OnLabel(up.Bonus!.Value, 0f, bonus, RaceBonusWinText, counting: false));
        StartRoutine(CoinCountUp.OnLabel(up.Time!.Value, 0f, time, RaceTimeWinText, counting: false));
        StartRoutine(CoinCountUp.OnLabel(up.Total, 0f, total, TotalWinText, counting: false));
    }

    private (int Coins, int Bonus, int Time, int Total)? committedWin;

    /// <summary>This level was won (its result saved).</summary>
    public bool HasWon => committedWin is not null;

    /// <summary>The win's result, saved once: the next level opens, the coins are paid and the store is written to disk.</summary>
    public (int Coins, int Bonus, int Time, int Total) CommitWin()
    {
        if (committedWin is { } done) return done;
        // A demo run opens nothing and pays nothing.
        if (DemoRun.IsActive) return (0, 0, 0, Wallet.Read(CoinBalance.Cash));
        IsNextLevelRequested = true;
        EnableNextLevel();
        int time = TimePoints(minuteCount, secondsCount, win: true);
        var rules = GameRules.Current.Levels;
        int bonus = rules.WinBonus.Draw();
        int coins = rules.WinCoins.Draw();
        int total = Wallet.Add(CoinBalance.Cash, coins + bonus + time);
        Prefs.Flush();
        committedWin = (coins, bonus, time, total);
        return committedWin.Value;
    }

    /// <summary>The fail's figures: counts up coins, time points and the new balance, and pays; no progress changes.</summary>
    public void ShowGameFailElements()
    {
        if (DemoRun.IsActive) return;
        int time = TimePoints(minuteCount, secondsCount, win: false);
        int coins = GameRules.Current.Levels.FailCoins.Draw();
        var up = Timing.Fail;
        StartRoutine(CoinCountUp.OnLabel(up.Coins, 0f, coins, ColCoinLoseText, counting: false));
        StartRoutine(CoinCountUp.OnLabel(up.Time!.Value, 0f, time, RaceTimeLoseText, counting: false));
        int total = Wallet.Add(CoinBalance.Cash, coins + time);
        StartRoutine(CoinCountUp.OnLabel(up.Total, 0f, total, TotalLoseText, counting: false));
    }

    /// <summary>The double-reward button of the win panel: a rewarded advert that, once watched, pays the double reward.</summary>
    public void DoubleRewardCall()
    {
        if (AdCalls.IsRewardedLoaded()) AdCalls.ShowRewardedAd(2);
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
    }
}

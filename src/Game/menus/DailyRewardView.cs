using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// The daily reward panel: a week of day tiles (claimed ones ticked, today's lit), a line that says
/// what is due, and the claim button. Claiming pays today's cash at once and counts the balances
/// up with the counting sound; the panel then closes by itself. The menu manager opens it on entry
/// only while today's reward is unclaimed (<see cref="IsDueToday"/>).
/// </summary>
public class DailyRewardView : Behaviour
{
    /// <summary>Cash paid on day 1 to day 7 of a week (from the rules file).</summary>
    public int[] rewards = [];

    public MenuManager? menu;
    public UiAnimator? animator;
    public UiImage?[] dayTiles = [];
    public Entity?[] dayTicks = [];
    public UiText?[] dayAmounts = [];
    public UiColor claimedColor, todayColor, comingColor;
    public UiButton? claimButton;

    /// <summary>The claim button's pulse, running only while there is something to claim.</summary>
    public Component? claimPulse;
    public UiText? claimCaption;
    public UiText? statusText;

    /// <summary>The panel's own cash balance label.</summary>
    public UiText? balanceText;

    /// <summary>Seconds the panel stays up after a claim, so the count can be seen.</summary>
    public float closeAfterClaim = 2.4f;

    /// <summary>Whether today's reward is still to be claimed.</summary>
    public static bool IsDueToday() => DailyRewardCalendar.IsDue(LocalDate.Today);

    protected override void OnEnable() => Refresh();

    /// <summary>Shows where the week stands today.</summary>
    public void Refresh()
    {
        if (rewards.Length == 0) return;
        var state = DailyRewardCalendar.StateOn(LocalDate.Today, rewards.Length);
        for (int i = 0; i < rewards.Length; i++)
        {
            int day = i + 1;
            bool claimed = state.CanClaim ? day < state.Day : day <= state.Day;
            bool today = state.CanClaim ? day == state.Day : day == state.Day;
            if (i < dayTiles.Length && dayTiles[i] is { } tile) tile.Color = claimed && !today ? claimedColor : today ? todayColor : comingColor;
            if (i < dayTicks.Length && dayTicks[i] is { } tick) tick.SetActive(claimed);
            if (i < dayAmounts.Length && dayAmounts[i] is { } amount) amount.Text = "+" + rewards[i].ToString(CultureInfo.InvariantCulture);
        }

        int due = rewards[state.Day - 1];
        if (state.CanClaim)
        {
            Set(statusText, state.StreakBroken
                ? "You missed a day, so the week starts again. Today: " + due + " cash."
                : "Day " + state.Day + " of " + rewards.Length + ": " + due + " cash is waiting for you.");
            Set(claimCaption, "CLAIM " + due);
        }
        else
        {
            int next = rewards[state.Day % rewards.Length];
            Set(statusText, "Come back tomorrow for day " + (state.Day % rewards.Length + 1) + ": " + next + " cash. Miss a day and the week starts again.");
            Set(claimCaption, "CLAIMED");
        }
        if (claimButton != null) claimButton.Interactable = state.CanClaim;
        if (claimPulse != null) claimPulse.Enabled = state.CanClaim;
        if (balanceText != null && !(BalanceWidget.Of(balanceText)?.IsHeld ?? false))
            balanceText.Text = Wallet.Read(CoinBalance.Cash).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The claim button: pays today's reward, counts the balances up, then closes the panel.</summary>
    public void Claim()
    {
        if (rewards.Length == 0) return;
        var today = LocalDate.Today;
        var state = DailyRewardCalendar.StateOn(today, rewards.Length);
        if (!state.CanClaim)
        {
            DailyRewardCalendar.Claim(today, rewards); // logs why nothing is paid
            Refresh();
            return;
        }
        MenuSound.Play(ClipName.CoinPickUpSound);
        int old = Wallet.Read(CoinBalance.Cash);
        int now = old + rewards[state.Day - 1];
        // The counts take the labels over first; the balance is then written at once.
        var counter = menu != null ? menu : (Behaviour)this;
        CountUp(counter, balanceText, old, now);
        if (menu != null) CountUp(menu, menu.totalCoinsText, old, now);
        DailyRewardCalendar.Claim(today, rewards);
        Refresh();
        CallLater(nameof(Close), closeAfterClaim);
    }

    /// <summary>The main menu's daily-reward button: brings the panel up whether or not something is due.</summary>
    public void Open()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        CancelCalls(nameof(Close));
        if (Entity.ActiveSelf) Refresh();
        else Entity.SetActive(true);
        animator?.Play("DailyRewardIn");
    }

    /// <summary>Closes the panel with its hiding animation.</summary>
    public void Close()
    {
        CancelCalls(nameof(Close));
        if (menu != null && animator != null) menu.StartRoutine(menu.CloseAfterShowPanel(Entity, animator, "DailyRewardOut", GameRules.Current.Timings.Menu.DailyRewardOutSeconds));
        else Entity.SetActive(false);
    }

    private void CountUp(Behaviour owner, UiText? label, int from, int to)
    {
        if (label == null) return;
        var text = label;
        BalanceWidget.CountOn(owner, label, CoinCountUp.OnLabel(GameRules.Current.Timings.Results.DailyReward, from, to, text, counting: true));
    }

    private static void Set(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}

/// <summary>A mark on the daily-reward button, shown while today's reward is still to be claimed.</summary>
public class DailyRewardBadge : Behaviour
{
    public Entity? badge;

    protected override void OnLateUpdate()
    {
        if (badge == null) return;
        bool due = DailyRewardView.IsDueToday();
        if (badge.ActiveSelf != due) badge.SetActive(due);
    }
}

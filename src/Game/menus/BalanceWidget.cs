using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// Shows one coin balance in its label and keeps it current: it reads the wallet whenever its
/// panel comes up and follows the wallet's <see cref="Wallet.Changed"/> event while shown, so a
/// purchase or a reward shows wherever the balance is on screen.
///
/// A count-up that shows a change (a grant, the menu's opening count) takes the label over for its
/// run: <see cref="CountOn"/> starts it on its owner and holds the widget, which skips live writes
/// meanwhile and catches up with the wallet once every count on it has ended.
/// </summary>
public class BalanceWidget : Behaviour
{
    /// <summary>The balance shown: cash ("totalCoins") or parking coins ("Coins").</summary>
    public CoinBalance balance;

    /// <summary>The label that shows the amount.</summary>
    public UiText? label;

    private readonly List<Routine> counts = new();
    private bool subscribed, stale;

    /// <summary>The amount the label shows last (written by this widget or by a count on it).</summary>
    public string Shown => label?.Text ?? "";

    /// <summary>Whether a count-up holds the label now.</summary>
    public bool IsHeld
    {
        get
        {
            counts.RemoveAll(r => r.IsDone);
            return counts.Count > 0;
        }
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            Wallet.Changed += OnWalletChanged;
            subscribed = true;
        }
        if (!IsHeld) Refresh();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnRemove() => Unsubscribe();

    protected override void OnLateUpdate()
    {
        if (stale && !IsHeld) Refresh();
    }

    /// <summary>Writes the stored balance into the label now.</summary>
    public void Refresh()
    {
        stale = false;
        if (label != null) label.Text = Wallet.Read(balance).ToString(CultureInfo.InvariantCulture);
    }

    private void OnWalletChanged(CoinBalance which, int amount)
    {
        if (which != balance) return;
        if (IsHeld)
        {
            stale = true;
            return;
        }
        stale = false;
        if (label != null) label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (Engine.TryCurrent is not null) Wallet.Changed -= OnWalletChanged;
    }

    /// <summary>The widget that shows this label, if the label belongs to one.</summary>
    public static BalanceWidget? Of(UiText? label) =>
        label == null || label.IsGone ? null : label.Entity.GetInParent<BalanceWidget>();

    /// <summary>
    /// Starts a count-up on <paramref name="owner"/> and, when <paramref name="label"/> belongs to a
    /// balance widget, holds that widget until the count has ended. Start it before the balance is
    /// written, so the widget leaves the label to the count.
    /// </summary>
    public static Routine CountOn(Behaviour owner, UiText? label, System.Collections.IEnumerator countUp)
    {
        var routine = owner.StartRoutine(countUp);
        var widget = Of(label);
        if (widget != null && !routine.IsDone) widget.counts.Add(routine);
        return routine;
    }
}

using System.Collections;
using System.Globalization;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// The store panel: both balances, the player's level, the watch-advert offer (cash for a watched
/// rewarded advert, shown by the advert wrapper only while one is ready) and, when a purchase fell
/// short, how much more is needed and where to earn it. Opened from the main menu it returns there;
/// opened by <see cref="OpenForShortfall"/> it pops up over the screen that asked and closes back to it.
/// </summary>
public class ShopController : Behaviour
{
    /// <summary>The store's cash balance (counted up by <see cref="GrantCoins"/>).</summary>
    public UiText? totalCoinsShopText;

    /// <summary>"Level. " and the player's current level.</summary>
    public UiText? levelNoText;

    /// <summary>The watch-advert offer (switched by the advert wrapper) and its caption.</summary>
    public Entity? watchAdOffer;
    public UiText? watchAdCaption;

    /// <summary>Shown in place of the offer while no advert is ready.</summary>
    public Entity? noAdvertNote;

    /// <summary>The line about a purchase that fell short, and the box that holds it.</summary>
    public Entity? shortfallBox;
    public UiText? shortfallText;

    /// <summary>What each balance buys; shown while no purchase fell short.</summary>
    public Entity? usesNote;

    public MenuManager? menu;
    public UiAnimator? animator;

    /// <summary>Whether the store was opened over another screen by a purchase that fell short.</summary>
    public bool OpenedForShortfall { get; private set; }

    protected override void OnEnable()
    {
        if (levelNoText != null) levelNoText.Text = "Level. " + (Prefs.GetInt(PrefKeys.CurLevel, 0) + 1).ToString(CultureInfo.InvariantCulture);
        if (watchAdCaption != null) watchAdCaption.Text = "WATCH AD  +" + GameRules.Current.Shop.WatchAdCash.ToString(CultureInfo.InvariantCulture);
        if (!OpenedForShortfall)
        {
            shortfallBox?.SetActive(false);
            usesNote?.SetActive(true);
        }
        ShowOfferNote();
    }

    protected override void OnLateUpdate() => ShowOfferNote();

    private void ShowOfferNote()
    {
        if (noAdvertNote != null) noAdvertNote.SetActive(watchAdOffer == null || !watchAdOffer.ActiveSelf);
    }

    /// <summary>The watch-advert offer: a rewarded advert (origin 3) when one is ready; nothing otherwise.</summary>
    public void WatchAdBtnCoins()
    {
        if (AdCalls.IsRewardedLoaded()) AdCalls.ShowRewardedAd(3);
    }

    /// <summary>Pays the offer: the store's balance counts up silently from the old balance, and the cash is stored at once.</summary>
    public void GrantCoins(int amount)
    {
        int old = Wallet.Read(CoinBalance.Cash);
        int now = FreeCoinsOffer.Plus(old, amount);
        BalanceWidget.CountOn(this, totalCoinsShopText, AdCalls.AfterRewardedAdvert(ShowCounterNumbers(AfterAdvert.Delay, old, now, AfterAdvert.Duration, totalCoinsShopText)));
        Wallet.Add(CoinBalance.Cash, amount);
        ShowShortfallAfterGrant();
    }

    /// <summary>How a balance counts up once a rewarded advert has paid (the rules file's timing).</summary>
    private static CountUpTiming AfterAdvert => GameRules.Current.Timings.Results.BalanceAfterAdvert;

    /// <summary>Counts a label up to a new amount, silently.</summary>
    public IEnumerator ShowCounterNumbers(float delyTime, double startfrom, double targetVal, float duration, UiText? scoreText) =>
        CoinCountUp.OnLabel(delyTime, startfrom, targetVal, duration, scoreText, counting: false);

    // ---------------------------------------------------------------- purchases that fell short

    private CoinBalance shortBalance;
    private int shortPrice;

    /// <summary>
    /// Opens the store of the scene that is showing over the current screen, saying how much more of
    /// the balance the price needs. False (with a log line) when the scene has no store.
    /// </summary>
    public static bool OpenForShortfall(CoinBalance balance, int price)
    {
        var shop = FindInScene();
        if (shop == null)
        {
            Log.Line($"No store in this scene to show a purchase of {price} {Noun(balance)} that fell short");
            return false;
        }
        shop.ShowShortfall(balance, price);
        return true;
    }

    /// <summary>Shows the shortfall line and brings the store up over the screen that is showing.</summary>
    public void ShowShortfall(CoinBalance balance, int price)
    {
        shortBalance = balance;
        shortPrice = price;
        OpenedForShortfall = true;
        WriteShortfall();
        shortfallBox?.SetActive(true);
        usesNote?.SetActive(false);
        MenuSound.Play(ClipName.ClickBtnSound);
        if (!Entity.ActiveSelf)
        {
            Entity.SetActive(true);
            animator?.Play("StoreIn");
        }
    }

    /// <summary>
    /// The close button: off the screen the store was opened over (the garage, the catalogue), or,
    /// when it stands alone (opened from the main menu), back to the main menu.
    /// </summary>
    public void Close()
    {
        if (!CoversAScreen() && menu != null)
        {
            OpenedForShortfall = false;
            menu.CloseStorePanel();
            return;
        }
        OpenedForShortfall = false;
        MenuSound.Play(ClipName.CloseBtnSound);
        StopAllRoutines();
        StartRoutine(CloseOver());
    }

    private IEnumerator CloseOver()
    {
        animator?.Play("StoreOut");
        yield return Wait.Seconds(0.4f);
        Entity.SetActive(false);
    }

    private void WriteShortfall()
    {
        if (shortfallText == null) return;
        int need = shortPrice - Wallet.Read(shortBalance);
        string noun = Noun(shortBalance);
        shortfallText.Text = need > 0
            ? "You need " + need.ToString(CultureInfo.InvariantCulture) + " more " + noun + " for that. " + WhereToEarn(shortBalance)
            : "You have enough " + noun + " for it now: close the store and buy it.";
    }

    private void ShowShortfallAfterGrant()
    {
        if (OpenedForShortfall) WriteShortfall();
    }

    private static string WhereToEarn(CoinBalance balance) => balance == CoinBalance.Parking
        ? "Parking coins are won on the parking levels of the city, stadium and mountain maps."
        : "Cash is won on the driving levels, with the daily reward and with the advert offer below.";

    private static string Noun(CoinBalance balance) => balance == CoinBalance.Parking ? "parking coins" : "cash";

    private bool CoversAScreen()
    {
        var parent = Entity.Parent;
        if (parent == null) return false;
        foreach (var other in parent.Children)
            if (!ReferenceEquals(other, Entity) && other.ActiveSelf) return true;
        return false;
    }

    /// <summary>
    /// For a purchase that fell short: the store on <paramref name="shopPanel"/> (or, when that has
    /// none, the scene's) opens saying how much more is needed; a panel without a store is just shown.
    /// </summary>
    public static void OpenForShortfall(CoinBalance balance, int price, Entity? shopPanel)
    {
        var shop = shopPanel?.Get<ShopController>();
        if (shop != null) shop.ShowShortfall(balance, price);
        else if (shopPanel != null) shopPanel.SetActive(true);
        else OpenForShortfall(balance, price);
    }

    /// <summary>The store of the scene that is showing, shown or not.</summary>
    private static ShopController? FindInScene()
    {
        foreach (var e in Scenes.Active.Entities)
            if (!e.IsGone && e.Get<ShopController>() is { IsGone: false } shop) return shop;
        return null;
    }
}

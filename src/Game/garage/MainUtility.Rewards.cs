using ParkDrive.Game.Ads;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The main menu's free coins: the watch-advert buttons (shown only while a rewarded advert is
/// ready), their captions naming the next payout, and the grant the advert wrapper pays when the
/// advert was watched (origin 1).
/// </summary>
public partial class MainUtility
{
    /// <summary>Main-menu button that starts a rewarded advert.</summary>
    public Entity? AdMenuBtn;

    /// <summary>The store's watch-advert offer.</summary>
    public Entity? ShopAdBtn;

    /// <summary>The garage's watch-advert button; shown and hidden with <see cref="AdMenuBtn"/>.</summary>
    public Entity? AdGarageBtn;

    /// <summary>Garage coin balance.</summary>
    public UiText? totalCoinsGarage;

    /// <summary>Caption of the main menu's watch-advert button.</summary>
    public UiText? watchAdCoinsAmount;

    /// <summary>Caption of the garage's watch-advert button (may be absent).</summary>
    public UiText? watchAdCoinsAmountGarage;

    /// <summary>Start-up: the captions name the next advert's payout, and the advert buttons show only while one is ready.</summary>
    private void SetUpFreeCoins()
    {
        FreeCoinsOffer.WriteForNext(watchAdCoinsAmount, watchAdCoinsAmountGarage);
        SwitchWatchAdButtons(AdCalls.IsRewardedLoaded());
    }

    /// <summary>Shows or hides every watch-advert button of the menu (main menu, garage, store).</summary>
    public void SwitchWatchAdButtons(bool on)
    {
        AdMenuBtn?.SetActive(on);
        ShopAdBtn?.SetActive(on);
        AdGarageBtn?.SetActive(on);
    }

    /// <summary>The free-coins button: a rewarded advert (origin 1) when one is ready; the click sound in every case.</summary>
    public void CallFreeCoins()
    {
        if (AdCalls.IsRewardedLoaded()) AdCalls.ShowRewardedAd(1);
        MenuSound.Play(ClipName.ClickBtnSound);
    }

    /// <summary>How a balance counts up once a rewarded advert has paid (the rules file's timing).</summary>
    private static CountUpTiming AfterAdvert => GameRules.Current.Timings.Results.BalanceAfterAdvert;

    /// <summary>
    /// Pays a free-coins advert: the captions move on to name the next payout, the menu and garage
    /// balances count up from the old balance with the counting sound, and the cash is stored at once.
    /// </summary>
    public void GrantFreeCoinsByAd(int amount, int adCounter)
    {
        FreeCoinsOffer.Write(adCounter, watchAdCoinsAmount, watchAdCoinsAmountGarage);
        int old = Wallet.Read(CoinBalance.Cash);
        int now = FreeCoinsOffer.Plus(old, amount);
        BalanceWidget.CountOn(this, coins_textMenu, AdCalls.AfterRewardedAdvert(ShowCounterNumbers(AfterAdvert.Delay, old, now, AfterAdvert.Duration, coins_textMenu)));
        BalanceWidget.CountOn(this, totalCoinsGarage, AdCalls.AfterRewardedAdvert(ShowCounterNumbers(AfterAdvert.Delay, old, now, AfterAdvert.Duration, totalCoinsGarage)));
        Wallet.Add(CoinBalance.Cash, amount);
    }
}

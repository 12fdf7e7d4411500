using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The main-menu utility, as far as the menu's entry needs it today: it registers the single
/// instance, starts the menu music, gives a first run its starting coins (and marks the first run
/// as done), and counts the main-menu balance up when the menu starts. Which view the menu opens
/// on is the menu manager's; the intro, the garage cameras and the garage panels come with the garage.
/// </summary>
public partial class MainUtility : Behaviour
{
    [ThreadStatic] private static MainUtility? current;

    public static MainUtility? instance { get => current; set => current = value; }

    /// <summary>Coins given on the first run.</summary>
    public int startingScore = GameRules.Current.Start.TotalCoins;

    /// <summary>Main-menu coin balance.</summary>
    public UiText? coins_textMenu;

    /// <summary>The garage panel.</summary>
    public Entity? CarSelectOBJ;

    /// <summary>The level selection panel.</summary>
    public Entity? levelselectobj;

    /// <summary>Its children are the catalogues' detail cards; each catalogue switches its own on.</summary>
    public Entity? car_details;

    protected override void OnCreate()
    {
        MenuSound.Play(ClipName.LandingScreenMusic);
        instance = this;
        if (!Prefs.HasKey(PrefKeys.FirstRun))
        {
            Prefs.SetInt(PrefKeys.FirstRun, 3);
            // Coins already in the store (a game from before this marker) are the player's own.
            if (!Prefs.HasKey(PrefKeys.TotalCoins)) Wallet.StartWith(CoinBalance.Cash, startingScore);
        }
    }

    protected override void OnStart()
    {
        BalanceWidget.CountOn(this, coins_textMenu, ShowCounterNumbers(0.1f, 0, Wallet.Read(CoinBalance.Cash), 1.0f, coins_textMenu));
        SetUpFreeCoins();
    }

    protected override void OnRemove()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Counts a label up to a new amount, with the counting sound.</summary>
    public IEnumerator ShowCounterNumbers(float delyTime, float startfrom, float targetVal, float duration, UiText? scoreText) =>
        CoinCountUp.Run(delyTime, startfrom, targetVal, duration,
            text => { if (scoreText != null) scoreText.Text = text; },
            () => MenuSound.Play(ClipName.CountingCoinSound));
}

using System.Collections;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The main-menu utility of the menu scene. When the scene wakes it starts the menu music and picks
/// the opening view: the first-run intro with its tap-to-skip overlay, the level selection when level
/// play asked for the next level, or the main menu. It counts the balance up, shows the advert
/// button only when a rewarded advert is ready, and switches cameras and panels for the garage, the
/// level selection, the settings and the shop. The frame rate and the window size are the desktop
/// host's (it keeps its window, or full screen with --fullscreen), so <see cref="xx"/> and
/// <see cref="yy"/> are only kept for the scene set-up.
/// </summary>
public partial class MainUtility : Behaviour
{
    [ThreadStatic] private static MainUtility? current;
    [ThreadStatic] private static bool isVideo;

    public static MainUtility? instance { get => current; set => current = value; }

    public Entity? Loading;
    /// <summary>Main menu panel.</summary>
    public Entity? MainMenuOBJ;
    /// <summary>Garage panel (the vehicle line-up).</summary>
    public Entity? CarSelectOBJ;
    /// <summary>Level selection panel.</summary>
    public Entity? levelselectobj;
    public Entity? settingPanel;
    public Entity? shopPanel;
    /// <summary>Tap-to-skip overlay of the first-run intro.</summary>
    public Entity? skipPanel;
    /// <summary>Coins given on the first run.</summary>
    public int startingScore = GameRules.Current.Start.TotalCoins;
    public int xx = 1920;
    public int yy = 1080;
    /// <summary>Its children are the catalogues' detail cards; each catalogue switches its own on.</summary>
    public Entity? car_details;
    // The advert buttons (AdMenuBtn, ShopAdBtn), the garage balance and the advert captions come
    // here in the set-up's order; they are declared with the free coins, in MainUtility.Rewards.cs.

    public static bool is_video { get => isVideo; set => isVideo = value; }

    /// <summary>Main-menu coin balance.</summary>
    public UiText? coins_textMenu;
    public UiText? totalCoinsShop;
    /// <summary>The main-menu and intro camera: a virtual camera on the path <see cref="dollyTrack"/>.</summary>
    public Entity? startCSCam;
    /// <summary>The garage camera.</summary>
    public Entity? garageCam;
    public Entity? dollyTrack;
    /// <summary>Plays the intro while active.</summary>
    public Entity? csDirector;

    /// <summary>True while the first-run intro plays.</summary>
    public bool IntroPlaying => csDirector != null && csDirector.ActiveInHierarchy;

    protected override void OnCreate()
    {
        MenuSound.Play(ClipName.LandingScreenMusic);
        instance = this;
        if (!Prefs.HasKey(PrefKeys.FirstRun))
        {
            Prefs.SetInt(PrefKeys.FirstRun, 3);
            // Coins already in the store (a game from before this marker) are the player's own.
            if (!Prefs.HasKey(PrefKeys.TotalCoins)) Wallet.StartWith(CoinBalance.Cash, startingScore);
            SetActive(MainMenuOBJ, false);
            SetActive(skipPanel, true);
            SetActive(garageCam, false);
            ResetDolly();
            SetActive(startCSCam, true);
            SetActive(dollyTrack, true);
            SetActive(csDirector, true);
        }
        else if (GameManager.IsNextLevelRequested)
        {
            SetActive(garageCam, true);
            SetActive(startCSCam, false);
            SetActive(MainMenuOBJ, false);
            SetActive(levelselectobj, true);
            ResetDolly();
        }
        else
        {
            ResetDolly();
            SetActive(garageCam, false);
            SetActive(startCSCam, true);
            SetActive(MainMenuOBJ, true);
            SetActive(csDirector, false);
            SetActive(skipPanel, false);
        }
    }

    protected override void OnStart()
    {
        BalanceWidget.CountOn(this, coins_textMenu, ShowCounterNumbers(GameRules.Current.Timings.Results.MenuBalance.Delay, 0, Wallet.Read(CoinBalance.Cash), GameRules.Current.Timings.Results.MenuBalance.Duration, coins_textMenu));
        SetUpFreeCoins();
    }

    protected override void OnRemove()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Ends the intro (also when it has run its course) and shows the main menu.</summary>
    public void tapToSkip()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        ResetDolly();
        SetActive(csDirector, false);
        SetActive(MainMenuOBJ, true);
        SetActive(skipPanel, false);
    }

    public void openGarage()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        SetActive(startCSCam, false);
        SetActive(garageCam, true);
        SetActive(MainMenuOBJ, false);
        SetActive(CarSelectOBJ, true);
    }

    public void backfromGarage()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        ResetDolly();
        SetActive(startCSCam, true);
        SetActive(garageCam, false);
        SetActive(MainMenuOBJ, true);
        SetActive(CarSelectOBJ, false);
    }

    public void PlayBtnClicked()
    {
        SetActive(MainMenuOBJ, false);
        SetActive(levelselectobj, true);
        MenuSound.Play(ClipName.StartBtnSound);
    }

    public void OpenSetting()
    {
        SetActive(settingPanel, true);
        SetActive(MainMenuOBJ, false);
        MenuSound.Play(ClipName.ClickBtnSound);
    }

    public void OpenShop()
    {
        SetActive(shopPanel, true);
        SetActive(MainMenuOBJ, false);
        MenuSound.Play(ClipName.ClickBtnSound);
    }

    /// <summary>Shows an object; away from the first level, sometimes an interstitial first.</summary>
    public void SetTrue(Entity? target)
    {
        if (Prefs.GetInt(PrefKeys.CurLevel) != 0 && GameRules.Current.Garage.Interstitial.Roll() && AdCalls.IsInterstitialLoaded())
            AdCalls.ShowInterstitial();
        MenuSound.Play(ClipName.ClickBtnSound);
        SetActive(target, true);
    }

    public void SetFalse(Entity? target) => SetActive(target, false);

    public void ToggleObject(Entity? target)
    {
        if (target != null) target.SetActive(!target.ActiveSelf);
    }

    /// <summary>Counts a label up to a new amount, with the counting sound.</summary>
    public IEnumerator ShowCounterNumbers(float delyTime, double startfrom, double targetVal, float duration, UiText? scoreText) =>
        CoinCountUp.OnLabel(delyTime, startfrom, targetVal, duration, scoreText, counting: true);

    /// <summary>Puts the main-menu camera back at the start of its path.</summary>
    private void ResetDolly()
    {
        var cam = startCSCam != null ? startCSCam.Get<VirtualCamera>() : null;
        if (cam != null) cam.PathPosition = 0f;
    }

    private static void SetActive(Entity? e, bool on)
    {
        if (e != null) e.SetActive(on);
    }
}

using System.Collections;
using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Menus;

/// <summary>
/// Switches the menu scene's full-screen panels with animated transitions: it picks the panel the
/// scene opens with, shows the coin balance, puts the equipped vehicle on show, opens the exit
/// question on the back key and starts the game. Every transition plays a state on a panel's
/// animator, waits, and only then switches panels off or on; which panel shows lives only in the
/// panels' own active flags.
/// </summary>
public class MenuManager : Behaviour
{
    public Entity?[] playerArr = [];
    public Entity? MainCamera;
    public Entity? menuWatchAdBtn;
    public Entity? garageWatchAdBtn;
    public Entity? MainMenuPanel;
    public Entity? LoadingPanel;
    public Entity? UserProfilePanel;
    public Entity? SettingsPanel;
    public Entity? MapSelectionPanel;
    public Entity? LevelSelectionPanel;
    public Entity? StorePanel;
    public Entity? DailyRewardPanel;
    public Entity? TruckSelectionPanel;
    public Entity? ExitPanel;
    public UiAnimator? mainMenuAnimtor;
    public UiAnimator? profileAnimator;
    public UiAnimator? settingsAnimator;
    public UiAnimator? mapSelAnimator;
    public UiAnimator? levelSelAnimator;
    public UiAnimator? dailRewardAnimator;
    public UiAnimator? truckSelAnimator;
    public UiAnimator? storeAnimator;
    public UiText? totalCoinsText;
    public UiText? totalCoinsTextGarage;
    public UiText? watchAdCoinsAmount;
    public UiText? watchAdCoinsAmountGarage;

    /// <summary>Set by another scene (the depot) to have the menu open on the garage's vehicle line-up, once.</summary>
    [ThreadStatic] public static bool IsGarageRequested;

    /// <summary>The display vehicle made at start-up, if any.</summary>
    public Entity? ShownVehicle { get; private set; }

    // ---------------------------------------------------------------- entry, enable, start-up

    protected override void OnCreate()
    {
        // The desktop window never dims on its own, so there is no sleep timeout to lift here.
        OffAllScreensPanels();
        if (Prefs.HasKey(PrefKeys.Nickname))
        {
            Log.Line("in after time");
            if (GameManager.IsNextLevelRequested)
            {
                if (GameManager.IsNextMapRequested) StartRoutine(ShowPanel(MapSelectionPanel, mapSelAnimator, "MapSelectIn", Waits.OpeningPanelSeconds));
                else StartRoutine(ShowPanel(LevelSelectionPanel, levelSelAnimator, "LevelSelectIn", Waits.OpeningPanelSeconds));
            }
            else if (IsGarageRequested)
            {
                IsGarageRequested = false;
                StartRoutine(OpenGarage(Waits.OpeningPanelSeconds));
            }
            else
            {
                StartRoutine(ShowPanel(MainMenuPanel, mainMenuAnimtor, "MenuIn", Waits.OpeningPanelSeconds));
                CallLater(nameof(EnableDailyReward), 2.0f);
            }
        }
        else
        {
            // First entry: every map open, each at its first level. A store that already holds
            // progress (levels opened from the command line, or a game from before the profile
            // panel) keeps it and is only asked for the nickname.
            if (Prefs.GetInt(PrefKeys.FinalTheme) < 3) Prefs.SetInt(PrefKeys.FinalTheme, 3);
            for (int map = 0; map < 4; map++)
                if (!Prefs.HasKey(PrefKeys.ThemeFLevel(map))) Prefs.SetInt(PrefKeys.ThemeFLevel(map), 0);
            Log.Line("in first time");
            StartRoutine(AfterIntro(ShowPanel(UserProfilePanel, profileAnimator, "UserProfileIn", Waits.ProfileAfterIntroSeconds)));
        }
    }

    protected override void OnEnable() => MenuSound.Play(ClipName.LandingScreenMusic);

    protected override void OnStart()
    {
        // The desktop host already paces frames at 60 a second.
        int coins = Wallet.Read(CoinBalance.Cash);
        if (totalCoinsText != null) totalCoinsText.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (totalCoinsTextGarage != null) totalCoinsTextGarage.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowVehicle(Prefs.GetInt(PrefKeys.STruck, 0));
    }

    /// <summary>
    /// Puts display vehicle <paramref name="i"/> on show in its place (the one shown before goes), with
    /// a downward push so it drops onto the floor. False, with a log line, when there is none.
    /// </summary>
    public bool ShowVehicle(int i)
    {
        var shown = i >= 0 && i < playerArr.Length ? playerArr[i] : null;
        if (shown == null)
        {
            Log.Line($"No display vehicle for vehicle {i} in the menu");
            return false;
        }
        if (ShownVehicle != null && !ShownVehicle.IsGone) ShownVehicle.Remove();
        var copy = shown.Copy(shown.Position, shown.Rotation, shown.Parent);
        copy.SetActive(true);
        ShownVehicle = copy;
        ShownIndex = i;
        var body = copy.Get<RigidBody>();
        if (body != null) body.Velocity -= 10f * Vector3.UnitY;
        return true;
    }

    /// <summary>The line-up index of the display vehicle on show (-1 for none).</summary>
    public int ShownIndex { get; private set; } = -1;

    // The back key closes the top-most panel or goes back one step, as that panel's own close or
    // back button does; on the main menu alone it brings up the exit question. A text field being
    // edited keeps the key, and nothing goes back while the loading display is up.
    protected override void OnUpdate()
    {
        var input = Engine.Current.Input;
        if (!input.BackPressed || input.TextEntryActive) return;
        if (LoadingPanel != null && LoadingPanel.ActiveInHierarchy) return;
        BackKey.PressTopmost();
    }

    // ---------------------------------------------------------------- panel routines

    /// <summary>After the wait, the garage opens through the main-menu utility, which turns the camera to it.</summary>
    private IEnumerator OpenGarage(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (MainUtility.instance is { } utility) utility.openGarage();
        else
        {
            SetActive(TruckSelectionPanel, true);
            Play(truckSelAnimator, "TruckSelectionIn");
        }
    }

    /// <summary>Runs the steps once the first-run intro has ended (at once when none plays).</summary>
    private static IEnumerator AfterIntro(IEnumerator steps)
    {
        yield return Wait.Until(() => MainUtility.instance is not { IntroPlaying: true });
        yield return steps;
    }

    /// <summary>Waits, then switches the panel on and plays the state.</summary>
    public IEnumerator ShowPanel(Entity? panelName, UiAnimator? panelAnimator, string animName, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        SetActive(panelName, true);
        Play(panelAnimator, animName);
    }

    /// <summary>Plays the old panel's state at once, switches it off after its wait, then after a further wait switches the new one on with its state.</summary>
    public IEnumerator ShowPanelNHideOld(Entity? oldPanelName, UiAnimator? oldPanelAnimator, string oldAnimName, float oldWaitTime,
        Entity? panelName, UiAnimator? panelAnimator, string animName, float waitTime)
    {
        Play(oldPanelAnimator, oldAnimName);
        yield return Wait.Seconds(oldWaitTime);
        SetActive(oldPanelName, false);
        yield return Wait.Seconds(waitTime);
        SetActive(panelName, true);
        Play(panelAnimator, animName);
    }

    /// <summary>Plays the state at once, then switches the panel off after the wait.</summary>
    public IEnumerator CloseAfterShowPanel(Entity? panelName, UiAnimator? panelAnimator, string animName, float waitTime)
    {
        Play(panelAnimator, animName);
        yield return Wait.Seconds(waitTime);
        SetActive(panelName, false);
    }

    // ---------------------------------------------------------------- buttons

    public void OpenMapSelection()
    {
        Log.Line("Play Clicked");
        Switch(MenuPanel.MainMenu, "MenuOut", MenuPanel.MapSelection, "MapSelectIn", Waits.SwitchInSeconds, ClipName.ClickBtnSound);
    }

    public void OpenTruckSelection()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        var rig = MainCamera != null ? MainCamera.Get<SmoothOrbitCam>() : null;
        if (rig != null)
        {
            rig.enableZooming = true;
            rig.limitToXAxis = false;
            rig.limitToYAxis = false;
        }
        Switch(MenuPanel.MainMenu, "MenuOut", MenuPanel.TruckSelection, "TruckSelectionIn", Waits.SwitchInSeconds);
    }

    public void OpenLevelSelection() => Switch(MenuPanel.MainMenu, "MenuOut", MenuPanel.LevelSelection, "LevelSelectIn", Waits.OpeningPanelSeconds);

    public void OpenStore() => Switch(MenuPanel.MainMenu, "MenuOut", MenuPanel.Store, "StoreIn", 0.5f, ClipName.ClickBtnSound);

    public void OpenReward() => Switch(MenuPanel.MainMenu, "MenuOut", MenuPanel.Store, "StoreIn", 0.5f);

    public void OpenSettings() => Switch(MenuPanel.MainMenu, "MenuOut", MenuPanel.Settings, "SettingsIn", 0.5f, ClipName.ClickBtnSound);

    public void OpenProfilePanel() => Switch(MenuPanel.MainMenu, "MenuOut", MenuPanel.Profile, "UserProfileIn", 0.01f, ClipName.ClickBtnSound);

    public void CloseProfilePanel() => Switch(MenuPanel.Profile, "UserProfileOut", MenuPanel.MainMenu, "MenuIn", 0.1f, ClipName.CloseBtnSound);

    // The vehicle line-up leaves with its entry state, as it always has.
    public void CloseTruckSelPanel() => Switch(MenuPanel.TruckSelection, "TruckSelectionIn", MenuPanel.MainMenu, "MenuIn", 0.01f, ClipName.CloseBtnSound);

    public void CloseSettingPanel() => Switch(MenuPanel.Settings, "SettingsOut", MenuPanel.MainMenu, "MenuIn", 0.01f, ClipName.CloseBtnSound);

    public void CloseStorePanel() => Switch(MenuPanel.Store, "StoreOut", MenuPanel.MainMenu, "MenuIn", 0.01f, ClipName.CloseBtnSound);

    /// <summary>
    /// One panel change: the click sound (if any), the old panel's state at once and the panel off
    /// after <see cref="PanelOutSeconds"/>, then after <paramref name="inWait"/> the new panel on with its state.
    /// </summary>
    public void Switch(MenuPanel from, string outState, MenuPanel to, string inState, float inWait, ClipName? click = null)
    {
        if (click is { } clip) MenuSound.Play(clip);
        var (oldPanel, oldAnimator) = Panel(from);
        var (newPanel, newAnimator) = Panel(to);
        StartRoutine(ShowPanelNHideOld(oldPanel, oldAnimator, outState, PanelOutSeconds, newPanel, newAnimator, inState, inWait));
    }

    /// <summary>Seconds a panel plays its leaving state before it is switched off.</summary>
    public static float PanelOutSeconds => Waits.PanelOutSeconds;

    /// <summary>The menu's panel waits, from the rules file.</summary>
    private static MenuTimings Waits => GameRules.Current.Timings.Menu;

    /// <summary>The panels the menu switches, with their animators.</summary>
    public (Entity? Panel, UiAnimator? Animator) Panel(MenuPanel panel) => panel switch
    {
        MenuPanel.MainMenu => (MainMenuPanel, mainMenuAnimtor),
        MenuPanel.Loading => (LoadingPanel, null),
        MenuPanel.Profile => (UserProfilePanel, profileAnimator),
        MenuPanel.Settings => (SettingsPanel, settingsAnimator),
        MenuPanel.MapSelection => (MapSelectionPanel, mapSelAnimator),
        MenuPanel.LevelSelection => (LevelSelectionPanel, levelSelAnimator),
        MenuPanel.Store => (StorePanel, storeAnimator),
        MenuPanel.DailyReward => (DailyRewardPanel, dailRewardAnimator),
        MenuPanel.TruckSelection => (TruckSelectionPanel, truckSelAnimator),
        _ => throw new ArgumentOutOfRangeException(nameof(panel), panel, "no such menu panel"),
    };

    /// <summary>Loads the menu scene again in the background (no progress display).</summary>
    public void PlayTheGame()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        Scenes.LoadInBackground(1);
    }

    public void YesExit()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        Device.Quit();
    }

    public void NoExit()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        SetActive(ExitPanel, false);
    }

    /// <summary>Brings up the daily reward, when today's reward has not been claimed yet.</summary>
    public void EnableDailyReward()
    {
        if (DailyRewardView.IsDueToday()) SetActive(DailyRewardPanel, true);
    }

    public void SetTrue(Entity? targer) => SetActive(targer, true);

    public void SetFalse(Entity? targer) => SetActive(targer, false);

    /// <summary>Switches every full-screen panel off (the exit question is not one of them).</summary>
    public void OffAllScreensPanels()
    {
        foreach (var panel in Enum.GetValues<MenuPanel>()) SetActive(Panel(panel).Panel, false);
    }

    /// <summary>How a balance counts up once a rewarded advert has paid (the rules file's timing).</summary>
    private static CountUpTiming AfterAdvert => GameRules.Current.Timings.Results.BalanceAfterAdvert;

    /// <summary>Counts a label up to a new amount, with the counting sound.</summary>
    public IEnumerator ShowCounterNumbers(float delyTime, double startfrom, double targetVal, float duration, UiText? scoreText) =>
        CoinCountUp.OnLabel(delyTime, startfrom, targetVal, duration, scoreText, counting: true);

    /// <summary>The free-coins advert grant on this behaviour's labels: pays the amount and names the next step's payout.</summary>
    public void GrantFreeCoinsByAd(int amount, int adCounter)
    {
        FreeCoinsOffer.Write(adCounter, watchAdCoinsAmount, watchAdCoinsAmountGarage);
        int old = Wallet.Read(CoinBalance.Cash);
        int now = FreeCoinsOffer.Plus(old, amount);
        BalanceWidget.CountOn(this, totalCoinsText, AdCalls.AfterRewardedAdvert(ShowCounterNumbers(AfterAdvert.Delay, old, now, AfterAdvert.Duration, totalCoinsText)));
        BalanceWidget.CountOn(this, totalCoinsTextGarage, AdCalls.AfterRewardedAdvert(ShowCounterNumbers(AfterAdvert.Delay, old, now, AfterAdvert.Duration, totalCoinsTextGarage)));
        Wallet.Add(CoinBalance.Cash, amount);
    }

    private static void SetActive(Entity? e, bool on)
    {
        if (e != null) e.SetActive(on);
    }

    private static void Play(UiAnimator? animator, string state)
    {
        if (animator != null) animator.Play(state);
    }
}

/// <summary>The menu scene's full-screen panels.</summary>
public enum MenuPanel
{
    MainMenu,
    Loading,
    Profile,
    Settings,
    MapSelection,
    LevelSelection,
    Store,
    DailyReward,
    TruckSelection,
}

/// <summary>Plays a named sound through the scene's sound manager, when there is one.</summary>
internal static class MenuSound
{
    public static void Play(ClipName clip)
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlayClip(clip);
    }
}

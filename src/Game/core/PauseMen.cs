using ParkDrive.Game.Assist;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Core;

/// <summary>
/// The level's pause menu: resume, retry and exit, with an interstitial advert tried now and then on
/// the way. Pausing stops the game's clock (time scale 0), which also stops the level timer. On the
/// desktop the Escape key opens and closes it.
/// </summary>
public class PauseMen : Behaviour
{
    public Entity? PauseMenu;
    public UiText? LoadingText;
    public string garageName = "Garage Bus";

    /// <summary>The panel shown while the level is played (the driving controls); before it shows (the countdown) the menu does not open.</summary>
    public Entity? playingPanel;

    /// <summary>Result panels: while one shows, the back key leaves them be instead of pausing.</summary>
    public Entity?[] resultPanels = [];

    /// <summary>Whether this menu is open.</summary>
    public bool IsOpen => PauseMenu != null && PauseMenu.ActiveSelf;

    private bool hadFocus = true;

    protected override void OnUpdate()
    {
        // The window lost the keyboard while the level was played: pause, with no click and no advert.
        if (LevelPlay.FocusJustLost(ref hadFocus) && !DemoRun.PilotDriving && !IsOpen && Clock.TimeScale > 0f && CanPause && GameManager.Instance is not { IsPaused: true })
        {
            PauseMenu?.SetActive(true);
            Clock.TimeScale = 0f;
        }
        // While the autopilot shows the level, the key leaves the demo instead.
        if (!Input.BackPressed || DemoRun.PilotDriving) return;
        // A card over the level (the key card) closes first, one thing per press.
        if (BackKey.PressTopmost()) return;
        if (IsOpen) Resume();
        // The pause button of the HUD opens the level manager's panel: the key closes that one too.
        else if (GameManager.Instance is { IsPaused: true } level) level.ResumeGame();
        // Another panel that holds the game (the level manager's pause panel) keeps the key to itself,
        // and there is nothing to pause during the countdown or once a result shows.
        else if (Clock.TimeScale > 0f && CanPause) Pause();
    }

    /// <summary>The level is being played: past the countdown, with no result on screen.</summary>
    public bool CanPause =>
        (playingPanel == null || playingPanel.ActiveInHierarchy) && !resultPanels.Any(p => p != null && p.ActiveInHierarchy);

    public void Pause()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        AdvertStep();
        PauseMenu?.SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void Resume()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        PauseMenu?.SetActive(false);
        Clock.TimeScale = 1f;
    }

    public void Retry()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        AdvertStep();
        if (LoadingText != null) LoadingText.Text = "";
        PauseMenu?.SetActive(false);
        Clock.TimeScale = 1f;
        Scenes.Load(Scenes.Active.Name);
    }

    public void Exit()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        AdvertStep();
        Clock.TimeScale = 1f;
        if (LoadingText != null) LoadingText.Text = "";
        Scenes.Load(garageName);
    }

    // On average every second press tries an advert.
    private static void AdvertStep()
    {
        if (GameRules.Current.Ads.Pause.Roll() && AdCalls.IsInterstitialLoaded()) AdCalls.ShowInterstitial();
    }
}

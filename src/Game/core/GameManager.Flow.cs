using ParkDrive.Game.Assist;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>Pause, resume and the ways out of a level: next, retry and home.</summary>
public partial class GameManager
{
    /// <summary>Build index of the menu scene.</summary>
    public const int MenuScene = 1;

    // Set when a win of this scene opened the next level, so that a retry can take the advance back.
    private bool winAdvancedProgress;

    /// <summary>The in-level pause button (quietly: without its click, as when the window loses the keyboard).</summary>
    public void PauseGame(bool quietly = false)
    {
        UpdateCheckpointButtons();
        if (!quietly) SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        isRacing = false;
        Clock.TimeScale = 0f;
        pausePanel?.SetActive(true);
    }

    /// <summary>The resume button of the pause panel.</summary>
    public void ResumeGame()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        isRacing = true;
        Clock.TimeScale = 1f;
        pausePanel?.SetActive(false);
    }

    /// <summary>The pause panel is open.</summary>
    public bool IsPaused => pausePanel != null && pausePanel.ActiveSelf;

    /// <summary>
    /// The level is being played, so a pause makes sense: past the countdown (the driving controls
    /// show), not yet won or failed, no scene loading, and the game's clock running.
    /// </summary>
    public bool CanPause =>
        pausePanel != null && isRacing && Clock.TimeScale > 0f
        && Shows(gamePlayPanel, whenAbsent: true) && !Shows(completePanel) && !Shows(failPanel) && !Shows(LoadingPanel);

    private static bool Shows(Entity? panel, bool whenAbsent = false) => panel == null ? whenAbsent : panel.ActiveInHierarchy;

    /// <summary>The back key: closes the pause panel when it is open, else pauses when the level can be paused.</summary>
    public void BackKey()
    {
        // While the autopilot shows the level, the key leaves the demo instead.
        if (DemoRun.PilotDriving) return;
        if (IsPaused) ResumeGame();
        else if (CanPause) PauseGame();
    }

    /// <summary>Makes the back-to-checkpoint buttons usable (and pulsing) exactly when a checkpoint was reached.</summary>
    partial void UpdateCheckpointButtons();

    /// <summary>Opens the next level of map 0 when the won level was the highest open one (up to the map's last level).</summary>
    public void EnableNextLevel()
    {
        int level = Prefs.GetInt(PrefKeys.CurLevel);
        if (level < LevelCounts.Current.LastLevel(0) && Prefs.GetInt(PrefKeys.CurTheme) == 0 && level == Prefs.GetInt(PrefKeys.ThemeFLevel(0)))
        {
            Prefs.SetInt(PrefKeys.CurLevel, level + 1);
            LevelProgress.OpenOneMore(0);
            winAdvancedProgress = true;
        }
        Log.Line("Current Level: " + Prefs.GetInt(PrefKeys.CurLevel));
    }

    /// <summary>The Next button of the win panel: back to the menu, which reopens on the level selection.</summary>
    public void startNextLevel()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        Log.Line("Load next level");
        StartRoutine(LoadScene(MenuScene));
        if (Prefs.GetInt(PrefKeys.CurLevel) != 0) AdCalls.TryInterstitial();
    }

    /// <summary>The Retry buttons: replays this level; a retry right after an advancing win takes the advance back.</summary>
    public void RestartRace()
    {
        isRacing = true;
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        if (IsNextLevelRequested)
        {
            if (Prefs.GetInt(PrefKeys.CurLevel) == 0) Log.Line("Current Level Replay: " + Prefs.GetInt(PrefKeys.CurLevel));
            if (winAdvancedProgress)
            {
                Prefs.SetInt(PrefKeys.CurLevel, Prefs.GetInt(PrefKeys.CurLevel) - 1);
                Prefs.SetInt(PrefKeys.ThemeFLevel(0), Prefs.GetInt(PrefKeys.ThemeFLevel(0)) - 1);
                winAdvancedProgress = false;
            }
        }
        Log.Line("Current Level Replay: " + Prefs.GetInt(PrefKeys.CurLevel));
        Clock.TimeScale = 1f;
        StartRoutine(LoadScene(Scenes.Active.BuildIndex));
        if (Prefs.GetInt(PrefKeys.CurLevel) != 0) AdCalls.TryInterstitial();
    }

    /// <summary>The Home buttons: back to the main menu.</summary>
    public void GetBackToHome()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        Clock.TimeScale = 1f;
        IsNextLevelRequested = false;
        IsNextMapRequested = false;
        StartRoutine(LoadScene(MenuScene));
        AdCalls.TryInterstitial();
    }
}

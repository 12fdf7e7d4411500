using System.Collections;
using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Parking;

/// <summary>
/// The parking success panel: shows what the completion paid and leads on to the next level (or the
/// next map), a retry or the garage. It sits on an object that is live from the start of the level,
/// so it has published <see cref="instance"/> long before any completion writes to it.
/// </summary>
public class Success : Behaviour
{
    [ThreadStatic] private static Success? current;

    /// <summary>The success panel of the running level.</summary>
    public static Success? instance { get => current; set => current = value; }

    public UiText? bonusCoinsTXT;
    public ParkingManager? manager;
    public string garageName = "Garage Bus";
    public int coins;
    public UiText? coinstext;

    /// <summary>The three stars of the rating, lit from the left.</summary>
    public UiImage?[] starImages = [];

    /// <summary>The "Coins" balance after the payment.</summary>
    public UiText? balanceText;

    public UiColor starOn = UiColor.Hex("#FCA311");
    public UiColor starOff = new(1f, 1f, 1f, 0.25f);

    /// <summary>Build index of the scene <see cref="Continue"/> opens.</summary>
    public const int NextLevelScene = 2;

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        instance = this;
        yield return Wait.Seconds(0.3f);
        var holder = Entity.FindWithTag(ParkingManager.ManagerTag);
        manager = holder?.Get<ParkingManager>();
    }

    /// <summary>Lights as many stars as were earned and shows the new balance.</summary>
    public void ShowRating(int stars, int balance)
    {
        for (int i = 0; i < starImages.Length; i++)
            if (starImages[i] is { } star)
            {
                star.Sprite = i < stars ? UiIcons.Star : UiIcons.StarEmpty;
                star.Color = i < stars ? starOn : starOff;
            }
        if (balanceText != null) balanceText.Text = balance.ToString(CultureInfo.InvariantCulture);
    }

    // The completion of this level opened the next one already; Continue then only moves on to it.
    private bool nextLevelOpened;
    // Continue was pressed: a second press before the next scene opens does nothing.
    private bool continued;

    /// <summary>
    /// Called by the level's completion: opens what the win opens (the next level, or after a map's
    /// last level the next map) without moving the current level, so leaving by Retry or Exit keeps it.
    /// </summary>
    public void OpenNextLevelOnce()
    {
        if (nextLevelOpened) return;
        nextLevelOpened = true;
        OpenNextLevel();
    }

    /// <summary>Next level.</summary>
    public void Continue()
    {
        if (continued) return;
        continued = true;
        if (nextLevelOpened) MoveOnToNextLevel();
        else EnableNextLevel();
        ClickSound();
        Scenes.LoadInBackground(NextLevelScene);
        if (GameRules.Current.Ads.ParkingNext.Roll() && AdCalls.IsInterstitialLoaded()) AdCalls.ShowInterstitial();
    }

    /// <summary>Play the level again.</summary>
    public void Retry()
    {
        ClickSound();
        MaybeInterstitial();
        Clock.TimeScale = 1f;
        Scenes.Load(Scenes.Active.Name);
    }

    /// <summary>Leave to the garage.</summary>
    public void Exit()
    {
        ClickSound();
        MaybeInterstitial();
        Clock.TimeScale = 1f;
        Scenes.Load(garageName);
    }

    /// <summary>Shows or hides the parking tips of the scene's manager.</summary>
    public void ActiveHelper()
    {
        var helper = manager != null ? manager.Helper : null;
        if (helper == null) return;
        helper.SetActive(!helper.ActiveSelf);
    }

    /// <summary>
    /// Moves the stored progress on: the next level of this map (opening one more level, up to the
    /// map's last), or after the map's last level the first level of the next map (the last map
    /// starts over at level 0). How many levels a map holds is the level catalogue's figure.
    /// </summary>
    public static void EnableNextLevel()
    {
        OpenNextLevel();
        MoveOnToNextLevel();
    }

    /// <summary>
    /// The opening half of <see cref="EnableNextLevel"/>: raises the map's highest open level (up to
    /// its last level) when the current level is open, or after the map's last level opens the next
    /// map. The current map and level stay as they are.
    /// </summary>
    public static void OpenNextLevel()
    {
        int level = Prefs.GetInt(PrefKeys.CurLevel);
        int map = Prefs.GetInt(PrefKeys.CurTheme);
        if (level < LevelCounts.Current.LastLevel(map))
        {
            if (level <= Prefs.GetInt(PrefKeys.ThemeFLevel(map))) LevelProgress.OpenOneMore(map);
        }
        else LevelProgress.OpenNextMap(map);
    }

    /// <summary>
    /// The moving half of <see cref="EnableNextLevel"/>: the next level of this map becomes current
    /// when the current one is open, or after the map's last level the first level of the next map.
    /// Opening first never changes which way this goes: the map's key only grows.
    /// </summary>
    public static void MoveOnToNextLevel()
    {
        int level = Prefs.GetInt(PrefKeys.CurLevel);
        int map = Prefs.GetInt(PrefKeys.CurTheme);
        var counts = LevelCounts.Current;
        // On a map the game lacks nothing moves on.
        if (counts.IsMap(map))
        {
            if (level < counts.LastLevel(map))
            {
                if (level <= Prefs.GetInt(PrefKeys.ThemeFLevel(map))) Prefs.SetInt(PrefKeys.CurLevel, level + 1);
            }
            else
            {
                if (map < counts.LastMap) Prefs.SetInt(PrefKeys.CurTheme, map + 1);
                Prefs.SetInt(PrefKeys.CurLevel, 0);
            }
        }
        Log.Line("Current Level: " + Prefs.GetInt(PrefKeys.CurLevel));
    }

    private static void ClickSound()
    {
        var sound = SoundManager.Instance;
        sound?.PlaySound(sound.clickBtnSound, 0.6f);
    }

    private static void MaybeInterstitial()
    {
        if (GameRules.Current.Ads.ParkingOther.Roll() && AdCalls.IsInterstitialLoaded()) AdCalls.ShowInterstitial();
    }
}

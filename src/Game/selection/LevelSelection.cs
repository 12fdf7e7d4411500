using System.Collections;
using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Services.Review;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Selection;

/// <summary>One map's part of the level selection: its grid and the grid's level buttons.</summary>
public struct themeDetail
{
    public string themeName;
    public Entity? themeHolder;
    public UiButton?[] levelsBtnsArr;
}

/// <summary>
/// The level selection panel: the level grid of the chosen map, open levels labelled "LEVEL n"
/// and the rest locked, the highest open level pulsing. A level button stores the level and loads
/// its gameplay scene behind the loading display (with an interstitial on even openings). The
/// panel counts its openings and asks for an in-app review on the openings the rules list (2nd, 6th, 11th).
/// </summary>
public class LevelSelection : LoadingDisplayBehaviour
{
    public themeDetail[] levelssDetailArr = [];
    public Entity? TrucksUnlockNotifyPanel;
    public Sprite? unlockBtnBG;
    public Sprite? lockBtnBG;
    public Sprite?[] TrucksImgsArr = [];
    public int[] TrucksPricesArr = [];
    public UiImage? TruckImgHolder;
    private int themeNo;
    private int activeTheme;
    public UiSlider? loaderImage;
    private ReviewClient? reviewManager;
    private ReviewInfo? playReviewInfo;
    private int missionCount;

    /// <summary>The map shown and its highest open level (for tools and tests).</summary>
    public int ShownTheme => themeNo;
    public int HighestOpenLevel => activeTheme;
    public int MissionCount => missionCount;

    /// <summary>The review request under way, if any.</summary>
    public Routine? ReviewRoutine { get; private set; }

    protected override void OnCreate() => Clock.TimeScale = 1f;

    protected override void OnStart()
    {
        missionCount = Prefs.GetInt(PrefKeys.MissionCount) + 1;
        Prefs.SetInt(PrefKeys.MissionCount, missionCount);
        if (GameRules.Current.Ads.ReviewOnOpenings.Contains(missionCount))
        {
            Log.Line("In-App Review Called");
            ReviewRoutine = StartRoutine(ReqAndLoadIAR());
        }
        // The stored best time (its minutes) of the current map and level, for whoever reads the log.
        string best = PrefKeys.CarMinutes(Prefs.GetInt(PrefKeys.CurTheme), Prefs.GetInt(PrefKeys.CurLevel));
        Log.Line(best + ": " + Prefs.GetFloat(best).ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnEnable()
    {
        themeNo = MapSelection.selectedTheme;
        Prefs.SetInt(PrefKeys.CurTheme, themeNo);
        SetupMissions();
        Log.Line("Selected Theme " + themeNo);
    }

    /// <summary>Builds the level grid of the shown map from the stored progress.</summary>
    public void SetupMissions()
    {
        foreach (var d in levelssDetailArr)
            if (d.themeHolder != null) d.themeHolder.SetActive(false);
        if (themeNo < 0 || themeNo >= levelssDetailArr.Length) return;
        var detail = levelssDetailArr[themeNo];
        if (detail.themeHolder != null) detail.themeHolder.SetActive(true);

        activeTheme = themeNo is >= 0 and <= 3 ? Prefs.GetInt(PrefKeys.ThemeFLevel(themeNo)) : 0;

        var buttons = detail.levelsBtnsArr ?? [];
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.Interactable = false;
            var image = b.Entity.Get<UiImage>();
            if (image != null)
            {
                image.Sprite = lockBtnBG;
                image.Color = UiColor.White;
            }
            b.Entity.Find("Image")?.SetActive(false);
        }
        for (int j = 0; j <= activeTheme; j++)
        {
            if (j >= buttons.Length || buttons[j] == null) break;
            var b = buttons[j]!;
            b.Interactable = true;
            var image = b.Entity.Get<UiImage>();
            if (image != null) image.Sprite = unlockBtnBG;
            b.Entity.Find("Image")?.SetActive(true);
            var label = b.Entity.Find("Image/Text")?.Get<UiText>();
            if (label != null)
            {
                label.FontSize = 55;
                label.Text = "LEVEL " + (j + 1);
            }
        }
    }

    // The highest open level pulses between white and grey every two seconds.
    protected override void OnUpdate()
    {
        if (themeNo < 0 || themeNo >= levelssDetailArr.Length) return;
        var buttons = levelssDetailArr[themeNo].levelsBtnsArr ?? [];
        if (activeTheme < 0 || activeTheme >= buttons.Length || buttons[activeTheme] == null) return;
        var image = buttons[activeTheme]!.Entity.Get<UiImage>();
        if (image != null) image.Color = UiColor.Lerp(UiColor.White, UiColor.Grey, MapSelection.PingPong(Clock.Time, 1f));
    }

    public void OnPlay(int levelNo)
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        Prefs.SetInt(PrefKeys.CurLevel, levelNo);
        Log.Line(levelNo + " Cur LEvel");
        if (LoadingPanel != null) LoadingPanel.SetActive(true);
        int scene = SceneFor(levelNo);
        if (scene > 0) StartRoutine(LoadScene(scene));
        else
        {
            Log.Line($"Level {levelNo} has no gameplay scene; staying in the menu");
            if (LoadingPanel != null) LoadingPanel.SetActive(false);
        }
        foreach (int every in GameRules.Current.Ads.LevelStartEvery)
            if (missionCount % every == 0 && AdCalls.IsInterstitialLoaded()) AdCalls.ShowInterstitial();
    }

    /// <summary>The gameplay scene of a level, by tens of levels (as shipped: 2 for levels 0 to 9, 3, 4, then 5 for 30 to 39); 0 for none.</summary>
    public static int SceneFor(int levelNo) => GameRules.Current.Levels.SceneFor(levelNo);

    /// <summary>The back button; the panel change is the menu's.</summary>
    public void OnBack() { }

    /// <summary>Asks the store for a review flow and, when it is granted, launches the rating prompt.</summary>
    public IEnumerator ReqAndLoadIAR()
    {
        reviewManager = Review.CreateClient();
        var request = reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewError.None) yield break;
        playReviewInfo = request.Result;
        var launch = reviewManager.LaunchReviewFlow(playReviewInfo);
        yield return launch;
        playReviewInfo = null;
    }

    /// <summary>Picks the first vehicle of the notice the balance can pay for and that is not owned yet.</summary>
    public void CheckNewTruckStatus()
    {
        int coins = Wallet.Read(CoinBalance.Cash);
        for (int i = 0; i <= 5; i++)
        {
            if (i >= TrucksPricesArr.Length) break;
            if (coins >= TrucksPricesArr[i] && Prefs.GetInt(PrefKeys.WeaponStatus(i)) == 0)
            {
                if (TruckImgHolder != null && i < TrucksImgsArr.Length) TruckImgHolder.Sprite = TrucksImgsArr[i];
                TrucksPricesArr[i] += GameRules.Current.VehicleOffer.RaiseAfterOffer;
                Log.Line(TrucksPricesArr[i] + "  " + coins);
                return;
            }
        }
    }

    public void UnlockNewGun()
    {
        MenuSound.Play(ClipName.ClickBtnSound);
        if (TrucksUnlockNotifyPanel != null) TrucksUnlockNotifyPanel.SetActive(false);
    }

    public IEnumerator LoadScene(int sceneIndex) => SceneLoadWithProgress.Run(this, sceneIndex, resetBar: true);

    protected override void ShowBar(float value) { if (loaderImage != null) loaderImage.Value = value; }
}

using System.Collections;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Selection;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Core;

/// <summary>
/// The level manager of a gameplay scene: creates the player's vehicle at the level's start point,
/// runs the level timer and offers the countdown hooks. One sits on each map's content object, with
/// that map's level and start-point tables. The outcome, checkpoint respawn and pause operations are
/// added by the other parts of this class.
/// </summary>
public partial class GameManager : LoadingDisplayBehaviour
{
    // Statics live for the whole run (one run per thread, so parallel test hosts never share them).
    [ThreadStatic] private static GameManager? instance;
    [ThreadStatic] private static bool isNextLevelRequested;
    [ThreadStatic] private static bool isNextMapRequested;

    public static GameManager? Instance { get => instance; set => instance = value; }

    /// <summary>Set by a won driving level; the main menu reopens on the level selection when it is set.</summary>
    public static bool IsNextLevelRequested { get => isNextLevelRequested; set => isNextLevelRequested = value; }

    /// <summary>Cleared at every level start and on the way home; nothing sets it.</summary>
    public static bool IsNextMapRequested { get => isNextMapRequested; set => isNextMapRequested = value; }

    public bool isTestingOn;
    public int testLevelNo;
    public int testTruckNo;
    public UiButton? checkPointBtn, checkPointBtnMenu;
    public Entity? player;
    public Entity? mainCamera;
    public Entity? completeCamera;
    public Entity? completePanel, failPanel, gamePlayPanel, pausePanel;
    public UiText? RaceTimeWinText, ColCoinWinText, RaceBonusWinText, TotalWinText;
    public UiText? RaceTimeLoseText, ColCoinLoseText, TotalLoseText;

    /// <summary>The fail panel's line that says why the level was lost.</summary>
    public UiText? failReasonText;

    /// <summary>The level's time as it stood when the level was won or lost, on each result panel.</summary>
    public UiText? finalTimeWinText, finalTimeLoseText;
    public Entity?[] levelsArr = [];
    public Entity?[] startPointArr = [];
    public UiImage? doubleRewardBtn;
    public UiText? timerText;
    public UiText? levelNoText;
    public float secondsCount;
    public int minuteCount;
    // The loading display's panel, label and progress are the LoadingDisplayBehaviour's.
    public UiSlider? loaderImage;
    public bool isRacing;

    /// <summary>The vehicle template path: "Cars/Player" followed by the vehicle index.</summary>
    public const string VehicleResourcePrefix = "Cars/Player";

    protected override void OnCreate()
    {
        if (Instance == null) Instance = this;
        else Scenes.KeepAcrossScenes(Instance.Entity);

        foreach (var level in levelsArr)
            if (level != null) level.SetActive(false);

        int levelIndex, vehicleIndex;
        if (isTestingOn)
        {
            if (levelNoText != null) levelNoText.Text = "Level. " + (testLevelNo + 1);
            levelIndex = FitLevel(testLevelNo);
            levelsArr[levelIndex]?.SetActive(true);
            vehicleIndex = testTruckNo;
        }
        else
        {
            int stored = Prefs.GetInt(PrefKeys.CurLevel);
            levelIndex = FitLevel(stored);
            // The level built is the level recorded, so a win, a retry and Next apply to it.
            if (levelIndex != stored) Prefs.SetInt(PrefKeys.CurLevel, levelIndex);
            if (levelNoText != null) levelNoText.Text = "Level. " + (levelIndex + 1);
            vehicleIndex = Prefs.GetInt(PrefKeys.STruck);
        }
        playedLevel = levelIndex;
        // A step of the scene's preparation of its own, before the level (which is sized for the vehicle).
        var start = startPointArr.Length > levelIndex ? startPointArr[levelIndex] : null;
        Scenes.Prepare(SpawnStep(vehicleIndex, start), 1, "the player's vehicle");
    }

    private IEnumerator SpawnStep(int vehicleIndex, Entity? startPoint)
    {
        SpawnPlayer(vehicleIndex, startPoint);
        yield break;
    }

    private int playedLevel;

    /// <summary>The index into this map's tables of the level being played.</summary>
    public int PlayedLevel => playedLevel;

    /// <summary>The level index to use for a stored one: level 0 of this map, with a log line, when it does not fit.</summary>
    internal int FitLevel(int stored)
    {
        if (stored >= 0 && stored < levelsArr.Length && stored < Math.Max(1, startPointArr.Length)) return stored;
        Log.Line($"Level {stored} does not exist on this map; starting level 0");
        return 0;
    }

    private void SpawnPlayer(int vehicleIndex, Entity? startPoint)
    {
        var template = Assets.LoadTemplate(VehicleResourcePrefix + vehicleIndex);
        if (template == null)
        {
            Log.Line($"Vehicle {vehicleIndex} does not exist; using vehicle 0");
            template = Assets.LoadTemplate(VehicleResourcePrefix + 0);
            if (template == null) return;
        }
        player = template.Copy();
        if (startPoint != null)
        {
            player.Rotation = EulerMath.FromEuler(0f, startPoint.EulerAngles.Y, 0f);
            player.Position = startPoint.Position;
        }
        player.SetActive(true);
    }

    protected override void OnStart()
    {
        isRacing = true;
        Clock.TimeScale = 1f;
        IsNextLevelRequested = false;
        IsNextMapRequested = false;
        if (!isTestingOn && playedLevel < levelsArr.Length) levelsArr[playedLevel]?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (isRacing && !clockStopped) UpdateTimerUI();
    }

    // Set once the level is won or lost: nothing but a respawn starts the clock again, so a pause and
    // resume over a result panel leaves the time the panel shows.
    private bool clockStopped;

    /// <summary>The level's clock stands still because the level was won or lost.</summary>
    public bool ClockStopped => clockStopped;

    /// <summary>Stops the level's clock where it stands and writes that time on the result panels.</summary>
    public void StopClock()
    {
        clockStopped = true;
        string shown = "TIME  " + ClockText(minuteCount, secondsCount);
        if (finalTimeWinText != null) finalTimeWinText.Text = shown;
        if (finalTimeLoseText != null) finalTimeLoseText.Text = shown;
    }

    /// <summary>The clock as minutes and seconds, two digits each ("02:05").</summary>
    public static string ClockText(int minutes, float seconds) =>
        minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":"
        + ((int)seconds).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Advances the level timer by the frame's game time and shows it ("0" + minutes + " :" + whole seconds).</summary>
    public void UpdateTimerUI()
    {
        secondsCount += Clock.DeltaTime;
        if (timerText != null) timerText.Text = "0" + minuteCount + " :" + (int)secondsCount;
        if (secondsCount >= 60f)
        {
            minuteCount++;
            secondsCount = 0f;
        }
        else if (minuteCount >= 60)
        {
            minuteCount = 0;
        }
    }

    /// <summary>
    /// Started by the scene's countdown display: the driving camera goes on after 0.1 s and is switched
    /// on again 5.5 s later, which only matters if something switched it off in between.
    /// </summary>
    public void StartCountdownFun() => StartRoutine(CountdownCamera());

    private IEnumerator CountdownCamera()
    {
        yield return Wait.Seconds(0.1f);
        mainCamera?.SetActive(true);
        yield return Wait.Seconds(5.5f);
        mainCamera?.SetActive(true);
    }

    /// <summary>Called by the scene's countdown display when it has counted down.</summary>
    public void EndCountdownFun()
    {
        isRacing = true;
        mainCamera?.SetActive(true);
        gamePlayPanel?.SetActive(true);
        VehicleHooks.AllowControlOnAll(true);
    }

    public void SetTrue(Entity? target) => target?.SetActive(true);
    public void SetFalse(Entity? target) => target?.SetActive(false);

    /// <summary>Bound to a button of the scene; it does nothing.</summary>
    public void addVelocity() { }

    /// <summary>The camera button: the vehicle camera moves on to its next view.</summary>
    public void ChangeCameraViewCall() => VehicleHooks.NextCameraView();

    // ---------------------------------------------------------------- scene loads with the loading display

    /// <summary>Switches the loading panel on and loads the scene behind the progress display.</summary>
    public IEnumerator LoadScene(int sceneIndex) =>
        SceneLoadWithProgress.Run(this, sceneIndex, resetBar: true, before: () => LoadingPanel?.SetActive(true));

    protected override void ShowBar(float value) { if (loaderImage != null) loaderImage.Value = value; }

    /// <summary>The silent coin count-up on a label of this manager's panels.</summary>
    public IEnumerator ShowCounterNumbers(float delyTime, double startfrom, double targetVal, float duration, UiText? scoreText) =>
        CoinCountUp.OnLabel(delyTime, startfrom, targetVal, duration, scoreText, counting: false);
}

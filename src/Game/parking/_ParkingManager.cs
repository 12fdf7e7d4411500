using System.Collections;
using System.Globalization;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Parking;

/// <summary>
/// Runs one parking level: collects the six bay flags from the bay's volumes, turns the bay green and
/// counts the 4-second hold while all six are set, completes the level after an uninterrupted hold
/// (coins, bonus, stars, best time), and runs the time-limit clock and the failure when it runs out.
/// </summary>
public class _ParkingManager : Behaviour
{
    /// <summary>Seconds the vehicle has to stand in the bay (the rules file's hold).</summary>
    public static float HoldSeconds => GameRules.Current.Timings.ParkingHoldSeconds;

    public bool t1, t2, t3, t0;
    public bool tFront, tBack;
    public Entity? FinishMenu;
    public Entity? TimerCountMen;
    public Entity? FailedMenu;
    private bool isFinish;
    private bool FinisheD;
    private bool Score;
    private float endTime;
    public UiText? CountDownText;
    public int CollisionCount;
    public MeshRenderer? ParkRenderer;
    public AudioClip? clipLost;
    public AudioSource? As;
    public bool timeLimit;
    public Entity? TimeDownMenu;
    public UiText? bestTime, currentTime;
    public VehicleType vType = VehicleType.Car;
    private int bonusCount, levelRewardCoins;
    public UiText? _text;
    // The time limit of a level whose file gives none: the rules file's (59 s as shipped).
    public float seconds = ClockOf(GameRules.Current.Timings.ParkingTimeLimitSeconds).Seconds;
    public float minutes = ClockOf(GameRules.Current.Timings.ParkingTimeLimitSeconds).Minutes;

    /// <summary>The failure panel's line that says why the level was lost.</summary>
    public UiText? failReasonText;

    // Once the level is lost (time out, or the collision warning has started) nothing completes it.
    private bool failed;
    private bool completionBlocked;
    private Routine? pendingCheck;

    /// <summary>The level was completed.</summary>
    public bool IsFinished => FinisheD;

    /// <summary>The level was lost.</summary>
    public bool IsFailed => failed;

    /// <summary>All six flags were set in the latest frame (the hold is running).</summary>
    public bool IsHolding => isFinish;

    public int LevelRewardCoins => levelRewardCoins;
    public int BonusCount => bonusCount;

    /// <summary>Sets the time-limit clock from a limit in seconds (minutes and seconds as the clock counts them).</summary>
    public void SetTimeLimit(float totalSeconds) => (minutes, seconds) = ClockOf(totalSeconds);

    /// <summary>A limit in seconds as the clock counts it: whole minutes, and the seconds of the minute below.</summary>
    private static (float Minutes, float Seconds) ClockOf(float totalSeconds)
    {
        totalSeconds = MathF.Max(1f, totalSeconds);
        float minutes = MathF.Floor(totalSeconds / 60f);
        float seconds = totalSeconds - minutes * 60f;
        // The clock shows a whole minute as 59 and a bit seconds of the minute below.
        if (seconds < 0.001f && minutes >= 1f)
        {
            minutes -= 1f;
            seconds = 60f;
        }
        return (minutes, seconds);
    }

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        endTime = Clock.Time + HoldSeconds;
        if (CountDownText != null) CountDownText.Text = "3";
        As = Entity.Add(new AudioSource { Loop = false });
        yield return Wait.Seconds(0.03f);
    }

    protected override void OnUpdate()
    {
        if (FinisheD) return;
        if (t0 && t2 && t3 && t1 && tFront && tBack)
        {
            // One pending check per uninterrupted hold: it completes the level 4 s after the hold began.
            if (pendingCheck is null || pendingCheck.IsDone) pendingCheck = StartRoutine(CheckTimeToFinisheD());
            isFinish = true;
            if (ParkRenderer?.Material is { } material) material.Color = new Rgba(0f, 1f, 0f, 1f);
            // No countdown once too many collisions have ended the chance: the warning says so instead.
            TimerCountMen?.SetActive(!completionBlocked);
            CountDownText?.Entity.SetActive(!completionBlocked);
            int left = (int)(endTime - Clock.Time);
            if (CountDownText != null) CountDownText.Text = Math.Max(0, left).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            if (pendingCheck is not null) StopRoutine(pendingCheck);
            pendingCheck = null;
            isFinish = false;
            TimerCountMen?.SetActive(false);
            endTime = Clock.Time + HoldSeconds;
            if (CountDownText != null) CountDownText.Text = "3";
        }
        if (timeLimit && !(ClockHeld?.Invoke() ?? false)) TimeDown();
    }

    /// <summary>While this says so, the time-limit clock waits (a first-time player reading the keys card).</summary>
    public Func<bool>? ClockHeld;

    /// <summary>Switches the time limit on and shows its clock.</summary>
    public void Ontimer()
    {
        timeLimit = true;
        TimeDownMenu?.SetActive(true);
        if (_text != null) _text.Text = FormatTime(minutes, MathF.Min(seconds, 59.99f));
    }

    /// <summary>One step of the time-limit clock.</summary>
    public void TimeDown()
    {
        if (seconds > 0f)
        {
            seconds -= Clock.DeltaTime;
            if (_text != null) _text.Text = FormatTime(minutes, seconds);
        }
        else
        {
            seconds = 59f;
            if (minutes >= 1f) minutes -= 1f;
            else
            {
                seconds = 0f;
                minutes = 0f;
                if (_text != null) _text.Text = minutes.ToString("0", CultureInfo.InvariantCulture) + ":0" + seconds.ToString("0", CultureInfo.InvariantCulture);
            }
        }
        if (minutes <= 0f && seconds <= 0f) TimeFailed();
    }

    /// <summary>The time ran out: the level is lost.</summary>
    public void TimeFailed()
    {
        Fail(FailReason.TimeUp);
        As?.PlayOneShot(clipLost);
        if (_text != null) _text.Text = "00:00";
    }

    /// <summary>
    /// Too many collisions: from now on no hold completes the level (the warning bar then ends it).
    /// Does nothing once the level is completed.
    /// </summary>
    public void BlockCompletion()
    {
        if (!FinisheD) completionBlocked = true;
    }

    /// <summary>Ends the level as lost (unless it was completed): failure panel, vehicle frozen, no more steps.</summary>
    public void Fail(FailReason reason)
    {
        if (FinisheD || failed) return;
        failed = true;
        GameManager.Instance?.StopClock();
        if (pendingCheck is not null) StopRoutine(pendingCheck);
        pendingCheck = null;
        isFinish = false;
        if (DemoRun.IsActive)
        {
            // A demo's failure shows the demo's own panel.
            TimerCountMen?.SetActive(false);
            Enabled = false;
            FreezePlayer();
            DemoRun.End(reached: false);
            return;
        }
        if (failReasonText != null) failReasonText.Text = reason.Text;
        FailedMenu?.SetActive(true);
        TimerCountMen?.SetActive(false);
        CountDownText?.Entity.SetActive(false);
        Enabled = false;
        FreezePlayer();
    }

    /// <summary>A completion check: after 4 s it completes the level if the hold is still running and nothing was scored yet.</summary>
    public IEnumerator CheckTimeToFinisheD()
    {
        yield return Wait.Seconds(HoldSeconds);
        Complete();
    }

    private void Complete()
    {
        if (!isFinish || Score || failed || completionBlocked) return;
        FinisheD = true;
        Score = true;
        GameManager.Instance?.StopClock();
        TimerCountMen?.SetActive(false);
        if (DemoRun.IsActive)
        {
            // A demo parks for show: no coins, stars or best time; the demo's own panel comes up.
            FreezePlayer();
            DemoRun.End(reached: true);
            return;
        }
        FinishMenu?.SetActive(true);
        SoundManager.Instance?.PlayClip(ClipName.VictoryMusic);

        int stars = -1;
        if (GameRules.Current.Parking.For(CollisionCount) is { } reward)
        {
            levelRewardCoins = reward.Coins.Draw();
            bonusCount = reward.Bonus.Draw();
            stars = reward.Stars;
        }
        if (stars >= 0)
        {
            if (vType == VehicleType.Car)
            {
                UpdateBestTime();
                Prefs.SetInt(PrefKeys.Stars(Map, Level), stars);
            }
            if (bestTime != null) bestTime.Text = ReadBestTime();
            if (currentTime != null) currentTime.Text = ReadCurrentTIme();
            FreezePlayer();
        }

        var panel = Success.instance;
        int coins = levelRewardCoins;
        if (panel != null)
        {
            panel.coins = levelRewardCoins;
            coins = panel.coins;
            if (panel.coinstext != null) panel.coinstext.Text = panel.coins.ToString(CultureInfo.InvariantCulture);
            if (panel.bonusCoinsTXT != null) panel.bonusCoinsTXT.Text = bonusCount.ToString(CultureInfo.InvariantCulture);
        }
        int balance = Wallet.Add(CoinBalance.Parking, coins + bonusCount);
        // The win is kept from this moment: the next level opens now (Continue only moves on to it)
        // and the store goes to disk, so Retry, Exit, a crash or a kill after the panel opens keep it.
        if (panel != null) panel.OpenNextLevelOnce();
        else Success.OpenNextLevel();
        Prefs.Flush();
        Log.Line("Coins: " + balance);
        if (panel != null) panel.ShowRating(Math.Max(0, stars), balance);
    }

    private static int Map => Prefs.GetInt(PrefKeys.CurTheme);
    private static int Level => Prefs.GetInt(PrefKeys.CurLevel);

    /// <summary>Keeps the larger of the stored and the current time left (minutes first).</summary>
    private void UpdateBestTime()
    {
        string minutesKey = PrefKeys.CarMinutes(Map, Level), secondsKey = PrefKeys.CarSeconds(Map, Level);
        float m = Prefs.GetFloat(minutesKey);
        if (m == minutes)
        {
            float s = Prefs.GetFloat(secondsKey);
            if (s != seconds && s < seconds) Prefs.SetFloat(secondsKey, seconds);
        }
        m = Prefs.GetFloat(minutesKey);
        if (m < minutes)
        {
            Prefs.SetFloat(minutesKey, minutes);
            Prefs.SetFloat(secondsKey, seconds);
        }
    }

    private static void FreezePlayer()
    {
        var player = Entity.FindWithTag("Player");
        var body = RigidBody.Of(player);
        if (body != null) body.IsKinematic = true;
    }

    /// <summary>The stored best time of this map and level ("00:00" for a bus or truck).</summary>
    public string ReadBestTime() => vType == VehicleType.Car
        ? FormatTime(Prefs.GetFloat(PrefKeys.CarMinutes(Map, Level)), Prefs.GetFloat(PrefKeys.CarSeconds(Map, Level)))
        : FormatTime(0f, 0f);

    /// <summary>The time left on the clock.</summary>
    public string ReadCurrentTIme() => FormatTime(minutes, seconds);

    /// <summary>Minutes and whole seconds, two digits each where they are below 10, joined by ":".</summary>
    public static string FormatTime(float minutes, float seconds)
    {
        string m = minutes.ToString(CultureInfo.InvariantCulture);
        if (minutes < 10f) m = "0" + m;
        // A step that takes the seconds just below zero shows 0, not -1.
        int whole = Math.Max(0, (int)MathF.Floor(seconds));
        string s = whole.ToString(CultureInfo.InvariantCulture);
        if (seconds < 10f) s = "0" + s;
        return m + ":" + s;
    }

    /// <summary>Opens the next level of the current map when this was the highest open one (not after the map's last level).</summary>
    public void EnableNextLevel()
    {
        int level = Level, map = Map;
        var counts = LevelCounts.Current;
        if (counts.IsMap(map))
        {
            if (level >= counts.LastLevel(map)) return;
            if (level == Prefs.GetInt(PrefKeys.ThemeFLevel(map)))
            {
                Prefs.SetInt(PrefKeys.CurLevel, level + 1);
                LevelProgress.OpenOneMore(map);
            }
        }
        else Prefs.SetInt(PrefKeys.CurLevel, 0);
        Log.Line("Current Level: " + Prefs.GetInt(PrefKeys.CurLevel));
    }
}

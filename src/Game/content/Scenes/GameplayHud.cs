using System.Collections;
using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// The in-level HUD: timer, level label, pause and camera buttons, the on-screen driving controls,
/// the 3-2-1 countdown, the pause panel and the loading display. Its buttons call the live level
/// manager (<see cref="GameManager.Instance"/>).
/// </summary>
public sealed class GameplayHud
{
    /// <summary>
    /// The "null!" fields are filled by Build. An object made with new alone has them all null, so
    /// get instances from Build only.
    /// </summary>
    public Entity Canvas = null!;
    public Entity GamePlayPanel = null!;
    public Entity PausePanel = null!;
    public Entity LoadingPanel = null!;
    public UiText Timer = null!;
    public UiText LevelLabel = null!;
    public UiText LoaderText = null!;
    public UiSlider LoaderBar = null!;
    public DrivingGauges Gauges = null!;
    public RouteGuide Guide = null!;
    public OnScreenDrivingControls DrivingControls = null!;
    public KeyHelp KeyHelp = null!;

    /// <summary>
    /// The parking levels' pause menu; while it is switched on (a parking level was built) the pause
    /// button opens it, as the back key does, so a level has one pause menu whichever way it is opened.
    /// </summary>
    public PauseMen? ParkingPause;

    /// <summary>The HUD's pause button.</summary>
    public void PressPause()
    {
        if (ParkingPause is { Enabled: true } menu)
        {
            if (!menu.IsOpen && menu.CanPause) menu.Pause();
        }
        else GameManager.Instance?.PauseGame();
    }

    public static GameplayHud Build()
    {
        var hud = new GameplayHud();
        var canvas = hud.Canvas = UiKit.Canvas("Canvas");

        // Driving controls and the level's figures; switched on when the countdown ends.
        var play = hud.GamePlayPanel = UiKit.Fill(canvas, "GamePlay");
        var levelPill = UiKit.Panel(play, "LevelPill", UiAnchor.TopLeft, new Vector2(40, 36), new Vector2(300, 84), UiKit.Navy.WithAlpha(0.85f), UiIcons.Pill);
        hud.LevelLabel = UiKit.Label(levelPill.Entity, "Label", "Level. 1", UiAnchor.Center, Vector2.Zero, new Vector2(260, 70), 44f);
        var timerPill = UiKit.Panel(play, "TimerPill", UiAnchor.Top, new Vector2(0, 36), new Vector2(300, 84), UiKit.Navy.WithAlpha(0.85f), UiIcons.Pill);
        hud.Timer = UiKit.Label(timerPill.Entity, "Timer", "00 :0", UiAnchor.Center, new Vector2(0, 0), new Vector2(260, 70), 52f, UiKit.Orange);
        UiKit.IconButton(play, "Pause", UiIcons.Pause, UiAnchor.TopRight, new Vector2(-40, 30), 110, UiKit.NavyLight, hud.PressPause);
        UiKit.IconButton(play, "Camera", UiIcons.Camera, UiAnchor.TopRight, new Vector2(-170, 30), 110, UiKit.NavyLight,
            () => GameManager.Instance?.ChangeCameraViewCall());
        // Speed and gear, under the level label.
        hud.Gauges = DrivingGauges.Build(play, UiAnchor.TopLeft, new Vector2(40, 136));
        // The way to the next checkpoint, the finish or the bay.
        hud.Guide = RouteGuide.Build(play);
        // The on-screen driving controls of the chosen scheme; keyboard and gamepad always work besides.
        hud.DrivingControls = OnScreenDrivingControls.Build(UiKit.Fill(play, "Controls"));
        UiKit.Button(play, "Keys", "KEYS", UiAnchor.TopRight, new Vector2(-300, 40), new Vector2(160, 90), UiKit.NavyLight, () => hud.KeyHelp.Toggle(), null, 34f);
        play.SetActive(false);

        // 3-2-1 countdown.
        var countdown = UiKit.Fill(canvas, "Countdown");
        var number = UiKit.Label(countdown, "Number", "", UiAnchor.Center, new Vector2(0, -60), new Vector2(600, 320), 260f, UiKit.Orange);
        number.Outline = UiKit.Navy;
        number.OutlineWidth = 8f;
        countdown.Add(new CountdownDisplay { Number = number });

        hud.PausePanel = BuildPausePanel(canvas, hud);
        hud.KeyHelp = KeyHelp.Build(canvas);
        hud.KeyHelp.PausePanels.Add(hud.PausePanel);
        BuildLoadingPanel(hud, canvas);
        return hud;
    }

    private static Entity BuildPausePanel(Entity canvas, GameplayHud hud)
    {
        var panel = UiKit.Fill(canvas, "PausePanel");
        UiKit.Backdrop(panel, "Shade", UiKit.Shade);
        // The buttons are 120 high and 140 apart, and the lowest ends at y 190 of the card's 400
        // below centre. The space underneath takes the checkpoint button that driving levels add.
        // The name "Card" is what DrivingContent searches for.
        var card = UiKit.Panel(panel, "Card", UiAnchor.Center, Vector2.Zero, new Vector2(760, 800), UiKit.Navy).Entity;
        UiKit.Label(card, "Title", "PAUSED", UiAnchor.Top, new Vector2(0, 50), new Vector2(600, 110), 90f, UiKit.Orange);
        UiKit.Button(card, "Keys", "KEYS  (F1)", UiAnchor.TopRight, new Vector2(-24, 24), new Vector2(200, 70), UiKit.NavyLight, () => hud.KeyHelp.Open(), null, 30f);
        UiKit.Button(card, "Resume", "RESUME", UiAnchor.Center, new Vector2(0, -150), new Vector2(520, 120), UiKit.Green,
            () => GameManager.Instance?.ResumeGame(), UiIcons.Play);
        UiKit.Button(card, "Retry", "RESTART", UiAnchor.Center, new Vector2(0, -10), new Vector2(520, 120), UiKit.Sky,
            () => GameManager.Instance?.RestartRace(), UiIcons.Retry);
        UiKit.Button(card, "Home", "HOME", UiAnchor.Center, new Vector2(0, 130), new Vector2(520, 120), UiKit.Red,
            () => GameManager.Instance?.GetBackToHome(), UiIcons.Home);
        panel.SetActive(false);
        return panel;
    }

    private static void BuildLoadingPanel(GameplayHud hud, Entity canvas) =>
        (hud.LoadingPanel, hud.LoaderBar, hud.LoaderText) = LoadingDisplay(canvas);

    /// <summary>A driving scene's loading display (switched off), with the look of the menu's.</summary>
    internal static (Entity Panel, UiSlider Bar, UiText Percent) LoadingDisplay(Entity canvas)
    {
        var panel = UiKit.Fill(canvas, "LoadingPanel");
        var (bar, percent) = Menu.SelectionPanels.LoadingLook(panel);
        panel.SetActive(false);
        return (panel, bar, percent);
    }
}

/// <summary>
/// The countdown shown when a level opens: it starts the level manager's countdown hook, shows 3, 2, 1
/// and GO!, then calls the end hook, which releases the vehicle and shows the driving controls.
/// </summary>
public sealed class CountdownDisplay : Behaviour
{
    public UiText? Number;
    /// <summary>
    /// Time for each of the three numbers, so by default GO! comes after 3 seconds. Keep it above
    /// the 0.3 seconds of Pop, or two pops would write the same scale at once.
    /// </summary>
    public float StepSeconds = 1f;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return null; // the level manager wakes up when the level loader switches its map on
        // Read after the one-frame wait and kept, so the start and end hooks go to the same
        // manager. If it is null the countdown still runs, but calls no hooks.
        var manager = GameManager.Instance;
        manager?.StartCountdownFun();
        foreach (var text in new[] { "3", "2", "1" })
        {
            Show(text);
            SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
            yield return Wait.Seconds(StepSeconds);
        }
        Show("GO!");
        SoundManager.Instance?.PlayClip(ClipName.StartBtnSound);
        // Called as soon as GO! appears, so driving begins at 3 seconds and the word stays for
        // another 0.6 while the player can already move.
        manager?.EndCountdownFun();
        yield return Wait.Seconds(0.6f);
        // Comes last because it switches off the entity this routine runs on.
        Entity.SetActive(false);
    }

    private void Show(string text)
    {
        // Without a label only the display is lost; the sounds, the timing and the manager's hooks
        // go on.
        if (Number == null) return;
        Number.Text = text;
        var rect = Number.Entity.Get<UiRect>();
        // Started as a separate routine and not waited for, so the animation does not lengthen the
        // step.
        if (rect != null) StartRoutine(Pop(rect));
    }

    private static IEnumerator Pop(UiRect rect)
    {
        for (float t = 0f; t < 0.3f; t += Clock.DeltaTime)
        {
            // Shrinks in a straight line from 1.6 to 1: halfway, at t = 0.15, the scale is 1.3.
            float s = 1.6f - 0.6f * (t / 0.3f);
            rect.Scale = new Vector2(s, s);
            yield return null;
        }
        // The loop stops at the first frame past 0.3 seconds, so its last scale is slightly above
        // 1; this sets it exactly.
        rect.Scale = Vector2.One;
    }
}

using System.Globalization;
using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// What the parking levels add to a gameplay scene: the time-limit clock, the hold countdown, the
/// success and failure panels, the collision notice and warning, the engine-start and seat-belt
/// controls and the pause menu; and, once a parking level of maps 1 to 3 is built, its parking manager
/// on the bay's volumes and a collision counter on each of its obstacles.
/// </summary>
public static class ParkingContent
{
    /// <summary>The parts of the scene a parking level is wired to.</summary>
    public sealed class Panels
    {
        public required Entity TimeDownMenu;
        public required UiText Clock;
        public required Entity TimerCountMen;
        public required UiText CountDownText;
        public required Entity FinishMenu;
        public required Success Success;
        public required UiText BestTime, CurrentTime;
        public required Entity FailedMenu;
        public required UiText FailReason;
        public required CollisionNotice Notice;
        public required Start_Stop_Engine_Sounds Engine;
        public required PauseMen Pause;
        public required UiText Stance;
        public KeyHelp? KeyHelp;
    }

    /// <summary>
    /// The returned panels can be dropped here because the handlers subscribed in Build keep hold
    /// of them.
    /// </summary>
    public static void AddTo(GameplayContext ctx) => Build(ctx);

    public static Panels Build(GameplayContext ctx)
    {
        var hud = ctx.Hud;
        var canvas = hud.Canvas;

        // --- time-limit clock, under the level timer; shown from the moment the limit starts
        var clockPill = UiKit.Panel(canvas, "TimeDownMenu", UiAnchor.Top, new Vector2(0, 132), new Vector2(300, 80), UiKit.Red.WithAlpha(0.9f), UiIcons.Pill).Entity;
        UiKit.Label(clockPill, "Caption", "TIME", UiAnchor.Left, new Vector2(22, 0), new Vector2(90, 50), 30f, UiKit.Paper);
        var clock = UiKit.Label(clockPill, "Clock", "00:59", UiAnchor.Right, new Vector2(-26, 0), new Vector2(170, 64), 50f);
        clockPill.SetActive(false);

        // --- hold countdown, at the foot of the column of notices under the clocks (from the top: the
        // level timer, the time limit, the collision notice, the guide's notices). The collision
        // warning takes the same place: once it can show, the hold countdown no longer does.
        float holdTop = RouteGuide.NoticeTop + RouteGuide.NoticeHeight + 14f;
        var hold = UiKit.Panel(canvas, "TimerCountMen", UiAnchor.Top, new Vector2(0, holdTop), new Vector2(360, 180), UiKit.Navy.WithAlpha(0.85f)).Entity;
        UiKit.Label(hold, "Caption", "HOLD IT THERE", UiAnchor.Top, new Vector2(0, 12), new Vector2(330, 46), 34f, UiKit.Paper);
        var countdown = UiKit.Label(hold, "CountDown", "3", UiAnchor.Bottom, new Vector2(0, -8), new Vector2(300, 118), 110f, UiKit.Green);
        countdown.Outline = UiKit.Navy;
        countdown.OutlineWidth = 6f;
        hold.SetActive(false);

        // --- collision notice and the collision warning
        var noticePill = UiKit.Panel(canvas, "CollisionNotice", UiAnchor.Top, new Vector2(0, 226), new Vector2(560, 76), UiKit.Orange.WithAlpha(0.95f), UiIcons.Pill).Entity;
        var noticeText = UiKit.Label(noticePill, "Text", "", UiAnchor.Center, Vector2.Zero, new Vector2(520, 60), 40f, UiKit.Navy);
        noticeText.Shadow = null;
        noticePill.SetActive(false);
        var notice = new Entity("CollisionNoticeRunner", canvas).Add(new CollisionNotice { label = noticeText, panel = noticePill });

        var warning = UiKit.Panel(canvas, "CollisionPointsPanel", UiAnchor.Top, new Vector2(0, holdTop), new Vector2(820, 220), UiKit.Red.WithAlpha(0.95f)).Entity;
        UiKit.Label(warning, "Title", "TOO MANY COLLISIONS!", UiAnchor.Top, new Vector2(0, 24), new Vector2(760, 80), 60f);
        UiKit.Label(warning, "Hint", "The level ends when the bar is full", UiAnchor.Top, new Vector2(0, 98), new Vector2(760, 40), 30f, UiKit.Paper);
        var track = UiKit.Panel(warning, "Track", UiAnchor.Bottom, new Vector2(0, -26), new Vector2(700, 40), UiKit.Navy, UiIcons.Pill).Entity;
        var barBox = new Entity("Bar", track);
        barBox.Add<UiRect>().Stretch(5, 5, 5, 5);
        var bar = barBox.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = UiKit.Orange, Fill = UiFill.Horizontal, FillAmount = 0f, BlocksPointer = false });
        warning.SetActive(false);

        // --- success panel: its behaviour lives on an object that is live from the start
        var successHost = UiKit.Fill(canvas, "ParkingSuccess");
        var success = successHost.Add(new Success());
        var finish = UiKit.Fill(successHost, "FinishMenu");
        UiKit.Backdrop(finish, "Shade", UiKit.Shade);
        // Clear of the promotion banner at the foot of the screen.
        var card = UiKit.Panel(finish, "Card", UiAnchor.Center, new Vector2(0, -50), new Vector2(940, 920), UiKit.Navy).Entity;
        UiKit.Label(card, "Title", "PARKED!", UiAnchor.Top, new Vector2(0, 36), new Vector2(700, 110), 96f, UiKit.Orange);
        var stars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            var box = UiKit.Box(card, "Star" + (i + 1), UiAnchor.Top, new Vector2((i - 1) * 150, i == 1 ? 150 : 170), new Vector2(i == 1 ? 150 : 120, i == 1 ? 150 : 120));
            stars[i] = box.Add(new UiImage { Sprite = UiIcons.StarEmpty, PreserveAspect = true, Color = success.starOff, BlocksPointer = false });
        }
        success.starImages = stars;
        UiText Row(string name, string caption, int row, UiColor valueColour, bool parkingCoins = false)
        {
            float y = 330 + row * 74;
            UiKit.Label(card, name + "Caption", caption, UiAnchor.Top, new Vector2(-180, y), new Vector2(400, 64), 42f, UiKit.Paper, UiTextAlign.Left);
            var value = UiKit.Label(card, name, "0", UiAnchor.Top, new Vector2(190, y), new Vector2(300, 64), 46f, valueColour, UiTextAlign.Right);
            if (parkingCoins)
            {
                // Parking coins, not cash: the figure carries the parking token.
                var icon = UiKit.Box(card, name + "Icon", UiAnchor.Top, new Vector2(380, y + 4), new Vector2(56, 56));
                icon.Add(new UiImage { Sprite = BalancePills.Icon(CoinBalance.Parking), PreserveAspect = true, BlocksPointer = false });
            }
            return value;
        }
        success.coinstext = Row("Coins", "COINS", 0, UiKit.Orange, parkingCoins: true);
        success.bonusCoinsTXT = Row("Bonus", "BONUS", 1, UiKit.Orange, parkingCoins: true);
        var currentTime = Row("CurrentTime", "TIME LEFT", 2, UiColor.White);
        var bestTime = Row("BestTime", "BEST TIME", 3, UiColor.White);
        success.balanceText = Row("Balance", "PARKING COINS", 4, UiKit.Green, parkingCoins: true);
        // How well the vehicle stood in the bay, written when the level completes.
        var stance = UiKit.Label(card, "Stance", "", UiAnchor.Top, new Vector2(0, 704), new Vector2(820, 56), 36f, UiKit.Sky);
        currentTime.Text = "00:00";
        bestTime.Text = "00:00";
        UiKit.Button(card, "Home", "DEPOT", UiAnchor.Bottom, new Vector2(-290, -44), new Vector2(260, 110), UiKit.Red, () => success.Exit(), UiIcons.Home);
        UiKit.Button(card, "Retry", "RETRY", UiAnchor.Bottom, new Vector2(0, -44), new Vector2(260, 110), UiKit.Sky, () => success.Retry(), UiIcons.Retry);
        var next = UiKit.Button(card, "Next", "NEXT", UiAnchor.Bottom, new Vector2(290, -44), new Vector2(260, 110), UiKit.Green, () => success.Continue(), UiIcons.Next);
        next.Entity.Add(new UiPulse { To = 1.08f, Period = 1.2f });
        UiKit.IconButton(card, "Help", UiIcons.Settings, UiAnchor.TopRight, new Vector2(-30, 30), 90, UiKit.NavyLight, () => success.ActiveHelper());

        var tips = UiKit.Panel(finish, "Helper", UiAnchor.Center, new Vector2(700, 0), new Vector2(440, 520), UiKit.NavyLight).Entity;
        UiKit.Label(tips, "Title", "STARS", UiAnchor.Top, new Vector2(0, 24), new Vector2(380, 60), 48f, UiKit.Orange);
        var tipText = UiKit.Label(tips, "Text", StarTips(GameRules.Current.Parking, CollisionCounter.WarningHit) + "\n\nThe more time left,\nthe better your best time.",
            UiAnchor.Top, new Vector2(0, 100), new Vector2(390, 400), 30f, UiColor.White);
        tipText.Wrap = true;
        tipText.ShrinkToFit = false;
        tips.SetActive(false);
        finish.SetActive(false);

        // The scene's "Manager" object: the older parking manager, which holds the tips card.
        var managerObject = new Entity("Manager") { Tag = ParkingManager.ManagerTag };
        managerObject.Add(new ParkingManager { Helper = tips });

        // --- failure panel
        var failed = UiKit.Fill(canvas, "FailedMenu");
        UiKit.Backdrop(failed, "Shade", UiKit.Shade);
        var failCard = UiKit.Panel(failed, "Card", UiAnchor.Center, Vector2.Zero, new Vector2(760, 560), UiKit.Navy).Entity;
        UiKit.Label(failCard, "Title", "LEVEL FAILED", UiAnchor.Top, new Vector2(0, 50), new Vector2(680, 110), 86f, UiKit.Red);
        var reason = UiKit.Label(failCard, "Reason", FailReason.TimeUp.Text, UiAnchor.Top, new Vector2(0, 170), new Vector2(680, 70), 46f, UiKit.Paper);
        UiKit.Button(failCard, "Retry", "RETRY", UiAnchor.Bottom, new Vector2(-170, -60), new Vector2(300, 120), UiKit.Green,
            () => GameManager.Instance?.RestartRace(), UiIcons.Retry).Entity.Add(new UiPulse { To = 1.08f, Period = 1.2f });
        UiKit.Button(failCard, "Leave", "LEAVE", UiAnchor.Bottom, new Vector2(170, -60), new Vector2(300, 120), UiKit.Red,
            () => GameManager.Instance?.GetBackToHome(), UiIcons.Home);
        failed.SetActive(false);

        // --- engine start and seat belt
        // Until the seat belt is fastened: the engine and belt buttons side by side above the hint, and
        // a dimmed pedal where the throttle will be. Once it is fastened the buttons leave the screen
        // and the driving controls take their places (each widget keeps a place of its own).
        var enginePanel = UiKit.Fill(canvas, "EngineControls");
        var engineButtons = UiKit.Fill(enginePanel, "Buttons");
        var startBtn = UiKit.Button(engineButtons, "StartEngine", "START ENGINE  (E)", UiAnchor.Bottom, new Vector2(-210, -236), new Vector2(400, 100), UiKit.Green, null, UiIcons.Play, 36f);
        var stopBtn = UiKit.Button(engineButtons, "StopEngine", "STOP ENGINE  (E)", UiAnchor.Bottom, new Vector2(-210, -236), new Vector2(400, 100), UiKit.Red, null, UiIcons.Close, 36f);
        stopBtn.Entity.SetActive(false);
        var beltBtn = UiKit.Button(engineButtons, "SeatBelt", "FASTEN BELT  (B)", UiAnchor.Bottom, new Vector2(210, -236), new Vector2(400, 100), UiKit.Sky, null, UiIcons.Check, 36f);
        var help = UiKit.Panel(enginePanel, "Help", UiAnchor.Bottom, new Vector2(0, -124), new Vector2(980, 84), UiKit.Navy.WithAlpha(0.85f), UiIcons.Pill).Entity;
        help.Get<UiImage>()!.BlocksPointer = false;
        UiKit.Label(help, "Text", "Start the engine and fasten your seat belt", UiAnchor.Center, Vector2.Zero, new Vector2(920, 66), 40f, UiKit.Paper);
        var throttleRect = OnScreenDrivingControls.ThrottlePlace;
        var pedalOff = UiKit.Box(enginePanel, "ThrottleOff", UiAnchor.BottomRight, throttleRect.Position, throttleRect.Size);
        pedalOff.Add(new UiImage { Sprite = UiIcons.Pedal, PreserveAspect = true, Color = new UiColor(1f, 1f, 1f, 0.35f), BlocksPointer = false });
        var controls = hud.GamePlayPanel.Find("Controls");
        var pedalOn = hud.DrivingControls.Button(DrivingButton.Throttle)?.Entity;
        controls?.SetActive(false);

        var sounds = new Entity("EngineSounds", enginePanel);
        AudioSource Source(string name, AudioClip clip, bool loop = false) =>
            new Entity(name, sounds).Add(new AudioSource { Clip = clip, Loop = loop });
        var engine = enginePanel.Add(new Start_Stop_Engine_Sounds
        {
            CollisionPointsPanel = warning,
            filledImage = bar,
            failedPanel = failed,
            start_engine_btn = startBtn,
            stop_engine_btn = stopBtn,
            start_sound = Source("Start", SynthClips.EngineStart),
            delayed_sound = Source("Running", SynthClips.EngineLoop),
            help = help,
            throttle_image = pedalOff,
            throttle = pedalOn,
            controls = controls,
            beepsnd = Source("Beep", SynthClips.Beep),
        });
        startBtn.OnClick.Add(engine.OnStart_Engine);
        stopBtn.OnClick.Add(engine.OnStop_Engine);
        beltBtn.OnClick.Add(engine.OnWear_SeatBelt);
        enginePanel.Add(new EngineKeys { Engine = engine, SeatBelt = beltBtn, Buttons = engineButtons });

        // --- the pause menu
        var pauseMenu = UiKit.Fill(canvas, "PauseMenu");
        UiKit.Backdrop(pauseMenu, "Shade", UiKit.Shade);
        var pauseCard = UiKit.Panel(pauseMenu, "Card", UiAnchor.Center, Vector2.Zero, new Vector2(760, 680), UiKit.Navy).Entity;
        UiKit.Label(pauseCard, "Title", "PAUSED", UiAnchor.Top, new Vector2(0, 46), new Vector2(600, 110), 90f, UiKit.Orange);
        var pauseHint = UiKit.Label(pauseCard, "Hint", "Esc to resume", UiAnchor.Bottom, new Vector2(0, -30), new Vector2(600, 50), 32f, UiKit.Paper);
        var pause = new Entity("PauseMen", canvas).Add(new PauseMen { PauseMenu = pauseMenu, LoadingText = pauseHint, playingPanel = hud.GamePlayPanel, resultPanels = [finish, failed] });
        UiKit.Button(pauseCard, "Keys", "KEYS  (F1)", UiAnchor.TopRight, new Vector2(-24, 24), new Vector2(200, 70), UiKit.NavyLight, () => hud.KeyHelp.Open(), null, 30f);
        UiKit.Button(pauseCard, "Resume", "RESUME", UiAnchor.Center, new Vector2(0, -90), new Vector2(520, 120), UiKit.Green, pause.Resume, UiIcons.Play);
        UiKit.Button(pauseCard, "Retry", "RETRY", UiAnchor.Center, new Vector2(0, 50), new Vector2(520, 120), UiKit.Sky, pause.Retry, UiIcons.Retry);
        UiKit.Button(pauseCard, "Exit", "TO DEPOT", UiAnchor.Center, new Vector2(0, 190), new Vector2(520, 120), UiKit.Red, pause.Exit, UiIcons.Home);
        pauseMenu.SetActive(false);
        // This menu belongs to the parking levels: it takes the back key once one is built (see Attach).
        // A driving level keeps the key for the level manager's own pause panel.
        pause.Enabled = false;
        hud.ParkingPause = pause;

        // The result panels cover the driving and engine controls; the level manager's pause panel and
        // the loading display stay on top of everything.
        hud.KeyHelp.ResultPanels.AddRange([finish, failed]);
        hud.KeyHelp.PausePanels.Add(pauseMenu);
        foreach (var top in new[] { successHost, failed, pauseMenu, hud.PausePanel, hud.KeyHelp.Entity, hud.LoadingPanel })
        {
            top.SetParent(null, false);
            top.SetParent(canvas, false);
        }

        var panels = new Panels
        {
            TimeDownMenu = clockPill, Clock = clock, TimerCountMen = hold, CountDownText = countdown,
            FinishMenu = finish, Success = success, BestTime = bestTime, CurrentTime = currentTime,
            FailedMenu = failed, FailReason = reason, Notice = notice, Engine = engine, Pause = pause, Stance = stance,
            KeyHelp = hud.KeyHelp,
        };

        for (int map = 1; map <= 3 && map < ctx.Slots.Length; map++)
        {
            if (ctx.Slots[map] is not { } slots) continue;
            foreach (var slot in slots) slot.AfterBuild += (_, built) => Attach(built, panels);
        }
        return panels;
    }

    /// <summary>
    /// The engine and seat-belt keys (E and B, X and RB on a pad) press the buttons on screen; once the
    /// belt is fastened the buttons leave the screen.
    /// </summary>
    public sealed class EngineKeys : Behaviour
    {
        public Start_Stop_Engine_Sounds? Engine;
        public UiButton? SeatBelt;
        /// <summary>
        /// The group with the start, stop and belt buttons; the hint beside it is not part of it.
        /// </summary>
        public Entity? Buttons;

        protected override void OnUpdate()
        {
            if (Engine == null) return;
            // No belt flag is read; the driving controls being on stands for it. Without a
            // controls object this stays false and the buttons remain on screen.
            bool belted = Engine.controls != null && Engine.controls.ActiveSelf;
            if (belted && Buttons != null && Buttons.ActiveSelf) Buttons.SetActive(false);
            // The field named Engine hides the platform's class of that name here, hence the
            // longer path.
            var input = Platform.Engine.Current.Input;
            // Keys are ignored while the game is stopped or text is being typed, so that a typed
            // "e" or "b" does not work the vehicle. The hiding step above comes first and still
            // runs then.
            if (Clock.TimeScale <= 0f || input.TextEntryActive) return;
            if (input.WasPressed(Key.E) || input.WasPadPressed(PadButton.West))
            {
                // An active start button means the engine is off, so one key does both jobs.
                // ActiveSelf is the button's own flag and ignores its parent, which keeps the key
                // working after the Buttons group has been hidden; ActiveInHierarchy would then
                // always choose stop.
                if (Engine.start_engine_btn is { } start && start.Entity.ActiveSelf) Engine.OnStart_Engine();
                else Engine.OnStop_Engine();
            }
            if ((input.WasPressed(Key.B) || input.WasPadPressed(PadButton.RightBumper)) && !belted) Engine.OnWear_SeatBelt();
        }
    }

    private static VehicleController? PlayerVehicle()
    {
        // Looked up anew at each call, since the player belongs to the current level manager. The
        // result is null when there is no manager, no player or no vehicle controller on it.
        var player = GameManager.Instance?.player;
        return player != null ? player.Get<VehicleController>() : null;
    }

    /// <summary>Puts a parking manager on a built parking level and wires its bay volumes and obstacles to it.</summary>
    public static _ParkingManager? Attach(BuiltLevel built, Panels panels)
    {
        if (built.Kind != LevelKind.Parking || built.Bay is not { } bay) return null;
        panels.Pause.Enabled = true;
        var vehicle = PlayerVehicle();
        var manager = new _ParkingManager
        {
            // The bay has no other conditions than its three volumes.
            t1 = true, t2 = true, t3 = true,
            FinishMenu = panels.FinishMenu,
            TimerCountMen = panels.TimerCountMen,
            FailedMenu = panels.FailedMenu,
            CountDownText = panels.CountDownText,
            ParkRenderer = bay.Marking,
            clipLost = SynthClips.Defeat,
            TimeDownMenu = panels.TimeDownMenu,
            bestTime = panels.BestTime,
            currentTime = panels.CurrentTime,
            vType = vehicle != null ? vehicle.Kind : VehicleType.Car,
            _text = panels.Clock,
            failReasonText = panels.FailReason,
        };
        // A new player reading the keys card that came up by itself is not yet playing against the clock.
        if (panels.KeyHelp is { } help) manager.ClockHeld = () => help.BeingReadFirstTime;
        if (built.TimeLimit is { } limit) manager.SetTimeLimit(limit);
        built.Root.Add(manager);
        bay.BodyTrigger.Add(new ParkingTrigger { tNum = 1, tManager = manager });
        bay.FrontTrigger.Add(new TriggerFrontBack { manager = manager, triggerType = TriggerType.Front });
        bay.BackTrigger.Add(new TriggerFrontBack { manager = manager, triggerType = TriggerType.Back });
        built.Root.Add(new BayBeacon { Manager = manager, Bay = bay, Stance = panels.Stance });
        foreach (var obstacle in built.Obstacles)
            obstacle.Entity.Add(new CollisionCounter { manager = manager, engineControls = panels.Engine, notice = panels.Notice });
        return manager;
    }

    /// <summary>
    /// The tips card's lines: the stars each number of bumps earns, from the rules file's reward
    /// table, and the bump that ends the level ("No bumps: 3 stars" ... "A fourth bump ends the level.").
    /// </summary>
    internal static string StarTips(ParkingRules rules, int endingBump)
    {
        static string Count(int n) => n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);
        var lines = new List<string>();
        for (int n = 0; n < rules.ByCollisions.Count && n < endingBump; n++)
        {
            string bumps = n == 0 ? "No bumps" : n == 1 ? "One bump" : Capital(Count(n)) + " bumps";
            int stars = rules.ByCollisions[n].Stars;
            lines.Add($"{bumps}: {(stars == 0 ? "no star" : stars == 1 ? "1 star" : stars + " stars")}");
        }
        string ordinal = endingBump < Ordinals.Length ? Ordinals[endingBump] : endingBump.ToString(CultureInfo.InvariantCulture) + "th";
        lines.Add($"A {ordinal} bump ends the level.");
        return string.Join("\n", lines);
    }

    private static readonly string[] Numbers = ["no", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten"];
    private static readonly string[] Ordinals = ["", "first", "second", "third", "fourth", "fifth", "sixth", "seventh", "eighth", "ninth", "tenth"];

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}

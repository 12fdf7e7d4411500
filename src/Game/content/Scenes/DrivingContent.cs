using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// What the driving levels add to a gameplay scene: the win and fail panels, the back-to-checkpoint
/// button of the pause panel, the level triggers (checkpoints, fail zones, finish with fireworks,
/// vehicle swaps) and the motion of every map's scenery.
/// </summary>
public static class DrivingContent
{
    /// <summary>The win panel's figures, by name under "CompletePanel/Card".</summary>
    public const string CoinsRow = "Coins", BonusRow = "Bonus", TimeRow = "Time", TotalRow = "Total";

    public static void AddTo(GameplayContext ctx)
    {
        // A new load of a gameplay scene starts with no checkpoint reached.
        Checkpoint.lastPoint = null;

        var win = BuildWinPanel(ctx);
        var fail = BuildFailPanel(ctx);
        var menuCheckpoint = BuildPauseCheckpointButton(ctx);
        ctx.Hud.KeyHelp.ResultPanels.AddRange([win.Panel, fail.Panel]);

        foreach (var m in ctx.Managers)
        {
            if (m == null) continue;
            m.completePanel = win.Panel;
            m.ColCoinWinText = win.Coins;
            m.RaceBonusWinText = win.Bonus;
            m.RaceTimeWinText = win.Time;
            m.TotalWinText = win.Total;
            m.finalTimeWinText = win.FinalTime;
            m.doubleRewardBtn = win.DoubleReward;
            m.failPanel = fail.Panel;
            m.ColCoinLoseText = fail.Coins;
            m.RaceTimeLoseText = fail.Time;
            m.TotalLoseText = fail.Total;
            m.finalTimeLoseText = fail.FinalTime;
            m.failReasonText = fail.Reason;
            m.checkPointBtn = fail.Checkpoint;
            m.checkPointBtnMenu = menuCheckpoint;
        }

        for (int map = 0; map < ctx.Slots.Length; map++)
        {
            if (ctx.Slots[map] is not { } slots) continue;
            foreach (var slot in slots)
            {
                if (slot == null) continue;
                slot.AfterBuild += (s, built) =>
                {
                    // The pause panel offers the way back to a checkpoint only where the level has checkpoints.
                    menuCheckpoint.Entity.SetActive(built.Kind == LevelKind.Driving && built.Data.Checkpoints.Count > 0);
                    if (built.Kind == LevelKind.Driving)
                    {
                        AttachTriggers(built);
                        // Escape pauses a driving level with its own pause panel, as its pause button does.
                        new Entity("PauseKey", built.Root).Add<PauseKey>();
                    }
                    AttachScenery(built);
                };
            }
        }
    }

    /// <summary>The level manager of the map being played (the one whose content is switched on).</summary>
    private static GameManager? Live(GameplayContext ctx)
    {
        // The panels are shared, so a button cannot know its map when it is built. The click
        // handlers call this each time, and the first manager active in the hierarchy wins; if
        // none is active the static Instance is used, which may be null, so callers use "?.".
        foreach (var m in ctx.Managers)
            if (m != null && m.Entity.ActiveInHierarchy) return m;
        return GameManager.Instance;
    }

    // ================================================================== panels

    private sealed record WinPanel(Entity Panel, UiText Coins, UiText Bonus, UiText Time, UiText Total, UiText FinalTime, UiImage DoubleReward);

    private sealed record FailPanel(Entity Panel, UiText Reason, UiText Coins, UiText Time, UiText Total, UiText FinalTime, UiButton Checkpoint);

    /// <summary>Names of the result panels' lines under their titles: why the level was lost, and its time.</summary>
    public const string ReasonLine = "Reason", FinalTimeLine = "FinalTime";

    private static WinPanel BuildWinPanel(GameplayContext ctx)
    {
        var panel = UiKit.Fill(ctx.Hud.Canvas, "CompletePanel");
        UiKit.Backdrop(panel, "Shade", UiKit.Shade);
        // The card and the advert button under it stay clear of the promotion banner at the foot of the screen.
        var card = UiKit.Panel(panel, "Card", UiAnchor.Center, new Vector2(0, -130), new Vector2(1000, 780), UiKit.Navy).Entity;
        UiKit.Label(card, "Title", "LEVEL COMPLETE!", UiAnchor.Top, new Vector2(0, 30), new Vector2(880, 110), 92f, UiKit.Orange);
        var finalTime = UiKit.Label(card, FinalTimeLine, "TIME  00:00", UiAnchor.Top, new Vector2(0, 140), new Vector2(700, 52), 40f, UiKit.Paper);
        const float rows = 200f, step = 100f;
        var coins = Row(card, CoinsRow, "COINS COLLECTED", 0, rows, step);
        var bonus = Row(card, BonusRow, "RACE BONUS", 1, rows, step);
        var time = Row(card, TimeRow, "TIME POINTS", 2, rows, step);
        var total = Row(card, TotalRow, "NEW BALANCE", 3, rows, step, highlight: true); // the cash after the rows above are paid

        UiKit.Button(card, "Home", "HOME", UiAnchor.Bottom, new Vector2(-310, -40), new Vector2(280, 120), UiKit.Red,
            () => Live(ctx)?.GetBackToHome(), UiIcons.Home);
        UiKit.Button(card, "Retry", "RETRY", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(280, 120), UiKit.Sky,
            () => Live(ctx)?.RestartRace(), UiIcons.Retry);
        var next = UiKit.Button(card, "Next", "NEXT", UiAnchor.Bottom, new Vector2(310, -40), new Vector2(280, 120), UiKit.Green,
            () => Live(ctx)?.startNextLevel(), UiIcons.Next);
        next.Entity.Add(new UiPulse { From = 1f, To = 1.06f, Period = 1.4f });

        // Shown while a rewarded advert is ready; watching it pays the double reward.
        var doubleReward = UiKit.Button(panel, "DoubleReward", "WATCH AD  +" + GameRules.Current.Rewards.DoubleReward, UiAnchor.Center, new Vector2(0, 330), new Vector2(560, 110), UiKit.Orange,
            () => Live(ctx)?.DoubleRewardCall(), UiIcons.Play);
        doubleReward.Entity.Add(new UiPulse { From = 1f, To = 1.07f, Period = 1.2f });
        var rewardImage = doubleReward.Entity.Get<UiImage>()!;
        panel.Add(new DoubleRewardOffer { Button = doubleReward.Entity });
        doubleReward.Entity.SetActive(false);

        panel.SetActive(false);
        return new WinPanel(panel, coins, bonus, time, total, finalTime, rewardImage);
    }

    private static FailPanel BuildFailPanel(GameplayContext ctx)
    {
        var panel = UiKit.Fill(ctx.Hud.Canvas, "FailPanel");
        UiKit.Backdrop(panel, "Shade", UiKit.Shade);
        var card = UiKit.Panel(panel, "Card", UiAnchor.Center, Vector2.Zero, new Vector2(1000, 800), UiKit.Navy).Entity;
        UiKit.Label(card, "Title", "LEVEL FAILED", UiAnchor.Top, new Vector2(0, 40), new Vector2(880, 120), 92f, UiKit.Red);
        var reason = UiKit.Label(card, ReasonLine, "", UiAnchor.Top, new Vector2(0, 158), new Vector2(880, 60), 46f, UiColor.White);
        var finalTime = UiKit.Label(card, FinalTimeLine, "TIME  00:00", UiAnchor.Top, new Vector2(0, 216), new Vector2(700, 46), 36f, UiKit.Paper);
        const float rows = 276f, step = 105f;
        var coins = Row(card, CoinsRow, "COINS COLLECTED", 0, rows, step);
        var time = Row(card, TimeRow, "TIME POINTS", 1, rows, step);
        var total = Row(card, TotalRow, "NEW BALANCE", 2, rows, step, highlight: true);

        UiKit.Button(card, "Home", "HOME", UiAnchor.Bottom, new Vector2(-310, -50), new Vector2(280, 120), UiKit.Red,
            () => Live(ctx)?.GetBackToHome(), UiIcons.Home);
        UiKit.Button(card, "Retry", "RETRY", UiAnchor.Bottom, new Vector2(0, -50), new Vector2(280, 120), UiKit.Sky,
            () => Live(ctx)?.RestartRace(), UiIcons.Retry);
        var checkpoint = UiKit.Button(card, "Checkpoint", "CHECKPOINT", UiAnchor.Bottom, new Vector2(310, -50), new Vector2(280, 120), UiKit.Green,
            () => Live(ctx)?.GotoCheckPoint(), UiIcons.Back, fontSize: 34f);
        checkpoint.Entity.Add(new UiPulse { From = 1f, To = 1.07f, Period = 1.2f }).Enabled = false;
        checkpoint.Interactable = false;

        panel.SetActive(false);
        return new FailPanel(panel, reason, coins, time, total, finalTime, checkpoint);
    }

    private static UiButton BuildPauseCheckpointButton(GameplayContext ctx)
    {
        var card = ctx.Hud.PausePanel.Find("Card") ?? ctx.Hud.PausePanel;
        var button = UiKit.Button(card, "Checkpoint", "LAST CHECKPOINT", UiAnchor.Center, new Vector2(0, 265), new Vector2(520, 110), UiKit.Green,
            () => Live(ctx)?.GotoCheckPoint(), UiIcons.Back, fontSize: 38f);
        button.Entity.Add(new UiPulse { From = 1f, To = 1.06f, Period = 1.2f }).Enabled = false;
        button.Interactable = false;
        button.Entity.SetActive(false);
        return button;
    }

    /// <summary>A figure row: its caption on the left, its value (counted up from 0) on the right.</summary>
    private static UiText Row(Entity card, string name, string caption, int index, float top, float step, bool highlight = false)
    {
        var row = UiKit.Panel(card, name, UiAnchor.Top, new Vector2(0, top + index * step), new Vector2(860, 90),
            highlight ? UiKit.Orange.WithAlpha(0.25f) : UiKit.NavyLight, UiIcons.Pill).Entity;
        UiKit.Label(row, "Caption", caption, UiAnchor.Left, new Vector2(40, 0), new Vector2(520, 70), 44f, UiKit.Paper, UiTextAlign.Left);
        var coin = UiKit.Box(row, "Coin", UiAnchor.Right, new Vector2(-30, 0), new Vector2(58, 58));
        coin.Add(new UiImage { Sprite = UiIcons.Coin, PreserveAspect = true, BlocksPointer = false });
        return UiKit.Label(row, "Value", "0", UiAnchor.Right, new Vector2(-105, 0), new Vector2(300, 70), 52f,
            highlight ? UiKit.Orange : UiColor.White, UiTextAlign.Right);
    }

    // ================================================================== level triggers

    private static void AttachTriggers(BuiltLevel built)
    {
        foreach (var c in built.Checkpoints)
            c.Trigger.Add(new Checkpoint { SpawnPoint = c.SpawnPoint });

        foreach (var z in built.FailZones)
        {
            if (z.Type == FailZoneType.Instant) z.Trigger.Add(new destroy { reason = FailReason.OffTheRoad });
            else z.Trigger.Add(new LevelFailedDetector { reason = z.Type == FailZoneType.Water ? FailReason.IntoTheWater : FailReason.OffTheRoad });
        }

        if (built.Finish is { } finish)
        {
            finish.Add<endpoint>();
            if (built.Fireworks is { } fireworks)
            {
                var audio = fireworks.Add<AudioSource>();
                audio.Clip = DrivingClips.Fireworks;
                audio.Volume = 0.8f;
                finish.Add(new fireworskhandler { theFireworks = fireworks });
                finish.Add<FireWorksTrigger>();
            }
        }

        if (built.Pickups.Count > 0)
        {
            var puff = SwapPuff();
            foreach (var p in built.Pickups)
                p.Trigger.Add(new NewVehicleSpawner
                {
                    VehicleToSpawn = Assets.LoadTemplate(GameManager.VehicleResourcePrefix + p.Vehicle),
                    changePartical = puff,
                });
        }
    }

    /// <summary>The puff of smoke and sparks a vehicle swap leaves behind (it rises along its own +Z, hence stood up by the spawner).</summary>
    private static Entity SwapPuff()
    {
        // A template to be copied, not an object of the scene: the spawner gets it as
        // changePartical.
        var t = Entity.Template("SwapPuff");
        t.Add(new ParticleBurst
        {
            Count = 90,
            Capacity = 200,
            Colors = [new Rgba(1f, 1f, 1f), new Rgba(0.85f, 0.9f, 1f), new Rgba(1f, 0.85f, 0.3f)],
            SpeedMin = 2f,
            SpeedMax = 6f,
            Direction = Vector3.UnitY,
            Spread = 100f,
            Gravity = -0.5f,
            Drag = 1.5f,
            LifetimeMin = 0.6f,
            LifetimeMax = 1.3f,
            StartSize = 0.6f,
            EndSize = 0.15f,
            StartRadius = 1.2f,
            EmitOnEnable = true,
        });
        // Must outlast the longest particle life of 1.3 seconds, or the puff would vanish while
        // particles are still visible.
        t.Add(new RemoveAfter { Seconds = 2.5f });
        return t;
    }

    // ================================================================== scenery motion

    internal static void AttachScenery(BuiltLevel built)
    {
        // Materials already given a scroller. The set is new for each call, so the check covers
        // one level only.
        var scrolling = new HashSet<Material>();
        int n = 0;
        foreach (var mover in built.Movers)
        {
            var e = mover.Entity;
            // The counter advances for every mover, also for kinds that ignore v, so inserting a
            // mover shifts the values after it. The first values are 0, 0.618, 0.236 and 0.854: n
            // = 2 gives 1.236, of which the fraction is kept.
            float v = Variation(n++);
            switch (mover.Kind)
            {
                case MoverKind.Rotor:
                    // Speed runs from 1.1 up to just under 1.5; the second mover (v = 0.618) gets
                    // about 1.35.
                    e.Add(new SimpleRotator { rotationAngle = Vector3.UnitZ, rotationSpeed = 1.1f + 0.4f * v });
                    break;
                case MoverKind.Token:
                    // Tokens take no variation, so they turn at the same speed.
                    e.Add(new SimpleRotator { rotationAngle = Vector3.UnitY, rotationSpeed = 2.5f });
                    break;
                case MoverKind.Cloud:
                    // One v drives both axes, so a faster cloud is faster in x and z alike: (0.5,
                    // 0, 0.2) at v = 0 and about (0.75, 0, 0.29) at v = 0.618.
                    e.Add(new Movement { movementVector = new Vector3(0.5f + 0.4f * v, 0f, 0.2f + 0.15f * v) });
                    break;
                case MoverKind.Boat:
                    // A small bob with a gentle tilt on two axes. The three frequencies differ, so
                    // the tilts and the bob drift apart instead of repeating as one motion.
                    e.Add(new TrignometricMovement
                    {
                        CheckForSin_Y_Move = true,
                        MovementDistance = new Vector3(0f, 0.12f, 0f),
                        MovementFrequency = new Vector3(0f, 1.3f + 0.4f * v, 0f),
                        CheckForSin_X_Rotate = true,
                        CheckForSin_Z_Rotate = true,
                        RoationAngle = new Vector3(1.5f, 0f, 3.5f),
                        RotationFrequency = new Vector3(0.8f + 0.2f * v, 0f, 1.1f + 0.3f * v),
                    });
                    break;
                case MoverKind.Bird:
                    // Round and round: a sine across and a cosine along at the same pace make a circle.
                    float pace = 0.45f + 0.1f * v;
                    // The circle needs equal distances (7) and equal frequencies (pace) in x and
                    // z; changing only one of them would stretch or distort the path. The height
                    // runs at its own 1.7, so the bird rises and dips on the way round.
                    e.Add(new TrignometricMovement
                    {
                        CheckForSin_X_Move = true,
                        CheckForSin_Y_Move = true,
                        MovementDistance = new Vector3(7f, 0.8f, 7f),
                        MovementFrequency = new Vector3(pace, 1.7f, pace),
                        CheckForSin_Z_Rotate = true,
                        RoationAngle = new Vector3(0f, 0f, 12f),
                        RotationFrequency = new Vector3(0f, 0f, 2.2f),
                    });
                    break;
                case MoverKind.Water:
                    // Every water surface of a level shares its material: scroll it once.
                    var material = e.Get<MeshRenderer>()?.Material;
                    // HashSet.Add returns false for a material already in the set, so only the
                    // first surface using it gets a TextureMove. A second one would move the
                    // shared material twice as far.
                    if (material != null && scrolling.Add(material))
                        e.Add(new TextureMove { speedX = 0.03f, speedY = 0.02f, speedZ = 0.015f });
                    break;
            }
        }

        // Traffic heard from a road out of sight: a car going by now and then.
        var traffic = new Entity("DistantTraffic", built.Root);
        var source = traffic.Add<AudioSource>();
        source.Volume = 0.22f;
        source.FollowsGameTime = true;
        traffic.Add(new SoundPlayTime
        {
            playOnAwake = false,
            loopCheck = true,
            waitTime = 6f,
            loopWaitTime = 14f,
            sound01 = DrivingClips.DistantTraffic,
        });
    }

    /// <summary>A spread between 0 and 1 for the n-th moving thing, so alike things do not move in lock-step.</summary>
    private static float Variation(int n) => (n * 0.618034f) % 1f;
}

/// <summary>
/// Shows the win panel's double-reward button when the panel opens and a rewarded advert is ready;
/// the advert wrapper switches it from then on as adverts load or fail.
/// </summary>
public sealed class DoubleRewardOffer : Behaviour
{
    public Entity? Button;

    /// <summary>
    /// Sets the button both ways, so reopening the panel without an advert ready also hides a
    /// button left visible from before.
    /// </summary>
    protected override void OnEnable() => Button?.SetActive(AdCalls.IsRewardedLoaded());
}

/// <summary>Removes its object a while after it was created (a one-off effect).</summary>
public sealed class RemoveAfter : Behaviour
{
    /// <summary>
    /// Read once in OnStart, so set it when the component is created; a later change does not move
    /// the removal.
    /// </summary>
    public float Seconds = 2f;

    /// <summary>
    /// Expire is scheduled by name, which is why nothing calls it directly.
    /// </summary>
    protected override void OnStart() => CallLater(nameof(Expire), Seconds);

    public void Expire() => Entity.Remove();
}

/// <summary>Sounds of the driving levels, made once per run.</summary>
public static class DrivingClips
{
    /// <summary>
    /// Synthesised on first use and then shared. In this Lazy mode one thread builds while others
    /// wait, and an exception from the builder is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AudioClip> traffic = new(() =>
    {
        // A car passing on a road far off: a low rumble swelling and fading, its hum sliding down, and a short horn.
        var b = new SynthBuffer(4.5f, noiseSeed: 4242);
        b.Noise(0.2f, 2.2f, new Envelope(1.6f, 0.6f, 0.6f, 1.6f), 0.45f, lowPass: 260f, highPass: 40f, lowPassEnd: 520f);
        b.Tone(0.3f, 2.4f, 118f, Wave.Saw, new Envelope(1.5f, 0.5f, 0.6f, 1.4f), 0.12f, lowPass: 400f, glideTo: 86f);
        // Two tones with the same start and length sound as one horn chord; 523 over 415 is about
        // 1.26, a major third.
        b.Tone(1.7f, 0.25f, 415f, Wave.Square, new Envelope(0.02f, 0.05f, 0.8f, 0.08f), 0.05f, lowPass: 1200f);
        b.Tone(1.7f, 0.25f, 523f, Wave.Square, new Envelope(0.02f, 0.05f, 0.8f, 0.08f), 0.04f, lowPass: 1200f);
        // Levelling comes last, so the volumes above matter only relative to each other. The audio
        // source's 0.22 then lowers the clip further.
        return b.FadeOut(0.4f).Normalize(0.6f).ToClip("DistantTraffic");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Lazy<AudioClip> fireworks = new(() =>
    {
        // Three launches whistling up, each bursting with a bang and a crackle.
        var b = new SynthBuffer(3.6f, noiseSeed: 777);
        // Launches start at 0, 0.9 and 1.8 seconds, with bangs 0.55 later. A burst's crackle runs
        // on past the next launch, so the three overlap.
        for (int i = 0; i < 3; i++)
        {
            float at = i * 0.9f;
            b.Tone(at, 0.5f, 900f, Wave.Sine, new Envelope(0.02f, 0.1f, 0.7f, 0.05f), 0.12f, glideTo: 2200f);
            // The bang has two layers at the same moment: low-passed noise for the crack and a 70
            // to 40 Hz sine for the thump.
            b.Noise(at + 0.55f, 0.05f, new Envelope(0.002f, 0.35f, 0f, 0.2f), 0.8f, lowPass: 900f);
            b.Tone(at + 0.55f, 0.05f, 70f, Wave.Sine, new Envelope(0.002f, 0.4f, 0f, 0.2f), 0.6f, glideTo: 40f);
            // The k % 3 term makes the spacing uneven: gaps of 0.073, 0.073 and 0.034 seconds in
            // turn. The last crackle of the last burst starts at 1.8 + 0.7 + 0.78 + 0.013 = 3.293,
            // inside the 3.6 second buffer; more bursts or crackles need a longer one.
            for (int k = 0; k < 14; k++)
                b.Noise(at + 0.7f + k * 0.06f + (k % 3) * 0.013f, 0.004f, new Envelope(0.001f, 0.03f, 0f, 0.02f), 0.25f, highPass: 2500f);
        }
        return b.FadeOut(0.3f).Normalize(0.8f).ToClip("Fireworks");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip DistantTraffic => traffic.Value;
    public static AudioClip Fireworks => fireworks.Value;
}

using System.Numerics;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Parking;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// What the driving aids add to a gameplay scene: the parking sensors' strip and beeps (switched on
/// by a parking level), the ghost of the best run and its recorder, the demo's banner and closing
/// panel with a SHOW ME button on every pause and fail panel, and the first-drive lesson's card.
/// </summary>
public static class AssistPanels
{
    /// <summary>The aids of one gameplay scene, for tests and the scene's other parts.</summary>
    public sealed class Parts
    {
        public required ParkingSensors Sensors;
        public required GhostRecorder Recorder;
        public required GhostCar Ghost;
        public required DemoDirector Demo;
        public required FirstDriveLesson Lesson;
    }

    /// <summary>Size of the sensor strip, reference units.</summary>
    public static readonly Vector2 StripSize = new(320, 250);

    public static Parts AddTo(GameplayContext ctx, ParkingContent.Panels parking)
    {
        var hud = ctx.Hud;
        var canvas = hud.Canvas;
        var host = new Entity("Assist");

        var sensors = host.Add(BuildSensorStrip(canvas));
        var recorder = host.Add(new GhostRecorder());
        var ghost = host.Add(new GhostCar());
        var demo = host.Add(BuildDemoPanels(canvas));
        var lesson = host.Add(BuildLessonCard(canvas, parking.Engine));

        // SHOW ME on every pause and fail panel of the level.
        ShowMe(hud.PausePanel.Find("Card"), UiAnchor.TopLeft, new Vector2(24, 24), new Vector2(190, 70), 30f);
        ShowMe(parking.Pause.PauseMenu?.Find("Card"), UiAnchor.TopLeft, new Vector2(24, 24), new Vector2(190, 70), 30f);
        ShowMe(parking.FailedMenu.Find("Card"), UiAnchor.Center, new Vector2(0, 30), new Vector2(400, 90), 38f);
        ShowMe(canvas.Find("FailPanel")?.Find("Card"), UiAnchor.TopRight, new Vector2(-24, 24), new Vector2(200, 70), 30f);

        // A parking level switches the sensors on and tells the recorder when it is won.
        for (int map = 0; map < ctx.Slots.Length; map++)
        {
            if (ctx.Slots[map] is not { } slots) continue;
            foreach (var slot in slots)
                slot.AfterBuild += (_, built) =>
                {
                    if (built.Kind != LevelKind.Parking) return;
                    recorder.Parking = built.Root.Get<_ParkingManager>();
                    sensors.TurnOn();
                };
        }

        // The demo's autopilot: the path pilot, with the vehicle's own controls.
        demo.StartPilot = scene => AutoplaySetup.AddTo(scene, PilotKind.Path);

        // The demo's panels and the lesson's card sit over the HUD, under the pause panels and the loading display.
        foreach (var top in new[] { demo.EndPanel!, hud.PausePanel, parking.Pause.PauseMenu!, hud.KeyHelp.Entity, hud.LoadingPanel })
        {
            top.SetParent(null, false);
            top.SetParent(canvas, false);
        }
        return new Parts { Sensors = sensors, Recorder = recorder, Ghost = ghost, Demo = demo, Lesson = lesson };
    }

    private static void ShowMe(Entity? card, UiAnchor anchor, Vector2 position, Vector2 size, float fontSize)
    {
        if (card == null) return;
        UiKit.Button(card, "ShowMe", "SHOW ME", anchor, position, size, UiKit.Orange, DemoRun.ShowMe, null, fontSize);
    }

    /// <summary>
    /// The sensor strip, on the left under the speed: a car seen from above with a bar on each side
    /// (front at the top), coloured by how close that side is, and the nearest gap beside it.
    /// </summary>
    private static ParkingSensors BuildSensorStrip(Entity canvas)
    {
        var strip = UiKit.Panel(canvas, "SensorStrip", UiAnchor.TopLeft, new Vector2(40, 270), StripSize, UiKit.Navy.WithAlpha(0.85f)).Entity;
        strip.Get<UiImage>()!.BlocksPointer = false;
        var car = UiKit.Box(strip, "Car", UiAnchor.Left, new Vector2(75, 0), new Vector2(60, 110));
        car.Add(new UiImage { Sprite = UiIcons.ButtonBox, Mode = UiImageMode.Sliced, Color = UiKit.Paper.WithAlpha(0.9f), BlocksPointer = false });
        UiImage Bar(string name, Vector2 position, Vector2 size)
        {
            var box = UiKit.Box(strip, name, UiAnchor.Left, position, size);
            return box.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = ParkingSensors.ClearColour, BlocksPointer = false });
        }
        var bars = new UiImage?[ParkingSensors.ZoneCount];
        bars[(int)SensorZone.Front] = Bar("Front", new Vector2(50, -88), new Vector2(110, 26));
        bars[(int)SensorZone.Rear] = Bar("Rear", new Vector2(50, 88), new Vector2(110, 26));
        bars[(int)SensorZone.Left] = Bar("Left", new Vector2(36, 0), new Vector2(26, 100));
        bars[(int)SensorZone.Right] = Bar("Right", new Vector2(148, 0), new Vector2(26, 100));
        UiKit.Label(strip, "Caption", "SENSORS", UiAnchor.TopRight, new Vector2(-14, 24), new Vector2(120, 40), 26f, UiKit.Paper);
        var gap = UiKit.Label(strip, "Gap", "—", UiAnchor.Right, new Vector2(-14, 10), new Vector2(120, 60), 40f, UiColor.White);
        strip.SetActive(false);

        var sounds = new Entity("SensorSounds", strip.Parent);
        var pip = new Entity("Pip", sounds).Add(new AudioSource { Clip = SynthClips.SensorPip, FollowsGameTime = true });
        var tone = new Entity("Tone", sounds).Add(new AudioSource { Clip = SynthClips.SensorTone, Loop = true, FollowsGameTime = true });
        return new ParkingSensors { Strip = strip, ZoneBars = bars, GapText = gap, Pip = pip, Tone = tone };
    }

    /// <summary>The "Demo" banner with TAKE OVER (top right, under the buttons) and the panel a demo ends on.</summary>
    private static DemoDirector BuildDemoPanels(Entity canvas)
    {
        var director = new DemoDirector();
        var banner = UiKit.Panel(canvas, "DemoBanner", UiAnchor.TopRight, new Vector2(-40, 160), new Vector2(440, 230), UiKit.Orange.WithAlpha(0.95f)).Entity;
        banner.Get<UiImage>()!.BlocksPointer = false;
        var title = UiKit.Label(banner, "Title", "Demo", UiAnchor.Top, new Vector2(0, 12), new Vector2(400, 70), 60f, UiKit.Navy);
        title.Shadow = null;
        var line = UiKit.Label(banner, "Line", "", UiAnchor.Top, new Vector2(0, 82), new Vector2(410, 44), 28f, UiKit.Navy);
        line.Shadow = null;
        var takeOver = UiKit.Button(banner, "TakeOver", "TAKE OVER", UiAnchor.Bottom, new Vector2(0, -16), new Vector2(340, 84), UiKit.Navy, director.TakeOver, UiIcons.Play, 34f);
        banner.SetActive(false);

        var end = UiKit.Fill(canvas, "DemoEnd");
        UiKit.Backdrop(end, "Shade", UiKit.Shade);
        var card = UiKit.Panel(end, "Card", UiAnchor.Center, Vector2.Zero, new Vector2(860, 520), UiKit.Navy).Entity;
        UiKit.Label(card, "Title", "DEMO OVER", UiAnchor.Top, new Vector2(0, 46), new Vector2(760, 110), 86f, UiKit.Orange);
        var endLine = UiKit.Label(card, "Line", "", UiAnchor.Top, new Vector2(0, 170), new Vector2(780, 64), 40f, UiKit.Paper);
        UiKit.Label(card, "Note", "A demo pays and saves nothing.", UiAnchor.Top, new Vector2(0, 236), new Vector2(780, 44), 30f, UiKit.Sky);
        UiKit.Button(card, "TryIt", "TRY IT", UiAnchor.Bottom, new Vector2(160, -50), new Vector2(340, 120), UiKit.Green, director.TryIt, UiIcons.Play)
            .Entity.Add(new UiPulse { To = 1.08f, Period = 1.2f });
        UiKit.Button(card, "Home", "HOME", UiAnchor.Bottom, new Vector2(-220, -50), new Vector2(260, 120), UiKit.Red, director.Home, UiIcons.Home);
        end.SetActive(false);

        director.Banner = banner;
        director.BannerLine = line;
        director.TakeOverButton = takeOver;
        director.EndPanel = end;
        director.EndLine = endLine;
        return director;
    }

    /// <summary>The lesson's card: the step's prompt under the level timer, with the step count and SKIP.</summary>
    private static FirstDriveLesson BuildLessonCard(Entity canvas, Core.Start_Stop_Engine_Sounds engine)
    {
        var lesson = new FirstDriveLesson { EngineProcedure = engine };
        var card = UiKit.Panel(canvas, "Lesson", UiAnchor.Top, new Vector2(0, 140), new Vector2(980, 150), UiKit.Navy.WithAlpha(0.93f)).Entity;
        card.Get<UiImage>()!.BlocksPointer = false;
        var counter = UiKit.Label(card, "Counter", "", UiAnchor.TopLeft, new Vector2(30, 14), new Vector2(500, 40), 28f, UiKit.Orange, UiTextAlign.Left);
        var prompt = UiKit.Label(card, "Prompt", "", UiAnchor.BottomLeft, new Vector2(30, -18), new Vector2(720, 70), 44f, UiColor.White, UiTextAlign.Left);
        UiKit.Button(card, "Skip", "SKIP", UiAnchor.Right, new Vector2(-24, 0), new Vector2(180, 90), UiKit.NavyLight, lesson.Skip, null, 36f);
        card.SetActive(false);
        lesson.Card = card;
        lesson.Prompt = prompt;
        lesson.Counter = counter;
        return lesson;
    }
}

/*
 * Builds the free-drive scene in two stages. Build runs straight through: it reads the area data,
 * then makes the sun, the follow camera, the sound manager, the HUD and the loading curtain. It
 * then hands the BuildArea iterator to the platform, which puts up the level, the car loader and
 * the FreeDrive behaviour step by step. The HUD exists before FreeDrive does, so its buttons are
 * made without actions and Wire connects them by path as the last step.
 */
using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// "MainLevel": free driving in the car chosen in the catalogue, with its paint and rims. A town
/// block of six streets, a ring test track, a car park with a marked bay and a plaza with ramps and
/// cones (content/Scenes/Data/freedrive.json, read like a level file). No timer, nothing fails; the
/// pause panel resumes, resets the car to the start or goes back to the main menu.
/// </summary>
public static class FreeDriveScene
{
    public const string Name = "MainLevel";
    public const int Index = 8;

    /// <summary>
    /// Must match the name the JSON is embedded under; the lookup returns null for an unknown name,
    /// and the factory below turns that into an exception.
    /// </summary>
    private const string Resource = "ParkDrive.Game.freedrive.json";

    /// <summary>
    /// One thread runs the factory while others wait. The result is kept, so each build of the
    /// scene gets the same LevelData object and a change made to it would carry over. An exception
    /// is kept too: after a failed read, later accesses throw it again.
    /// </summary>
    private static readonly Lazy<LevelData> area = new(() =>
    {
        using var stream = typeof(FreeDriveScene).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException("freedrive.json is not built into the game");
        using var reader = new StreamReader(stream);
        return LevelReader.Parse(reader.ReadToEnd(), "freedrive.json");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The area as data (read once).</summary>
    public static LevelData Area => area.Value;

    public static void Build(Scene scene)
    {
        // Read first, so a missing or unreadable area throws before any entity is created.
        var data = Area;
        MapLook.For(data.Map).ApplyTo(scene);
        var sun = new Entity("Sun") { LocalRotation = EulerMath.FromEuler(50f, 150f, 0f) };
        sun.Add(new Light { Kind = LightKind.Sun, Intensity = 1.05f });

        var cameraEntity = new Entity("Main Camera") { LocalPosition = new Vector3(0, 4, -8) };
        cameraEntity.Add(new Camera { FieldOfView = 60f, Depth = 0f, Far = 600f });
        var follow = cameraEntity.Add<VehicleCamera>();

        GameplayScene.BuildSoundManager();

        // This scene builds its own HUD instead of using GameplayScene.BuildStage, whose HUD
        // buttons call GameManager.Instance; here they must reach FreeDrive.
        var hud = BuildHud(out var play, out var pause, out var name, out var gauges);
        var (panel, bar, percent) = GameplayHud.LoadingDisplay(hud);
        new Entity("LoadingCurtain").Add(new Selection.LoadingCurtain { Panel = panel, Bar = bar, Percent = percent });

        // The area and the car come in steps behind the loading display (at once on a host without a frame budget).
        Platform.Scenes.Prepare(BuildArea(data, follow, hud, play, pause, name, gauges), LevelBuilder.StepCount + 3, "the free-drive area");
    }

    /// <summary>
    /// The HUD pieces come in as parameters because they were made before the first step runs.
    /// </summary>
    private static System.Collections.IEnumerator BuildArea(LevelData data, VehicleCamera follow, Entity hud, Entity play, Entity pause, UiText name, DrivingGauges gauges)
    {
        var root = new Entity("FreeDriveArea");
        BuiltLevel built = null!;
        // An iterator cannot have out parameters, so the built level comes back through the
        // callback. It has to be called before these steps end, since the next line uses the
        // result.
        yield return LevelBuilder.Steps(data, root, VehicleSize.Car, b => built = b);
        DrivingContent.AttachScenery(built);
        Log.Line($"Free-drive area built in {built.BuildMilliseconds:0} ms");
        yield return null;

        var loader = new Entity("CarLoader");
        loader.SetPositionAndRotation(built.StartPoint.Position, built.StartPoint.Rotation);
        var carLoader = loader.Add(new CarLoader { Car = CatalogueCars.Templates(VehicleType.Car) });
        yield return null;

        var drive = new Entity("FreeDrive").Add(new FreeDrive
        {
            loader = carLoader,
            followCamera = follow,
            playPanel = play,
            pausePanel = pause,
            carName = name,
        });
        // Until this event fires, the gauges' Vehicle is unset and they look for a vehicle
        // themselves. Subscribing in the same step as the Add leaves no yield between the two.
        drive.CarReady += controller => gauges.Vehicle = controller;
        Wire(hud, drive);
    }

    private static Entity BuildHud(out Entity play, out Entity pause, out UiText name, out DrivingGauges gauges)
    {
        var canvas = UiKit.Canvas("Canvas");
        play = UiKit.Fill(canvas, "GamePlay");
        var pill = UiKit.Panel(play, "TitlePill", UiAnchor.Top, new Vector2(0, 36), new Vector2(520, 84), UiKit.Navy.WithAlpha(0.85f), UiIcons.Pill);
        name = UiKit.Label(pill.Entity, "Car", "FREE DRIVE", UiAnchor.Center, Vector2.Zero, new Vector2(480, 70), 44f, UiKit.Orange);
        gauges = DrivingGauges.Build(play, UiAnchor.TopLeft, new Vector2(40, 36));
        UiKit.IconButton(play, "Pause", UiIcons.Pause, UiAnchor.TopRight, new Vector2(-40, 30), 110, UiKit.NavyLight);
        // The pause button covers 40 to 150 from the right edge, so an offset of 170 leaves a gap
        // of 20.
        UiKit.IconButton(play, "Camera", UiIcons.Camera, UiAnchor.TopRight, new Vector2(-170, 30), 110, UiKit.NavyLight);
        OnScreenDrivingControls.Build(UiKit.Fill(play, "Controls"));

        pause = UiKit.Fill(canvas, "PausePanel");
        UiKit.Backdrop(pause, "Shade", UiKit.Shade);
        var card = UiKit.Panel(pause, "Card", UiAnchor.Center, Vector2.Zero, new Vector2(760, 640), UiKit.Navy).Entity;
        UiKit.Label(card, "Title", "PAUSED", UiAnchor.Top, new Vector2(0, 50), new Vector2(600, 110), 90f, UiKit.Orange);
        UiKit.Button(card, "Resume", "RESUME", UiAnchor.Center, new Vector2(0, -40), new Vector2(520, 120), UiKit.Green, null, UiIcons.Play);
        UiKit.Button(card, "Reset", "RESET CAR", UiAnchor.Center, new Vector2(0, 100), new Vector2(520, 120), UiKit.Sky, null, UiIcons.Retry);
        // The buttons are 120 high and 140 apart, leaving gaps of 20. This one ends at 240 + 60 =
        // 300 below the centre, inside the card's half height of 320; another button needs a
        // taller card.
        UiKit.Button(card, "Home", "MAIN MENU", UiAnchor.Center, new Vector2(0, 240), new Vector2(520, 120), UiKit.Red, null, UiIcons.Home);
        pause.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// The paths repeat the entity names given in BuildHud. Renaming or moving a button there
    /// without changing its path here makes the lookup fail when the scene is built, not when the
    /// button is pressed.
    /// </summary>
    private static void Wire(Entity canvas, FreeDrive drive)
    {
        void On(string path, Action action) => canvas.Find(path)!.Get<UiButton>()!.OnClick.Add(action);
        On("GamePlay/Pause", drive.Pause);
        On("GamePlay/Camera", drive.NextCameraView);
        On("PausePanel/Card/Resume", drive.Resume);
        On("PausePanel/Card/Reset", drive.ResetCar);
        On("PausePanel/Card/Home", drive.MainMenu);
    }
}

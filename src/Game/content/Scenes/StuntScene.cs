using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Game.Content.Stunts;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Game.Stunts;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// Build index 6: the stunt park, opened from the map selection. Free driving in the equipped
/// vehicle among ramps, a gap jump, banked turns, a half-pipe, a cone slalom and rings; jumps are
/// measured and the best one kept. It is made of the gameplay scene's parts: the HUD with its
/// countdown, pause panel and loading display, the follow camera, the sound manager, and a level
/// manager that creates the vehicle from "Cars/Player" + "STruck" at the park's start and takes the
/// pause panel's restart and home buttons.
/// </summary>
public static class StuntScene
{
    public const int Index = Selection.MapSelection.StuntScene;
    public const string Name = "StuntPark";

    public static void Build(Scene scene)
    {
        var (mainCamera, hud) = GameplayScene.BuildStage();
        hud.LevelLabel.Text = "STUNT PARK";
        var tracker = BuildStuntHud(hud);

        // The park stands before the level manager wakes: it creates the vehicle at the park's start.
        // Both come in steps behind the loading display (at once on a host without a frame budget).
        var parkRoot = new Entity("StuntPark");
        parkRoot.Add<StuntAmbience>();
        Platform.Scenes.Prepare(Park(parkRoot, tracker, mainCamera, hud), StuntPark.StepCount + 1, "the stunt park");
        new Entity("PauseKey").Add<PauseKey>();

        AdsSetup.AddPromotion(bannerAnchor: UiAnchor.Bottom);
    }

    private static System.Collections.IEnumerator Park(Entity parkRoot, StuntTracker tracker, Entity mainCamera, GameplayHud hud)
    {
        BuiltPark park = null!;
        yield return StuntPark.Steps(parkRoot, tracker, Levels.VehicleSize.Car, p => park = p);
        DrivingContent.AttachScenery(park.Ground);
        Log.Line($"Stunt park built in {park.BuildMilliseconds:0} ms");
        yield return null;

        // The manager plays its one fixed level: the park, with the equipped vehicle.
        new Entity("GameManager").Add(GameplayScene.OnStage(new GameManager
        {
            isTestingOn = true,
            testLevelNo = 0,
            testTruckNo = Prefs.GetInt(PrefKeys.STruck),
            levelsArr = [parkRoot],
            startPointArr = [park.StartPoint],
        }, mainCamera, hud));
    }

    /// <summary>The park's own figures on the HUD: best jump, rings, the jump just landed and the airtime under way.</summary>
    private static StuntTracker BuildStuntHud(GameplayHud hud)
    {
        var play = hud.GamePlayPanel;
        var best = UiKit.Panel(play, "BestPill", UiAnchor.TopRight, new Vector2(-40, 160), new Vector2(300, 72), UiKit.Navy.WithAlpha(0.85f), UiIcons.Pill);
        var bestText = UiKit.Label(best.Entity, "Text", "BEST -", UiAnchor.Center, Vector2.Zero, new Vector2(270, 60), 36f, UiKit.Orange);
        var rings = UiKit.Panel(play, "RingsPill", UiAnchor.TopRight, new Vector2(-40, 244), new Vector2(300, 72), UiKit.Navy.WithAlpha(0.85f), UiIcons.Pill);
        var ringsText = UiKit.Label(rings.Entity, "Text", "RINGS 0/0", UiAnchor.Center, Vector2.Zero, new Vector2(270, 60), 36f);

        var air = UiKit.Label(play, "Air", "", UiAnchor.Top, new Vector2(0, 150), new Vector2(600, 90), 64f, UiKit.Paper);
        air.Outline = UiKit.Navy;
        air.OutlineWidth = 5f;
        air.Entity.SetActive(false);

        var panel = UiKit.Panel(hud.Canvas, "JumpPanel", UiAnchor.Top, new Vector2(0, 130), new Vector2(720, 210), UiKit.Navy.WithAlpha(0.85f)).Entity;
        var title = UiKit.Label(panel, "Title", "JUMP", UiAnchor.Top, new Vector2(0, 10), new Vector2(680, 86), 74f, UiKit.Orange);
        title.Outline = UiKit.Navy;
        title.OutlineWidth = 6f;
        var figures = UiKit.Label(panel, "Figures", "", UiAnchor.Center, new Vector2(0, 18), new Vector2(680, 70), 54f, UiKit.Paper);
        var newBest = UiKit.Label(panel, "Best", "NEW BEST!", UiAnchor.Bottom, new Vector2(0, -8), new Vector2(600, 46), 38f, UiKit.Green);

        return new Entity("StuntTracker").Add(new StuntTracker
        {
            JumpPanel = panel,
            JumpTitle = title,
            JumpFigures = figures,
            JumpBest = newBest,
            AirText = air,
            BestText = bestText,
            RingsText = ringsText,
            RingCount = StuntPark.RingCount,
        });
    }
}

/// <summary>Sets the park's sky, fog and light when it is switched on, and starts its music.</summary>
public sealed class StuntAmbience : Behaviour
{
    protected override void OnEnable()
    {
        if (Entity.Scene is { } scene) MapLook.For(StuntPark.LookOfMap).ApplyTo(scene);
    }

    protected override void OnStart() => SoundManager.Instance?.PlayClip(ClipName.OpenStuntBGMusic);
}

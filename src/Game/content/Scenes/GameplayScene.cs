using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// Build indices 2 to 5: the gameplay scenes. Each one can host every map and every level: it holds
/// one content object per map (inactive until the level loader switches the current one on), each with
/// its own <see cref="GameManager"/>, a slot per level that builds its level when first switched on, and
/// a start point per level. The HUD, cameras, sun and sound manager are shared.
/// </summary>
public static class GameplayScene
{
    public const int FirstIndex = 2;
    public const int LastIndex = 5;

    public static string NameOf(int buildIndex) => "Gameplay" + (buildIndex - FirstIndex + 1);

    public static void Build(Scene scene)
    {
        var (mainCamera, hud) = BuildStage();

        var completeCamera = new Entity("Complete Camera");
        completeCamera.Add(new Camera { FieldOfView = 50f, Depth = 1f, Far = 600f });
        completeCamera.Add<FinishOrbit>();
        completeCamera.SetActive(false);

        var ctx = new GameplayContext { Hud = hud, MainCamera = mainCamera, CompleteCamera = completeCamera };
        var loaderEntity = new Entity("LevelLoader");
        var maps = new Entity?[LevelCatalog.MapCount];
        var levelTables = new Entity?[LevelCatalog.MapCount][];
        for (int map = 0; map < LevelCatalog.MapCount; map++)
        {
            var mapRoot = new Entity("Map" + map);
            mapRoot.SetActive(false);
            mapRoot.Add(new MapAmbience { Map = map });
            var levelsRoot = new Entity("Levels", mapRoot);
            var startsRoot = new Entity("StartPoints", mapRoot);
            int count = LevelCatalog.LevelCount(map);
            var levels = new Entity?[count];
            var starts = new Entity?[count];
            for (int level = 0; level < count; level++)
            {
                var slot = new Entity("Level" + level, levelsRoot);
                slot.Add(new LevelSlot { Map = map, Level = level });
                slot.SetActive(false);
                levels[level] = slot;
                var start = new Entity("Start" + level, startsRoot);
                if (LevelSlot.TryData(map, level, out var data, quiet: true))
                {
                    start.LocalPosition = StartOf(data);
                    start.LocalRotation = EulerMath.FromEuler(0f, data.Start.Heading, 0f);
                }
                starts[level] = start;
            }

            var manager = mapRoot.Add(OnStage(new GameManager
            {
                levelsArr = levels,
                startPointArr = starts,
                completeCamera = completeCamera,
                levelNoText = hud.LevelLabel,
            }, mainCamera, hud));
            maps[map] = mapRoot;
            levelTables[map] = levels;
            ctx.Managers[map] = manager;
            ctx.Maps[map] = mapRoot;
            ctx.Slots[map] = levels.Select(l => l!.Get<LevelSlot>()!).ToArray();
        }

        loaderEntity.Add(new LevelLoader
        {
            ThemesArr = maps,
            LevelsTheme1 = levelTables[0],
            LevelsTheme2 = levelTables[1],
            LevelsTheme3 = levelTables[2],
            LevelsTheme4 = levelTables[3],
        });

        // The driving and parking parts add their panels and hook their behaviours to the levels.
        DrivingContent.AddTo(ctx);
        var parking = ParkingContent.Build(ctx);
        // The driving aids: parking sensors, the best run's ghost, the demo and the first-drive lesson.
        AssistPanels.AddTo(ctx, parking);
        TrafficContent.AddTo(ctx);

        // The cross-promotion banner sits at the bottom, between the driving controls.
        AdsSetup.AddPromotion(bannerAnchor: UiAnchor.Bottom);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelData, object> starts = new();

    /// <summary>
    /// Reads every level file and finds where each level's vehicle starts, ahead of the first gameplay
    /// scene (which places all the start points when it is built). Safe on any thread.
    /// </summary>
    public static void PrepareStarts()
    {
        foreach (var (map, level) in LevelCatalog.Available())
            if (LevelCatalog.TryGet(map, level, out var data)) StartOf(data);
    }

    /// <summary>Where the level's vehicle starts, standing on the level's ground.</summary>
    private static Vector3 StartOf(LevelData data) =>
        (Vector3)starts.GetValue(data, d => new LevelSurface(d).Resolve(d.Start.Position));

    /// <summary>What every driving scene stands on (the levels and the stunt park): the sun, the follow camera, the sound manager and the HUD.</summary>
    internal static (Entity MainCamera, GameplayHud Hud) BuildStage()
    {
        var sun = new Entity("Sun") { LocalRotation = EulerMath.FromEuler(50f, 150f, 0f) };
        sun.Add(new Light { Kind = LightKind.Sun, Intensity = 1.05f });

        var mainCamera = new Entity("Main Camera") { LocalPosition = new Vector3(0, 4, -8) };
        mainCamera.Add(new Camera { FieldOfView = 60f, Depth = 0f, Far = 600f });
        mainCamera.Add<VehicleCamera>();

        BuildSoundManager();
        var hud = GameplayHud.Build();
        new Entity("LoadingCurtain").Add(new Selection.LoadingCurtain { Panel = hud.LoadingPanel, Bar = hud.LoaderBar, Percent = hud.LoaderText });
        return (mainCamera, hud);
    }

    /// <summary>A level manager on the stage: the follow camera, and the HUD's play, pause, timer and loading parts.</summary>
    internal static GameManager OnStage(GameManager manager, Entity mainCamera, GameplayHud hud)
    {
        manager.mainCamera = mainCamera;
        manager.gamePlayPanel = hud.GamePlayPanel;
        manager.pausePanel = hud.PausePanel;
        manager.timerText = hud.Timer;
        manager.LoadingPanel = hud.LoadingPanel;
        manager.loaderText = hud.LoaderText;
        manager.loaderImage = hud.LoaderBar;
        return manager;
    }

    internal static SoundManager BuildSoundManager()
    {
        var e = new Entity("SoundManager");
        var effects = new Entity("Effects", e).Add<AudioSource>();
        var music = new Entity("Music", e).Add<AudioSource>();
        return e.Add(SoundLibrary.Fill(new SoundManager { volumeSource = effects, musicSource = music }));
    }
}

/// <summary>What a gameplay scene is made of, for the parts that add to it while it is built.</summary>
public sealed class GameplayContext
{
    public required GameplayHud Hud { get; init; }
    public required Entity MainCamera { get; init; }
    public required Entity CompleteCamera { get; init; }

    /// <summary>The level manager of each map.</summary>
    public GameManager[] Managers { get; } = new GameManager[LevelCatalog.MapCount];

    /// <summary>Each map's content object.</summary>
    public Entity[] Maps { get; } = new Entity[LevelCatalog.MapCount];

    /// <summary>Each map's level slots, by level; a slot raises <see cref="LevelSlot.AfterBuild"/> once its level stands.</summary>
    public LevelSlot[][] Slots { get; } = new LevelSlot[LevelCatalog.MapCount][];
}

/// <summary>Sets the sky, fog, light and music of a map when its content object is switched on.</summary>
public sealed class MapAmbience : Behaviour
{
    public int Map;

    protected override void OnEnable()
    {
        if (Entity.Scene is { } scene) Maps.MapLook.For(Map).ApplyTo(scene);
    }

    protected override void OnStart()
    {
        var clip = Map switch
        {
            0 => ClipName.FirstThemeBGMusic,
            1 => ClipName.CityBGMusic,
            2 => ClipName.StadiumBGMusic,
            _ => ClipName.MountainBGMusic,
        };
        SoundManager.Instance?.PlayClip(clip);
    }
}

/// <summary>Slowly circles the finish camera around the player's vehicle.</summary>
public sealed class FinishOrbit : Behaviour
{
    private float angle;

    protected override void OnLateUpdate()
    {
        var target = Entity.FindWithTag("Player");
        var car = target?.Root;
        if (car == null) return;
        angle += 20f * Clock.UnscaledDeltaTime;
        var offset = Vector3.Transform(new Vector3(0, 3.5f, 9f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * EulerMath.Deg2Rad));
        Entity.Position = car.Position + offset;
        Entity.LookAt(car.Position + new Vector3(0, 0.8f, 0));
    }
}

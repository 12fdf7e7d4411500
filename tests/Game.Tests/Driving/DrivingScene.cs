/*
 * Builds a small playable level for tests of what happens when a level is won, lost, retried or
 * respawned. The constructor installs the game, lets the caller store preferences, registers a
 * scene and opens it, so the managers start from the values the test chose. Tests then call the
 * GameManager, push a collider into a volume through Enter, or run time forward, and read labels,
 * coins and advert calls back from here. The object owns its host, and disposing it ends the
 * engine.
 */
using System.Numerics;
using System.Reflection;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Tests.Ads;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Driving;

/// <summary>
/// A driving level in miniature: a map object with its level manager, win and fail panels with their
/// labels, both back-to-checkpoint buttons, one level with a start point, the real vehicles and an
/// advert wrapper on a hand-driven advert service.
/// </summary>
internal sealed class DrivingScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeAdSdk Ads = new();
    /// <summary>
    /// These fields are filled by the scene callback during Host.Open, and the tests use the same
    /// objects that the manager was given.
    /// </summary>
    public GameManager Manager = null!;
    public Entity Level = null!, Start = null!;
    public UiButton FailCheckpoint = null!, MenuCheckpoint = null!;
    public UiText[] WinTexts = null!, FailTexts = null!;
    public UiText WinTime = null!, FailTime = null!, FailReasonText = null!;

    /// <summary>
    /// The prefs callback runs once the engine is current and before the scene opens, so it may use
    /// the static Prefs. The level callback receives the level entity before the manager is added
    /// to its map.
    /// </summary>
    public DrivingScene(Action? prefs = null, Action<Entity>? level = null, int seed = 1)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f, Seed = seed });
        Host.Engine.MakeCurrent();
        GameSetup.Install(Host.Engine);
        if (!Host.Engine.Assets.Exists(VehicleCatalog.PathPrefix + "0")) VehicleCatalog.Register(Host.Engine.Assets);
        prefs?.Invoke();
        Host.Engine.Scenes.Add("Drive", _ =>
        {
            new Entity("Ads").Add(new AdsManager { Sdk = Ads });
            var canvas = new Entity("Canvas");
            canvas.Add<UiCanvas>();
            UiText Text(Entity parent, string name) => new Entity(name, parent).Add<UiText>();
            var win = new Entity("Win", canvas);
            var fail = new Entity("Fail", canvas);
            var pause = new Entity("Pause", canvas);
            WinTexts = [Text(win, "Coins"), Text(win, "Bonus"), Text(win, "Time"), Text(win, "Total")];
            FailTexts = [Text(fail, "Coins"), Text(fail, "Time"), Text(fail, "Total")];
            (WinTime, FailTime, FailReasonText) = (Text(win, "FinalTime"), Text(fail, "FinalTime"), Text(fail, "Reason"));
            FailCheckpoint = Button(fail, "Checkpoint");
            MenuCheckpoint = Button(pause, "Checkpoint");
            // Panels start hidden, so a test that finds one active knows that the game opened it.
            foreach (var p in new[] { win, fail, pause }) p.SetActive(false);
            var ground = new Entity("Ground") { LocalPosition = new Vector3(0, -0.5f, 0) };
            ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });

            var map = new Entity("Map0");
            // The map is off while its parts and its manager are put together, and nothing in this
            // callback switches it on again; it goes to the level loader through ThemesArr.
            map.SetActive(false);
            Level = new Entity("Level0", map);
            Start = new Entity("Start0", map) { LocalPosition = new Vector3(5, 0.2f, -20), LocalRotation = EulerMath.FromEuler(0, 30, 0) };
            level?.Invoke(Level);
            Manager = map.Add(new GameManager
            {
                // Every level of map 0 is this one level, so a stored level of the map is played as stored.
                levelsArr = Slots(Level, 40),
                startPointArr = Slots(Start, 40),
                completePanel = win, failPanel = fail, pausePanel = pause,
                ColCoinWinText = WinTexts[0], RaceBonusWinText = WinTexts[1], RaceTimeWinText = WinTexts[2], TotalWinText = WinTexts[3],
                ColCoinLoseText = FailTexts[0], RaceTimeLoseText = FailTexts[1], TotalLoseText = FailTexts[2],
                checkPointBtn = FailCheckpoint, checkPointBtnMenu = MenuCheckpoint,
                finalTimeWinText = WinTime, finalTimeLoseText = FailTime, failReasonText = FailReasonText,
            });
            // Comes last because it needs the finished map. The four themes share that map, so a
            // stored theme of 0 to 3 finds the same objects.
            new Entity("LevelLoader").Add(new LevelLoader { ThemesArr = [map, map, map, map], LevelsTheme1 = Slots(Level, 40), LevelsTheme2 = Slots(Level, 20), LevelsTheme3 = Slots(Level, 20), LevelsTheme4 = Slots(Level, 20) });
        });
        Host.Open(Host.Engine.Scenes.IndexOf("Drive"));
        // One frame beyond opening, so a test begins with a scene that has already run.
        Host.Step();
    }

    /// <summary>
    /// The slots hold the same entity, not copies; a change made through one index shows through
    /// all of them.
    /// </summary>
    private static Entity?[] Slots(Entity entity, int count) => Enumerable.Repeat<Entity?>(entity, count).ToArray();

    /// <summary>
    /// The button starts unusable and its pulse disabled, so either one being on later is the
    /// game's doing.
    /// </summary>
    private static UiButton Button(Entity parent, string name)
    {
        var e = new Entity(name, parent);
        e.Add<UiRect>();
        var b = e.Add(new UiButton { Interactable = false });
        e.Add(new UiPulse()).Enabled = false;
        return b;
    }

    public Engine Engine => Host.Engine;
    /// <summary>
    /// Read through the static Prefs, so the number belongs to this scene only while its engine is
    /// the current one.
    /// </summary>
    public int Coins => Prefs.GetInt(PrefKeys.TotalCoins);
    /// <summary>
    /// Counts calls made to the advert service by the start of their name, so an advert that the
    /// game decided against does not count.
    /// </summary>
    public int Interstitials => Ads.Calls.Count(c => c.Call.StartsWith("ShowInterstitial"));
    public int Rewarded => Ads.Calls.Count(c => c.Call.StartsWith("ShowRewardedAd"));

    /// <summary>The collider of the player's vehicle that trigger volumes recognise.</summary>
    public Collider PlayerCollider(Entity? vehicle = null) =>
        (vehicle ?? Manager.player!).FindDeep("PlayerCollider")!.Get<Collider>()!;

    /// <summary>A trigger volume with the given behaviour, as the level content makes them.</summary>
    public T Trigger<T>(T behaviour, Vector3 at) where T : Component
    {
        var e = new Entity(typeof(T).Name) { Position = at };
        e.Add(new BoxCollider { Size = new Vector3(12, 5, 2), IsTrigger = true });
        return e.Add(behaviour);
    }

    /// <summary>
    /// The handler is not public, so it is found by reflection on the base class; invoking it
    /// reaches the behaviour's own override. If it were renamed, the lookup would give null and
    /// Enter would fail.
    /// </summary>
    private static readonly MethodInfo enter = typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>What the physics step does when the collider enters the behaviour's volume.</summary>
    public static void Enter(Component volume, Collider other) => enter.Invoke(volume, [other]);

    public void RunSeconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Host.Dispose();
}

/*
 * Provides the test bench for the advertising tests: a hand-driven advert service and a small
 * three-scene game on a headless host. A test builds an AdsWorld, usually with a FakeAdSdk, calls
 * Start to run the loading scene and perhaps a second one, then steps frames and reads the
 * wrapper, the promotion and the log. The fake does nothing by itself: calls are recorded, and
 * events fire only through its Report methods. Each world has its own data folder, removed by
 * Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Ads;

/// <summary>An advert service the test drives by hand: it records the calls and raises events when told.</summary>
public sealed class FakeAdSdk : IAdvertSdk
{
    /// <summary>
    /// Each entry holds the method name, its unit id where it has one, and the game clock's time,
    /// so tests can check delays between calls as well as their order.
    /// </summary>
    public readonly List<(string Call, float At)> Calls = new();
    /// <summary>
    /// These flags are the whole answer to the readiness queries, whatever unit id is asked about.
    /// Neither the Report methods nor the Show methods change them, so a test sets and clears them
    /// itself.
    /// </summary>
    public bool InterstitialReady, RewardedReady;
    public int InitializeCalls;
    public string? Key;

    private void Record(string call) => Calls.Add((call, Clock.Time));

    /// <summary>
    /// Matches the whole recorded text, so the unit id must be included: "LoadInterstitial abc" is
    /// counted, while "LoadInterstitial" alone finds nothing.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c.Call == call);

    public bool IsInitialized { get; private set; }
    public void SetSdkKey(string key) => Key = key;
    /// <summary>
    /// Only records the call. IsInitialized stays false and no event fires until the test calls
    /// ReportInitialized, which lets it act in the gap between the two.
    /// </summary>
    public void Initialize() { InitializeCalls++; Record("Initialize"); }

    public void LoadInterstitial(string adUnitId) => Record("LoadInterstitial " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    /// <summary>
    /// The placement and custom data are not recorded, so a test can't check them through Calls.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Record("ShowInterstitial " + adUnitId);
    public void LoadRewardedAd(string adUnitId) => Record("LoadRewardedAd " + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Record("ShowRewardedAd " + adUnitId);
    /// <summary>
    /// The position becomes part of the text, so Count needs the unit id and the position's name,
    /// in that order.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) => Record($"CreateBanner {adUnitId} {position}");
    public void ShowBanner(string adUnitId) => Record("ShowBanner " + adUnitId);
    public void HideBanner(string adUnitId) => Record("HideBanner " + adUnitId);
    public void DestroyBanner(string adUnitId) => Record("DestroyBanner " + adUnitId);

#pragma warning disable CS0067 // the wrapper never hears these from the fake
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerClicked;
#pragma warning restore CS0067
    public event Action? Initialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    /// <summary>
    /// No Report method raises this event or RewardedAdClicked; HandlerCounts reads them to count
    /// their subscribers.
    /// </summary>
    public event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    private static readonly AdInfo Info = new("unit", "test", "Fake", "1");

    /// <summary>
    /// The flag is set before the event is raised, so a handler that checks IsInitialized already
    /// sees true.
    /// </summary>
    public void ReportInitialized() { IsInitialized = true; Initialized?.Invoke(); }
    /// <summary>
    /// Raises the event only, with the fixed unit id "i" ("r" for rewarded adverts) whatever unit
    /// was requested. A test that also wants the ready query to answer true must set
    /// InterstitialReady.
    /// </summary>
    public void ReportInterstitialLoaded() => InterstitialLoaded?.Invoke("i", Info);
    public void ReportInterstitialFailed(AdErrorCode code = AdErrorCode.NoFill) => InterstitialLoadFailed?.Invoke("i", new AdError(code, "test"));
    public void ReportInterstitialDisplayFailed() => InterstitialDisplayFailed?.Invoke("i", new AdError(AdErrorCode.InternalError, "test"), Info);
    public void ReportInterstitialHidden() => InterstitialHidden?.Invoke("i", Info);
    public void ReportRewardedLoaded() => RewardedAdLoaded?.Invoke("r", Info);
    public void ReportRewardedFailed(AdErrorCode code = AdErrorCode.NoFill) => RewardedAdLoadFailed?.Invoke("r", new AdError(code, "test"));
    /// <summary>
    /// Reward and hiding are separate calls, so a test can choose their order or leave the reward
    /// out, as when a player closes the advert early.
    /// </summary>
    public void ReportReward() => RewardedAdReceivedReward?.Invoke("r", new AdReward("coins", 1), Info);
    public void ReportRewardedHidden() => RewardedAdHidden?.Invoke("r", Info);
    public void ReportRewardedDisplayed() => RewardedAdDisplayed?.Invoke("r", Info);

    /// <summary>How many handlers each event has (a wrapper that subscribed twice shows here).</summary>
    public int[] HandlerCounts() =>
    [
        Initialized?.GetInvocationList().Length ?? 0,
        InterstitialLoaded?.GetInvocationList().Length ?? 0,
        InterstitialLoadFailed?.GetInvocationList().Length ?? 0,
        InterstitialDisplayFailed?.GetInvocationList().Length ?? 0,
        InterstitialHidden?.GetInvocationList().Length ?? 0,
        RewardedAdLoaded?.GetInvocationList().Length ?? 0,
        RewardedAdLoadFailed?.GetInvocationList().Length ?? 0,
        RewardedAdDisplayFailed?.GetInvocationList().Length ?? 0,
        RewardedAdDisplayed?.GetInvocationList().Length ?? 0,
        RewardedAdClicked?.GetInvocationList().Length ?? 0,
        RewardedAdHidden?.GetInvocationList().Length ?? 0,
        RewardedAdReceivedReward?.GetInvocationList().Length ?? 0,
    ];
}

/// <summary>
/// A game in miniature on a headless host, with the advertising of the real scenes: scene 0 loads
/// the advertising, scene 1 is a menu with an exit panel and cross-promotion, scene 2 a level with
/// its manager, win panel figures and double-reward button, and cross-promotion.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    /// <summary>A well-formed advert service key: 86 letters and digits.</summary>
    public static readonly string Key = string.Concat(Enumerable.Repeat("AbCdEfGhIj0123456789", 4)) + "KlMnOp";

    public readonly HeadlessHost Host;
    public readonly string DataDirectory;
    /// <summary>
    /// The scene builders below fill these three fields: DoubleReward and Level when scene 2 opens,
    /// ExitPanel when scene 1 opens. They are null before that, and each reopening replaces them
    /// with new objects.
    /// </summary>
    public UiImage DoubleReward = null!;
    public GameManager Level = null!;
    public Entity ExitPanel = null!;

    /// <param name="settings">settings.json as written before the run; null leaves the file out (defaults get written)</param>
    public AdsWorld(Dictionary<string, object?>? settings, IAdvertSdk? sdk = null, float frameSeconds = 1f / 60f)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "parkdrive-ads-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDirectory);
        // Must be written before the host opens the loading scene, because that is where the
        // settings are read.
        if (settings is not null) File.WriteAllText(Path.Combine(DataDirectory, AdsSettings.FileName), JsonSerializer.Serialize(settings));
        Host = new HeadlessHost(new HeadlessOptions { DataDirectory = DataDirectory, FrameSeconds = frameSeconds });
        // Installed before any scene opens, so the loading scene's wrapper finds this service and
        // not another.
        if (sdk is not null) AdvertSdk.Install(Host.Engine, sdk);

        // The order of these three Add calls fixes the scene numbers that Start and Open take: 0
        // loading, 1 menu, 2 level.
        Host.Engine.Scenes.Add("Loading", AdsSetup.AddTo);
        Host.Engine.Scenes.Add("Menu", _ =>
        {
            var canvas = Ui.Canvas("Canvas").Entity;
            ExitPanel = Ui.Panel(canvas, "ExitPanel", UiColor.Black).Entity;
            // The picture belongs to the panel and the promotion is given the same panel, so a tap
            // on the full-screen promotion can hide the panel too.
            AdsSetup.AddExitPanelPicture(ExitPanel, UiAnchor.Center, Vector2.Zero, new Vector2(800, 450));
            AdsSetup.AddPromotion(ExitPanel);
        });
        Host.Engine.Scenes.Add("Level", _ =>
        {
            var canvas = Ui.Canvas("Canvas").Entity;
            var win = new Entity("WinPanel", canvas);
            DoubleReward = Ui.Image(win, "DoubleReward", null, UiColor.White, UiAnchor.Center, Vector2.Zero, new Vector2(300, 100));
            // The button starts hidden, so a test that later finds it active knows that the game
            // showed it.
            DoubleReward.Entity.SetActive(false);
            var bonus = Ui.Text(win, "Bonus", "0", 40, UiColor.White, UiAnchor.Top, Vector2.Zero, new Vector2(300, 60));
            var total = Ui.Text(win, "Total", "0", 40, UiColor.White, UiAnchor.Top, new Vector2(0, 60), new Vector2(300, 60));
            // The manager gets its button and texts in the initializer, so they are already set
            // when it is added to the entity.
            Level = new Entity("Map0").Add(new GameManager { doubleRewardBtn = DoubleReward, RaceBonusWinText = bonus, TotalWinText = total });
            AdsSetup.AddPromotion();
        });
    }

    /// <summary>Settings for a run against a promotion service at the address.</summary>
    public static Dictionary<string, object?> Settings(string baseAddress, string gameId = "parkdrive", string store = "googleplay") => new()
    {
        ["adSdkKey"] = Key,
        ["crossPromotionBaseAddress"] = baseAddress,
        ["gameId"] = gameId,
        ["store"] = store,
        ["simulatedFillRate"] = 1.0,
        ["simulatedFailureRate"] = 0.0,
        ["simulatedLoadSeconds"] = 0.2,
    };

    /// <summary>
    /// Throws with a clear message when no wrapper exists, which is the case until the loading
    /// scene has run; call Start first.
    /// </summary>
    public AdsManager Ads => AdsManager.Instance ?? throw new InvalidOperationException("no advert wrapper");
    public SelfAds Promo => SelfAds.instance ?? throw new InvalidOperationException("no cross-promotion");
    public IReadOnlyList<string> Log => Host.Engine.Log.Lines;

    /// <summary>Opens the loading scene, then the scene given (at once, as a host would).</summary>
    public void Start(int scene = 1)
    {
        // The loading scene always comes first because it creates the wrapper and the promotion
        // that later scenes use. The single step gives its objects a frame before the next scene
        // replaces it.
        Host.Open(0);
        Host.Step();
        if (scene != 0) Open(scene);
    }

    public void Open(int scene)
    {
        // Opening alone runs no frame. A test that must look at the state in between calls
        // Host.Open and Host.Step itself.
        Host.Open(scene);
        Host.Step();
    }

    /// <summary>
    /// Steps frames about as fast as a game would (sleeping a little between them so the network
    /// can answer) until the condition holds or the time is up; returns the longest frame in milliseconds.
    /// </summary>
    public double RunRealTime(Func<bool> done, double maxSeconds)
    {
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double worst = 0;
        // The condition is tested before each frame, so one that already holds runs no frame and
        // returns 0. Running out of time is not reported, so callers must assert the result
        // themselves; a condition that is never true simply runs for maxSeconds.
        while (!done() && total.Elapsed.TotalSeconds < maxSeconds)
        {
            frame.Restart();
            Host.Step();
            // Measured before the sleep, so the figure covers the game's own work and not the
            // pause.
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
        }
        return worst;
    }

    public void Dispose()
    {
        // The host is closed before its data folder is deleted; a folder that still can't be
        // removed is left behind without failing the test.
        Host.Dispose();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

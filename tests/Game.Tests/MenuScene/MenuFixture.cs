using ParkDrive.Game.Ads;
using ParkDrive.Game.Content;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Selection;
using ParkDrive.Game.Tests.Ads;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Services.Review;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Game.Tests.MenuScene;

/// <summary>The whole game on a headless host, opened on the menu scene with a prepared store.</summary>
internal sealed class MenuFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public HeadlessReviewBackend Review { get; } = new();

    /// <param name="ads">an advert service: the run then starts on the loading scene, which sets up the advert wrapper</param>
    /// <param name="clock">the wall clock the daily reward reads (the system's when null)</param>
    /// <param name="dataDir">the data folder (a fresh one when null), for a second run over what a first one saved</param>
    public MenuFixture(Action<PrefsStore>? prefs = null, bool nextLevel = false, bool nextMap = false, bool open = true,
        FakeAdSdk? ads = null, TimeProvider? clock = null, string? dataDir = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { DataDirectory = dataDir });
        if (clock is not null) Host.Engine.Module<WallClock>().Source = clock;
        if (ads is not null)
        {
            // No promotion service: its requests fail at once.
            File.WriteAllText(Path.Combine(Host.Engine.DataDirectory, AdsSettings.FileName),
                System.Text.Json.JsonSerializer.Serialize(AdsWorld.Settings("http://127.0.0.1:9")));
            AdvertSdk.Install(Host.Engine, ads);
        }
        // Statics outlive scenes for the whole run; each test starts a run of its own.
        GameManager.IsNextLevelRequested = nextLevel;
        GameManager.IsNextMapRequested = nextMap;
        MapSelection.selectedTheme = 0;
        GameSetup.Install(Host.Engine);
        Host.Engine.Module<ReviewService>().Backend = Review;
        prefs?.Invoke(Host.Engine.Prefs);
        if (ads is not null)
        {
            Host.Open(0);
            Host.Step();
            ads.ReportInitialized();
        }
        if (open) Host.Open(1);
    }

    /// <summary>A store of a returning player: the nickname marker and the first run done.</summary>
    public static Action<PrefsStore> Returning(Action<PrefsStore>? more = null) => p =>
    {
        p.SetInt(PrefKeys.Nickname, 1);
        p.SetInt(PrefKeys.FirstRun, 3);
        more?.Invoke(p);
    };

    public PrefsStore Prefs => Host.Engine.Prefs;
    public MenuManager Menu => Host.Find("MenuManager").Get<MenuManager>()!;
    public bool Shows(string panel) => Host.Find("Canvas/" + panel).ActiveInHierarchy;

    /// <summary>Runs until the panel shows (at most a few seconds); fails if it never does.</summary>
    public void RunUntilShown(string panel, float maxSeconds = 3f) =>
        Assert.True(Host.RunUntil(() => Shows(panel), maxSeconds), panel + " never showed");

    public void Dispose()
    {
        GameManager.IsNextLevelRequested = false;
        GameManager.IsNextMapRequested = false;
        Host.Dispose();
    }
}

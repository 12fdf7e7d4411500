/*
 * Drives the simulated advert service through a headless host and checks which events it raises,
 * in what order and when. The constructor subscribes a handler to the service's events that writes
 * a short text to a shared list, and tests compare that list with what they expect. Most tests
 * call Initialise first, then Load or a load call of their own, then show, and step the host so
 * that results arrive. The helpers clear the list, so only later events count.
 */
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.Ads;

/// <summary>
/// xUnit creates a new instance for each test case, so the host, the service and the event list
/// start fresh, and Dispose closes the host afterwards.
/// </summary>
public sealed class SimulatedAdSdkTests : IDisposable
{
    /// <summary>
    /// Has a form the service accepts, which Initialise depends on; the malformed-key test shows
    /// what happens otherwise.
    /// </summary>
    private const string Key = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmn";
    private readonly HeadlessHost host = new();
    private readonly SimulatedAdSdk sdk;
    private readonly List<string> events = new();

    public SimulatedAdSdkTests()
    {
        host.Engine.Scenes.Add("A", _ => new Entity("A root"));
        // A second scene exists only so that a test can change scene while an advert is up.
        host.Engine.Scenes.Add("B", _ => new Entity("B root"));
        host.Open(0);
        sdk = (SimulatedAdSdk)AdvertSdk.For(host.Engine);
        // Fixed delays that the run times below are built around: 0.9 s is too short for a load,
        // 1.1 s is enough.
        sdk.Options.LoadSeconds = 1f;
        sdk.Options.InitSeconds = 0.1f;
        // These texts are compared word for word by the tests, so rewording one means changing the
        // expectations as well.
        sdk.Initialized += () => events.Add("initialised");
        sdk.InterstitialLoaded += (id, _) => events.Add("interstitial loaded " + id);
        sdk.InterstitialLoadFailed += (id, e) => events.Add($"interstitial failed {id} {e.Code}");
        sdk.InterstitialDisplayed += (id, _) => events.Add("interstitial displayed");
        sdk.InterstitialDisplayFailed += (id, e, _) => events.Add("interstitial display failed " + e.Code);
        sdk.InterstitialClicked += (id, _) => events.Add("interstitial clicked");
        sdk.InterstitialHidden += (id, _) => events.Add("interstitial hidden");
        sdk.RewardedAdLoaded += (id, _) => events.Add("rewarded loaded");
        sdk.RewardedAdDisplayed += (id, _) => events.Add("rewarded displayed");
        sdk.RewardedAdDisplayFailed += (id, e, _) => events.Add("rewarded display failed " + e.Code);
        sdk.RewardedAdReceivedReward += (id, r, _) => events.Add($"reward {r.Label} {r.Amount}");
        sdk.RewardedAdHidden += (id, _) => events.Add("rewarded hidden");
        sdk.BannerLoaded += (id, _) => events.Add("banner loaded");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Brings the service up and drops the "initialised" entry, so a test's first expected event is
    /// its own.
    /// </summary>
    private void Initialise()
    {
        sdk.SetSdkKey(Key);
        sdk.Initialize();
        Assert.True(host.RunUntil(() => sdk.IsInitialized, 1f));
        events.Clear();
    }

    /// <summary>
    /// Needs Initialise first. Waits up to 2 s for a load that takes 1 s, then clears the list,
    /// which also discards events recorded earlier in the test.
    /// </summary>
    private void Load(bool rewarded)
    {
        if (rewarded) sdk.LoadRewardedAd("r"); else sdk.LoadInterstitial("i");
        Assert.True(host.RunUntil(() => rewarded ? sdk.IsRewardedAdReady("r") : sdk.IsInterstitialReady("i"), 2f));
        events.Clear();
    }

    [Fact]
    public void A_load_takes_its_time_in_real_seconds_even_while_the_game_is_paused()
    {
        Initialise();
        Clock.TimeScale = 0f;
        sdk.LoadInterstitial("i");
        Assert.Empty(events); // never from inside the call
        // 0.9 s falls just short of the 1 s load and the further 0.2 s makes 1.1 s, so readiness
        // must come between the two, although scaled time stands still.
        host.RunSeconds(0.9f);
        Assert.False(sdk.IsInterstitialReady("i"));
        host.RunSeconds(0.2f);
        Assert.True(sdk.IsInterstitialReady("i"));
        Assert.Equal(["interstitial loaded i"], events);
    }

    /// <summary>
    /// Columns are unit, fill rate, failure rate, online and expected event. Rates of 0 or 1 leave
    /// nothing to chance: a fill of 0 gives NoFill, while a failure rate of 1 gives the listed code
    /// even with a fill of 1.
    /// </summary>
    public static TheoryData<string, double, double, bool, string> Loads => new()
    {
        { "i", 0.0, 0.0, true, "interstitial failed i NoFill" },
        { "i", 1.0, 1.0, true, "interstitial failed i NetworkTimeout" },
        { "i", 1.0, 0.0, false, "interstitial failed i NoNetwork" },
        { SimulatedAdSdk.PlaceholderUnitId, 1.0, 0.0, true, $"interstitial failed {SimulatedAdSdk.PlaceholderUnitId} InvalidConfiguration" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loads_fail_by_fill_rate_failure_rate_network_and_configuration(string unit, double fill, double failure, bool online, string expected)
    {
        Initialise();
        sdk.Options.FillRate = fill;
        sdk.Options.FailureRate = failure;
        // With a single code in the list, the reported error is certain.
        sdk.Options.FailureCodes = [AdErrorCode.NetworkTimeout];
        if (!online) host.Device.Network = Reachability.NotReachable;
        sdk.LoadInterstitial(unit);
        host.RunSeconds(1.2f);

        Assert.Equal([expected], events);
        Assert.False(sdk.IsInterstitialReady(unit));
        // A failed unit can be loaded again.
        host.Device.Network = Reachability.ViaLocalNetwork;
        sdk.Options.FillRate = 1;
        sdk.Options.FailureRate = 0;
        sdk.LoadInterstitial(unit);
        host.RunSeconds(1.2f);
        // With the network back and both rates favourable, ordinary units load. The placeholder id
        // still fails, because its error comes from configuration and not from chance.
        Assert.Equal(unit != SimulatedAdSdk.PlaceholderUnitId, sdk.IsInterstitialReady(unit));
    }

    [Fact]
    public void A_malformed_key_keeps_the_service_off_and_is_never_logged()
    {
        sdk.SetSdkKey("secret-key-of-the-wrong-shape");
        sdk.Initialize();
        // Well beyond the 0.1 s start-up delay, so a service that was going to start would have
        // done so.
        host.RunSeconds(0.5f);

        Assert.False(sdk.IsInitialized);
        Assert.Empty(events);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("SDK key is missing or not valid"));
        // Looks for a fragment of the key, so a shortened form in the log would be caught as well.
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Contains("secret-key"));
        // Loading before initialisation does not throw; the failure arrives as an event once the
        // host steps.
        sdk.LoadInterstitial("i");
        host.Step();
        Assert.Equal(["interstitial failed i NotInitialized"], events);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_on_the_top_canvas_and_closes_only_after_its_countdown()
    {
        Initialise();
        Load(rewarded: false);
        sdk.ShowInterstitial("i");
        host.Step();

        var view = host.Find("AdvertCanvas/Interstitial");
        Assert.Equal(SimulatedAdViews.CanvasSortOrder, view.Parent!.Get<UiCanvas>()!.SortOrder);
        Assert.Equal(["interstitial displayed"], events);
        Assert.False(sdk.IsInterstitialReady("i")); // an advert shows once
        Assert.Equal("3", host.TextOf("AdvertCanvas/Interstitial/Close/Count"));
        // Press refuses the button while the countdown still runs, so the throw shows that the
        // advert cannot be closed early.
        Assert.Throws<InvalidOperationException>(() => host.Press("AdvertCanvas/Interstitial/Close"));

        // It stays across a scene change, and a second advert cannot show on top of it.
        host.Engine.Scenes.Load(1);
        host.Step();
        // No rewarded advert was loaded, yet the expected error is that one is already showing, so
        // that check comes before the one for readiness.
        sdk.ShowRewardedAd("r");
        host.Step();
        Assert.Contains("rewarded display failed FullscreenAdAlreadyShowing", events);
        host.Press("AdvertCanvas/Interstitial/Creative");
        host.Step();
        Assert.Contains("interstitial clicked", events);

        // The countdown starts at 3, so running 3 s on top of the steps above takes it past the
        // end and the close button works.
        host.RunSeconds(3f);
        host.Press("AdvertCanvas/Interstitial/Close");
        host.Step();
        Assert.Equal("interstitial hidden", events[^1]);
        Assert.Null(host.Engine.Scenes.FindByPath("AdvertCanvas/Interstitial"));
        Assert.False(sdk.IsShowingFullscreen);
    }

    [Fact]
    public void The_interstitial_cap_holds_a_loaded_advert_back_and_leaves_rewarded_adverts_alone()
    {
        Initialise();
        bool allowed = false;
        sdk.Options.InterstitialCapSeconds = 180f;
        // The service asks this callback whenever readiness is checked, so flipping the local
        // variable takes effect without a new load.
        sdk.Options.InterstitialsAllowed = () => allowed;
        sdk.LoadInterstitial("i");
        host.RunSeconds(1.5f);
        // Loading and permission are separate: the loaded event fires although the advert is not
        // reported as ready.
        Assert.Contains("interstitial loaded i", events);
        Assert.False(sdk.IsInterstitialReady("i"));           // not yet for this player
        sdk.ShowInterstitial("i");
        host.Step();
        Assert.Contains("interstitial display failed FullscreenAdNotReady", events);
        Assert.False(sdk.IsShowingFullscreen);

        allowed = true;
        Assert.True(sdk.IsInterstitialReady("i"));            // the loaded advert waited
        sdk.ShowInterstitial("i");
        host.RunSeconds(3.1f);
        host.Press("AdvertCanvas/Interstitial/Close");
        host.Step();
        sdk.LoadInterstitial("i");
        Load(rewarded: true);                                 // rewarded adverts are not capped
        Assert.True(sdk.IsRewardedAdReady("r"));
        // The cap counts from the close, not the showing. Loading the rewarded advert took about 1
        // s, so this is some 179 s after the close but over 182 s after the show. The next 2.5 s
        // bring it to about 181.5 s, past the 180 s cap.
        host.RunSeconds(178f);
        Assert.False(sdk.IsInterstitialReady("i"));           // inside three minutes of the last one
        host.RunSeconds(2.5f);
        Assert.True(sdk.IsInterstitialReady("i"));
    }

    [Fact]
    public void Showing_what_is_not_loaded_fails_to_display()
    {
        Initialise();
        sdk.ShowInterstitial("i");
        host.Step();
        Assert.Equal(["interstitial display failed FullscreenAdNotReady"], events);

        Load(rewarded: true);
        sdk.ShowRewardedAd("r");
        sdk.ShowRewardedAd("r"); // shown once: the second show has nothing loaded
        host.Step();
        // Sorted before comparing, so the test does not depend on which of the two events is
        // raised first.
        Assert.Equal(["rewarded display failed FullscreenAdAlreadyShowing", "rewarded displayed"], events.Order());
        Assert.Equal("rewarded", sdk.ShowingFormat);
    }

    /// <summary>
    /// The countdown is 5 s, so 5.1 s lies just past its end and 2 s well inside it.
    /// </summary>
    [Theory]
    [InlineData(5.1f, true)]
    [InlineData(2.0f, false)]
    public void A_rewarded_advert_grants_only_when_watched_to_the_end(float watched, bool granted)
    {
        Initialise();
        Load(rewarded: true);
        Clock.TimeScale = 0f; // the countdown runs in real time
        sdk.ShowRewardedAd("r");
        host.Step();
        Assert.Equal("Reward in 5 s", host.TextOf("AdvertCanvas/Rewarded/StatusBar/Status"));

        host.RunSeconds(watched);
        // Closing succeeds in both cases; leaving early costs only the reward. When there is one,
        // it is reported before the hidden event.
        Assert.True(sdk.CloseShowing());
        host.Step();

        var expected = granted
            ? new[] { "rewarded displayed", "reward coins 1", "rewarded hidden" }
            : new[] { "rewarded displayed", "rewarded hidden" };
        Assert.Equal(expected, events);
    }

    [Fact]
    public void A_banner_shows_once_it_has_loaded_and_while_it_is_not_hidden()
    {
        Initialise();
        sdk.CreateBanner("b", BannerPosition.TopCenter);
        // Showing before the load has finished is remembered: the banner appears by itself once
        // loaded, with no second call.
        sdk.ShowBanner("b");
        Assert.False(sdk.IsBannerShowing("b"));
        host.RunSeconds(1.1f);
        Assert.Equal(["banner loaded"], events);
        Assert.True(sdk.IsBannerShowing("b"));
        sdk.HideBanner("b");
        Assert.False(sdk.IsBannerShowing("b"));
        // Shown again first, so that the check after DestroyBanner proves the destroying and not
        // the earlier hiding.
        sdk.ShowBanner("b");
        sdk.DestroyBanner("b");
        Assert.False(sdk.IsBannerShowing("b"));
        Assert.Null(host.Engine.Scenes.FindByPath("AdvertCanvas/Banner"));
    }
}

/*
 * Checks the game's advert wrapper against a fake advert service that records each call with its
 * time and raises the service's events when told to. AdsWorld runs the game's scenes on a
 * simulated clock, where scene 0 is the loading scene, 1 the menu and 2 a level. A test usually
 * starts a scene with StartOnline, raises events on the fake, and then reads the recorded calls,
 * the log or the state of the scene. Time moves on only when the host is told to run, so what is
 * seen right after an event happened inside its handler.
 */
using ParkDrive.Game.Ads;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;

namespace ParkDrive.Game.Tests.Ads;

/// <summary>
/// xUnit creates a new instance for each test case, so each has its own fake service and world, and
/// Dispose takes the world down afterwards.
/// </summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly FakeAdSdk sdk = new();
    private readonly AdsWorld world;

    public AdsManagerTests()
    {
        // No promotion service: every list request fails at once, so only the wrapper is under test.
        world = new AdsWorld(AdsWorld.Settings("http://127.0.0.1:9"), sdk, frameSeconds: 0.05f);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The order matters: the wrapper has to be started before the service reports that it is
    /// ready, because that report is what sets off the first loads.
    /// </summary>
    private void StartOnline(int scene = 1)
    {
        world.Start(scene);
        sdk.ReportInitialized();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_loads_are_retried_after_2_4_8_16_32_and_then_64_seconds_and_a_load_resets_the_wait(bool rewarded)
    {
        StartOnline();
        string load = rewarded ? "LoadRewardedAd parkdrive-rewarded" : "LoadInterstitial parkdrive-interstitial";
        // This one load comes from the initialization, and the retries are counted on top of it.
        Assert.Equal(1, sdk.Count(load));
        Assert.Contains("Advert SDK initialized", world.Log);

        var waits = new List<float>();
        // Reports one failure, runs the clock until another load is recorded and notes the wait.
        // The limit of 70 seconds lies just above the longest wait expected.
        void FailAndMeasure()
        {
            int before = sdk.Count(load);
            float failedAt = Clock.Time;
            if (rewarded) sdk.ReportRewardedFailed(); else sdk.ReportInterstitialFailed();
            Assert.True(world.Host.RunUntil(() => sdk.Count(load) > before, 70f));
            // Uses the time recorded with the call. A retry can only happen on a frame, 0.05 s
            // apart, so the raw wait may be slightly off and is rounded to whole seconds.
            waits.Add(MathF.Round(sdk.Calls.Last(c => c.Call == load).At - failedAt));
        }

        // The wait doubles with each failure and reaches 64 at the sixth. The seventh would give
        // 128 without the cap.
        for (int i = 0; i < 7; i++) FailAndMeasure();
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], waits);

        if (rewarded) sdk.ReportRewardedLoaded(); else sdk.ReportInterstitialLoaded();
        Assert.Equal(0, rewarded ? world.Ads.rewardedRetryAttempt : world.Ads.interstitialRetryAttempt);
        FailAndMeasure();
        Assert.Equal(2f, waits[^1]);
        // Each format keeps its own count.
        Assert.Equal(0, rewarded ? world.Ads.interstitialRetryAttempt : world.Ads.rewardedRetryAttempt);
        Assert.Contains(rewarded ? "Rewarded ad failed to load with error code: NoFill" : "Interstitial failed to load with error code: NoFill", world.Log);
    }

    [Fact]
    public void A_close_or_a_failed_display_loads_again_at_once()
    {
        StartOnline();
        sdk.ReportInterstitialHidden();
        sdk.ReportInterstitialDisplayFailed();
        sdk.ReportRewardedHidden();
        // One load comes from the initialization and two from the events above. No frame has run
        // in between, so these loads did not go through the retry wait.
        Assert.Equal(3, sdk.Count("LoadInterstitial parkdrive-interstitial"));
        Assert.Equal(2, sdk.Count("LoadRewardedAd parkdrive-rewarded"));
        Assert.Contains("Interstitial dismissed", world.Log);
        Assert.Contains("Interstitial failed to display with error code: InternalError", world.Log);
        Assert.Contains("Rewarded ad dismissed", world.Log);
    }

    [Fact]
    public void ShowRewardedAd_with_nothing_ready_shows_nothing_and_keeps_the_origin()
    {
        StartOnline();
        sdk.RewardedReady = true;
        // The first show succeeds and stores origin 1. The second finds nothing ready and must
        // leave that origin alone, or a reward would be credited to a screen that showed no
        // advert.
        world.Ads.ShowRewardedAd(1);
        sdk.RewardedReady = false;
        world.Ads.ShowRewardedAd(2);

        Assert.Equal(1, sdk.Count("ShowRewardedAd parkdrive-rewarded"));
        Assert.Equal(1, world.Ads.comesFrom);
        Assert.False(world.Ads.IsRewardedLoaded());
    }

    [Fact]
    public void Offline_nothing_is_ready_yet_a_direct_show_still_shows_the_promotion_picture()
    {
        StartOnline();
        // Set by hand, because the promotion list cannot be fetched in these tests.
        world.Promo.interstialLoaded = true;
        sdk.RewardedReady = true;
        Assert.True(world.Ads.IsInterstitialLoaded()); // the promotion stands in for the service
        Assert.True(world.Ads.IsRewardedLoaded());

        world.Host.Device.Network = Reachability.NotReachable;
        Assert.False(world.Ads.IsInterstitialLoaded());
        Assert.False(world.Ads.IsRewardedLoaded());
        // A direct show does not ask IsInterstitialLoaded first: offline it goes to the promotion
        // picture and hides the service's banner, and the service gets no show call.
        world.Ads.ShowInterstitial();

        Assert.True(world.Host.Find("PromoCanvas/PromoFullscreen").ActiveSelf);
        Assert.Equal(1, sdk.Count("HideBanner parkdrive-banner"));
        Assert.Equal(0, sdk.Count("ShowInterstitial parkdrive-interstitial"));
    }

    [Fact]
    public void A_wrapper_that_starts_offline_never_initialises_the_service()
    {
        world.Host.Device.Network = Reachability.NotReachable;
        world.Start();
        world.Host.RunFrames(5);
        // The network is looked at when the wrapper starts, so neither its return nor a new scene
        // makes up for the initialization that was left out.
        world.Host.Device.Network = Reachability.ViaLocalNetwork;
        world.Open(2);

        Assert.Equal(0, sdk.InitializeCalls);
        Assert.Equal(0, sdk.HandlerCounts().Sum());
        Assert.False(world.Ads.IsInterstitialLoaded());
        // The promotion counts as a ready interstitial by itself, even though the service was
        // never set up.
        world.Promo.interstialLoaded = true;
        Assert.True(world.Ads.IsInterstitialLoaded());
    }

    [Fact]
    public void One_wrapper_lives_for_the_run_and_is_subscribed_once()
    {
        StartOnline();
        var first = world.Ads;
        var promo = world.Promo;
        // The frames run afterwards give the copies time to be removed before the entities are
        // counted.
        world.Open(0); // the loading scene again: its new wrapper and cross-promotion are copies
        world.Open(2);
        world.Host.RunFrames(3);

        Assert.Same(first, AdsManager.Instance);
        Assert.Same(promo, SelfAds.instance);
        Assert.Single(Entity.FindAll<AdsManager>());
        Assert.Equal(1, sdk.InitializeCalls);
        // A second handler on an event would act on it twice, for example by paying one reward two
        // times.
        Assert.All(sdk.HandlerCounts(), n => Assert.Equal(1, n));
        Assert.Equal(AdsWorld.Key, sdk.Key);
        Assert.DoesNotContain(world.Log, l => l.Contains(AdsWorld.Key));
    }

    [Fact]
    public void Rewarded_load_events_switch_the_double_reward_button_of_the_level_that_is_showing()
    {
        StartOnline(scene: 2);
        Assert.False(world.DoubleReward.Entity.ActiveSelf);
        sdk.ReportRewardedLoaded();
        Assert.True(world.DoubleReward.Entity.ActiveSelf);
        sdk.ReportRewardedFailed();
        Assert.False(world.DoubleReward.Entity.ActiveSelf);
        sdk.ReportRewardedLoaded();
        Assert.True(world.DoubleReward.Entity.ActiveSelf);
        Assert.Contains("Rewarded ad loaded", world.Log);

        // A level opened after the last event keeps its button as the scene set it.
        world.Open(2);
        // The button follows events only: the last one said an advert was loaded, but the new
        // level does not ask for that state.
        Assert.False(world.DoubleReward.Entity.ActiveSelf);
        // In the menu there is no level button to switch.
        world.Open(1);
        // The event must pass without an error although there is no GameManager to receive it.
        sdk.ReportRewardedFailed();
        Assert.Null(Entity.FindFirst<GameManager>());
    }

    /// <summary>
    /// Only origin 2 pays, and the amount comes from the rules so that the test follows a change
    /// there. Origins 1 and 3 leave a line in the log, while 0 and 7 pay nothing and are expected
    /// to log no such line.
    /// </summary>
    public static TheoryData<int, int, string?> Origins => new()
    {
        // origin, coins paid, log line
        { 0, 0, null },
        { 1, 0, "origin 1" },
        { 2, GameRules.Current.Rewards.DoubleReward, null },
        { 3, 0, "origin 3" },
        { 7, 0, null },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public void A_reward_pays_the_screen_that_started_the_advert(int origin, int paid, string? line)
    {
        StartOnline(scene: 2);
        Prefs.SetInt(PrefKeys.TotalCoins, 1000);
        sdk.RewardedReady = true;
        // The origin is remembered by this call, and the reward event, which carries none, is
        // settled by it.
        world.Ads.ShowRewardedAd(origin);
        sdk.ReportReward();

        Assert.Contains("Rewarded ad received reward", world.Log);
        Assert.Equal(1000 + paid, Prefs.GetInt(PrefKeys.TotalCoins)); // at once, before any count-up
        if (line is not null) Assert.Contains(world.Log, l => l.Contains(line) && l.Contains("nothing paid"));
        Assert.Equal(origin, world.Ads.comesFrom); // never cleared
        // Without a payment there is no count-up to follow.
        if (paid == 0) return;

        var bonus = world.Level.RaceBonusWinText!;
        var total = world.Level.TotalWinText!;
        // The checks fall at 0.9, 1.9 and 3.3 seconds after the reward: before either count
        // begins, while only the bonus has started, and once both have reached their final values.
        world.Host.RunSeconds(0.9f);
        Assert.Equal(("0", "0"), (bonus.Text, total.Text));
        world.Host.RunSeconds(1.0f); // the bonus counts from 1 s, the total from 2 s
        Assert.NotEqual("0", bonus.Text);
        Assert.Equal("0", total.Text);
        world.Host.RunSeconds(1.4f);
        Assert.Equal((paid.ToString(), (1000 + paid).ToString()), (bonus.Text, total.Text));
    }

    [Fact]
    public void The_banner_facility_creates_toggles_and_destroys_the_service_banner()
    {
        StartOnline();
        world.Ads.InitializeBannerAds();
        // The banner starts out hidden, so the first toggle shows it and the second hides it
        // again.
        world.Ads.ToggleBannerVisibility();
        world.Ads.ToggleBannerVisibility();
        world.Ads.DestroyBannerAd();

        Assert.Equal(
            ["CreateBanner parkdrive-banner TopCenter", "ShowBanner parkdrive-banner", "HideBanner parkdrive-banner", "DestroyBanner parkdrive-banner"],
            sdk.Calls.Select(c => c.Call).Where(c => c.Contains("Banner")));
        Assert.False(world.Ads.isBannerShowing);
    }
}

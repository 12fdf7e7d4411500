using ParkDrive.Game.Ads;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Ads;

/// <summary>Cross-promotion against the real promotion service on a loopback port.</summary>
public sealed class SelfAdsServiceTests(PromoServiceFixture service) : IClassFixture<PromoServiceFixture>
{
    // A request that held the main thread would stall a frame for its whole 5 s time-out (or the 6 s
    // of a slow reply); the bound sits far below that and far above the jitter of a busy test run.
    private const double NoHangMilliseconds = 1000;

    private AdsWorld World(string gameId = "parkdrive", string store = "googleplay") =>
        new(AdsWorld.Settings(service.BaseAddress, gameId, store), new FakeAdSdk());

    public static TheoryData<string, string, bool, string, string, int, int, int, int> Builds => new()
    {
        // game id, store, landscape, store id, promoted game, banner w x h, full-screen w x h
        { "parkdrive", "googleplay", true, "play-store", "monster-truck-rally", 728, 90, 1280, 720 },
        { "parkdrive", "applestore", false, "portal-store", "monster-truck-rally", 640, 100, 720, 1280 },
        { "monster-truck-rally", "samsungstore", true, "samsung-store", "city-bus-driver", 728, 90, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void The_first_other_game_is_promoted_with_the_pictures_of_the_build_orientation(
        string gameId, string store, bool landscape, string storeId, string promoted, int bw, int bh, int fw, int fh)
    {
        using var world = World(gameId, store);
        world.Start(scene: 0);
        world.Promo.isLandscapeOrientation = landscape;
        world.Open(1);
        double worst = world.RunRealTime(() => world.Promo.interstialLoaded, 15);

        string address = $"{service.BaseAddress}{SelfAds.ServicePath}{gameId}/{storeId}";
        Assert.Contains(address, world.Log);
        Assert.Equal(landscape, world.Log.Contains("in landscape ort"));
        Assert.True(world.Promo.bannerLoaded && world.Promo.interstialLoaded);
        Assert.EndsWith("/go/" + promoted, world.Promo.player!.games![0].google_link);
        Assert.DoesNotContain(world.Promo.player.games, g => g.google_link!.EndsWith("/go/" + gameId));
        Assert.Equal((bw, bh), (world.Promo.bannerSprite!.Width, world.Promo.bannerSprite.Height));
        Assert.Equal((fw, fh), (world.Promo.InterstialSprite!.Width, world.Promo.InterstialSprite.Height));
        var slot = world.Host.Find("PromoCanvas/PromoBanner");
        Assert.True(slot.ActiveSelf);
        Assert.Same(world.Promo.bannerSprite, slot.Get<UiImage>()!.Sprite);
        Assert.True(worst < NoHangMilliseconds, $"a frame took {worst:0.0} ms");
    }

    [Fact]
    public async Task The_links_in_the_list_point_at_the_service_whatever_host_the_request_names()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var request = new HttpRequestMessage(HttpMethod.Get, service.BaseAddress + "/admin_dashboard/admin/api/get_android_games/parkdrive/play-store");
        request.Headers.Host = "evil.example";
        using var answer = await client.SendAsync(request);
        string body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, body);
        Assert.DoesNotContain("evil.example", body);
        Assert.Contains(service.BaseAddress + "/go/", body);
        Assert.Contains(service.BaseAddress + "/pictures/", body);
    }

    [Fact]
    public void A_banner_that_arrives_during_a_later_scene_shows_in_that_scene_and_the_list_is_asked_for_once()
    {
        using var world = World();
        world.Start(scene: 0);
        world.Host.Open(1);
        world.Host.Step();                 // the menu's loader starts the request
        var menuSlot = world.Host.Find("PromoCanvas/PromoBanner");
        world.Host.Open(2);                // the level opens before any answer is handed over
        Assert.True(world.Promo.isListRequestUnderWay);
        world.Host.Step();

        world.RunRealTime(() => world.Promo.bannerLoaded, 15);
        Assert.True(world.Host.Find("PromoCanvas/PromoBanner").ActiveSelf);
        Assert.True(menuSlot == null);     // the menu's slot went with its scene
        Assert.Equal(2, world.Log.Count(l => l == "net check"));
        Assert.Single(world.Log, l => l.EndsWith("/parkdrive/play-store"));

        // Every later scene shows the banner at once, without asking again.
        world.Open(1);
        Assert.True(world.Host.Find("PromoCanvas/PromoBanner").ActiveSelf);
        Assert.Single(world.Log, l => l.EndsWith("/parkdrive/play-store"));
    }

    [Fact]
    public async Task Taps_open_the_banner_and_feature_links_and_the_full_screen_tap_hides_the_picture_and_exit_panel()
    {
        using var world = World();
        world.Start(scene: 1);
        var slot = world.ExitPanel.Find("FullPageAdExit")!;
        Assert.False(slot.ActiveSelf); // no empty white box while the picture is on its way
        world.RunRealTime(() => world.Promo.interstialLoaded, 15);
        world.Host.Step();
        Assert.True(slot.ActiveSelf);
        Assert.NotNull(slot.Get<UiImage>()!.Sprite);
        string link = world.Promo.player!.games![0].google_link!;

        world.Host.Press("PromoCanvas/PromoBanner");
        Assert.True(world.Ads.IsInterstitialLoaded()); // the service has none ready: the promotion stands in
        world.Ads.ShowInterstitial();
        var holder = world.Host.Find("PromoCanvas/PromoFullscreen");
        var exitPicture = world.ExitPanel.Find("FullPageAdExit")!;
        Assert.True(holder.ActiveSelf);
        Assert.Same(world.Promo.InterstialSprite, exitPicture.Get<UiImage>()!.Sprite);
        // Shown twice, a tap still opens the link once.
        world.Ads.ShowInterstitial();
        world.Host.Press("PromoCanvas/PromoFullscreen");

        Assert.Equal([link + "/banner/play-store", link + "/feature/play-store"], world.Host.Device.OpenedUrls);
        Assert.False(holder.ActiveSelf);
        Assert.False(world.ExitPanel.ActiveSelf);

        // The links lead on to the promoted game's store page.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var answer = await client.GetAsync(link + "/feature/play-store");
        Assert.Equal(System.Net.HttpStatusCode.Redirect, answer.StatusCode);
        Assert.StartsWith("https://play.google.com/", answer.Headers.Location!.ToString());
    }

    [Fact]
    public void The_close_button_hides_the_full_screen_picture_without_opening_anything()
    {
        using var world = World();
        world.Start(scene: 2);
        world.RunRealTime(() => world.Promo.interstialLoaded, 15);
        world.Ads.ShowInterstitial();
        world.Host.Press("PromoCanvas/PromoFullscreen/Close");

        Assert.False(world.Host.Find("PromoCanvas/PromoFullscreen").ActiveSelf);
        Assert.Empty(world.Host.Device.OpenedUrls);
    }
}

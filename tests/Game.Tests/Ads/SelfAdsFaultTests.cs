/*
 * Feeds the cross-promotion broken answers and checks that the game carries on without a picture.
 * Each test sets up routes on its own FakeWebServer, opens an AdsWorld whose settings point at it,
 * and runs real-time frames until the promotion has finished. The results are read from the log,
 * the promotion's flags, the banner slot and the URLs the device opened. Routes must be in place
 * before the world starts, because the menu scene asks for the list at once.
 */
using ParkDrive.Tests.Support;
using System.Net;
using ParkDrive.Game.Ads;

namespace ParkDrive.Game.Tests.Ads;

/// <summary>Cross-promotion against a stand-in server that misbehaves: the game shows no picture, says why in the log, and keeps its frame rate.</summary>
public sealed class SelfAdsFaultTests : IDisposable
{
    // A request that held the main thread would stall a frame for its whole 5 s time-out (or the 6 s
    // of a slow reply); the bound sits far below that and far above the jitter of a busy test run.
    private const double NoHangMilliseconds = 1000;

    /// <summary>
    /// Matches the default game id and store of AdsWorld.Settings: "googleplay" is asked for as
    /// "play-store". Change one and the other must follow, or the route is never hit.
    /// </summary>
    private const string ListPath = SelfAds.ServicePath + "parkdrive/play-store";
    private readonly FakeWebServer server = new();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// In this raw string single braces are JSON and double braces are inserted values. Landscape
    /// and portrait fields get the same address, so the result does not depend on the build's
    /// orientation.
    /// </summary>
    private string List(string logo, string feature) =>
        $$"""{"response":"success","games":[{"game_name":"Other","google_link":"{{server.BaseAddress}}/go/other","logo_landscape":"{{logo}}","logo_potrait":"{{logo}}","feature_landscape":"{{feature}}","feature_potrait":"{{feature}}"}]}""";

    /// <summary>Serves a list whose two pictures are the same file.</summary>
    private void ServePictures(byte[] file)
    {
        // Routes are registered before the world exists, so the list and both its pictures can be
        // answered from the first request.
        server.Route("/pictures/a.png", FakeWebServer.Bytes(file, "image/png"));
        server.Route(ListPath, FakeWebServer.Text(List(server.Url("/pictures/a.png"), server.Url("/pictures/a.png"))));
    }

    public static TheoryData<string, string> Faults => new()
    {
        // fault, what the log says
        { "service down", "the connection failed" },
        { "reply after 6 s", "no whole answer within 5000 ms" },
        { "HTTP 500", "the server answered 500" },
        { "malformed JSON", "Cross-promotion list could not be read" },
        { "JSON without games", "Cross-promotion list has no game to promote" },
        { "50 MB body", "more than the 1 MB allowed" },
        { "truncated PNG", "the picture is damaged" },
        { "picture 20000 pixels wide", "20000 x 8 pixels" },
        { "javascript: link", "only http and https" },
        { "file: link", "only http and https" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_leaves_no_picture_a_log_line_and_a_game_at_full_frame_rate(string fault, string logged)
    {
        string baseAddress = server.BaseAddress;
        var png = FakeWebServerPng(64, 8);
        switch (fault)
        {
            // Nothing listens on a port that was just found free, so the connection is refused.
            case "service down": baseAddress = $"http://127.0.0.1:{FakeWebServer.FreePort()}"; break;
            // The reply comes a second after the 5 s limit, so the content of the list plays no
            // part.
            case "reply after 6 s": server.Route(ListPath, FakeWebServer.After(TimeSpan.FromSeconds(6), FakeWebServer.Text(List("x", "x")))); break;
            case "HTTP 500": server.Route(ListPath, FakeWebServer.Text("{\"games\":[]}", status: 500)); break;
            case "malformed JSON": server.Route(ListPath, FakeWebServer.Text("{\"games\":[{\"game_name\":")); break;
            case "JSON without games": server.Route(ListPath, FakeWebServer.Text("{\"response\":\"success\"}")); break;
            // 50L << 20 is 52,428,800 bytes. No length is declared, so the limit has to be
            // enforced while reading, and spaces are legal JSON whitespace, so the content gives
            // no earlier reason to stop.
            case "50 MB body": server.Route(ListPath, server.Endless(50L << 20, declareLength: false, fill: (byte)' ')); break;
            // Keeps the first two thirds of the bytes: the file still begins as a PNG but its data
            // breaks off.
            case "truncated PNG": ServePictures(png[..(png.Length * 2 / 3)]); break;
            case "picture 20000 pixels wide": ServePictures(FakeWebServerPng(20000, 8)); break;
            // The bad links stand in the picture fields here; a bad store link has its own test
            // below.
            case "javascript: link": server.Route(ListPath, FakeWebServer.Text(List("javascript:alert(1)", "javascript:alert(2)"))); break;
            case "file: link": server.Route(ListPath, FakeWebServer.Text(List("file:///etc/passwd", "file:///etc/hostname"))); break;
        }
        using var world = new AdsWorld(AdsWorld.Settings(baseAddress), new FakeAdSdk());
        world.Start(scene: 1);

        // The log line alone is not enough: with two pictures the first can fail while the second
        // is still loading. So the list request must be over and no HTTP request pending. The 10 s
        // limit leaves room for the 5 s time-out.
        double worst = world.RunRealTime(() => world.Log.Any(l => l.Contains(logged)) && !world.Promo.isListRequestUnderWay && world.Host.Engine.Module<ParkDrive.Platform.Net.HttpService>().Pending == 0, 10);
        world.RunRealTime(() => false, 0.2); // and a little longer, for anything still on its way

        // Checked again because RunRealTime also returns, without complaint, when its time runs
        // out.
        Assert.Contains(world.Log, l => l.Contains(logged));
        Assert.False(world.Promo.bannerLoaded || world.Promo.interstialLoaded, fault);
        Assert.False(world.Host.Find("PromoCanvas/PromoBanner").ActiveSelf);
        // The fake service never reports an interstitial as ready, so true could only come from a
        // promotion picture.
        Assert.False(world.Ads.IsInterstitialLoaded());
        Assert.True(worst < NoHangMilliseconds, $"{fault}: a frame took {worst:0.0} ms");
        Assert.DoesNotContain(world.Log, l => l.Contains("failed in") || l.Contains("Routine on")); // nothing threw
    }

    [Theory]
    [InlineData("service down", true)]
    [InlineData("JSON without games", false)]
    public void A_list_that_never_arrived_is_asked_for_again_in_the_next_scene_but_a_read_one_never(string fault, bool askedAgain)
    {
        // For "service down" the world gets a dead port and the route below goes unused; otherwise
        // it is answered with valid JSON that has no games.
        string baseAddress = fault == "service down" ? $"http://127.0.0.1:{FakeWebServer.FreePort()}" : server.BaseAddress;
        server.Route(ListPath, FakeWebServer.Text("{\"response\":\"success\"}"));
        using var world = new AdsWorld(AdsWorld.Settings(baseAddress), new FakeAdSdk());
        world.Start(scene: 1);
        world.RunRealTime(() => !world.Promo.isListRequestUnderWay, 5);
        world.Open(2);
        // Returns at once when the second scene started no request, which is the expected path for
        // a list already read.
        world.RunRealTime(() => !world.Promo.isListRequestUnderWay, 5);

        // The address is logged for each request, so the count is the number of times the list was
        // asked for: 2 after a failed connection, 1 after a readable answer.
        Assert.Equal(askedAgain ? 2 : 1, world.Log.Count(l => l.EndsWith("/parkdrive/play-store")));
    }

    [Fact]
    public void A_store_link_that_is_not_a_web_address_is_not_opened()
    {
        var png = FakeWebServerPng(64, 8);
        server.Route("/pictures/a.png", FakeWebServer.Bytes(png, "image/png"));
        string url = server.Url("/pictures/a.png");
        // A tap appends a path such as "/banner/play-store" to the link. The closing "//" would
        // turn that into a script comment, so the link would still be a valid script if it were
        // opened.
        server.Route(ListPath, FakeWebServer.Text($$"""{"games":[{"google_link":"javascript:alert(1)//","logo_landscape":"{{url}}","feature_landscape":"{{url}}"}]}"""));
        using var world = new AdsWorld(AdsWorld.Settings(server.BaseAddress), new FakeAdSdk());
        world.Start(scene: 1);
        // The pictures are sound and must load, because the banner can only be tapped while it is
        // showing.
        world.RunRealTime(() => world.Promo.interstialLoaded, 10);

        world.Host.Press("PromoCanvas/PromoBanner");
        Assert.Empty(world.Host.Device.OpenedUrls);
        Assert.Contains(world.Log, l => l.Contains("Refused to open") && l.Contains("javascript:"));
    }

    [Fact]
    public void Offline_no_list_is_asked_for_and_the_slots_stay_hidden()
    {
        using var world = new AdsWorld(AdsWorld.Settings(server.BaseAddress), new FakeAdSdk());
        // Set before Start, since opening the scenes triggers the network check.
        world.Host.Device.Network = ParkDrive.Platform.Reachability.NotReachable;
        world.Start(scene: 1);
        world.Host.RunFrames(10);

        // Compares whole log lines. An online run logs "net check" for each scene that asks, so
        // its absence shows the request was not begun.
        Assert.DoesNotContain("net check", world.Log);
        Assert.False(world.Host.Find("PromoCanvas/PromoBanner").ActiveSelf);
        Assert.False(world.Promo.interstialLoaded);
    }

    private static byte[] FakeWebServerPng(int w, int h) => TestPng.Make(w, h, noise: true);
}

/*
 * Measures behaviour that a single call cannot show, by repeating draws, pressing menu buttons or
 * stepping simulated time. Reward ranges are sampled under several fixed seeds, and adverts are
 * counted from the calls a fake advert SDK records. The parking bench supplies the pause menu and
 * the engine procedure, while the menu fixture walks through the real panels to a level button.
 * Each test owns its headless host and disposes of it at the end.
 */
using ParkDrive.Game.Ads;
using ParkDrive.Game.Core;
using ParkDrive.Game.Tests.Ads;
using ParkDrive.Game.Tests.MenuScene;
using ParkDrive.Game.Tests.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;

namespace ParkDrive.Game.Tests.Core;

/// <summary>
/// Figures that only show over many draws or over time: reward ranges, advert chances and
/// cadences, and the engine procedure's reminder beeps.
/// </summary>
public class CadenceTests
{
    // what -> the lowest and highest amount a player can be paid
    public static TheoryData<string, int, int> Rewards => new()
    {
        { "win coins", 300, 399 },
        { "win bonus", 150, 299 },
        { "fail coins", 100, 199 },
        { "parking coins 0", 170, 199 },
        { "parking bonus 0", 70, 99 },
        { "parking coins 1", 140, 169 },
        { "parking bonus 1", 40, 69 },
        { "parking coins 2", 110, 139 },
        { "parking bonus 2", 30, 39 },
        { "parking coins 3", 100, 100 },
        { "parking bonus 3", 25, 29 },
    };

    /// <summary>
    /// Turns a row's name into the range to draw from. For parking rows the last character is the
    /// collision count: "parking bonus 2" gives '2' - '0' = 2, then the Bonus of that entry. A name
    /// that matches no other case gives the fail coins.
    /// </summary>
    private static CoinRange RangeOf(string what)
    {
        var r = GameRules.Current;
        if (what.StartsWith("parking", StringComparison.Ordinal))
        {
            var reward = r.Parking.For(what[^1] - '0')!;
            return what.Contains("bonus") ? reward.Bonus : reward.Coins;
        }
        return what switch { "win coins" => r.Levels.WinCoins, "win bonus" => r.Levels.WinBonus, _ => r.Levels.FailCoins };
    }

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Every_reward_is_drawn_over_exactly_its_range(string what, int lowest, int highest)
    {
        // The extremes are carried across all four seeds, 2,000 draws in total. The widest range
        // has 150 values, so missing one of its ends is a matter of about one in a million, and
        // the fixed seeds make the outcome repeatable.
        int min = int.MaxValue, max = int.MinValue;
        foreach (int seed in new[] { 1, 7, 1234, 99991 })
        {
            // Draw takes no random source as an argument, so the seed reaches it through the host,
            // which must exist before the first draw.
            using var host = new HeadlessHost(new HeadlessOptions { Seed = seed });
            var range = RangeOf(what);
            for (int i = 0; i < 500; i++)
            {
                int v = range.Draw();
                min = Math.Min(min, v);
                max = Math.Max(max, v);
            }
        }
        // The upper figure in the rules is exclusive: win coins are stored as 300 to 400 and the
        // highest draw is 399.
        Assert.Equal((lowest, highest), (min, max));
    }

    /// <summary>
    /// Builds a level without the engine procedure, so it can be paused at once, with an
    /// interstitial ready to show. The caller must dispose of the bench.
    /// </summary>
    private static (ParkingBench Bench, FakeAdSdk Ads) PausableLevel()
    {
        var bench = new ParkingBench(engineProcedure: false);
        var ads = new FakeAdSdk { InterstitialReady = true };
        bench.Host.Engine.MakeCurrent();
        // The fake SDK goes in before the AdsManager is added, and the step afterwards gives the
        // manager a frame to start up.
        AdvertSdk.Install(bench.Host.Engine, ads);
        new Entity("AdsManager").Add(new AdsManager());
        bench.Host.Step();
        return (bench, ads);
    }

    [Fact]
    public void The_pause_menu_tries_an_interstitial_on_about_every_second_press()
    {
        var (bench, ads) = PausableLevel();
        using var _ = bench;
        var pause = bench.Panels.Pause;
        const int presses = 600;
        for (int i = 0; i < presses; i++)
        {
            pause.Pause();
            pause.Resume();
        }
        // At an even chance, 600 presses give a standard deviation of about 0.02, so the band of
        // 0.42 to 0.58 allows roughly four deviations either way.
        double share = ads.Calls.Count(c => c.Call.StartsWith("ShowInterstitial", StringComparison.Ordinal)) / (double)presses;
        Assert.InRange(share, 0.42, 0.58);
    }

    [Theory]
    [InlineData("Retry", "Bench")]
    [InlineData("Exit", "Garage Bus")]
    public void Retry_reloads_the_level_and_Exit_goes_to_the_garage_with_the_clock_running_again(string button, string scene)
    {
        var (bench, _) = PausableLevel();
        using var __ = bench;
        var engine = bench.Host.Engine;
        // Kept so that Retry can be told from merely resuming: the scene name is the same after a
        // reload, but the manager must be a different object.
        var before = bench.Manager;
        bench.Panels.Pause.Pause();
        Assert.Equal(0f, engine.Clock.TimeScale);
        bench.Host.Press("Canvas/PauseMenu/Card/" + button);
        bench.Host.RunFrames(3);
        Assert.Equal(scene, engine.Scenes.Active.Name);
        Assert.Equal(1f, engine.Clock.TimeScale);
        if (button == "Retry") Assert.NotSame(before, bench.Manager); // a fresh level
    }

    [Fact]
    public void The_reminder_beeps_start_2_s_after_the_engine_button_come_every_2_s_and_stop_with_the_seat_belt()
    {
        using var bench = new ParkingBench();
        var beep = bench.Panels.Engine.beepsnd!;
        var starts = new List<float>();
        int playing = 0;
        float pressedAt = 0f;
        // Steps frame by frame and notes the time whenever the number of playing one-shots rises,
        // so a beep that lasts many frames is counted once. The playing count is kept between
        // calls, so a beep still sounding is not counted again.
        void Watch(float seconds)
        {
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                bench.Host.Step();
                int now = beep.OneShotsPlaying;
                if (now > playing) starts.Add(bench.Time - pressedAt);
                playing = now;
            }
        }
        bench.RunSeconds(1.2f);
        pressedAt = bench.Time;
        bench.Host.Press("Canvas/EngineControls/Buttons/StartEngine");
        Watch(6.5f);
        // The 6.5 s window holds the beeps at 2, 4 and 6 s and ends before one at 8 s.
        Assert.Equal(3, starts.Count);
        for (int i = 0; i < 3; i++) Assert.InRange(starts[i], 2f * (i + 1) - 0.05f, 2f * (i + 1) + 0.05f);

        bench.Host.Press("Canvas/EngineControls/Buttons/SeatBelt");
        starts.Clear();
        // This runs on to about 11 s after the engine button, long enough for beeps at 8 and 10 s
        // had they not been stopped.
        Watch(4.5f);
        Assert.Empty(starts);
    }

    // opening of the level selection -> interstitials shown when a level is pressed
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 2)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(8, 2)]
    public void A_level_start_shows_an_interstitial_on_even_openings_and_a_second_on_every_fourth(int opening, int shown)
    {
        var ads = new FakeAdSdk { InterstitialReady = true };
        // The stored count starts one short, because opening the level selection raises it by one.
        // For opening 4 it is set to 3 and reads 4 when the level is pressed.
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.MissionCount, opening - 1)), ads: ads);
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Play");
        f.RunUntilShown("MapSelection");
        f.Host.Step();
        f.Host.Press("Canvas/MapSelection/Cards/Map0");
        f.RunUntilShown("LevelSelection/Grids/Map0");
        f.Host.Step(); // the panel's start-up counts the opening
        // Counted just before the press, so adverts shown on the way through the menus do not
        // enter the difference.
        int before = ads.Calls.Count(c => c.Call.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        f.Host.Press("Canvas/LevelSelection/Grids/Map0/Grid/Level1");
        Assert.Equal(opening, f.Prefs.GetInt(PrefKeys.MissionCount));
        Assert.Equal(shown, ads.Calls.Count(c => c.Call.StartsWith("ShowInterstitial", StringComparison.Ordinal)) - before);
    }
}

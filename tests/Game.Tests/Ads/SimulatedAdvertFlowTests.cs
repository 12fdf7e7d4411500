/*
 * Plays adverts through their whole cycle of load, show, close, reward and reload, with the
 * wrapper talking to the simulated service. Each test builds its own AdsWorld, sets any
 * preferences, starts a scene and then moves time on through the Host. A show or a press is
 * followed by a Step before its effect is checked. The order of events is read from the world's
 * log, while IsInterstitialLoaded also answers for the network's cap, so the log can report an
 * advert loaded while the wrapper says there is none.
 */
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Ads;

namespace ParkDrive.Game.Tests.Ads;

/// <summary>The wrapper with the simulated advert service, as the game runs it.</summary>
public sealed class SimulatedAdvertFlowTests
{
    [Fact]
    public void A_rewarded_advert_watched_from_the_win_panel_pays_the_double_reward_and_the_next_one_loads()
    {
        // The test starts nothing on this loopback port, so no promotion picture is there to stand
        // in for the network's adverts.
        using var world = new AdsWorld(AdsWorld.Settings("http://127.0.0.1:9"));
        world.Host.Engine.Prefs.SetInt(PrefKeys.ThemeFLevel(0), 1); // past the first win: the network's cap lets interstitials through
        world.Start(scene: 2);
        Assert.True(world.Host.RunUntil(() => world.Ads.IsRewardedLoaded() && world.Ads.IsInterstitialLoaded(), 3f), string.Join("\n", world.Log));
        Assert.True(world.DoubleReward.Entity.ActiveSelf); // switched on by the load
        // Starting from 40 coins rather than none shows that the reward is added to the balance
        // and does not replace it.
        Prefs.SetInt(PrefKeys.TotalCoins, 40);

        world.Ads.ShowRewardedAd(2);
        world.Host.Step();
        Assert.True(world.Host.Find("AdvertCanvas/Rewarded").ActiveSelf);
        Assert.False(world.Ads.IsRewardedLoaded());
        world.Host.RunSeconds(5.1f);
        world.Host.Press("AdvertCanvas/Rewarded/Close");
        world.Host.Step();

        Assert.Equal(40 + GameRules.Current.Rewards.DoubleReward, Prefs.GetInt(PrefKeys.TotalCoins));
        // Comparing the whole list fixes the order, reward before dismissal, and shows that each
        // event came once. It is taken before the wait for the next advert, whose load would add a
        // second loaded line.
        var lines = world.Log.Where(l => l.StartsWith("Rewarded ad", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Rewarded ad loaded", "Rewarded ad displayed", "Rewarded ad received reward", "Rewarded ad dismissed"], lines);
        Assert.True(world.Host.RunUntil(() => world.Ads.IsRewardedLoaded(), 1f));
    }

    [Fact]
    public void An_interstitial_shows_over_every_scene_and_its_close_loads_the_next()
    {
        using var world = new AdsWorld(AdsWorld.Settings("http://127.0.0.1:9"));
        world.Host.Engine.Prefs.SetInt(PrefKeys.ThemeFLevel(0), 1);
        world.Start(scene: 1);
        Assert.True(world.Host.RunUntil(() => world.Ads.IsInterstitialLoaded(), 3f));

        world.Ads.ShowInterstitial();
        world.Host.Step();
        Assert.True(world.Host.Find("AdvertCanvas/Interstitial").ActiveSelf, string.Join("\n", world.Log));
        world.Open(2); // the menu's button loaded the level behind the advert
        world.Host.RunSeconds(3.1f);
        // The press finds the advert by the same path after the change of scene, so the advert
        // must outlive the scene it was opened over.
        world.Host.Press("AdvertCanvas/Interstitial/Close");
        world.Host.Step();

        Assert.Contains("Interstitial dismissed", world.Log);
        Assert.False(((SimulatedAdSdk)AdvertSdk.For(world.Host.Engine)).IsShowingFullscreen);
        // One loaded line comes from the first advert and the second from the load that its close
        // starts.
        Assert.True(world.Host.RunUntil(() => world.Log.Count(l => l == "Interstitial loaded") == 2, 2f));
        Assert.False(world.Ads.IsInterstitialLoaded()); // the next one waits out the network's cap
    }

    [Fact]
    public void The_network_lets_no_interstitial_through_before_the_first_win_nor_twice_in_three_minutes()
    {
        // Steps of 0.1 s keep the three-minute wait cheap: about 181 s in the last part takes some
        // 1,810 steps.
        using var world = new AdsWorld(AdsWorld.Settings("http://127.0.0.1:9"), frameSeconds: 0.1f);
        world.Start(scene: 1);
        Assert.True(world.Host.RunUntil(() => world.Log.Contains("Interstitial loaded"), 5f), string.Join("\n", world.Log));
        var cap = GameRules.Current.Ads;
        // The waits below are worked out for these figures, so a change to the rules fails here
        // first, with a clear cause.
        Assert.Equal((180f, 1), (cap.CapSeconds, cap.FromWonLevels));

        // A new player: the draws still run and find none loaded; rewarded adverts still come.
        Assert.False(world.Ads.IsInterstitialLoaded());
        Assert.True(world.Host.RunUntil(() => world.Ads.IsRewardedLoaded(), 5f));
        world.Ads.ShowInterstitial();
        world.Host.Step();
        Assert.Null(world.Host.Engine.Scenes.FindByPath("AdvertCanvas/Interstitial"));

        world.Host.Engine.Prefs.SetInt(PrefKeys.ThemeFLevel(1), 1); // the first level won, on any map
        Assert.True(world.Ads.IsInterstitialLoaded());
        world.Ads.ShowInterstitial();
        world.Host.Step();
        var close = world.Host.Find("AdvertCanvas/Interstitial/Close").Get<ParkDrive.Platform.UI.UiButton>()!;
        // Close does not accept a press at once, so the test waits for the button rather than for
        // a fixed time.
        Assert.True(world.Host.RunUntil(() => close.CanInteract, 10f));
        close.Press();
        world.Host.RunSeconds(5f);
        // Skipping to the dismissal leaves out the first load, so only a load that follows the
        // close can satisfy this.
        Assert.Contains("Interstitial loaded", world.Log.SkipWhile(l => l != "Interstitial dismissed"));
        // Counted from the close, 5 s + (180 s - 10 s) = 175 s, still inside the cap; the 6 s that
        // follow make 181 s, just past it.
        world.Host.RunSeconds(cap.CapSeconds - 10f);
        Assert.False(world.Ads.IsInterstitialLoaded());         // loaded, but inside the cap
        world.Host.RunSeconds(6f);
        Assert.True(world.Ads.IsInterstitialLoaded());
    }
}

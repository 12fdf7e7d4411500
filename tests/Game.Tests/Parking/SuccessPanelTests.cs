/*
 * Checks what a won parking level leaves on the success panel and in the saved preferences, and
 * where Next, Retry and Exit lead. Most tests win a level by parking on a bench and running 4.2 s
 * before reading results; Won packages that sequence. The win itself opens the next level, so the
 * button tests compare preferences before and after a press to show that leaving adds nothing
 * more. Other tests call the panel without a win to isolate a single button.
 */
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Game.Stock;
using ParkDrive.Game.Tests.Ads;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.Parking;

/// <summary>The parking success panel: the stars it lights, the balance it shows, and where its buttons lead.</summary>
public class SuccessPanelTests
{
    [Theory]
    // collisions in the run -> stars lit
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void The_panel_lights_exactly_the_stars_earned_and_shows_the_new_balance(int collisions, int stars)
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.Host.Engine.Prefs.SetInt(PrefKeys.Coins, 1000);
        // The collision count has to be in place before parking, since the stars are worked out
        // from it. One collision earns two stars, so images 0 and 1 are lit and image 2 is empty.
        bench.Manager.CollisionCount = collisions;
        bench.Park(true);
        bench.RunSeconds(4.2f);

        var panel = bench.Panels.Success;
        Assert.Equal(3, panel.starImages.Length);
        for (int i = 0; i < 3; i++)
        {
            bool lit = i < stars;
            Assert.Same(lit ? UiIcons.Star : UiIcons.StarEmpty, panel.starImages[i]!.Sprite);
            Assert.Equal(lit ? panel.starOn : panel.starOff, panel.starImages[i]!.Color);
        }
        // The expected balance uses the manager's own reward and bonus, so retuning those amounts
        // does not break the test. The label and the log line must then agree with the stored
        // coins.
        Assert.Equal(1000 + bench.Manager.LevelRewardCoins + bench.Manager.BonusCount, bench.Coins);
        Assert.Equal(bench.Coins.ToString(), panel.balanceText!.Text);
        Assert.Contains("Coins: " + bench.Coins, bench.Host.Engine.Log.Lines);
    }

    [Fact]
    public void Next_on_a_panel_whose_level_opened_nothing_yet_opens_and_moves_on()
    {
        using var bench = new ParkingBench(level: 4, engineProcedure: false);
        var prefs = bench.Host.Engine.Prefs;
        // The level is not parked here, so the highest open level still equals the one being
        // played and Continue has to open level 5 itself.
        prefs.SetInt(PrefKeys.ThemeFLevel(1), 4);
        bench.Host.Step();
        bench.Panels.Success.Continue();
        Assert.Equal(5, prefs.GetInt(PrefKeys.CurLevel));
        Assert.Equal(5, prefs.GetInt(PrefKeys.ThemeFLevel(1)));
    }

    [Fact]
    public void Next_moves_to_the_next_level_and_opens_the_gameplay_scene()
    {
        using var bench = Won(level: 5, open: 5);
        bench.Panels.Success.Continue();
        var prefs = bench.Host.Engine.Prefs;
        Assert.Equal(6, prefs.GetInt(PrefKeys.CurLevel));
        Assert.Equal(6, prefs.GetInt(PrefKeys.ThemeFLevel(1)));
        // This scene change is given up to 5 s, whereas Retry and Exit are expected to land within
        // one step.
        Assert.True(bench.Host.RunUntil(() => bench.Host.Engine.Scenes.Active.BuildIndex == Success.NextLevelScene, 5f));
    }

    /// <summary>
    /// The open level rises by one from its stored value, not from the level played: replaying 3
    /// with 7 open gives 8, not 4. At level 19 it stays at 19 and the next map opens instead.
    /// </summary>
    [Theory]
    // the way out of the success panel; map, level and the map's highest open level -> after leaving
    [InlineData("Next", 1, 5, 5, 1, 6, 6)]
    [InlineData("Next twice", 1, 5, 5, 1, 6, 6)]
    [InlineData("Retry", 1, 5, 5, 1, 5, 6)]
    [InlineData("Exit", 1, 5, 5, 1, 5, 6)]
    [InlineData("Retry", 1, 3, 7, 1, 3, 8)]          // a replayed level opens one more, as Next would
    [InlineData("Next twice", 1, 19, 19, 2, 0, 19)]   // the map's last level: on to the next map, once
    [InlineData("Exit", 2, 19, 19, 2, 19, 19)]       // the next map opens at the win, the player stays
    public void The_win_opens_the_next_level_once_whichever_way_the_player_leaves(string way, int map, int level, int open, int mapAfter, int levelAfter, int openAfter)
    {
        using var bench = new ParkingBench(map: map, level: level, engineProcedure: false);
        var prefs = bench.Host.Engine.Prefs;
        prefs.SetInt(PrefKeys.ThemeFLevel(map), open);
        bench.Park(true);
        bench.RunSeconds(4.2f);
        Assert.True(bench.Manager.IsFinished);
        // Checked before any button is pressed and again after it, so a button that opened a
        // further level would fail the second check.
        Assert.Equal(openAfter, prefs.GetInt(PrefKeys.ThemeFLevel(map))); // kept from the moment of the win
        Assert.False(prefs.IsDirty);                                    // and already on disk

        var panel = bench.Panels.Success;
        switch (way)
        {
            case "Next": panel.Continue(); break;
            case "Next twice": panel.Continue(); panel.Continue(); break;
            case "Retry": panel.Retry(); break;
            default: panel.Exit(); break;
        }
        Assert.Equal(mapAfter, prefs.GetInt(PrefKeys.CurTheme));
        Assert.Equal(levelAfter, prefs.GetInt(PrefKeys.CurLevel));
        Assert.Equal(openAfter, prefs.GetInt(PrefKeys.ThemeFLevel(map)));
        // Winning the last level of map 1 or 2 raises the final map to 2 or 3; map 3 has no
        // successor to check.
        if (map < 3 && level == 19) Assert.Equal(map + 1, prefs.GetInt(PrefKeys.FinalTheme));
    }

    [Fact]
    public void Retry_plays_the_same_level_again_at_full_speed()
    {
        using var bench = Won(level: 5, open: 5);
        var prefs = bench.Host.Engine.Prefs;
        int level = prefs.GetInt(PrefKeys.CurLevel), open = prefs.GetInt(PrefKeys.ThemeFLevel(1));
        // Time is stopped first so that the scale of 1 asserted below can only come from Retry.
        Clock.TimeScale = 0f;
        bench.Panels.Success.Retry();
        Assert.Equal(1f, Clock.TimeScale);
        // Taken after Retry but before the step, because the scene is replaced during the step.
        // The reloaded scene has the same name, so only a different object proves the reload.
        var before = bench.Host.Engine.Scenes.Active;
        bench.Host.Step();
        var after = bench.Host.Engine.Scenes.Active;
        Assert.NotSame(before, after);
        Assert.Equal("Bench", after.Name);
        Assert.Equal((level, open), (prefs.GetInt(PrefKeys.CurLevel), prefs.GetInt(PrefKeys.ThemeFLevel(1))));
    }

    [Fact]
    public void Exit_leaves_for_the_depot()
    {
        using var bench = Won(level: 5, open: 5);
        Clock.TimeScale = 0f;
        bench.Panels.Success.Exit();
        Assert.Equal(1f, Clock.TimeScale);
        bench.Host.Step();
        // The first check follows the panel's configured name and the second pins its value, so
        // renaming the destination fails here even if the panel stays consistent.
        Assert.Equal(bench.Panels.Success.garageName, bench.Host.Engine.Scenes.Active.Name);
        Assert.Equal("Garage Bus", bench.Host.Engine.Scenes.Active.Name);
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("Retry")]
    [InlineData("Exit")]
    public void Each_button_draws_for_an_interstitial_and_shows_one_only_when_it_is_ready(string button)
    {
        var ads = new FakeAdSdk();
        using var bench = new ParkingBench(engineProcedure: false, ads: ads);
        bench.Host.Step();
        var panel = bench.Panels.Success;
        // Next acts once per panel, so each of its presses is on a panel of its own.
        Action press = button switch { "Next" => () => new Entity("Success").Add(new Success()).Continue(), "Retry" => panel.Retry, _ => panel.Exit };
        // Next has its own odds; Retry and Exit share the other draw.
        var draw = button == "Next" ? GameRules.Current.Ads.ParkingNext : GameRules.Current.Ads.ParkingOther;
        // Recounts the recorded calls each time it is used, and only those for the current
        // interstitial unit.
        int Shown() => ads.Count("ShowInterstitial " + ParkDrive.Game.Ads.AdsManager.Instance!.InterstitialAdUnitId);

        const int presses = 200;
        for (int i = 0; i < presses; i++) press();
        // Not one of the 200 presses may show an advert while none is ready, so the later count
        // comes wholly from the second loop.
        Assert.Equal(0, Shown());

        ads.InterstitialReady = true;
        for (int i = 0; i < presses; i++) press();
        // With one winning value in a draw of 4, for example, 200 presses expect 50 adverts and 35
        // to 65 pass. The 30% margin absorbs chance, and the cast keeps the division from
        // truncating.
        double expected = presses * draw.ShowOn.Count / (double)draw.Draw;
        Assert.InRange(Shown(), expected * 0.7, expected * 1.3);
    }

    [Fact]
    public void The_tips_button_does_nothing_where_the_scene_has_no_older_manager()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        var panel = new Entity("Success").Add(new Success());
        // The call must return without throwing and must not create a manager of its own.
        panel.ActiveHelper();
        Assert.Null(panel.manager);
    }

    /// <summary>A bench whose level <paramref name="level"/> of map 1 has just been completed.</summary>
    private static ParkingBench Won(int level, int open)
    {
        // The open level is stored before parking because the win reads and raises it. The caller
        // disposes the bench.
        var bench = new ParkingBench(level: level, engineProcedure: false);
        bench.Host.Engine.Prefs.SetInt(PrefKeys.ThemeFLevel(1), open);
        bench.Park(true);
        bench.RunSeconds(4.2f);
        Assert.True(bench.Manager.IsFinished);
        return bench;
    }
}

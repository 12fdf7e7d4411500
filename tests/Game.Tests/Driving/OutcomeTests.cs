/*
 * Checks what a finished level pays, saves and shows: the points for time, the win and fail
 * panels, the stopped clock, the opening of levels, and adverts on Retry and Next. A test stores
 * its progress, opens a DrivingScene, triggers an outcome on its GameManager and then steps time,
 * since saving, panels and counting figures come at different moments. Results are read from the
 * preferences and the labels. The advert tests set the fake service to ready first, so that a
 * count of zero means the game chose not to show one.
 */
using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.Driving;

public class OutcomeTests
{
    /// <summary>
    /// A minute is worth 60 either way. Seconds lose their fraction and are then halved for a win
    /// or quartered for a loss, with the remainder dropped: 59.9 becomes 59, giving 29 or 14, and 2
    /// minutes 3 seconds lost gives 120 + 0.
    /// </summary>
    [Theory]
    [InlineData(1, 30f, true, 75)]
    [InlineData(0, 59.9f, true, 29)]
    [InlineData(0, 59.9f, false, 14)]
    [InlineData(2, 3f, false, 120)]
    public void Time_points_count_whole_minutes_and_halve_or_quarter_the_whole_seconds(int minutes, float seconds, bool win, int expected) =>
        Assert.Equal(expected, GameManager.TimePoints(minutes, seconds, win));

    [Fact]
    public void A_win_is_saved_at_once_then_the_panel_shows_after_3_1_s_and_counts_up_the_four_figures()
    {
        // The level played is also the highest open one, which is the case where a win moves both
        // keys on, here from 2 to 3.
        using var s = new DrivingScene(prefs: () => { Prefs.SetInt(PrefKeys.TotalCoins, 1000); Prefs.SetInt(PrefKeys.CurLevel, 2); Prefs.SetInt(PrefKeys.ThemeFLevel(0), 2); });
        var m = s.Manager;
        m.minuteCount = 1;
        m.secondsCount = 30.4f;
        m.StartRoutine(m.ShowWinPanel(0.1f));
        s.RunSeconds(0.15f);
        Assert.False(m.isRacing);
        // Won: coins and the next level are in the store on disk before any panel shows.
        int earned = s.Coins - 1000;
        // The sum of the ranges checked further down: 300 + 150 + 75 at the least and 399 + 299 +
        // 75 at the most, where 75 is the time of 1 minute 30.
        Assert.InRange(earned, 525, 773);
        Assert.True(GameManager.IsNextLevelRequested);
        // Nothing is waiting to be written, so a player who quits before the panel opens keeps the
        // win.
        Assert.False(s.Host.Engine.Prefs.IsDirty);
        Assert.Equal((3, 3), (Prefs.GetInt(PrefKeys.CurLevel), Prefs.GetInt(PrefKeys.ThemeFLevel(0))));
        // Brings the time since the win to 3.05 s, just short of the panel; the next 0.2 s carries
        // it past 3.1 s.
        s.RunSeconds(2.9f);
        Assert.False(m.completePanel!.ActiveSelf);
        s.RunSeconds(0.2f);
        Assert.True(m.completePanel.ActiveSelf);
        s.RunSeconds(0.3f);
        Assert.Equal(1000 + earned, s.Coins); // paid once
        Assert.Equal((3, 3), (Prefs.GetInt(PrefKeys.CurLevel), Prefs.GetInt(PrefKeys.ThemeFLevel(0))));

        // The labels count up, so they are read once they have had time to reach their final
        // figures.
        s.RunSeconds(3.5f);
        int coins = int.Parse(s.WinTexts[0].Text), bonus = int.Parse(s.WinTexts[1].Text), time = int.Parse(s.WinTexts[2].Text);
        Assert.InRange(coins, 300, 399);
        Assert.InRange(bonus, 150, 299);
        Assert.Equal(75, time);
        // Ties the three labels to the coins already paid; a figure drawn afresh for the display
        // would not add up.
        Assert.Equal(coins + bonus + time, earned);
        Assert.Equal(s.Coins.ToString(), s.WinTexts[3].Text);
    }

    [Fact]
    public void A_fail_opens_its_panel_next_frame_and_pays_the_smaller_reward_without_touching_progress()
    {
        using var s = new DrivingScene(prefs: () => { Prefs.SetInt(PrefKeys.CurLevel, 0); Prefs.SetInt(PrefKeys.ThemeFLevel(0), 4); });
        var m = s.Manager;
        m.minuteCount = 2;
        m.secondsCount = 3f;
        // The volume sits 50 m below the ground, where the car cannot touch it; it is there to run
        // the routine.
        var zone = s.Trigger(new LevelFailedDetector(), new(0, -50, 0));
        zone.StartRoutine(m.ShowFailPanel(FailReason.IntoTheWater));
        // No frame has passed yet: the routine runs up to its first wait inside StartRoutine, and
        // racing ends there, while the panel waits for the next frame.
        Assert.False(m.isRacing);
        Assert.False(m.failPanel!.ActiveSelf);
        s.Host.Step();
        Assert.True(m.failPanel.ActiveSelf);
        s.RunSeconds(0.35f);
        // The 2 minutes 3 seconds are worth 120 on a loss, which leaves 100 to 199 for the coins.
        Assert.InRange(s.Coins, 220, 319);
        s.RunSeconds(3f);
        Assert.Equal("120", s.FailTexts[1].Text);
        Assert.Equal(s.Coins.ToString(), s.FailTexts[2].Text);
        Assert.Equal(int.Parse(s.FailTexts[0].Text) + 120, s.Coins);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.CurLevel));
        Assert.Equal(4, Prefs.GetInt(PrefKeys.ThemeFLevel(0)));
        Assert.False(GameManager.IsNextLevelRequested);
    }

    [Fact]
    public void The_clock_stops_at_the_finish_and_the_win_panel_shows_the_time_it_stopped_at()
    {
        using var s = new DrivingScene();
        var m = s.Manager;
        s.RunSeconds(2.5f);
        Assert.Equal(2, (int)m.secondsCount);
        m.StartRoutine(m.ShowWinPanel(0.1f));
        // Read with no frame in between, so any later difference means that the clock ran on after
        // the finish.
        float stopped = m.secondsCount;
        s.RunSeconds(4f);
        Assert.Equal(stopped, m.secondsCount);
        // Whole seconds, rounded down: a clock at about 2.5 shows 00:02.
        Assert.Equal("TIME  00:02", s.WinTime.Text);
        Assert.True(m.completePanel!.ActiveSelf);
    }

    [Fact]
    public void The_clock_stops_at_a_fail_stays_stopped_over_a_pause_and_runs_on_after_a_respawn()
    {
        using var s = new DrivingScene();
        var m = s.Manager;
        m.minuteCount = 2;
        s.RunSeconds(1.6f);
        var zone = s.Trigger(new LevelFailedDetector { reason = FailReason.IntoTheWater }, new(0, -50, 0));
        zone.StartRoutine(m.ShowFailPanel(zone.reason));
        float stopped = m.secondsCount;
        // Pausing and resuming normally lets play go on, so it must not restart a clock that the
        // loss has stopped.
        m.PauseGame();
        s.RunSeconds(0.5f);
        m.ResumeGame();
        s.RunSeconds(2f);
        Assert.Equal(stopped, m.secondsCount);
        Assert.Equal("TIME  02:01", s.FailTime.Text);
        Assert.Equal("You drove into the water!", s.FailReasonText.Text);

        m.GotoCheckPoint();
        s.RunSeconds(1f);
        // The clock goes on from where it stopped, so one second of driving adds about one second;
        // the time spent on the panel is not counted.
        Assert.InRange(m.secondsCount, stopped + 0.9f, stopped + 1.1f);
    }

    [Fact]
    public void A_fall_off_the_world_stops_the_clock_and_shows_nothing_earned_over_the_balance()
    {
        using var s = new DrivingScene(prefs: () => Prefs.SetInt(PrefKeys.TotalCoins, 700));
        var m = s.Manager;
        s.RunSeconds(1.5f);
        foreach (var label in s.FailTexts) label.Text = "999"; // what an earlier fail left
        var zone = s.Trigger(new destroy(), new(0, -50, 0));
        // Goes through the volume's own trigger handler, unlike the water test, which starts the
        // fail routine itself.
        DrivingScene.Enter(zone, s.PlayerCollider());
        float stopped = m.secondsCount;
        s.RunSeconds(1f);
        Assert.Equal(stopped, m.secondsCount);
        Assert.True(m.failPanel!.ActiveSelf);
        // The labels are coins, time and total: the first two are reset to zero and the total is
        // the untouched balance.
        Assert.Equal(["0", "0", "700"], s.FailTexts.Select(t => t.Text));
        Assert.Equal(700, s.Coins);
        Assert.Equal(FailReason.OffTheRoad.Text, s.FailReasonText.Text);
    }

    [Fact]
    public void A_fail_zone_removed_before_the_figures_pays_nothing()
    {
        using var s = new DrivingScene();
        var zone = s.Trigger(new LevelFailedDetector(), new(0, -50, 0));
        zone.StartRoutine(s.Manager.ShowFailPanel(FailReason.IntoTheWater));
        s.Host.Step();
        // The routine belongs to the zone and ends with it. The panel is due on the frame just
        // stepped, but the payment comes later and so never happens.
        zone.Entity.Remove();
        s.RunSeconds(1f);
        Assert.Equal(0, s.Coins);
        // Accepts a label that was never given a text as well as an empty one.
        Assert.Equal("", s.FailTexts[2].Text ?? "");
    }

    // level, theme, highest open level -> level and highest open level after the win
    [Theory]
    [InlineData(38, 0, 38, 39, 39)]
    [InlineData(39, 0, 39, 39, 39)]
    [InlineData(3, 0, 7, 3, 7)]
    [InlineData(5, 0, 5, 6, 6)]
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(0, 1, 0, 0, 0)]
    [InlineData(5, 2, 5, 5, 5)]   // no driving win opens a level of maps 1 to 3
    [InlineData(19, 3, 19, 19, 19)]
    public void A_win_opens_the_next_level_of_map_0_only_from_the_highest_open_one(int level, int theme, int open, int levelAfter, int openAfter)
    {
        // The keys move on when map 0 is played at its highest open level: 38 with 38 open gives
        // 39. Level 39 has nothing after it, and winning level 3 with 7 open leaves both as they
        // were.
        using var s = new DrivingScene(prefs: () => Progress(level, theme, open));
        s.Manager.ShowGameCompElements();
        Assert.Equal(levelAfter, Prefs.GetInt(PrefKeys.CurLevel));
        Assert.Equal(openAfter, Prefs.GetInt(PrefKeys.ThemeFLevel(0)));
        Assert.Equal(theme, Prefs.GetInt(PrefKeys.CurTheme));
        Assert.True(s.Engine.Log.Contains("Current Level: " + levelAfter));
    }

    // level, highest open level -> keys after win then Retry, and whether an interstitial was tried
    [Theory]
    [InlineData(5, 5, 5, 5, true)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(3, 7, 3, 7, true)]
    [InlineData(38, 38, 38, 38, true)]
    public void Retry_after_a_win_replays_the_won_level_with_the_progress_it_had(int level, int open, int levelAfter, int openAfter, bool advert)
    {
        using var s = new DrivingScene(prefs: () => Progress(level, 0, open));
        s.Ads.InterstitialReady = true;
        s.Manager.ShowGameCompElements();
        // The win has already moved the keys on, so Retry has to take that back: 5 and 5 become 6
        // and 6, then 5 and 5 again. With 3 played and 7 open there was nothing to undo.
        s.Manager.RestartRace();
        Assert.Equal(levelAfter, Prefs.GetInt(PrefKeys.CurLevel));
        Assert.Equal(openAfter, Prefs.GetInt(PrefKeys.ThemeFLevel(0)));
        Assert.Equal(advert ? 1 : 0, s.Interstitials);
        Assert.True(s.Engine.Log.Contains("Current Level Replay: " + levelAfter));
    }

    [Fact]
    public void A_fail_then_Retry_changes_no_key_and_reloads_the_level()
    {
        using var s = new DrivingScene(prefs: () => Progress(4, 0, 6));
        s.Manager.ShowGameFailElements();
        s.Manager.RestartRace();
        Assert.Equal(4, Prefs.GetInt(PrefKeys.CurLevel));
        Assert.Equal(6, Prefs.GetInt(PrefKeys.ThemeFLevel(0)));
        // The scene gives the manager no loading panel, so null is accepted; where there is one,
        // it must be showing.
        Assert.True(s.Manager.LoadingPanel == null || s.Manager.LoadingPanel.ActiveSelf);
    }

    [Fact]
    public void Next_after_winning_level_0_of_another_map_tries_no_interstitial_and_a_later_level_does()
    {
        // The win on map 1 opens nothing, so the level is still 0 when Next is pressed. The block
        // disposes this scene before the second one is opened.
        using (var s = new DrivingScene(prefs: () => Progress(0, 1, 0)))
        {
            s.Ads.InterstitialReady = true;
            s.Manager.ShowGameCompElements();
            s.Manager.startNextLevel();
            Assert.Equal(0, s.Interstitials);
        }
        using (var s = new DrivingScene(prefs: () => Progress(2, 0, 2)))
        {
            s.Ads.InterstitialReady = true;
            s.Manager.ShowGameCompElements();
            s.Manager.startNextLevel();
            Assert.Equal(1, s.Interstitials);
            Assert.True(s.Engine.Log.Contains("Load next level"));
        }
    }

    [Fact]
    public void The_double_reward_shows_a_rewarded_advert_only_when_one_is_ready_and_its_payout_reaches_the_win_labels()
    {
        using var s = new DrivingScene(prefs: () => Prefs.SetInt(PrefKeys.TotalCoins, 1000));
        // The first call comes while no advert is ready and must do nothing, which makes the count
        // of one below belong to the second call.
        s.Manager.DoubleRewardCall();
        Assert.Equal(0, s.Rewarded);
        s.Ads.RewardedReady = true;
        s.Manager.DoubleRewardCall();
        Assert.Equal(1, s.Rewarded);
        Assert.Equal(2, ParkDrive.Game.Ads.AdsManager.Instance!.comesFrom);
        // The payout is called directly, after DoubleRewardCall has set comesFrom on the adverts
        // manager that is passed in.
        ParkDrive.Game.Ads.RewardedGrants.Pay(ParkDrive.Game.Ads.AdsManager.Instance);
        // Taken from the rules, so a change to the size of the reward does not break the test.
        int reward = GameRules.Current.Rewards.DoubleReward;
        Assert.Equal(1000 + reward, s.Coins);
        // The win labels count up here too and need this time to reach their totals.
        s.RunSeconds(3.2f);
        Assert.Equal(reward.ToString(), s.WinTexts[1].Text);
        Assert.Equal((1000 + reward).ToString(), s.WinTexts[3].Text);
    }

    /// <summary>
    /// The highest open level is stored for map 0 whatever the theme, so a row for another map can
    /// show that its win leaves map 0 alone. It writes through the static Prefs, so it must run
    /// inside the scene's prefs callback.
    /// </summary>
    private static void Progress(int level, int theme, int open)
    {
        Prefs.SetInt(PrefKeys.CurLevel, level);
        Prefs.SetInt(PrefKeys.CurTheme, theme);
        Prefs.SetInt(PrefKeys.ThemeFLevel(0), open);
    }
}

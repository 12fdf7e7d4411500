/*
 * Takes parking levels from the bay's flags to the stored result: the hold, the time limit,
 * rewards and best times, progress through the maps, pausing and the engine procedure. Most tests
 * build a ParkingBench, raise the flags through Park or with a real body, run past the hold of
 * four seconds and then read the manager, the panels and the preferences. The progress tests work
 * on bare preferences. Some state is static, such as Success.instance, Checkpoint.lastPoint and
 * the level counts, so benches do not overlap and changed statics are put back.
 */
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Parking;

/// <summary>
/// Covers the way to completion: the bay's volumes set flags, the flags start a hold, and an
/// unbroken hold completes the level.
/// </summary>
public class BayDetectionTests
{
    [Theory]
    [InlineData(0f, true)]     // parked the right way round
    [InlineData(180f, false)]  // the nose is in the back volume
    public void Only_a_vehicle_facing_the_right_way_completes_the_bay(float turn, bool completes)
    {
        // The flags come from the bay's own volumes here, not from Park; six seconds leave time
        // for the contacts and then the whole hold.
        using var bench = new ParkingBench(bayTurn: turn, engineProcedure: false);
        bench.RunSeconds(6f);
        var m = bench.Manager;
        // The body volume takes the vehicle either way round; the two end volumes are what tell
        // the directions apart.
        Assert.True(m.t0);
        Assert.Equal(completes, m.tFront);
        Assert.Equal(completes, m.tBack);
        Assert.Equal(completes, m.IsFinished);
        Assert.Equal(completes, bench.Panels.FinishMenu.ActiveSelf);
        // Red is checked as well as green, since white or yellow would pass on green alone.
        bool green = bench.Level.Bay!.Marking.Material!.Color.G > 0.99f && bench.Level.Bay.Marking.Material.Color.R < 0.01f;
        Assert.Equal(completes, green);
        if (!completes) Assert.False(bench.Panels.TimerCountMen.ActiveSelf);
    }

    [Theory]
    // t0 (body in the bay), t1, t2, t3 (the scene's own), tFront, tBack
    [InlineData("all six", true, true, true, true, true, true, true)]
    [InlineData("the body out of the bay", false, true, true, true, true, true, false)]
    [InlineData("t1 left clear by the scene", true, false, true, true, true, true, false)]
    [InlineData("t2 left clear by the scene", true, true, false, true, true, true, false)]
    [InlineData("t3 left clear by the scene", true, true, true, false, true, true, false)]
    [InlineData("the nose out of the front volume", true, true, true, true, false, true, false)]
    [InlineData("the tail out of the back volume", true, true, true, true, true, false, false)]
    [InlineData("only the rear in the bay", false, true, true, true, false, true, false)]
    [InlineData("a corner out: both ends in, the body not", false, true, true, true, true, true, false)]
    [InlineData("nothing", false, false, false, false, false, false, false)]
    public void The_bay_completes_only_when_all_six_flags_hold(string name, bool t0, bool t1, bool t2, bool t3, bool front, bool back, bool completes)
    {
        _ = name;
        // The vehicle stands at the level's start, away from the bay's volumes, so the flags set
        // by hand stay as given.
        using var bench = new ParkingBench(engineProcedure: false);
        var m = bench.Manager;
        m.t0 = t0; m.t1 = t1; m.t2 = t2; m.t3 = t3; m.tFront = front; m.tBack = back;
        bench.RunSeconds(0.5f);
        Assert.Equal(completes, m.IsHolding);
        Assert.Equal(completes, bench.Panels.TimerCountMen.ActiveSelf);
        // Together with the half second above this makes 4.5 s, past the end of a hold that began
        // at once.
        bench.RunSeconds(4f);
        Assert.Equal(completes, m.IsFinished);
        Assert.Equal(completes, bench.Panels.FinishMenu.ActiveSelf);
        Assert.Equal(completes, bench.Coins > 0);
        bool green = bench.Level.Bay!.Marking.Material!.Color.G > 0.99f && bench.Level.Bay.Marking.Material.Color.R < 0.01f;
        Assert.Equal(completes, green);
        // 3 is the countdown's resting text; any other would show that a hold had begun.
        if (!completes) Assert.Equal("3", bench.Panels.CountDownText.Text);
    }

    [Fact]
    public void The_hold_counts_3_2_1_0_and_then_completes()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.Host.Step();
        bench.Park(true);
        var shown = new List<string>();
        float start = bench.Time;
        // The bound of 6 s turns a hold that never completes into a failed check instead of an
        // endless loop.
        while (!bench.Manager.IsFinished && bench.Time - start < 6f)
        {
            bench.Host.Step();
            // Keeps a text only when it differs from the last one, and skips the frame of
            // completion, whose text is not part of the count.
            if (!bench.Manager.IsFinished && (shown.Count == 0 || shown[^1] != bench.Panels.CountDownText.Text)) shown.Add(bench.Panels.CountDownText.Text);
        }
        Assert.Equal(["3", "2", "1", "0"], shown);
        // Four numbers stand for a second each, the 0 included, so completion comes at about 4 s
        // and not at 3.
        Assert.InRange(bench.Time - start, 3.95f, 4.1f);
        Assert.False(bench.Panels.TimerCountMen.ActiveSelf);
        Assert.True(bench.Panels.FinishMenu.ActiveSelf);
    }

    [Fact]
    public void Leaving_at_3_9_seconds_starts_the_hold_over_from_3()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.Park(true);
        // 3.9 s falls in the last second of the hold, while 0 is shown and 0.1 s before
        // completion.
        bench.RunSeconds(3.9f);
        Assert.Equal("0", bench.Panels.CountDownText.Text);
        Assert.True(bench.Panels.TimerCountMen.ActiveSelf);

        bench.Park(false);
        // A single step out of the bay is enough to reset the text and hide the countdown.
        bench.Host.Step();
        Assert.Equal("3", bench.Panels.CountDownText.Text);
        Assert.False(bench.Panels.TimerCountMen.ActiveSelf);

        bench.Park(true);
        // Had any of the first 3.9 s been kept, the level would complete within this stretch; 0.2
        // s more brings the new hold to 4.1 s.
        bench.RunSeconds(3.9f);
        Assert.False(bench.Manager.IsFinished);
        bench.RunSeconds(0.2f);
        Assert.True(bench.Manager.IsFinished);
    }

    [Theory]
    [InlineData("Trailer", true)]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void A_trailer_body_in_the_bay_counts_like_the_vehicle_body(string tag, bool sets)
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.Host.Engine.MakeCurrent();
        // The box is centred a metre above the bay's floor. The cases differ in the tag alone, so
        // the tag decides whether the body volume counts it.
        var box = new Entity("Box") { Tag = tag, Position = bench.Level.Bay!.Root.Position + Vector3.UnitY };
        // A kinematic body stays where it is put, so only the move below takes it out of the bay.
        box.Add(new RigidBody { IsKinematic = true });
        box.Add(new BoxCollider { Size = new Vector3(2f, 1.5f, 4f) });
        bench.RunSeconds(0.3f);
        Assert.Equal(sets, bench.Manager.t0);

        // Leaving has to clear the flag again; in the untagged case it was never set.
        box.Position += new Vector3(0, 0, 40f);
        bench.RunSeconds(0.3f);
        Assert.False(bench.Manager.t0);
    }
}

/// <summary>
/// Covers the clock's text and its end, and the rule that a level has one outcome: once it is lost
/// or completed, the other can no longer happen.
/// </summary>
public class TimeLimitTests
{
    [Fact]
    public void The_clock_runs_from_01_59_down_to_00_00_and_then_the_level_is_lost()
    {
        // A returning player is used because the keys card would otherwise come up and hold the
        // clock.
        using var bench = new ParkingBench(timeLimit: 120f, newPlayer: false);
        var m = bench.Manager;
        bench.RunSeconds(0.9f);
        // At 0.9 s the clock has not begun; it starts one second into the level.
        Assert.False(bench.Panels.TimeDownMenu.ActiveSelf);
        Assert.False(m.timeLimit);

        var seen = new List<string>();
        while (!m.IsFailed && bench.Time < 130f)
        {
            bench.Host.Step();
            // Texts count only once the limit runs, and repeats are dropped, which leaves one
            // entry for each change on the display.
            if (m.timeLimit && (seen.Count == 0 || seen[^1] != bench.Panels.Clock.Text)) seen.Add(bench.Panels.Clock.Text);
        }
        Assert.True(bench.Panels.TimeDownMenu.ActiveSelf);
        Assert.Equal("01:59", seen[0]);
        // The minute rolls over without a 00:59: the step that refills the seconds leaves the text alone.
        int minute = seen.IndexOf("01:00");
        // IndexOf gives -1 when the text was never shown, and minute + 1 would then quietly point
        // at the first entry.
        Assert.True(minute > 0);
        Assert.Equal("00:58", seen[minute + 1]);
        Assert.Contains("00:01", seen);
        Assert.Equal("00:00", seen[^1]);
        // The last step can carry the seconds below zero; the text must not show that.
        Assert.DoesNotContain(seen, s => s.Contains('-'));
        // 1 s before the clock starts, then the two minutes (each roll-over refills only 59 s).
        Assert.InRange(bench.Time, 119.5f, 121.5f);

        Assert.True(bench.Panels.FailedMenu.ActiveSelf);
        Assert.False(m.Enabled);
        // Losing also freezes the player's body, so the vehicle cannot drive on behind the panel.
        Assert.True(RigidBody.Of(Entity.FindWithTag("Player"))!.IsKinematic);
    }

    [Fact]
    public void A_limit_of_90_seconds_reads_01_30_and_runs_out_90_seconds_into_the_level()
    {
        using var bench = new ParkingBench(timeLimit: 90f, newPlayer: false);
        var m = bench.Manager;
        while (!m.timeLimit) bench.Host.Step();
        // Read in the frame the clock starts, before a second has gone: 90 s splits into 1 minute
        // and 30 seconds.
        Assert.Equal("01:30", bench.Panels.Clock.Text);
        var seen = new List<string> { bench.Panels.Clock.Text };
        while (!m.IsFailed && bench.Time < 100f)
        {
            bench.Host.Step();
            if (seen[^1] != bench.Panels.Clock.Text) seen.Add(bench.Panels.Clock.Text);
        }
        Assert.Equal("01:29", seen[1]);
        Assert.Equal("00:58", seen[seen.IndexOf("01:00") + 1]); // the roll-over keeps the text for its frame
        Assert.Equal("00:00", seen[^1]);
        Assert.All(seen, s => Assert.Matches(@"^\d\d:\d\d$", s));
        // The clock starts a second into the level; with the minute's roll-over it ends at 90 s.
        Assert.InRange(bench.Time, 89.5f, 90.5f);
        Assert.True(bench.Panels.FailedMenu.ActiveSelf);
        Assert.Equal(FailReason.TimeUp.Text, bench.Panels.FailReason.Text);
        Assert.True(m.As!.OneShotsPlaying > 0); // the failure's sound
    }

    [Fact]
    public void A_level_lost_during_the_hold_hides_the_countdown_and_never_completes()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.Park(true);
        bench.RunSeconds(2f);
        Assert.True(bench.Panels.TimerCountMen.ActiveSelf);
        // Lost 2 s into the hold; the 3 s that follow pass the point where that hold would have
        // completed.
        bench.Manager.Fail(FailReason.TooManyCollisions);
        bench.RunSeconds(3f);
        Assert.False(bench.Panels.TimerCountMen.ActiveSelf);
        Assert.False(bench.Panels.CountDownText.Entity.ActiveSelf);
        Assert.False(bench.Manager.IsHolding);
        Assert.False(bench.Manager.IsFinished);
        Assert.Equal(0, bench.Coins);

        // A second reason is given to show that it neither replaces the first nor reopens the
        // outcome.
        bench.Manager.Fail(FailReason.TimeUp);
        Assert.Equal(FailReason.TooManyCollisions.Text, bench.Panels.FailReason.Text); // the first fail stands
    }

    [Fact]
    public void A_completed_level_is_never_lost_afterwards_and_a_blocked_one_never_completes()
    {
        using (var bench = new ParkingBench(engineProcedure: false))
        {
            bench.Park(true);
            bench.RunSeconds(4.2f);
            Assert.True(bench.Manager.IsFinished);
            // Both calls come after the win and must change nothing: no loss is recorded and the
            // success panel stays up.
            bench.Manager.BlockCompletion();
            bench.Manager.Fail(FailReason.TooManyCollisions);
            Assert.False(bench.Manager.IsFailed);
            Assert.False(bench.Panels.FailedMenu.ActiveSelf);
            Assert.True(bench.Panels.FinishMenu.ActiveSelf);
        }
        using (var bench = new ParkingBench(engineProcedure: false))
        {
            bench.Manager.BlockCompletion(); // the collision warning has started
            bench.Park(true);
            // All flags hold for longer than four seconds, so the block alone keeps the level from
            // completing and paying.
            bench.RunSeconds(5f);
            Assert.False(bench.Manager.IsFinished);
            Assert.Equal(0, bench.Coins);
        }
    }

    [Fact]
    public void One_minute_59_reads_01_58_after_the_first_step()
    {
        using var bench = new ParkingBench(engineProcedure: false, newPlayer: false);
        bench.Manager.minutes = 1f;
        bench.Manager.seconds = 59f;
        // Starts the clock directly, without the second's wait. One frame of 1/60 s leaves 58.98
        // s, and the text cuts fractions off, which gives 01:58.
        bench.Manager.Ontimer();
        bench.Host.Step();
        Assert.Equal("01:58", bench.Panels.Clock.Text);
    }

    [Fact]
    public void Completion_stops_the_clock_and_a_pending_check_never_completes_a_lost_level()
    {
        using (var bench = new ParkingBench(timeLimit: 30f, newPlayer: false))
        {
            // The clock has to be running before the hold starts, or its standing still afterwards
            // would show nothing.
            bench.RunSeconds(1.5f);
            bench.Park(true);
            bench.RunSeconds(4.2f);
            Assert.True(bench.Manager.IsFinished);
            float m = bench.Manager.minutes, s = bench.Manager.seconds;
            bench.RunSeconds(3f);
            // Exact equality is meant: after completion not even a single frame may be taken off.
            Assert.Equal((m, s), (bench.Manager.minutes, bench.Manager.seconds));
            Assert.Equal(bench.Manager.ReadCurrentTIme(), bench.Panels.CurrentTime.Text);
            Assert.False(bench.Panels.FailedMenu.ActiveSelf);
        }
        using (var bench = new ParkingBench(timeLimit: 12f, newPlayer: false))
        {
            // The hold starts 2 s before the time runs out.
            bench.RunSeconds(11f);
            // The hold would complete 15 s in, but the clock, started at 1 s, ends at about 13 s.
            // The 5 s run past both moments, so a check left over from the hold would show itself.
            bench.Park(true);
            bench.RunSeconds(5f);
            Assert.True(bench.Manager.IsFailed);
            Assert.False(bench.Manager.IsFinished);
            Assert.False(bench.Panels.FinishMenu.ActiveSelf);
            Assert.Equal(0, bench.Coins);
        }
    }
}

/// <summary>
/// Covers what a completed level pays, stores and opens, and what the success panel then does with
/// it.
/// </summary>
public class CompletionTests
{
    /// <summary>
    /// Each further collision lowers both ranges and costs a star. Three collisions still store 0
    /// stars; with four the level completes but pays nothing and stores no result, which the -1
    /// marks.
    /// </summary>
    [Theory]
    [InlineData(0, 170, 199, 70, 99, 3)]
    [InlineData(1, 140, 169, 40, 69, 2)]
    [InlineData(2, 110, 139, 30, 39, 1)]
    [InlineData(3, 100, 100, 25, 29, 0)]
    [InlineData(4, 0, 0, 0, 0, -1)]
    public void The_reward_follows_the_collision_count(int collisions, int coinMin, int coinMax, int bonusMin, int bonusMax, int stars)
    {
        using var bench = new ParkingBench(level: 4, engineProcedure: false);
        bench.Manager.CollisionCount = collisions;
        bench.Park(true);
        bench.RunSeconds(4.2f);
        var m = bench.Manager;
        Assert.True(m.IsFinished);
        Assert.InRange(m.LevelRewardCoins, coinMin, coinMax);
        Assert.InRange(m.BonusCount, bonusMin, bonusMax);
        // The balance starts at zero, so it must equal the reward and the bonus together, while
        // the panel shows the two apart.
        Assert.Equal(m.LevelRewardCoins + m.BonusCount, bench.Coins);
        Assert.Equal(m.LevelRewardCoins, Success.instance!.coins);
        Assert.Equal(m.LevelRewardCoins.ToString(), Success.instance.coinstext!.Text);
        Assert.Equal(m.BonusCount.ToString(), Success.instance.bonusCoinsTXT!.Text);
        var prefs = bench.Host.Engine.Prefs;
        bool frozen = RigidBody.Of(Entity.FindWithTag("Player"))!.IsKinematic;
        if (stars >= 0)
        {
            // The fallback of -1 keeps a stored 0 stars apart from a missing key.
            Assert.Equal(stars, prefs.GetInt(PrefKeys.Stars(1, 4), -1));
            Assert.True(frozen);
        }
        else
        {
            Assert.False(prefs.HasKey(PrefKeys.Stars(1, 4)));
            Assert.False(prefs.HasKey(PrefKeys.CarMinutes(1, 4)));
            // With four collisions the vehicle is not frozen either, although the level counts as
            // finished.
            Assert.False(frozen);
        }
    }

    /// <summary>
    /// Minutes are compared first and seconds only when they tie: a stored 2:00 beats 1:59 despite
    /// its fewer seconds, and 0:50 loses to 1:05.
    /// </summary>
    [Theory]
    // stored minutes, stored seconds (null: nothing stored), minutes left, seconds left -> stored afterwards
    [InlineData(null, null, 0f, 37.5f, 0f, 37.5f)]   // a first completion with under a minute left
    [InlineData(1f, 10f, 1f, 20f, 1f, 20f)]          // same minutes, more seconds: only the seconds change
    [InlineData(1f, 30f, 1f, 20f, 1f, 30f)]          // slower: the best time stays
    [InlineData(0f, 50f, 1f, 5f, 1f, 5f)]            // more minutes: both change
    [InlineData(2f, 0f, 1f, 59f, 2f, 0f)]            // fewer minutes: the best time stays
    public void The_best_time_keeps_the_most_time_left(float? storedMin, float? storedSec, float min, float sec, float bestMin, float bestSec)
    {
        using var bench = new ParkingBench(level: 6, engineProcedure: false);
        var prefs = bench.Host.Engine.Prefs;
        // A null leaves the key unwritten, which is how a first completion looks.
        if (storedMin is { } sm) prefs.SetFloat(PrefKeys.CarMinutes(1, 6), sm);
        if (storedSec is { } ss) prefs.SetFloat(PrefKeys.CarSeconds(1, 6), ss);
        prefs.SetInt(PrefKeys.Stars(1, 6), 3);
        // No time limit is given, so the clock does not run and these values reach completion
        // unchanged.
        bench.Manager.minutes = min;
        bench.Manager.seconds = sec;
        // Two collisions earn one star, fewer than the 3 stored above, so a rule that kept the
        // best stars would show.
        bench.Manager.CollisionCount = 2;
        bench.Park(true);
        bench.RunSeconds(4.2f);
        Assert.True(bench.Manager.IsFinished);
        Assert.Equal(bestMin, prefs.GetFloat(PrefKeys.CarMinutes(1, 6)));
        Assert.Equal(bestSec, prefs.GetFloat(PrefKeys.CarSeconds(1, 6)));
        Assert.Equal(1, prefs.GetInt(PrefKeys.Stars(1, 6)));   // the stars are those of the latest run
        Assert.Equal(_ParkingManager.FormatTime(bestMin, bestSec), bench.Panels.BestTime.Text);
        Assert.Equal(_ParkingManager.FormatTime(min, sec), bench.Panels.CurrentTime.Text);
    }

    [Fact]
    public void A_bus_level_pays_but_stores_no_time_and_no_stars()
    {
        using var bench = new ParkingBench(level: 3, engineProcedure: false);
        bench.Manager.vType = VehicleType.Bus;
        bench.Manager.minutes = 1f;
        bench.Host.Engine.Prefs.SetFloat(PrefKeys.CarMinutes(1, 3), 1f); // a car's best time of the level is not the bus's
        bench.Park(true);
        bench.RunSeconds(4.2f);
        // 240 is the lowest payout without collisions: 170 for the reward and 70 for the bonus.
        Assert.True(bench.Coins >= 240);
        // The panel shows an empty time rather than the car's stored minute.
        Assert.Equal("00:00", bench.Panels.BestTime.Text);
        Assert.False(bench.Host.Engine.Prefs.HasKey(PrefKeys.Stars(1, 3)));
        Assert.Equal(1f, bench.Host.Engine.Prefs.GetFloat(PrefKeys.CarMinutes(1, 3)));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 37.9 reads 37 and 59.99 reads 59 without spilling into
    /// the next minute. A slightly negative rest reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 37.9f, "00:37")]
    [InlineData(1f, 5f, "01:05")]
    [InlineData(9f, 59.99f, "09:59")]
    [InlineData(10f, 10f, "10:10")]
    [InlineData(12f, 9.5f, "12:09")]
    [InlineData(0f, -0.01f, "00:00")]
    public void Times_read_as_two_digits_each(float minutes, float seconds, string shown) =>
        Assert.Equal(shown, _ParkingManager.FormatTime(minutes, seconds));

    [Fact]
    public void Two_checks_in_one_hold_pay_once()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.Park(true);
        // Three extra checks overlap with the manager's own hold and each could reach the end; the
        // balance must still equal a single payout.
        bench.Manager.StartRoutine(bench.Manager.CheckTimeToFinisheD());
        bench.Host.Step();
        bench.Manager.StartRoutine(bench.Manager.CheckTimeToFinisheD());
        bench.Host.Step();
        bench.Manager.StartRoutine(bench.Manager.CheckTimeToFinisheD());
        bench.RunSeconds(5f);
        Assert.True(bench.Manager.IsFinished);
        Assert.Equal(bench.Manager.LevelRewardCoins + bench.Manager.BonusCount, bench.Coins);
    }

    [Theory]
    // map, level, the map's key -> the map's key and FinalTheme once completed; CurTheme and CurLevel after Continue
    [InlineData(1, 4, 4, 5, 0, 1, 5)]     // the highest open level opens the next
    [InlineData(2, 3, 7, 8, 0, 2, 4)]     // a replayed level opens one more, as Continue always did
    [InlineData(1, 19, 19, 19, 2, 2, 0)]  // the map's last level opens the next map
    public void A_parking_win_is_on_disk_when_the_panel_opens_and_Continue_moves_on_once(int map, int level, int key, int keyAfter, int finalAfter, int theme, int curLevel)
    {
        using var bench = new ParkingBench(map, level, engineProcedure: false);
        var prefs = bench.Host.Engine.Prefs;
        // The map's key is its highest open level, and levels count from 0, so 19 is the last of a
        // map of twenty.
        prefs.SetInt(PrefKeys.ThemeFLevel(map), key);
        prefs.SetInt(PrefKeys.FinalTheme, 0);
        bench.Park(true);
        bench.RunSeconds(4.2f);
        Assert.True(bench.Manager.IsFinished);
        // Kept at completion: opened and written to disk, while the level played stays current.
        Assert.False(prefs.IsDirty);
        Assert.Equal((keyAfter, finalAfter), (prefs.GetInt(PrefKeys.ThemeFLevel(map)), prefs.GetInt(PrefKeys.FinalTheme)));
        // Opening the next level must not move the current one yet, since Retry still needs the
        // level just played.
        Assert.Equal((map, level), (prefs.GetInt(PrefKeys.CurTheme), prefs.GetInt(PrefKeys.CurLevel)));

        var panel = bench.Panels.Success;
        panel.Continue();
        panel.Continue(); // a second press before the scene changes does nothing
        Assert.Equal((theme, curLevel), (prefs.GetInt(PrefKeys.CurTheme), prefs.GetInt(PrefKeys.CurLevel)));
        Assert.Equal((keyAfter, finalAfter), (prefs.GetInt(PrefKeys.ThemeFLevel(map)), prefs.GetInt(PrefKeys.FinalTheme)));
        // One line for two presses: the second Continue did not advance again.
        Assert.Single(bench.Host.Engine.Log.Lines, l => l.StartsWith("Current Level: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Retry_or_Exit_after_a_parking_win_keeps_the_opened_level(bool retry)
    {
        // Level 6 is also the highest open one, so the win opens 7 while the current level must
        // still read 6 whichever button is pressed.
        using var bench = new ParkingBench(1, 6, engineProcedure: false);
        var engine = bench.Host.Engine;
        engine.Prefs.SetInt(PrefKeys.ThemeFLevel(1), 6);
        bench.Park(true);
        bench.RunSeconds(4.2f);
        if (retry) bench.Panels.Success.Retry();
        else bench.Panels.Success.Exit();
        // The button asks for another scene; a few frames let the change take place before the
        // active scene is read.
        bench.Host.RunFrames(3);
        Assert.Equal(retry ? "Bench" : "Garage Bus", engine.Scenes.Active.Name);
        Assert.Equal((7, 6), (engine.Prefs.GetInt(PrefKeys.ThemeFLevel(1)), engine.Prefs.GetInt(PrefKeys.CurLevel)));
    }

    [Fact]
    public void The_success_panel_is_published_before_any_completion_and_finds_the_helper()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        bench.Host.Step();
        // The panel is reachable through the static field while its menu is still hidden.
        Assert.Same(bench.Panels.Success, Success.instance);
        Assert.False(bench.Panels.FinishMenu.ActiveSelf);
        bench.RunSeconds(0.4f);
        var helper = bench.Panels.Success.manager!.Helper!;
        Assert.False(helper.ActiveSelf);
        // The call toggles: the first shows the helper and the second hides it.
        bench.Panels.Success.ActiveHelper();
        Assert.True(helper.ActiveSelf);
        bench.Panels.Success.ActiveHelper();
        Assert.False(helper.ActiveSelf);
    }
}

/// <summary>
/// Compares two ways of moving on. Success.EnableNextLevel advances from any level, replayed ones
/// included, and crosses into the next map. The manager's own method advances from the highest open
/// level only and stays on its map.
/// </summary>
public class ProgressTests
{
    /// <summary>
    /// Prepares the stored progress without a scene. The engine is made current because the methods
    /// under test are given no preferences and find them through it.
    /// </summary>
    private static HeadlessHost Host(int map, int level, int key, int? final = null, int? nextKey = null)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var p = host.Engine.Prefs;
        p.SetInt(PrefKeys.CurTheme, map);
        p.SetInt(PrefKeys.CurLevel, level);
        // Maps run from 0 to 3; the cases with map 4 or 7 have no key to write.
        if (map is >= 0 and <= 3) p.SetInt(PrefKeys.ThemeFLevel(map), key);
        if (final is { } f) p.SetInt(PrefKeys.FinalTheme, f);
        if (nextKey is { } n) p.SetInt(PrefKeys.ThemeFLevel(map + 1), n);
        return host;
    }

    [Theory]
    // before: map, level, the map's key, FinalTheme, next map's key (-1 none); after: CurTheme, CurLevel, the map's key, FinalTheme, next map's key (-1 none)
    [InlineData(1, 3, 7, 3, -1, 1, 4, 8, 3, -1)]      // a replayed level moves on and opens one more
    [InlineData(1, 18, 18, 3, -1, 1, 19, 19, 3, -1)]  // the map's last level opens
    [InlineData(1, 5, 19, 3, -1, 1, 6, 19, 3, -1)]    // no level beyond 19 opens
    [InlineData(1, 19, 19, 3, -1, 2, 0, 19, 3, 0)]    // the last level of map 1: map 2 level 0, FinalTheme stays 3
    [InlineData(1, 19, 19, 3, 6, 2, 0, 19, 3, 6)]     // progress already made on map 2 stays
    [InlineData(0, 39, 39, 0, -1, 1, 0, 39, 1, 0)]    // FinalTheme rises to the newly opened map (map 0's last level is 39)
    [InlineData(3, 19, 19, 3, -1, 3, 0, 19, 3, -1)]   // after map 3 it starts over on map 3
    [InlineData(2, 19, 19, 2, -1, 3, 0, 19, 3, 0)]    // the last level of map 2 opens map 3
    [InlineData(2, 19, 19, 3, 4, 3, 0, 19, 3, 4)]     // map 3 open already: its progress stays
    [InlineData(0, 6, 6, 0, -1, 0, 7, 7, 0, -1)]      // map 0 moves on like the others
    [InlineData(3, 4, 4, 3, -1, 3, 5, 5, 3, -1)]      // and so does map 3
    [InlineData(2, 0, 0, 2, -1, 2, 1, 1, 2, -1)]
    [InlineData(4, 5, 0, 3, -1, 4, 5, 0, 3, -1)]      // no such map: nothing moves
    public void Success_moves_the_stored_progress_on(int map, int level, int key, int final, int nextKey, int theme, int curLevel, int keyAfter, int finalAfter, int nextAfter)
    {
        // -1 becomes null, so the next map's key is absent rather than 0; an open map at level 0
        // and a closed one must stay distinct.
        using var host = Host(map, level, key, final, nextKey >= 0 ? nextKey : null);
        Success.EnableNextLevel();
        var p = host.Engine.Prefs;
        Assert.Equal(theme, p.GetInt(PrefKeys.CurTheme));
        Assert.Equal(curLevel, p.GetInt(PrefKeys.CurLevel));
        Assert.Equal(keyAfter, p.GetInt(PrefKeys.ThemeFLevel(map)));
        Assert.Equal(finalAfter, p.GetInt(PrefKeys.FinalTheme));
        // Map 3 is the last, so there is no next key to look at.
        if (map < 3)
        {
            // Checked by presence, because reading a missing number would also give 0. From map 0,
            // level 39, the key of map 1 is written as 0 and FinalTheme rises to 1.
            Assert.Equal(nextAfter >= 0, p.HasKey(PrefKeys.ThemeFLevel(map + 1)));
            if (nextAfter >= 0) Assert.Equal(nextAfter, p.GetInt(PrefKeys.ThemeFLevel(map + 1)));
        }
        Assert.Contains("Current Level: " + curLevel, host.Engine.Log.Lines);
    }

    [Theory]
    // map, level, the map's key -> CurLevel, the map's key
    [InlineData(2, 4, 4, 5, 5)]     // the highest open level opens the next
    [InlineData(2, 3, 7, 3, 7)]     // a replayed level changes nothing
    [InlineData(2, 19, 19, 19, 19)] // the last level of a map changes nothing
    [InlineData(3, 19, 19, 19, 19)] // nor that of map 3
    [InlineData(3, 18, 18, 19, 19)]
    [InlineData(7, 5, 0, 0, 0)]     // no such map: back to level 0
    [InlineData(0, 4, 4, 5, 5)]     // every map opens its own next level
    [InlineData(1, 0, 0, 1, 1)]
    [InlineData(0, 2, 9, 2, 9)]
    [InlineData(1, 18, 18, 19, 19)]
    public void The_managers_own_advance_opens_only_the_next_level(int map, int level, int key, int curLevel, int keyAfter)
    {
        using var host = Host(map, level, key);
        // A manager without an entity or a scene is enough, as the method works on the preferences
        // alone.
        new _ParkingManager().EnableNextLevel();
        var p = host.Engine.Prefs;
        Assert.Equal(curLevel, p.GetInt(PrefKeys.CurLevel));
        if (map <= 3) Assert.Equal(keyAfter, p.GetInt(PrefKeys.ThemeFLevel(map)));
        // Even from a map's last level this method leaves the current map alone.
        Assert.Equal(map, p.GetInt(PrefKeys.CurTheme));
        // At level 19 there is no further level to move to, so no log line is asked for.
        if (level <= 18) Assert.Contains("Current Level: " + curLevel, host.Engine.Log.Lines);
    }
}

/// <summary>The level catalogue's counts decide where a map ends: a catalogue with a short map, played through.</summary>
public class ShortMapTests
{
    /// <summary>
    /// Indexed by map: map 0 has five levels, ending at 4, and map 1 has three, ending at 2.
    /// </summary>
    private static LevelCounts ShortMaps => new([5, 3, 20, 20]);

    [Fact]
    public void The_last_level_of_a_short_parking_map_leads_to_the_next_map()
    {
        // The short counts hold until disposed. Declared before the bench, they are released after
        // it, so the bench sees them for its whole life.
        using var counts = LevelCounts.Use(ShortMaps);
        using var bench = new ParkingBench(1, 2, engineProcedure: false);
        var prefs = bench.Host.Engine.Prefs;
        prefs.SetInt(PrefKeys.ThemeFLevel(1), 2);
        prefs.SetInt(PrefKeys.FinalTheme, 1);
        bench.Park(true);
        bench.RunSeconds(4.2f);
        Assert.True(bench.Manager.IsFinished);
        // Map 1 ends at its level 2: nothing past it opens, map 2 does.
        Assert.Equal((2, 2, 0), (prefs.GetInt(PrefKeys.ThemeFLevel(1)), prefs.GetInt(PrefKeys.FinalTheme), prefs.GetInt(PrefKeys.ThemeFLevel(2))));
        // The 0 read above would also come from a missing key, so the key's presence is what shows
        // map 2 was opened.
        Assert.True(prefs.HasKey(PrefKeys.ThemeFLevel(2)));
        bench.Panels.Success.Continue();
        Assert.Equal((2, 0), (prefs.GetInt(PrefKeys.CurTheme), prefs.GetInt(PrefKeys.CurLevel)));
    }

    [Theory]
    // level won -> CurLevel and the map's key after each way of opening the next level
    [InlineData(3, 4, 4)]   // the level before the last opens the last
    [InlineData(4, 4, 4)]   // the last level opens nothing more
    public void A_short_map_opens_no_level_past_its_last(int level, int curLevel, int keyAfter)
    {
        using var counts = LevelCounts.Use(ShortMaps);
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var p = host.Engine.Prefs;
        // Both managers must give the same answer. The preferences are set anew in each round, so
        // the second does not start from the first one's result.
        foreach (var open in new Action[] { () => new GameManager().EnableNextLevel(), () => new _ParkingManager().EnableNextLevel() })
        {
            p.SetInt(PrefKeys.CurTheme, 0);
            p.SetInt(PrefKeys.CurLevel, level);
            p.SetInt(PrefKeys.ThemeFLevel(0), level);
            open();
            Assert.Equal((curLevel, keyAfter), (p.GetInt(PrefKeys.CurLevel), p.GetInt(PrefKeys.ThemeFLevel(0))));
        }
    }
}

/// <summary>
/// Covers what a pause holds still and how the engine procedure, from starting the engine to
/// fastening the belt, leads into the running level.
/// </summary>
public class PauseAndEngineTests
{
    [Fact]
    public void The_warning_bar_is_half_full_at_2_s_fails_at_4_s_and_stands_still_while_paused()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        var engine = bench.Panels.Engine;
        var bar = engine.filledImage!;
        engine.ShowMoreCollisionPointsPanel();
        Assert.True(engine.CollisionPointsPanel!.ActiveSelf);
        // The warning lasts 4 s, so 2 s fill half the bar; the range allows for a few frames.
        bench.RunSeconds(2f);
        Assert.InRange(bar.FillAmount, 0.47f, 0.53f);

        bench.Panels.Pause.Pause();
        bench.Host.Step(); // the bar shows the time it had reached when the pause began
        float frozen = bar.FillAmount;
        // Longer than the whole warning: if it ran on during the pause, the level would be lost
        // here.
        bench.RunSeconds(5f);
        Assert.Equal(frozen, bar.FillAmount);
        Assert.False(bench.Panels.FailedMenu.ActiveSelf);
        bench.Panels.Pause.Resume();

        // 2 s before the pause and 1.9 s after make 3.9 s, just short of failing; 0.2 s more
        // passes 4 s.
        bench.RunSeconds(1.9f);
        Assert.False(bench.Panels.FailedMenu.ActiveSelf);
        bench.RunSeconds(0.2f);
        Assert.True(bench.Panels.FailedMenu.ActiveSelf);
        Assert.False(engine.CollisionPointsPanel.ActiveSelf);
        Assert.True(bench.Manager.IsFailed);
        Assert.Equal("Too many collisions!", bench.Panels.FailReason.Text);
    }

    [Fact]
    public void Pausing_stops_the_time_limit_until_resume()
    {
        using var bench = new ParkingBench(timeLimit: 60f);
        // The clock starts a second in, so it is running by the time of the pause.
        bench.RunSeconds(2f);
        var pause = bench.Panels.Pause;
        pause.Pause();
        Assert.True(pause.PauseMenu!.ActiveSelf);
        float left = bench.Manager.seconds;
        bench.RunSeconds(3f);
        Assert.Equal(left, bench.Manager.seconds);
        pause.Resume();
        bench.RunSeconds(1f);
        // One second after resuming takes off about one second, so the three paused ones are not
        // made up for.
        Assert.InRange(left - bench.Manager.seconds, 0.9f, 1.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_to_checkpoint_buttons_work_and_pulse_only_after_a_checkpoint(bool reached)
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        GameManager? manager = null;
        UiButton? a = null, b = null;
        host.Engine.Scenes.Add("Pause", _ =>
        {
            a = UiButtonWithPulse("CheckPoint");
            b = UiButtonWithPulse("CheckPointMenu");
            manager = new Entity("Manager").Add(new GameManager { checkPointBtn = a, checkPointBtnMenu = b, pausePanel = new Entity("PausePanel") });
            manager.pausePanel!.SetActive(false);
        });
        host.Open(0);
        // Set before the pause, since pausing is when the buttons are switched on or off.
        Checkpoint.lastPoint = reached ? new Entity("Checkpoint1") : null;
        manager!.PauseGame();
        // Pausing works through the global time scale, which resuming has to bring back to 1.
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(manager.pausePanel!.ActiveSelf);
        foreach (var button in new[] { a!, b! })
        {
            Assert.Equal(reached, button.Interactable);
            Assert.Equal(reached, button.Entity.Get<UiPulse>()!.Enabled);
        }
        manager.ResumeGame();
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(manager.pausePanel.ActiveSelf);
        // The field is static and would carry a checkpoint into later tests.
        Checkpoint.lastPoint = null;

        // The pulse sits on the button's own entity, where the test looks it up to see it switched
        // together with Interactable.
        static UiButton UiButtonWithPulse(string name)
        {
            var e = new Entity(name);
            e.Add<UiRect>();
            e.Add<UiPulse>();
            return e.Add(new UiButton());
        }
    }

    [Fact]
    public void The_seat_belt_shows_the_controls_and_ends_the_beeps()
    {
        using var bench = new ParkingBench(engineProcedure: false);
        var e = bench.Panels.Engine;
        e.OnStart_Engine();
        Assert.False(e.start_engine_btn!.Entity.ActiveSelf);
        Assert.True(e.stop_engine_btn!.Entity.ActiveSelf);
        // The beep is a repeating call tracked by its method name, so whether it is pending shows
        // if the reminder is still going without listening for it.
        Assert.True(e.IsCallPending(nameof(Start_Stop_Engine_Sounds.SoundLoop)));
        e.OnWear_SeatBelt();
        Assert.False(e.IsCallPending(nameof(Start_Stop_Engine_Sounds.SoundLoop)));
        Assert.False(e.help!.ActiveSelf);
        // Fastening the belt swaps the throttle's picture for the working control.
        Assert.False(e.throttle_image!.ActiveSelf);
        Assert.True(e.throttle!.ActiveSelf);
    }

    [Fact]
    public void A_second_after_the_start_the_engines_run_and_the_time_limit_starts()
    {
        using var bench = new ParkingBench(timeLimit: 90f);
        var e = bench.Panels.Engine;
        // Fastening the belt at once must not keep the engine procedure from running.
        e.OnWear_SeatBelt();
        // 0.9 s and then 1.1 s stand on either side of the one-second delay, after which the
        // engines are assigned and the limit starts together.
        bench.RunSeconds(0.9f);
        Assert.False(e.Assigned);
        bench.RunSeconds(0.2f);
        Assert.True(e.Assigned);
        Assert.True(bench.Manager.timeLimit);
        Assert.True(bench.Panels.TimeDownMenu.ActiveSelf);
        Assert.NotNull(e.player);
    }
}

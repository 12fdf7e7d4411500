/*
 * Checks what the level does when something enters its triggers: checkpoints, the finish, the fail
 * zones and the vehicle pick-up. Each test builds its own DrivingScene, places a trigger in it and
 * passes a collider to DrivingScene.Enter, so no car has to be driven there. The effects are then
 * read from the level manager, the stored preferences, the coins and the engine log. The last
 * checkpoint reached is kept in the static Checkpoint.lastPoint, which GotoCheckPoint depends on
 * and a restart clears.
 */
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Driving;

public class TriggerTests
{
    /// <summary>
    /// Counts from the start of the scene's log, so expected values are running totals: entering A,
    /// A, B, A gives 1, 1, 2, 3.
    /// </summary>
    private static int Sounds(DrivingScene s) => s.Engine.Log.Lines.Count(l => l == "Check point");

    [Fact]
    public void The_same_checkpoint_twice_counts_once_and_A_B_A_counts_three_times_leaving_A()
    {
        using var s = new DrivingScene();
        var a = s.Trigger(new Checkpoint { SpawnPoint = new Entity("SpawnA") }, new(0, 0, 30));
        var b = s.Trigger(new Checkpoint { SpawnPoint = new Entity("SpawnB") }, new(0, 0, 60));
        var car = s.PlayerCollider();
        DrivingScene.Enter(a, car);
        DrivingScene.Enter(a, car);
        Assert.Equal(1, Sounds(s));
        DrivingScene.Enter(b, car);
        DrivingScene.Enter(a, car);
        Assert.Equal(3, Sounds(s));
        Assert.Same(a.SpawnPoint, Checkpoint.lastPoint);

        // Something that is not the player does not count.
        var other = new Entity("Crate") { Tag = "Untagged" }.Add(new BoxCollider());
        // The crate enters B while A is the last point. Had it entered A, a wrongly counted entry
        // would leave lastPoint unchanged and go unnoticed.
        DrivingScene.Enter(b, other);
        Assert.Same(a.SpawnPoint, Checkpoint.lastPoint);
    }

    [Fact]
    public void Checkpoint_buttons_follow_whether_a_checkpoint_was_reached_and_a_restart_forgets_it()
    {
        using var s = new DrivingScene();
        s.Manager.PauseGame();
        Assert.False(s.FailCheckpoint.Interactable);
        Assert.False(s.MenuCheckpoint.Entity.Get<Platform.UI.UiPulse>()!.Enabled);
        s.Manager.ResumeGame();

        var a = s.Trigger(new Checkpoint { SpawnPoint = new Entity("SpawnA") }, new(0, 0, 30));
        DrivingScene.Enter(a, s.PlayerCollider());
        s.Manager.PauseGame();
        Assert.True(s.FailCheckpoint.Interactable && s.MenuCheckpoint.Interactable);
        Assert.True(s.MenuCheckpoint.Entity.Get<Platform.UI.UiPulse>()!.Enabled);

        // The scene object is kept because the reloaded scene is told apart by reference. The
        // result of RunUntil is not checked there; if it times out, the NotSame check after it
        // fails.
        var first = s.Engine.Scenes.Active;
        s.Manager.RestartRace();
        s.Host.RunUntil(() => !ReferenceEquals(s.Engine.Scenes.Active, first), 10f);
        Assert.NotSame(first, s.Engine.Scenes.Active);
        Assert.Null(Checkpoint.lastPoint);
    }

    [Fact]
    public void A_respawn_puts_a_new_vehicle_at_the_checkpoint_facing_its_heading_keeps_the_timer_and_undoes_the_pause()
    {
        using var s = new DrivingScene();
        // The spawn point is pitched by 12 degrees as well as turned by 75. The new vehicle must
        // take the 75 and drop the 12, so that it stands level.
        var spawn = new Entity("Spawn") { Position = new Vector3(3, 0.5f, 40), Rotation = EulerMath.FromEuler(12, 75, 0) };
        DrivingScene.Enter(s.Trigger(new Checkpoint { SpawnPoint = spawn }, new(0, 0, 30)), s.PlayerCollider());
        var m = s.Manager;
        m.minuteCount = 1;
        m.secondsCount = 10f;
        var old = m.player!;
        m.PauseGame();
        m.GotoCheckPoint();
        // Time scale, panel and racing flag are checked before a frame has run: GotoCheckPoint
        // undoes the pause within the call.
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(m.pausePanel!.ActiveSelf);
        Assert.True(m.isRacing);
        s.Host.Step();
        // The variable still holds a reference; an entity that has been removed compares equal to
        // null. Assert.Null would look at the reference and fail.
        Assert.True(old == null);
        Assert.NotSame(old, m.player);
        Assert.True(Vector3.Distance(new Vector3(3, 0.5f, 40), m.player!.Position) < 0.1f);
        Assert.Equal(75f, m.player.EulerAngles.Y, 2);
        Assert.Equal(0f, EulerMath.WrapSigned(m.player.EulerAngles.X), 2);
        Assert.True(m.player.Get<VehicleController>()!.ControlAllowed);
        Assert.Equal(1, m.minuteCount);
        // The timer runs on from 1:10 and is not reset; the 0.1 s of slack covers the frame
        // stepped above.
        Assert.InRange(m.secondsCount, 10f, 10.1f);
    }

    [Fact]
    public void A_respawn_with_no_checkpoint_reached_puts_the_vehicle_back_at_the_start()
    {
        using var s = new DrivingScene();
        // Moves the vehicle far from the start, so that finding it there afterwards can only come
        // from the respawn.
        s.Manager.player!.Position = new Vector3(50, 0.5f, 50);
        s.Manager.GotoCheckPoint();
        s.Host.Step();
        Assert.Single(VehicleController.FindAll());
        // Compares X and Z only, leaving the height out.
        Assert.True(Vector2.Distance(new(s.Start.Position.X, s.Start.Position.Z), new(s.Manager.player!.Position.X, s.Manager.player.Position.Z)) < 0.05f);
        Assert.Equal(30f, s.Manager.player.EulerAngles.Y, 2);
    }

    [Fact]
    public void Respawn_adverts_try_the_interstitial_about_one_time_in_three_and_the_rewarded_one_otherwise()
    {
        // The seed makes the draws repeatable. Of 300 respawns about 100 should draw the
        // interstitial, and 70 to 130 are accepted.
        using var s = new DrivingScene(seed: 7);
        s.Ads.InterstitialReady = s.Ads.RewardedReady = true;
        const int n = 300;
        for (int i = 0; i < n; i++) s.Manager.GotoCheckPoint();
        // With both kinds ready, the 300 respawns add up to 300 adverts, so none goes without and
        // none shows two.
        Assert.Equal(n, s.Interstitials + s.Rewarded);
        Assert.InRange(s.Interstitials, n / 3 - 30, n / 3 + 30);
        Assert.Equal(0, ParkDrive.Game.Ads.AdsManager.Instance!.comesFrom);

        // The drawn kind alone is tried: with only interstitials ready, the rewarded draws show nothing.
        s.Ads.RewardedReady = false;
        // The counters carry on from the first round, so the second is measured as a difference.
        int before = s.Interstitials + s.Rewarded;
        for (int i = 0; i < n; i++) s.Manager.GotoCheckPoint();
        Assert.InRange(s.Interstitials + s.Rewarded - before, n / 3 - 30, n / 3 + 30);
    }

    [Fact]
    public void The_finish_starts_the_win_once()
    {
        using var s = new DrivingScene();
        var finish = s.Trigger(new endpoint(), new(0, 0, 100));
        DrivingScene.Enter(finish, s.PlayerCollider());
        DrivingScene.Enter(finish, s.PlayerCollider());
        Assert.Equal(1, s.Engine.Log.Lines.Count(l => l == "Player Won"));
        Assert.True(s.Manager.completePanel!.ActiveSelf);
        // Saved in the finish frame, before the win is logged: coins paid, next level open, on disk.
        var log = s.Engine.Log.Lines.ToList();
        // IndexOf gives -1 for a missing line. The pattern demands that the level line exists, and
        // a missing "Player Won" fails too, since no index from 0 up is below -1.
        Assert.True(log.IndexOf("Current Level: 1") is >= 0 and var opened && opened < log.IndexOf("Player Won"), string.Join("\n", log));
        Assert.False(s.Host.Engine.Prefs.IsDirty);
        Assert.Equal((1, 1), (Prefs.GetInt(PrefKeys.CurLevel), Prefs.GetInt(PrefKeys.ThemeFLevel(0))));
        // Noted before the panel has had time to run, so an extra payment during the 3.6 seconds
        // would show.
        int paid = s.Coins;
        Assert.InRange(paid, 450, 700);
        s.RunSeconds(3.6f);
        Assert.Equal(paid, s.Coins); // the panel only counts it up
    }

    [Fact]
    public void A_fail_zone_removes_the_vehicle_and_shows_the_fail_panel()
    {
        using var f = new DrivingScene();
        var zone = f.Trigger(new LevelFailedDetector(), new(0, -5, 0));
        var car = f.Manager.player!;
        DrivingScene.Enter(zone, f.PlayerCollider());
        f.Host.RunFrames(2);
        // This zone removes the vehicle itself, seen as the entity comparing equal to null, and
        // pays 100 to 199 coins. The instant zone in the next test leaves the vehicle in place and
        // pays nothing.
        Assert.True(car == null);
        Assert.True(f.Manager.failPanel!.ActiveSelf, string.Join("\n", f.Engine.Log.Lines));
        Assert.True(f.Manager.failPanel!.ActiveSelf);
        f.RunSeconds(0.4f);
        Assert.InRange(f.Coins, 100, 199);
    }

    [Fact]
    public void The_instant_zone_shows_the_fail_panel_takes_control_away_and_pays_nothing()
    {
        using var s = new DrivingScene();
        var controller = s.Manager.player!.Get<VehicleController>()!;
        // Control is given first, otherwise finding it off afterwards would prove nothing.
        controller.ControlAllowed = true;
        var collider = s.PlayerCollider();
        int children = collider.Entity.Children.Count;
        DrivingScene.Enter(s.Trigger(new destroy(), new(0, -40, 0)), collider);
        Assert.True(s.Manager.failPanel!.ActiveSelf);
        Assert.False(controller.ControlAllowed);
        Assert.Equal(1.2f, controller.Body!.LinearDrag, 3);
        Assert.Empty(collider.Entity.Children);
        Assert.True(s.Manager.isRacing);
        // A second of play gives a late payment time to arrive before the coins are checked.
        s.RunSeconds(1f);
        Assert.Equal(0, s.Coins);
        _ = children;
    }

    [Fact]
    public void A_swap_replaces_the_vehicle_once_with_a_puff_turned_by_the_pick_up()
    {
        using var s = new DrivingScene();
        var old = s.Manager.player!;
        // The old vehicle is under control, so the new one must be as well: the swap hands the
        // state over.
        old.Get<VehicleController>()!.ControlAllowed = true;
        var puff = Entity.Template("Puff");
        var pickup = s.Trigger(new NewVehicleSpawner { VehicleToSpawn = s.Engine.Assets.LoadTemplate("Cars/Player2"), changePartical = puff }, new(4, 1.5f, 20));
        pickup.Entity.Rotation = EulerMath.FromEuler(0, 90, 0);
        DrivingScene.Enter(pickup, s.PlayerCollider());
        s.Host.Step();
        Assert.True(old == null);
        // The pick-up is gone after use, which keeps it from swapping a second time.
        Assert.True(pickup == null);
        var vehicle = Assert.Single(VehicleController.FindAll());
        // The vehicle appears at the pick-up's X and Z, but 1 m below its height: 1.5 becomes 0.5.
        Assert.True(Vector3.Distance(new Vector3(4, 0.5f, 20), vehicle.Entity.Position) < 0.1f, vehicle.Entity.Position.ToString());
        Assert.True(vehicle.ControlAllowed);
        Assert.Same(vehicle.Entity, s.Manager.player);
        var shown = Entity.FindByPath("Puff (copy)")!;
        Assert.Equal(90f, shown.EulerAngles.Y, 1);
        Assert.Equal(90f, shown.EulerAngles.X, 1);
    }
}

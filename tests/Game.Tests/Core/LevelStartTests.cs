/*
 * Starts a miniature gameplay scene and checks how the level loader and game manager set up a
 * level, run the timer text and react to the countdown. MiniLevel builds the scene with three
 * levels, three start points and two vehicle templates. Tests pass in prefs to write before the
 * scene opens and a setup hook that adjusts the components as it is built. The map begins switched
 * off, so the loader normally has to switch it on before the manager can place the vehicle. Tests
 * therefore step the host once before looking at results.
 */
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.Core;

public class LevelStartTests
{
    /// <summary>A gameplay scene in miniature: one map object with its manager, three levels and start points.</summary>
    private sealed class MiniLevel : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public GameManager Manager = null!;
        public LevelLoader Loader = null!;
        public UiText Timer = null!, Label = null!;
        public Entity[] Levels = null!;

        /// <summary>
        /// The order matters: templates and prefs must be in place before the scene opens, as
        /// start-up reads them. The prefs action needs the host, which the field initialiser has
        /// already created.
        /// </summary>
        public MiniLevel(Action<GameManager, LevelLoader>? setup = null, Action? prefs = null)
        {
            Host.Engine.Assets.RegisterTemplate("Cars/Player0", () => { var t = Entity.Template("Hatch"); t.Tag = "Player"; return t; });
            Host.Engine.Assets.RegisterTemplate("Cars/Player1", () => Entity.Template("Sedan"));
            prefs?.Invoke();
            Host.Engine.Scenes.Add("Play", _ =>
            {
                var canvas = new Entity("Canvas");
                canvas.Add<UiCanvas>();
                Timer = new Entity("Timer", canvas).Add<UiText>();
                Label = new Entity("Label", canvas).Add<UiText>();
                var map = new Entity("Map0");
                // Off until the loader picks this map, which keeps the manager on it from starting
                // early.
                map.SetActive(false);
                Levels = Enumerable.Range(0, 3).Select(i => new Entity("Level" + i, map)).ToArray();
                // Start points lie 10 m apart along x, so a position tells which one was used.
                // They are pitched by 10 degrees as well as turned by 90, so a test can see that
                // the pitch is not passed on to the vehicle.
                var starts = Enumerable.Range(0, 3).Select(i => new Entity("Start" + i, map)
                {
                    LocalPosition = new Vector3(10 * i, 0.5f, 3),
                    LocalRotation = EulerMath.FromEuler(10, 90, 0),
                }).ToArray();
                Manager = map.Add(new GameManager { levelsArr = Levels, startPointArr = starts, timerText = Timer, levelNoText = Label });
                Loader = new Entity("LevelLoader").Add(new LevelLoader { ThemesArr = [map, null, null, null], LevelsTheme1 = Levels });
                // Runs while the scene is being built, after both components exist and before the
                // first step.
                setup?.Invoke(Manager, Loader);
            });
            Host.Open(0);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0, "Level. 1")]
    [InlineData(2, "Level. 3")]
    public void The_stored_level_picks_label_content_and_start_point_and_the_vehicle_faces_the_start_heading_only(int level, string label)
    {
        using var s = new MiniLevel(prefs: () => Prefs.SetInt("CurLevel", level));
        s.Host.Step();
        Assert.Equal(label, s.Label.Text);
        var player = s.Manager.player!;
        Assert.Equal("Hatch (copy)", player.Name);
        Assert.Equal(new Vector3(10 * level, 0.5f, 3), player.Position);
        var euler = player.EulerAngles;
        Assert.Equal(90f, euler.Y, 3);
        // Wrapping to a signed angle lets a tiny negative pitch, which may read as nearly 360,
        // count as close to 0.
        Assert.Equal(0f, EulerMath.WrapSigned(euler.X), 3);
        Assert.Equal(0f, EulerMath.WrapSigned(euler.Z), 3);
        // Lists the indexes of the levels switched on, so it fails both when the chosen one is off
        // and when another is on as well.
        Assert.Equal(new[] { level }, Enumerable.Range(0, 3).Where(i => s.Levels[i].ActiveSelf));
        Assert.True(s.Host.Engine.Log.Contains(level + " Current LEvel"));
        Assert.True(s.Host.Engine.Log.Contains("0 Current Theme"));
    }

    [Fact]
    public void A_stored_level_that_does_not_fit_starts_level_0_with_a_log_line()
    {
        using var s = new MiniLevel(prefs: () => Prefs.SetInt("CurLevel", 17));
        s.Host.Step();
        Assert.True(s.Levels[0].ActiveSelf);
        Assert.Equal(new Vector3(0, 0.5f, 3), s.Manager.player!.Position);
        Assert.True(s.Host.Engine.Log.Contains("Level 17 does not exist on this map; starting level 0"));
    }

    [Fact]
    public void Test_mode_with_an_unknown_map_switches_on_nothing_and_logs_nothing_while_the_manager_places_the_test_vehicle()
    {
        using var s = new MiniLevel(setup: (m, l) =>
        {
            // The loader has four theme slots, 0 to 3, so 4 matches none of them and the map stays
            // off.
            l.isTestMoodOn = true; l.testThemeNo = 4;
            m.isTestingOn = true; m.testLevelNo = 1; m.testTruckNo = 1;
        });
        s.Host.Step();
        Assert.False(s.Manager.Entity.ActiveSelf); // the loader switched no map on
        Assert.False(s.Host.Engine.Log.Contains("Current LEvel"));

        // Switched on by hand so the manager gets its start. Its own test settings then apply:
        // level 1 gives the label "Level. 2" and the start at x = 10, and vehicle 1 is the Sedan.
        s.Manager.Entity.SetActive(true);
        s.Host.Step();
        Assert.Equal("Level. 2", s.Label.Text);
        Assert.Equal("Sedan (copy)", s.Manager.player!.Name);
        Assert.Equal(new Vector3(10, 0.5f, 3), s.Manager.player.Position);
    }

    [Fact]
    public void The_timer_text_shows_the_carry_frame_and_wraps_minutes_and_stands_still_while_paused()
    {
        using var s = new MiniLevel();
        s.Host.Step();
        Assert.Equal("00 :0", s.Timer.Text);

        var texts = new List<string>();
        var m = s.Manager;
        // One step of 1/60 s takes 59.99 to about 60.007. The text is written before the carry, so
        // that frame reads "00 :60" and the next one "01 :0".
        m.secondsCount = 59.99f;
        s.Host.Step(); texts.Add(s.Timer.Text);
        s.Host.Step(); texts.Add(s.Timer.Text);
        Assert.Equal(new[] { "00 :60", "01 :0" }, texts);

        // Minutes wrap in the same way: 60 is shown for one frame, then the count returns to 0.
        m.minuteCount = 60; m.secondsCount = 10f;
        s.Host.Step();
        Assert.Equal("060 :10", s.Timer.Text);
        s.Host.Step();
        Assert.Equal(0, m.minuteCount);

        m.minuteCount = 12; m.secondsCount = 3.2f;
        // At time scale 0 the frames still run but add no time, so the seconds must be exactly 3.2
        // after 30 of them. One second after resuming they are about 4.2, shown as 4.
        Clock.TimeScale = 0f;
        s.Host.RunFrames(30);
        Assert.Equal("012 :3", s.Timer.Text);
        Assert.Equal(3.2f, m.secondsCount);
        Clock.TimeScale = 1f;
        s.Host.RunSeconds(1f);
        Assert.Equal("012 :4", s.Timer.Text);
    }

    [Fact]
    public void The_countdown_hooks_switch_the_camera_and_panel_on_and_restart_the_timer()
    {
        using var s = new MiniLevel(setup: (m, _) =>
        {
            m.mainCamera = new Entity("Camera");
            m.mainCamera.SetActive(false);
            m.gamePlayPanel = new Entity("Controls");
            m.gamePlayPanel.SetActive(false);
        });
        s.Host.Step();
        var m = s.Manager;
        m.StartCountdownFun();
        s.Host.RunSeconds(0.05f);
        // The camera comes on after a short delay: still off at 0.05 s, on by 0.15 s.
        Assert.False(m.mainCamera!.ActiveSelf);
        s.Host.RunSeconds(0.1f);
        Assert.True(m.mainCamera.ActiveSelf);

        // Cleared by hand so that the true value checked below can come from the hook alone.
        m.isRacing = false;
        m.EndCountdownFun();
        Assert.True(m.isRacing && m.gamePlayPanel!.ActiveSelf);
    }
}

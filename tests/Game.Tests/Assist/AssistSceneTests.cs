/*
 * Plays the driving aids through a headless host, in the real gameplay scene and, for the settings
 * panel, in the menu. A test opens a level, steps frames or feeds keys until a state is reached,
 * then reads entities, preferences and static settings. Most of the state goes through statics
 * (Prefs, GameManager.Instance, DemoRun, AssistSettings), so the host has to exist first and
 * preferences must be written before the scene opens. A restart builds new entities: references
 * taken earlier belong to the old attempt, and the tests wait for a different instance before they
 * go on.
 */
using ParkDrive.Game.Assist;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Tests.Autopilot;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Assist;

/// <summary>
/// The driving aids in the real gameplay scene: SHOW ME (pays and stores nothing, Escape, TAKE OVER),
/// the ghost written after a won run and driving beside the next attempt, the first-drive lesson,
/// and the sensors' sounds under the effects switch.
/// </summary>
public class AssistSceneTests
{
    /// <summary>
    /// The map and level are chosen through the preferences, so both are written before the scene
    /// opens. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Open(int map, int level)
    {
        var host = AutopilotRun.NewHost();
        Prefs.SetInt(PrefKeys.CurTheme, map);
        Prefs.SetInt(PrefKeys.CurLevel, level);
        host.Open(GameplayScene.FirstIndex);
        return host;
    }

    /// <summary>
    /// Gives the first T found and does not check that there is no second. A missing one throws
    /// with the type's name, which reads better in a test report than a null reference.
    /// </summary>
    private static T Only<T>() where T : class => Entity.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>
    /// Looked up on each call instead of kept, so that after a restart it gives the current
    /// player's car.
    /// </summary>
    private static VehicleController Car() => GameManager.Instance!.player!.Get<VehicleController>()!;

    /// <summary>
    /// One frame with the key down and one with it up, so a tap always costs two frames. Without
    /// the release frame the key would still count as held, and a later tap of it would not be a
    /// new press.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.InputEachFrame = input => input.SetKey(key, true);
        host.Step();
        host.InputEachFrame = input => input.SetKey(key, false);
        host.Step();
        host.InputEachFrame = null;
    }

    /// <summary>
    /// Keeps the key down until the condition holds or the time runs out. The key is released
    /// before the assertion, and the release takes one more frame, so the state a caller sees is
    /// one step later than the one that met the condition.
    /// </summary>
    private static void Hold(HeadlessHost host, Key key, Func<bool> until, float maxSeconds)
    {
        host.InputEachFrame = input => input.SetKey(key, true);
        bool done = host.RunUntil(until, maxSeconds);
        host.InputEachFrame = input => input.SetKey(key, false);
        host.Step();
        host.InputEachFrame = null;
        Assert.True(done, $"holding {key} for {maxSeconds} s did not do it");
    }

    /// <summary>SHOW ME from the pause menu: the level opens again with the demo's banner and the autopilot at the wheel.</summary>
    private static DemoDirector StartDemo(HeadlessHost host)
    {
        host.RunSeconds(4.5f);
        DemoRun.ShowMe();
        // Both conditions are needed: the flag says that a demo was asked for, the autopilot that
        // the reopened level has its driver. The director is fetched only after this wait, because
        // one found earlier would belong to the scene being left.
        Assert.True(host.RunUntil(() => DemoRun.IsActive && Entity.FindFirst<Content.Autopilot.Autopilot>() is not null, 10f), "the demo did not start");
        var demo = Only<DemoDirector>();
        Assert.True(demo.Banner!.ActiveSelf);
        return demo;
    }

    /// <summary>Every saved value a level's result could touch.</summary>
    private static Dictionary<string, float> Stored(int map, int level)
    {
        var keys = new[]
        {
            PrefKeys.TotalCoins, PrefKeys.Coins, PrefKeys.CurTheme, PrefKeys.CurLevel, PrefKeys.FinalTheme, PrefKeys.ThemeFLevel(map),
            PrefKeys.Stars(map, level), PrefKeys.CarMinutes(map, level), PrefKeys.CarSeconds(map, level),
        };
        // A missing key becomes NaN, and Equals treats NaN as equal to NaN, so a key that stays
        // missing compares as unchanged. A key newly written as 0 turns NaN into 0 and fails the
        // comparison, which a plain default of 0 would hide.
        return keys.ToDictionary(k => k, k => Prefs.HasKey(k) ? Prefs.GetFloat(k) + Prefs.GetInt(k) : float.NaN);
    }

    [Theory]
    [InlineData(1, 0)] // a parking level: parked and held
    [InlineData(0, 0)] // a driving level: over the finish
    public void A_demo_plays_the_level_to_its_goal_and_pays_and_stores_nothing(int map, int level)
    {
        using var host = Open(map, level);
        // Taken before the demo starts, so the later comparison covers the reopening of the level
        // as well as the drive and its ending.
        var before = Stored(map, level);
        var demo = StartDemo(host);
        Assert.True(host.RunUntil(() => demo.IsEnded, 150f), "the demo never ended");

        Assert.Equal("That is how it is done. Your turn!", demo.EndLine!.Text);
        Assert.True(demo.EndPanel!.ActiveSelf);
        Assert.False(host.Find("Canvas/ParkingSuccess/FinishMenu").ActiveSelf);
        Assert.False(host.Find("Canvas/CompletePanel").ActiveSelf);
        Assert.Equal(before, Stored(map, level));
        Assert.False(File.Exists(GhostStore.PathOf(host.Engine, map, level)), "a demo kept a ghost");

        // TRY IT: the level again, played for real.
        host.Press("Canvas/DemoEnd/Card/TryIt");
        // The level does not have to reopen in the same frame as the press. Ordinary runs have a
        // DemoDirector too, so finding one proves nothing: it must be another object than the
        // demo's and not ended.
        Assert.True(host.RunUntil(() => !DemoRun.IsActive && Entity.FindFirst<DemoDirector>() is { IsEnded: false } d && !ReferenceEquals(d, demo), 10f));
        host.RunSeconds(1f);
        Assert.False(Only<DemoDirector>().Banner!.ActiveSelf);
        Assert.Null(Entity.FindFirst<Content.Autopilot.Autopilot>());
    }

    [Fact]
    public void Escape_leaves_the_demo_onto_its_closing_panel_instead_of_pausing()
    {
        using var host = Open(1, 0);
        var demo = StartDemo(host);
        host.RunSeconds(5f);
        Tap(host, Key.Escape);
        Assert.True(demo.IsEnded);
        Assert.Equal("You left the demo.", demo.EndLine!.Text);
        Assert.False(host.Find("Canvas/PauseMenu").ActiveSelf);
        Assert.False(host.Find("Canvas/PausePanel").ActiveSelf);
        Assert.Null(Entity.FindFirst<Content.Autopilot.Autopilot>());
        // The closing panel stands over a frozen game: leaving the demo stops the game clock.
        Assert.Equal(0f, Clock.TimeScale);
    }

    [Fact]
    public void Take_over_hands_the_car_to_the_player_where_it_stands_and_the_run_stays_unscored()
    {
        using var host = Open(1, 0);
        var before = Stored(1, 0);
        var demo = StartDemo(host);
        // Takes over from a moving car, the harder case. Abs is there because Speed is signed and
        // the autopilot may set off in reverse.
        Assert.True(host.RunUntil(() => MathF.Abs(Car().Speed) > 1.5f, 20f), "the autopilot never got going");
        var at = Car().Entity.Position;
        host.Press("Canvas/DemoBanner/TakeOver");
        host.Step();

        Assert.True(DemoRun.TakenOver);
        Assert.Null(Entity.FindFirst<Content.Autopilot.Autopilot>());
        Assert.Null(Car().Input.Driver);
        // The allowance of 1 covers what the car rolls during the step after the press; a car put
        // back or placed elsewhere would exceed it.
        Assert.True(System.Numerics.Vector3.Distance(at, Car().Entity.Position) < 1f, "the car was moved when the player took over");
        Assert.Equal("Your drive: practice, not scored", demo.BannerLine!.Text);
        Assert.False(demo.TakeOverButton!.Entity.ActiveSelf);

        // The player's own keys drive it now, and Escape pauses as in any level.
        host.RunSeconds(2f);
        // Down first brakes a car that rolls forward and then reverses it. A speed below -0.5
        // therefore shows that the player's key reaches the car, which mere coasting to a stop
        // would not.
        Hold(host, Key.Down, () => Car().Speed < -0.5f, 8f);
        Tap(host, Key.Escape);
        Assert.True(host.Find("Canvas/PauseMenu").ActiveSelf);
        Assert.False(demo.IsEnded);
        Assert.Equal(before, Stored(1, 0));
    }

    [Fact]
    public void A_won_run_is_kept_as_a_ghost_that_drives_beside_the_next_attempt_unless_switched_off()
    {
        using var host = Open(1, 0);
        // The autopilot is added straight to the scene and not through DemoRun, so the drive is
        // recorded like a player's. A demo would leave no ghost to test.
        AutoplaySetup.AddTo(host.Engine.Scenes.Active, PilotKind.Path);
        var recorder = Only<GhostRecorder>();
        Assert.True(host.RunUntil(() => recorder.Kept, 120f), "the won run was not kept");
        var run = GhostStore.Load(host.Engine, 1, 0)!;
        Assert.InRange(run.Samples.Count, 20, GhostStore.MaxSamples);
        // The sample count must match the run's length within 2. At 20 samples a second, for
        // example, a 30-second run should hold 600, and 598 to 602 pass.
        Assert.Equal(run.Seconds * run.SamplesPerSecond, run.Samples.Count, 2f);

        // The next attempt: the ghost stands at the start and drives off with the clock.
        GameManager.Instance!.RestartRace();
        // A GhostCar is in the scene even when there is nothing to show, as the end of this test
        // relies on. Only a Shape that is not null means that a ghost is on the road.
        Assert.True(host.RunUntil(() => Entity.FindFirst<GhostCar>() is { Shape: not null }, 10f), "no ghost on the next attempt");
        var ghost = Only<GhostCar>();
        var start = ghost.Shape!.Position;
        Assert.True(host.RunUntil(() => System.Numerics.Vector3.Distance(start, ghost.Shape.Position) > 2f, 20f), "the ghost did not drive");
        // With a collider the ghost would be an obstacle that the player's car could hit.
        Assert.Null(ghost.Shape.Get<ParkDrive.Platform.Physics.Collider>());

        // Its frame allocates nothing.
        for (int i = 0; i < 5; i++) ghost.Replay(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) ghost.Replay(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);

        // Switched off: the next attempt shows none.
        AssistSettings.GhostOn = false;
        GameManager.Instance!.RestartRace();
        Assert.True(host.RunUntil(() => Entity.FindFirst<GhostCar>() is { } g && !ReferenceEquals(g, ghost), 10f));
        // A ghost may take a while to appear, so the test gives it five seconds before it takes
        // the empty Shape as proof.
        host.RunSeconds(5f);
        Assert.Null(Only<GhostCar>().Shape);
    }

    [Fact]
    public void The_lesson_teaches_each_control_in_order_and_never_runs_again()
    {
        using var host = Open(0, 0);
        var lesson = Only<FirstDriveLesson>();
        host.RunSeconds(4f);
        Assert.True(lesson.Running);
        Assert.True(lesson.Card!.ActiveSelf);
        Assert.False(host.Find("Canvas/KeyHelp").ActiveSelf); // the lesson teaches the keys; the card waits for F1
        Assert.Equal(LessonStep.StartEngine, lesson.Step);

        Tap(host, Key.E);
        Assert.Equal(LessonStep.FastenBelt, lesson.Step);
        // The step is read one frame after the tap has ended, so the lesson has had a further
        // update in which to notice the belt.
        Tap(host, Key.B);
        host.Step();
        Assert.Equal(LessonStep.Throttle, lesson.Step);
        Assert.Contains("Up", lesson.Prompt!.Text);
        Hold(host, Key.Up, () => lesson.Step == LessonStep.Brake, 10f);
        Hold(host, Key.Down, () => lesson.Step == LessonStep.Steer, 5f);
        // Steering one way is not enough. Left passes the needed share and the step is still
        // Steer; only the turn to the right that follows moves the lesson on to Reverse.
        Hold(host, Key.Left, () => MathF.Abs(Car().Steer) > FirstDriveLesson.SteerShare, 2f);
        Assert.Equal(LessonStep.Steer, lesson.Step);
        Hold(host, Key.Right, () => lesson.Step == LessonStep.Reverse, 3f);
        // Down serves two steps: it completed Brake while the car rolled forward, and here it has
        // to bring the car into reverse, hence the longer limit.
        Hold(host, Key.Down, () => lesson.Step == LessonStep.Camera, 15f);
        Tap(host, Key.C);
        host.Step();
        Assert.Equal(LessonStep.Done, lesson.Step);
        Assert.False(lesson.Card.ActiveSelf);
        Assert.True(Prefs.HasKey(PrefKeys.LessonDone));

        // Next time: no lesson, and the key card opens only on F1.
        GameManager.Instance!.RestartRace();
        // The lesson object exists in the next attempt as well, so the test looks for a new
        // instance and then checks that it is not running.
        Assert.True(host.RunUntil(() => Entity.FindFirst<FirstDriveLesson>() is { } l && !ReferenceEquals(l, lesson), 10f));
        host.RunSeconds(4f);
        Assert.False(Only<FirstDriveLesson>().Running);
        Assert.False(host.Find("Canvas/KeyHelp").ActiveSelf);
        Tap(host, Key.F1);
        Assert.True(host.Find("Canvas/KeyHelp").ActiveSelf);
    }

    [Fact]
    public void The_lesson_card_steps_aside_for_the_pause_menu_and_the_fail_panel()
    {
        using var host = Open(0, 0);
        host.RunSeconds(4f);
        var lesson = Only<FirstDriveLesson>();
        var manager = GameManager.Instance!;
        Assert.True(lesson.Card!.ActiveSelf);
        manager.PauseGame();
        host.Step();
        Assert.False(lesson.Card.ActiveSelf);
        manager.ResumeGame();
        host.Step();
        Assert.True(lesson.Card.ActiveSelf);
        // The panel is switched on directly, with no crash to stage: the card follows what is
        // visible on screen.
        manager.failPanel!.SetActive(true); // the level is lost
        host.Step();
        Assert.False(lesson.Card.ActiveSelf);
        Assert.True(lesson.Running);          // not done: it comes back when the level is played again
    }

    [Fact]
    public void Skip_ends_the_lesson_for_good()
    {
        using var host = Open(0, 0);
        host.RunSeconds(1f);
        var lesson = Only<FirstDriveLesson>();
        host.Press("Canvas/Lesson/Skip");
        Assert.False(lesson.Running);
        Assert.False(lesson.Card!.ActiveSelf);
        // The restart shows that the skip outlives the scene; the checks above would also pass if
        // only the current card had been closed.
        GameManager.Instance!.RestartRace();
        Assert.True(host.RunUntil(() => Entity.FindFirst<FirstDriveLesson>() is { } l && !ReferenceEquals(l, lesson), 10f));
        host.RunSeconds(4f);
        Assert.False(Only<FirstDriveLesson>().Running);
        Assert.False(host.Find("Canvas/Lesson").ActiveSelf);
        Assert.False(host.Find("Canvas/KeyHelp").ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void The_sensor_strip_shows_on_parking_levels_and_its_beeps_follow_the_effects_switch(int effectsSetting, bool silenced)
    {
        // Open is not used here because the effects setting has to be in the preferences before
        // the scene is opened. A setting of 1 leaves the sounds audible and 0 silences them.
        using var host = AutopilotRun.NewHost();
        Prefs.SetInt(PrefKeys.EffectsSetting, effectsSetting);
        Prefs.SetInt(PrefKeys.CurTheme, 1);
        Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Open(GameplayScene.FirstIndex);
        host.RunSeconds(1f);
        var sensors = Only<ParkingSensors>();
        Assert.True(sensors.Active);
        Assert.True(host.Find("Canvas/SensorStrip").ActiveSelf);
        Assert.Equal(silenced, sensors.Pip!.Silenced);
        Assert.Equal(silenced, sensors.Tone!.Silenced);
        // In the music group the pip would obey the wrong switch.
        Assert.NotEqual(SoundGroup.Music, sensors.Pip.Group);
    }

    [Fact]
    public void A_driving_level_shows_no_sensor_strip()
    {
        using var host = Open(0, 3);
        host.RunSeconds(1f);
        Assert.False(Only<ParkingSensors>().Active);
        Assert.False(host.Find("Canvas/SensorStrip").ActiveSelf);
    }

    [Fact]
    public void The_settings_panel_switches_the_sensors_and_the_ghost_and_shows_their_state()
    {
        using var f = new MenuScene.MenuFixture(MenuScene.MenuFixture.Returning());
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/TopBar/Settings");
        f.RunUntilShown("Settings", 1.5f);
        f.Host.RunSeconds(0.5f);
        Assert.Equal("ON", f.Host.TextOf("Canvas/Settings/Window/Sensors/State/Text"));
        Assert.Equal("ON", f.Host.TextOf("Canvas/Settings/Window/Ghost/State/Text"));
        // The row itself is the button, and each press flips its setting. The static settings and
        // the texts are both checked, since either could change without the other.
        f.Host.Press("Canvas/Settings/Window/Sensors");
        f.Host.Press("Canvas/Settings/Window/Ghost");
        f.Host.Step();
        Assert.False(AssistSettings.SensorsOn);
        Assert.False(AssistSettings.GhostOn);
        Assert.Equal("OFF", f.Host.TextOf("Canvas/Settings/Window/Sensors/State/Text"));
        Assert.Equal("OFF", f.Host.TextOf("Canvas/Settings/Window/Ghost/State/Text"));
        // A second press has to turn the sensors on again, which a button that only switches off
        // would fail.
        f.Host.Press("Canvas/Settings/Window/Sensors");
        f.Host.Step();
        Assert.True(AssistSettings.SensorsOn);
    }
}

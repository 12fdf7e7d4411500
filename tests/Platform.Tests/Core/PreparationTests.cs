using System.Collections;

namespace ParkDrive.Platform.Tests.Core;

public class PreparationTests
{
    /// <summary>Hands three steps of work over in its start, as a level loader does, and notes each one.</summary>
    private sealed class Loader : Behaviour
    {
        public List<string> Journal = null!;
        protected internal override void OnStart() => Engine.Current.Scenes.Prepare(Work(), 3, "test level");

        private IEnumerator Work()
        {
            for (int i = 0; i < 3; i++)
            {
                if (i > 0) yield return null;
                Journal.Add("step" + i);
            }
        }
    }

    /// <summary>Keeps stepping while its scene prepares, as a loading display does.</summary>
    private sealed class Curtain : Behaviour
    {
        public int Updates;
        protected internal override bool RunsWhileScenePrepares => true;
        protected internal override void OnUpdate() => Updates++;
    }

    private static (Hosting.HeadlessHost host, List<string> journal, Recorder after, Curtain curtain) Open(TimeSpan? budget)
    {
        var journal = new List<string>();
        Recorder after = null!;
        Curtain curtain = null!;
        var host = CoreFixture.Host(("Level", _ =>
        {
            new Entity("Loader").Add(new Loader { Journal = journal });
            after = new Entity("After").Add(new Recorder { Journal = journal, Label = "after", LogUpdates = true });
            curtain = new Entity("Curtain").Add<Curtain>();
        }));
        host.Engine.Scenes.PreparationBudget = budget;
        host.Open(2);
        return (host, journal, after, curtain);
    }

    [Fact]
    public void Stepped_work_runs_a_step_a_frame_while_the_scene_waits_with_time_and_input_held()
    {
        var (host, journal, _, curtain) = Open(TimeSpan.Zero);
        using var _h = host;
        var scenes = host.Engine.Scenes;
        int ready = 0;
        scenes.SceneReady += _ => ready++;
        journal.Clear();
        float time = 0f;

        // The frame that hands the work over runs none of it.
        host.Step();
        time = host.Engine.Clock.Time;
        Assert.Empty(journal);
        var progress = new List<float>();
        for (int frame = 0; frame < 4; frame++)
        {
            host.Step();
            progress.Add(scenes.PreparationProgress);
            if (frame < 3)
            {
                Assert.True(scenes.Preparing);
                Assert.True(host.Engine.Input.Withheld);
            }
        }
        // One step a frame; the starts still queued (the behaviour after the loader, the curtain) ran in
        // the last step, behind the wait, and nothing has stepped: the first frame of play only steps.
        Assert.Equal(["step0", "step1", "step2", "after.start"], journal);
        Assert.Equal(time, host.Engine.Clock.Time);
        Assert.Equal(5, curtain.Updates);
        Assert.Equal(1, ready);
        Assert.False(scenes.Preparing);
        Assert.False(host.Engine.Input.Withheld);
        Assert.Equal([1 / 3f, 2 / 3f, 3 / 4f, 1f], progress);

        // Play starts in the next frame, and time runs.
        host.Step();
        Assert.Equal(["step0", "step1", "step2", "after.start", "after.physics", "after.update", "after.late"], journal);
        Assert.True(host.Engine.Clock.Time > time);
    }

    [Fact]
    public void Without_a_budget_the_work_runs_where_it_is_handed_over()
    {
        var (host, journal, _, _) = Open(null);
        using var _h = host;
        journal.Clear();
        host.Step();
        Assert.Equal(["step0", "step1", "step2", "after.start", "after.physics", "after.update", "after.late"], journal);
        Assert.False(host.Engine.Scenes.Preparing);
    }

    /// <summary>Notes its start and hands over work of its own there, as a loader made by the scene's work would.</summary>
    private sealed class LateLoader : Behaviour
    {
        public List<string> Journal = null!;
        protected internal override void OnStart()
        {
            Journal.Add("loader.start");
            Engine.Current.Scenes.Prepare(Work(), 2, "late work");
        }

        private IEnumerator Work()
        {
            Journal.Add("late0");
            yield return null;
            Journal.Add("late1");
        }
    }

    [Fact]
    public void Starts_left_after_the_work_run_behind_the_wait_and_one_that_hands_over_work_holds_the_rest_until_it_is_done()
    {
        var journal = new List<string>();
        IEnumerator Work()
        {
            journal.Add("work");
            yield break;
        }
        var host = CoreFixture.Host(("Level", _ =>
        {
            Engine.Current.Scenes.Prepare(Work(), 1, "level");
            new Entity("Before").Add(new Recorder { Journal = journal, Label = "before", LogUpdates = true });
            new Entity("Loader").Add(new LateLoader { Journal = journal });
            new Entity("After").Add(new Recorder { Journal = journal, Label = "after", LogUpdates = true });
        }));
        using var _h = host;
        var scenes = host.Engine.Scenes;
        scenes.PreparationBudget = TimeSpan.FromSeconds(1);
        scenes.SceneReady += _ => journal.Add("ready");
        host.Open(2);
        journal.Clear();
        float time = host.Engine.Clock.Time;
        host.RunFrames(6);
        // Nothing stepped or timed while it prepared; then the first frame of play steps them all.
        Assert.Equal(["work", "before.start", "loader.start", "late0", "late1", "after.start", "ready", "before.physics", "after.physics", "before.update", "after.update", "before.late", "after.late"], journal.Take(13));
        Assert.False(scenes.Preparing);
        Assert.True(host.Engine.Clock.Time > time);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_scene_still_gets_ready()
    {
        using var host = CoreFixture.Host();
        host.Engine.Scenes.PreparationBudget = TimeSpan.Zero;
        static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("no ground");
        }
        host.Engine.Scenes.Prepare(Broken(), 4, "broken level");
        host.RunFrames(3);
        Assert.False(host.Engine.Scenes.Preparing);
        Assert.Contains("Preparing 'broken level' failed: InvalidOperationException: no ground", File.ReadAllText(Path.Combine(host.Engine.DataDirectory, "game.log")));
    }

    [Fact]
    public void A_hold_keeps_the_scene_waiting_until_released_and_a_new_scene_drops_it()
    {
        using var host = CoreFixture.Host();
        var scenes = host.Engine.Scenes;
        var holder = new object();
        scenes.HoldPlay(holder);
        host.RunFrames(3);
        Assert.True(scenes.Preparing);
        Assert.True(host.Engine.Clock.Held);
        scenes.ReleasePlay(holder);
        Assert.False(scenes.Preparing);
        Assert.False(host.Engine.Clock.Held);

        scenes.HoldPlay(holder);
        scenes.Load("Second");
        host.Step();
        Assert.Equal("Second", scenes.Active.Name);
        Assert.False(scenes.Preparing);
    }

    [Fact]
    public void Work_handed_over_while_a_background_load_builds_waits_for_its_scene_to_open()
    {
        var steps = new List<string>();
        IEnumerator Work() { steps.Add("built"); yield break; }
        using var host = CoreFixture.Host(("Park", _ => Engine.Current.Scenes.Prepare(Work(), 1, "park")));
        var scenes = host.Engine.Scenes;
        scenes.PreparationBudget = TimeSpan.Zero;
        var load = scenes.LoadInBackground("Park")!;
        load.AllowActivation = false;
        host.RunFrames(10);
        // Built but held: the old scene plays on, and the work has not run.
        Assert.Equal("First", scenes.Active.Name);
        Assert.False(scenes.Preparing);
        Assert.Empty(steps);
        load.AllowActivation = true;
        host.Step();
        Assert.True(scenes.Preparing);
        // Its first frame only shows the wait; the work runs from the next.
        host.Step();
        Assert.Empty(steps);
        host.Step();
        Assert.Equal(["built"], steps);
        Assert.False(scenes.Preparing);
    }

    [Fact]
    public void A_wait_for_work_on_another_thread_holds_the_preparation_not_the_frames()
    {
        using var host = CoreFixture.Host();
        var scenes = host.Engine.Scenes;
        scenes.PreparationBudget = TimeSpan.FromSeconds(1);
        var outside = new TaskCompletionSource<int>();
        var seen = new List<int>();
        IEnumerator Work()
        {
            yield return Wait.Until(() => outside.Task.IsCompleted);
            seen.Add(outside.Task.Result);
        }
        scenes.Prepare(Work(), 2, "picture");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.RunFrames(5);
        // A whole second of budget a frame, yet the frames went on at once while the work waited.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"5 frames took {watch.Elapsed.TotalMilliseconds:0} ms");
        Assert.True(scenes.Preparing);
        Assert.Empty(seen);
        outside.SetResult(7);
        host.Step();
        Assert.Equal([7], seen);
        Assert.False(scenes.Preparing);

        // Without a budget the wait is sat out where the work is handed over.
        scenes.PreparationBudget = null;
        var later = Task.Delay(30).ContinueWith(_ => 8);
        IEnumerator Again()
        {
            yield return Wait.Until(() => later.IsCompleted);
            seen.Add(later.Result);
        }
        scenes.Prepare(Again());
        Assert.Equal([7, 8], seen);
    }
}

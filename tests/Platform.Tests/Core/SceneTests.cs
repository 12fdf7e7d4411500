/*
 * Checks how scenes are loaded, at once or in the background, and what happens to entities,
 * behaviours and routines when a scene is replaced. A load request takes effect during a later
 * frame, so the tests step the host before looking at the active scene. Gone objects are tested
 * with Assert.True(x == null), because that uses the engine types' own comparison; Assert.Null
 * would look at the bare reference, which still points to an object.
 */
namespace ParkDrive.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Nothing clears this when the scene goes, so reading as null must come from the entity's own
    /// state.
    /// </summary>
    private static Entity? remembered; // a static reference, as game code keeps them

    [Fact]
    public void A_held_background_load_reports_at_most_0_9_is_never_done_and_opens_once_allowed()
    {
        using var host = CoreFixture.Host();
        var load = host.Engine.Scenes.LoadInBackground("Second")!;
        // Set before the first frame, so the load cannot open the scene before it is held.
        load.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            seen.Add(load.Progress);
            Assert.False(load.IsDone);
            Assert.Equal("First", host.Engine.Scenes.Active.Name);
        }
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        // Exact equality shows that progress reaches the cap and rests there; the range check
        // alone would also accept a load stuck at 0.
        Assert.Equal(0.9f, seen[^1]);

        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Second", host.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void A_background_load_builds_only_once_handed_over_work_is_done_or_its_wait_runs_out()
    {
        // Waiting for the work: nothing opens until it finishes.
        using (var host = CoreFixture.Host())
        {
            var work = new TaskCompletionSource();
            // One minute is far longer than the test takes, so finishing the work is what releases
            // the load, not the limit.
            host.Engine.Scenes.MaxWaitForWork = TimeSpan.FromMinutes(1);
            host.Engine.Scenes.BuildAfter(work.Task);
            var load = host.Engine.Scenes.LoadInBackground("Second")!;
            host.RunFrames(30);
            Assert.False(load.IsDone);
            Assert.InRange(load.Progress, 0f, 0.9f);
            work.SetResult();
            host.RunFrames(2);
            Assert.True(load.IsDone);
            Assert.Equal("Second", host.Engine.Scenes.Active.Name);
        }

        // No wait allowed (the default): the work is not waited for.
        using (var host = CoreFixture.Host())
        {
            host.Engine.Scenes.BuildAfter(new TaskCompletionSource().Task);
            var load = host.Engine.Scenes.LoadInBackground("Second")!;
            // With nothing to wait for, the load needs its fixed number of frames, and one more is
            // allowed for opening.
            host.RunFrames(host.Engine.Scenes.BackgroundLoadFrames + 1);
            Assert.True(load.IsDone);
        }

        // Work that never ends: the load builds anyway once the wait runs out, and says so.
        using (var host = CoreFixture.Host())
        {
            host.Engine.Scenes.MaxWaitForWork = TimeSpan.FromMilliseconds(50);
            host.Engine.Scenes.BuildAfter(new TaskCompletionSource().Task);
            var load = host.Engine.Scenes.LoadInBackground("Second")!;
            host.RunFrames(5);
            // Lets 80 ms of real time pass, more than the 50 ms allowed, before the last two
            // frames.
            Thread.Sleep(80);
            host.RunFrames(2);
            Assert.True(load.IsDone);
            Assert.True(host.Engine.Log.Contains("building 'Second' anyway"));
        }
    }

    [Fact]
    public void Removed_objects_and_objects_of_an_unloaded_scene_read_as_gone_through_every_reference()
    {
        using var host = CoreFixture.Host();
        var removedNow = new Entity("Removed");
        var behaviour = removedNow.Add<Recorder>();
        removedNow.Remove();
        // Checked without stepping a frame: removal shows at once, on the entity and on its
        // behaviours.
        Assert.True(removedNow == null);
        Assert.True(behaviour == null);
        Assert.False(behaviour);

        remembered = new Entity("Static");
        var list = new List<Entity> { remembered };
        var component = remembered.Add<Recorder>();
        Assert.True(remembered != null);
        host.Engine.Scenes.Load(1);
        host.Step();
        Assert.True(remembered == null);
        Assert.True(list[0] == null);
        Assert.True(component == null);
        // The pattern yields "found" only if the search returns the old entity. Finding nothing,
        // or another untagged entity, passes.
        Assert.Null(Entity.FindWithTag("Untagged") is { Name: "Static" } ? "found" : null);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_and_keep_running()
    {
        using var host = CoreFixture.Host();
        var kept = new Entity("Kept");
        var r = kept.Add(new Recorder { LogUpdates = true });
        var child = new Entity("Child", kept);
        // The child is passed, not its parent, yet the parent and its recorder must survive too:
        // keeping an entity keeps the hierarchy it belongs to.
        host.Engine.Scenes.KeepAcrossScenes(child);
        host.Engine.Scenes.Load("Second");
        host.Step();
        // Cleared after the new scene has opened, so the update found below was made there.
        r.Journal.Clear();
        host.Step();
        Assert.True(kept != null && child != null);
        Assert.Contains("r.update", r.Journal);
        Assert.Same(kept, Entity.FindByPath("Kept"));
    }

    [Fact]
    public void Unknown_scenes_write_a_log_line_and_leave_the_current_scene_running()
    {
        using var host = CoreFixture.Host();
        Assert.False(host.Engine.Scenes.Load("Nowhere"));
        Assert.False(host.Engine.Scenes.Load(42));
        Assert.Null(host.Engine.Scenes.LoadInBackground(7));
        // A refused load must leave nothing pending, which only a further frame can show.
        host.Step();
        Assert.Equal("First", host.Engine.Scenes.Active.Name);
        Assert.True(host.Engine.Log.Contains("Scene 'Nowhere' is not in the build list"));
        Assert.True(host.Engine.Log.Contains("Scene 42 is not in the build list"));
    }

    [Fact]
    public void Routines_of_the_old_scene_end_when_it_is_replaced()
    {
        using var host = CoreFixture.Host();
        var r = new Entity("R").Add<Recorder>();
        r.StartRoutine(Forever());
        host.Step();
        host.Engine.Scenes.Load(1);
        host.RunFrames(2);
        // The count covers the whole engine, so a routine left behind by the old scene would show
        // here.
        Assert.Equal(0, host.Engine.RoutineCount);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }
}

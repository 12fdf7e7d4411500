/*
 * Checks the order in which the engine calls a behaviour's lifecycle steps. A test opens a
 * headless host, adds recorders that write each call into a journal, steps frames and compares the
 * journal with an exact list. Clearing the journal between phases leaves only the calls that the
 * last action caused.
 */
using System.Collections;

namespace ParkDrive.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_engine_order_once_each_and_removal_ends_with_disable_then_remove()
    {
        using var host = CoreFixture.Host();
        var r = new Entity("A").Add(new Recorder { LogUpdates = true });
        // Create and enable have run before any frame is stepped, so adding to an active entity
        // runs them at once; start waits for the first step.
        Assert.Equal(new[] { "r.create", "r.enable" }, r.Journal);

        host.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.physics", "r.update", "r.late" }, r.Journal);

        r.Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "r.physics", "r.update", "r.late" }, r.Journal);

        r.Journal.Clear();
        r.Entity.Remove();
        host.Step();
        Assert.Equal(new[] { "r.disable", "r.remove" }, r.Journal);
    }

    [Fact]
    public void Inactive_entities_are_created_only_when_first_switched_on_and_children_follow_parents()
    {
        using var host = CoreFixture.Host();
        var parent = new Entity("Parent");
        parent.SetActive(false);
        var child = new Entity("Child", parent);
        // LogUpdates stays off here, so the journal shows lifecycle calls without the per-frame
        // ones.
        var r = child.Add(new Recorder());
        host.RunFrames(2);
        Assert.Empty(r.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start" }, r.Journal);

        r.Journal.Clear();
        // No step lies between the toggles and the check: disable and enable run inside SetActive,
        // and create is not repeated.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.disable", "r.enable" }, r.Journal);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_not_started_or_stepped_until_enabled()
    {
        using var host = CoreFixture.Host();
        var e = new Entity("A");
        // Enabled is cleared before Add, because adding an enabled behaviour would run its enable
        // call straight away.
        var r = new Recorder { LogUpdates = true, Enabled = false };
        e.Add(r);
        host.Step();
        Assert.Equal(new[] { "r.create" }, r.Journal);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.physics", "r.update", "r.late" }, r.Journal);
    }

    [Fact]
    public void Scene_builders_create_dormant_objects_that_wake_in_creation_order_when_the_scene_opens()
    {
        var journal = new List<string>();
        using var host = CoreFixture.Host(("Built", _ =>
        {
            // Both recorders share one list, since separate journals could not show the order
            // between entities.
            new Entity("One").Add(new Recorder { Journal = journal, Label = "one" });
            new Entity("Two").Add(new Recorder { Journal = journal, Label = "two" });
        }));
        host.Engine.Scenes.Load("Built");
        host.Step();
        Assert.Equal(new[] { "one.create", "one.enable", "two.create", "two.enable" }, journal);
        host.Step();
        // Skips the four entries checked above. Start comes one frame after the scene opens, not
        // in the opening frame.
        Assert.Equal(new[] { "one.start", "two.start" }, journal.Skip(4));
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_other_behaviours_still_run()
    {
        using var host = CoreFixture.Host();
        new Entity("Bad").Add<Thrower>();
        var r = new Entity("Good").Add(new Recorder { LogUpdates = true });
        host.RunFrames(2);
        Assert.Contains("r.update", r.Journal);
        Assert.True(host.Engine.Log.Contains("Thrower on 'Bad' failed in per-frame step"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}

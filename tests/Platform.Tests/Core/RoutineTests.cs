/*
 * Checks when routines and timed calls run, and what ends them. Runner supplies the routines,
 * which write the frame or time of each resumption into Seen or count passes in Ticks. A test
 * starts them through the behaviour, steps the headless host and compares those records. Ticks is
 * shared by Forever and Tick, so a test that uses both sees either one still running.
 */
using System.Collections;

namespace ParkDrive.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Seen = new();
        public int Ticks;
        public void Tick() => Ticks++;
        public void Once() => Seen.Add("once@" + Clock.FrameCount);

        /// <summary>
        /// If started in frame 10, this writes a@10, then b@11 after the null yield and end@11 at
        /// the end of that same frame. Nested begins there, and its own null yield carries it to
        /// nested@12. The outer routine goes on in the frame in which the nested one finishes,
        /// giving after-nested@12.
        /// </summary>
        public IEnumerator Frames()
        {
            Seen.Add("a@" + Clock.FrameCount);
            yield return null;
            Seen.Add("b@" + Clock.FrameCount);
            yield return Wait.FrameEnd;
            Seen.Add("end@" + Clock.FrameCount);
            yield return Nested();
            Seen.Add("after-nested@" + Clock.FrameCount);
        }

        private IEnumerator Nested()
        {
            yield return null;
            Seen.Add("nested@" + Clock.FrameCount);
        }

        public IEnumerator Seconds(float s)
        {
            yield return Wait.Seconds(s);
            Seen.Add($"game@{Clock.Time:0.000}");
        }

        public IEnumerator RealSeconds(float s)
        {
            yield return Wait.RealSeconds(s);
            Seen.Add("real");
        }

        public IEnumerator Until(Func<bool> cond)
        {
            yield return Wait.Until(cond);
            Seen.Add("until@" + Clock.FrameCount);
        }

        /// <summary>
        /// The yield hands control back once per pass; without it the loop would never return to
        /// the engine. The first pass runs inside StartRoutine, so starting it already adds one
        /// tick.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    /// <summary>
    /// Call this after creating the host, as the tests do, so that the entity has a running engine
    /// to belong to.
    /// </summary>
    private static Runner NewRunner() => new Entity("Runner").Add<Runner>();

    [Fact]
    public void Routines_start_at_once_and_resume_next_frame_at_frame_end_and_after_nested_routines()
    {
        using var host = CoreFixture.Host();
        var r = NewRunner();
        int f0 = host.Engine.Clock.FrameCount;
        r.StartRoutine(r.Frames());
        host.RunFrames(4);
        Assert.Equal(new[] { $"a@{f0}", $"b@{f0 + 1}", $"end@{f0 + 1}", $"nested@{f0 + 2}", $"after-nested@{f0 + 2}" }, r.Seen);
    }

    [Fact]
    public void Game_time_waits_and_timed_calls_stand_still_at_time_scale_zero_real_time_waits_do_not()
    {
        using var host = CoreFixture.Host();
        var r = NewRunner();
        r.StartRoutine(r.Seconds(0.5f));
        r.StartRoutine(r.RealSeconds(0.5f));
        r.CallLater(nameof(Runner.Once), 0.5f);
        r.CallRepeating(nameof(Runner.Tick), 0.1f, 0.1f);
        // Stopped only after the four waits are set up, so the test covers waits already under
        // way. Two real seconds then pass, four times the 0.5 s delay, and only the real-time wait
        // ends.
        host.Engine.Clock.TimeScale = 0f;
        host.RunSeconds(2f);
        Assert.Equal(new[] { "real" }, r.Seen);
        Assert.Equal(0, r.Ticks);

        host.Engine.Clock.TimeScale = 1f;
        host.RunSeconds(0.55f);
        Assert.Equal(3, r.Seen.Count);
        // The wait counted no game time while stopped, so it ends near 0.5 on the game clock
        // rather than 2.5.
        Assert.StartsWith("game@0.5", r.Seen[1]);
        Assert.StartsWith("once@", r.Seen[2]);
        // Calls due every 0.1 s give about five in 0.55 s; the range leaves one either way for
        // frame rounding.
        Assert.InRange(r.Ticks, 4, 6);
    }

    [Fact]
    public void Condition_waits_resume_in_the_first_frame_the_condition_holds()
    {
        using var host = CoreFixture.Host();
        var r = NewRunner();
        bool go = false;
        r.StartRoutine(r.Until(() => go));
        host.RunFrames(3);
        Assert.Empty(r.Seen);
        go = true;
        // The condition turns true between frames, so the next frame is the first that can see it.
        int f = host.Engine.Clock.FrameCount + 1;
        host.Step();
        Assert.Equal(new[] { "until@" + f }, r.Seen);
    }

    [Fact]
    public void Stopping_one_all_or_removing_the_owner_ends_routines_and_calls()
    {
        using var host = CoreFixture.Host();
        var r = NewRunner();
        var a = r.StartRoutine(r.Forever());
        host.RunFrames(2);
        r.StopRoutine(a);
        // Read after the stop, so any later increase must come from a routine that is still
        // running.
        int ticks = r.Ticks;
        host.RunFrames(2);
        Assert.Equal(ticks, r.Ticks);
        Assert.True(a.IsDone);

        r.StartRoutine(r.Forever());
        r.StartRoutine(r.Forever());
        r.StopAllRoutines();
        // Read again because starting the two routines above added a tick each.
        ticks = r.Ticks;
        host.RunFrames(2);
        Assert.Equal(ticks, r.Ticks);

        r.StartRoutine(r.Forever());
        r.CallRepeating(nameof(Runner.Tick), 0f, 0.01f);
        r.Entity.Remove();
        ticks = r.Ticks;
        host.RunFrames(3);
        Assert.Equal(ticks, r.Ticks);
        Assert.Equal(0, host.Engine.RoutineCount);
    }

    [Fact]
    public void Deactivating_the_entity_stops_its_routines_and_cancel_calls_stops_timed_calls()
    {
        using var host = CoreFixture.Host();
        var r = NewRunner();
        r.StartRoutine(r.Forever());
        r.CallRepeating(nameof(Runner.Tick), 0.05f, 0.05f);
        // Cancelled before the entity is switched off, so the two ways of stopping are checked
        // apart. Switching the entity on again must not revive the routine.
        r.CancelCalls();
        Assert.False(r.IsCallPending(nameof(Runner.Tick)));
        r.Entity.SetActive(false);
        int ticks = r.Ticks;
        host.RunSeconds(0.5f);
        r.Entity.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.Equal(ticks, r.Ticks);
    }

    [Fact]
    public void An_unknown_timed_call_writes_a_log_line()
    {
        using var host = CoreFixture.Host();
        var r = NewRunner();
        r.CallLater("NoSuchOperation", 0.1f);
        // No frame is stepped: the name is looked up when the call is requested, not when it falls
        // due.
        Assert.True(host.Engine.Log.Contains("Timed call 'NoSuchOperation' not found on Runner"));
    }
}

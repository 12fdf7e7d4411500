/*
 * Runs code that spreads over many frames: routines, which are enumerators stepped until they
 * yield a wait, and void methods called by name after a delay. A routine's step turns the yielded
 * object into a wait kind plus the data for it, and the scheduler's two passes per frame read that
 * state to decide whom to step again. The frame-end pass must come last, since it alone drops
 * finished routines from the list. Stopping or cancelling only sets flags, so it can be done from
 * inside a running step or call without disturbing the loops.
 */
using System.Collections;
using System.Reflection;

namespace ParkDrive.Platform;

/// <summary>What a routine can yield to wait. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Resume after drawing, at the end of this frame.</summary>
    public static readonly object FrameEnd = new FrameEndMarker();

    /// <summary>Resume after this many seconds of game time (stands still while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Resume in the first frame in which the condition no longer holds.</summary>
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());

    /// <summary>
    /// Private, so no other object of this type can be yielded; the step recognises the shared
    /// instance by reference.
    /// </summary>
    private sealed class FrameEndMarker { }
}

public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Seconds { get; } = seconds;
    public bool RealTime { get; } = realTime;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Anything a routine can wait on until it reports done (a routine, a scene load).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>A running routine. It ends when its steps run out, when stopped, or with its behaviour.</summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { NextFrame, FrameEnd, GameTime, RealTime, Condition, Other }

    /// <summary>
    /// Innermost enumerator on top: a yielded enumerator is pushed and runs to its end before the
    /// one that yielded it goes on.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind kind;
    /// <summary>
    /// A reading of the game clock or the real-time clock, depending on the wait kind; meaningful
    /// only for those two kinds.
    /// </summary>
    internal double resumeAt;
    internal Func<bool>? condition;
    internal IWaitable? other;
    /// <summary>
    /// Frame of the latest step, which keeps the regular pass from stepping a routine twice in one
    /// frame, for instance right after it was started.
    /// </summary>
    internal int lastStepFrame = -1;
    private bool finished;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public Behaviour Owner { get; }
    public bool IsDone => finished;

    /// <summary>
    /// Leaves the routine in the scheduler's list, where the loops skip it until the list is
    /// compacted.
    /// </summary>
    internal void Finish()
    {
        finished = true;
        stack.Clear();
        condition = null;
        other = null;
    }

    /// <summary>Runs the routine until its next wait. Returns false once it has ended.</summary>
    internal bool Step(Engine engine)
    {
        if (finished) return false;
        if (Owner.IsGone) { Finish(); return false; }
        lastStepFrame = engine.Clock.FrameCount;
        while (stack.Count > 0)
        {
            // Loops without waiting while enumerators start or end, so entering or leaving a
            // nested one costs no frame of its own.
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A failure in a nested enumerator ends the whole routine; the outer ones do not
                // get to see the exception.
                engine.Log.Line($"Routine on {Owner.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}");
                engine.Log.Exception(ex);
                Finish();
                return false;
            }
            // Finishing has already emptied the stack, so popping or reading on here would be
            // wrong.
            if (finished) return false; // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    kind = WaitKind.NextFrame;
                    return true;
                case WaitSeconds ws:
                    // The wait counts from the moment of the yield, not from when the object was
                    // made: 0.5 seconds yielded at clock time 2.0 gives 2.5. A wait of zero still
                    // lasts until the next frame.
                    if (ws.RealTime) { kind = WaitKind.RealTime; resumeAt = engine.Clock.UnscaledTimeExact + ws.Seconds; }
                    else { kind = WaitKind.GameTime; resumeAt = engine.Clock.TimeExact + ws.Seconds; }
                    return true;
                case WaitUntil wu:
                    kind = WaitKind.Condition;
                    condition = wu.Condition;
                    return true;
                // Tested before the waitable case, so an object that is both is run as nested
                // steps.
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case IWaitable w:
                    kind = WaitKind.Other;
                    other = w;
                    return true;
                default:
                    // An object of an unknown type counts as a plain one-frame wait.
                    kind = ReferenceEquals(yielded, Wait.FrameEnd) ? WaitKind.FrameEnd : WaitKind.NextFrame;
                    return true;
            }
        }
        Finish();
        return false;
    }

    /// <summary>True when the wait is over in the regular routine phase.</summary>
    internal bool ReadyInFramePhase(Engine engine)
    {
        if (lastStepFrame == engine.Clock.FrameCount) return false;
        switch (kind)
        {
            case WaitKind.NextFrame: return true;
            // The small tolerance keeps rounding in the summed clock from costing an extra frame.
            case WaitKind.GameTime: return engine.Clock.TimeExact >= resumeAt - 1e-9;
            case WaitKind.RealTime: return engine.Clock.UnscaledTimeExact >= resumeAt - 1e-9;
            case WaitKind.Condition:
                // A condition that throws ends the routine, so it is not polled and logged again
                // each frame.
                try { return condition!(); }
                catch (Exception ex) { engine.Log.Exception(ex); Finish(); return false; }
            // When one routine waits on another, it can resume in the same pass only if the other
            // stands earlier in the list; otherwise it resumes a frame later.
            case WaitKind.Other: return other!.IsDone;
            default: return false;
        }
    }
}

/// <summary>Steps all routines of the live scenes.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> routines = new();

    public RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>
    /// Includes routines that have finished but are not yet compacted away.
    /// </summary>
    public int Count => routines.Count;

    public void Start(Routine r)
    {
        // The first stretch runs at once, inside the caller, up to its first wait. Adding before
        // stepping lets a stop issued during that stretch find the routine.
        routines.Add(r);
        r.Step(engine);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.Finish();
    }

    public void StepFramePhase()
    {
        // The count is taken up front because steps may start routines; those are appended and
        // have already had their first step.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.kind == Routine.WaitKind.FrameEnd) continue;
            if (r.Owner.IsGone) { r.Finish(); continue; }
            // A held-back routine keeps its wait and is looked at again in the next pass.
            if (engine.HeldBack(r.Owner)) continue;
            if (r.ReadyInFramePhase(engine)) r.Step(engine);
        }
    }

    public void StepFrameEndPhase()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.kind != Routine.WaitKind.FrameEnd) continue;
            if (r.Owner.IsGone) { r.Finish(); continue; }
            if (engine.HeldBack(r.Owner)) continue;
            // No check of the last stepped frame here: a routine that yields the frame-end wait in
            // the regular pass resumes in this same frame.
            r.Step(engine);
        }
        Compact();
    }

    /// <summary>
    /// Moves unfinished routines forward in their order, then cuts off the tail. Run only after the
    /// loop, as it shifts indices.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsDone) routines[w++] = r;
        }
        if (w < routines.Count) routines.RemoveRange(w, routines.Count - w);
    }
}

/// <summary>Calls of operations by name, once after a delay or repeating, in game time.</summary>
internal sealed class TimedCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Operation;
        public required Action? Target;
        /// <summary>
        /// Game time of the next run.
        /// </summary>
        public double Due;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    private readonly Engine engine;
    private readonly List<Call> calls = new();

    public TimedCalls(Engine engine) => this.engine = engine;

    public void Add(Behaviour owner, string operation, float delay, float interval)
    {
        // Only a parameterless void method matches, whatever its visibility; otherwise a log line
        // is written and nothing is queued.
        var method = OperationLookup.Find(owner.GetType(), operation, typeof(void));
        Action? target = method is null ? null : (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        if (target is null)
        {
            engine.Log.Line($"Timed call '{operation}' not found on {owner.GetType().Name}");
            return;
        }
        calls.Add(new Call { Owner = owner, Operation = operation, Target = target, Due = engine.Clock.TimeExact + MathF.Max(0f, delay), Interval = interval });
    }

    public void CancelAll(Behaviour owner, string? operation)
    {
        foreach (var c in calls)
            if (ReferenceEquals(c.Owner, owner) && (operation is null || c.Operation == operation)) c.Cancelled = true;
    }

    /// <summary>
    /// A one-off call no longer counts as pending while it runs, but a repeating one does.
    /// </summary>
    public bool IsPending(Behaviour owner, string? operation)
    {
        foreach (var c in calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (operation is null || c.Operation == operation)) return true;
        return false;
    }

    public void Step()
    {
        if (calls.Count == 0) return;
        double now = engine.Clock.TimeExact;
        int n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.IsGone) { c.Cancelled = true; continue; }
            if (now < c.Due - 1e-9 || engine.HeldBack(c.Owner)) continue;
            // Set before the call, so the target can cancel its own repeats. The next time builds
            // on the due time rather than on now, which avoids drift; late runs catch up one per
            // step: due 1.0, interval 0.5 and now 2.2 runs once and leaves 1.5.
            if (c.Interval > 0f) c.Due += c.Interval; else c.Cancelled = true;
            try { c.Target!(); }
            catch (Exception ex) { engine.Log.Line($"Timed call '{c.Operation}' failed: {ex.Message}"); engine.Log.Exception(ex); }
        }
        calls.RemoveAll(c => c.Cancelled);
    }
}

internal static class OperationLookup
{
    /// <summary>
    /// Misses are stored as null too, so an unknown name is searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string, Type), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name, Type returnType)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name, returnType), out var m)) return m;
            MethodInfo? found = null;
            // Walks from the runtime type up its bases, one declared level at a time, because
            // reflection does not list a base class's private methods on the derived type. The
            // most derived match wins.
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name == name && mi.GetParameters().Length == 0 && mi.ReturnType == returnType) { found = mi; break; }
                }
            }
            cache[(type, name, returnType)] = found;
            return found;
        }
    }
}

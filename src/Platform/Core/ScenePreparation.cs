using System.Collections;
using System.Diagnostics;

namespace ParkDrive.Platform;

/// <summary>
/// The heavy work of one scene, run in steps over the frames after it opens (see
/// <see cref="SceneDirector.Prepare"/>). A piece of work is an <see cref="IEnumerator"/>: each
/// <c>yield return null</c> ends a step, a yielded enumerator runs as part of the piece, and a yielded
/// <see cref="Wait.Until"/> waits (for work on another thread) without holding up the frame.
/// </summary>
internal sealed class ScenePreparation
{
    private sealed class Work(IEnumerator steps, int expected, string what)
    {
        public readonly Stack<IEnumerator> Stack = new([steps]);
        public readonly int Expected = Math.Max(1, expected);
        public readonly string What = what;
        public int Done;
        public Func<bool>? WaitingFor;
    }

    private enum Outcome { Stepped, Waiting, Ended }

    private readonly List<Work> queue = new();
    private int stepsDone, stepsExpected;

    public bool HasWork => queue.Count > 0;

    /// <summary>Set once the behaviours' start-ups were handed over as the scene's last steps.</summary>
    public bool StartsHandedOver { get; set; }

    /// <summary>Set once the engine's modules were given their part of the scene's preparation.</summary>
    public bool ModulesAsked { get; set; }

    /// <summary>
    /// 0 to 1: the share of the steps handed over so far that have run (1 when nothing is left). Work
    /// handed over later makes the share smaller; the figure shown holds where it was until it is passed.
    /// </summary>
    public float Progress
    {
        get
        {
            if (queue.Count == 0) return 1f;
            highest = Math.Max(highest, Math.Clamp(stepsDone / (float)Math.Max(1, stepsExpected), 0f, 0.99f));
            return highest;
        }
    }

    private float highest;

    /// <summary>How many pieces of work were handed over so far.</summary>
    public int HandedOver { get; private set; }

    public void Add(IEnumerator steps, int expectedSteps, string what)
    {
        HandedOver++;
        queue.Add(new Work(steps, expectedSteps, what));
        stepsExpected += Math.Max(1, expectedSteps);
    }

    /// <summary>Runs a piece of work to its end at once (a wait blocks until it is over).</summary>
    public static void RunAtOnce(IEnumerator steps, string what, Engine engine)
    {
        var work = new Work(steps, 1, what);
        int ignored = 0;
        while (true)
        {
            var outcome = StepOnce(work, engine, ref ignored);
            if (outcome == Outcome.Ended) return;
            if (outcome == Outcome.Waiting) Thread.Yield();
        }
    }

    /// <summary>Runs steps, oldest work first, until the budget is spent (always at least one step) or the work waits; true when none is left.</summary>
    public bool Run(TimeSpan budget, Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        while (queue.Count > 0)
        {
            var work = queue[0];
            var outcome = StepOnce(work, engine, ref stepsDone);
            if (outcome == Outcome.Ended) queue.Remove(work);
            if (outcome == Outcome.Waiting || Stopwatch.GetElapsedTime(start) >= budget) break;
        }
        return queue.Count == 0;
    }

    /// <summary>Runs one step of the work: stepped, still waiting, or ended (or failed, with a log line).</summary>
    private static Outcome StepOnce(Work work, Engine engine, ref int stepsDone)
    {
        if (work.WaitingFor is { } condition)
        {
            if (!Holds(condition, work, engine)) return work.Stack.Count == 0 ? End(work, ref stepsDone) : Outcome.Waiting;
            work.WaitingFor = null;
        }
        while (work.Stack.Count > 0)
        {
            var top = work.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Failed(work, engine, ex);
                break;
            }
            if (!more)
            {
                work.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    work.Stack.Push(nested);
                    continue;
                case WaitUntil wait:
                    if (Holds(wait.Condition, work, engine)) continue;
                    work.WaitingFor = wait.Condition;
                    return work.Stack.Count == 0 ? End(work, ref stepsDone) : Outcome.Waiting;
            }
            if (++work.Done <= work.Expected) stepsDone++;
            return Outcome.Stepped;
        }
        return End(work, ref stepsDone);
    }

    private static Outcome End(Work work, ref int stepsDone)
    {
        // What the estimate left over counts as done, so the progress reaches its end.
        stepsDone += Math.Max(0, work.Expected - work.Done);
        return Outcome.Ended;
    }

    private static bool Holds(Func<bool> condition, Work work, Engine engine)
    {
        try { return condition(); }
        catch (Exception ex)
        {
            Failed(work, engine, ex);
            return true;
        }
    }

    private static void Failed(Work work, Engine engine, Exception ex)
    {
        engine.Log.Line($"Preparing '{work.What}' failed: {ex.GetType().Name}: {ex.Message}");
        engine.Log.Exception(ex);
        work.Stack.Clear();
        work.WaitingFor = null;
    }
}

using System.Collections;
using System.Diagnostics;

namespace ParkDrive.Platform;

/// <summary>
/// The heavy work of one scene, run in steps over the frames after it opens (see
/// <see cref="SceneDirector.Prepare"/>). A piece of work is an <see cref="IEnumerator"/>: each
/// <c>yield return null</c> ends a step, and a yielded enumerator runs as part of the piece.
/// </summary>
internal sealed class ScenePreparation
{
    private sealed class Work(IEnumerator steps, int expected, string what)
    {
        public readonly Stack<IEnumerator> Stack = new([steps]);
        public readonly int Expected = Math.Max(1, expected);
        public readonly string What = what;
        public int Done;
    }

    private readonly List<Work> queue = new();
    private int stepsDone, stepsExpected;

    public bool HasWork => queue.Count > 0;

    /// <summary>0 to 1: the share of the steps handed over so far that have run (1 when nothing is left).</summary>
    public float Progress => queue.Count == 0 ? 1f : Math.Clamp(stepsDone / (float)Math.Max(1, stepsExpected), 0f, 0.99f);

    public void Add(IEnumerator steps, int expectedSteps, string what)
    {
        if (queue.Count == 0) { stepsDone = 0; stepsExpected = 0; }
        queue.Add(new Work(steps, expectedSteps, what));
        stepsExpected += Math.Max(1, expectedSteps);
    }

    /// <summary>Runs a piece of work to its end at once.</summary>
    public static void RunAtOnce(IEnumerator steps, string what, Engine engine)
    {
        var work = new Work(steps, 1, what);
        int ignored = 0;
        while (StepOnce(work, engine, ref ignored)) { }
    }

    /// <summary>Runs steps, oldest work first, until the budget is spent (always at least one step); true when none is left.</summary>
    public bool Run(TimeSpan budget, Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        while (queue.Count > 0)
        {
            var work = queue[0];
            if (!StepOnce(work, engine, ref stepsDone)) queue.Remove(work);
            if (Stopwatch.GetElapsedTime(start) >= budget) break;
        }
        return queue.Count == 0;
    }

    /// <summary>Runs one step of the work; false once it has ended (or failed, with a log line).</summary>
    private static bool StepOnce(Work work, Engine engine, ref int stepsDone)
    {
        while (work.Stack.Count > 0)
        {
            var top = work.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                engine.Log.Line($"Preparing '{work.What}' failed: {ex.GetType().Name}: {ex.Message}");
                engine.Log.Exception(ex);
                work.Stack.Clear();
                break;
            }
            if (!more)
            {
                work.Stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                work.Stack.Push(nested);
                continue;
            }
            if (++work.Done <= work.Expected) stepsDone++;
            return true;
        }
        // What the estimate left over counts as done, so the progress reaches its end.
        stepsDone += Math.Max(0, work.Expected - work.Done);
        return false;
    }
}

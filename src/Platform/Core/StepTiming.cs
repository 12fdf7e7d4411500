using System.Collections;
using System.Diagnostics;

namespace ParkDrive.Platform;

/// <summary>How long a piece of stepped work took by itself, not counting the frames between its steps.</summary>
public static class StepTiming
{
    /// <summary>
    /// Runs <paramref name="steps"/> through, passing on whatever each step yields (a wait, the end of
    /// a step), and hands <paramref name="finished"/> the milliseconds spent inside the steps once they end.
    /// </summary>
    public static IEnumerator Timed(IEnumerator steps, Action<double> finished)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(finished);
        return Run(steps, finished);
    }

    private static IEnumerator Run(IEnumerator steps, Action<double> finished)
    {
        var clock = new Stopwatch();
        while (true)
        {
            clock.Start();
            bool more = steps.MoveNext();
            clock.Stop();
            if (!more) break;
            yield return steps.Current;
        }
        finished(clock.Elapsed.TotalMilliseconds);
    }
}

using System.Diagnostics;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Holds frames to a steady rate against absolute deadlines: it sleeps until shortly before the
/// next deadline and spins the rest, so frames start within a few microseconds of their slot.
/// A frame that ran late does not push later ones back; after a long stall the schedule starts
/// afresh instead of racing to catch up. A rate of 0 does not wait at all.
/// </summary>
public sealed class FramePacer
{
    private readonly long period;
    private readonly long spin;
    private long next;

    public FramePacer(int framesPerSecond, double spinMilliseconds = 3.0)
    {
        FramesPerSecond = Math.Max(0, framesPerSecond);
        period = FramesPerSecond == 0 ? 0 : Stopwatch.Frequency / FramesPerSecond;
        spin = (long)(spinMilliseconds / 1000.0 * Stopwatch.Frequency);
        next = Stopwatch.GetTimestamp() + period;
    }

    public int FramesPerSecond { get; }

    /// <summary>Waits for the next frame's slot and returns the time stamp at which it starts.</summary>
    public long WaitForNextFrame()
    {
        if (period == 0) return Stopwatch.GetTimestamp();
        long now = Stopwatch.GetTimestamp();
        long sleepTicks = next - now - spin;
        if (sleepTicks > 0) Thread.Sleep(TimeSpan.FromSeconds(sleepTicks / (double)Stopwatch.Frequency));
        while ((now = Stopwatch.GetTimestamp()) < next) Thread.SpinWait(20);
        next += period;
        if (now - next > period) next = now + period; // a stall: start the schedule again from here
        return now;
    }
}

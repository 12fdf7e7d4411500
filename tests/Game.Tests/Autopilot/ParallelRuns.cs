using System.Collections.Concurrent;
using System.Diagnostics;
using ParkDrive.Game.Content.Autopilot;

namespace ParkDrive.Game.Tests.Autopilot;

/// <summary>One level to play with one line-up vehicle.</summary>
internal readonly record struct RunJob(int Map, int Level, int Vehicle, PilotKind Pilot = PilotKind.Path)
{
    public override string ToString() => $"map{Map}/level{Level:00} vehicle {Vehicle}";
}

/// <summary>
/// Plays many levels at once, one headless host per worker thread (the engine and the game keep
/// their statics per thread), and times the whole lot.
/// </summary>
internal sealed class ParallelRuns
{
    private ParallelRuns(IReadOnlyList<RunResult> results, IReadOnlyList<string> errors, TimeSpan elapsed, int threads)
    {
        Results = results;
        Errors = errors;
        Elapsed = elapsed;
        Threads = threads;
    }

    public IReadOnlyList<RunResult> Results { get; }

    /// <summary>Runs that threw, with the job and the exception.</summary>
    public IReadOnlyList<string> Errors { get; }

    public TimeSpan Elapsed { get; }
    public int Threads { get; }

    public static ParallelRuns Run(IReadOnlyList<RunJob> jobs)
    {
        var clock = Stopwatch.StartNew();
        var queue = new ConcurrentQueue<RunJob>(jobs);
        var results = new ConcurrentBag<RunResult>();
        var errors = new ConcurrentBag<string>();
        int threads = Math.Max(1, Math.Min(Environment.ProcessorCount, jobs.Count));
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            while (queue.TryDequeue(out var job))
            {
                try { results.Add(AutopilotRun.Play(job.Map, job.Level, job.Vehicle, pilotKind: job.Pilot)); }
                catch (Exception e) { errors.Add($"{job}: {e}"); }
            }
        }, 16 << 20) { Name = "autopilot run " + i, IsBackground = true }).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        var ordered = results.OrderBy(r => r.Vehicle).ThenBy(r => r.Map).ThenBy(r => r.Level).ToList();
        return new ParallelRuns(ordered, errors.ToList(), clock.Elapsed, threads);
    }
}

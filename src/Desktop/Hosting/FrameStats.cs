using System.Diagnostics;
using System.Text.Json;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Frame times measured loop to loop (the whole frame: game steps, drawing, buffer swap and the
/// wait for the frame-rate cap), draw calls per frame, and the process's peak memory. The first
/// frames warm up caches and compile shaders, so they are left out of the percentiles.
/// </summary>
public sealed class FrameStats
{
    public const int DefaultWarmupFrames = 30;

    private readonly List<double> frameMs = new();
    private readonly List<int> drawCalls = new();
    private readonly List<double> updateMs = new(), drawMs = new(), presentMs = new(), triangles = new();

    public int WarmupFrames { get; init; } = DefaultWarmupFrames;
    public int Frames => frameMs.Count;

    public void Add(double milliseconds, int calls)
    {
        frameMs.Add(milliseconds);
        drawCalls.Add(calls);
        if (frameMs.Count == WarmupFrames)
        {
            cpuAtWarmup = ProcessorTime();
            threadsAtWarmup = ThreadTimes.Read();
        }
    }

    private Dictionary<int, (string name, long ticks)>? threadsAtWarmup;

    // Processor time of the whole process (the software renderer's threads included) over the
    // counted frames: on a busy machine it moves far less than the wall-clock frame time.
    private TimeSpan? cpuAtWarmup;

    private static TimeSpan ProcessorTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    /// <summary>
    /// Where a frame's time went: game steps, handing the drawing to the device, and presenting
    /// (the software renderer finishes its work there), with the triangles drawn.
    /// </summary>
    public void AddParts(double update, double draw, double present, long tris)
    {
        updateMs.Add(update);
        drawMs.Add(draw);
        presentMs.Add(present);
        triangles.Add(tris);
    }

    /// <summary>The frames that count: all after the warm-up, or every frame of a run too short to have a warm-up.</summary>
    private int Skip => frameMs.Count > WarmupFrames ? WarmupFrames : 0;

    /// <summary>The nearest-rank percentile (0-100) of the counted frames.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    public void Write(string path, IReadOnlyDictionary<string, object?> extra)
    {
        int skip = Skip;
        var counted = frameMs.Skip(skip).OrderBy(x => x).ToList();
        var calls = drawCalls.Skip(skip).Select(c => (double)c).OrderBy(x => x).ToList();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        double peakMb = process.PeakWorkingSet64 / (1024.0 * 1024.0);

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = File.Create(full);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", frameMs.Count);
        w.WriteNumber("warmup_frames", skip);
        w.WriteStartObject("frame_ms");
        w.WriteNumber("p50", Round(Percentile(counted, 50)));
        w.WriteNumber("p95", Round(Percentile(counted, 95)));
        w.WriteNumber("p99", Round(Percentile(counted, 99)));
        w.WriteNumber("max", Round(counted.Count > 0 ? counted[^1] : 0));
        w.WriteNumber("mean", Round(counted.Count > 0 ? counted.Average() : 0));
        w.WriteEndObject();
        w.WriteNumber("peak_working_set_mb", Round(peakMb));
        if (cpuAtWarmup is { } cpu0 && frameMs.Count > WarmupFrames)
        {
            int counted0 = frameMs.Count - WarmupFrames;
            w.WriteNumber("cpu_ms_per_frame", Round((ProcessorTime() - cpu0).TotalMilliseconds / counted0));
            // Split by thread where the system tells: the game's own thread (game steps and handing
            // the drawing over, in order) against the software renderer's helpers (pixels, in parallel).
            if (threadsAtWarmup is { Count: > 0 } before && ThreadTimes.Read() is { Count: > 0 } after)
            {
                double main = 0, helpers = 0;
                foreach (var (tid, (name, ticks)) in after)
                {
                    long spent = ticks - (before.TryGetValue(tid, out var b) ? b.ticks : 0);
                    if (tid == Environment.ProcessId) main += spent;
                    else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) helpers += spent;
                }
                w.WriteNumber("cpu_game_thread_ms_per_frame", Round(main * ThreadTimes.MsPerTick / counted0));
                w.WriteNumber("cpu_renderer_threads_ms_per_frame", Round(helpers * ThreadTimes.MsPerTick / counted0));
            }
        }
        w.WriteNumber("draw_calls_p95", Percentile(calls, 95));
        w.WriteNumber("draw_calls_max", calls.Count > 0 ? calls[^1] : 0);
        if (updateMs.Count == frameMs.Count)
        {
            void Part(string name, List<double> values)
            {
                var sorted = values.Skip(skip).OrderBy(x => x).ToList();
                w.WriteStartObject(name);
                w.WriteNumber("p50", Round(Percentile(sorted, 50)));
                w.WriteNumber("p95", Round(Percentile(sorted, 95)));
                w.WriteEndObject();
            }
            Part("update_ms", updateMs);
            Part("draw_ms", drawMs);
            Part("present_ms", presentMs);
            w.WriteNumber("triangles_p95", Percentile(triangles.Skip(skip).OrderBy(x => x).ToList(), 95));
        }
        foreach (var (key, value) in extra)
        {
            switch (value)
            {
                case null: w.WriteNull(key); break;
                case string s: w.WriteString(key, s); break;
                case int i: w.WriteNumber(key, i); break;
                case double d: w.WriteNumber(key, Round(d)); break;
                case bool b: w.WriteBoolean(key, b); break;
                default: w.WriteString(key, value.ToString()); break;
            }
        }
        w.WriteEndObject();
    }

    private static double Round(double v) => Math.Round(v, 3);
}

/// <summary>Processor time of each thread of this process, from /proc (empty where there is none).</summary>
internal static class ThreadTimes
{
    // Linux reports thread times in clock ticks of 1/100 s.
    public const double MsPerTick = 10.0;

    public static Dictionary<int, (string name, long ticks)> Read()
    {
        var result = new Dictionary<int, (string, long)>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int tid)) continue;
                string stat;
                try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; }
                // "tid (name) state ..." : the name may hold spaces, the fields after it do not.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                var fields = stat[(close + 2)..].Split(' ');
                if (fields.Length < 13 || !long.TryParse(fields[11], out long user) || !long.TryParse(fields[12], out long system)) continue;
                result[tid] = (stat[(open + 1)..close], user + system);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { result.Clear(); }
        return result;
    }
}

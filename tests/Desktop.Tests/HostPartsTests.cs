/*
 * Checks separate pieces of the desktop host without opening a window: the drawing area, frame
 * statistics, the device, thread time slices and the frame pacer. The tests share no state, and
 * the address test swaps the device's launcher for a recorder, so no browser starts. Some checks
 * depend on the system: the opener's name is compared on Linux only, and the slices only where the
 * kernel reports them. The pacing test measures real time, so its bounds leave room for a busy
 * machine.
 */
using System.Diagnostics;
using System.Text.Json;
using ParkDrive.Desktop.Hosting;
using ParkDrive.Desktop.Render;

namespace ParkDrive.Desktop.Tests;

public class HostPartsTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_3d_view_fills_the_whole_window_at_its_own_shape(int w, int h)
    {
        var area = DrawArea.For(w, h);
        Assert.Equal(new DrawArea(0, 0, w, h), area);
        // The cast keeps the fraction; whole-number division would turn 1280 by 720 into 1.
        Assert.Equal(w / (float)h, area.Aspect, 4);
    }

    [Fact]
    public void Frame_statistics_leave_out_the_warm_up_and_write_every_field()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 30; i++) stats.Add(500, 99);          // warm-up: slow frames that must not count
        // Times of 1 to 100 ms make each percentile equal its own number, so p95 is 95. Draw calls
        // are 10 for the first 95 frames and 40 for the last five, which puts their p95 on the
        // last of the tens.
        for (int i = 1; i <= 100; i++) stats.Add(i, i <= 95 ? 10 : 40);
        // The folder is new and does not exist yet, so Write has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"pd-stats-{Guid.NewGuid():N}", "stats.json");
        stats.Write(path, new Dictionary<string, object?> { ["scene"] = "Test" });
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        // The total includes the 30 warm-up frames; only the timings and draw calls leave them
        // out.
        Assert.Equal(130, root.GetProperty("frames").GetInt32());
        Assert.Equal(30, root.GetProperty("warmup_frames").GetInt32());
        var ms = root.GetProperty("frame_ms");
        Assert.Equal(50, ms.GetProperty("p50").GetDouble());
        Assert.Equal(95, ms.GetProperty("p95").GetDouble());
        Assert.Equal(99, ms.GetProperty("p99").GetDouble());
        Assert.Equal(100, ms.GetProperty("max").GetDouble());
        Assert.Equal(10, root.GetProperty("draw_calls_p95").GetDouble());
        Assert.True(root.GetProperty("peak_working_set_mb").GetDouble() > 1);
        Assert.Equal("Test", root.GetProperty("scene").GetString());
        Directory.Delete(Path.GetDirectoryName(path)!, true);

        var shortRun = new FrameStats();
        shortRun.Add(5, 1);
        Assert.Equal(5, FrameStats.Percentile([5], 95));
    }

    [Fact]
    public void Addresses_go_to_the_browser_opener_as_one_argument_and_others_are_refused()
    {
        var started = new List<ProcessStartInfo>();
        var lines = new List<string>();
        var device = new DesktopDevice(1280, 720, lines.Add) { Launcher = i => { started.Add(i); return true; } };
        // Holds a space and shell characters. The address must reach the opener escaped and as a
        // single argument, so that none of it is split or run as a command.
        const string tricky = "https://example.com/a b?x=1;rm -rf ~&y=$(id)|z";
        Assert.True(device.OpenUrl(tricky));
        Assert.False(device.OpenUrl("file:///etc/passwd"));
        Assert.False(device.OpenUrl("javascript:alert(1)"));
        // Exactly one recorded start also proves that the two refused addresses never reached the
        // launcher.
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
            Assert.Equal(new Uri(tricky).AbsoluteUri, Assert.Single(info.ArgumentList));
        }
        Assert.Empty(info.Arguments);
    }

    [Fact]
    public void The_device_reports_the_asked_size_until_the_window_is_open_and_takes_full_screen_as_a_choice()
    {
        var lines = new List<string>();
        var device = new DesktopDevice(1280, 720, lines.Add);
        device.SetScreenSize(1600, 900, fullScreen: true);
        Assert.Equal((1600, 900), (device.ScreenWidth, device.ScreenHeight));
        Assert.True(device.FullScreen.Value);
        // A width of zero is not taken over, so the 1600 from the call before stays.
        device.SetScreenSize(0, 900, false);
        Assert.Equal(1600, device.ScreenWidth);
        device.Quit();
        Assert.True(device.QuitAsked);
    }

    /// <summary>The slice the kernel holds for a thread of this process, where it says (Linux 6.12 on).</summary>
    private static long? SliceOf(int tid)
    {
        // Gives null when the file or its slice line is missing. Otherwise it takes the number
        // after the colon, in nanoseconds.
        var path = $"/proc/self/task/{tid}/sched";
        if (!File.Exists(path)) return null;
        var line = File.ReadLines(path).FirstOrDefault(l => l.StartsWith("se.slice", StringComparison.Ordinal));
        return line is null ? null : long.Parse(line.Split(':')[1].Trim());
    }

    [Fact]
    public void Short_time_slices_go_to_the_calling_thread_and_the_named_workers_only()
    {
        // Reads the kernel's id, not the managed one. The path resolves to whichever thread reads
        // it, so this must be called on the thread in question.
        int Tid() => int.Parse(File.ReadAllText("/proc/thread-self/stat").Split(' ')[0]);
        int worker = 0, bystander = 0;
        using var release = new ManualResetEventSlim();
        using var started = new CountdownEvent(2);
        void Park(string name, Action<int> tid)
        {
            // The id is stored before the signal, so both ids are set once the wait below
            // succeeds. The thread then stays parked, because its slice can be read only while it
            // lives.
            new Thread(() => { tid(Tid()); started.Signal(); release.Wait(); }) { Name = name, IsBackground = true }.Start();
        }
        // This name begins with the "slicetest" given to Apply and the other does not, so only
        // this worker should change.
        Park("slicetest-1", t => worker = t);
        Park("bystander", t => bystander = t);
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
        long? before = SliceOf(bystander);
        var lines = new List<string>();
        int done = 0;
        long? callerSlice = null;
        // On a thread of its own, so the test runner's threads keep the default slice.
        var apply = new Thread(() => { done = ThreadSlices.Apply(lines.Add, "slicetest"); callerSlice = SliceOf(Tid()); });
        apply.Start();
        apply.Join();
        // Converts milliseconds to the kernel's nanoseconds: 2 ms would become 2,000,000.
        long wanted = (long)(ThreadSlices.Slice.TotalMilliseconds * 1_000_000);
        // The finally block releases the parked threads on the early return and on a failed assert
        // as well.
        try
        {
            if (before is null) return; // this kernel does not report slices: nothing to compare
            // Two threads: the one that called Apply and slicetest-1.
            Assert.Equal(2, done);
            Assert.Equal(wanted, SliceOf(worker));
            Assert.Equal(wanted, callerSlice);
            Assert.Equal(before, SliceOf(bystander));
            Assert.Contains(lines, l => l.Contains("2 threads"));
        }
        finally { release.Set(); }
    }

    [Fact]
    public void The_frame_pacer_holds_the_rate_without_drifting()
    {
        // Measured from the pacer's start, whose deadlines are fixed: no frame starts before its
        // slot, and a late wake-up on a busy machine does not push the later slots back.
        long start = Stopwatch.GetTimestamp();
        var pacer = new FramePacer(100);
        long end = start;
        // At 100 frames a second a slot lasts 10 ms, so the 31st wait cannot end before 310 ms.
        for (int i = 0; i < 31; i++) end = pacer.WaitForNextFrame();
        double ms = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        Assert.InRange(ms, 310, 700);

        // A rate of 0 means no cap: 100 waits must take under 50 ms, where a rate of 100 would
        // need about a second.
        var free = new FramePacer(0);
        var w = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) free.WaitForNextFrame();
        Assert.True(w.ElapsedMilliseconds < 50);
    }
}

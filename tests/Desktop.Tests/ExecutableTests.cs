using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace ParkDrive.Desktop.Tests;

/// <summary>Runs the built executable as a player would start it.</summary>
public class ExecutableTests(ITestOutputHelper output)
{
    private static readonly string? Display = Environment.GetEnvironmentVariable("DISPLAY");
    private static readonly string? XvfbRun = FindOnPath("xvfb-run");
    private static bool HasDisplay => !string.IsNullOrWhiteSpace(Display) || XvfbRun != null;
    private const string NoDisplay = "No display: DISPLAY is not set and xvfb-run is not installed, so the window cannot open. Install xvfb (as .ci/run does) to include the window smoke test.";

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "-3")]
    [InlineData("--scene", "no such scene")]
    public void A_bad_command_line_exits_2_with_a_one_line_error_then_the_usage(params string[] args)
    {
        var run = Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("error: ", lines[0]);
        Assert.StartsWith("Usage:", lines[1]);
        Assert.Contains("--screenshot FILE", run.Stderr);
    }

    [Theory]
    [InlineData(1, "--level wants a level of map 1, from 0 to 19")]
    [InlineData(7, "the saved map 7 does not exist")]
    public void A_level_without_a_theme_is_checked_against_the_saved_map_before_the_data_folder_is_touched(int savedMap, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("pd-level-").FullName;
        try
        {
            var prefs = Path.Combine(dir, "prefs.json");
            var stored = "{\"ints\": {\"CurTheme\": " + savedMap + ", \"CurLevel\": 3}}";
            File.WriteAllText(prefs, stored);
            var run = Run(["--level", "25", "--data-dir", dir], TimeSpan.FromSeconds(60));
            Assert.Equal(2, run.ExitCode);
            Assert.Contains(reason, run.Stderr.Split('\n')[0]);
            Assert.Equal([prefs], Directory.GetFileSystemEntries(dir));
            Assert.Equal(stored, File.ReadAllText(prefs));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_one_line_exits_1_and_touches_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("pd-second-").FullName;
        try
        {
            using var first = ParkDrive.Platform.Storage.DataFolderLock.TryTake(dir, null, out var problem);
            Assert.True(first != null, problem);
            var run = Run(["--frames", "3", "--data-dir", dir], TimeSpan.FromSeconds(60));
            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"error: another copy of the game (process {Environment.ProcessId}) is already running", line);
            Assert.Equal(["game.lock"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var run = Run(["--help"], TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Usage:", run.Stdout);
        Assert.Contains("--stats FILE", run.Stdout);
    }

    [SkippableTheory]
    [InlineData("0")]             // the loading scene
    [InlineData("2")]             // a gameplay scene
    [InlineData("6")]             // the stunt park
    [InlineData("render-check")]  // the renderer's own test scene
    [InlineData("2", "--render-scale", "0.5", "--quality", "4")] // the 3D view drawn off screen at half size, sun shadows
    public void The_window_runs_a_scene_for_180_frames_and_leaves_a_screenshot_and_statistics(string scene, params string[] more)
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var dir = Directory.CreateTempSubdirectory("pd-smoke-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var statsPath = Path.Combine(dir, "stats.json");
            string[] args = ["--scene", scene, "--frames", "180", "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--stats", statsPath, .. more];
            var run = RunInWindow(args);
            output.WriteLine(run.Stdout);
            output.WriteLine(run.Stderr);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Stderr}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Both halves drawn: a view put in the wrong place on the window leaves one of them bare.
            int half = image.Data.Length / 6 * 3;
            foreach (var (from, to) in new[] { (0, half), (half, image.Data.Length) })
            {
                var colours = new HashSet<int>();
                for (int i = from; i + 2 < to; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
                output.WriteLine($"{colours.Count} distinct colours");
                Assert.True(colours.Count > 24, $"the screenshot looks blank: {colours.Count} distinct colours");
            }

            using var stats = JsonDocument.Parse(File.ReadAllText(statsPath));
            var root = stats.RootElement;
            // --frames counts frames of play; a level's frames behind its loading display come on top.
            int loading = root.GetProperty("loading_frames").GetInt32();
            Assert.Equal(180 + loading, root.GetProperty("frames").GetInt32());
            if (scene == "2") Assert.InRange(loading, 2, 60);
            Assert.Equal(30, root.GetProperty("warmup_frames").GetInt32());
            var ms = root.GetProperty("frame_ms");
            double p50 = ms.GetProperty("p50").GetDouble(), p95 = ms.GetProperty("p95").GetDouble();
            double p99 = ms.GetProperty("p99").GetDouble(), max = ms.GetProperty("max").GetDouble();
            Assert.True(p50 > 0 && p50 <= p95 && p95 <= p99 && p99 <= max, $"percentiles out of order: {p50} {p95} {p99} {max}");
            Assert.True(root.GetProperty("peak_working_set_mb").GetDouble() > 10);
            // The scene's build, and its build through its first drawn frame, which cannot be shorter.
            double built = root.GetProperty("scene_build_ms").GetDouble(), ready = root.GetProperty("scene_ready_ms").GetDouble();
            Assert.True(built > 0 && ready >= built, $"scene built in {built} ms, ready in {ready} ms");
            // The wait for the first picture holds the build where the scene opened at start; the loading
            // scene hands over to the menu part-way, and that first picture is timed from the frame before it.
            double firstFrame = root.GetProperty("first_frame_ms").GetDouble();
            if (scene != "0") Assert.True(firstFrame >= built, $"first frame {firstFrame} ms, scene built in {built} ms");
            else Assert.True(firstFrame > 0, $"first frame {firstFrame} ms");
            // Frames after the shown scene's first hold every counted frame when that scene opened at start;
            // the loading scene hands over to the menu part-way, and its own slow frames count only in max.
            double afterFirst = root.GetProperty("frame_ms_max_after_first").GetDouble();
            if (scene != "0") Assert.True(afterFirst >= max, $"longest frame after the first {afterFirst} ms, longest counted {max} ms");
            else Assert.True(afterFirst > 0, $"longest frame after the first {afterFirst} ms");
            // Automatic by default: anywhere from half size up, by how busy the machine is.
            double scale = root.GetProperty("render_scale").GetDouble();
            if (more.Contains("--render-scale")) Assert.Equal(0.5, scale, 2);
            else Assert.InRange(scale, 0.5, 1.0);
            output.WriteLine($"p50 {p50} p95 {p95} p99 {p99} max {max} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_modal_cards_dim_drawn_into_the_view_at_full_size_looks_as_it_does_mixed_into_the_stretch()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var dir = Directory.CreateTempSubdirectory("pd-dim-").FullName;
        try
        {
            // A level opens with the key card over a dimmed view: at full size the dim goes into the
            // view's own colours, at half size into the stretch, which was checked against blending it over.
            // Both pictures are taken well after the countdown (5 s of play at the least, more on a busy
            // machine), when nothing under the card moves any more: frame 60 fell before or after GO by
            // how long the frames took.
            var shots = new Dictionary<string, ImageResult>();
            foreach (var scale in new[] { "1", "0.5" })
            {
                var shot = Path.Combine(dir, $"shot-{scale}.png");
                var run = RunInWindow(["--scene", "2", "--theme", "2", "--level", "0", "--frames", "300", "--render-scale", scale,
                    "--data-dir", Path.Combine(dir, "data-" + scale), "--screenshot", shot]);
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Stderr}");
                shots[scale] = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            }
            // The sky above the card, the road below it, and the whole window.
            foreach (var (x, y, w, h) in new[] { (0, 0, 280, 90), (1000, 640, 280, 80), (0, 0, 1280, 720) })
            {
                var full = Mean(shots["1"], x, y, w, h);
                var half = Mean(shots["0.5"], x, y, w, h);
                for (int c = 0; c < 3; c++)
                    Assert.True(Math.Abs(full[c] - half[c]) <= 3, $"area {x},{y} {w}x{h}: full size {Show(full)}, half size {Show(half)}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        static double[] Mean(ImageResult image, int x, int y, int w, int h)
        {
            var sum = new double[3];
            for (int j = y; j < y + h; j++)
                for (int i = x; i < x + w; i++)
                    for (int c = 0; c < 3; c++) sum[c] += image.Data[(j * image.Width + i) * 3 + c];
            return sum.Select(v => v / (w * h)).ToArray();
        }

        static string Show(double[] rgb) => string.Join(",", rgb.Select(v => v.ToString("0.0")));
    }

    /// <summary>
    /// Runs the game in a window of its own: each gets an X server of its own when xvfb-run is there,
    /// as a shared server on a busy machine has been seen to refuse new windows part way through a test run.
    /// </summary>
    private Result RunInWindow(string[] args)
    {
        var run = Run(args, TimeSpan.FromMinutes(3), privateDisplay: true);
        for (int attempt = 2; attempt <= 3 && run.ExitCode != 0 && RefusedByTheXServer(run); attempt++)
        {
            // The X server refused the connection (or could not start); that is the machine, not the game.
            output.WriteLine($"The X server refused the window; attempt {attempt}: " + run.Stdout.Trim() + " " + run.Stderr.Trim());
            Thread.Sleep(TimeSpan.FromSeconds(2));
            run = Run(args, TimeSpan.FromMinutes(3), privateDisplay: true);
        }
        return run;
    }

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    private static bool RefusedByTheXServer(Result run) =>
        run.Stdout.Contains("Failed to open display") || run.Stderr.Contains("cannot be opened") || run.Stderr.Contains("Xvfb failed to start");

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts the executable built beside these tests and waits for it; with a private display, under
    /// an X server started for this run alone (when xvfb-run is installed, else on the current display).
    /// </summary>
    private static Result Run(string[] args, TimeSpan timeout, bool privateDisplay = false)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ParkDrive.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        bool wrap = privateDisplay && XvfbRun != null;
        var info = new ProcessStartInfo(wrap ? XvfbRun! : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (wrap)
        {
            foreach (var a in (string[])["-a", "-e", "/dev/stderr", "-s", "-screen 0 1280x720x24", dotnet]) info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"ParkDrive {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/*
 * Covers the way from a refused display to an open window, and the clicks that arrive once it is
 * open. The retry and message rules are called directly. The other tests start an Xvfb server
 * through XServer and point either the real game at it, as a child process run by RunGame, or the
 * display probe and the click latch within the test process. The display's name is known only
 * after Xvfb has reported it, so TryStart waits for that, and disposing the server stops it, so
 * its users have to finish first. Tests are skipped where a needed tool is not installed.
 */
using System.Diagnostics;
using ParkDrive.Desktop.Hosting;
using ParkDrive.Desktop.Input;

namespace ParkDrive.Desktop.Tests;

/// <summary>
/// The window's start on a display that refuses or cannot draw, and presses that fall between two
/// frames, on X servers of their own.
/// </summary>
public class StartAndInputTests
{
    /// <summary>
    /// Three waits allow four tries, one before each wait and one after the last. Good on the third
    /// try means two failures, so only the waits of 10 and 20 are used.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]   // good at once: no wait
    [InlineData(3, 3, 2)]   // refused twice, then good
    [InlineData(99, 4, 3)]  // never good: every wait used, then the last answer stands
    public void A_refused_try_is_made_again_after_each_wait(int goodOnTry, int expectedTries, int expectedWaits)
    {
        int tries = 0;
        var waits = new List<int>();
        // The sleep is replaced by the list's Add, so no time passes and the waits are recorded in
        // order.
        bool ok = Retry.Until(() => ++tries >= goodOnTry, r => r, [10, 20, 40], sleep: waits.Add);
        Assert.Equal(goodOnTry <= 4, ok);
        Assert.Equal(expectedTries, tries);
        Assert.Equal(new[] { 10, 20, 40 }.Take(expectedWaits), waits);
    }

    /// <summary>
    /// The answer depends on both the text and the moment: the same GLX line ends the start while
    /// the window opens and is let through afterwards, and a texture message does not end it even
    /// during opening.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true, true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true, true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", false, false)] // after the window is open
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :5", true, true)] // Raylib would go on and crash
    [InlineData("GLFW: Failed to initialize Window", true, true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :5", false, false)]
    [InlineData("TEXTURE: Failed to load texture", true, false)]
    public void Only_window_library_errors_while_the_window_opens_end_its_attempt(string message, bool opening, bool ends)
    {
        Assert.Equal(ends, RaylibMessages.EndsTheStart(message, opening));
    }

    [SkippableFact]
    public void A_display_without_GLX_is_refused_before_the_window_opens_with_one_line_and_exit_1()
    {
        // This switch turns the GLX extension off, which leaves a server that accepts connections
        // but offers no OpenGL through GLX.
        using var server = XServer.TryStart("-extension", "GLX");
        Skip.If(server is null, "Xvfb is not installed");
        // The probe is asked in the test process first, so a failure here is told apart from one
        // in how the game reports the problem.
        Assert.Contains("GLX", DisplayProbe.Problem(displayName: server!.Display));

        var dir = Directory.CreateTempSubdirectory("pd-noglx-").FullName;
        try
        {
            var run = RunGame(server.Display, ["--frames", "5", "--data-dir", dir]);
            Assert.Equal(1, run.ExitCode);
            // The output ends in a line break, which would count as an extra empty line if empty
            // entries were kept.
            var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("error: ", lines[0]);
            Assert.Contains("GLX", lines[0]);
            Assert.DoesNotContain("Segmentation", run.Stdout + run.Stderr);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Two failures use up two of the three waits and the third start succeeds. Nine failures
    /// outlast all the waits, so the fourth start is the last.
    /// </summary>
    [SkippableTheory]
    [InlineData(2, 0, 2)]  // refused twice: started again after 0.2 and 0.5 s, then it runs
    [InlineData(9, 1, 3)]  // refused every time: every wait used, then one line and exit 1
    public void A_window_the_window_library_refuses_is_asked_for_again_then_the_start_ends_cleanly(int failing, int exitCode, int restarts)
    {
        using var server = XServer.TryStart();
        Skip.If(server is null, "Xvfb is not installed");
        var dir = Directory.CreateTempSubdirectory("pd-winretry-").FullName;
        try
        {
            var started = Stopwatch.StartNew();
            // The number of refusals is set in the child's environment only, so the test process
            // and tests running beside it do not see it.
            var run = RunGame(server!.Display, ["--frames", "5", "--data-dir", dir], new() { [WindowStartRetry.FailVariable] = failing.ToString() });
            Assert.Equal(exitCode, run.ExitCode);
            // Notices of a new start go to standard output and the final error to standard error,
            // so a start that succeeds in the end leaves standard error empty.
            var retries = run.Stdout.Split('\n').Where(l => l.StartsWith("The window could not be opened", StringComparison.Ordinal)).ToList();
            Assert.Equal(restarts, retries.Count);
            Assert.Contains("starting again in 200 ms", retries[0]);
            // The waits are 200, 500 and 1000 ms, which add up to 700 for two restarts and 1700
            // for three. Only a lower bound is checked, because starting the game adds time that
            // varies by machine.
            Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(restarts == 3 ? 1700 : 700));
            var errors = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (exitCode == 0) Assert.Empty(errors);
            else
            {
                Assert.Single(errors);
                Assert.StartsWith("error: the window could not be opened", errors[0]);
            }
            Assert.DoesNotContain("Segmentation", run.Stdout + run.Stderr);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Clicks_that_press_and_release_between_two_frames_are_each_counted_where_the_pointer_landed()
    {
        using var server = XServer.TryStart();
        Skip.If(server is null, "Xvfb is not installed");
        Skip.If(XServer.Find("xdotool") is null, "xdotool is not installed");
        Assert.Null(DisplayProbe.Problem(displayName: server!.Display)); // a display with GLX passes the check
        // Keeps the latest reason the latch gave for not starting, to be shown if all the tries
        // fail.
        string? why = null;
        // A busy X server may refuse a connection now and then, as the game's start allows for.
        using var latch = Retry.Until(() => ButtonPressLatch.TryStart(server.Display, line => why = line), l => l != null, [200, 500, 1000, 2000]);
        Assert.True(latch != null, why);

        // Instant clicks, as a script or a touchpad tap sends them: press and release at once.
        server.Run("xdotool", "click", "--repeat", "3", "--delay", "1", "1");
        // X numbers the right button 3, and the latch keeps it at index 1; the left button is 1 in
        // X and index 0 in the latch.
        server.Run("xdotool", "click", "3");
        int left = 0, right = 0;
        var waited = Stopwatch.StartNew();
        // The server delivers the presses in its own time, so they may be spread over several
        // drains and are added up. If some never come, the loop ends after ten seconds and the
        // assertion below shows the counts reached.
        while ((left < 3 || right < 1) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            latch!.Drain();
            left += latch.PressesSince(0);
            right += latch.PressesSince(1);
            Thread.Sleep(10);
        }
        Assert.Equal((3, 1), (left, right));
        latch!.Drain();
        Assert.Equal(0, latch.PressesSince(0)); // each press is counted once
        // The clicks so far came without the pointer being moved, and for those the latch gives no
        // position.
        Assert.Null(latch.PointerOnScreen);

        // A pointer that jumps and presses at once: the press is placed where it landed.
        server.Run("xdotool", "mousemove", "300", "200", "click", "1");
        waited.Restart();
        // The latch is drained before each question, and the loop stops at the drain that brought
        // the press, so the position read next belongs to that press.
        do { Thread.Sleep(10); latch.Drain(); } while (latch.PressesSince(0) == 0 && waited.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal((300, 200), latch.PointerOnScreen);
    }

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Runs the game's dll from the test output folder on the given display and collects its exit
    /// code and output, or throws after two minutes.
    /// </summary>
    private static Result RunGame(string display, string[] args, Dictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ParkDrive.dll");
        // The dotnet command sets this variable to the host it runs under, so the game uses the
        // same one. If it is missing or names no file, the search path decides.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        // The child inherits the tests' environment, and these entries are laid over it after
        // DISPLAY, so they win where a name is the same.
        foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        // Reading both streams from the start keeps the game from blocking on a full pipe while
        // this process waits for it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>An Xvfb server on a display number it picks itself, stopped on dispose.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process process;

    /// <summary>
    /// Private, so an instance exists only once TryStart has a running server and knows its
    /// display.
    /// </summary>
    private XServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>
    /// Null means Xvfb is not on the search path, which callers turn into a skip. A server that is
    /// found but does not come up throws instead, so that the test fails and the trouble is seen.
    /// </summary>
    public static XServer? TryStart(params string[] extra)
    {
        if (Find("Xvfb") is not { } xvfb) return null;
        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display number and writes it to standard
        // output when it is ready, so tests running side by side do not collide. A line of "5"
        // becomes the display ":5".
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", .. extra]) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // The messages are thrown away, but they have to be read, or a full pipe could stall the
        // server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // Half a minute without a line, a stream that ends at once and a blank line all count as a
        // failed start.
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new XServer(p, ":" + line.Result.Trim());
    }

    /// <summary>
    /// The program must be on the search path, so callers check Find before they come here. Only
    /// its finishing is asserted; its effect shows in what the latch receives.
    /// </summary>
    public void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(Find(program)!) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"{program} did not finish");
    }

    /// <summary>
    /// Goes through the PATH folders in order and returns the first that has the file, or null when
    /// none does or PATH is unset.
    /// </summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // Kill only asks for the end, so the wait gives the server up to five seconds to be gone
        // before the handle is released.
        try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/*
 * Runs the repository's release script into a temporary folder, unpacks the archive it writes and
 * starts the game from the result. The steps are child processes run one after another through
 * Start, each working on what the one before it left on disk, so a failed step ends the test with
 * that child's output as the message. The temporary folder holds the archive, the unpacked game,
 * its data and its home, and is removed at the end whether or not the test passed. On another
 * platform or without a display the test is skipped, not failed.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace ParkDrive.Desktop.Tests;

/// <summary>
/// The download a player gets: the release command builds the archive, which unpacks into one
/// folder with the game, its assets, a desktop entry and the icon, and the game in it starts and
/// runs on a machine path without any .NET.
/// </summary>
public class ReleaseArchiveTests(ITestOutputHelper output)
{
    /// <summary>
    /// Read once from the tests' own environment. It decides whether to skip, and it is handed on
    /// to the game by name because the game's environment is built from nothing.
    /// </summary>
    private static readonly string? Display = Environment.GetEnvironmentVariable("DISPLAY");

    [SkippableFact]
    public void The_release_archive_unpacks_into_a_game_that_runs_without_dotnet()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "The release is built for linux-x64 and started here, so this runs on linux-x64 only.");
        Skip.If(string.IsNullOrWhiteSpace(Display), "No display: DISPLAY is not set, so the unpacked game cannot open its window (.ci/run runs the tests under xvfb-run).");
        var root = RepositoryRoot();
        var dir = Directory.CreateTempSubdirectory("pd-release-").FullName;
        try
        {
            // The script goes to bash as an argument, so its own execute bit does not matter. Its
            // one parameter is the output folder, which is not created here.
            var built = Start("bash", [Path.Combine(root, "tools", "release-linux"), Path.Combine(dir, "out")], root, TimeSpan.FromMinutes(10));
            Assert.True(built.ExitCode == 0, "the release command failed:\n" + built.Stdout + built.Stderr);
            var archive = Path.Combine(dir, "out", "ParkDrive-linux-x64.tar.gz");
            Assert.True(File.Exists(archive), archive + " was not written");
            output.WriteLine($"archive: {new FileInfo(archive).Length / 1_000_000.0:0.0} MB");

            // tar's -C switches into a folder that must already exist, so it is made first.
            var unpacked = Path.Combine(dir, "unpacked");
            Directory.CreateDirectory(unpacked);
            var untar = Start("tar", ["-xzf", archive, "-C", unpacked], dir, TimeSpan.FromMinutes(2));
            Assert.True(untar.ExitCode == 0, untar.Stderr);
            // One folder, holding the game and everything it reads.
            Assert.Equal(["ParkDrive"], Directory.GetFileSystemEntries(unpacked).Select(Path.GetFileName));
            var game = Path.Combine(unpacked, "ParkDrive");
            foreach (var file in new[] { "ParkDrive", "park-drive.desktop", "park-drive.png", "install-menu-entry.sh",
                         "Assets/Shaders/lit.fs", "Assets/Fonts/Lato-Bold.ttf", "Assets/Icon/park-drive.png" })
                Assert.True(File.Exists(Path.Combine(game, file)), file + " is missing from the archive");
            // GetUnixFileMode is not supported on Windows. The skip at the top already keeps the
            // test off it, so the mode is checked on each run that gets here.
            if (!OperatingSystem.IsWindows())
                Assert.True((File.GetUnixFileMode(Path.Combine(game, "ParkDrive")) & UnixFileMode.UserExecute) != 0, "the game is not executable");
            // Read as lines so that Name and Type must match a whole line, while Icon is held only
            // to its key because the value is left open.
            var entry = File.ReadAllLines(Path.Combine(game, "park-drive.desktop"));
            Assert.Contains("Name=Park & Drive", entry);
            Assert.Contains("Type=Application", entry);
            Assert.Contains(entry, l => l.StartsWith("Icon=", StringComparison.Ordinal));

            // Started from an empty folder with a search path that holds no dotnet, nor anything else.
            var noTools = Directory.CreateDirectory(Path.Combine(dir, "empty-path")).FullName;
            // HOME points into the temporary folder, so files the game puts under its home go away
            // with the rest. Display cannot be null here, since the skip above has ruled that out.
            var env = new Dictionary<string, string> { ["PATH"] = noTools, ["HOME"] = dir, ["DISPLAY"] = Display! };
            // An X server that asks for a cookie would turn the game away without this path, and
            // the bare environment would otherwise lose it. An empty value counts as unset.
            if (Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } xauth) env["XAUTHORITY"] = xauth;
            var work = Directory.CreateDirectory(Path.Combine(dir, "work")).FullName;
            // The game has to end by itself with exit code 0 after the frames asked for. If it
            // hangs, the three minute limit turns that into a TimeoutException.
            var run = Start(Path.Combine(game, "ParkDrive"), ["--frames", "60", "--data-dir", Path.Combine(dir, "data")], work, TimeSpan.FromMinutes(3), env);
            output.WriteLine(run.Stdout + run.Stderr);
            Assert.True(run.ExitCode == 0, $"the unpacked game exited with {run.ExitCode}:\n{run.Stdout}{run.Stderr}");
        }
        finally
        {
            // An exception leaving a finally block replaces the one already on its way, so a
            // folder that cannot be deleted must not hide a failed assertion.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds tools/release-linux, so it
    /// does not depend on the current directory. Parent is null at the file system's root, which
    /// ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "release-linux"))) return d.FullName;
        throw new InvalidOperationException("tools/release-linux was not found above " + AppContext.BaseDirectory);
    }

    private sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="environment">the whole environment of the child (the tests' own when null)</param>
    private static Result Start(string program, string[] args, string workingDirectory, TimeSpan timeout, Dictionary<string, string>? environment = null)
    {
        // Redirected output and a changed environment both need UseShellExecute to be off.
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
        {
            // The child's environment begins as a copy of this process's, so without the clear the
            // real PATH and the .NET variables would reach the game and the run would prove
            // nothing.
            info.Environment.Clear();
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        // Both pipes are read while the child runs. A child that fills a pipe nobody reads blocks,
        // and the wait below would then run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The release script starts programs of its own, which would live on if only bash were
            // stopped.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish in {timeout.TotalMinutes:0} minutes");
        }
        p.WaitForExit();
        // Result blocks until each stream has reached its end, so the text is complete even if the
        // process exited before the last of it was read.
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

using System.Diagnostics;
using ParkDrive.Platform.Storage;
using ParkDrive.Tests.Support;
using Xunit.Abstractions;

namespace ParkDrive.Platform.Tests.Storage;

/// <summary>
/// Kills a process that saves the store in a loop at random moments and checks that the file
/// it leaves is always one whole earlier save. The child (tests/PrefsCrashChild) writes states
/// where "counter" = n, "Level0".."Level{k-1}" = n and "Time0".."Time{k-1}" = n + 0.25, so a
/// file mixing two saves shows.
/// </summary>
public sealed class PrefsCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int KeysPerType = 400;
    private const int Kills = 25;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_kill_at_any_moment_leaves_one_complete_earlier_save_that_the_next_run_starts_from()
    {
        string childDll = LocateChild();
        string file = _dir.PrefsFile;
        using (var first = _dir.Open()) WriteState(first, 0);

        var random = new Random(20261222);
        var clock = Stopwatch.StartNew();
        int last = 0, killedMidSave = 0, advanced = 0;
        for (int round = 0; round < Kills; round++)
        {
            var childLog = new List<string>();
            using var child = StartChild(childDll, file, childLog);
            string? ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal($"ready {last}", ready); // the next run starts from what the last one left

            await Task.Delay(random.Next(5, 151));
            child.Kill();
            await child.WaitForExitAsync();

            bool midSave = File.Exists(file + ".tmp");
            if (midSave) killedMidSave++;
            lock (childLog)
            {
                // Only the note about a temp file left by the previous kill is expected.
                Assert.All(childLog, line => Assert.Contains("left by an unfinished save", line));
            }

            int counter = ReadCompleteState(file);
            Assert.True(counter >= last, $"round {round}: counter went back from {last} to {counter}");
            if (counter > last) advanced++;
            last = counter;
        }

        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s; {killedMidSave} mid-save; " +
                         $"{advanced} runs saved something; final counter {last}");
        // Guard against a run that tested nothing: some runs must have saved, some kills must have hit a save.
        Assert.True(advanced >= 5, $"only {advanced} of {Kills} runs got to save");
        Assert.True(killedMidSave >= 1, "no kill landed during a save");
    }

    private static void WriteState(PrefsStore store, int n)
    {
        store.SetInt("counter", n);
        for (int i = 0; i < KeysPerType; i++)
        {
            store.SetInt("Level" + i, n);
            store.SetFloat("Time" + i, n + 0.25f);
        }
    }

    /// <summary>Loads a copy of the file (leaving any temp file for the next child to meet)
    /// and returns its counter after checking every key holds the same state.</summary>
    private int ReadCompleteState(string file)
    {
        Assert.True(File.Exists(file), "the store file is gone");
        using var copy = new TempFolder();
        File.Copy(file, copy.PrefsFile);
        using var store = copy.Open();
        Assert.Empty(copy.Log);

        int n = store.GetInt("counter", -1);
        Assert.True(n >= 0, "no counter in the file");
        for (int i = 0; i < KeysPerType; i++)
        {
            Assert.Equal(n, store.GetInt("Level" + i, -1));
            Assert.Equal(n + 0.25f, store.GetFloat("Time" + i, float.NaN));
        }
        return n;
    }

    private static Process StartChild(string childDll, string file, List<string> log)
    {
        var start = new ProcessStartInfo(DotnetHost.Path())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(KeysPerType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var child = Process.Start(start) ?? throw new InvalidOperationException("could not start " + childDll);
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.Add(e.Data);
        };
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>The child is built beside this project (a project reference builds it first),
    /// into the same bin/configuration/framework folder as this test assembly.</summary>
    private static string LocateChild()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d?.Parent is not null; d = d.Parent)
        {
            if (d.Name != "Platform.Tests") continue;
            string relative = Path.GetRelativePath(d.FullName, dir.FullName);
            string dll = Path.Combine(d.Parent.FullName, "PrefsCrashChild", relative, "PrefsCrashChild.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"PrefsCrashChild.dll was not found next to the tests ({AppContext.BaseDirectory}); build tests/PrefsCrashChild.");
    }
}

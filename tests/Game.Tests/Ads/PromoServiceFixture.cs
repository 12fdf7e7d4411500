/*
 * Runs the promotion service for the tests that need real answers. The constructor finds the built
 * DLL, starts it on a free port, collects its output and polls the root address until it answers,
 * so a test that receives the fixture can send requests at once. If the service exits or stays
 * silent too long, the constructor stops it and throws with the collected output. Dispose ends the
 * process tree.
 */
using ParkDrive.Tests.Support;
using System.Diagnostics;

namespace ParkDrive.Game.Tests.Ads;

/// <summary>
/// The real cross-promotion service, started as a child process on a free loopback port
/// (the project reference builds it beside this test project) and stopped after the tests.
/// </summary>
public sealed class PromoServiceFixture : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled from the process's reader threads, so every access takes a lock on the list itself.
    /// </summary>
    private readonly List<string> output = new();

    public PromoServiceFixture()
    {
        int port = FakeWebServer.FreePort();
        BaseAddress = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo(DotnetHost.Path())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The DLL path must come first: the dotnet host takes it as the program to run and passes
        // the rest on to the service.
        start.ArgumentList.Add(LocateService());
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(BaseAddress);
        process = Process.Start(start) ?? throw new InvalidOperationException("The cross-promotion service did not start.");
        // A null Data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        // Both pipes must be drained all the time, or the service could block once a pipe's buffer
        // is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // Result wraps a refused connection or the 2 s time-out in an AggregateException,
                // which is swallowed below so that the loop tries again.
                if (client.GetAsync(BaseAddress + "/").Result.IsSuccessStatusCode) break;
            }
            catch (AggregateException) { }
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                // xUnit can't dispose a fixture whose constructor threw, so the child process has
                // to be stopped here.
                Dispose();
                lock (output) throw new InvalidOperationException("The cross-promotion service did not answer: " + string.Join(" | ", output));
            }
            Thread.Sleep(100);
        }
    }

    public string BaseAddress { get; }

    /// <summary>The service is built into src/PromoService/bin with the same configuration and framework as these tests.</summary>
    private static string LocateService()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the output folder to Game.Tests and mirrors the rest of the path:
        // tests/Game.Tests/bin/Debug/x leads to src/PromoService/bin/Debug/x. The loop condition
        // guarantees the two parents used below.
        for (var d = dir; d?.Parent?.Parent is not null; d = d.Parent)
        {
            if (d.Name != "Game.Tests") continue;
            string relative = Path.GetRelativePath(d.FullName, dir.FullName);
            string dll = Path.Combine(d.Parent.Parent.FullName, "src", "PromoService", relative, "PromoService.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"PromoService.dll was not found for the tests in {AppContext.BaseDirectory}; build src/PromoService.");
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // The process may exit between the check and the kill; the
                // InvalidOperationException this can raise is ignored, since the goal is reached.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

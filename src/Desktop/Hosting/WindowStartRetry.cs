using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// What the start does when the window library fails while the window opens. Raylib cannot be
/// asked again then: it goes on into its GL set-up without a window and crashes. So the game is
/// started again from the beginning (the same program, arguments and environment, with a count of
/// the tries made), after the waits the display check uses (0.2, 0.5, 1 s); once they are used up
/// the start ends with one <c>error:</c> line and exit code 1.
/// </summary>
internal static partial class WindowStartRetry
{
    /// <summary>How many window attempts failed before this process started (set on a restarted game).</summary>
    internal const string TriesVariable = "PARKDRIVE_WINDOW_TRIES";

    /// <summary>Test seam: this many window attempts fail as if the window library had refused them.</summary>
    internal const string FailVariable = "PARKDRIVE_FAIL_WINDOW";

    /// <summary>Window attempts that failed before this process.</summary>
    public static int TriesBefore => Count(TriesVariable);

    /// <summary>True when the seam asks this attempt to fail.</summary>
    public static bool FailureInjected => TriesBefore < Count(FailVariable);

    private static int Count(string variable) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>
    /// The window cannot be opened by this process (<paramref name="why"/>, one phrase): starts the
    /// game again after the next wait, or, when every wait is used, ends the run with one line and exit 1.
    /// Never returns: Raylib must not go on.
    /// </summary>
    [DoesNotReturn]
    public static void StartAgainOrEnd(string why, Action<string>? log)
    {
        int done = TriesBefore;
        var waits = DisplayProbe.RetryDelaysMs;
        if (done < waits.Length)
        {
            int wait = waits[done];
            log?.Invoke($"The window could not be opened ({why}; try {done + 1}); starting again in {wait} ms");
            Console.Out.Flush();
            Thread.Sleep(wait);
            string? failed = Restart(done + 1);
            why += $"; the game could not be started again ({failed})";
        }
        Console.Error.WriteLine($"error: the window could not be opened: {why}");
        Console.Error.Flush();
        Environment.Exit(1);
        throw new System.Diagnostics.UnreachableException();
    }

    [LibraryImport("libc", EntryPoint = "execve", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ExecVe(string path, IntPtr[] argv, IntPtr[] envp);

    /// <summary>Replaces this process with a fresh start of the same command; returns why not when it cannot.</summary>
    private static string Restart(int triesDone)
    {
        if (!OperatingSystem.IsLinux()) return "only possible on Linux";
        string[] argv;
        try
        {
            // The exact command this process was started with, whether through the dotnet host or the
            // program's own launcher.
            argv = File.ReadAllText("/proc/self/cmdline").Split('\0', StringSplitOptions.None)[..^1];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
        if (argv.Length == 0) return "the command line is not known";

        var env = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if ((string)e.Key != TriesVariable) env.Add($"{e.Key}={e.Value}");
        env.Add($"{TriesVariable}={triesDone.ToString(CultureInfo.InvariantCulture)}");

        var args = ToNative(argv);
        var vars = ToNative(env);
        ExecVe("/proc/self/exe", args, vars);
        // Still here: the start failed.
        int errno = Marshal.GetLastPInvokeError();
        foreach (var p in args.Concat(vars)) if (p != IntPtr.Zero) Marshal.FreeCoTaskMem(p);
        return $"error {errno}";
    }

    private static IntPtr[] ToNative(IReadOnlyList<string> items)
    {
        var native = new IntPtr[items.Count + 1];
        for (int i = 0; i < items.Count; i++) native[i] = Marshal.StringToCoTaskMemUTF8(items[i]);
        return native;
    }
}

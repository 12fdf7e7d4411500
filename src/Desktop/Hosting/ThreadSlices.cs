using System.Runtime.InteropServices;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Asks the kernel for short time slices for the threads a frame waits on: the game's own thread
/// and the software renderer's workers. A frame is many short bursts (the game thread's step and
/// draw, then each worker's share of the pixels), each waited for; on a busy machine every burst
/// otherwise queues behind a whole slice of whatever else runs on its core. Linux's fair scheduler
/// picks a thread that asked for a shorter slice sooner when it wakes, without giving it more of
/// the processor than its fair share, so it is a hint and needs no rights. Where the kernel does
/// not know the request (before Linux 6.12, or another system) nothing changes.
/// </summary>
internal static partial class ThreadSlices
{
    /// <summary>The slice asked for: well under a frame's shortest burst, well over the cost of switching threads.</summary>
    public static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(0.5);

    private const long SysSchedSetattr = 314; // x86-64
    private const uint SchedNormal = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedAttr
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
    }

    [LibraryImport("libc", EntryPoint = "syscall", SetLastError = true)]
    private static partial long SetAttr(long number, int tid, ref SchedAttr attr, uint flags);

    [LibraryImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static partial int GetPriority(int which, int who);

    /// <summary>
    /// Short slices for the calling thread and for every thread of this process whose name starts
    /// with one of <paramref name="prefixes"/>; returns how many took it (0 where the kernel cannot).
    /// </summary>
    public static int Apply(Action<string> log, params string[] prefixes)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return 0;
        int done = 0, failed = 0, error = 0, self = CurrentTid();
        foreach (var (tid, name) in Threads())
        {
            if (tid != self && !prefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal))) continue;
            if (Ask(tid, out int e)) done++;
            else { failed++; error = e; }
        }
        if (failed > 0) log($"The kernel did not take a short time slice for {failed} of the game's threads (error {error}); frames may wait longer on a busy machine");
        else if (done > 0) log($"Asked for {Slice.TotalMilliseconds:0.###} ms time slices for {done} threads");
        return done;
    }

    private static bool Ask(int tid, out int error)
    {
        // The thread's nice value stays as it is: getpriority gives it back for a thread id.
        Marshal.SetLastPInvokeError(0);
        int nice = GetPriority(0, tid);
        if (nice == -1 && Marshal.GetLastPInvokeError() != 0) nice = 0;
        var attr = new SchedAttr
        {
            Size = (uint)Marshal.SizeOf<SchedAttr>(),
            Policy = SchedNormal,
            Nice = nice,
            Runtime = (ulong)(Slice.Ticks * 100),
        };
        bool ok = SetAttr(SysSchedSetattr, tid, ref attr, 0) == 0;
        error = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int CurrentTid();

    private static IEnumerable<(int tid, string name)> Threads()
    {
        string[] dirs;
        try { dirs = Directory.GetDirectories("/proc/self/task"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var dir in dirs)
        {
            if (!int.TryParse(Path.GetFileName(dir), out int tid)) continue;
            string name;
            try { name = File.ReadAllText(Path.Combine(dir, "comm")).TrimEnd('\n'); }
            catch (IOException) { continue; }
            yield return (tid, name);
        }
    }
}

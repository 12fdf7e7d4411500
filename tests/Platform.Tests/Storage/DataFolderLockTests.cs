/*
 * Checks that DataFolderLock admits one holder of a data folder at a time, and that a dead holder
 * or a wrong kind of file at the lock's path does not keep the next one out. TryTake returns null
 * when refused and puts the reason in its out argument, which the asserts show on failure. The
 * tests lean on Unix tools: bash, flock and mkfifo.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Platform.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_copy_is_refused_while_the_first_holds_the_folder_and_let_in_after()
    {
        using (var first = DataFolderLock.TryTake(_dir.Path, _dir.Log.Add, out var problem))
        {
            Assert.True(first != null, problem);
            Assert.Null(DataFolderLock.TryTake(_dir.Path, _dir.Log.Add, out problem));
            Assert.Contains($"another copy of the game (process {Environment.ProcessId}) is already running", problem);
        }
        using var next = DataFolderLock.TryTake(_dir.Path, _dir.Log.Add, out var again);
        Assert.True(next != null, again);
        Assert.Empty(_dir.Log);
    }

    [Fact]
    public void A_lock_left_by_a_killed_copy_does_not_keep_the_next_one_out()
    {
        // The second exec turns the shell itself into sleep, so the killed process is the one
        // holding descriptor 9. A sleep started as a child would outlive the shell and keep the
        // lock.
        var info = new ProcessStartInfo("bash", ["-c", $"exec 9<>'{Path.Combine(_dir.Path, DataFolderLock.FileName)}'; flock -n 9 && echo locked && exec sleep 60"])
        { RedirectStandardOutput = true, UseShellExecute = false };
        using var holder = Process.Start(info)!;
        // Reading this line waits until the lock is really held.
        Assert.Equal("locked", holder.StandardOutput.ReadLine());
        Assert.Null(DataFolderLock.TryTake(_dir.Path, null, out _));

        holder.Kill(); // SIGKILL: nothing of the holder runs to let go
        // Kill does not wait for the process to end, and the lock goes only when its descriptor is
        // closed.
        holder.WaitForExit();
        using var next = DataFolderLock.TryTake(_dir.Path, null, out var problem);
        Assert.True(next != null, problem);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [Fact]
    public void A_pipe_or_folder_in_the_lock_files_place_is_moved_aside_without_blocking()
    {
        string path = Path.Combine(_dir.Path, DataFolderLock.FileName);
        // The mode is octal 666, written in hex because C# has no octal literals.
        Assert.Equal(0, MakeFifo(path, 0x1B6));
        using (var taken = DataFolderLock.TryTake(_dir.Path, _dir.Log.Add, out var problem)) Assert.True(taken != null, problem);
        // Clears the pipe and whatever was moved aside; the next line makes the data folder again,
        // with a folder at the lock's path.
        Directory.Delete(_dir.Path, true);
        Directory.CreateDirectory(path);
        using (var taken = DataFolderLock.TryTake(_dir.Path, _dir.Log.Add, out var problem)) Assert.True(taken != null, problem);
        Assert.Equal(2, _dir.Log.Count(l => l.Contains("moved it aside")));
    }
}

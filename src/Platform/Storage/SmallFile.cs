using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ParkDrive.Platform.Storage;

/// <summary>
/// Reads a small file of the game's own (its preferences, its settings) whole, refusing what is
/// not an ordinary file or is larger than it has any reason to be: a named pipe in its place would
/// block the start for ever, and a huge file would be read into memory for nothing.
/// </summary>
public static class SmallFile
{
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000; // Linux open() flags

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>The file's bytes, or null with the reason (one short phrase) when it cannot or must not be read.</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return null; }
            using var stream = OpenForReading(path);
            if (!stream.CanSeek) { problem = "it is not an ordinary file (a pipe or a device)"; return null; }
            if (stream.Length > maxBytes)
            {
                problem = $"it is {stream.Length / (1024.0 * 1024.0):0.#} MB, more than the {maxBytes / (1024.0 * 1024.0):0.#} MB such a file can be";
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or EntryPointNotFoundException or DllNotFoundException)
        {
            problem = "it could not be read: " + ex.Message;
            return null;
        }
    }

    private static FileStream OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // Opened without waiting, so that a pipe in the file's place answers at once instead of
        // waiting for a writer; an ordinary file reads the same either way.
        int fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno == 2 ? new FileNotFoundException("no such file", path) : new IOException($"open failed (error {errno})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }
}

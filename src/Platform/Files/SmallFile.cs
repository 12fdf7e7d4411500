using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ParkDrive.Platform.Files;

/// <summary>
/// The safe way to use a file of the game's own data folder (its preferences, settings, nickname,
/// log). Whatever stands under the file's name is looked at without waiting before it is used: a
/// named pipe would block the start for ever, a device or a link to one would feed or swallow
/// endless bytes, a folder would stop every save, and a huge file would be read into memory for
/// nothing. Such a thing is refused, and can be set aside under a new name so the game's own file
/// can take its place.
/// </summary>
public static class SmallFile
{
    // Linux open() flags.
    private const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2, Create = 0x40, Append = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int TypeMask = 0xF000, OrdinaryType = 0x8000, FolderType = 0x4000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int FStat(int fd, byte[] buffer);

    [DllImport("libc", EntryPoint = "__fxstat", SetLastError = true)]
    private static extern int FxStat(int version, int fd, byte[] buffer);

    /// <summary>The file's bytes, or null with the reason (one short phrase) when it cannot or must not be read.</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return null; }
            using var stream = OpenWithoutWaiting(path, ReadOnly, out problem);
            if (stream is null) return null;
            if (stream.Length > maxBytes) { problem = TooLarge(stream.Length, maxBytes); return null; }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            problem = "it could not be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Null when nothing stands under <paramref name="path"/> or it is an ordinary file (of at most
    /// <paramref name="maxBytes"/>, when given); else why the game must not use it (one short phrase).
    /// </summary>
    public static string? Refusal(string path, long? maxBytes = null)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder, not a file";
            if (!File.Exists(path)) return null;
            using var stream = OpenWithoutWaiting(path, ReadOnly, out var problem);
            if (stream is null) return problem;
            return maxBytes is long max && stream.Length > max ? TooLarge(stream.Length, max) : null;
        }
        catch (FileNotFoundException)
        {
            return null; // a link to nothing: the game's file takes its place
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            return "it could not be read: " + ex.Message;
        }
    }

    /// <summary>
    /// Moves whatever stands under <paramref name="path"/> (a file, a link, a pipe, a folder) to a
    /// name beside it that nothing has yet: <c>path.label-yyyyMMdd-HHmmss</c>, with "-2", "-3"...
    /// when taken. Returns the new name, or null with the reason.
    /// </summary>
    public static string? SetAside(string path, string label, out string? error)
    {
        string stem = path + "." + label + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        error = null;
        bool folder = Directory.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) == 0;
        for (int n = 1; n <= 1000; n++)
        {
            string kept = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Exists(kept)) continue;
            try
            {
                if (folder) Directory.Move(path, kept);
                else File.Move(path, kept, overwrite: false);
                return kept;
            }
            catch (IOException) when (Exists(kept))
            {
                // Taken between the check and the move; try the next name.
            }
            catch (Exception ex) when (IsFileProblem(ex))
            {
                error = ex.Message;
                return null;
            }
        }
        error = "no free name for it";
        return null;
    }

    /// <summary>
    /// Writes a file whole, so that the file on disk is always either the old one or the new one:
    /// a temporary file beside it (<c>path.tmp</c>; a file, link or pipe left there is removed, a
    /// folder there fails the write), forced to disk, then renamed over it.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old one stays.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteWhole(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        string temp = path + ".tmp";
        ClearTempPlace(temp, moveFolder: false);
        // CreateNew: a link someone put in the temporary file's place is never followed.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 4096 };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        bool created = false;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                created = true;
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch when (created)
        {
            try { File.Delete(temp); } catch (Exception ex) when (IsFileProblem(ex)) { }
            throw;
        }
    }

    /// <summary>Makes room for a temporary file: a leftover file, link or pipe is removed, a folder set aside when asked.</summary>
    public static void ClearTempPlace(string temp, bool moveFolder = true)
    {
        if (Directory.Exists(temp) && (File.GetAttributes(temp) & FileAttributes.ReparsePoint) == 0)
        {
            if (!moveFolder) return; // creating the file then fails, and says why
            if (SetAside(temp, "moved", out var error) is null)
                throw new IOException($"a folder stands where the temporary file {temp} goes and cannot be moved ({error})");
        }
        else if (Exists(temp))
        {
            File.Delete(temp);
        }
    }

    /// <summary>
    /// Opens (or creates) a file for appending without waiting; null with the reason when what stands
    /// under the name is not an ordinary file.
    /// </summary>
    public static FileStream? TryOpenForAppend(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return null; }
            if (!OperatingSystem.IsLinux())
                return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return OpenWithoutWaiting(path, WriteOnly | Create | Append, out problem);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            problem = "it could not be opened: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens (or creates) a file for reading and writing without waiting; null with the reason when
    /// what stands under the name is not an ordinary file.
    /// </summary>
    internal static FileStream? TryOpenForUpdate(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return null; }
            if (!OperatingSystem.IsLinux())
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            return OpenWithoutWaiting(path, ReadWrite | Create, out problem);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            problem = "it could not be opened: " + ex.Message;
            return null;
        }
    }

    /// <summary>True when anything at all stands under the name (a link to nothing included).</summary>
    private static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or EntryPointNotFoundException or DllNotFoundException;

    private static string TooLarge(long length, long maxBytes) =>
        $"it is {length / (1024.0 * 1024.0):0.#} MB, more than the {maxBytes / (1024.0 * 1024.0):0.#} MB such a file can be";

    /// <summary>
    /// Opens the file without waiting for a pipe's other end, then keeps it only when it is an
    /// ordinary file; null with the reason otherwise.
    /// </summary>
    private static FileStream? OpenWithoutWaiting(string path, int flags, out string? problem)
    {
        problem = null;
        var access = (flags & 3) switch { WriteOnly => FileAccess.Write, ReadWrite => FileAccess.ReadWrite, _ => FileAccess.Read };
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, access, FileShare.ReadWrite, 1);
        int fd = Open(path, flags | NonBlocking | CloseOnExec, 0x1B6 /* 0666, less the umask */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException("no such file", path);
            // A pipe with no reader refuses a writer at once (ENXIO) instead of waiting for one.
            problem = errno == 6 ? "it is not an ordinary file (a pipe or a device)" : $"it could not be opened (error {errno})";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int type = FileType(fd);
        if (type != OrdinaryType && type != 0)
        {
            handle.Dispose();
            problem = type == FolderType ? "it is a folder, not a file" : "it is not an ordinary file (a pipe or a device)";
            return null;
        }
        var stream = new FileStream(handle, access, 1);
        if (type == 0 && !stream.CanSeek)
        {
            // The kind could not be asked for: a stream that cannot seek is a pipe or a device.
            stream.Dispose();
            problem = "it is not an ordinary file (a pipe or a device)";
            return null;
        }
        return stream;
    }

    /// <summary>The file-type bits of an open file's mode, or 0 when they cannot be read here.</summary>
    private static int FileType(int fd)
    {
        // Where st_mode sits in struct stat: after dev, ino and nlink on x64; after dev and ino on arm64.
        int offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0) return 0;
        var buffer = new byte[256];
        int result;
        try { result = FStat(fd, buffer); }
        catch (EntryPointNotFoundException)
        {
            // Older C libraries offer only the versioned call.
            try { result = FxStat(RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0, fd, buffer); }
            catch (EntryPointNotFoundException) { return 0; }
        }
        if (result != 0) return 0;
        return BitConverter.ToInt32(buffer, offset) & TypeMask;
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using ParkDrive.Platform.Files;

namespace ParkDrive.Platform.Storage;

/// <summary>
/// One copy of the game per data folder: a lock on the folder's "game.lock" file, taken before
/// anything else of the folder is read and held for the whole run. A second copy started on the
/// same folder would overwrite the first copy's progress, so it is refused. The lock is the
/// kernel's own (flock): it goes with the process that holds it, however that process ends, so a
/// copy that was killed never keeps the next one out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private const int Exclusive = 2, NoWait = 4; // flock() operations

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    private FileStream? file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock. Null when another copy holds it, with <paramref name="problem"/>
    /// saying so (and which process holds it, when known); null too, with the reason, when the lock
    /// file cannot be used at all.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, Action<string>? log, out string? problem)
    {
        string path = Path.Combine(folder, FileName);
        var stream = SmallFile.TryOpenForUpdate(path, out problem);
        if (stream is null && SmallFile.Refusal(path) is not null)
        {
            // A pipe, a device or a folder in the lock's place: moved aside, and a fresh lock file made.
            var kept = SmallFile.SetAside(path, "refused", out var error);
            if (kept is null)
            {
                problem = $"the lock file {path} cannot be used ({problem}) nor moved aside ({error})";
                return null;
            }
            log?.Invoke($"Lock file '{path}' was not an ordinary file ({problem}); moved it aside to '{kept}'");
            stream = SmallFile.TryOpenForUpdate(path, out problem);
        }
        if (stream is null)
        {
            problem = $"the lock file {path} cannot be opened ({problem})";
            return null;
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            if (Flock((int)stream.SafeFileHandle.DangerousGetHandle(), Exclusive | NoWait) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                string? holder = ReadHolder(stream);
                stream.Dispose();
                problem = errno == 11
                    ? $"another copy of the game{(holder is null ? "" : $" (process {holder})")} is already running with the data folder {folder}"
                    : $"the data folder {folder} could not be locked (error {errno})";
                return null;
            }
        }

        // Who holds it, for the message a second copy gives.
        stream.SetLength(0);
        stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        stream.Flush();
        return new DataFolderLock(stream);
    }

    private static string? ReadHolder(FileStream stream)
    {
        try
        {
            var buffer = new byte[16];
            stream.Position = 0;
            int n = stream.Read(buffer);
            var text = Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return text.Length > 0 && text.All(char.IsAsciiDigit) ? text : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Lets the next copy in (closing the file drops the lock).</summary>
    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

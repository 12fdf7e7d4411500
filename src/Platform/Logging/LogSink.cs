using ParkDrive.Platform.Files;

namespace ParkDrive.Platform.Logging;

/// <summary>
/// The game's log: plain lines to the console and to a log file in the data folder.
/// Lines are also kept in memory (the last few thousand) so tests and tools can read them.
/// The file stays small: one that has grown past <see cref="RotateBytes"/> is moved to
/// "game.log.1" (replacing the older one) when the next run starts, a run writes at most
/// <see cref="MaxRunBytes"/> to it, and every line is kept printable and short, whatever outside
/// data (a server's answer, a broken picture) ended up in it.
/// </summary>
public sealed class LogSink : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<string> recent = new();
    private StreamWriter? file;

    public LogSink(string? filePath = null, bool toConsole = true)
    {
        ToConsole = toConsole;
        if (filePath is not null)
        {
            var notes = new List<string>();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                RotateIfLarge(filePath, notes);
                var stream = OpenSafely(filePath, notes);
                if (stream is not null)
                {
                    file = new StreamWriter(stream) { AutoFlush = true };
                    FilePath = filePath;
                }
            }
            catch (Exception ex)
            {
                notes.Add($"Log file '{filePath}' could not be opened: {ex.Message}");
            }
            if (file is null && notes.Count == 0) notes.Add($"Log file '{filePath}' could not be opened; the log goes to the console only");
            foreach (var note in notes) Line(note);
        }
    }

    /// <summary>
    /// The log file opened for appending without waiting. What is not an ordinary file (a pipe, a
    /// device or a link to one, a folder) is moved aside and a fresh file takes its place.
    /// </summary>
    private static FileStream? OpenSafely(string filePath, List<string> notes)
    {
        var stream = SmallFile.TryOpenForAppend(filePath, out var problem);
        if (stream is not null) return stream;
        var kept = SmallFile.SetAside(filePath, "refused", out var error);
        if (kept is null)
        {
            notes.Add($"Log file '{filePath}' cannot be used ({problem}) nor moved aside ({error}); the log goes to the console only");
            return null;
        }
        notes.Add($"Log file '{filePath}' was not an ordinary file ({problem}); moved it aside to '{kept}'");
        stream = SmallFile.TryOpenForAppend(filePath, out problem);
        if (stream is null) notes.Add($"Log file '{filePath}' could not be opened ({problem}); the log goes to the console only");
        return stream;
    }

    public bool ToConsole { get; set; }
    public string? FilePath { get; }
    public int MaxRecent { get; set; } = 5000;

    /// <summary>Raised for every line (on the thread that wrote it).</summary>
    public event Action<string>? LineWritten;

    /// <summary>A log file at least this long is moved aside when a run starts.</summary>
    public const long RotateBytes = 1024 * 1024;

    /// <summary>The most one run writes to the file; the console still gets every line.</summary>
    public const long MaxRunBytes = 2 * 1024 * 1024;

    /// <summary>The longest line written; the rest is cut off with a note of how much there was.</summary>
    public const int MaxLineLength = 1000;

    private long writtenThisRun;

    public void Line(string text)
    {
        text = Printable(text);
        lock (gate)
        {
            recent.Enqueue(text);
            while (recent.Count > MaxRecent) recent.Dequeue();
            if (ToConsole) Console.WriteLine(text);
            WriteToFile(text);
        }
        LineWritten?.Invoke(text);
    }

    private void WriteToFile(string text)
    {
        if (file is null) return;
        try
        {
            writtenThisRun += text.Length + 1;
            if (writtenThisRun <= MaxRunBytes) file.WriteLine(text);
            else
            {
                file.WriteLine($"(The log reached {MaxRunBytes / (1024 * 1024)} MB for this run; later lines go to the console only.)");
                file.Dispose();
                file = null;
            }
        }
        catch (IOException) { }
    }

    /// <summary>The text as one short printable line: control characters shown as '?', cut at <see cref="MaxLineLength"/>.</summary>
    public static string Printable(string? text, int maxLength = MaxLineLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = text.Length <= maxLength;
        if (clean)
            foreach (char c in text)
                if (char.IsControl(c) && c != '\t') { clean = false; break; }
        if (clean) return text;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 40);
        for (int i = 0; i < text.Length && sb.Length < maxLength; i++)
        {
            char c = text[i];
            sb.Append(char.IsControl(c) && c != '\t' ? '?' : c);
        }
        if (text.Length > maxLength) sb.Append($"… ({text.Length - maxLength} more characters)");
        return sb.ToString();
    }

    private static void RotateIfLarge(string filePath, List<string> notes)
    {
        try
        {
            // Only an ordinary file is rotated; anything else is dealt with when the log opens.
            if (SmallFile.Refusal(filePath) is not null) return;
            var info = new FileInfo(filePath);
            if (!info.Exists || info.Length < RotateBytes) return;
            string older = filePath + ".1";
            // A folder under the older log's name would stop every rotation; anything else is replaced.
            if (Directory.Exists(older))
            {
                var kept = SmallFile.SetAside(older, "refused", out var error);
                notes.Add(kept is null
                    ? $"Log file '{older}' is a folder and could not be moved aside ({error})"
                    : $"Log file '{older}' was a folder; moved it aside to '{kept}'");
                if (kept is null) return;
            }
            else if (SmallFile.Refusal(older) is { } why)
                notes.Add($"Log file '{older}' was not an ordinary file ({why}); the older log replaces it");
            File.Move(filePath, older, overwrite: true);
            notes.Add($"Log file '{filePath}' had grown to {info.Length / (1024 * 1024)} MB; it is kept as the older log (.1) and a new one started");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another run holds it: this one appends, within its own limit.
        }
    }

    public void Exception(Exception ex)
    {
        lock (gate)
        {
            WriteToFile(ex.ToString());
        }
    }

    /// <summary>The lines written so far (the most recent ones).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (gate) return recent.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

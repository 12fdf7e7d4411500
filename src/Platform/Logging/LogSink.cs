namespace ParkDrive.Platform.Logging;

/// <summary>
/// The game's log: plain lines to the console and to a log file in the data folder.
/// Lines are also kept in memory (the last few thousand) so tests and tools can read them.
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
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = filePath;
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"Log file '{filePath}' could not be opened: {ex.Message}");
            }
        }
    }

    public bool ToConsole { get; set; }
    public string? FilePath { get; }
    public int MaxRecent { get; set; } = 5000;

    /// <summary>Raised for every line (on the thread that wrote it).</summary>
    public event Action<string>? LineWritten;

    public void Line(string text)
    {
        lock (gate)
        {
            recent.Enqueue(text);
            while (recent.Count > MaxRecent) recent.Dequeue();
            if (ToConsole) Console.WriteLine(text);
            try { file?.WriteLine(text); } catch (IOException) { }
        }
        LineWritten?.Invoke(text);
    }

    public void Exception(Exception ex)
    {
        lock (gate)
        {
            try { file?.WriteLine(ex.ToString()); } catch (IOException) { }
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

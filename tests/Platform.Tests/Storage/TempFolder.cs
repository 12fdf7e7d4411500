namespace ParkDrive.Platform.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, deleted afterwards, plus a log sink.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parkdrive-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string PrefsFile => System.IO.Path.Combine(Path, "prefs.json");

    public List<string> Log { get; } = new();

    public ParkDrive.Platform.Storage.PrefsStore Open(string? file = null) => new(file ?? PrefsFile, Log.Add);

    /// <summary>Every file in the folder except the store's own, by name.</summary>
    public string[] OtherFiles() =>
        Directory.GetFileSystemEntries(Path).Where(f => f != PrefsFile).Select(System.IO.Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

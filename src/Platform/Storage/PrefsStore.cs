using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using ParkDrive.Platform.Files;

namespace ParkDrive.Platform.Storage;

/// <summary>
/// The game's key-value preferences: 32-bit int and float values under case-sensitive
/// string keys, kept in memory and saved to one JSON file.
/// </summary>
/// <remarks>
/// <para>
/// Every write is visible at once to later reads. Setting a key with the other type replaces
/// its value and type; reading a key with the type it does not hold returns the reader's
/// default. There is no delete.
/// </para>
/// <para>
/// Saving: <see cref="Tick"/> writes the file about half a second after the first unsaved
/// change; <see cref="Flush"/> and <see cref="Dispose"/> write it at once. A save writes a
/// temp file beside the store, forces it to disk and renames it over the store, so the file
/// on disk is always one complete saved state. A failed save is logged, the values stay in
/// memory and the next save tries again; saving never throws.
/// </para>
/// <para>
/// A file that cannot be read or parsed at start-up is kept beside under a new name
/// (<c>prefs.json.damaged-yyyyMMdd-HHmmss</c>) and the store starts empty.
/// </para>
/// <para>Not thread-safe: use it from the main loop.</para>
/// </remarks>
public sealed class PrefsStore : IDisposable
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>How long after the first unsaved change <see cref="Tick"/> saves.</summary>
    public const double SaveDelaySeconds = 0.5;

    private readonly Dictionary<string, Entry> _values = new();
    private readonly Action<string> _log;
    private readonly string _folder;

    private bool _dirty;
    private double _dirtySince = double.NaN;

    // Set when the file found at start-up was damaged and could not be moved aside; it is
    // moved before the first save, so a save never replaces it.
    private bool _damagedFileInPlace;
    private int _failedSavesInARow;

    /// <summary>Opens the store at <paramref name="filePath"/>, loading the file if present.</summary>
    /// <param name="filePath">The JSON file; its folder is created on the first save.</param>
    /// <param name="log">Receives one plain line per notable event (damaged file, failed save).</param>
    public PrefsStore(string filePath, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(FilePath)
            ?? throw new ArgumentException($"'{filePath}' names no file.", nameof(filePath));
        _log = log;
        TempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>The full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>Where a save writes before it renames over <see cref="FilePath"/>.</summary>
    internal string TempPath { get; }

    /// <summary>True while some change has not reached the file.</summary>
    public bool IsDirty => _dirty;

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when
    /// the key is absent or holds a float.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out Entry e) && !e.IsFloat ? e.Bits : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when
    /// the key is absent or holds an int.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out Entry e) && e.IsFloat
            ? BitConverter.Int32BitsToSingle(e.Bits)
            : defaultValue;
    }

    /// <summary>True when <paramref name="key"/> has ever been set (with either type).</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <exception cref="ArgumentException">The key is not well-formed text (a lone UTF-16 surrogate).</exception>
    public void SetInt(string key, int value) => Set(key, new Entry(false, value));

    /// <exception cref="ArgumentException">The key is not well-formed text (a lone UTF-16 surrogate).</exception>
    public void SetFloat(string key, float value) => Set(key, new Entry(true, BitConverter.SingleToInt32Bits(value)));

    /// <summary>Writes the file now if anything changed since the last save.</summary>
    public void Flush()
    {
        if (_dirty) Save();
    }

    /// <summary>
    /// Called once a frame with unscaled real time in seconds. Saves when there are unsaved
    /// changes and <see cref="SaveDelaySeconds"/> have passed since a frame first saw them.
    /// </summary>
    public void Tick(double nowSeconds)
    {
        if (!_dirty) return;
        if (double.IsNaN(_dirtySince) || nowSeconds < _dirtySince)
        {
            _dirtySince = nowSeconds;
            return;
        }
        if (nowSeconds - _dirtySince < SaveDelaySeconds) return;
        if (!Save()) _dirtySince = nowSeconds; // try again after another delay
    }

    /// <summary>Saves any unsaved change. The store stays usable; a later change is saved by
    /// the next <see cref="Flush"/> or <see cref="Tick"/>.</summary>
    public void Dispose()
    {
        Flush();
    }

    /// <summary>
    /// The int under <paramref name="key"/> in the store's file at <paramref name="filePath"/>, read
    /// without opening the store (nothing is written, moved or created); null when the file, or an
    /// int under that key, is not there or cannot be read.
    /// </summary>
    public static int? PeekInt(string filePath, string key)
    {
        var bytes = SmallFile.TryRead(filePath, MaxFileBytes, out _);
        var values = new Dictionary<string, Entry>();
        if (bytes is null || !PrefsFile.TryRead(bytes, values, out _)) return null;
        return values.TryGetValue(key, out var e) && !e.IsFloat ? e.Bits : null;
    }

    /// <summary>
    /// The folder for the game's data: <c>$XDG_DATA_HOME/name</c> when that variable holds an
    /// absolute path, else <c>~/.local/share/name</c> (on Windows, the local application data folder).
    /// </summary>
    public static string DefaultDataDirectory(string gameFolderName) =>
        DefaultDataDirectory(gameFolderName, Environment.GetEnvironmentVariable);

    internal static string DefaultDataDirectory(string gameFolderName, Func<string, string?> getEnvironmentVariable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameFolderName);
        if (gameFolderName is "." or ".."
            || gameFolderName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || gameFolderName.Contains('/') || gameFolderName.Contains('\\'))
        {
            throw new ArgumentException($"'{gameFolderName}' is not a plain folder name.", nameof(gameFolderName));
        }

        string? xdg = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, gameFolderName);

        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), gameFolderName);

        string? home = getEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("Neither XDG_DATA_HOME nor a home folder is known; pass a data folder explicitly.");
        return Path.Combine(home, ".local", "share", gameFolderName);
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref Entry slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed)
        {
            if (slot.Equals(entry)) return;
        }
        else if (!PrefsFile.IsWellFormed(key))
        {
            // Such a key could not be written to the file as itself.
            _values.Remove(key);
            throw new ArgumentException("Preference keys must be well-formed text; this one holds a lone UTF-16 surrogate.", nameof(key));
        }
        slot = entry;
        _dirty = true;
    }

    private bool Save()
    {
        if (_damagedFileInPlace)
        {
            if (File.Exists(FilePath) || Directory.Exists(FilePath))
            {
                string? kept = SetAsideDamagedFile(out string? error);
                if (kept is null)
                    return SaveFailed($"the damaged file {FilePath} could not be moved aside ({error}); not replacing it");
                _log($"Preferences: moved the damaged file {FilePath} aside to {kept} before saving.");
            }
            _damagedFileInPlace = false;
        }

        try
        {
            Directory.CreateDirectory(_folder);
            SmallFile.WriteWhole(FilePath, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, PrefsFile.WriterOptions);
                PrefsFile.Write(writer, _values);
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return SaveFailed(ex.Message);
        }

        if (_failedSavesInARow > 0)
        {
            _log($"Preferences: saved {FilePath} after {_failedSavesInARow} failed attempt(s).");
            _failedSavesInARow = 0;
        }
        _dirty = false;
        _dirtySince = double.NaN;
        return true;
    }

    private bool SaveFailed(string reason)
    {
        // One line when saving starts failing, not one per retry; success is logged again.
        if (_failedSavesInARow++ == 0)
            _log($"Preferences: could not save {FilePath}: {reason}. Values are kept in memory; retrying later.");
        return false;
    }

    /// <summary>The largest preferences file read; a bigger one is set aside like a damaged one.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    private void Load()
    {
        if (File.Exists(TempPath) || Directory.Exists(TempPath))
        {
            // Left by an unfinished save, or something else in its place (a folder, a pipe): cleared,
            // so that saving works.
            try
            {
                SmallFile.ClearTempPlace(TempPath);
                _log($"Preferences: cleared {TempPath} (left by an unfinished save, or not a file); {FilePath} holds the last complete save.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log($"Preferences: {TempPath} is in the way of saving and could not be cleared ({ex.Message}).");
            }
        }

        // A folder under the store's name is set aside like a damaged file, so saving works.
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;

        string? problem;
        byte[]? bytes = SmallFile.TryRead(FilePath, MaxFileBytes, out problem);
        if (bytes is not null)
        {
            if (PrefsFile.TryRead(bytes, _values, out problem)) return;
            _values.Clear();
        }

        string? kept = SetAsideDamagedFile(out string? error);
        if (kept is not null)
        {
            _log($"Preferences: {FilePath} is damaged ({problem}); kept it as {kept} and started with empty preferences.");
        }
        else
        {
            _damagedFileInPlace = true;
            _log($"Preferences: {FilePath} is damaged ({problem}) and could not be moved aside ({error}); started with empty preferences and will not save over it.");
        }
    }

    /// <summary>Renames the store's file (or whatever stands under its name) to a name no earlier kept file has.</summary>
    private string? SetAsideDamagedFile(out string? error) => SmallFile.SetAside(FilePath, "damaged", out error);

    /// <summary>One value: an int, or a float kept as its exact bits.</summary>
    internal readonly record struct Entry(bool IsFloat, int Bits);
}

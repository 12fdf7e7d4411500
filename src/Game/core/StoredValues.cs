using System.Globalization;
using System.Runtime.CompilerServices;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>
/// Reads a saved value that must lie in a range (a record, an index into a list): a value out of
/// it, damaged or edited by hand, reads as the fallback (or as no value, for an index), and the log
/// says so once per key and run, however often the value is read. The stored value itself is left
/// as it is.
/// </summary>
public static class StoredValues
{
    private static readonly ConditionalWeakTable<Engine, HashSet<string>> Reported = new();

    public static float Float(string key, float min, float max, float fallback = 0f)
    {
        float value = Prefs.GetFloat(key, fallback);
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        Report(key, value.ToString(CultureInfo.InvariantCulture), $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", "reading it as " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>The stored int (0 when absent), or null when it lies outside the range: the caller then leaves things as they are.</summary>
    public static int? IntIn(string key, int min, int max)
    {
        int value = Prefs.GetInt(key);
        if (value >= min && value <= max) return value;
        Report(key, value.ToString(CultureInfo.InvariantCulture), $"{min} to {max}", "it is left unused");
        return null;
    }

    private static void Report(string key, string value, string range, string outcome)
    {
        var seen = Reported.GetValue(Engine.Current, _ => new HashSet<string>());
        lock (seen)
            if (!seen.Add(key)) return;
        Log.Line($"Saved value {key} = {value} is not usable (it must be {range}); {outcome}");
    }
}

using ParkDrive.Game.Data;

namespace ParkDrive.Game.Content.Levels;

/// <summary>The level format's own field readers on top of the strict JSON reader: points on the ground.</summary>
internal static class LevelFields
{
    /// <summary>The top object of a level file; its faults are <see cref="LevelFormatException"/>s.</summary>
    public static JsonFields Root(string file, System.Text.Json.JsonElement element) =>
        JsonFields.Root(file, element, (f, field, problem) => new LevelFormatException(f, field, problem));

    /// <summary>[x, z] (standing on the surface below) or [x, y, z].</summary>
    public static LevelPoint Point(this JsonFields f, string name) => ReadPoint(f, f.Require(name), f.FieldPath(name));

    /// <summary>An array of points, each [x, z] or [x, y, z].</summary>
    public static List<LevelPoint> Points(this JsonFields f, string name, int minCount, int maxCount = 2000)
    {
        var v = f.Require(name);
        if (v.ValueKind != System.Text.Json.JsonValueKind.Array) throw f.Error(name, $"must be an array of points [[x, z], ...] (was {JsonFields.Describe(v)})");
        int count = v.GetArrayLength();
        if (count < minCount) throw f.Error(name, $"needs at least {minCount} point{(minCount == 1 ? "" : "s")} (has {count})");
        if (count > maxCount) throw f.Error(name, $"may hold at most {maxCount} points (has {count})");
        var list = new List<LevelPoint>(count);
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(ReadPoint(f, item, $"{f.FieldPath(name)}[{i++}]"));
        return list;
    }

    private static LevelPoint ReadPoint(JsonFields f, System.Text.Json.JsonElement v, string path)
    {
        var n = f.ReadNumbers(v, path, 2, 3, "[x, z] or [x, y, z]");
        for (int i = 0; i < n.Length; i++) f.CheckRange(n[i], $"{path}[{i}]", -LevelLimits.Coordinate, LevelLimits.Coordinate);
        return n.Length == 2 ? new LevelPoint(n[0], null, n[1]) : new LevelPoint(n[0], n[1], n[2]);
    }
}

/// <summary>The bounds the format puts on numbers.</summary>
public static class LevelLimits
{
    /// <summary>Every coordinate lies within this distance of the origin.</summary>
    public const float Coordinate = 5000f;
    public const float Heading = 720f;
    public const float MinMargin = 0.1f;
    public const float MaxMargin = 3f;
    public const float MinTimeLimit = 10f;
    public const float MaxTimeLimit = 900f;
    public const int MaxVehicle = 31;
}

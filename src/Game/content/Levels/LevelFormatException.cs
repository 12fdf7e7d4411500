namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// A level file that does not fit the format. The message names the file and the field, as in
/// "map1/level03.json: bay.margin must be between 0.1 and 3 (was -1)".
/// </summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string file, string field, string problem, Exception? inner = null)
        : base(Compose(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The level file, as "map1/level03.json".</summary>
    public string File { get; }

    /// <summary>The field at fault, as "obstacles[2].type"; empty when the fault is the whole file.</summary>
    public string Field { get; }

    /// <summary>What is wrong with it.</summary>
    public string Problem { get; }

    private static string Compose(string file, string field, string problem) =>
        field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field} {problem}";
}

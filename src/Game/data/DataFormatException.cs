namespace ParkDrive.Game.Data;

/// <summary>
/// A data file of the game (a level, the rules) that does not fit its format. The message names
/// the file and the field, as in "rules.json: parking.byCollisions[1].coins must be [low, high] ...".
/// </summary>
public class DataFormatException : Exception
{
    public DataFormatException(string file, string field, string problem, Exception? inner = null)
        : base(Compose(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file, as "map1/level03.json" or "rules.json".</summary>
    public string File { get; }

    /// <summary>The field at fault, as "obstacles[2].type"; empty when the fault is the whole file.</summary>
    public string Field { get; }

    /// <summary>What is wrong with it.</summary>
    public string Problem { get; }

    private static string Compose(string file, string field, string problem) =>
        field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field} {problem}";
}

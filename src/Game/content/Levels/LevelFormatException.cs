using ParkDrive.Game.Data;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// A level file that does not fit the format. The message names the file and the field, as in
/// "map1/level03.json: bay.margin must be between 0.1 and 3 (was -1)".
/// </summary>
public sealed class LevelFormatException : DataFormatException
{
    public LevelFormatException(string file, string field, string problem, Exception? inner = null)
        : base(file, field, problem, inner)
    {
    }
}

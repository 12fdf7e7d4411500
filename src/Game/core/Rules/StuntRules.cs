using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>The figures of the stunt park's jumps.</summary>
public sealed record StuntRules
{
    /// <summary>A jump longer than this many seconds in the air is a long jump.</summary>
    public required float LongJumpSeconds { get; init; }

    /// <summary>A jump further than this many metres over the ground is a long jump.</summary>
    public required float LongJumpMetres { get; init; }

    /// <summary>Shorter hops (bumps, kerbs) are not counted as jumps.</summary>
    public required float MinJumpSeconds { get; init; }

    /// <summary>Seconds the figures of a jump stay on the screen.</summary>
    public required float ShowSeconds { get; init; }

    /// <summary>Whether a jump of these seconds in the air and metres over the ground is a long jump.</summary>
    public bool IsLong(float airtime, float metres) => airtime > LongJumpSeconds || metres > LongJumpMetres;

    internal static StuntRules Read(JsonFields f)
    {
        var rules = new StuntRules
        {
            LongJumpSeconds = f.Number("longJumpSeconds", 0.1f, 60f),
            LongJumpMetres = f.Number("longJumpMetres", 1f, 1000f),
            MinJumpSeconds = f.Number("minJumpSeconds", 0f, 10f),
            ShowSeconds = f.Number("showSeconds", 0.5f, 60f),
        };
        f.Done();
        return rules;
    }
}

public sealed partial class GameRules
{
    public StuntRules Stunts { get; private init; } = null!;
}

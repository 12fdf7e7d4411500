namespace ParkDrive.Game.Stunts;

/// <summary>The figures of the stunt park's jumps.</summary>
public sealed record StuntRules
{
    /// <summary>A jump longer than this many seconds in the air is a long jump.</summary>
    public float LongJumpSeconds { get; init; } = 1.5f;

    /// <summary>A jump further than this many metres over the ground is a long jump.</summary>
    public float LongJumpMetres { get; init; } = 25f;

    /// <summary>Shorter hops (bumps, kerbs) are not counted as jumps.</summary>
    public float MinJumpSeconds { get; init; } = 0.35f;

    /// <summary>Seconds the figures of a jump stay on the screen.</summary>
    public float ShowSeconds { get; init; } = 3f;

    public static StuntRules Default { get; } = new();

    /// <summary>Whether a jump counts as a long jump.</summary>
    public bool IsLong(Jump jump) => jump.Airtime > LongJumpSeconds || jump.Distance > LongJumpMetres;
}

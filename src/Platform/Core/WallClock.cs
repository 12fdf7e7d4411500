namespace ParkDrive.Platform;

/// <summary>
/// The device's wall clock, as an engine module: the local date and time of day. Hosts use the
/// system clock; tests put a clock of their own in <see cref="Source"/>.
/// </summary>
public sealed class WallClock : IEngineModule
{
    public TimeProvider Source { get; set; } = TimeProvider.System;

    /// <summary>Today's date where the player is.</summary>
    public DateOnly Today => DateOnly.FromDateTime(Source.GetLocalNow().DateTime);
}

/// <summary>Static access to the running engine's wall clock.</summary>
public static class LocalDate
{
    public static DateOnly Today => Engine.Current.Module<WallClock>().Today;
}

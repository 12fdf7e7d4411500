using System.Numerics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// The global control scheme: which on-screen driving controls the player uses. The setting belongs
/// to the running engine; the on-screen widgets show the matching set.
/// </summary>
public static class ControlScheme
{
    public static ControlSchemeKind Current
    {
        get => Engine.TryCurrent is Engine e ? DrivingInput.For(e).Controls.Scheme : ControlSchemeKind.TouchButtons;
        set => DrivingInput.Controls.Scheme = value;
    }
}

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// The driver's controls for one physics step: the same for the player (keys, pad, on-screen
/// controls) and for a program driving the vehicle.
/// </summary>
public readonly record struct VehicleControls
{
    private readonly float throttle, brake, steer;

    public VehicleControls(float throttle, float brake, float steer, bool handbrake = false)
    {
        this.throttle = Clean(throttle, -1f);
        this.brake = Clean(brake, 0f);
        this.steer = Clean(steer, -1f);
        Handbrake = handbrake;
    }

    /// <summary>
    /// Accelerator, -1 to 1. A negative value is the same as <see cref="Brake"/>: it slows the vehicle
    /// down and, held at a standstill, selects reverse.
    /// </summary>
    public float Throttle { get => throttle; init => throttle = Clean(value, -1f); }

    /// <summary>Brake pedal, 0 to 1. Held at a standstill it selects reverse; in reverse it drives backwards.</summary>
    public float Brake { get => brake; init => brake = Clean(value, 0f); }

    /// <summary>Steering, -1 (full left) to 1 (full right).</summary>
    public float Steer { get => steer; init => steer = Clean(value, -1f); }

    public bool Handbrake { get; init; }

    /// <summary>Nothing pressed.</summary>
    public static VehicleControls None => default;

    /// <summary>Forward pedal, 0 to 1.</summary>
    public float Forward => MathF.Max(throttle, 0f);

    /// <summary>Backward pedal (brake or negative throttle), 0 to 1.</summary>
    public float Backward => MathF.Max(-throttle, brake);

    private static float Clean(float v, float min) => float.IsFinite(v) ? Math.Clamp(v, min, 1f) : 0f;
}

/// <summary>A program that drives a vehicle: asked for the controls once per physics step.</summary>
public interface IVehicleDriver
{
    VehicleControls Drive(VehicleController vehicle, float dt);
}

/// <summary>
/// Where a vehicle's controls come from. The player's controls (filled from the global control
/// scheme) are used unless a program takes over: a <see cref="Driver"/> asked each step, or a fixed
/// <see cref="Override"/>. Either one drives with exactly the player's controls.
/// </summary>
public sealed class VehicleInput
{
    /// <summary>The player's controls as gathered this step (or set by the game for a vehicle that does not listen to the player).</summary>
    public VehicleControls Player { get; set; }

    /// <summary>When set, used instead of the player's controls.</summary>
    public VehicleControls? Override { get; set; }

    /// <summary>When set, asked every physics step; wins over <see cref="Override"/>.</summary>
    public IVehicleDriver? Driver { get; set; }

    /// <summary>The controls the vehicle applied in its last physics step (after the control flag).</summary>
    public VehicleControls Applied { get; internal set; }

    /// <summary>True while a program drives the vehicle.</summary>
    public bool IsOverridden => Driver is not null || Override is not null;

    internal VehicleControls Resolve(VehicleController vehicle, float dt)
    {
        if (Driver is IVehicleDriver d) return d.Drive(vehicle, dt);
        if (Override is VehicleControls o) return o;
        return Player;
    }
}

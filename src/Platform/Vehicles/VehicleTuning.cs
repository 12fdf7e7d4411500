namespace ParkDrive.Platform.Vehicles;

/// <summary>What a vehicle is; each kind starts from its own <see cref="VehicleTuning"/>.</summary>
public enum VehicleKind
{
    Car = 0,
    Bus = 1,
    Truck = 2,
}

/// <summary>
/// How a vehicle drives: engine, gearbox, brakes, steering, suspension and tyres. A plain value:
/// start from a preset (<see cref="For"/>) and change what the model needs.
/// Speeds are in km/h, forces in newtons, angles in degrees.
/// </summary>
public struct VehicleTuning
{
    // ---- body
    /// <summary>Mass of the vehicle body in kilograms (a towed trailer has its own).</summary>
    public float Mass;
    /// <summary>Height of the centre of mass above the wheel centres, in metres (lower is steadier).</summary>
    public float CenterOfMassHeight;
    /// <summary>Air drag: newtons per (metre per second) squared.</summary>
    public float AeroDrag;
    /// <summary>Rolling resistance as a share of the weight on the wheels (the ground may add its own, see <see cref="Physics.Collider.RollingResistance"/>).</summary>
    public float RollingResistance;
    /// <summary>Engine braking with the accelerator released, in gear with the engine running, as a share of the vehicle's weight.</summary>
    public float EngineBraking;

    // ---- engine and gearbox
    /// <summary>Peak engine torque in newton metres.</summary>
    public float MaxTorque;
    public float IdleRpm;
    /// <summary>Engine speed of peak torque.</summary>
    public float PeakRpm;
    /// <summary>Rev limit: no torque above it.</summary>
    public float MaxRpm;
    /// <summary>Share of peak torque the engine gives at idle.</summary>
    public float TorqueAtIdle;
    /// <summary>Share of peak torque the engine gives at the rev limit.</summary>
    public float TorqueAtMaxRpm;
    /// <summary>Forward gears of the automatic gearbox.</summary>
    public int Gears;
    /// <summary>Ratio of the first gear to the top gear.</summary>
    public float GearSpread;
    /// <summary>Seconds without drive while the gearbox changes gear.</summary>
    public float ShiftTime;
    /// <summary>Share of engine power that reaches the wheels.</summary>
    public float Efficiency;
    public float MaxSpeedKmh;
    public float MaxReverseKmh;
    /// <summary>Seconds the brake must be held at a standstill before reverse is selected (and the same for forward).</summary>
    public float ReverseDelay;

    // ---- brakes
    /// <summary>Total braking force of all wheels at full pedal.</summary>
    public float BrakeForce;
    /// <summary>Total braking force of the handbrake wheels.</summary>
    public float HandbrakeForce;
    /// <summary>Brake pedal used when control is taken away: the vehicle rolls to a gentle stop.</summary>
    public float CoastBrake;

    // ---- steering
    /// <summary>Steering lock of the steered wheels at walking pace.</summary>
    public float MaxSteerAngle;
    /// <summary>Share of the lock left at <see cref="SteerFadeSpeedKmh"/> and above.</summary>
    public float HighSpeedSteer;
    public float SteerFadeSpeedKmh;
    /// <summary>
    /// At speed the lock of the player's controls is held to what turns the vehicle with this share
    /// of its tyres' grip (<see cref="Grip"/>), so full lock never asks the tyres for more than they
    /// give and a tapped key nudges the car across its lane. 0 leaves the lock to the fade alone.
    /// </summary>
    public float LockGrip;
    /// <summary>
    /// Backing up, the lock is held at speed to what turns the vehicle with this share of its grip,
    /// for every driver: the steered wheels trail, and turned hard at speed they would let go and
    /// spin the vehicle round. Walking-pace manoeuvres keep the whole lock. 0 switches it off.
    /// </summary>
    public float ReverseLockGrip;
    /// <summary>How fast the steering follows the input at walking pace: full range per second.</summary>
    public float SteerRate;
    /// <summary>Share of <see cref="SteerRate"/> left at <see cref="SteerFadeSpeedKmh"/> and above, so a tapped key turns the wheels less at speed.</summary>
    public float HighSpeedSteerRate;
    /// <summary>How much faster than it turns in the steering comes back towards the middle.</summary>
    public float SteerReturnFactor;

    // ---- suspension and tyres
    /// <summary>Suspension travel from full droop to full bump, metres.</summary>
    public float SuspensionTravel;
    /// <summary>Natural bounce of the suspension, hertz (softer is lower).</summary>
    public float SpringFrequency;
    /// <summary>Damping as a share of critical damping.</summary>
    public float DampingRatio;
    /// <summary>Tyre friction coefficient.</summary>
    public float Grip;
    /// <summary>Sideways tyre force per radian of slip angle, as a multiple of the wheel's load (higher turns in sharper).</summary>
    public float CorneringStiffness;
    /// <summary>
    /// Traction control: above this slip of a driven tyre, metres per second (spinning or sliding
    /// sideways), the engine's drive is cut back until the tyre grips again, as a pressed key would
    /// otherwise spin a powerful rear-driven car round. 0 switches it off.
    /// </summary>
    public float TractionSlip;
    /// <summary>
    /// Traction control's other half: the drive never pushes the driven tyres past this share of
    /// their grip, so some grip is always left to hold the car's line (a pressed key in a low gear
    /// would otherwise break a powerful rear-driven car's tail loose). 0 switches it off.
    /// </summary>
    public float TractionGrip;
    /// <summary>Share of sideways grip the handbrake wheels keep while it is pulled.</summary>
    public float HandbrakeSideGrip;
    /// <summary>How much the tyre forces roll and pitch the body, 0 (none) to 1 (fully).</summary>
    public float RollInfluence;

    // ---- sound
    /// <summary>Engine sound pitch at idle and at the rev limit.</summary>
    public float IdlePitch;
    public float MaxPitch;

    /// <summary>A nimble car: quick, light, sharp steering.</summary>
    public static VehicleTuning Car => new()
    {
        Mass = 1250f, CenterOfMassHeight = 0.0f, AeroDrag = 0.42f, RollingResistance = 0.015f, EngineBraking = 0.2f,
        MaxTorque = 260f, IdleRpm = 900f, PeakRpm = 4200f, MaxRpm = 6800f, TorqueAtIdle = 0.55f, TorqueAtMaxRpm = 0.7f,
        Gears = 5, GearSpread = 3.4f, ShiftTime = 0.25f, Efficiency = 0.85f, MaxSpeedKmh = 165f, MaxReverseKmh = 30f, ReverseDelay = 0.25f,
        BrakeForce = 11500f, HandbrakeForce = 7000f, CoastBrake = 0.25f,
        MaxSteerAngle = 36f, HighSpeedSteer = 0.25f, SteerFadeSpeedKmh = 110f, SteerRate = 3.5f, HighSpeedSteerRate = 0.45f, SteerReturnFactor = 1.5f, LockGrip = 0.8f, ReverseLockGrip = 0.5f,
        SuspensionTravel = 0.22f, SpringFrequency = 1.7f, DampingRatio = 0.45f, Grip = 1.15f, CorneringStiffness = 14f, HandbrakeSideGrip = 0.45f, RollInfluence = 0.25f,
        IdlePitch = 0.8f, MaxPitch = 2.0f,
    };

    /// <summary>A city bus: heavy, slow to speed up, wide turning lock, soft springs.</summary>
    public static VehicleTuning Bus => new()
    {
        Mass = 11000f, CenterOfMassHeight = 0.45f, AeroDrag = 3.0f, RollingResistance = 0.012f, EngineBraking = 0.15f,
        MaxTorque = 1500f, IdleRpm = 600f, PeakRpm = 1400f, MaxRpm = 2600f, TorqueAtIdle = 0.55f, TorqueAtMaxRpm = 0.7f,
        Gears = 4, GearSpread = 3.6f, ShiftTime = 0.6f, Efficiency = 0.85f, MaxSpeedKmh = 95f, MaxReverseKmh = 15f, ReverseDelay = 0.4f,
        BrakeForce = 72000f, HandbrakeForce = 40000f, CoastBrake = 0.2f,
        MaxSteerAngle = 42f, HighSpeedSteer = 0.35f, SteerFadeSpeedKmh = 70f, SteerRate = 1.8f, HighSpeedSteerRate = 0.6f, SteerReturnFactor = 1.5f, LockGrip = 0.8f, ReverseLockGrip = 0.5f,
        SuspensionTravel = 0.26f, SpringFrequency = 1.25f, DampingRatio = 0.5f, Grip = 0.95f, CorneringStiffness = 9f, HandbrakeSideGrip = 0.6f, RollInfluence = 0.2f,
        IdlePitch = 0.6f, MaxPitch = 1.4f,
    };

    /// <summary>A tractor unit for a trailer: strong, many gears, steady.</summary>
    public static VehicleTuning Truck => new()
    {
        Mass = 8000f, CenterOfMassHeight = 0.4f, AeroDrag = 3.5f, RollingResistance = 0.012f, EngineBraking = 0.15f,
        MaxTorque = 2100f, IdleRpm = 600f, PeakRpm = 1300f, MaxRpm = 2500f, TorqueAtIdle = 0.55f, TorqueAtMaxRpm = 0.7f,
        Gears = 6, GearSpread = 5.0f, ShiftTime = 0.5f, Efficiency = 0.85f, MaxSpeedKmh = 100f, MaxReverseKmh = 12f, ReverseDelay = 0.4f,
        BrakeForce = 60000f, HandbrakeForce = 35000f, CoastBrake = 0.2f,
        MaxSteerAngle = 38f, HighSpeedSteer = 0.3f, SteerFadeSpeedKmh = 75f, SteerRate = 2.0f, HighSpeedSteerRate = 0.6f, SteerReturnFactor = 1.5f, LockGrip = 0.8f, ReverseLockGrip = 0.5f,
        SuspensionTravel = 0.25f, SpringFrequency = 1.4f, DampingRatio = 0.5f, Grip = 1.0f, CorneringStiffness = 10f, HandbrakeSideGrip = 0.6f, RollInfluence = 0.2f,
        IdlePitch = 0.55f, MaxPitch = 1.3f,
    };

    /// <summary>A towed trailer: no engine or steering, brakes with the vehicle that tows it.</summary>
    public static VehicleTuning Trailer => new()
    {
        Mass = 5000f, CenterOfMassHeight = 0.5f, AeroDrag = 1.5f, RollingResistance = 0.012f, EngineBraking = 0f,
        MaxTorque = 1f, IdleRpm = 0f, PeakRpm = 1f, MaxRpm = 2f, TorqueAtIdle = 0f, TorqueAtMaxRpm = 0f,
        Gears = 1, GearSpread = 1f, ShiftTime = 0f, Efficiency = 1f, MaxSpeedKmh = 120f, MaxReverseKmh = 20f, ReverseDelay = 0f,
        BrakeForce = 30000f, HandbrakeForce = 0f, CoastBrake = 0f,
        MaxSteerAngle = 0f, HighSpeedSteer = 1f, SteerFadeSpeedKmh = 1f, SteerRate = 1f, HighSpeedSteerRate = 1f, SteerReturnFactor = 1f,
        SuspensionTravel = 0.25f, SpringFrequency = 1.4f, DampingRatio = 0.5f, Grip = 1.0f, CorneringStiffness = 10f, HandbrakeSideGrip = 1f, RollInfluence = 0.2f,
        IdlePitch = 1f, MaxPitch = 1f,
    };

    public static VehicleTuning For(VehicleKind kind) => kind switch
    {
        VehicleKind.Bus => Bus,
        VehicleKind.Truck => Truck,
        _ => Car,
    };

    /// <summary>Engine torque in newton metres at an engine speed, at full throttle.</summary>
    public readonly float TorqueAt(float rpm)
    {
        if (rpm >= MaxRpm) return 0f;
        float share;
        if (rpm <= IdleRpm) share = TorqueAtIdle;
        else if (rpm <= PeakRpm) share = TorqueAtIdle + (1f - TorqueAtIdle) * (rpm - IdleRpm) / MathF.Max(1f, PeakRpm - IdleRpm);
        else share = 1f + (TorqueAtMaxRpm - 1f) * (rpm - PeakRpm) / MathF.Max(1f, MaxRpm - PeakRpm);
        // Ease into the limiter over the last 2% so the drive does not chatter against it.
        float limiter = Math.Clamp((MaxRpm - rpm) / (0.02f * MaxRpm), 0f, 1f);
        return MaxTorque * share * limiter;
    }

    /// <summary>Checks the values that would make a vehicle undrivable.</summary>
    public readonly void Validate()
    {
        static void Positive(float v, string name)
        {
            if (!(v > 0f) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be positive.");
        }
        Positive(Mass, nameof(Mass));
        Positive(MaxTorque, nameof(MaxTorque));
        Positive(MaxRpm, nameof(MaxRpm));
        Positive(MaxSpeedKmh, nameof(MaxSpeedKmh));
        Positive(SuspensionTravel, nameof(SuspensionTravel));
        Positive(SpringFrequency, nameof(SpringFrequency));
        Positive(Grip, nameof(Grip));
        Positive(SteerRate, nameof(SteerRate));
        Positive(CorneringStiffness, nameof(CorneringStiffness));
        if (Gears < 1) throw new ArgumentOutOfRangeException(nameof(Gears), Gears, "A gearbox needs at least one forward gear.");
        if (!(IdleRpm < MaxRpm)) throw new ArgumentOutOfRangeException(nameof(IdleRpm), IdleRpm, "Idle must be below the rev limit.");
    }
}

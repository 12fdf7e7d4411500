using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// Drives the body of its entity (the vehicle's root) on ray-cast wheels: engine with a torque curve,
/// automatic gearbox with forward and reverse (hold the brake at a standstill to reverse), brakes,
/// handbrake, speed-sensitive steering. Wheels are the <see cref="VehicleWheel"/> components below the
/// root that move with its body; a <see cref="Trailer"/> below it (or hitched to it) is towed.
///
/// Controls come from <see cref="Input"/> once per physics step: the player's (from the global control
/// scheme) unless a program drives. With <see cref="ControlAllowed"/> off no input is applied and the
/// vehicle brakes gently to a stop; with the engine off there is no drive.
/// </summary>
public sealed class VehicleController : Component, IPhysicsStepper
{
    private VehicleKind kind = VehicleKind.Car;

    /// <summary>How the vehicle drives; set from <see cref="Kind"/>, adjust freely before it starts.</summary>
    public VehicleTuning Tuning = VehicleTuning.Car;

    /// <summary>The looping engine clip; a synthesised engine unless set.</summary>
    public Audio.AudioClip? EngineClip { get; set; }

    private Audio.AudioSource? engineVoice;
    private bool controlAllowed = true;
    private bool engineRunning = true;
    private bool engineSet;

    // ---- engine side, dropped by copies
    private VehicleInput input = new();
    private WheelSet wheelSet = new();
    private EngineSound sound = new();
    private PhysicsWorld? world;
    private RigidBody? preparedBody;
    private Trailer? trailer;
    private float[] ratios = [];
    private int gear = 1;
    private float shiftTimer;
    private float directionTimer;
    private float steer;
    private float rpm;
    private float speed;
    private float brakeApplied;
    private bool handbrakeApplied;

    /// <summary>Car, bus or truck. Setting it loads that kind's tuning.</summary>
    public VehicleKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            Tuning = VehicleTuning.For(value);
            preparedBody = null;
        }
    }

    /// <summary>The per-vehicle control flag: while off, no input is applied and the vehicle brakes gently to a stop.</summary>
    public bool ControlAllowed
    {
        get => controlAllowed;
        set => controlAllowed = value;
    }

    /// <summary>Whether the engine starts running when the vehicle first goes live (on unless set).</summary>
    public bool EngineOnAtStart { get; set; } = true;

    public bool EngineRunning => engineRunning;

    /// <summary>Whether the player's controls reach this vehicle (when no program drives it).</summary>
    public bool TakesPlayerInput { get; set; } = true;

    public VehicleInput Input => input;

    public void StartEngine()
    {
        engineSet = true;
        if (engineRunning) return;
        engineRunning = true;
        sound.Started();
    }

    public void StopEngine()
    {
        engineSet = true;
        if (!engineRunning) return;
        engineRunning = false;
        sound.Stopped();
    }

    /// <summary>Stops a running engine, starts a stopped one.</summary>
    public void ToggleEngine()
    {
        if (engineRunning) StopEngine();
        else StartEngine();
    }

    /// <summary>The body the vehicle drives (on its entity).</summary>
    public RigidBody? Body => Entity?.Get<RigidBody>();

    public IReadOnlyList<VehicleWheel> Wheels => wheelSet.Wheels;

    /// <summary>The trailer being towed, if any.</summary>
    public Trailer? Trailer => trailer is not null && !trailer.IsGone ? trailer : null;

    /// <summary>Speed along the vehicle's forward direction, metres per second (negative when reversing).</summary>
    public float Speed => speed;

    public float SpeedKmh => MathF.Abs(speed) * 3.6f;

    /// <summary>-1 in reverse, otherwise the forward gear from 1.</summary>
    public int Gear => gear;

    public bool InReverse => gear < 0;

    /// <summary>True while the pedal of the other direction is held at a standstill and the gearbox has not changed yet.</summary>
    public bool ChangingDirection => directionTimer > 0f;

    public float EngineRpm => rpm;

    /// <summary>Pitch the engine sound plays at, following the engine speed.</summary>
    public float EnginePitch => sound.Pitch;

    /// <summary>Steering angle of the steered wheels in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Where the steering stands, -1 (full lock left) to 1 (full lock right): the input as the wheel has followed it.</summary>
    public float Steer => steer;

    /// <summary>The lock the steered wheels turn to at full input at the current speed, degrees.</summary>
    public float SteerLock => LockAt(speed);

    /// <summary>
    /// The lock at a speed (metres per second): the tuning's lock, fading with speed. For the
    /// player's own controls it is also held at speed to what turns the vehicle with
    /// <see cref="VehicleTuning.LockGrip"/> of its grip, so a held key corners hard and a tapped
    /// one moves the car across its lane instead of swerving. A program that drives works out its
    /// own angles and gets the whole lock, except backing up fast (see <see cref="VehicleTuning.ReverseLockGrip"/>).
    /// </summary>
    public float LockAt(float metresPerSecond)
    {
        float kmh = MathF.Abs(metresPerSecond) * 3.6f;
        float fade = Math.Clamp(kmh / MathF.Max(1f, Tuning.SteerFadeSpeedKmh), 0f, 1f);
        float lockNow = Tuning.MaxSteerAngle * (1f + (Tuning.HighSpeedSteer - 1f) * fade);
        float wheelbase = wheelSet.Wheelbase;
        float v2 = metresPerSecond * metresPerSecond;
        if (Tuning.LockGrip > 0f && wheelbase > 0f && v2 > 1f && TakesPlayerInput && !input.IsOverridden)
        {
            // The turn whose sideways pull is that share of the grip: curvature a / v². The tyres hold
            // more the harder they are pressed into the ground, and a banked road leans the car into the turn.
            float pull = Tuning.LockGrip * Tuning.Grip * loadPerMass + slopePull;
            lockNow = MathF.Min(lockNow, MathF.Atan(wheelbase * pull / v2) * (180f / MathF.PI));
        }
        if (metresPerSecond < -1f && Tuning.ReverseLockGrip > 0f && wheelbase > 0f)
        {
            // Backing up, the steered wheels trail: turned hard at speed they let go and the car spins
            // round. Whoever drives, the lock is held to a gentle share of the grip.
            float pull = Tuning.ReverseLockGrip * Tuning.Grip * loadPerMass;
            lockNow = MathF.Min(lockNow, MathF.Atan(wheelbase * pull / v2) * (180f / MathF.PI));
        }
        return lockNow;
    }

    /// <summary>The tyres' load per kilogram of the vehicle (9.81 on level ground), and what the ground's slope across the car adds to the pull, eased over a few steps.</summary>
    private float loadPerMass = 9.81f, slopePull;

    private void MeasureLoad(RigidBody rb, Vector3 gravity, float dt)
    {
        float load = 0f;
        int grounded = 0;
        var wheels = wheelSet.Wheels;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].IsGrounded) { load += wheels[i].Load; grounded++; }
        float g = gravity.Length();
        float perMass = grounded > 0 ? MathF.Max(g, load / MathF.Max(1f, rb.Mass)) : g;
        var right = Vector3.Transform(Vector3.UnitX, rb.LiveOrientation);
        float slope = grounded > 0 ? MathF.Abs(Vector3.Dot(gravity, right)) : 0f;
        float k = 1f - MathF.Exp(-dt / 0.15f);
        loadPerMass += (perMass - loadPerMass) * k;
        slopePull += (slope - slopePull) * k;
    }

    /// <summary>True while any wheel touches the ground.</summary>
    public bool IsGrounded => wheelSet.GroundedCount > 0;

    /// <summary>The brake pedal the vehicle used in its last step, 0 to 1 (for brake lights).</summary>
    public float BrakeApplied => brakeApplied;

    public bool HandbrakeApplied => handbrakeApplied;

    /// <summary>The first active vehicle in the live scenes, in creation order.</summary>
    public static VehicleController? FindFirst() => Entity.FindFirst<VehicleController>();

    public static List<VehicleController> FindAll() => Entity.FindAll<VehicleController>();

    /// <summary>Sets the control flag of every active vehicle in the live scenes.</summary>
    public static void AllowControlOnAll(bool allowed)
    {
        foreach (var v in FindAll()) v.ControlAllowed = allowed;
    }

    // ====================================================================== lifecycle

    protected internal override void OnCreate()
    {
        if (Entity.Get<RigidBody>() is null) Entity.Add(new RigidBody { Mass = Tuning.Mass });
        if (!engineSet) engineRunning = EngineOnAtStart;
        engineVoice = sound.Attach(Entity, engineVoice, EngineClip);
    }

    protected internal override void OnEnable()
    {
        var scene = Entity.Scene;
        if (scene is null) return;
        world = PhysicsWorld.Of(scene);
        world.AddStepper(this);
        DrivingInput.EnsureRunning();
        preparedBody = null;
        if (engineRunning) sound.Started();
    }

    protected internal override void OnStart() => Prepare();

    protected internal override void OnDisable()
    {
        world?.RemoveStepper(this);
        world = null;
        sound.Stopped();
    }

    protected internal override void OnCopied()
    {
        input = new VehicleInput();
        wheelSet = new WheelSet();
        sound = new EngineSound();
        // engineVoice is an entity reference inside the tree: the copy points at its own.
        world = null;
        preparedBody = null;
        trailer = null;
        ratios = [];
        gear = 1;
        shiftTimer = directionTimer = steer = rpm = speed = brakeApplied = 0f;
    }

    /// <summary>Measures the wheels and sets the body up; done again when the kind or tuning changes.</summary>
    public void Prepare()
    {
        var rb = Body;
        if (rb is null) return;
        rb.AngularDrag = 0.05f;
        wheelSet.PrepareBody(rb, Entity, Tuning, world);
        if (rb.CenterOfMass is null && wheelSet.Wheels.Count > 0)
        {
            var local = wheelSet.MassCentreAbove(wheelSet.WheelCentre(), Tuning);
            // The wheel centres are measured without scale; the centre of mass is given in entity space.
            var s = Entity.LossyScale;
            rb.CenterOfMass = new Vector3(local.X / s.X, local.Y / s.Y, local.Z / s.Z);
        }

        // Gear ratios: the top gear reaches the top speed just under the rev limit.
        int n = Math.Max(1, Tuning.Gears);
        float wheelAtTop = (Tuning.MaxSpeedKmh / 3.6f) / wheelSet.DriveRadius;
        float top = 0.97f * Tuning.MaxRpm * 2f * MathF.PI / 60f / wheelAtTop;
        ratios = new float[n];
        for (int i = 0; i < n; i++)
            ratios[i] = n == 1 ? top : top * MathF.Pow(MathF.Max(1f, Tuning.GearSpread), (n - 1 - i) / (float)(n - 1));
        gear = Math.Clamp(gear, -1, n);
        if (gear == 0) gear = 1;

        trailer = null;
        foreach (var t in Entity.GetAllInChildren<Trailer>())
            if (t.Tractor == this) { trailer = t; break; }
        preparedBody = rb;
    }

    internal void Hitch(Trailer t) => trailer = t;

    // ====================================================================== the step

    void IPhysicsStepper.BeforeStep(PhysicsWorld w, float dt)
    {
        var rb = Body;
        if (rb is null || !rb.HasLiveBody || !ReferenceEquals(rb.World, w)) return;
        if (!ReferenceEquals(preparedBody, rb)) Prepare();

        var forward = Vector3.Transform(Vector3.UnitZ, rb.LiveOrientation);
        speed = Vector3.Dot(rb.LiveVelocity, forward);

        if (rb.IsKinematic)
        {
            input.Applied = VehicleControls.None;
            brakeApplied = 1f;
            UpdateRpm(engineRunning ? Tuning.IdleRpm : 0f, 0f, dt);
            return;
        }

        if (TakesPlayerInput) input.Player = DrivingInput.Current;
        var controls = controlAllowed ? input.Resolve(this, dt) : VehicleControls.None;
        input.Applied = controlAllowed ? controls : VehicleControls.None;

        // Steering follows the input at its own pace, slower at speed, and comes back a little quicker
        // than it turns in: a tapped key nudges the heading, it does not swerve. Less lock at speed too.
        MeasureLoad(rb, w.Gravity, dt);
        float target = controlAllowed ? controls.Steer : 0f;
        float fade = Math.Clamp(SpeedKmh / MathF.Max(1f, Tuning.SteerFadeSpeedKmh), 0f, 1f);
        float rate = Tuning.SteerRate * (1f + (MathF.Max(0.05f, Tuning.HighSpeedSteerRate) - 1f) * fade);
        bool easingIn = MathF.Abs(target) > MathF.Abs(steer) && (steer == 0f || MathF.Sign(target) == MathF.Sign(steer));
        steer = MoveTowards(steer, target, rate * (easingIn ? 1f : MathF.Max(1f, Tuning.SteerReturnFactor)) * dt);
        SteerAngle = steer * LockAt(speed);

        // Pedals through the automatic gearbox: the back pedal brakes, and reverses from a standstill.
        float drive, brake;
        bool handbrake = false;
        if (!controlAllowed)
        {
            drive = 0f;
            brake = Tuning.CoastBrake;
        }
        else
        {
            float f = controls.Forward, b = controls.Backward;
            handbrake = controls.Handbrake;
            if (gear > 0)
            {
                drive = f;
                brake = b;
                if (b > 0.1f && f < 0.05f && speed < 0.4f) directionTimer += dt;
                else directionTimer = 0f;
                if (directionTimer >= Tuning.ReverseDelay && speed < 0.3f) { gear = -1; directionTimer = 0f; shiftTimer = 0f; }
            }
            else
            {
                drive = b;
                brake = f;
                if (f > 0.1f && b < 0.05f && speed > -0.4f) directionTimer += dt;
                else directionTimer = 0f;
                if (directionTimer >= Tuning.ReverseDelay && speed > -0.3f) { gear = 1; directionTimer = 0f; shiftTimer = 0f; }
            }
            // Standing still with nothing pressed: hold the vehicle where it is.
            if (drive < 0.05f && brake < 0.05f && MathF.Abs(speed) < 0.3f) brake = 0.3f;
        }
        if (!engineRunning) drive = 0f;
        drive *= Traction(drive, dt);

        // Engine braking: in gear with the accelerator let go, the engine holds the vehicle back,
        // fading out as the accelerator goes down.
        float engineBrake = 0f;
        if (engineRunning && MathF.Abs(speed) > 0.3f && Tuning.EngineBraking > 0f)
            engineBrake = Tuning.EngineBraking * Math.Clamp(1f - drive / 0.05f, 0f, 1f);

        float driveForce = DriveForce(drive, dt);
        if (Tuning.TractionGrip > 0f && driveForce != 0f)
        {
            // What the driven tyres can push with last step's loads, and the share of it the drive may use.
            float hold = 0f;
            var wheels = wheelSet.Wheels;
            for (int i = 0; i < wheels.Count; i++)
                if (wheels[i].Drives && wheels[i].IsGrounded) hold += wheels[i].Load * Tuning.Grip;
            float cap = Tuning.TractionGrip * hold;
            driveForce = Math.Clamp(driveForce, -cap, cap);
        }
        brakeApplied = brake;
        handbrakeApplied = handbrake;

        int wheelCount = Math.Max(1, wheelSet.Wheels.Count);
        int handbrakeWheels = wheelSet.HandbrakeWheels;
        var orders = new WheelOrders
        {
            DriveForce = driveForce,
            BrakeForcePerWheel = (Tuning.BrakeForce * brake + engineBrake * rb.Mass * 9.81f) / wheelCount,
            HandbrakeForcePerWheel = handbrakeWheels > 0 ? Tuning.HandbrakeForce / handbrakeWheels : 0f,
            Handbrake = handbrake,
            SteerAngle = SteerAngle,
        };
        wheelSet.Simulate(w, dt, Tuning, orders, new QueryFilter { IgnoreBelow = Entity });

        // Air drag grows with the square of the speed.
        var v = rb.LiveVelocity;
        float loss = Tuning.AeroDrag * v.Length() / rb.Mass * dt;
        if (loss > 0f) rb.LiveVelocity = v * MathF.Max(0f, 1f - loss);
    }

    void IPhysicsStepper.AfterStep(PhysicsWorld w, float dt)
    {
        var rb = Body;
        if (rb is null || !rb.HasLiveBody) return;
        wheelSet.UpdateVisuals(dt, Tuning, handbrakeApplied);
        sound.Update(engineRunning, rpm, input.Applied.Forward, Tuning);
    }

    private float tractionShare = 1f;

    /// <summary>
    /// The share of the pedal the traction control lets through: cut back quickly while a driven tyre
    /// slips past the tuning's limit (last step's slip), given back gently once it grips.
    /// </summary>
    private float Traction(float pedal, float dt)
    {
        if (!(Tuning.TractionSlip > 0f) || pedal <= 0f)
        {
            tractionShare = 1f;
            return 1f;
        }
        float slip = 0f;
        var wheels = wheelSet.Wheels;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].Drives && wheels[i].IsGrounded) slip = MathF.Max(slip, wheels[i].SlipSpeed);
        tractionShare = slip > Tuning.TractionSlip
            ? MathF.Max(0.15f, tractionShare - 6f * dt)
            : MathF.Min(1f, tractionShare + 2f * dt);
        return tractionShare;
    }

    /// <summary>Total drive force at the wheels for a drive pedal, running the gearbox and the engine speed.</summary>
    private float DriveForce(float pedal, float dt)
    {
        float radius = wheelSet.DriveRadius;
        float wheelRpm = MathF.Abs(wheelSet.DrivenRollSpeed) / radius * 60f / (2f * MathF.PI);
        if (ratios.Length == 0) return 0f;

        float ratio;
        if (gear > 0)
        {
            ratio = ratios[gear - 1];
            if (shiftTimer > 0f) shiftTimer -= dt;
            else if (wheelRpm * ratio > 0.92f * Tuning.MaxRpm && gear < ratios.Length)
            {
                gear++;
                shiftTimer = Tuning.ShiftTime;
            }
            else if (gear > 1 && wheelRpm * ratios[gear - 2] < 0.8f * Tuning.MaxRpm && wheelRpm * ratio < 0.45f * Tuning.MaxRpm)
            {
                gear--;
                shiftTimer = Tuning.ShiftTime * 0.5f;
            }
            ratio = ratios[gear - 1];
        }
        else ratio = ratios[0];

        float gearRpm = wheelRpm * ratio;
        float engineRpm = MathF.Max(Tuning.IdleRpm, gearRpm);
        UpdateRpm(engineRunning ? MathF.Max(engineRpm, Tuning.IdleRpm + pedal * (Tuning.PeakRpm - Tuning.IdleRpm) * Math.Clamp(1f - gearRpm / Tuning.PeakRpm, 0f, 1f)) : 0f, pedal, dt);
        if (!engineRunning || pedal <= 0f || shiftTimer > 0f) return 0f;

        float limitKmh = gear > 0 ? Tuning.MaxSpeedKmh : Tuning.MaxReverseKmh;
        float movingKmh = gear > 0 ? MathF.Max(0f, speed) * 3.6f : MathF.Max(0f, -speed) * 3.6f;
        float cap = Math.Clamp((limitKmh - movingKmh) / MathF.Max(1f, 0.03f * limitKmh), 0f, 1f);

        float torque = Tuning.TorqueAt(engineRpm) * pedal * cap;
        float force = torque * ratio * Tuning.Efficiency / radius;
        return gear > 0 ? force : -force;
    }

    private void UpdateRpm(float target, float pedal, float dt)
    {
        float k = 1f - MathF.Exp(-10f * dt);
        rpm += (MathF.Min(target, Tuning.MaxRpm * 1.02f) - rpm) * k;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public override string ToString() => $"{Kind} '{Entity?.Name}' {SpeedKmh:F0} km/h gear {Gear}";
}

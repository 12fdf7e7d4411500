using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Autopilot;

/// <summary>Where the autopilot is on its course.</summary>
public enum AutopilotPhase
{
    /// <summary>Following the current leg.</summary>
    Driving,
    /// <summary>Braking to a standstill at the end of a leg.</summary>
    Stopping,
    /// <summary>Changing between forward and reverse at a standstill.</summary>
    Shifting,
    /// <summary>Standing at the goal, held with the handbrake.</summary>
    Arrived,
    /// <summary>The course asks for something the autopilot does not do with this vehicle (see <see cref="AutopilotDriver.Note"/>).</summary>
    Declined,
    /// <summary>The vehicle stopped moving although the autopilot drove it on (see <see cref="AutopilotDriver.Note"/>).</summary>
    Stuck,
}

/// <summary>What the autopilot may do, and how briskly.</summary>
public sealed record AutopilotOptions
{
    /// <summary>
    /// Driving-level pace: longer, faster roads. Parking levels are driven more gently. Left unset,
    /// the <see cref="Autopilot"/> takes it from the level's kind.
    /// </summary>
    public bool? Touring { get; init; }

    /// <summary>
    /// Back a trailer along reverse legs (on by default). Off, the autopilot stops where a reverse leg
    /// starts and reports it declined. Either way it gives up, declined, when the trailer folds past
    /// a safe angle.
    /// </summary>
    public bool ReverseWithTrailer { get; init; } = true;

    /// <summary>How far short of the goal the vehicle may stop, metres.</summary>
    public float StopTolerance { get; init; } = 0.12f;

    /// <summary>How far short of the end of a leg that is not the last the vehicle may stop, metres (where it turns round).</summary>
    public float TurnTolerance { get; init; } = 0.4f;

    /// <summary>Seconds without moving, while driving on, before the autopilot gives up.</summary>
    public float StuckSeconds { get; init; } = 6f;

    /// <summary>
    /// Share of the usual pace: speeds and cornering grip planned for (below 1 for a driver who reacts
    /// late and works the pedals and steering only on and off, as the keyboard pilot does).
    /// </summary>
    public float Pace { get; init; } = 1f;

    /// <summary>How far off the path, metres, the autopilot slows to a crawl (it slows down gradually on the way there).</summary>
    public float CrawlOffPath { get; init; } = 3f;

    /// <summary>
    /// How far (a share of full lock) the front wheels may still be from where the autopilot wants
    /// them before it moves off from a standstill. On/off steering keys never hold a wheel between
    /// the middle and full lock, so the keyboard pilot moves off with the wheels near enough.
    /// </summary>
    public float SteerLagToStart { get; init; } = 0.15f;

    /// <summary>
    /// In a car park, how often the driver may draw out and come in again when it stops at the goal
    /// turned more than <see cref="StraightenDegrees"/> from the way in or further than
    /// <see cref="StraightenOffset"/> metres to one side of it (0: it stops where it stops).
    /// </summary>
    public int StraightenTries { get; init; }
    public float StraightenDegrees { get; init; } = 4.5f;
    public float StraightenOffset { get; init; } = 0.4f;

    /// <summary>Seconds of travel added to the steering's look-ahead (a driver who reacts late aims further ahead).</summary>
    public float LookAheadSeconds { get; init; }

    /// <summary>
    /// Seconds ahead the driver carries the vehicle on as it moves and turns now before steering it:
    /// a driver whose hands act late steers for where the vehicle will be when they do, as a person
    /// allows for the turn a tapped key has already started.
    /// </summary>
    public float LeadSeconds { get; init; }

    /// <summary>
    /// The fastest the vehicle may go for what is around it (traffic ahead), metres per second, asked
    /// every step; infinity when nothing is in the way. The driver slows and waits for it as a careful
    /// driver would; waiting is not being stuck.
    /// </summary>
    public Func<VehicleController, float>? SpeedAdvice { get; init; }
}

/// <summary>
/// Drives a vehicle along a <see cref="GuideCourse"/> with the player's controls only (throttle,
/// brake, steering, handbrake), asked once per physics step through the vehicle's input:
/// <c>vehicle.Input.Driver = driver</c>.
///
/// Steering is pure pursuit: the rear axle aims at the point of the path a speed-scaled look-ahead
/// ahead of it in the direction of travel, and the front wheels are turned onto the arc through that
/// point. The arc's geometry is the same forwards and backwards, so backing up turns the wheels
/// toward the side the path bends to as seen from the vehicle, which sends the tail that way. Speed
/// follows the path's bends (and slows to a stop at each leg's end) through a throttle and brake
/// controller; the gear is changed at a standstill the way a player does it, by holding the pedal
/// of the new direction. Progress is measured with the footprint's centre (between the nose and tail
/// markers, a trailer's tail included), which is what the guide path and the bay are laid out for.
///
/// Backing a trailer, the trailer's axle follows the path instead: its pure pursuit asks for a hitch
/// angle, and the tractor's steering holds the rig at that angle. The accelerator is pressed
/// progressively and eased off while the tyres slide, so a powerful rear-driven car does not spin.
/// </summary>
public sealed class AutopilotDriver : IVehicleDriver
{
    private readonly GuideCourse course;
    private readonly List<GuideTrack> legs;
    private int straightened;
    private readonly AutopilotOptions options;

    private VehicleController? bound;
    private Geometry geometry;
    private Style style;

    private int leg;
    private float hintCentre, hintAxle, hintTrailer;
    private float integral;
    private float traction = 1f;
    private Vector3? lastCentre;
    private float lastGo;
    private float stillFor;
    private float stuckFor;
    private float clock;
    private float lastSpeed = float.NaN, accel;

    public AutopilotDriver(GuideCourse course, AutopilotOptions? options = null)
    {
        this.course = course ?? throw new ArgumentNullException(nameof(course));
        legs = new List<GuideTrack>(course.Legs);
        this.options = options ?? new AutopilotOptions();
    }

    public GuideCourse Course => course;
    public AutopilotOptions Options => options;

    public AutopilotPhase Phase { get; private set; } = AutopilotPhase.Driving;

    /// <summary>Index of the leg being driven (the last one once arrived).</summary>
    public int Leg => leg;

    /// <summary>How often it drew out of the bay and came in again (see <see cref="AutopilotOptions.StraightenTries"/>).</summary>
    public int Straightened => straightened;

    /// <summary>Why the autopilot declined or got stuck; null otherwise.</summary>
    public string? Note { get; private set; }

    /// <summary>True while the vehicle's engine is off: the autopilot holds the vehicle and waits.</summary>
    public bool WaitingForEngine { get; private set; }

    /// <summary>Distance left to the end of the current leg, as of the last step (negative once past it).</summary>
    public float Remaining { get; private set; } = float.PositiveInfinity;

    /// <summary>Sideways distance of the footprint's centre from the path, as of the last step.</summary>
    public float CrossTrack { get; private set; }

    /// <summary>Sideways distance of the rear axle (the point that steers onto the path) from the path.</summary>
    public float AxleCrossTrack { get; private set; }

    /// <summary>The speed the autopilot wanted in the last step, metres per second in the direction of travel.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>The controls it gave in the last step.</summary>
    public VehicleControls LastControls { get; private set; }

    /// <summary>Seconds of driving (physics steps asked for controls).</summary>
    public float DrivingSeconds => clock;

    public bool IsDone => Phase is AutopilotPhase.Arrived or AutopilotPhase.Declined or AutopilotPhase.Stuck;

    /// <summary>Takes the course up again after the vehicle was moved (a respawn) or replaced (a vehicle swap).</summary>
    public void Resync()
    {
        // Taken up anywhere along the leg.
        hintCentre = hintAxle = hintTrailer = float.NaN;
        integral = 0f;
        stuckFor = 0f;
        lastSpeed = float.NaN;
        lastCentre = null;
        if (Phase == AutopilotPhase.Stuck) { Phase = AutopilotPhase.Driving; Note = null; }
    }

    public VehicleControls Drive(VehicleController vehicle, float dt)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (!ReferenceEquals(bound, vehicle))
        {
            bound = vehicle;
            geometry = Geometry.Of(vehicle);
            style = Style.For(vehicle, geometry, options);
            Resync();
        }
        clock += dt;
        var controls = Step(vehicle, MathF.Max(dt, 1e-4f));
        LastControls = controls;
        return controls;
    }

    private VehicleControls Step(VehicleController vehicle, float dt)
    {
        if (IsDone) return Hold(0f);

        // A player can only wait for the engine (the level starts it); so does the autopilot.
        WaitingForEngine = !vehicle.EngineRunning;
        if (WaitingForEngine) return Hold(0f);

        var track = legs[leg];
        if (track.Reverse && vehicle.Trailer is not null && !options.ReverseWithTrailer)
        {
            Decline($"leg {leg + 1} of {legs.Count} backs up, and the autopilot does not reverse a trailer");
            return Hold(0f);
        }

        var root = vehicle.Entity;
        var forward = Flat(root.Forward);
        if (forward.LengthSquared() < 1e-6f) return Hold(0f);
        forward = Vector2.Normalize(forward);
        var left = new Vector2(forward.Y, -forward.X);
        var centre = geometry.Centre(root);
        var axle = root.TransformPoint(new Vector3(0f, 0f, geometry.RearAxleZ));

        // Moved further than it can drive in a step (a respawn), or far off the path: look along the whole leg again.
        if (lastCentre is { } before && Vector3.Distance(before, centre) > 3f) hintCentre = hintAxle = hintTrailer = float.NaN;
        lastCentre = centre;
        float sCentre = track.Project(centre, ref hintCentre, out float cross);
        if (MathF.Abs(cross) > 6f)
        {
            hintCentre = float.NaN;
            sCentre = track.Project(centre, ref hintCentre, out cross);
            hintAxle = hintTrailer = float.NaN;
        }
        float sAxle = track.Project(axle, ref hintAxle, out float axleCross);
        CrossTrack = cross;
        AxleCrossTrack = axleCross;
        float remaining = track.Length - sCentre;
        Remaining = remaining;

        float dir = track.Reverse ? -1f : 1f;
        float speed = vehicle.Speed;
        float travel = dir * speed;
        // How quickly the speed changes, eased over a few steps.
        if (!float.IsNaN(lastSpeed)) accel += ((speed - lastSpeed) / dt - accel) * (1f - MathF.Exp(-dt / 0.15f));
        lastSpeed = speed;

        var trailer = vehicle.Trailer;
        float steer = track.Reverse && trailer is not null
            ? TrailerSteer(vehicle, trailer, track, forward)
            : PursuitSteer(vehicle, track, sAxle, axle, forward, left, MathF.Abs(speed));
        if (Phase == AutopilotPhase.Declined) return Hold(0f);

        // ---- at a leg's end: stop, then move on to the next leg
        if (Phase == AutopilotPhase.Stopping)
        {
            if (MathF.Abs(speed) < 0.15f) stillFor += dt;
            else stillFor = 0f;
            if (stillFor >= 0.25f)
            {
                stillFor = 0f;
                if (leg == legs.Count - 1 && !Straighten(track, forward, cross))
                {
                    Phase = AutopilotPhase.Arrived;
                    return Hold(0f);
                }
                leg++;
                hintCentre = hintAxle = hintTrailer = 0f;
                integral = 0f;
                Phase = AutopilotPhase.Driving;
            }
            TargetSpeed = 0f;
            return Stop(vehicle, speed, steer);
        }

        bool last = leg == legs.Count - 1;
        float tolerance = last ? options.StopTolerance : options.TurnTolerance;
        if (remaining <= tolerance && Phase == AutopilotPhase.Driving && GearMatches(vehicle, track))
        {
            Phase = AutopilotPhase.Stopping;
            stillFor = 0f;
            TargetSpeed = 0f;
            return Stop(vehicle, speed, steer);
        }

        // ---- the gear: stop, then hold the pedal of the new direction until the gearbox changes
        if (!GearMatches(vehicle, track))
        {
            Phase = AutopilotPhase.Shifting;
            TargetSpeed = 0f;
            integral = 0f;
            // The pedal of the new direction brakes first, then selects the gear at a standstill.
            return track.Reverse
                ? new VehicleControls(0f, 0.6f, steer)
                : new VehicleControls(0.6f, 0f, steer);
        }
        if (Phase == AutopilotPhase.Shifting) Phase = AutopilotPhase.Driving;

        // ---- speed along the leg
        float cap = track.Reverse ? style.ReverseCap : style.ForwardCap;
        float target = track.SpeedLimitAt(sCentre, style.LateralAccel, style.PlanDecel, cap);
        float toGo = MathF.Max(0f, remaining - 0.5f * tolerance);
        target = MathF.Min(target, MathF.Sqrt(2f * style.PlanDecel * toGo));
        target = MathF.Min(target, 0.3f + style.ApproachGain * toGo);
        // Far off the line, or still turning the wheels the right way: take it slowly.
        target = MathF.Min(target, MathF.Max(1f, cap * (1f - MathF.Min(1f, MathF.Abs(cross) / MathF.Max(0.5f, options.CrawlOffPath)))));
        if (options.SpeedAdvice is { } advice) target = MathF.Min(target, MathF.Max(0f, advice(vehicle)));
        float lag = MathF.Abs(steer - vehicle.SteerAngle / MathF.Max(1f, EffectiveLock(vehicle)));
        // Turn the wheels before moving off (the steering is slow on big vehicles).
        if (lag > options.SteerLagToStart && MathF.Abs(speed) < 0.3f) target = 0f;
        else if (lag > 0.5f && MathF.Abs(speed) < 1f) target = MathF.Min(target, 0.3f);
        TargetSpeed = target;

        // ---- stuck: driving on but not moving
        if (target > 0.5f && MathF.Abs(speed) < 0.1f) stuckFor += dt;
        else stuckFor = 0f;
        if (stuckFor > options.StuckSeconds)
        {
            Phase = AutopilotPhase.Stuck;
            Note = $"the vehicle has not moved for {options.StuckSeconds:0} s on leg {leg + 1}, {remaining:0.0} m from its end";
            Log.Line("Autopilot: " + Note);
            return Hold(steer);
        }

        // A driver who acts late judges the speed the vehicle will have by then.
        // (Getting going from a crawl, there is nothing to judge: the pedal goes down.)
        float judged = options.LeadSeconds > 0f && travel > 2f ? travel + Math.Clamp(dir * accel * options.LeadSeconds, -1f, 1f) : travel;
        return Pedals(vehicle, target, judged, steer, dt);
    }

    /// <summary>Throttle and brake for the wanted speed, on the pedals the current gear gives them.</summary>
    private VehicleControls Pedals(VehicleController vehicle, float target, float travel, float steer, float dt)
    {
        float error = target - travel;
        integral = Math.Clamp(integral + error * dt, -1f, style.IntegralMax / MathF.Max(1e-3f, style.Ki));
        float u = style.Kp * error + style.Ki * integral;
        float go = 0f, slow = 0f;
        if (u > 0.02f) go = MathF.Min(1f, u);
        else if (u < -0.08f || travel > target + 0.8f) slow = Math.Clamp(-u * style.BrakeGain, 0.05f, 1f);

        // A careful right foot: press the accelerator progressively, less of it with the wheels turned,
        // and lift while the tyres slide or the vehicle turns faster than its steering says.
        float speed = MathF.Abs(travel);
        traction = Sliding(vehicle) ? MathF.Max(0f, traction - 4f * dt) : MathF.Min(1f, traction + 0.8f * dt);
        if (speed > 5f) go = MathF.Min(go, 1f - 0.5f * MathF.Abs(steer));
        go = MathF.Min(go, MathF.Min(traction, lastGo + 1.5f * dt));
        lastGo = go;
        if (travel < -0.3f)
        {
            // Rolling the wrong way (a slope): brake it first.
            go = 0f;
            slow = 1f;
        }
        // At a crawl with nothing to do, the brake pedal would select the other gear: use the handbrake.
        bool handbrake = false;
        if (target < 0.05f && MathF.Abs(travel) < 0.5f)
        {
            go = slow = 0f;
            handbrake = true;
        }
        return vehicle.InReverse
            ? new VehicleControls(slow, go, steer, handbrake)
            : new VehicleControls(go, slow, steer, handbrake);
    }

    /// <summary>Whether the driven tyres slip, or the body yaws well beyond what the steering asks for.</summary>
    private bool Sliding(VehicleController vehicle)
    {
        float slip = 0f;
        foreach (var w in vehicle.Wheels)
            if (w && w.IsGrounded && w.Drives) slip = MathF.Max(slip, w.SlipSpeed);
        if (slip > 1.5f) return true;
        if (vehicle.Body is not { } body || MathF.Abs(vehicle.Speed) < 3f) return false;
        float yaw = Vector3.Dot(body.AngularVelocity, Vector3.UnitY);
        float expected = vehicle.Speed * MathF.Tan(-vehicle.SteerAngle * MathF.PI / 180f) / geometry.Wheelbase;
        return MathF.Abs(yaw - expected) > 0.25f + 0.25f * MathF.Abs(expected);
    }

    /// <summary>Brakes to a standstill: the brake pedal while moving, then the handbrake (a held brake pedal would select the other gear).</summary>
    private static VehicleControls Stop(VehicleController vehicle, float speed, float steer)
    {
        if (MathF.Abs(speed) > 0.5f)
        {
            // The brake of the gear engaged: the brake pedal going forwards, the accelerator in reverse.
            return vehicle.InReverse
                ? new VehicleControls(1f, 0f, steer)
                : new VehicleControls(0f, 1f, steer);
        }
        return Hold(steer);
    }

    private static VehicleControls Hold(float steer) => new(0f, 0f, steer, handbrake: true);

    /// <summary>
    /// Stopped at the goal of a car park but askew or off to one side: as a person does, draw out
    /// straight along the way in for about a length and a half of the vehicle, and come in again.
    /// Adds those two legs and returns true; false when the vehicle stands well enough, or it has tried
    /// <see cref="AutopilotOptions.StraightenTries"/> times.
    /// </summary>
    private bool Straighten(GuideTrack track, Vector2 forward, float cross)
    {
        if (options.Touring == true || straightened >= options.StraightenTries || track.Length < 0.5f) return false;
        var way = track.EndDirection;
        // Which way the vehicle should face at the goal: along the way in, or against it when backing in.
        var facing = track.Reverse ? -way : way;
        float askew = MathF.Abs(SignedAngle(facing, forward)) * 180f / MathF.PI;
        if (askew <= options.StraightenDegrees && MathF.Abs(cross) <= options.StraightenOffset) return false;
        straightened++;
        float length = geometry.Length > 0f ? geometry.Length : 2f * geometry.Wheelbase;
        float back = MathF.Max(4f, 1.5f * length);
        var goal = track.End;
        var outside = goal - new Vector3(way.X, 0f, way.Y) * back;
        legs.Add(new GuideTrack(!track.Reverse, [goal, outside]));
        legs.Add(new GuideTrack(track.Reverse, [outside, goal]));
        return true;
    }

    private static bool GearMatches(VehicleController vehicle, GuideTrack track) => track.Reverse == vehicle.InReverse;

    private void Decline(string why)
    {
        Phase = AutopilotPhase.Declined;
        Note = why;
        Log.Line("Autopilot: " + why);
    }

    /// <summary>Pure pursuit: the steering that puts the rear axle on the arc through the look-ahead point.</summary>
    private float PursuitSteer(VehicleController vehicle, GuideTrack track, float sAxle, Vector3 axle, Vector2 forward, Vector2 left, float speed)
    {
        if (options.LeadSeconds > 0f && vehicle.Body is { } body)
        {
            // Where the axle will be, and which way the vehicle will face, once the hands act.
            float lead = options.LeadSeconds;
            var v = Flat(body.Velocity);
            float turn = Vector3.Dot(body.AngularVelocity, Vector3.UnitY) * lead;
            var ahead = Flat(Vector3.Transform(new Vector3(forward.X, 0f, forward.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn)));
            var along = Flat(track.PointAt(sAxle + 1f) - track.PointAt(sAxle));
            if (ahead.LengthSquared() > 1e-6f && along.LengthSquared() > 1e-6f)
            {
                axle += new Vector3(v.X, 0f, v.Y) * lead;
                forward = Vector2.Normalize(ahead);
                left = new Vector2(forward.Y, -forward.X);
                sAxle += Vector2.Dot(v, Vector2.Normalize(along)) * lead;
            }
        }
        float min = track.Reverse ? style.ReverseLookMin : style.LookMin;
        float extra = MathF.Max(0f, options.LookAheadSeconds) * speed;
        float look = Math.Clamp(min + style.LookPerSpeed * speed, min, style.LookMax) + extra;
        var aim = track.PointAt(sAxle + look);
        var d = Flat(aim - axle);
        float x = Vector2.Dot(d, left);
        float dist2 = MathF.Max(d.LengthSquared(), 0.25f);
        float curvature = 2f * x / dist2;
        float leftDegrees = MathF.Atan(geometry.Wheelbase * curvature) * (180f / MathF.PI);
        // Steering input is positive to the right.
        return Math.Clamp(-leftDegrees / MathF.Max(1f, EffectiveLock(vehicle)), -1f, 1f);
    }

    /// <summary>
    /// Backing a trailer: the trailer's axle is steered onto the path by pure pursuit, which asks for a
    /// hitch angle (the angle the trailer turns on that arc at steady state), and the tractor's wheels
    /// are turned to bring the hitch angle there; to send the trailer left the wheels turn right.
    /// </summary>
    private float TrailerSteer(VehicleController vehicle, Trailer trailer, GuideTrack track, Vector2 forward)
    {
        var t = trailer.Entity;
        var tf = Flat(t.Forward);
        if (tf.LengthSquared() < 1e-6f) return 0f;
        tf = Vector2.Normalize(tf);
        var tl = new Vector2(tf.Y, -tf.X);
        var axle = t.TransformPoint(new Vector3(0f, 0f, geometry.TrailerAxleZ));
        float sAxle = track.Project(axle, ref hintTrailer, out _);
        float look = MathF.Max(6f, TrailerLook * geometry.TrailerLength);
        var aim = track.PointAt(sAxle + look);
        var d = Flat(aim - axle);
        float curvature = 2f * Vector2.Dot(d, tl) / MathF.Max(d.LengthSquared(), 0.25f);

        float hitch = SignedAngle(tf, forward);
        if (MathF.Abs(hitch) > JackknifeAngle)
        {
            Decline($"the trailer folded to {hitch * 180f / MathF.PI:0}° backing up leg {leg + 1}");
            return 0f;
        }
        float wanted = Math.Clamp(MathF.Atan(geometry.TrailerLength * curvature), -MaxHitchAngle, MaxHitchAngle);
        // Hitch angle rate backing up: v/L1 tan(steer) - v/L2 sin(hitch), v < 0.
        float tan = geometry.Wheelbase * (MathF.Sin(hitch) / geometry.TrailerLength + HitchGain * (hitch - wanted));
        float leftDegrees = MathF.Atan(tan) * (180f / MathF.PI);
        return Math.Clamp(-leftDegrees / MathF.Max(1f, EffectiveLock(vehicle)), -1f, 1f);
    }

    private const float MaxHitchAngle = 0.5f;
    private const float JackknifeAngle = 1.0f;
    private const float HitchGain = 1.0f;
    private const float TrailerLook = 1.5f;

    /// <summary>Angle from direction <paramref name="from"/> to <paramref name="to"/> on the ground, radians, positive to the left.</summary>
    private static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(from.Y * to.X - from.X * to.Y, Vector2.Dot(from, to));

    /// <summary>The steering lock the vehicle gives at full input at its current speed.</summary>
    private static float EffectiveLock(VehicleController vehicle) => vehicle.SteerLock;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // ------------------------------------------------------------------ the vehicle's measurements

    /// <summary>Where the rear axle is and how long the wheelbase, and the markers that give the footprint's centre.</summary>
    private readonly struct Geometry
    {
        public float RearAxleZ { get; init; }
        public float Wheelbase { get; init; }
        public Collider? Front { get; init; }
        public Collider? Back { get; init; }
        public float CentreZ { get; init; }
        /// <summary>From the tail marker to the nose marker (a trailer's tail on a rig), metres; 0 without them.</summary>
        public float Length { get; init; }

        /// <summary>The trailer's axles, in the trailer's frame, and how far ahead of them its hitch is.</summary>
        public float TrailerAxleZ { get; init; }
        public float TrailerLength { get; init; }

        public Vector3 Centre(Entity root)
        {
            if (Front is { } f && Back is { } b && f && b) return (MarkerPoint(f) + MarkerPoint(b)) * 0.5f;
            return root.TransformPoint(new Vector3(0f, 0f, CentreZ));
        }

        private static Vector3 MarkerPoint(Collider c) => c.Entity.TransformPoint(c.Center);

        public static Geometry Of(VehicleController vehicle)
        {
            var root = vehicle.Entity;
            float frontSum = 0f, rearSum = 0f;
            int fronts = 0, rears = 0;
            foreach (var w in vehicle.Wheels)
            {
                if (!w) continue;
                float z = root.InverseTransformPoint(w.Entity.Position).Z;
                if (w.Steers) { frontSum += z; fronts++; }
                else { rearSum += z; rears++; }
            }
            if (vehicle.Wheels.Count == 0)
            {
                foreach (var w in root.GetAllInChildren<VehicleWheel>())
                {
                    if (w.Entity.GetInParent<Trailer>() is not null) continue;
                    float z = root.InverseTransformPoint(w.Entity.Position).Z;
                    if (w.Steers) { frontSum += z; fronts++; }
                    else { rearSum += z; rears++; }
                }
            }
            float frontZ = fronts > 0 ? frontSum / fronts : 1.3f;
            float rearZ = rears > 0 ? rearSum / rears : frontZ - 2.6f;
            float wheelbase = MathF.Max(1f, frontZ - rearZ);

            // The nose marker furthest forward and the tail marker furthest back (a trailer's, on a rig).
            Collider? front = null, back = null;
            float bestFront = float.MinValue, bestBack = float.MaxValue;
            foreach (var c in root.GetAllInChildren<Collider>(includeInactive: true))
            {
                var tag = c.Entity.Tag;
                if (tag != "Front" && tag != "Back") continue;
                float z = root.InverseTransformPoint(c.Entity.TransformPoint(c.Center)).Z;
                if (tag == "Front" && z > bestFront) { bestFront = z; front = c; }
                if (tag == "Back" && z < bestBack) { bestBack = z; back = c; }
            }
            float centreZ = front is not null && back is not null ? 0.5f * (bestFront + bestBack) : 0f;

            float trailerAxle = 0f, trailerLength = 6f;
            if (vehicle.Trailer is { } trailer)
            {
                var t = trailer.Entity;
                float sum = 0f;
                int n = 0;
                foreach (var w in t.GetAllInChildren<VehicleWheel>())
                {
                    sum += t.InverseTransformPoint(w.Entity.Position).Z;
                    n++;
                }
                trailerAxle = n > 0 ? sum / n : 0f;
                trailerLength = MathF.Max(1f, trailer.HitchPoint.Z - trailerAxle);
            }
            return new Geometry
            {
                RearAxleZ = rearZ, Wheelbase = wheelbase, Front = front, Back = back, CentreZ = centreZ,
                Length = front is not null && back is not null ? bestFront - bestBack : 0f,
                TrailerAxleZ = trailerAxle, TrailerLength = trailerLength,
            };
        }
    }

    /// <summary>How briskly a kind of vehicle is driven.</summary>
    private readonly record struct Style
    {
        public float LateralAccel { get; init; }
        public float PlanDecel { get; init; }
        public float ForwardCap { get; init; }
        public float ReverseCap { get; init; }
        public float ApproachGain { get; init; }
        public float LookMin { get; init; }
        public float ReverseLookMin { get; init; }
        public float LookPerSpeed { get; init; }
        public float LookMax { get; init; }
        public float Kp { get; init; }
        public float Ki { get; init; }
        public float IntegralMax { get; init; }
        public float BrakeGain { get; init; }

        public static Style For(VehicleController vehicle, Geometry g, AutopilotOptions options)
        {
            var style = Base(vehicle, g, options);
            float pace = Math.Clamp(options.Pace, 0.2f, 1f);
            if (pace >= 1f) return style;
            return style with
            {
                ForwardCap = style.ForwardCap * pace,
                ReverseCap = style.ReverseCap * MathF.Sqrt(pace),
                LateralAccel = style.LateralAccel * pace,
                PlanDecel = style.PlanDecel * pace,
                ApproachGain = style.ApproachGain * pace,
            };
        }

        private static Style Base(VehicleController vehicle, Geometry g, AutopilotOptions options)
        {
            bool touring = options.Touring == true;
            return vehicle.Kind switch
            {
                VehicleKind.Bus => new Style
                {
                    LateralAccel = 1.8f, PlanDecel = 1.5f, ForwardCap = touring ? 14f : 9f, ReverseCap = 2.5f,
                    ApproachGain = 1.0f, LookMin = MathF.Max(4.5f, 1.0f * g.Wheelbase), ReverseLookMin = MathF.Max(3f, 0.6f * g.Wheelbase), LookPerSpeed = 0.8f, LookMax = 16f,
                    Kp = 0.5f, Ki = 0.25f, IntegralMax = 0.6f, BrakeGain = 0.8f,
                },
                VehicleKind.Truck => new Style
                {
                    LateralAccel = 1.5f, PlanDecel = 1.3f, ForwardCap = touring ? 13f : 8f, ReverseCap = 1.8f,
                    ApproachGain = 0.9f, LookMin = MathF.Max(4.5f, 1.2f * g.Wheelbase), ReverseLookMin = MathF.Max(3f, 0.8f * g.Wheelbase), LookPerSpeed = 0.8f, LookMax = 16f,
                    Kp = 0.5f, Ki = 0.25f, IntegralMax = 0.6f, BrakeGain = 0.8f,
                },
                _ => new Style
                {
                    LateralAccel = 3.2f, PlanDecel = 2.5f, ForwardCap = touring ? 20f : 12f, ReverseCap = 3.5f,
                    ApproachGain = 1.5f, LookMin = MathF.Max(3f, 1.2f * g.Wheelbase), ReverseLookMin = MathF.Max(2.5f, 0.9f * g.Wheelbase), LookPerSpeed = 0.7f, LookMax = 14f,
                    Kp = 0.6f, Ki = 0.3f, IntegralMax = 0.5f, BrakeGain = 0.7f,
                },
            };
        }
    }
}

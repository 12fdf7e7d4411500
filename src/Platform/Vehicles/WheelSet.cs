using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// The ray-cast wheels of one body: suspension springs, tyre grip, drive and brakes, applied as
/// impulses to the body just before the world steps. Shared by vehicles and trailers.
/// </summary>
internal sealed class WheelSet
{
    private const int GripIterations = 3;

    private VehicleWheel[] wheels = [];
    private RigidBody? body;
    private float gravity = 9.81f;
    private Vector3[] contactPoints = [];
    private Vector3[] forwards = [];
    private Vector3[] sides = [];
    private Vector3[] applyOffsets = [];
    private float[] maxGrip = [];
    private float[] lifts = [];
    private float[] sideLimit = [];
    private float[] longImpulse = [];
    private float[] sideImpulse = [];
    private Vector3[] groundVelocity = [];
    private RigidBody?[] groundBodies = [];

    public IReadOnlyList<VehicleWheel> Wheels => wheels;
    public int GroundedCount { get; private set; }
    public int HandbrakeWheels { get; private set; }
    public int GroundedDriven { get; private set; }

    /// <summary>Average forward speed of the driven wheels' contact points (metres per second), for the engine.</summary>
    public float DrivenRollSpeed { get; private set; }

    public float DriveRadius { get; private set; } = 0.34f;

    /// <summary>Distance from the unsteered axle(s) to the steered one, metres; 0 without both.</summary>
    public float Wheelbase { get; private set; }

    /// <summary>
    /// Sets a wheeled body up from its tuning (mass, never asleep, continuous collision) and measures
    /// its wheels: what vehicles and trailers prepare alike.
    /// </summary>
    public void PrepareBody(RigidBody rb, Entity searchRoot, in VehicleTuning tuning, PhysicsWorld? world)
    {
        tuning.Validate();
        rb.Mass = tuning.Mass;
        rb.CanSleep = false;
        rb.ContinuousCollision = true;
        Prepare(rb, searchRoot, tuning, world is not null ? world.Gravity.Length() : 9.81f);
    }

    /// <summary>A centre of mass above a point between the wheels (x and z), at the wheels' height plus the tuning's.</summary>
    public Vector3 MassCentreAbove(Vector3 point, in VehicleTuning tuning) =>
        new(point.X, AverageWheelHeight() + tuning.CenterOfMassHeight, point.Z);

    /// <summary>Finds the wheels that belong to a body and measures where they rest.</summary>
    public void Prepare(RigidBody rb, Entity searchRoot, in VehicleTuning tuning, float gravityMagnitude)
    {
        body = rb;
        gravity = gravityMagnitude > 0.01f ? gravityMagnitude : 9.81f;
        var found = new List<VehicleWheel>();
        foreach (var w in searchRoot.GetAllInChildren<VehicleWheel>())
            if (ReferenceEquals(RigidBody.Of(w.Entity), rb)) found.Add(w);
        wheels = found.ToArray();
        int n = wheels.Length;
        contactPoints = new Vector3[n];
        forwards = new Vector3[n];
        sides = new Vector3[n];
        applyOffsets = new Vector3[n];
        maxGrip = new float[n];
        lifts = new float[n];
        sideLimit = new float[n];
        longImpulse = new float[n];
        sideImpulse = new float[n];
        groundVelocity = new Vector3[n];
        groundBodies = new RigidBody?[n];

        var e = rb.Entity;
        var invRot = Quaternion.Conjugate(e.Rotation);
        float sprung = tuning.Mass / MathF.Max(1, n);
        float omega = 2f * MathF.PI * tuning.SpringFrequency;
        float radiusSum = 0f;
        int driven = 0;
        foreach (var w in wheels)
        {
            w.restPosition = Vector3.Transform(w.Entity.Position - e.Position, invRot);
            w.restRotation = invRot * w.Entity.Rotation;
            w.spring = sprung * omega * omega;
            w.damper = 2f * tuning.DampingRatio * MathF.Sqrt(w.spring * sprung);
            w.restCompression = Math.Clamp(gravity / (omega * omega), 0.1f * tuning.SuspensionTravel, 0.8f * tuning.SuspensionTravel);
            w.prepared = true;
            if (w.Drives) { radiusSum += w.Radius; driven++; }
        }
        HandbrakeWheels = wheels.Count(w => w.Handbrake);
        bool steered = wheels.Any(w => w.Steers), fixedAxle = wheels.Any(w => !w.Steers);
        Wheelbase = steered && fixedAxle
            ? MathF.Abs(wheels.Where(w => w.Steers).Average(w => w.restPosition.Z) - wheels.Where(w => !w.Steers).Average(w => w.restPosition.Z))
            : 0f;
        DriveRadius = driven > 0 ? radiusSum / driven : (n > 0 ? wheels[0].Radius : 0.34f);
    }

    /// <summary>The average rest height of the wheel centres, in the body entity's frame.</summary>
    public float AverageWheelHeight()
    {
        if (wheels.Length == 0) return 0f;
        float y = 0f;
        foreach (var w in wheels) y += w.restPosition.Y;
        return y / wheels.Length;
    }

    /// <summary>The middle of the wheels on the ground plane, in the body entity's frame.</summary>
    public Vector3 WheelCentre()
    {
        if (wheels.Length == 0) return Vector3.Zero;
        var c = Vector3.Zero;
        foreach (var w in wheels) c += w.restPosition;
        return c / wheels.Length;
    }

    /// <summary>Casts the wheels, springs the suspension and applies drive, brakes and grip.</summary>
    public void Simulate(PhysicsWorld world, float dt, in VehicleTuning tuning, in WheelOrders orders, in QueryFilter filter)
    {
        var rb = body;
        if (rb is null || !rb.HasLiveBody || rb.IsKinematic || wheels.Length == 0) return;

        var x = rb.LivePosition;
        var rot = Quaternion.Normalize(rb.LiveOrientation);
        var v = rb.LiveVelocity;
        var w = rb.LiveAngularVelocity;
        float invMass = 1f / rb.Mass;
        var invInertia = rb.LiveInverseInertiaWorld;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var origin = x - Vector3.Transform(rb.com, rot);
        // What gravity will add during this step: brakes and grip hold against it too, so a parked
        // vehicle does not creep down a slope a step at a time.
        var fall = rb.UseGravity ? world.Gravity * dt : Vector3.Zero;

        int grounded = 0, groundedDriven = 0;
        float rollSum = 0f;
        float travel = tuning.SuspensionTravel;

        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            float r = wheel.Radius;
            float steer = wheel.Steers ? orders.SteerAngle : 0f;
            wheel.SteerAngle = steer;
            longImpulse[i] = sideImpulse[i] = 0f;
            maxGrip[i] = 0f;
            lifts[i] = 0f;

            // Ray from the wheel centre at full bump straight down the suspension.
            var top = origin + Vector3.Transform(wheel.restPosition + Vector3.UnitY * (travel - wheel.restCompression), rot);
            float length = travel + r;
            if (!world.RayCast(top, -up, length + 0.05f, out var hit, filter))
            {
                SetAirborne(wheel, dt);
                continue;
            }

            float d = hit.Distance;
            float compression = length - d;
            float over = MathF.Max(0f, compression - travel);
            compression = Math.Clamp(compression, 0f, travel);
            var n = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            var p = top - up * MathF.Min(d, length);

            var groundBody = hit.Body;
            var gv = groundBody is not null && !groundBody.IsKinematic ? groundBody.GetPointVelocity(p) : Vector3.Zero;
            var rel = p - x;
            var vp = v + Vector3.Cross(w, rel) - gv;

            // Spring and damper along the suspension; a bump stop past full travel.
            float closing = -Vector3.Dot(vp, up);
            float force = wheel.spring * compression + wheel.damper * closing;
            if (over > 0f) force += wheel.spring * 8f * over + (closing > 0f ? wheel.damper * 2f * closing : 0f);
            if (force < 0f) force = 0f;
            float maxPush = rb.Mass * 60f; // no more than 6 g per wheel, whatever the ground does
            if (force > maxPush) force = maxPush;
            lifts[i] = force * dt;

            wheel.IsGrounded = true;
            wheel.Compression = compression / travel;
            wheel.GroundPoint = p;
            wheel.GroundNormal = n;
            wheel.Ground = hit.Collider;
            wheel.Load = force;
            grounded++;

            // The tyre's own directions on the ground.
            var steerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steer * MathF.PI / 180f);
            var wheelForward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, steerRot), rot);
            var fwd = wheelForward - n * Vector3.Dot(wheelForward, n);
            if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Transform(Vector3.UnitZ, rot);
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Normalize(Vector3.Cross(n, fwd));
            forwards[i] = fwd;
            sides[i] = side;
            contactPoints[i] = p;
            groundVelocity[i] = gv;
            groundBodies[i] = groundBody;
            // Tyre forces act part of the way up towards the centre of mass: less body roll.
            applyOffsets[i] = rel + up * (Vector3.Dot(x - p, up) * (1f - tuning.RollInfluence));
            maxGrip[i] = tuning.Grip * force * dt;

            float rolling = Vector3.Dot(vp, fwd);
            if (wheel.Drives) { rollSum += rolling; groundedDriven++; }
            wheel.spinRate = rolling / r;
        }

        // Springs push all at once, from the same state, so no wheel goes first.
        for (int i = 0; i < wheels.Length; i++)
            if (lifts[i] > 0f) ApplyImpulse(ref v, ref w, invMass, invInertia, up * lifts[i], contactPoints[i] - x);

        GroundedCount = grounded;
        GroundedDriven = groundedDriven;
        DrivenRollSpeed = groundedDriven > 0 ? rollSum / groundedDriven : Vector3.Dot(v, Vector3.Transform(Vector3.UnitZ, rot));

        // Lengthways: drive, brakes and rolling resistance, once, within what the tyre can hold.
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.IsGrounded || maxGrip[i] <= 0f) continue;
            var fwd = forwards[i];
            var vp = v + Vector3.Cross(w, contactPoints[i] - x) - groundVelocity[i];
            float along = Vector3.Dot(vp, fwd);

            float drive = wheel.Drives && groundedDriven > 0 ? orders.DriveForce / groundedDriven * dt : 0f;
            bool locked = orders.Handbrake && wheel.Handbrake;
            float brake = orders.BrakeForcePerWheel + (locked ? orders.HandbrakeForcePerWheel : 0f);
            brake += (tuning.RollingResistance + (wheel.Ground?.RollingResistance ?? 0f)) * wheel.Load;
            float brakeImpulse = brake * dt;

            float impulse = drive;
            if (brakeImpulse > 0f)
            {
                // Each wheel on the ground takes its share of stopping the body, so together they do not overshoot.
                float mass = EffectiveMass(invMass, invInertia, fwd, contactPoints[i] - x);
                float stop = -(along + Vector3.Dot(fall, fwd)) * mass / grounded;
                impulse += Math.Clamp(stop - drive, -brakeImpulse, brakeImpulse);
            }
            float limit = maxGrip[i] * (locked ? 0.9f : 1f);
            longImpulse[i] = Math.Clamp(impulse, -limit, limit);
            if (locked) wheel.spinRate = 0f;
        }
        for (int i = 0; i < wheels.Length; i++)
            if (longImpulse[i] != 0f) ApplyImpulse(ref v, ref w, invMass, invInertia, forwards[i] * longImpulse[i], applyOffsets[i]);

        // Sideways: the tyre pushes against its slip angle (stiffly, but not infinitely: a tandem axle
        // can still scrub round a corner), never more than the grip left over from driving and braking,
        // and never so much that it throws the wheel the other way. Shared out over a few passes.
        for (int i = 0; i < wheels.Length; i++)
        {
            if (!wheels[i].IsGrounded || maxGrip[i] <= 0f) { sideLimit[i] = 0f; continue; }
            var vp = v + Vector3.Cross(w, contactPoints[i] - x) - groundVelocity[i];
            float across = Vector3.Dot(vp, sides[i]) + Vector3.Dot(fall, sides[i]);
            float along = MathF.Abs(Vector3.Dot(vp, forwards[i]));
            float slip = MathF.Atan2(MathF.Abs(across), MathF.Max(along, 0.5f));
            float grip = maxGrip[i] * (orders.Handbrake && wheels[i].Handbrake ? tuning.HandbrakeSideGrip : 1f);
            float room = MathF.Sqrt(MathF.Max(0f, grip * grip - longImpulse[i] * longImpulse[i]));
            sideLimit[i] = MathF.Min(room, tuning.CorneringStiffness * slip * wheels[i].Load * dt);
        }
        for (int pass = 0; pass < GripIterations; pass++)
        {
            // Forwards, then backwards: no wheel always has the last word, so the result is symmetric.
            for (int k = 0; k < wheels.Length; k++)
            {
                int i = (pass & 1) == 0 ? k : wheels.Length - 1 - k;
                if (sideLimit[i] <= 0f) continue;
                var side = sides[i];
                var vp = v + Vector3.Cross(w, contactPoints[i] - x) - groundVelocity[i];
                float across = Vector3.Dot(vp + fall, side);
                float mass = EffectiveMass(invMass, invInertia, side, applyOffsets[i]);
                float total = Math.Clamp(sideImpulse[i] - across * mass, -sideLimit[i], sideLimit[i]);
                float delta = total - sideImpulse[i];
                sideImpulse[i] = total;
                ApplyImpulse(ref v, ref w, invMass, invInertia, side * delta, applyOffsets[i]);
            }
        }

        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.IsGrounded) continue;
            var vp = v + Vector3.Cross(w, contactPoints[i] - x) - groundVelocity[i];
            float slide = Vector3.Dot(vp, sides[i]);
            float roll = Vector3.Dot(vp, forwards[i]) - wheel.spinRate * wheel.Radius;
            wheel.SlipSpeed = MathF.Sqrt(slide * slide + roll * roll);
            // What the tyres push, the ground pushes back: loose bodies under the wheels get the reaction.
            var ground = groundBodies[i];
            if (ground is not null && !ground.IsKinematic && ground.HasLiveBody)
            {
                var reaction = -(forwards[i] * longImpulse[i] + sides[i] * sideImpulse[i]) - up * (wheel.Load * dt);
                float cap = ground.Mass * 5f * dt;
                if (reaction.Length() > cap) reaction = Vector3.Normalize(reaction) * cap;
                ground.AddImpulseAtPosition(reaction, contactPoints[i]);
            }
            groundBodies[i] = null;
        }

        rb.LiveVelocity = v;
        rb.LiveAngularVelocity = w;
    }

    private void SetAirborne(VehicleWheel wheel, float dt)
    {
        wheel.IsGrounded = false;
        wheel.Compression = 0f;
        wheel.Ground = null;
        wheel.Load = 0f;
        wheel.SlipSpeed = 0f;
        wheel.spinRate *= MathF.Max(0f, 1f - 0.5f * dt);
    }

    /// <summary>Moves and turns the wheel entities to match the suspension, steering and rolling.</summary>
    public void UpdateVisuals(float dt, in VehicleTuning tuning, bool handbrake)
    {
        var rb = body;
        if (rb is null) return;
        var e = rb.Entity;
        var bodyPos = e.Position;
        var bodyRot = e.Rotation;
        float travel = tuning.SuspensionTravel;
        foreach (var wheel in wheels)
        {
            if (wheel.IsGone || !wheel.prepared) continue;
            if (handbrake && wheel.Handbrake && wheel.IsGrounded) wheel.spinRate = 0f;
            wheel.SpinAngle = (wheel.SpinAngle + wheel.spinRate * dt * 180f / MathF.PI) % 360f;
            float offset = (wheel.IsGrounded ? wheel.Compression * travel : 0f) - wheel.restCompression;
            var local = wheel.restPosition + Vector3.UnitY * offset;
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -wheel.SteerAngle * MathF.PI / 180f);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheel.SpinAngle * MathF.PI / 180f);
            var we = wheel.Entity;
            we.Position = bodyPos + Vector3.Transform(local, bodyRot);
            we.Rotation = bodyRot * steer * spin * wheel.restRotation;
        }
    }

    public void Clear()
    {
        wheels = [];
        body = null;
    }

    private static float EffectiveMass(float invMass, in Matrix4x4 invInertia, Vector3 dir, Vector3 r)
    {
        var rxd = Vector3.Cross(r, dir);
        var k = invMass + Vector3.Dot(dir, Vector3.Cross(Vector3.TransformNormal(rxd, invInertia), r));
        return k > 1e-9f ? 1f / k : 0f;
    }

    private static void ApplyImpulse(ref Vector3 v, ref Vector3 w, float invMass, in Matrix4x4 invInertia, Vector3 impulse, Vector3 r)
    {
        v += impulse * invMass;
        w += Vector3.TransformNormal(Vector3.Cross(r, impulse), invInertia);
    }
}

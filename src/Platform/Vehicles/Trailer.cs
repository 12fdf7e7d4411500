using System.Numerics;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// A towed trailer: its own body on its own ray-cast wheels, pinned to the vehicle that tows it by a
/// ball joint at the hitch. It has no engine or steering; its brakes work with the tractor's.
/// Put it on the trailer's root entity (with a <see cref="RigidBody"/>); below the tractor's root it
/// finds its tractor by itself.
/// </summary>
public sealed class Trailer : Component, IPhysicsStepper
{
    private VehicleController? tractor;

    /// <summary>Suspension, grip and brakes of the trailer; mass is the trailer's own.</summary>
    public VehicleTuning Tuning = VehicleTuning.Trailer;

    /// <summary>The hitch point (king pin or tow eye), in the trailer entity's space.</summary>
    public Vector3 HitchPoint { get; set; }

    /// <summary>
    /// Share of the trailer's weight that rests on the hitch, 0 to 1: about half for a semi-trailer,
    /// a tenth for a drawbar trailer. Places the centre of mass (unless its body has one set).
    /// </summary>
    public float HitchShare { get; set; } = 0.5f;

    /// <summary>
    /// How far the trailer can fold round at the hitch, in degrees between its heading and the
    /// tractor's, before the tow bar's stop holds it (a real rig jackknifes into its stop; 0 leaves it free).
    /// </summary>
    public float MaxFoldDegrees { get; set; } = 80f;

    // ---- engine side, dropped by copies
    private WheelSet wheelSet = new();
    private PhysicsWorld? world;
    private RigidBody? preparedBody;

    /// <summary>The vehicle that tows this trailer: as set, or the nearest vehicle above the trailer.</summary>
    public VehicleController? Tractor
    {
        get
        {
            if (tractor is not null && !tractor.IsGone) return tractor;
            return Entity?.Parent?.GetInParent<VehicleController>();
        }
        set
        {
            tractor = value;
            preparedBody = null;
        }
    }

    public IReadOnlyList<VehicleWheel> Wheels => wheelSet.Wheels;

    /// <summary>True while the hitch holds the trailer to its tractor.</summary>
    public bool IsHitched => Entity.Get<BallJoint>()?.IsHolding == true;

    public RigidBody? Body => Entity?.Get<RigidBody>();

    protected internal override void OnCreate()
    {
        if (Entity.Get<RigidBody>() is null) Entity.Add(new RigidBody { Mass = Tuning.Mass });
        if (Entity.Get<BallJoint>() is null) Entity.Add(new BallJoint());
    }

    protected internal override void OnEnable()
    {
        var scene = Entity.Scene;
        if (scene is null) return;
        world = PhysicsWorld.Of(scene);
        world.AddStepper(this);
        preparedBody = null;
    }

    protected internal override void OnStart() => Prepare();

    protected internal override void OnDisable()
    {
        world?.RemoveStepper(this);
        world = null;
    }

    protected internal override void OnCopied()
    {
        wheelSet = new WheelSet();
        world = null;
        preparedBody = null;
    }

    public void Prepare()
    {
        var rb = Body;
        if (rb is null) return;
        wheelSet.PrepareBody(rb, Entity, Tuning, world);
        if (rb.CenterOfMass is null && wheelSet.Wheels.Count > 0)
        {
            // Between the wheels and the hitch, by the share of weight the hitch carries.
            var w = wheelSet.WheelCentre();
            rb.CenterOfMass = wheelSet.MassCentreAbove(w + (HitchPoint - w) * Math.Clamp(HitchShare, 0f, 1f), Tuning);
        }
        var joint = Entity.Get<BallJoint>() ?? Entity.Add(new BallJoint());
        var t = Tractor;
        joint.Anchor = HitchPoint;
        joint.MaxBendDegrees = MaxFoldDegrees;
        joint.ConnectedBody = t?.Body;
        t?.Hitch(this);
        preparedBody = rb;
    }

    void IPhysicsStepper.BeforeStep(PhysicsWorld w, float dt)
    {
        var rb = Body;
        if (rb is null || !rb.HasLiveBody || !ReferenceEquals(rb.World, w)) return;
        if (!ReferenceEquals(preparedBody, rb)) Prepare();
        var t = Tractor;
        float brake = t is not null ? t.BrakeApplied : Tuning.CoastBrake;
        var orders = new WheelOrders
        {
            BrakeForcePerWheel = Tuning.BrakeForce * brake / Math.Max(1, wheelSet.Wheels.Count),
        };
        wheelSet.Simulate(w, dt, Tuning, orders, new QueryFilter { IgnoreBelow = t?.Entity ?? Entity });
        var v = rb.LiveVelocity;
        float loss = Tuning.AeroDrag * v.Length() / rb.Mass * dt;
        if (loss > 0f) rb.LiveVelocity = v * MathF.Max(0f, 1f - loss);
    }

    void IPhysicsStepper.AfterStep(PhysicsWorld w, float dt)
    {
        if (Body is not { HasLiveBody: true }) return;
        wheelSet.UpdateVisuals(dt, Tuning, false);
    }
}

using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// Pins its entity's body to another body at one point, free to turn every way about it: a tow bar
/// hitch, a hinge for a swinging barrier. The joint holds while both bodies take part in physics and
/// comes back when they do again.
/// </summary>
public sealed class BallJoint : Component, IPhysicsStepper
{
    private RigidBody? connectedBody;
    private Vector3 anchor;

    // ---- engine side, dropped by copies
    private PhysicsWorld? world;
    private BallSocket? socket;
    private ConeLimit? bendStop;
    private RigidBody? ownBody;
    private RigidBody? otherBody;
    private int ownVersion, otherVersion;

    /// <summary>The body held at the anchor (for a trailer: the vehicle that tows it).</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Drop(); }
    }

    /// <summary>The pivot point, in this entity's own space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; Drop(); }
    }

    /// <summary>
    /// When above 0, the most the two bodies may bend at the joint, in degrees: the angle between this
    /// entity's <see cref="BendAxis"/> and the same axis of the connected body's entity (for a trailer:
    /// their headings). 0 leaves the joint free to turn every way.
    /// </summary>
    public float MaxBendDegrees
    {
        get => maxBendDegrees;
        set { maxBendDegrees = Math.Clamp(value, 0f, 179f); Drop(); }
    }

    /// <summary>The axis whose bend is limited, in each entity's own space (forward by default).</summary>
    public Vector3 BendAxis
    {
        get => bendAxis;
        set { bendAxis = value.LengthSquared() > 1e-8f ? Vector3.Normalize(value) : Vector3.UnitZ; Drop(); }
    }

    private float maxBendDegrees;
    private Vector3 bendAxis = Vector3.UnitZ;

    /// <summary>Whether the two bodies still collide with each other (off by default: a hitch sits inside both).</summary>
    public bool CollideConnected { get; set; }

    /// <summary>True while the two bodies are actually held together.</summary>
    public bool IsHolding => socket is not null && socket.IsValid;

    void IPhysicsStepper.BeforeStep(PhysicsWorld w, float dt)
    {
        var own = RigidBody.Of(Entity);
        var other = connectedBody;
        bool usable = own is not null && other is not null && !other.IsGone && !ReferenceEquals(own, other)
            && own.body is not null && other.body is not null && own.registered && other.registered
            && ReferenceEquals(own.world, w) && ReferenceEquals(other.world, w);
        if (!usable)
        {
            Drop();
            return;
        }
        // A rebuilt body may have moved its centre of mass; the pin is set again from the entities.
        if (socket is not null && socket.IsValid && ReferenceEquals(own, ownBody) && ReferenceEquals(other, otherBody)
            && own!.buildVersion == ownVersion && other!.buildVersion == otherVersion) return;
        Drop();
        w.SetCollisionsBetween(own!, other!, CollideConnected);
        socket = w.world.CreateConstraint<BallSocket>(own!.body!, other!.body!);
        socket.Initialize(Entity.TransformPoint(anchor).ToJ());
        if (maxBendDegrees > 0f)
        {
            // Measured from the bodies as they are now, so a joint set up again mid-bend keeps its stop.
            var ownAxis = Entity.TransformDirection(bendAxis);
            var otherAxis = other!.Entity.TransformDirection(bendAxis);
            float bent = MathF.Acos(Math.Clamp(Vector3.Dot(ownAxis, otherAxis), -1f, 1f)) * 180f / MathF.PI;
            bendStop = w.world.CreateConstraint<ConeLimit>(own.body!, other.body!);
            bendStop.Initialize(ownAxis.ToJ(), otherAxis.ToJ(), AngularLimit.FromDegree(0f, Math.Max(maxBendDegrees, bent + 1f)));
            // The default softness gives way under bodies as heavy as a loaded trailer.
            bendStop.Softness = 0f;
        }
        ownBody = own;
        otherBody = other;
        ownVersion = own.buildVersion;
        otherVersion = other.buildVersion;
    }

    void IPhysicsStepper.AfterStep(PhysicsWorld w, float dt) { }

    private void Drop()
    {
        if (ownBody is not null && otherBody is not null && world is not null && !world.IsDisposed) world.SetCollisionsBetween(ownBody, otherBody, true);
        if (socket is not null && socket.IsValid && world is not null && !world.IsDisposed) world.world.Remove(socket);
        if (bendStop is not null && bendStop.IsValid && world is not null && !world.IsDisposed) world.world.Remove(bendStop);
        socket = null;
        bendStop = null;
        ownBody = otherBody = null;
    }

    protected internal override void OnEnable()
    {
        var scene = Entity.Scene;
        if (scene is null) return;
        world = PhysicsWorld.Of(scene);
        world.AddStepper(this);
    }

    protected internal override void OnDisable()
    {
        Drop();
        world?.RemoveStepper(this);
        world = null;
    }

    protected internal override void OnCopied()
    {
        world = null;
        socket = null;
        bendStop = null;
        ownBody = otherBody = null;
    }
}

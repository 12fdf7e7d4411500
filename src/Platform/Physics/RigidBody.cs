using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// Makes its entity a moving body: gravity, collisions, forces. The colliders on the entity and on
/// its descendants (down to the next body) make up its shape. After each physics step the body's
/// pose is written to the entity; moving the entity from game code moves the body there (a teleport
/// that keeps the velocity).
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool continuous;
    private bool canSleep = true;
    private Vector3? centerOfMass;
    private float friction = 0.6f;
    private float bounciness;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // ---- engine side, dropped by copies (see OnCopied)
    internal PhysicsWorld? world;
    internal int id;
    internal bool registered;
    internal JBody? body;
    internal List<Collider> colliders = new();
    internal bool shapesDirty;
    internal bool settingsDirty;
    internal bool massDirty;
    internal int buildVersion;
    internal Vector3 com;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation;
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal Vector3 stepStartVelocity;
    internal Vector3 stepStartAngularVelocity;
    internal int depth;
    internal float appliedDragDt = -1f;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body needs a positive, finite mass.");
            if (mass == value) return;
            mass = value;
            MarkShapes();
        }
    }

    /// <summary>Slows the body down: each step its velocity is multiplied by 1 / (1 + drag * dt).</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set { linearDrag = MathF.Max(0f, value); settingsDirty = true; }
    }

    /// <summary>The same for the turning speed.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); settingsDirty = true; }
    }

    /// <summary>
    /// A kinematic body is frozen: it stops at once, ignores gravity, forces and hits, and still
    /// pushes others and follows its entity when game code moves it.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = angularVelocity = Vector3.Zero;
            pendingForce = pendingTorque = Vector3.Zero;
            if (body is not null && registered)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                body.Velocity = Jitter2.LinearMath.JVector.Zero;
                body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
                body.SetActivationState(true);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; settingsDirty = true; }
    }

    /// <summary>Sweeps the body along its motion so that it cannot pass through thin walls at speed.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; settingsDirty = true; }
    }

    /// <summary>Whether the body may go to sleep when it rests (it wakes when touched or moved).</summary>
    public bool CanSleep
    {
        get => canSleep;
        set { canSleep = value; settingsDirty = true; }
    }

    /// <summary>Friction of the body's surfaces (0 = ice, 1 = rubber).</summary>
    public float Friction
    {
        get => friction;
        set { friction = Math.Clamp(value, 0f, 4f); settingsDirty = true; }
    }

    /// <summary>Bounciness of the body's surfaces, 0 to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); settingsDirty = true; }
    }

    /// <summary>
    /// Centre of mass in the entity's space. Null (the default) puts it at the centre of the colliders'
    /// volume; vehicles set it low for stability.
    /// </summary>
    public Vector3? CenterOfMass
    {
        get => centerOfMass;
        set { centerOfMass = value; MarkShapes(); }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body is not null && registered ? body.Position.ToNumerics() : Entity.TransformPoint(centerOfMass ?? Vector3.Zero);

    /// <summary>Velocity in metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => body is not null && registered ? body.Velocity.ToNumerics() : velocity;
        set
        {
            if (isKinematic) return;
            velocity = value;
            if (body is not null && registered) body.Velocity = value.ToJ();
        }
    }

    /// <summary>Turning speed in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null && registered ? body.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            if (isKinematic) return;
            angularVelocity = value;
            if (body is not null && registered) body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>True while the body rests and is skipped by the simulation.</summary>
    public bool IsSleeping => body is not null && registered && !body.IsActive;

    /// <summary>The physics world of the body's scene while it takes part in physics.</summary>
    public PhysicsWorld? World => registered ? world : null;

    /// <summary>The colliders that make up the body, in the order they joined it.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Velocity of a point of the body given in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Pushes the body with a force (newtons) through its centre of mass during the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (isKinematic || !IsFinite(force)) return;
        pendingForce += force;
    }

    /// <summary>Pushes the body with a force applied at a world point during the next physics step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(worldPoint)) return;
        pendingForce += force;
        pendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>Turns the body with a torque (newton metres, world axes) during the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (isKinematic || !IsFinite(torque)) return;
        pendingTorque += torque;
    }

    /// <summary>Changes the velocity at once by impulse / mass (newton seconds).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (isKinematic || !IsFinite(impulse)) return;
        if (body is not null && registered)
        {
            var j = impulse.ToJ();
            body.ApplyImpulse(j);
        }
        else velocity += impulse / mass;
    }

    /// <summary>An impulse applied at a world point: changes both velocity and turning at once.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (isKinematic || !IsFinite(impulse) || !IsFinite(worldPoint)) return;
        if (body is not null && registered)
        {
            var j = impulse.ToJ();
            var p = worldPoint.ToJ();
            body.ApplyImpulse(j, p);
        }
        else velocity += impulse / mass;
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp()
    {
        if (body is not null && registered) body.SetActivationState(true);
    }

    /// <summary>The body an entity moves with: the nearest body on it or above it.</summary>
    public static RigidBody? Of(Entity? entity)
    {
        for (var e = entity; e is not null; e = e.Parent)
        {
            foreach (var c in e.components)
                if (c is RigidBody rb && !rb.IsGone) return rb;
        }
        return null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void MarkShapes()
    {
        if (registered) world?.MarkBodyDirty(this);
    }

    // ---- the live solver body inside a step, in our own types: what the vehicle code works on
    // between the world's steps, so nothing outside the physics code touches the solver's own types.

    /// <summary>True once the solver holds a body for this one.</summary>
    internal bool HasLiveBody => body is not null;

    internal Vector3 LivePosition => body!.Position.ToNumerics();
    internal Quaternion LiveOrientation => body!.Orientation.ToNumerics();

    /// <summary>The solver body's velocity, read and written as it is (no kinematic or registration checks).</summary>
    internal Vector3 LiveVelocity
    {
        get => body!.Velocity.ToNumerics();
        set => body!.Velocity = value.ToJ();
    }

    internal Vector3 LiveAngularVelocity
    {
        get => body!.AngularVelocity.ToNumerics();
        set => body!.AngularVelocity = value.ToJ();
    }

    /// <summary>The inverse of the inertia in world space, as a row-vector matrix for <see cref="Vector3.TransformNormal(Vector3, Matrix4x4)"/>.</summary>
    internal Matrix4x4 LiveInverseInertiaWorld
    {
        get
        {
            var m = body!.Data.InverseInertiaWorld;
            return new Matrix4x4(
                m.M11, m.M12, m.M13, 0,
                m.M21, m.M22, m.M23, 0,
                m.M31, m.M32, m.M33, 0,
                0, 0, 0, 1);
        }
    }

    internal float LinearDragRaw => linearDrag;
    internal float AngularDragRaw => angularDrag;
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    protected internal override void OnEnable()
    {
        var scene = Entity.Scene;
        if (scene is null) return;
        PhysicsWorld.Of(scene).AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (body is not null && registered)
        {
            velocity = isKinematic ? Vector3.Zero : body.Velocity.ToNumerics();
            angularVelocity = isKinematic ? Vector3.Zero : body.AngularVelocity.ToNumerics();
        }
        world?.RemoveBody(this);
    }

    protected internal override void OnCopied()
    {
        world = null;
        id = 0;
        registered = false;
        body = null;
        colliders = new List<Collider>();
        shapesDirty = settingsDirty = false;
        pendingForce = pendingTorque = Vector3.Zero;
        appliedDragDt = -1f;
    }
}

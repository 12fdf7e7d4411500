using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// Takes part in a world's physics step: vehicles and joints. Called in the order they joined.
/// </summary>
internal interface IPhysicsStepper
{
    /// <summary>Before the simulation advances: read the world, push bodies.</summary>
    void BeforeStep(PhysicsWorld world, float dt);

    /// <summary>After the bodies moved and their entities were updated.</summary>
    void AfterStep(PhysicsWorld world, float dt);
}

/// <summary>
/// The physics of one scene: a Jitter world with the scene's bodies and colliders, stepped once per
/// fixed physics step on the calling thread (so that the same inputs give the same motion). It is a
/// service of its scene, made when the first collider or body goes live and thrown away with the scene.
///
/// Each step: entity changes made by game code are taken over (new, removed and moved colliders and
/// bodies, teleports), vehicles push their bodies, the world advances, bodies' poses are written to
/// their entities, then trigger and collision reports go to the components concerned.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene scene;
    internal readonly World world;

    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<IPhysicsStepper> steppers = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly List<IPhysicsStepper> stepperScratch = new();
    private readonly List<Component> componentScratch = new();

    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly List<TriggerPair> triggerList = new();
    private readonly List<TriggerPair> newTriggerPairs = new();
    private readonly Stack<TriggerPair> triggerPool = new();

    private readonly Dictionary<long, ContactPair> contactPairs = new();
    private readonly List<long> keyScratch = new();
    private readonly Stack<ContactPair> contactPool = new();
    private readonly List<PhysicsEvent> contactEvents = new();
    private readonly List<PhysicsEvent> pendingContactEvents = new();
    private readonly List<PhysicsEvent> events = new();

    private readonly QueryState query;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly DynamicTree.SweepCastFilterPre sweepFilter;

    private static readonly Comparison<PhysicsEvent> EventOrder = (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        return c != 0 ? c : a.Kind.CompareTo(b.Kind);
    };

    private static readonly Comparison<TriggerPair> PairOrder = (a, b) => a.Key.CompareTo(b.Key);

    private bool structureDirty;
    private bool stepping;
    private bool disposed;
    private int nextId;
    private int stepIndex;

    private PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = new TriggerClaim(this);
        query = new QueryState(this);
        rayFilter = query.Accept;
        sweepFilter = query.Accept;

        // The module steps every scene's world; make sure it runs. Adding a module while the engine is
        // walking its modules would break that walk, so it joins at the start of the next frame.
        var engine = Engine.TryCurrent;
        if (engine is not null && engine.FindModule<PhysicsModule>() is null)
            engine.Post(() => engine.Module<PhysicsModule>());
    }

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.GetService(s => new PhysicsWorld(s));

    /// <summary>The physics world of a scene if it has one yet.</summary>
    public static PhysicsWorld? Find(Scene? scene) =>
        scene is not null && scene.Services.TryGetValue(typeof(PhysicsWorld), out var w) ? (PhysicsWorld)w : null;

    public Scene Scene => scene;

    /// <summary>Acceleration of gravity in metres per second squared; (0, -9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => stepIndex;

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    /// <summary>Trigger overlaps currently reported (pairs of a trigger and another collider).</summary>
    public int TriggerOverlapCount => triggerList.Count;

    internal bool IsDisposed => disposed;

    // ====================================================================== registration

    internal void AddCollider(Collider c)
    {
        if (disposed || (c.registered && ReferenceEquals(c.world, this))) return;
        if (!ReferenceEquals(c.world, this)) c.id = ++nextId;
        c.world = this;
        c.registered = true;
        c.owner = null;
        c.shapeDirty = true;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered || !ReferenceEquals(c.world, this)) return;
        DetachShapes(c, ending: true);
        if (c.owner is not null)
        {
            c.owner.colliders.Remove(c);
            Reweigh(c.owner);
        }
        c.owner = null;
        c.registered = false;
        colliders.Remove(c);
    }

    internal void AddBody(RigidBody b)
    {
        if (disposed || (b.registered && ReferenceEquals(b.world, this))) return;
        if (!ReferenceEquals(b.world, this)) b.id = ++nextId;
        b.world = this;
        b.registered = true;
        b.shapesDirty = true;
        b.settingsDirty = true;
        b.appliedDragDt = -1f;
        bodies.Add(b);
        structureDirty = true;
    }

    internal void RemoveBody(RigidBody b)
    {
        if (!b.registered || !ReferenceEquals(b.world, this)) return;
        // The Jitter body goes with all its shapes; the colliders are told again where they belong.
        foreach (var c in b.colliders)
        {
            foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
            c.shapes.Clear();
            EndContactsOf(c, immediate: true);
            c.owner = null;
            c.shapeDirty = true;
        }
        b.colliders.Clear();
        if (b.body is not null && !disposed) world.Remove(b.body);
        b.body = null;
        b.registered = false;
        bodies.Remove(b);
        structureDirty = true;
    }

    internal void AddStepper(IPhysicsStepper s)
    {
        if (disposed || steppers.Contains(s)) return;
        steppers.Add(s);
    }

    internal void RemoveStepper(IPhysicsStepper s) => steppers.Remove(s);

    /// <summary>A body lost a collider: its mass is spread anew (and its centre moves, unless it is given).</summary>
    private void Reweigh(RigidBody b)
    {
        if (b.CenterOfMass is null) b.shapesDirty = true;
        else b.massDirty = true;
        structureDirty = true;
    }

    internal void MarkShapeDirty(Collider c)
    {
        c.shapeDirty = true;
        structureDirty = true;
    }

    internal void MarkBodyDirty(RigidBody b)
    {
        b.shapesDirty = true;
        structureDirty = true;
    }

    /// <summary>The collider a Jitter shape belongs to.</summary>
    internal Collider? ColliderOf(RigidBodyShape shape) =>
        shapeOwners.TryGetValue(shape.ShapeId, out var c) ? c : null;

    private void DetachShapes(Collider c, bool ending)
    {
        if (c.shapes.Count == 0 && c.staticBody is null) return;
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        if (c.staticBody is not null)
        {
            if (!disposed) world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.owner?.body is JBody jb && !disposed)
        {
            shapeScratch.Clear();
            foreach (var s in c.shapes)
                if (ReferenceEquals(s.RigidBody, jb)) shapeScratch.Add(s);
            if (shapeScratch.Count > 0) jb.RemoveShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
            shapeScratch.Clear();
        }
        c.shapes.Clear();
        if (ending) EndContactsOf(c, immediate: true);
        else EndContactsOf(c, immediate: false);
    }

    // ====================================================================== end

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in colliders)
        {
            c.registered = false;
            c.owner = null;
            c.staticBody = null;
            c.shapes.Clear();
        }
        foreach (var b in bodies)
        {
            b.registered = false;
            b.body = null;
            b.colliders.Clear();
        }
        colliders.Clear();
        bodies.Clear();
        steppers.Clear();
        shapeOwners.Clear();
        triggerPairs.Clear();
        triggerList.Clear();
        contactPairs.Clear();
        events.Clear();
        pendingContactEvents.Clear();
        contactEvents.Clear();
        triggerPool.Clear();
        contactPool.Clear();
        world.Dispose();
    }

    public override string ToString() => $"physics of '{scene.Name}': {bodies.Count} bodies, {colliders.Count} colliders";
}

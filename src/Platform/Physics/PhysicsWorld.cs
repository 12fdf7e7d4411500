using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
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
public sealed class PhysicsWorld : IDisposable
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

    // ====================================================================== the step

    /// <summary>Advances the world by one fixed step. Called by <see cref="PhysicsModule"/>.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        stepIndex++;
        SyncStructure();
        PrepareBodies(dt);

        stepperScratch.Clear();
        stepperScratch.AddRange(steppers);
        foreach (var s in stepperScratch)
        {
            try { s.BeforeStep(this, dt); }
            catch (Exception ex) { Report(s, "before the physics step", ex); }
        }

        foreach (var b in bodies)
        {
            if (b.body is null) continue;
            b.stepStartVelocity = b.body.Velocity.ToNumerics();
            b.stepStartAngularVelocity = b.body.AngularVelocity.ToNumerics();
        }

        stepping = true;
        try { world.Step(dt, multiThread: false); }
        finally { stepping = false; }

        WriteBack();
        ProcessTriggers(dt);
        ProcessContacts();

        foreach (var s in stepperScratch)
        {
            try { s.AfterStep(this, dt); }
            catch (Exception ex) { Report(s, "after the physics step", ex); }
        }
        stepperScratch.Clear();

        Dispatch();
    }

    private static void Report(object who, string when, Exception ex)
    {
        var name = who is Component c ? $"{c.GetType().Name} on '{c.Entity?.Name}'" : who.GetType().Name;
        var text = $"{name} failed {when}: {ex.GetType().Name}: {ex.Message}";
        var engine = Engine.TryCurrent;
        if (engine is null) Console.WriteLine(text);
        else { engine.Log.Line(text); engine.Log.Exception(ex); }
    }

    /// <summary>Takes over what game code changed since the last step: new and removed pieces, new parents, moves.</summary>
    internal void SyncStructure()
    {
        if (disposed) return;

        // Pieces that moved to another scene (kept across scene changes) go to that scene's world.
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            var s = b.Entity.Scene;
            if (!ReferenceEquals(s, scene) && s is not null)
            {
                RemoveBody(b);
                Of(s).AddBody(b);
            }
        }
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            var s = c.Entity.Scene;
            if (!ReferenceEquals(s, scene) && s is not null)
            {
                RemoveCollider(c);
                Of(s).AddCollider(c);
            }
        }

        // Bodies first: their Jitter bodies, their depth (parents are written back before children).
        bool reorder = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.body is null) CreateBody(b);
            int depth = DepthOf(b.Entity);
            if (depth != b.depth) { b.depth = depth; reorder = true; }
            if (i > 0 && Before(b, bodies[i - 1])) reorder = true;
        }
        if (reorder) SortBodies();

        // Each collider belongs to the nearest body above it; a change of parent can move it.
        foreach (var c in colliders)
        {
            var owner = FindOwner(c.Entity);
            if (!ReferenceEquals(owner, c.owner))
            {
                if (c.owner is not null)
                {
                    DetachShapes(c, ending: false);
                    c.owner.colliders.Remove(c);
                    Reweigh(c.owner);
                }
                else DetachShapes(c, ending: false);
                c.owner = owner;
                c.shapeDirty = true;
                if (owner is not null) InsertById(owner.colliders, c);
            }

            if (owner is not null)
            {
                if (c.shapeDirty) owner.shapesDirty = true;
                else if (!owner.shapesDirty && owner.body is not null)
                {
                    var rel = c.Entity.WorldMatrix * JitterConvert.InverseFrame(owner.Entity.Position, owner.Entity.Rotation);
                    if (!JitterConvert.NearlyEqual(rel, c.relative, 1e-4f)) owner.shapesDirty = true;
                }
            }
            else if (c.shapeDirty) BuildStatic(c);
            else if (c.staticBody is not null)
            {
                var e = c.Entity;
                var pos = e.Position;
                var rot = e.Rotation;
                if (pos != c.lastPosition || rot != c.lastRotation)
                {
                    if (e.LossyScale != c.lastScale) BuildStatic(c);
                    else
                    {
                        c.staticBody.Position = pos.ToJ();
                        c.staticBody.Orientation = rot.ToJ();
                        c.lastPosition = pos;
                        c.lastRotation = rot;
                    }
                }
            }
        }

        foreach (var b in bodies)
        {
            if (b.body is null) continue;
            if (b.shapesDirty) BuildBody(b);
            else if (b.massDirty) ApplyMass(b);
        }
        structureDirty = false;

        // Teleports: an entity moved by game code takes its body along.
        foreach (var b in bodies)
        {
            var jb = b.body;
            if (jb is null) continue;
            var e = b.Entity;
            var pos = e.Position;
            var rot = e.Rotation;
            if (pos != b.lastPosition || rot != b.lastRotation)
            {
                jb.Orientation = rot.ToJ();
                jb.Position = (pos + Vector3.Transform(b.com, rot)).ToJ();
                jb.SetActivationState(true);
                b.lastPosition = pos;
                b.lastRotation = rot;
            }
        }
    }

    private static bool Before(RigidBody a, RigidBody b) => a.depth < b.depth || (a.depth == b.depth && a.id < b.id);

    private void SortBodies()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly sorted already.
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            while (j >= 0 && Before(x, bodies[j])) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = x;
        }
    }

    private static int DepthOf(Entity e)
    {
        int d = 0;
        for (var p = e.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].id > c.id) i--;
        list.Insert(i, c);
    }

    private RigidBody? FindOwner(Entity entity)
    {
        for (var e = entity; e is not null; e = e.Parent)
        {
            var comps = e.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.registered && ReferenceEquals(rb.world, this) && rb.IsRunning) return rb;
        }
        return null;
    }

    private void CreateBody(RigidBody b)
    {
        var jb = world.CreateRigidBody();
        jb.Tag = b;
        jb.BeginCollide += a => OnBeginCollide(jb, a);
        jb.EndCollide += a => OnEndCollide(jb, a);
        b.body = jb;
        var e = b.Entity;
        b.lastPosition = e.Position;
        b.lastRotation = e.Rotation;
        jb.Orientation = b.lastRotation.ToJ();
        jb.Position = b.lastPosition.ToJ();
        if (b.IsKinematic) jb.MotionType = MotionType.Kinematic;
        else
        {
            jb.Velocity = b.StoredVelocity.ToJ();
            jb.AngularVelocity = b.StoredAngularVelocity.ToJ();
        }
        b.shapesDirty = true;
        b.settingsDirty = true;
    }

    private void BuildStatic(Collider c)
    {
        DetachShapes(c, ending: false);
        c.shapeDirty = false;
        var e = c.Entity;
        var pos = e.Position;
        var rot = e.Rotation;
        c.lastPosition = pos;
        c.lastRotation = rot;
        c.lastScale = e.LossyScale;
        var toHost = e.WorldMatrix * JitterConvert.InverseFrame(pos, rot);
        if (!TryBuildShapes(c, toHost)) return;

        var jb = world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.BeginCollide += a => OnBeginCollide(jb, a);
        jb.EndCollide += a => OnEndCollide(jb, a);
        jb.Orientation = rot.ToJ();
        jb.Position = pos.ToJ();
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
        c.staticBody = jb;
    }

    private bool TryBuildShapes(Collider c, in Matrix4x4 toHost)
    {
        c.shapes.Clear();
        try
        {
            c.BuildShapes(toHost, c.shapes);
            return c.shapes.Count > 0;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            c.shapes.Clear();
            Log.Line($"Collider {c} has an unusable shape and takes no part in physics: {ex.Message}");
            return false;
        }
    }

    private void BuildBody(RigidBody b)
    {
        var jb = b.body!;
        var e = b.Entity;
        var pos = e.Position;
        var rot = e.Rotation;
        var toFrame = JitterConvert.InverseFrame(pos, rot);

        // Old shapes out (their contacts carry on if the new shapes touch the same things).
        foreach (var c in b.colliders)
        {
            foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
            c.shapes.Clear();
            EndContactsOf(c, immediate: false);
        }
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Where the centre of mass goes: given, or the middle of the solid shapes.
        Vector3 com;
        if (b.CenterOfMass is Vector3 given) com = Vector3.Transform(given, e.WorldMatrix * toFrame);
        else
        {
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var c in b.colliders)
            {
                if (c.IsTrigger || !c.HasVolume) continue;
                if (!TryBuildShapes(c, c.Entity.WorldMatrix * toFrame)) continue;
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out _, out var sc, out var sm);
                    total += sm;
                    sum += sc.ToNumerics() * sm;
                }
                c.shapes.Clear();
            }
            com = total > 0f ? sum / total : Vector3.Zero;
        }
        b.com = com;

        var shift = Matrix4x4.CreateTranslation(-com);
        foreach (var c in b.colliders)
        {
            c.shapeDirty = false;
            c.relative = c.Entity.WorldMatrix * toFrame;
            if (!TryBuildShapes(c, c.relative * shift)) continue;
            jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
        }
        b.shapesDirty = false;
        b.buildVersion++;
        ApplyMass(b);

        jb.Orientation = rot.ToJ();
        jb.Position = (pos + Vector3.Transform(com, rot)).ToJ();
        b.lastPosition = pos;
        b.lastRotation = rot;
    }

    private static void ApplyMass(RigidBody b)
    {
        var jb = b.body!;
        b.massDirty = false;
        float unitMass = 0f;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger || !c.HasVolume) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                unitMass += sm;
                inertia = inertia + si;
            }
        }
        if (unitMass <= 1e-9f)
        {
            // No volume to go by (triggers only): a ball of half a metre.
            float i = 0.4f * b.Mass * 0.25f;
            inertia = JSymmetricMatrix.CreateScale(i, i, i);
        }
        else inertia = inertia * (b.Mass / unitMass);
        jb.SetMassInertia(inertia, b.Mass);
    }

    private void PrepareBodies(float dt)
    {
        foreach (var b in bodies)
        {
            var jb = b.body;
            if (jb is null) continue;
            if (b.settingsDirty || b.appliedDragDt != dt)
            {
                b.settingsDirty = false;
                b.appliedDragDt = dt;
                jb.AffectedByGravity = b.UseGravity;
                jb.EnableCcd = b.ContinuousCollision;
                jb.Friction = b.Friction;
                jb.Restitution = b.Bounciness;
                jb.DeactivationTime = b.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
                float lin = 1f - 1f / (1f + b.LinearDragRaw * dt);
                float ang = 1f - 1f / (1f + b.AngularDragRaw * dt);
                jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
                if (!b.CanSleep) jb.SetActivationState(true);
            }

            if (b.pendingForce != Vector3.Zero || b.pendingTorque != Vector3.Zero)
            {
                if (!b.IsKinematic)
                {
                    var j = (b.pendingForce * dt).ToJ();
                    jb.ApplyImpulse(j);
                    var t = (b.pendingTorque * dt).ToJ();
                    var inv = jb.Data.InverseInertiaWorld;
                    var dw = JVector.Transform(t, inv);
                    jb.AngularVelocity += dw;
                }
                b.pendingForce = Vector3.Zero;
                b.pendingTorque = Vector3.Zero;
            }
        }
    }

    private void WriteBack()
    {
        foreach (var b in bodies)
        {
            var jb = b.body;
            if (jb is null) continue;
            var rot = Quaternion.Normalize(jb.Orientation.ToNumerics());
            var pos = jb.Position.ToNumerics() - Vector3.Transform(b.com, rot);
            var e = b.Entity;
            e.Rotation = rot;
            e.Position = pos;
        }
        // Read back after all writes: a parent's move changes its children's poses.
        foreach (var b in bodies)
        {
            if (b.body is null) continue;
            b.lastPosition = b.Entity.Position;
            b.lastRotation = b.Entity.Rotation;
        }
    }

    // ====================================================================== triggers

    private sealed class TriggerPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public int LastSeen;
        public bool Entered;
    }

    private static long PairKey(Collider a, Collider b) => PairKey(a.id, b.id);

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly HashSet<long> unpaired = new();

    /// <summary>Keeps two bodies from colliding with each other (or lets them again).</summary>
    internal void SetCollisionsBetween(RigidBody a, RigidBody b, bool collide)
    {
        if (a.id == 0 || b.id == 0) return;
        if (collide) unpaired.Remove(PairKey(a.id, b.id));
        else unpaired.Add(PairKey(a.id, b.id));
    }

    /// <summary>
    /// Keeps every broad-phase pair that involves a trigger away from the contact solver: triggers
    /// push nothing. Their overlaps are found after the step (see <see cref="ProcessTriggers"/>).
    /// </summary>
    private sealed class TriggerClaim(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
            var map = owner.shapeOwners;
            if (!map.TryGetValue(sa.ShapeId, out var ca) || !map.TryGetValue(sb.ShapeId, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            // Bodies held together by a joint (a trailer on its hitch) do not collide with each other.
            return owner.unpaired.Count == 0 || ca.owner is null || cb.owner is null || !owner.unpaired.Contains(PairKey(ca.owner.id, cb.owner.id));
        }
    }

    private readonly List<IDynamicTreeProxy> proxyScratch = new();

    /// <summary>
    /// Finds what overlaps each trigger at the poses the bodies reached in this step, then reports
    /// enter (first step inside), stay (every further step inside) and exit (first step outside, or
    /// the step after the collider was removed or switched off). A pair needs a body on one side:
    /// static geometry never enters a static volume.
    /// </summary>
    private void ProcessTriggers(float dt)
    {
        // The tree may still hold boxes from the start of the step; widen the search by the most any
        // body can have moved since.
        float fastest = 0f;
        foreach (var b in bodies)
        {
            var jb = b.body;
            if (jb is null || !jb.IsActive) continue;
            float reach = jb.Velocity.Length() + jb.AngularVelocity.Length() * 6f;
            if (reach > fastest) fastest = reach;
        }
        float margin = 2f * fastest * dt + 0.05f;

        var tree = world.DynamicTree;
        foreach (var t in colliders)
        {
            if (!t.IsTrigger || t.shapes.Count == 0) continue;
            var box = FreshBounds(t);
            box.Min -= new JVector(margin);
            box.Max += new JVector(margin);
            proxyScratch.Clear();
            tree.Query(proxyScratch, box);
            foreach (var proxy in proxyScratch)
            {
                if (proxy is not RigidBodyShape other || !shapeOwners.TryGetValue(other.ShapeId, out var c)) continue;
                if (ReferenceEquals(c, t)) continue;
                if (t.owner is null ? c.owner is null : ReferenceEquals(t.owner, c.owner)) continue;
                foreach (var mine in t.shapes)
                    if (SeeTriggerPair(t, c, mine, other)) break;
            }
        }
        proxyScratch.Clear();

        if (newTriggerPairs.Count > 1) newTriggerPairs.Sort(PairOrder);
        triggerList.AddRange(newTriggerPairs);
        newTriggerPairs.Clear();

        int w = 0;
        for (int i = 0; i < triggerList.Count; i++)
        {
            var p = triggerList[i];
            bool inside = p.LastSeen == stepIndex && StillPaired(p.A, p.B);
            if (inside)
            {
                events.Add(new PhysicsEvent(p.Entered ? EventKind.TriggerStay : EventKind.TriggerEnter, p.Key, p.A, p.B));
                p.Entered = true;
                triggerList[w++] = p;
            }
            else
            {
                if (p.Entered) events.Add(new PhysicsEvent(EventKind.TriggerExit, p.Key, p.A, p.B));
                triggerPairs.Remove(p.Key);
                p.A = p.B = null!;
                triggerPool.Push(p);
            }
        }
        triggerList.RemoveRange(w, triggerList.Count - w);
    }

    /// <summary>Records a pair when the two shapes overlap at the bodies' current poses; true once the pair is seen this step.</summary>
    private bool SeeTriggerPair(Collider ca, Collider cb, RigidBodyShape sa, RigidBodyShape sb)
    {
        long key = PairKey(ca, cb);
        triggerPairs.TryGetValue(key, out var pair);
        if (pair is not null && pair.LastSeen == stepIndex) return true;
        if (!Overlap(sa, sb)) return false;
        if (pair is null)
        {
            pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
            pair.Key = key;
            pair.A = ca.id < cb.id ? ca : cb;
            pair.B = ca.id < cb.id ? cb : ca;
            pair.Entered = false;
            triggerPairs[key] = pair;
            newTriggerPairs.Add(pair);
        }
        pair.LastSeen = stepIndex;
        return true;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>The box around a collider's shapes at its body's current pose.</summary>
    private static JBoundingBox FreshBounds(Collider c)
    {
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        foreach (var s in c.shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            var o = body.Orientation;
            var p = body.Position;
            s.CalculateBoundingBox(o, p, out var sb);
            box.Min = JVector.Min(box.Min, sb.Min);
            box.Max = JVector.Max(box.Max, sb.Max);
        }
        return box;
    }

    private bool StillPaired(Collider a, Collider b) =>
        a.registered && b.registered && ReferenceEquals(a.world, this) && ReferenceEquals(b.world, this)
        && (a.IsTrigger || b.IsTrigger) && !(a.owner is null && b.owner is null)
        && a.shapes.Count > 0 && b.shapes.Count > 0;

    // ====================================================================== collisions

    private sealed class ContactPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public int Count;
        public bool Stale;
        public int StaleSince;
    }

    private void OnBeginCollide(JBody self, Arbiter arbiter)
    {
        // Jitter tells both bodies; take it once.
        if (!ReferenceEquals(arbiter.Body1, self)) return;
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return;
        if (ReferenceEquals(c1, c2)) return;
        long key = PairKey(c1, c2);
        if (contactPairs.TryGetValue(key, out var pair))
        {
            if (pair.Stale) { pair.Stale = false; pair.Count = 1; }
            else pair.Count++;
            return;
        }
        pair = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
        pair.Key = key;
        pair.A = c1.id < c2.id ? c1 : c2;
        pair.B = c1.id < c2.id ? c2 : c1;
        pair.Count = 1;
        pair.Stale = false;
        contactPairs[key] = pair;

        // Normal from body 1 to body 2; the point on body 1.
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        Vector3 normal, point;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            normal = data.Contact0.Normal.ToNumerics();
            point = body1.Position.ToNumerics() + data.Contact0.RelativePosition1.ToNumerics();
        }
        else
        {
            normal = Vector3.Normalize(body2.Position.ToNumerics() - body1.Position.ToNumerics());
            point = (body1.Position.ToNumerics() + body2.Position.ToNumerics()) * 0.5f;
        }
        var rel = PointVelocityBefore(body2, point) - PointVelocityBefore(body1, point);
        float speed = MathF.Abs(Vector3.Dot(rel, normal));

        // Store the normal as seen from pair.A: pointing from A towards B.
        var c1Body = c1.owner?.body ?? c1.staticBody;
        if (!ReferenceEquals(c1Body, body1)) normal = -normal;
        if (!ReferenceEquals(pair.A, c1)) normal = -normal;
        contactEvents.Add(new PhysicsEvent(EventKind.CollisionBegin, key, pair.A, pair.B, point, normal, speed));
    }

    private static Vector3 PointVelocityBefore(JBody body, Vector3 point)
    {
        if (body.Tag is not RigidBody rb) return Vector3.Zero;
        return rb.stepStartVelocity + Vector3.Cross(rb.stepStartAngularVelocity, point - body.Position.ToNumerics());
    }

    private void OnEndCollide(JBody self, Arbiter arbiter)
    {
        if (!ReferenceEquals(arbiter.Body1, self)) return;
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return;
        long key = PairKey(c1, c2);
        if (!contactPairs.TryGetValue(key, out var pair) || pair.Stale) return;
        if (--pair.Count > 0) return;
        contactEvents.Add(new PhysicsEvent(EventKind.CollisionEnd, key, pair.A, pair.B));
        ReleaseContact(pair);
    }

    private void ReleaseContact(ContactPair pair)
    {
        contactPairs.Remove(pair.Key);
        pair.A = pair.B = null!;
        contactPool.Push(pair);
    }

    /// <summary>
    /// A collider's shapes are going away. With <paramref name="immediate"/> its contacts end now;
    /// otherwise (its shapes are being rebuilt) they carry on if the new shapes touch within a step.
    /// </summary>
    private void EndContactsOf(Collider c, bool immediate)
    {
        if (contactPairs.Count == 0) return;
        keyScratch.Clear();
        foreach (var kv in contactPairs)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) keyScratch.Add(kv.Key);
        foreach (var key in keyScratch)
        {
            var pair = contactPairs[key];
            if (immediate)
            {
                var list = stepping ? contactEvents : pendingContactEvents;
                list.Add(new PhysicsEvent(EventKind.CollisionEnd, key, pair.A, pair.B));
                ReleaseContact(pair);
            }
            else if (!pair.Stale)
            {
                pair.Stale = true;
                pair.Count = 0;
                pair.StaleSince = stepIndex;
            }
        }
        keyScratch.Clear();
    }

    private void ProcessContacts()
    {
        // Contacts dropped by a rebuild that did not come back end now.
        if (contactPairs.Count > 0)
        {
            keyScratch.Clear();
            foreach (var kv in contactPairs)
                if (kv.Value.Stale && kv.Value.StaleSince < stepIndex) keyScratch.Add(kv.Key);
            foreach (var key in keyScratch)
            {
                var pair = contactPairs[key];
                contactEvents.Add(new PhysicsEvent(EventKind.CollisionEnd, key, pair.A, pair.B));
                ReleaseContact(pair);
            }
            keyScratch.Clear();
        }

        if (pendingContactEvents.Count > 0)
        {
            events.AddRange(pendingContactEvents);
            pendingContactEvents.Clear();
        }
        if (contactEvents.Count > 1) contactEvents.Sort(EventOrder);
        events.AddRange(contactEvents);
        contactEvents.Clear();
    }

    // ====================================================================== reports

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionBegin, CollisionEnd }

    private readonly struct PhysicsEvent
    {
        public PhysicsEvent(EventKind kind, long key, Collider a, Collider b, Vector3 point = default, Vector3 normal = default, float speed = 0f)
        {
            Kind = kind;
            Key = key;
            A = a;
            B = b;
            BodyEntityA = a.owner?.Entity;
            BodyEntityB = b.owner?.Entity;
            Point = point;
            Normal = normal;
            Speed = speed;
        }

        public readonly EventKind Kind;
        public readonly long Key;
        public readonly Collider A;
        public readonly Collider B;
        public readonly Entity? BodyEntityA;
        public readonly Entity? BodyEntityB;
        public readonly Vector3 Point;
        public readonly Vector3 Normal;
        public readonly float Speed;
    }

    private void Dispatch()
    {
        if (events.Count == 0) return;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                if (ev.Kind <= EventKind.TriggerExit)
                {
                    Tell(ev.Kind, ev.A.Entity, ev.B, default);
                    if (ev.BodyEntityA is not null && !ReferenceEquals(ev.BodyEntityA, ev.A.Entity)) Tell(ev.Kind, ev.BodyEntityA, ev.B, default);
                    Tell(ev.Kind, ev.B.Entity, ev.A, default);
                    if (ev.BodyEntityB is not null && !ReferenceEquals(ev.BodyEntityB, ev.B.Entity)) Tell(ev.Kind, ev.BodyEntityB, ev.A, default);
                }
                else
                {
                    var forA = new CollisionInfo(ev.A, ev.B, ev.Point, -ev.Normal, ev.Speed);
                    var forB = new CollisionInfo(ev.B, ev.A, ev.Point, ev.Normal, ev.Speed);
                    Tell(ev.Kind, ev.A.Entity, ev.B, forA);
                    if (ev.BodyEntityA is not null && !ReferenceEquals(ev.BodyEntityA, ev.A.Entity)) Tell(ev.Kind, ev.BodyEntityA, ev.B, forA);
                    Tell(ev.Kind, ev.B.Entity, ev.A, forB);
                    if (ev.BodyEntityB is not null && !ReferenceEquals(ev.BodyEntityB, ev.B.Entity)) Tell(ev.Kind, ev.BodyEntityB, ev.A, forB);
                }
            }
        }
        finally
        {
            events.Clear();
        }
    }

    private void Tell(EventKind kind, Entity? target, Collider other, in CollisionInfo info)
    {
        if (target is null || target.IsGone) return;
        var list = componentScratch;
        int start = list.Count;
        list.AddRange(target.components);
        int end = list.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = list[i];
                if (!c.IsRunning) continue;
                var wants = HandlerKinds.Of(c.GetType());
                try
                {
                    switch (kind)
                    {
                        case EventKind.TriggerEnter when (wants & HandlerKinds.Enter) != 0: c.OnTriggerEnter(other); break;
                        case EventKind.TriggerStay when (wants & HandlerKinds.Stay) != 0: c.OnTriggerStay(other); break;
                        case EventKind.TriggerExit when (wants & HandlerKinds.Exit) != 0: c.OnTriggerExit(other); break;
                        case EventKind.CollisionBegin when c is ICollisionHandler h: h.OnCollisionBegin(info); break;
                        case EventKind.CollisionEnd when c is ICollisionHandler h: h.OnCollisionEnd(info); break;
                    }
                }
                catch (Exception ex)
                {
                    var engine = Engine.TryCurrent;
                    var text = $"{c.GetType().Name} on '{target.Name}' failed in {kind}: {ex.GetType().Name}: {ex.Message}";
                    if (engine is null) Console.WriteLine(text);
                    else { engine.Log.Line(text); engine.Log.Exception(ex); }
                }
            }
        }
        finally
        {
            list.RemoveRange(start, end - start);
        }
    }

    /// <summary>Which trigger steps a component type overrides, so that untouched ones are not called every step.</summary>
    private static class HandlerKinds
    {
        public const byte Enter = 1, Stay = 2, Exit = 4;
        private static readonly Dictionary<Type, byte> cache = new();

        public static byte Of(Type type)
        {
            lock (cache)
            {
                if (cache.TryGetValue(type, out var k)) return k;
                const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
                static bool Has(Type t, string name)
                {
                    var m = t.GetMethod(name, flags, [typeof(Collider)]);
                    return m is not null && m.DeclaringType != typeof(Component);
                }
                k = (byte)((Has(type, nameof(Component.OnTriggerEnter)) ? Enter : 0)
                    | (Has(type, nameof(Component.OnTriggerStay)) ? Stay : 0)
                    | (Has(type, nameof(Component.OnTriggerExit)) ? Exit : 0));
                cache[type] = k;
                return k;
            }
        }
    }

    // ====================================================================== queries

    /// <summary>
    /// Casts a ray and returns the nearest collider it hits within <paramref name="maxDistance"/>.
    /// Triggers are skipped unless the filter asks for them.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, in QueryFilter filter)
    {
        hit = default;
        if (!PrepareQuery(ref direction, maxDistance, origin)) return false;
        query.Set(filter);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), rayFilter, null, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        query.Clear();
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not Collider c) return false;
        hit = new RayHit(origin + direction * lambda, normal.ToNumerics(), lambda, c);
        return true;
    }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        RayCast(origin, direction, maxDistance, out hit, QueryFilter.Default);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and returns the
    /// first collider it touches; the distance is how far the centre travelled (0 when it starts touching).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, in QueryFilter filter)
    {
        hit = default;
        if (!(radius > 0f) || !PrepareQuery(ref direction, maxDistance, origin)) return false;
        query.Set(filter);
        var pos = origin.ToJ();
        var dir = direction.ToJ();
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        bool found = world.DynamicTree.SweepCastSphere(radius, pos, dir, max, sweepFilter, null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        query.Clear();
        if (!found || proxy is not RigidBodyShape shape || ColliderOf(shape) is not Collider c) return false;
        hit = new RayHit(pointB.ToNumerics(), normal.ToNumerics(), lambda, c);
        return true;
    }

    private bool PrepareQuery(ref Vector3 direction, float maxDistance, Vector3 origin)
    {
        if (disposed) return false;
        if (stepping) throw new InvalidOperationException("Physics queries cannot run while the world is stepping.");
        if (!(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (structureDirty) SyncStructure();
        return true;
    }

    /// <summary>The filter of the running query, held in one reusable object so that queries allocate nothing.</summary>
    private sealed class QueryState(PhysicsWorld owner)
    {
        private RigidBody? ignoreBody;
        private Entity? ignoreBelow;
        private int layerMask = -1;
        private bool hitTriggers;

        public void Set(in QueryFilter f)
        {
            ignoreBody = f.IgnoreBody;
            ignoreBelow = f.IgnoreBelow;
            layerMask = f.LayerMask;
            hitTriggers = f.HitTriggers;
        }

        public void Clear()
        {
            ignoreBody = null;
            ignoreBelow = null;
        }

        public bool Accept(IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape s || !owner.shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
            if (c.IsTrigger && !hitTriggers) return false;
            if (ignoreBody is not null && ReferenceEquals(c.owner, ignoreBody)) return false;
            if (layerMask != -1 && (layerMask & (1 << (c.Entity.Layer & 31))) == 0) return false;
            if (ignoreBelow is not null)
                for (var e = c.Entity; e is not null; e = e.Parent)
                    if (ReferenceEquals(e, ignoreBelow)) return false;
            return true;
        }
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

/*
 * Carries a scene's physics through one fixed step. SyncStructure matches Jitter's bodies and
 * shapes to the entity tree, PrepareBodies hands over settings and gathered forces, and the solver
 * then runs between the steppers' two callbacks. WriteBack copies the new poses to the entities
 * before triggers, contacts and reports are handled. Dirty flags say what to rebuild, and the last
 * known pose of a body or static collider shows whether game code moved it. While a level loads,
 * BuildStandingSome and SyncStructureSome do the same building in slices.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ParkDrive.Platform.Physics;

// The fixed step: taking over what game code changed, building Jitter bodies and shapes, pushing bodies and writing their poses back.
public sealed partial class PhysicsWorld
{
    // ====================================================================== the step

    /// <summary>Advances the world by one fixed step. Called by <see cref="PhysicsModule"/>.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        stepIndex++;
        // Must come before PrepareBodies, which skips a body that has no Jitter body yet.
        SyncStructure();
        PrepareBodies(dt);

        // A copy, so a stepper may join or leave during a callback. The same copy serves
        // AfterStep, which pairs the two calls.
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
            // Read after the BeforeStep callbacks and before the solver, so these are the speeds
            // not yet changed by this step's contacts.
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

        // Comes last, so handlers see final poses and no loop of the step is still running when
        // they change the scene. The next SyncStructure takes such changes over.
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
    internal void SyncStructure() => SyncStructure(long.MaxValue);

    /// <summary>
    /// The same, but the solver's side of bodies (their shapes and mass: a cone's takes most of a
    /// millisecond) is built only until <paramref name="budget"/> is spent, always for one: a level
    /// made ready behind a loading display is made a few milliseconds a frame. True when none is left.
    /// </summary>
    internal bool SyncStructureSome(TimeSpan budget) =>
        SyncStructure(System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));

    /// <summary>
    /// The limit is a Stopwatch timestamp and holds back BuildBody only; the rest of the work is
    /// done in full on each call. Returns false while a body still waits for its shapes.
    /// </summary>
    private bool SyncStructure(long buildUntil)
    {
        if (disposed) return true;

        // Pieces that moved to another scene (kept across scene changes) go to that scene's world.
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            var s = b.Entity.Scene;
            // An entity that is in no scene at the moment stays with this world.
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
            // Comparing neighbours also catches a body appended out of order when no depth has
            // changed.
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
                // Shapes are stored in the frame of whatever carries them, so a new carrier means
                // building them anew.
                c.shapeDirty = true;
                if (owner is not null) InsertById(owner.colliders, c);
            }

            if (owner is not null)
            {
                if (c.shapeDirty) owner.shapesDirty = true;
                else if (!owner.shapesDirty && owner.body is not null)
                {
                    // The collider's pose as seen from its body. Moving the whole body cancels out
                    // here, so only a collider moved, turned or scaled within the body differs;
                    // the tolerance absorbs rounding.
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
                    // Scale is baked into the shapes and needs a rebuild, while a plain move only
                    // needs a new pose on the static body.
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

        bool left = false, built = false;
        foreach (var b in bodies)
        {
            if (b.body is null) continue;
            if (b.shapesDirty)
            {
                // The clock counts only once a body has been built, so even a spent budget makes
                // progress. The loop goes on afterwards because later bodies may still need their
                // mass applied.
                if (built && System.Diagnostics.Stopwatch.GetTimestamp() >= buildUntil) { left = true; continue; }
                BuildBody(b);
                built = true;
            }
            else if (b.massDirty) ApplyMass(b);
        }
        structureDirty = left;

        // Teleports: an entity moved by game code takes its body along.
        foreach (var b in bodies)
        {
            var jb = b.body;
            if (jb is null) continue;
            var e = b.Entity;
            var pos = e.Position;
            var rot = e.Rotation;
            // WriteBack and BuildBody store the pose they leave behind, so a difference here means
            // the entity was moved from outside.
            if (pos != b.lastPosition || rot != b.lastRotation)
            {
                jb.Orientation = rot.ToJ();
                // Jitter's position is the centre of mass. With com (0, 0.5, 0) and no rotation,
                // an entity at (2, 0, 0) puts the body at (2, 0.5, 0).
                jb.Position = (pos + Vector3.Transform(b.com, rot)).ToJ();
                // A sleeping body would otherwise stay asleep at its new place.
                jb.SetActivationState(true);
                b.lastPosition = pos;
                b.lastRotation = rot;
            }
        }
        return !left;
    }

    /// <summary>
    /// Builds the solver's side of standing colliders (ground, roads, walls: those under no body) added
    /// since the last step, until <paramref name="budget"/> is spent: a level built behind a loading
    /// display is made solid a few milliseconds a frame instead of all in its first step or query.
    /// True when none is left. The step would build them the same way.
    /// </summary>
    internal bool BuildStandingSome(TimeSpan budget)
    {
        if (disposed) return true;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (; standingCursor < colliders.Count; standingCursor++)
        {
            var c = colliders[standingCursor];
            // Skips what is already built, what hangs under a body and what has moved to another
            // scene; SyncStructure deals with the last two.
            if (!c.shapeDirty || c.owner is not null || !ReferenceEquals(c.Entity.Scene, scene) || FindOwner(c.Entity) is not null) continue;
            BuildStatic(c);
            // Checked after building, so each call finishes at least one pending collider. The
            // cursor moves on first, as the return bypasses the loop's own increment.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) { standingCursor++; return standingCursor >= colliders.Count; }
        }
        standingCursor = 0;
        return true;
    }

    /// <summary>
    /// Where the next BuildStandingSome call resumes in the collider list; back to 0 once a pass
    /// reaches the end.
    /// </summary>
    private int standingCursor;

    /// <summary>
    /// Shallower bodies come first and ids break ties: depth 1 with id 9 goes before depth 2 with
    /// id 3.
    /// </summary>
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
        // Searches from the end, where a newly made id usually belongs. Id 8 going into 3, 7, 9
        // lands at index 2.
        int i = list.Count;
        while (i > 0 && list[i - 1].id > c.id) i--;
        list.Insert(i, c);
    }

    private RigidBody? FindOwner(Entity entity)
    {
        // Starts at the entity itself. A body that is switched off is passed over, so its
        // colliders go to the next running body above, or become static when there is none.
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
        // The centre of mass is not known yet; BuildBody moves the body there once it has the
        // shapes.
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
        // Cleared before building, so a collider with an unusable shape is not tried and logged
        // again until something marks it dirty.
        c.shapeDirty = false;
        var e = c.Entity;
        var pos = e.Position;
        var rot = e.Rotation;
        c.lastPosition = pos;
        c.lastRotation = rot;
        c.lastScale = e.LossyScale;
        // Takes position and rotation out, since the static body carries them, and leaves the
        // scale. At scale 2 and position (5, 0, 0), the local point (1, 0, 0) becomes (2, 0, 0).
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
            // Building nothing is no error: a mesh or hull that has no points yet ends here
            // without a log line.
            return c.shapes.Count > 0;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // The build may have added some shapes before it threw.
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
            // The ids must leave the map while the list still holds the shapes.
            foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
            c.shapes.Clear();
            EndContactsOf(c, immediate: false);
        }
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Where the centre of mass goes: given, or the middle of the solid shapes.
        Vector3 com;
        // The given point is in the entity's own scaled space: at scale 2, (0, 0.5, 0) becomes (0,
        // 1, 0) in the body's unscaled frame.
        if (b.CenterOfMass is Vector3 given) com = Vector3.Transform(given, e.WorldMatrix * toFrame);
        else
        {
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var c in b.colliders)
            {
                if (c.IsTrigger || !c.HasVolume) continue;
                // A trial build, used only to weigh the shapes and then dropped; the final ones
                // are built below, once the centre is known.
                if (!TryBuildShapes(c, c.Entity.WorldMatrix * toFrame)) continue;
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out _, out var sc, out var sm);
                    total += sm;
                    sum += sc.ToNumerics() * sm;
                }
                c.shapes.Clear();
            }
            // The mean weighted by mass: 1 at x = 0 and 3 at x = 4 give x = 3. Without solid
            // shapes the entity's origin serves.
            com = total > 0f ? sum / total : Vector3.Zero;
        }
        b.com = com;

        // Jitter turns a body about its own origin, so the shapes are shifted to put the centre of
        // mass there. WriteBack takes the offset off again.
        var shift = Matrix4x4.CreateTranslation(-com);
        foreach (var c in b.colliders)
        {
            c.shapeDirty = false;
            // Kept without the shift, because SyncStructure compares it with a pose that knows
            // nothing of the centre of mass.
            c.relative = c.Entity.WorldMatrix * toFrame;
            if (!TryBuildShapes(c, c.relative * shift)) continue;
            jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
        }
        b.shapesDirty = false;
        b.buildVersion++;
        // Needed because the shapes were added with Preserve, which leaves the body's mass and
        // inertia as they were.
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
        // Sums the shapes at Jitter's unit density, then scales the inertia to the wanted mass. A
        // box of 1 by 2 by 3 weighs 6, so a Mass of 1200 multiplies its inertia by 200.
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
            // Two fifths of mass times radius squared, alike on the three axes: a Mass of 10 gives
            // 1.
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
            // The damping below depends on the step length, so a changed dt refreshes the settings
            // too.
            if (b.settingsDirty || b.appliedDragDt != dt)
            {
                b.settingsDirty = false;
                b.appliedDragDt = dt;
                jb.AffectedByGravity = b.UseGravity;
                jb.EnableCcd = b.ContinuousCollision;
                jb.Friction = b.Friction;
                jb.Restitution = b.Bounciness;
                jb.DeactivationTime = b.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
                // The share of speed lost in one step. Drag 0.5 at dt 0.02 gives 1 - 1 / 1.01,
                // about 0.0099; a huge drag nears 1 but cannot turn the motion round.
                float lin = 1f - 1f / (1f + b.LinearDragRaw * dt);
                float ang = 1f - 1f / (1f + b.AngularDragRaw * dt);
                jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
                if (!b.CanSleep) jb.SetActivationState(true);
            }

            if (b.pendingForce != Vector3.Zero || b.pendingTorque != Vector3.Zero)
            {
                if (!b.IsKinematic)
                {
                    // A force held for one step is an impulse: 100 at dt 0.02 gives 2.
                    var j = (b.pendingForce * dt).ToJ();
                    jb.ApplyImpulse(j);
                    var t = (b.pendingTorque * dt).ToJ();
                    // The inverse world inertia turns the angular impulse into a change of spin,
                    // so a long body spins up more easily about its long axis.
                    var inv = jb.Data.InverseInertiaWorld;
                    var dw = JVector.Transform(t, inv);
                    jb.AngularVelocity += dw;
                }
                // Forces last one step. Those on a kinematic body are dropped here without effect,
                // so they cannot build up.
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
            // Normalised so that rounding in the solver does not creep into the entity's rotation.
            var rot = Quaternion.Normalize(jb.Orientation.ToNumerics());
            var pos = jb.Position.ToNumerics() - Vector3.Transform(b.com, rot);
            var e = b.Entity;
            // The list has parents before children, so a child's own pose is written after its
            // parent's move has dragged it along.
            e.Rotation = rot;
            e.Position = pos;
        }
        // Read back after all writes: a parent's move changes its children's poses.
        foreach (var b in bodies)
        {
            if (b.body is null) continue;
            // Reads what the entity really reports, so that rounding in its transform is not taken
            // for a teleport in the next SyncStructure.
            b.lastPosition = b.Entity.Position;
            b.lastRotation = b.Entity.Rotation;
        }
    }
}

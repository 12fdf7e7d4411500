/*
 * Delivers queued trigger and collision events to the components concerned, as the last act of a
 * physics step. Dispatch walks the queue by index and sends an event to the entity of collider A,
 * then to that of its body, then to the same two on side B. Tell copies the target's components
 * into a shared scratch list and calls the handlers that match the event's kind, logging what they
 * throw. HandlerKinds caches, per component type, which trigger methods are worth calling.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ParkDrive.Platform.Physics;

// Handing trigger and collision reports to the components of the entities concerned, in a fixed order.
public sealed partial class PhysicsWorld
{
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
            // Taken when the event is made, because an earlier handler in the same queue may
            // change a collider's owner before this event's turn comes.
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
            // Count is read again on each pass, so an event queued by a handler is still delivered
            // in this run; a foreach would throw on it.
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                // Relies on the order of EventKind: the trigger kinds are 0 to 2, the collision
                // kinds 3 and 4.
                if (ev.Kind <= EventKind.TriggerExit)
                {
                    Tell(ev.Kind, ev.A.Entity, ev.B, default);
                    // A collider that sits on its body's own entity would otherwise have its
                    // components told twice.
                    if (ev.BodyEntityA is not null && !ReferenceEquals(ev.BodyEntityA, ev.A.Entity)) Tell(ev.Kind, ev.BodyEntityA, ev.B, default);
                    Tell(ev.Kind, ev.B.Entity, ev.A, default);
                    if (ev.BodyEntityB is not null && !ReferenceEquals(ev.BodyEntityB, ev.B.Entity)) Tell(ev.Kind, ev.BodyEntityB, ev.A, default);
                }
                else
                {
                    // The stored normal is the way B is pushed, so A gets it reversed: (0, 1, 0)
                    // reaches A as (0, -1, 0).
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
        // The list works as a stack: with 3 entries from an outer call, a nested one uses the
        // slots from 3 on and removes only those. The copy also lets handlers add or remove
        // components meanwhile.
        var list = componentScratch;
        int start = list.Count;
        list.AddRange(target.components);
        int end = list.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = list[i];
                // Tested just before the call, since a handler earlier in the loop may have
                // switched this component off.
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
                    // Caught per component, so one failing handler does not keep the others from
                    // hearing the event.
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
                    // An untouched method is found with Component as its declaring type. A type
                    // that overrides only enter and exit gets 1 | 4 = 5.
                    var m = t.GetMethod(name, flags, [typeof(ICollider)]);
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
}

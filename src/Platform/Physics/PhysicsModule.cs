using System.Numerics;

namespace ParkDrive.Platform.Physics;

/// <summary>
/// Steps the physics world of each live scene (the kept scene first, then the active one) once per
/// fixed physics step, after the behaviours' own physics steps. It joins the engine by itself when the
/// first physics world is made; hosts may also add it up front with <c>engine.Module&lt;PhysicsModule&gt;()</c>.
/// </summary>
public sealed class PhysicsModule : IEngineModule
{
    public void PhysicsStep(Engine engine, float dt)
    {
        StepScene(engine.Scenes.Kept, dt);
        StepScene(engine.Scenes.Active, dt);
    }

    /// <summary>A level that prepares in steps is made solid in steps too, before its first physics step.</summary>
    public System.Collections.IEnumerator? PrepareScene(Engine engine, Scene scene)
    {
        var world = PhysicsWorld.Find(scene);
        return world is null ? null : Solidify(world);
    }

    private static System.Collections.IEnumerator Solidify(PhysicsWorld world)
    {
        while (!world.BuildStandingSome(TimeSpan.FromMilliseconds(4))) yield return null;
        yield return null;
        // Then the moving bodies (the vehicle, a slalom's cones), a few a frame.
        while (!world.SyncStructureSome(TimeSpan.FromMilliseconds(4))) yield return null;
    }

    private static void StepScene(Scene scene, float dt)
    {
        if (!scene.IsLive) return;
        PhysicsWorld.Find(scene)?.Step(dt);
    }
}

/// <summary>Static access to the physics of the running engine's live scenes.</summary>
public static class PhysicsQuery
{
    /// <summary>The physics world of the active scene (made on first use).</summary>
    public static PhysicsWorld World => PhysicsWorld.Of(Engine.Current.Scenes.Active);

    /// <summary>
    /// Casts a ray through the active scene and the objects kept across scenes; returns the nearest hit.
    /// </summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, RigidBody? ignore = null)
        => RayCast(origin, direction, out hit, maxDistance, new QueryFilter { IgnoreBody = ignore });

    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, in QueryFilter filter)
    {
        // The two scenes are visited one by one, without a list: sensors cast many rays every frame.
        var scenes = Engine.Current.Scenes;
        bool found = RayCastIn(scenes.Active, origin, direction, maxDistance, filter, out hit);
        if (RayCastIn(scenes.Kept, origin, direction, maxDistance, filter, out var kept) && (!found || kept.Distance < hit.Distance))
        {
            hit = kept;
            found = true;
        }
        return found;
    }

    private static bool RayCastIn(Scene scene, Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RayHit hit)
    {
        hit = default;
        var w = PhysicsWorld.Find(scene);
        return w is not null && w.RayCast(origin, direction, maxDistance, out hit, filter);
    }

    /// <summary>Sweeps a sphere through the active scene and the kept objects; returns the first touch.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, in QueryFilter filter)
    {
        hit = default;
        bool found = false;
        var scenes = Engine.Current.Scenes;
        foreach (var scene in new[] { scenes.Active, scenes.Kept })
        {
            var w = PhysicsWorld.Find(scene);
            if (w is null || !w.SphereCast(origin, radius, direction, maxDistance, out var h, filter)) continue;
            if (!found || h.Distance < hit.Distance) { hit = h; found = true; }
        }
        return found;
    }
}

using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Menu;

/// <summary>
/// Frames a vehicle on a stage from its own bounds (body, wheels and a truck's trailer): the box its
/// meshes fill, and how far off a camera must stand for all of it to fall inside a window of the
/// screen, whatever the vehicle's size.
/// </summary>
public static class VehicleFraming
{
    /// <summary>The screen's shape the stages are laid out for (the picture keeps it, with bars).</summary>
    public const float Aspect = 16f / 9f;

    /// <summary>The box the vehicle's meshes fill, in the frame of <paramref name="space"/> (the world when null); empty when it has none.</summary>
    public static Bounds BoundsIn(Entity vehicle, Entity? space)
    {
        var toSpace = Matrix4x4.Identity;
        if (space != null && Matrix4x4.Invert(space.WorldMatrix, out var inverse)) toSpace = inverse;
        var b = Bounds.Empty;
        foreach (var r in vehicle.GetAllInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is { } mesh) b = b.Encapsulate(mesh.Bounds.Transformed(r.Entity.WorldMatrix * toSpace));
        return b;
    }

    /// <summary>The corners of the box the vehicle fills in its own frame, placed in the world as it stands now.</summary>
    public static Vector3[] WorldCorners(Entity vehicle)
    {
        var own = BoundsIn(vehicle, vehicle);
        if (own.IsEmpty) return [];
        var corners = Corners(own);
        var toWorld = vehicle.WorldMatrix;
        for (int i = 0; i < corners.Length; i++) corners[i] = Vector3.Transform(corners[i], toWorld);
        return corners;
    }

    /// <summary>The eight corners of a box.</summary>
    public static Vector3[] Corners(Bounds b)
    {
        var (lo, hi) = (b.Min, b.Max);
        return
        [
            new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z),
            new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(lo.X, hi.Y, hi.Z), new(hi.X, hi.Y, hi.Z),
        ];
    }

    /// <summary>
    /// Where a point falls on the screen of a camera at <paramref name="eye"/> looking at
    /// <paramref name="look"/> with a vertical field of view in degrees; null when it is behind the camera.
    /// </summary>
    public static Vector2? OnScreen(Vector3 point, Vector3 eye, Vector3 look, float fieldOfView, float aspect = Aspect)
    {
        var forward = Vector3.Normalize(look - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        var d = point - eye;
        float depth = Vector3.Dot(d, forward);
        if (depth <= 0.05f) return null;
        float tan = MathF.Tan(fieldOfView * 0.5f * EulerMath.Deg2Rad);
        return new Vector2(Vector3.Dot(d, right) / (depth * tan * aspect), Vector3.Dot(d, up) / (depth * tan));
    }

    /// <summary>Whether every corner falls inside the window.</summary>
    public static bool Fits(IReadOnlyList<Vector3> corners, Vector3 eye, Vector3 look, float fieldOfView, ScreenWindow window)
    {
        foreach (var c in corners)
            if (OnScreen(c, eye, look, fieldOfView) is not { } p || !window.Holds(p)) return false;
        return true;
    }

    /// <summary>
    /// The least reach, between <paramref name="nearest"/> and <paramref name="farthest"/>, at which a
    /// camera placed by <paramref name="pose"/> sees every corner inside the window (the farthest when
    /// none does). Seen from further off a vehicle only gets smaller, so halving the range finds it.
    /// </summary>
    public static float Reach(IReadOnlyList<Vector3> corners, Func<float, (Vector3 Eye, Vector3 Look)> pose, float fieldOfView, ScreenWindow window, float nearest, float farthest)
    {
        bool FitsAt(float reach)
        {
            var (eye, look) = pose(reach);
            return Fits(corners, eye, look, fieldOfView, window);
        }
        if (!FitsAt(farthest)) return farthest;
        if (FitsAt(nearest)) return nearest;
        float lo = nearest, hi = farthest;
        for (int i = 0; i < 18; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (FitsAt(mid)) hi = mid;
            else lo = mid;
        }
        return hi;
    }
}

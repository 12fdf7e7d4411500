using System.Numerics;

namespace ParkDrive.Platform.Rendering;

public enum CameraClear
{
    /// <summary>The scene's sky gradient (see <see cref="SceneLook"/>).</summary>
    Sky,
    /// <summary>A flat <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A view into the scene from its entity, looking along the entity's forward axis (+Z) with its up
/// axis up. Of all enabled cameras on active entities, the one with the highest <see cref="Depth"/> draws the screen.
/// Matrices follow the row-vector convention of <see cref="Entity.WorldMatrix"/>; the projection
/// maps depth to -1..1 as OpenGL expects.
/// </summary>
public sealed class Camera : Component
{
    internal int slot = -1;
    internal long enableOrder;

    /// <summary>
    /// Vertical field of view in degrees (perspective cameras) of a 16:9 view. A wider view keeps it
    /// and shows more to the sides; a narrower one opens it up so that it sees at least as far to the
    /// sides as the 16:9 view would (see <see cref="VerticalFieldOfView"/>).
    /// </summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;

    /// <summary>The highest depth among enabled cameras draws.</summary>
    public float Depth { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of a 16:9 view in world units (orthographic cameras); narrower views grow it as the field of view grows.</summary>
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>The shape the fields of view are given for: width / height of 16:9.</summary>
    public const float DesignAspect = 16f / 9f;

    /// <summary>
    /// The vertical field of view, in degrees, for a view of the given width / height: the set field
    /// of view at 16:9 and wider, opened up for a narrower view so that its horizontal view is the 16:9 one.
    /// </summary>
    public float VerticalFieldOfView(float aspect)
    {
        float fov = Math.Clamp(FieldOfView, 1f, 179f);
        if (!(aspect > 0f) || aspect >= DesignAspect) return fov;
        float halfTan = MathF.Tan(fov * MathF.PI / 360f) * DesignAspect / aspect;
        return Math.Min(179f, MathF.Atan(halfTan) * 360f / MathF.PI);
    }

    /// <summary>Half the height of the view in world units for a view of the given width / height (orthographic cameras).</summary>
    public float OrthographicHalfHeight(float aspect) =>
        aspect > 0f && aspect < DesignAspect ? OrthographicSize * DesignAspect / aspect : OrthographicSize;

    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Rgba ClearColor { get; set; } = new(0.12f, 0.14f, 0.18f);

    /// <summary>Bit n set: entities on layer n are drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The camera that draws the screen in the running engine, or null.</summary>
    public static Camera? Active => Engine.TryCurrent is { } e ? RenderRegistry.Of(e).ActiveCamera : null;

    public bool SeesLayer(int layer) => layer is < 0 or > 31 || (CullingMask & (1 << layer)) != 0;

    /// <summary>World to view space (the camera at the origin looking down -Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var e = Entity;
            var pos = e.Position;
            return Matrix4x4.CreateLookAt(pos, pos + e.Forward, e.Up);
        }
    }

    /// <summary>View space to clip space for a view of the given width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float? farOverride = null)
    {
        float n = MathF.Max(1e-4f, Near);
        float f = MathF.Max(n * 1.001f, farOverride is float fo ? MathF.Min(Far, fo) : Far);
        return Orthographic ? Ortho(aspect, OrthographicHalfHeight(aspect), n, f) : Perspective(VerticalFieldOfView(aspect), aspect, n, f);
    }

    public Matrix4x4 ViewProjection(float aspect, float? farOverride = null) => ViewMatrix * ProjectionMatrix(aspect, farOverride);

    /// <summary>
    /// Where a world point falls in the view: x from 0 (left) to 1 (right), y from 0 (top) to 1
    /// (bottom), z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewport(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(aspect));
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, 0.5f - clip.Y / w * 0.5f, -view.Z);
    }

    /// <summary>The ray from the camera through a point of the view (x, y from 0 to 1, y down).</summary>
    public (Vector3 origin, Vector3 direction) ViewportRay(Vector2 viewport, float aspect)
    {
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        var e = Entity;
        var fwd = e.Forward;
        var up = e.Up;
        var right = Vector3.Cross(fwd, up); // screen right
        if (Orthographic)
        {
            float half = OrthographicHalfHeight(aspect);
            var origin = e.Position + right * (nx * half * aspect) + up * (ny * half);
            return (origin, fwd);
        }
        float t = MathF.Tan(VerticalFieldOfView(aspect) * MathF.PI / 360f);
        var dir = Vector3.Normalize(fwd + right * (nx * t * aspect) + up * (ny * t));
        return (e.Position, dir);
    }

    /// <summary>An OpenGL-style perspective projection (row-vector convention).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL-style orthographic projection of half height <paramref name="size"/> (row-vector convention).</summary>
    public static Matrix4x4 Ortho(float aspect, float size, float near, float far)
    {
        size = MathF.Max(1e-4f, size);
        return new Matrix4x4(
            1f / (aspect * size), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    protected internal override void OnCopied() => slot = -1;
    protected internal override void OnEnable() => RenderRegistry.Of(Engine.Current).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine.Current).Remove(this);
}

using System.Numerics;

namespace ParkDrive.Platform.Cameras;

/// <summary>Where a camera stands, where it looks and how wide it sees.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The view a share <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static CameraView Lerp(CameraView a, CameraView b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>
/// A camera that only proposes a view: a <see cref="CameraDirector"/> on the real camera shows the
/// view of the live one (the running virtual camera of highest <see cref="Priority"/>; of equal
/// priorities the one switched on last) and blends when the live one changes.
///
/// Where it stands: on its <see cref="Path"/> at <see cref="PathPosition"/>; without a path, at
/// <see cref="FollowOffset"/> in the frame of its <see cref="Follow"/> target; with neither, where its
/// own entity stands. Where it looks: at its <see cref="LookAt"/> target (plus
/// <see cref="LookAtOffset"/>); without one, the way its follow target faces when it follows one,
/// else the way its own entity faces. The path position and the look point glide to new values
/// over <see cref="PathDamping"/> and <see cref="LookDamping"/> seconds (0 jumps); a camera that
/// is switched on starts where its values are, without gliding.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    internal long liveOrder;
    private float shownPathPosition;
    private Vector3 shownLookPoint;
    private bool settled;

    public int Priority { get; set; }
    public Entity? Follow { get; set; }
    public Vector3 FollowOffset { get; set; }
    public Entity? LookAt { get; set; }
    public Vector3 LookAtOffset { get; set; }
    public CameraPath? Path { get; set; }

    /// <summary>Where on <see cref="Path"/> the camera is asked to stand (0 = the path's first point).</summary>
    public float PathPosition { get; set; }

    /// <summary>Seconds the camera takes to travel most of the way to a new path position (0 = at once).</summary>
    public float PathDamping { get; set; }

    /// <summary>Seconds the camera takes to turn most of the way to a new look point (0 = at once).</summary>
    public float LookDamping { get; set; }

    public float FieldOfView { get; set; } = 50f;

    /// <summary>The path position the camera stands at now (on its way to <see cref="PathPosition"/>).</summary>
    public float ShownPathPosition => shownPathPosition;

    /// <summary>The view the camera proposes this frame.</summary>
    public CameraView View { get; private set; }

    protected internal override void OnEnable()
    {
        settled = false;
        liveOrder = CameraDirectors.Of(Engine.Current).Register(this);
        Refresh(0f);
    }

    protected internal override void OnDisable() => CameraDirectors.Of(Engine.Current).Unregister(this);

    /// <summary>Works out this frame's view, gliding by <paramref name="dt"/> seconds.</summary>
    public void Refresh(float dt)
    {
        var path = Path is { IsGone: false } p ? p : null;
        var follow = Follow is { IsGone: false } f ? f : null;
        var look = LookAt is { IsGone: false } l ? l : null;

        Vector3 position;
        if (path != null)
        {
            float target = path.Normalize(PathPosition);
            shownPathPosition = settled ? path.Normalize(shownPathPosition + path.Difference(shownPathPosition, target) * Share(dt, PathDamping)) : target;
            position = path.PointAt(shownPathPosition);
        }
        else position = follow != null ? follow.TransformPoint(FollowOffset) : Entity.Position;

        Quaternion rotation;
        if (look != null)
        {
            var point = look.Position + LookAtOffset;
            shownLookPoint = settled ? Vector3.Lerp(shownLookPoint, point, Share(dt, LookDamping)) : point;
            rotation = Facing(shownLookPoint - position) ?? View.Rotation;
        }
        else rotation = follow != null && path == null ? follow.Rotation : Entity.Rotation;

        settled = true;
        View = new CameraView(position, rotation, FieldOfView);
    }

    /// <summary>How much of the way to go in one step of <paramref name="dt"/> with the damping time.</summary>
    private static float Share(float dt, float damping) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping * 3f);

    /// <summary>A rotation facing along the direction with the world's up kept up; null for no direction.</summary>
    public static Quaternion? Facing(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-10f) return null;
        var forward = Vector3.Normalize(direction);
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return EulerMath.LookRotation(forward, up);
    }
}

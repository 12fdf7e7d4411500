using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Traffic;

/// <summary>
/// A car of a car park that pulls out of its bay or into one: it stands at the start of its path,
/// waits its delay, then drives its legs at walking pace (a reverse leg backwards), stopping a
/// moment at the end of each, and waiting whenever the player is in its way. With
/// <see cref="Leave"/> it goes at the end of its path (its path ends out of sight), otherwise it
/// stays parked there. It moves on the physics step and allocates nothing once it runs.
/// </summary>
public sealed class BayCarMover : Behaviour
{
    /// <summary>One stretch of the path, driven in one gear.</summary>
    public sealed record Leg(bool Reverse, Vector3[] Points);

    public List<Leg> Legs = new();
    public float Delay;
    public bool Leave;
    public float Speed = 1.6f;
    public float HalfLength = 2.2f, HalfWidth = 0.93f;

    /// <summary>Half the length and width of the player's vehicle (the scene builder measures it).</summary>
    public Func<Entity, Vector2>? MeasurePlayer;

    /// <summary>Seconds to stand at the end of a leg before the next.</summary>
    public const float PauseSeconds = 0.8f;

    private float waited, paused, speed;
    private int leg;
    private float along;
    private bool done;
    private Entity? measured;
    private Vector2 playerHalf = new(2.2f, 0.95f);

    /// <summary>Driving its path (not waiting its delay and not done).</summary>
    public bool Moving => !done && waited >= Delay;

    public bool Done => done;

    protected override void OnStart() => PlaceAtStart();

    /// <summary>Stands the car at the start of its path, facing along it.</summary>
    public void PlaceAtStart()
    {
        if (Legs.Count == 0 || Legs[0].Points.Length == 0) { done = true; return; }
        var first = Legs[0];
        var from = first.Points[0];
        var to = first.Points.Length > 1 ? first.Points[1] : (Legs.Count > 1 && Legs[1].Points.Length > 0 ? Legs[1].Points[0] : from + Vector3.UnitZ);
        Pose(from, first.Reverse ? from - to : to - from);
    }

    protected override void OnPhysicsStep()
    {
        if (done) return;
        float dt = Clock.FixedDeltaTime;
        if (waited < Delay) { waited += dt; return; }
        if (paused > 0f) { paused -= dt; return; }
        var current = Legs[leg];
        var pts = Path(leg);
        float length = Length(pts);
        var at = PointAt(pts, along);
        var travel = PointAt(pts, MathF.Min(length, along + 1f)) - PointAt(pts, MathF.Max(0f, along - 1f));
        if (travel.LengthSquared() < 1e-6f) travel = current.Reverse ? -Entity.Forward : Entity.Forward;
        travel = Vector3.Normalize(new Vector3(travel.X, 0f, travel.Z));

        // Someone in the way: stop and wait.
        float wanted = InTheWay(at, travel) ? 0f : MathF.Min(Speed, 0.4f + (length - along) * 0.8f);
        speed = wanted > speed ? MathF.Min(wanted, speed + 1.5f * dt) : MathF.Max(wanted, speed - 4f * dt);
        along = MathF.Min(length, along + speed * dt);
        Pose(PointAt(pts, along), current.Reverse ? -travel : travel);
        if (along >= length - 0.01f)
        {
            along = 0f;
            speed = 0f;
            paused = PauseSeconds;
            if (++leg >= Legs.Count)
            {
                done = true;
                if (Leave) Entity.SetPositionAndRotation(TrafficRunner.Garage + new Vector3(-50f - 12f * (Entity.Name.Length % 7), 0f, 0f), Quaternion.Identity);
            }
        }
    }

    private bool InTheWay(Vector3 at, Vector3 travel)
    {
        var player = GameManager.Instance?.player;
        if (player == null || !player.ActiveInHierarchy) return false;
        if (!ReferenceEquals(player, measured))
        {
            measured = player;
            if (MeasurePlayer is not null) playerHalf = MeasurePlayer(player);
        }
        var d = player.Position - at;
        float ahead = d.X * travel.X + d.Z * travel.Z;
        float side = MathF.Abs(d.X * travel.Z - d.Z * travel.X);
        return ahead > 0f && ahead < HalfLength + playerHalf.X + 2.5f && side < HalfWidth + playerHalf.Y + 0.8f;
    }

    /// <summary>A leg's points, starting where the leg before it ended.</summary>
    private Span<Vector3> Path(int index) => Legs[index].Points.AsSpan();

    private Vector3 LegStart(int index) => index == 0 ? Legs[0].Points[0] : Legs[index - 1].Points[^1];

    private float Length(Span<Vector3> pts)
    {
        float total = Vector3.Distance(LegStart(leg), pts[0]);
        for (int i = 1; i < pts.Length; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        return total;
    }

    private Vector3 PointAt(Span<Vector3> pts, float s)
    {
        var prev = LegStart(leg);
        for (int i = 0; i < pts.Length; i++)
        {
            float l = Vector3.Distance(prev, pts[i]);
            if (s <= l || i == pts.Length - 1) return l > 1e-6f ? Vector3.Lerp(prev, pts[i], Math.Clamp(s / l, 0f, 1f)) : pts[i];
            s -= l;
            prev = pts[i];
        }
        return prev;
    }

    private void Pose(Vector3 at, Vector3 facing)
    {
        var f = new Vector3(facing.X, 0f, facing.Z);
        float yaw = f.LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) : 0f;
        Entity.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}

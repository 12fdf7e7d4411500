using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Traffic;

/// <summary>
/// Runs a level's traffic on the physics step: steps the <see cref="TrafficFlow"/> with the player's
/// vehicle and the camera as it sees them, and moves each car's body (a kinematic body the player
/// collides with) to where the flow put it. Cars not on the road wait far under the level. Put back
/// at a checkpoint, the player finds no car on top of it. Nothing is allocated once it runs.
/// </summary>
public sealed class TrafficRunner : Behaviour
{
    /// <summary>Where unused cars wait: far below the level, each in a spot of its own.</summary>
    public static readonly Vector3 Garage = new(0f, -2000f, 0f);

    public TrafficFlow? Flow;

    /// <summary>The cars' entities, one a slot of the flow.</summary>
    public Entity[] Cars = [];

    /// <summary>Lights of the cars by night (headlights' glow on the road), one a slot, or empty.</summary>
    public Light[] Headlights = [];

    /// <summary>The player's vehicle; found from the level manager when not set.</summary>
    public Entity? Player;

    /// <summary>Half the length and width of a vehicle, metres (the scene builder measures its colliders).</summary>
    public Func<Entity, Vector2>? MeasurePlayer;

    private Entity? measured;
    private Vector2 playerHalf = new(2.2f, 0.95f);
    private Vector3 lastPlayer;
    private bool swapped;
    private bool seenPlayer;

    /// <summary>The traffic of the level being played, if any.</summary>
    public static TrafficRunner? Active => Entity.FindFirst<TrafficRunner>();

    protected override void OnStart()
    {
        for (int i = 0; i < Cars.Length; i++) Park(i);
    }

    protected override void OnPhysicsStep()
    {
        if (Flow is null) return;
        var viewer = Viewer();
        // The player moved further than it can drive in a step: put back at a checkpoint. Clear the road there.
        if (seenPlayer && Vector3.Distance(viewer.Player, lastPlayer) > 10f) Flow.ClearAround(viewer.Player, 30f);
        // A new vehicle (a swap) stands where a car might be: no car on top of it.
        else if (swapped) Flow.ClearAround(viewer.Player, 10f);
        swapped = false;
        lastPlayer = viewer.Player;
        seenPlayer = viewer.PlayerHalfWidth > 0f;
        Flow.Step(Clock.FixedDeltaTime, in viewer);
        for (int i = 0; i < Cars.Length && i < Flow.Capacity; i++)
        {
            ref readonly var c = ref Flow[i];
            var e = Cars[i];
            if (!c.Active)
            {
                if (e.Position.Y > Garage.Y + 100f) Park(i);
                continue;
            }
            var f = c.Forward;
            float yaw = MathF.Atan2(f.X, f.Z);
            float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            e.SetPositionAndRotation(c.Position, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f));
            if (i < Headlights.Length && Headlights[i] != null) Headlights[i].Enabled = true;
        }
    }

    private void Park(int i)
    {
        Cars[i].SetPositionAndRotation(Garage + new Vector3(i * 12f, 0f, 0f), Quaternion.Identity);
        if (i < Headlights.Length && Headlights[i] != null) Headlights[i].Enabled = false;
    }

    /// <summary>The player's vehicle and the camera, as the traffic must see them.</summary>
    public TrafficViewer Viewer()
    {
        var viewer = new TrafficViewer { ViewCos = 0.35f, SightDistance = SightDistance() };
        var player = PlayerEntity();
        if (player != null)
        {
            viewer.Player = player.Position;
            viewer.PlayerVelocity = player.Get<RigidBody>()?.Velocity ?? Vector3.Zero;
            viewer.PlayerForward = player.Forward;
            if (!ReferenceEquals(player, measured))
            {
                swapped = measured != null;
                measured = player;
                if (MeasurePlayer is not null) playerHalf = MeasurePlayer(player);
            }
            viewer.PlayerHalfLength = playerHalf.X;
            viewer.PlayerHalfWidth = playerHalf.Y;
        }
        var camera = Camera.Active;
        if (camera != null)
        {
            viewer.Eye = camera.Entity.Position;
            viewer.Look = camera.Entity.Forward;
            // Half the wider angle of a 16:9 view, and a margin for the car's size.
            float half = camera.FieldOfView * 0.5f * MathF.PI / 180f;
            float wide = MathF.Atan(MathF.Tan(half) * 16f / 9f) + 0.25f;
            viewer.ViewCos = MathF.Cos(MathF.Min(wide, MathF.PI * 0.5f));
        }
        else
        {
            viewer.Eye = viewer.Player;
            viewer.Look = Vector3.UnitZ;
            viewer.ViewCos = -2f; // no camera: nothing is out of sight except by distance
        }
        return viewer;
    }

    private float SightDistance()
    {
        var look = Entity.Scene is { } scene ? SceneLook.Of(scene) : null;
        return look is { FogEnabled: true } ? look.FogEnd : 600f;
    }

    private Entity? PlayerEntity()
    {
        if (Player != null && Player.ActiveInHierarchy) return Player;
        var p = GameManager.Instance?.player;
        return p != null && p.ActiveInHierarchy ? p : null;
    }

    /// <summary>Metres a second a careful driver creeps on at past an oncoming car that waits for it.</summary>
    public const float CreepPast = 1.2f;

    /// <summary>A careful driver creeps on only while the waiting car is further than this from its nose, metres.</summary>
    public const float CreepGap = 2.5f;

    /// <summary>Metres side to side a careful driver keeps from a car coming at it; closer than that it is in the car's way.</summary>
    public const float PassClear = 0.5f;

    /// <summary>Within this many metres more than <see cref="PassClear"/> a careful driver passes an oncoming car slowly.</summary>
    public const float MeetClear = 0.8f;

    /// <summary>Metres a second a careful driver passes an oncoming car at when they pass close.</summary>
    public const float MeetSpeed = 6f;

    /// <summary>
    /// The speed a careful driver at <paramref name="position"/> heading along <paramref name="forward"/>
    /// may drive at with the traffic as it is: slow behind a car going the same way, slow to pass a car
    /// coming the other way close by, stop short of one whose way it is in, and stop for one crossing
    /// its path. <see cref="float.PositiveInfinity"/> when the way is clear. A <paramref name="caution"/>
    /// above 1 keeps longer gaps, brakes earlier and passes oncoming cars slowly with more room (a
    /// driver slow to react).
    /// </summary>
    public float SafeSpeed(Vector3 position, Vector3 forward, float halfLength, float halfWidth, float caution = 1f)
    {
        if (Flow is null) return float.PositiveInfinity;
        var fwd = Lane.Flat(forward);
        if (fwd.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        fwd = Vector2.Normalize(fwd);
        var at = Lane.Flat(position);
        float best = float.PositiveInfinity;
        float brake = 2f / caution;
        for (int i = 0; i < Flow.Capacity; i++)
        {
            ref readonly var c = ref Flow[i];
            if (!c.Active) continue;
            var d = Lane.Flat(c.Position) - at;
            if (d.LengthSquared() > 100f * 100f) continue;
            var carFwd = Lane.Flat(c.Forward);
            float same = carFwd.LengthSquared() > 1e-6f ? Vector2.Dot(Vector2.Normalize(carFwd), fwd) : 0f;
            float bodies = halfWidth + c.Width * 0.5f;
            float ends = halfLength + c.Length * 0.5f;
            float v;
            if (same >= 0.3f)
            {
                // Going the same way: follow it at a gap while it is ahead on the vehicle's line (one behind waits for the vehicle).
                Flow.Relate(i, position, out float along, out float right);
                if (along >= 0f || MathF.Abs(right) > bodies + 0.6f) continue;
                float gap = -along - ends;
                float room = gap - 6f * caution;
                v = room <= 0f ? 0f : MathF.Sqrt(2f * brake * room);
                if (same > 0.7f && gap > 14f * caution) v = MathF.Max(v, c.Speed * 0.9f);
            }
            else if (same <= -0.3f)
            {
                // Coming the other way, along its lane: the vehicle ahead of it, and how far to its side.
                Flow.Relate(i, position, out float along, out float right);
                if (along < -ends) continue;
                float gap = along - ends;
                float clear = MathF.Abs(right) - bodies;
                if (clear < PassClear * caution)
                {
                    // In its way: stop short of it (it stops too), allowing for the way it comes on while both brake.
                    float room = gap - 3f * caution - c.Speed;
                    v = room <= 0f ? 0f : MathF.Sqrt(2f * brake * room);
                    // It waits: creep on back to the vehicle's own side rather than wait for ever, never into it.
                    if (c.Speed < 0.5f && gap > CreepGap) v = MathF.Max(v, CreepPast);
                }
                else if (clear < PassClear * caution + MeetClear && gap < 50f) v = MeetSpeed / MathF.Sqrt(caution) + MathF.Max(0f, gap - 20f) * 0.3f;
                else continue;
            }
            else
            {
                // Across the vehicle's way (at a junction): stop for it while it is in the vehicle's path ahead.
                float along = Vector2.Dot(d, fwd);
                if (along < 0f || along > 40f) continue;
                float side = MathF.Abs(d.X * fwd.Y - d.Y * fwd.X);
                if (side > bodies + 0.6f + c.Length * 0.5f) continue;
                float room = along - ends - 4f * caution;
                v = room <= 0f ? 0f : MathF.Sqrt(2f * brake * room);
            }
            best = MathF.Min(best, v);
        }
        return best;
    }
}

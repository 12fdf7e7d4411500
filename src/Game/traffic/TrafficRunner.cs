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

    /// <summary>
    /// The speed a careful driver at <paramref name="position"/> heading along <paramref name="forward"/>
    /// may drive at with the traffic as it is: slow behind a car going the same way, stop for one in
    /// the way. <see cref="float.PositiveInfinity"/> when the way is clear. A <paramref name="caution"/>
    /// above 1 keeps longer gaps and brakes earlier (a driver slow to react).
    /// </summary>
    public float SafeSpeed(Vector3 position, Vector3 forward, float halfLength, float halfWidth, float caution = 1f)
    {
        if (Flow is null) return float.PositiveInfinity;
        var fwd = Lane.Flat(forward);
        if (fwd.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        fwd = Vector2.Normalize(fwd);
        var at = Lane.Flat(position);
        float best = float.PositiveInfinity;
        for (int i = 0; i < Flow.Capacity; i++)
        {
            ref readonly var c = ref Flow[i];
            if (!c.Active) continue;
            var d = Lane.Flat(c.Position) - at;
            float along = Vector2.Dot(d, fwd);
            if (along < 0f || along > 60f) continue;
            float side = MathF.Abs(d.X * fwd.Y - d.Y * fwd.X);
            var carFwd = Lane.Flat(c.Forward);
            float same = carFwd.LengthSquared() > 1e-6f ? Vector2.Dot(Vector2.Normalize(carFwd), fwd) : 0f;
            // Cars going the other way pass on their own lane; only one right in the vehicle's path counts.
            // (Past an oncoming car close beside the vehicle's path it only creeps, see below.)
            // A cautious driver (one slow to react) gives oncoming cars a wider berth.
            float corridor = halfWidth + c.Width * 0.5f + (same >= 0.3f ? 0.6f : caution > 1f ? 0.5f : -0.25f);
            if (side > corridor || (same < 0.3f && along > 12f)) continue;
            float gap = along - halfLength - c.Length * 0.5f;
            float room = gap - 6f * caution;
            float v = room <= 0f ? 0f : MathF.Sqrt(2f * 2f / caution * room);
            // Behind a car going the same way: its speed is fine once a good gap is kept.
            if (same > 0.7f && gap > 14f * caution) v = MathF.Max(v, c.Speed * 0.9f);
            // An oncoming car waits for a vehicle on its side of the road: creep on back to the own lane
            // rather than wait for it for ever.
            if (same < 0.3f) v = MathF.Max(v, CreepPast);
            best = MathF.Min(best, v);
        }
        return best;
    }
}

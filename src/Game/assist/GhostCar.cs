using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Assist;

/// <summary>
/// The ghost of the level's best run: a see-through copy of the player's vehicle body that drives the
/// recorded run again beside the player, on the same clock (from the moment the vehicle may be
/// driven). It has no body in the physics and nothing touches it. The ghost setting turns it off; a
/// demo shows none.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>The colour of the ghost (its opacity comes from the rules).</summary>
    public static readonly Rgba Tint = new(0.62f, 0.85f, 1f, 1f);

    private GhostRun? run;
    private Entity? shape;
    private VehicleController? driven;
    private float time;
    private bool started, looked;

    /// <summary>The run being replayed, once the level has started and a ghost was found.</summary>
    public GhostRun? Run => run;

    /// <summary>The ghost's object in the scene (null before it shows).</summary>
    public Entity? Shape => shape;

    /// <summary>A sample of where a vehicle stands and which way it faces.</summary>
    public static GhostSample SampleOf(Entity vehicle)
    {
        var f = vehicle.Forward;
        return new GhostSample(vehicle.Position, MathF.Atan2(f.X, f.Z) * EulerMath.Rad2Deg);
    }

    protected override void OnUpdate() => Replay(Clock.DeltaTime);

    /// <summary>One frame of the ghost: it moves on by <paramref name="dt"/> along the run. Allocates nothing once it shows.</summary>
    public void Replay(float dt)
    {
        if (DemoRun.IsActive) return;
        if (!looked && !LookForRun()) return;
        if (run == null || shape == null) return;
        if (!started)
        {
            // The run's clock starts when the player may drive, as the recording's did.
            if (driven == null || driven.IsGone || !driven.ControlAllowed) return;
            started = true;
        }
        time += dt;
        Place(run.At(time));
    }

    /// <summary>Replays <paramref name="ghostRun"/> from now, looking like <paramref name="vehicle"/>.</summary>
    public void Play(GhostRun ghostRun, Entity vehicle)
    {
        looked = started = true;
        run = ghostRun;
        time = 0f;
        shape ??= Build(vehicle, GameRules.Current.Assist.GhostOpacity);
        Place(run.At(0f));
    }

    /// <summary>Once the level's vehicle stands: the level's ghost, when the setting allows it and one is kept.</summary>
    private bool LookForRun()
    {
        var manager = GameManager.Instance;
        var player = manager?.player;
        if (manager == null || player == null || player.IsGone || player.Get<VehicleController>() is not { } car) return false;
        looked = true;
        driven = car;
        if (!AssistSettings.GhostOn) return false;
        run = GhostStore.Load(Engine.Current, Prefs.GetInt(PrefKeys.CurTheme), manager.PlayedLevel);
        if (run == null) return false;
        shape = Build(player, GameRules.Current.Assist.GhostOpacity);
        Place(run.At(0f));
        Log.Line($"Ghost: the best run of {run.Seconds:0.0} s drives beside this attempt");
        return true;
    }

    private void Place(GhostSample s)
    {
        if (shape == null) return;
        shape.Position = s.Position;
        shape.Rotation = EulerMath.FromEuler(0f, s.Heading, 0f);
    }

    /// <summary>A copy of the vehicle's look (its meshes, not its trailer's), see-through, without physics.</summary>
    private Entity Build(Entity vehicle, float opacity)
    {
        var root = new Entity("Ghost", null, Entity.Scene);
        var material = new Material("Ghost", Tint with { A = opacity }) { Transparent = true, Gloss = 0.2f };
        if (!Matrix4x4.Invert(vehicle.WorldMatrix, out var toVehicle)) return root;
        foreach (var r in vehicle.GetAllInChildren<MeshRenderer>(includeInactive: false))
        {
            if (r.Mesh is null || r.Entity.GetInParent<Trailer>() is not null) continue;
            if (!Matrix4x4.Decompose(r.Entity.WorldMatrix * toVehicle, out var scale, out var rotation, out var position)) continue;
            var part = new Entity(r.Entity.Name, root) { LocalPosition = position, LocalRotation = rotation, LocalScale = scale };
            part.Add(new MeshRenderer(r.Mesh, material) { CastShadows = false });
        }
        return root;
    }
}

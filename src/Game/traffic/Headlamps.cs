using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Traffic;

/// <summary>
/// By night: the light the player's headlights throw on the road ahead, kept in front of whichever
/// vehicle the player drives (a swap or a respawn brings a new one). <see cref="Fit"/> gives any other
/// vehicle its own.
/// </summary>
public sealed class Headlamps : Behaviour
{
    public Rgba Color = new(1f, 0.95f, 0.82f);
    public float Intensity = 1.6f;
    public float Range = 16f;

    /// <summary>How far ahead of the vehicle's centre the light falls, metres.</summary>
    public const float Reach = 7f;

    private Entity? lamp;

    protected override void OnStart()
    {
        lamp = new Entity("Player headlights", Entity);
        lamp.Add(new Light { Kind = LightKind.Point, Color = Color, Intensity = Intensity, Range = Range });
    }

    protected override void OnLateUpdate()
    {
        if (lamp == null) return;
        var player = GameManager.Instance?.player;
        bool on = player != null && player.ActiveInHierarchy;
        var light = lamp.Get<Light>();
        if (light != null) light.Enabled = on;
        if (!on) return;
        lamp.Position = player!.Position + player.Forward * Reach + Vector3.UnitY * 1.6f;
    }

    /// <summary>Gives a vehicle a light of its own on the road ahead of its nose; returns it.</summary>
    public static Light Fit(Entity vehicle, float halfLength, Rgba color, float intensity, float range)
    {
        var e = new Entity("Headlights", vehicle) { LocalPosition = new Vector3(0f, 1.6f, halfLength + Reach * 0.6f) };
        return e.Add(new Light { Kind = LightKind.Point, Color = color, Intensity = intensity * 0.8f, Range = range * 0.8f });
    }
}

using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Traffic;

/// <summary>
/// Sits on a traffic car of a driving level: the player's vehicle running into it faster than the
/// rules' hard-hit speed (its speed against the car's) ends the run with the fail panel, "You hit
/// another car", from which LAST CHECKPOINT carries on. A touch slower than that is only a bump, and so
/// is any touch while the player's vehicle itself goes slower than that.
/// </summary>
public sealed class TrafficHit : Component, ICollisionHandler
{
    public TrafficRunner? Runner;
    public int Slot;

    public void OnCollisionBegin(in CollisionInfo collision)
    {
        var other = collision.Other;
        if (other?.Entity == null) return;
        var body = other.AttachedBody;
        var vehicle = body?.Entity.Get<VehicleController>();
        if (vehicle == null) return;
        var manager = GameManager.Instance;
        if (manager == null || !manager.isRacing) return;
        var carVelocity = Vector3.Zero;
        if (Runner?.Flow is { } flow && Slot < flow.Capacity) carVelocity = flow[Slot].Forward * flow[Slot].Speed;
        // The physics moves a traffic car's body from place to place without a speed of its own, so the
        // impact's speed is the vehicle's against the car's as the traffic drives it.
        var relative = body!.Velocity - carVelocity;
        float speed = collision.Normal.LengthSquared() > 0.5f ? MathF.Abs(Vector3.Dot(relative, collision.Normal)) : relative.Length();
        float limit = GameRules.Current.Traffic.HardHitKmh;
        // The player's own speed counts too: a vehicle standing (or just put down) that a car brushes has not hit it.
        if (speed * 3.6f < limit || vehicle.SpeedKmh < limit) return;
        Log.Line($"Hit a traffic car at {speed * 3.6f:0} km/h");
        vehicle.ControlAllowed = false;
        SoundManager.Instance?.PlayClip(ClipName.DefeatMusic);
        manager.StartRoutine(manager.ShowFailPanel(FailReason.HitAnotherCar));
    }
}

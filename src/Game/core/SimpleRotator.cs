using System.Numerics;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>
/// Turns its object by a fixed number of degrees every frame about an axis in its own frame. The turn
/// is per frame, not per second, so it keeps going while the game is paused.
/// </summary>
public class SimpleRotator : Behaviour
{
    public Vector3 rotationAngle;
    public float rotationSpeed;

    protected override void OnUpdate()
    {
        if (rotationAngle.LengthSquared() < 1e-12f) return;
        var axis = Vector3.Normalize(rotationAngle);
        Entity.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, rotationSpeed * EulerMath.Deg2Rad) * Entity.LocalRotation);
    }
}

using System.Numerics;
using ParkDrive.Platform;

namespace ParkDrive.Game.Core;

/// <summary>Moves its object at a steady velocity in world units per second (standing still while the game is paused).</summary>
public class Movement : Behaviour
{
    public Vector3 movementVector;

    protected override void OnUpdate() => Entity.Position += movementVector * Clock.DeltaTime;
}

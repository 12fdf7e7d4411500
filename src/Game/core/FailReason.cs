namespace ParkDrive.Game.Core;

/// <summary>
/// Why a level was lost, in the words the fail panel uses. Every way of losing names one of these;
/// a new way to lose is one more entry here, handed to the fail routine of its level.
/// </summary>
public sealed record FailReason(string Text)
{
    public static readonly FailReason TimeUp = new("Time is up!");
    public static readonly FailReason TooManyCollisions = new("Too many collisions!");
    public static readonly FailReason OffTheRoad = new("You went off the road!");
    public static readonly FailReason IntoTheWater = new("You drove into the water!");
    public static readonly FailReason HitAnotherCar = new("You hit another car");

    public override string ToString() => Text;
}

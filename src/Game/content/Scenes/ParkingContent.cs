namespace ParkDrive.Game.Content.Scenes;

/// <summary>What the parking levels add to a gameplay scene: the bay behaviours, clock and result panels.</summary>
public static class ParkingContent
{
    public static void AddTo(GameplayContext ctx)
    {
    }
}

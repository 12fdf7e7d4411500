namespace ParkDrive.Game.Content.Scenes;

/// <summary>What the driving levels add to a gameplay scene: the win and fail panels and the level triggers.</summary>
public static class DrivingContent
{
    public static void AddTo(GameplayContext ctx)
    {
    }
}

using ParkDrive.Game.Content.World;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// How a level's open ground (off the roads) holds a rolling vehicle back: rolling resistance as a
/// share of the load on a wheel, added to the tyre's own. Paved ground rolls like a road; soft
/// ground slows a vehicle that is let go to a stop within a few seconds.
/// </summary>
public static class GroundFeel
{
    public static float RollingResistance(GroundStyle style) => style switch
    {
        GroundStyle.Grass => 0.2f,
        GroundStyle.Sand => 0.25f,
        GroundStyle.Dirt => 0.1f,
        GroundStyle.Rock => 0.04f,
        _ => 0f,
    };
}

using System.Numerics;
using ParkDrive.Game.Content.World;

namespace ParkDrive.Game.Content.Levels;

/// <summary>The sizes of scenery pieces and the part of each that a vehicle runs into.</summary>
public static class SceneryShapes
{
    /// <summary>Width, height and depth of a piece at scale 1 when the file gives no size.</summary>
    public static Vector3 DefaultSize(SceneryType type) => type switch
    {
        SceneryType.Tree => new(5f, 7f, 5f),
        SceneryType.Pine => new(4f, 10f, 4f),
        SceneryType.Bush => new(2f, 1.2f, 2f),
        SceneryType.House => new(8f, 6.5f, 7f),
        SceneryType.Barn => new(10f, 8f, 14f),
        SceneryType.Building => new(14f, 24f, 14f),
        SceneryType.Windmill => new(5f, 15f, 5f),
        SceneryType.Cloud => new(22f, 5f, 11f),
        SceneryType.Water => new(20f, 1f, 20f),
        SceneryType.Boat => new(2.4f, 2.2f, 6f),
        SceneryType.Bird => new(0.9f, 0.2f, 0.5f),
        SceneryType.Lamp => new(0.3f, 6f, 0.3f),
        SceneryType.Stand => new(40f, 12f, 14f),
        SceneryType.Floodlight => new(0.6f, 22f, 0.6f),
        SceneryType.Fence => new(10f, 1.8f, 0.15f),
        SceneryType.Rock => new(3f, 2f, 3f),
        SceneryType.RockWall => new(20f, 8f, 4f),
        SceneryType.Field => new(40f, 0.4f, 30f),
        SceneryType.Hedge => new(10f, 1.5f, 1.2f),
        SceneryType.Marking => new(2.6f, 0.02f, 5.2f),
        _ => Vector3.One,
    };

    /// <summary>The piece's size: the file's, or the default, times its scale.</summary>
    public static Vector3 SizeOf(SceneryData s) => (s.Size ?? DefaultSize(s.Type)) * s.Scale;

    /// <summary>
    /// The share of the piece's size that is solid (a tree's trunk, a windmill's tower), or null for
    /// pieces nothing runs into (clouds, water, fields, birds, paint).
    /// </summary>
    public static Vector3? Solid(SceneryType type) => type switch
    {
        SceneryType.Tree => new(0.12f, 0.5f, 0.12f),
        SceneryType.Pine => new(0.14f, 0.4f, 0.14f),
        SceneryType.House or SceneryType.Barn or SceneryType.Building or SceneryType.Stand => Vector3.One,
        SceneryType.Windmill => new(0.85f, 1f, 0.85f),
        SceneryType.Lamp or SceneryType.Floodlight or SceneryType.Fence or SceneryType.Hedge => Vector3.One,
        SceneryType.Rock => new(0.8f, 0.9f, 0.8f),
        SceneryType.RockWall => new(1f, 1f, 0.85f),
        _ => null,
    };
}

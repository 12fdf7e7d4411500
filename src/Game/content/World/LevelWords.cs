namespace ParkDrive.Game.Content.World;

// The words a level's data and a map's look share: kinds of ground, road surface, obstacle and
// scenery. Levels name them, maps paint them; neither folder needs the other for them.

public enum GroundStyle { Grass, Asphalt, Concrete, Rock, Dirt, Sand }

public enum RoadSurface { Asphalt, Concrete, Dirt }

public enum ObstacleType { Cone, Barrier, Wall, ParkedCar, Block }

public enum SceneryType
{
    Tree, Pine, Bush, House, Barn, Building, Windmill, Cloud, Water, Boat, Bird, Lamp,
    Stand, Floodlight, Fence, Rock, RockWall, Field, Hedge, Marking,
}

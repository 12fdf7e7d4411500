using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;

namespace ParkDrive.Game.Content;

/// <summary>
/// Puts the game into an engine: its build list of scenes and its resources. Hosts call
/// <see cref="Install"/> once, before the first scene opens.
///
/// Build list: 0 loading, 1 menu ("MainMenu"), 2 to 5 gameplay (each hosts every map and level),
/// 6 the stunt park ("StuntPark"), 7 the depot of buses and trucks ("Garage Bus"), 8 the free drive
/// in the catalogue's car ("MainLevel").
/// </summary>
public static class GameSetup
{
    /// <summary>The game's name as players see it: the window title, the review question.</summary>
    public const string GameName = "Park & Drive";

    /// <summary>Registers the scenes and resources of the game.</summary>
    public static void Install(Engine engine)
    {
        VehicleCatalog.Register(engine.Assets);
        CatalogueCars.Register(engine.Assets);
        engine.Scenes.AddAt(0, LoadingScene.Name, LoadingScene.Build);
        engine.Scenes.AddAt(1, MenuScene.Name, MenuScene.Build);
        for (int index = GameplayScene.FirstIndex; index <= GameplayScene.LastIndex; index++)
            engine.Scenes.AddAt(index, GameplayScene.NameOf(index), GameplayScene.Build);
        engine.Scenes.AddAt(StuntScene.Index, StuntScene.Name, StuntScene.Build);
        engine.Scenes.AddAt(DepotScene.Index, DepotScene.Name, DepotScene.Build);
        engine.Scenes.AddAt(FreeDriveScene.Index, FreeDriveScene.Name, FreeDriveScene.Build);
        RenderScaleSetting.ApplyStored(engine.Prefs, engine.Device);
        GraphicsSettings.Restore(engine);
    }

    /// <summary>The build index of the scene the game starts in.</summary>
    public static int StartScene => 0;
}

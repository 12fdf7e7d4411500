using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Ads;

/// <summary>
/// The watch-advert buttons of the scene that is showing, switched on when a rewarded advert has
/// loaded and off when a load failed. Each owner is looked up by type in the live scenes and its
/// buttons are switched only when it is there; a scene opened later sets its own buttons.
/// </summary>
public static class WatchAdButtons
{
    public static void Switch(bool on)
    {
        // The main menu utility's AdMenuBtn and ShopAdBtn join here, in that order, once the garage has it.

        var level = Entity.FindFirst<GameManager>();
        if (level != null && level.doubleRewardBtn != null) level.doubleRewardBtn.Entity.SetActive(on);
    }
}

using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;

namespace ParkDrive.Game.Ads;

/// <summary>
/// The watch-advert buttons of the scene that is showing, switched on when a rewarded advert has
/// loaded and off when a load failed: the main menu's (with the garage's and the store's), then the
/// level's double reward. Each owner is looked up by type in the live scenes and its buttons are
/// switched only when it is there; a scene opened later sets its own buttons.
/// </summary>
public static class WatchAdButtons
{
    public static void Switch(bool on)
    {
        var menu = Entity.FindFirst<MainUtility>();
        menu?.SwitchWatchAdButtons(on);

        var level = Entity.FindFirst<GameManager>();
        if (level != null && level.doubleRewardBtn != null) level.doubleRewardBtn.Entity.SetActive(on);
    }
}

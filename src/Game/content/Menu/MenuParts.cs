/*
 * Carries the menu scene's shared state while its screens are built. The behaviours exist as soon
 * as the object does, while panels, animators and labels stay null until some builder fills them
 * in. SelectionPanels, for one, reads the behaviours from here, writes its animators back and
 * looks panels up again inside click handlers. A panel assigned after such a handler was made is
 * therefore still found.
 */
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Selection;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>What the menu scene's builders hand each other: the behaviours and the panels' pieces.</summary>
internal sealed class MenuParts
{
    public MenuManager Menu { get; } = new();
    public MapSelection Maps { get; } = new();
    public LevelSelection Levels { get; } = new();
    public ProfilePanel Profile { get; } = new();
    public MainUtility Utility { get; } = new();
    public PlayerChoose Chooser { get; } = new();
    public GaragePosController GaragePos { get; } = new();
    /// <summary>
    /// Has no default, unlike the behaviours above: whoever creates the parts must pass the sound
    /// manager in.
    /// </summary>
    public required SoundManager Sound { get; init; }

    public Entity? MainMenuPanel, MapSelectionPanel, LevelSelectionPanel, TruckSelectionPanel, StorePanel, SettingsPanel,
        UserProfilePanel, DailyRewardPanel, VehicleNoticePanel, ExitPanel, LoadingPanel, GaragePanel, SkipPanel;
    public UiAnimator? MainMenuAnimator, MapSelectionAnimator, LevelSelectionAnimator, TruckSelectionAnimator, StoreAnimator,
        SettingsAnimator, ProfileAnimator, DailyRewardAnimator, GarageAnimator;
    public UiText? MenuCoins, GarageCoins, MenuAdCaption, GarageAdCaption;
    public Entity? MenuWatchAd, GarageWatchAd, ShopWatchAd;

    /// <summary>The car catalogue screen; built after the main menu, whose button opens it.</summary>
    public Garage.CarShowroom? CarCatalogue;
    public List<UiText> NameLabels { get; } = new();
    public List<UiText> InitialLabels { get; } = new();
}

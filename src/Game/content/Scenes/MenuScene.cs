using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Menu;
using ParkDrive.Game.Core;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Garage;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Selection;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.Services.Review;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// Build index 1, "MainMenu": the garage showroom with the equipped vehicle on show and the
/// orbiting camera, and the menu's panels (main menu, profile, settings, map and level selection,
/// store, vehicle selection, daily reward, exit question, loading display) on one canvas.
/// </summary>
public static class MenuScene
{
    public const string Name = "MainMenu";

    /// <summary>Coins a first run starts with (from the rules file).</summary>
    public static int StartingCoins => GameRules.Current.Start.TotalCoins;

    public static void Build(Scene scene)
    {
        Engine.Current.Module<ReviewService>().AppName = "Park Drive";

        // Roots come up in the order they are made: the sound manager applies the settings first,
        // then the menu manager picks the opening panel before any panel behaviour runs.
        var soundRoot = new Entity("SoundManager");
        var managerRoot = new Entity("MenuManager");
        var parts = new MenuParts { Sound = SoundLibrary.Fill(new SoundManager()) };

        var showroom = Showroom.Build(scene);

        var canvas = UiKit.Canvas("Canvas");
        parts.MainMenuPanel = MainMenuPanels.Build(canvas, parts);
        parts.MapSelectionPanel = SelectionPanels.MapPanel(canvas, parts);
        parts.LevelSelectionPanel = SelectionPanels.LevelPanel(canvas, parts);
        parts.TruckSelectionPanel = GaragePanels.TruckSelection(canvas, parts);
        // The car catalogue sits under the store, which opens over it when coins are short.
        var catalogue = CataloguePanel.Build(canvas, showroom, parts);
        parts.CarCatalogue = catalogue.Showroom;
        var store = StoreScreen.Build(canvas, parts.Menu);
        parts.StorePanel = store.Panel;
        parts.StoreAnimator = store.Animator;
        parts.ShopWatchAd = store.WatchAdOffer;
        parts.SettingsPanel = DialogPanels.Settings(canvas, parts);
        parts.UserProfilePanel = DialogPanels.Profile(canvas, parts);
        parts.DailyRewardPanel = DailyRewardScreen.Build(canvas, parts);
        parts.VehicleNoticePanel = SelectionPanels.VehicleNotice(canvas, parts);
        parts.ExitPanel = MainMenuPanels.Exit(canvas, parts);
        parts.LoadingPanel = SelectionPanels.Loading(canvas, parts);
        CataloguePanel.Link(catalogue, parts);

        // Behaviours on the panels' own objects.
        parts.MapSelectionPanel!.Add(parts.Maps);
        parts.Maps.LevelsPanel = parts.LevelSelectionPanel;
        parts.Maps.LoadingPanel = parts.LoadingPanel;
        parts.LevelSelectionPanel!.Add(parts.Levels);
        parts.Levels.LoadingPanel = parts.LoadingPanel;
        parts.Profile.menu = parts.Menu;
        parts.Profile.nameLabels = parts.NameLabels.ToArray();
        parts.Profile.initialLabels = parts.InitialLabels.ToArray();
        parts.UserProfilePanel!.Add(parts.Profile);
        ShowStoredName(parts);

        // The sound manager: effects on its own object, music on a child.
        var sound = parts.Sound;
        sound.volumeSource = soundRoot.Add(new AudioSource());
        sound.musicSource = new Entity("Music", soundRoot).Add(new AudioSource());
        soundRoot.Add(sound);

        var menu = parts.Menu;
        menu.playerArr = showroom.Vehicles;
        menu.MainCamera = showroom.CameraRig;
        menu.menuWatchAdBtn = parts.MenuWatchAd;
        menu.garageWatchAdBtn = parts.GarageWatchAd;
        menu.MainMenuPanel = parts.MainMenuPanel;
        menu.LoadingPanel = parts.LoadingPanel;
        menu.UserProfilePanel = parts.UserProfilePanel;
        menu.SettingsPanel = parts.SettingsPanel;
        menu.MapSelectionPanel = parts.MapSelectionPanel;
        menu.LevelSelectionPanel = parts.LevelSelectionPanel;
        menu.StorePanel = parts.StorePanel;
        menu.DailyRewardPanel = parts.DailyRewardPanel;
        menu.TruckSelectionPanel = parts.TruckSelectionPanel;
        menu.ExitPanel = parts.ExitPanel;
        menu.mainMenuAnimtor = parts.MainMenuAnimator;
        menu.profileAnimator = parts.ProfileAnimator;
        menu.settingsAnimator = parts.SettingsAnimator;
        menu.mapSelAnimator = parts.MapSelectionAnimator;
        menu.levelSelAnimator = parts.LevelSelectionAnimator;
        menu.dailRewardAnimator = parts.DailyRewardAnimator;
        menu.truckSelAnimator = parts.TruckSelectionAnimator;
        menu.storeAnimator = parts.StoreAnimator;
        menu.totalCoinsText = parts.MenuCoins;
        menu.totalCoinsTextGarage = parts.GarageCoins;
        menu.watchAdCoinsAmount = parts.MenuAdCaption;
        menu.watchAdCoinsAmountGarage = parts.GarageAdCaption;
        managerRoot.Add(menu);
        var utility = managerRoot.Add(new MainUtility
        {
            startingScore = StartingCoins,
            coins_textMenu = parts.MenuCoins,
            AdMenuBtn = parts.MenuWatchAd,
            ShopAdBtn = parts.ShopWatchAd,
            AdGarageBtn = parts.GarageWatchAd,
            totalCoinsGarage = parts.GarageCoins,
            watchAdCoinsAmount = parts.MenuAdCaption,
            watchAdCoinsAmountGarage = parts.GarageAdCaption,
            CarSelectOBJ = parts.TruckSelectionPanel,
            levelselectobj = parts.LevelSelectionPanel,
            car_details = catalogue.Details,
        });
        parts.MenuWatchAd?.Get<UiButton>()?.OnClick.Add(utility.CallFreeCoins);
        parts.GarageWatchAd?.Get<UiButton>()?.OnClick.Add(utility.CallFreeCoins);

        // Cross-promotion: a banner slot, and the promoted game's picture above the exit question.
        AdsSetup.AddExitPanelPicture(parts.ExitPanel!, UiAnchor.Center, new System.Numerics.Vector2(0, -390), new System.Numerics.Vector2(480, 270));
        AdsSetup.AddPromotion(parts.ExitPanel);
    }

    private static void ShowStoredName(MenuParts parts)
    {
        var name = Prefs.HasKey(Core.PrefKeys.Nickname) ? PlayerProfile.Load() : PlayerProfile.DefaultName;
        foreach (var l in parts.NameLabels) l.Text = name;
        foreach (var l in parts.InitialLabels) l.Text = char.ToUpperInvariant(name[0]).ToString();
    }
}

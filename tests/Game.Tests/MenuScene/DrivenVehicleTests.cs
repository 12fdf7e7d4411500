/*
 * Checks through button presses and displayed text that the STruck preference and the screens
 * agree on the equipped vehicle. One test starts with vehicle 1 stored and follows it from the
 * level selection to the garage, another unlocks and equips it and reads the preference back, and
 * the last reads the showroom's free drive note. Expected names come from the GameRules line-up
 * through NameOf, whose index is the number stored in STruck.
 */
using ParkDrive.Game.Core;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

/// <summary>Wherever a vehicle is chosen or a level started, the screen says which vehicle the levels use.</summary>
public class DrivenVehicleTests
{
    private static string NameOf(int vehicle) => GameRules.Current.Garage.LineUp[vehicle].Name;

    [Fact]
    public void The_level_selection_names_the_equipped_vehicle_and_leads_to_the_garage()
    {
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.STruck, 1)));
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Play");
        f.RunUntilShown("MapSelection");
        f.Host.Step();
        f.Host.Press("Canvas/MapSelection/Cards/Map0");
        f.RunUntilShown("LevelSelection");
        Assert.Equal("Driving: " + NameOf(1), f.Host.TextOf("Canvas/LevelSelection/Vehicle/Driving"));

        f.Host.Press("Canvas/LevelSelection/Vehicle/Garage");
        f.RunUntilShown("Garage");
        Assert.False(f.Shows("LevelSelection"));
        f.Host.RunFrames(2);
        Assert.Equal(NameOf(1), f.Host.TextOf("Canvas/Garage/Side/Name"));
    }

    [Fact]
    public void The_equipped_vehicle_shows_EQUIPPED_and_any_other_open_one_EQUIP()
    {
        // The coins must cover vehicle 1's price, or the unlock below is refused and EQUIP never
        // appears.
        using var f = new MenuFixture(MenuFixture.Returning(p => p.SetInt(PrefKeys.TotalCoins, 5000)));
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Garage");
        f.Host.RunFrames(2);
        const string equip = "Canvas/Garage/Side/Equip";
        // Looks the button up at each call, so every assertion reads its present state.
        UiButton Button() => f.Host.Find(equip).Get<UiButton>()!;

        // No STruck is stored, and the garage then treats the first vehicle as equipped: its
        // button is labelled but takes no press.
        Assert.Equal(("EQUIPPED", false), (f.Host.TextOf(equip + "/Caption"), Button().CanInteract));
        f.Host.Press("Canvas/Garage/Next");
        f.Host.Press("Canvas/Garage/Side/Unlock");
        Assert.Equal(("EQUIP", true), (f.Host.TextOf(equip + "/Caption"), Button().CanInteract));
        f.Host.Press(equip);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.STruck));
        // Equipping has already led back to the main menu, so this caption is read from a hidden
        // panel.
        Assert.Equal("EQUIPPED", f.Host.TextOf(equip + "/Caption"));
    }

    [Fact]
    public void The_showroom_says_its_cars_are_for_free_drive()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Cars");
        f.RunUntilShown("CarCatalogue");
        f.Host.RunFrames(3);
        var note = f.Host.Find("Canvas/CarCatalogue/Details/Car/ForFreeDrive");
        Assert.True(note.ActiveInHierarchy);
        Assert.Contains("free drive", note.Get<UiText>()!.Text, StringComparison.OrdinalIgnoreCase);
    }
}

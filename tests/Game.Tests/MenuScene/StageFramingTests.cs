using System.Numerics;
using ParkDrive.Game.Content.Menu;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.MenuScene;

/// <summary>
/// The line-up's smallest and largest vehicles fit the menu's stages, seen through the real camera:
/// every corner of the vehicle's bounds inside the part of the screen the stage leaves it (clear of
/// the panels), and the vehicle still filling a good share of it.
/// </summary>
public class StageFramingTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static int[] ByLength => Enumerable.Range(0, VehicleCatalog.Count).OrderBy(i => VehicleCatalog.SizeOf(i).Length).ToArray();

    public static TheoryData<int> SmallestAndLargest() => new() { ByLength[0], ByLength[^1] };

    private static MenuFixture Menu(int equipped = 0) => new(MenuFixture.Returning(p =>
    {
        for (int i = 0; i < VehicleCatalog.Count; i++) p.SetInt(PrefKeys.PlayerStatus(i), 1);
        p.SetInt(PrefKeys.STruck, equipped);
    }));

    /// <summary>Checks the vehicle against the window as the scene's camera sees it now; returns its share of the window (the larger of width and height).</summary>
    private static float Framed(MenuFixture f, Entity vehicle, ScreenWindow window, string what, string cameraPath = "Main Camera")
    {
        var camera = f.Host.Find(cameraPath);
        float fov = camera.Get<Camera>()!.FieldOfView;
        var eye = camera.Position;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in VehicleFraming.WorldCorners(vehicle))
        {
            var p = VehicleFraming.OnScreen(corner, eye, eye + camera.Forward, fov);
            Assert.True(p is { } q && window.Holds(q), $"{what}: a corner of {vehicle.Name} falls at {p} on the screen, outside {window}");
            min = Vector2.Min(min, p!.Value);
            max = Vector2.Max(max, p.Value);
        }
        return MathF.Max((max.X - min.X) / (window.Right - window.Left), (max.Y - min.Y) / (window.Top - window.Bottom));
    }

    [Theory]
    [MemberData(nameof(SmallestAndLargest))]
    public void The_garage_frames_the_vehicle_from_every_viewpoint(int vehicle)
    {
        using var f = Menu();
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Garage");
        for (int i = 0; i < vehicle; i++) f.Host.Press("Canvas/Garage/Next");
        var chooser = Entity.FindFirst<PlayerChoose>()!;
        Assert.Equal(vehicle, chooser.playerIndex);
        for (int view = 0; view < GarageStage.ViewCount; view++)
        {
            f.Host.RunSeconds(3f);
            float share = Framed(f, chooser.Shown!, GarageStage.Window, $"garage view {view}");
            output.WriteLine($"vehicle {vehicle}, view {view}: {share:P0} of the window");
            Assert.True(share > 0.45f, $"garage view {view}: vehicle {vehicle} fills only {share:P0} of its part of the screen");
            f.Host.Press("Canvas/Garage/Views/ViewRight");
        }
    }

    [Theory]
    [MemberData(nameof(SmallestAndLargest))]
    public void The_main_menu_frames_the_vehicle_just_equipped_all_the_way_round(int vehicle)
    {
        // Equipped in the garage: the main menu comes back with it on show, framed again.
        int other = vehicle == 0 ? VehicleCatalog.Count - 1 : 0;
        using var f = Menu(equipped: other);
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Garage");
        f.Host.RunFrames(2);
        while (Entity.FindFirst<PlayerChoose>()!.playerIndex != vehicle) f.Host.Press("Canvas/Garage/Next");
        f.Host.Press("Canvas/Garage/Side/Equip");
        Assert.True(f.Shows("MainMenu"));
        f.Host.RunSeconds(3f);
        Assert.Equal(vehicle, f.Menu.ShownIndex);
        float least = float.MaxValue;
        // The camera orbits on its own: look every half second for a while.
        for (int k = 0; k < 24; k++)
        {
            least = MathF.Min(least, Framed(f, f.Menu.ShownVehicle!, MenuStage.Window, $"main menu after {k * 0.5f} s"));
            f.Host.RunSeconds(0.5f);
        }
        output.WriteLine($"vehicle {vehicle}: at least {least:P0} of the window");
        Assert.True(least > 0.4f, $"vehicle {vehicle} fills only {least:P0} of the main menu's part of the screen");
    }

    [Fact]
    public void The_car_showroom_frames_every_car_of_its_catalogue_whatever_the_menu_showed()
    {
        // The largest line-up vehicle equipped: the showroom still frames its own car.
        using var f = Menu(equipped: ByLength[^1]);
        f.RunUntilShown("MainMenu");
        f.Host.Press("Canvas/MainMenu/Left/Cars");
        Assert.True(f.Host.RunUntil(() => f.Shows("CarCatalogue"), 3f), "the showroom never opened");
        var catalogue = f.Host.Find("Canvas/CarCatalogue").Get<CarSelect>()!;
        for (int car = 0; car < catalogue.cars.Length; car++)
        {
            Assert.True(f.Host.RunUntil(() => catalogue.FindCarOnShow() != null, 3f), $"showroom car {car} never came");
            f.Host.RunSeconds(2.5f);
            float share = Framed(f, catalogue.FindCarOnShow()!.Entity, MenuStage.CatalogueWindow, $"showroom car {car}");
            output.WriteLine($"showroom car {car}: {share:P0} of the window");
            Assert.True(share > 0.45f, $"showroom car {car} fills only {share:P0} of its part of the screen");
            if (car < catalogue.cars.Length - 1) f.Host.Press("Canvas/CarCatalogue/Next");
        }
    }

    [Theory]
    [InlineData("Buses")]
    [InlineData("Trucks")]
    public void The_depot_frames_every_vehicle_of_each_catalogue_on_its_side(string card)
    {
        using var f = new MenuFixture(MenuFixture.Returning(), open: false);
        f.Host.Open(DepotScene.Index);
        var catalogue = Entity.FindAll<CarSelect>().Single(c => c.Entity.Path.Contains(card) || c.nextButton?.Entity.Path.Contains(card) == true);
        var window = card == "Buses" ? DepotScene.BusSide : DepotScene.TruckSide;
        for (int i = 0; i < catalogue.cars.Length; i++)
        {
            f.Host.RunSeconds(2f);
            float share = Framed(f, catalogue.FindCarOnShow()!.Entity, window, $"depot {card} {i}", "Depot camera");
            output.WriteLine($"depot {card} {i}: {share:P0} of its side");
            Assert.True(share > 0.5f, $"depot {card} {i} fills only {share:P0} of its side");
            if (i < catalogue.cars.Length - 1) f.Host.Press($"Canvas/Depot/{card}/Next");
        }
    }
}

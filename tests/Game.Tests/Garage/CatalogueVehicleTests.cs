/*
 * Holds the built vehicle templates to the rules' catalogue, index by index, and checks that the
 * car models differ. The first test registers the templates with a headless host's assets before
 * asking for them; the second reads the car descriptions without a host.
 */
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Core;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.Garage;

public class CatalogueVehicleTests
{
    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    [InlineData(VehicleType.Truck)]
    public void Every_catalogue_vehicle_builds_named_after_its_rules_entry_with_its_paint_loader(VehicleType type)
    {
        using var host = new HeadlessHost();
        CatalogueCars.Register(host.Engine.Assets);
        var entries = GameRules.Current.Catalogue.For(type);
        var templates = CatalogueCars.Templates(type);
        // Equal counts come first, because the loop uses one index for both lists.
        Assert.Equal(entries.Count, templates.Length);
        for (int i = 0; i < templates.Length; i++)
        {
            var t = templates[i]!;
            Assert.Equal(entries[i].Name, t.Name);
            var loader = t.Get<ColorLoader>()!;
            Assert.Equal(type, loader.vehicleType);
            // The same instance, not just an equal one: the loader's colour has to land on the
            // material the vehicle's parts wear.
            Assert.Same(t.Get<VehicleParts>()!.Paint, loader.mat);
            Assert.Equal(type == VehicleType.Car ? 12 : 8, loader.Colors.Length);
            var rings = t.Get<CarRings>();
            // A bus or truck must have no rims, and leaving here keeps the null from being read
            // below.
            if (type != VehicleType.Car) { Assert.Null(rings); continue; }
            var sets = new[] { rings!.rings_0, rings.rings_1, rings.rings_2, rings.rings_3 };
            Assert.All(sets, s => Assert.Equal(4, s.Length));
            Assert.All(sets.SelectMany(s => s), r => Assert.NotNull(r?.Get<MeshRenderer>()));
        }
    }

    [Fact]
    public void The_cars_are_six_distinct_models_and_each_offers_four_different_rim_sets()
    {
        var cars = CatalogueCars.Of(VehicleType.Car);
        Assert.True(cars.Count >= 6);
        Assert.Equal(cars.Count, cars.Select(c => c.Style).Distinct().Count());
        // Two cars may share a length or a width, but not all three measures.
        Assert.Equal(cars.Count, cars.Select(c => (c.Length, c.Width, c.Height)).Distinct().Count());
        foreach (var car in cars)
        {
            Assert.Equal(4, car.RimSets.Count);
            Assert.Equal(4, car.RimSets.Select(r => r.Style).Distinct().Count());
        }
    }
}

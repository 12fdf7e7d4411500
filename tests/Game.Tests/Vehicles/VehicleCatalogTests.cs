/*
 * Runs the vehicle line-up in a headless world and holds the catalog's figures against what gets
 * built. VehicleGround owns the host: its constructor registers the templates and opens the ground
 * scene, Spawn then copies a template into that scene, and the test disposes it at the end. Tests
 * of tags, paint and driving use such a world, and time in it moves only when the host is run. The
 * size and table tests need no world and question VehicleCatalog directly.
 */
using System.Numerics;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Vehicles;

/// <summary>A headless engine with the line-up registered and one scene open: flat static ground, top at y = 0.</summary>
internal sealed class VehicleGround : IDisposable
{
    public VehicleGround()
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        // Registration has to come before Spawn, which loads templates by path, and the scene has
        // to be added before Open(0) can open it by index.
        VehicleCatalog.Register(Host.Engine.Assets);
        Host.Engine.Scenes.Add("Ground", _ =>
        {
            // The box is 1 m high and centred at y = -0.5, so it spans -1 to 0. It reaches 300 m
            // from the centre each way, well beyond the x = 100 where the paint test puts its last
            // pair.
            var g = new Entity("Ground") { Tag = "Ground", Position = new Vector3(0, -0.5f, 0) };
            g.Add(new BoxCollider { Size = new Vector3(600f, 1f, 600f) });
        });
        Host.Open(0);
    }

    public HeadlessHost Host { get; }

    /// <summary>A copy of "Cars/Player" + index standing at a point, turned by a heading (degrees) from facing +z.</summary>
    public Entity Spawn(int index, Vector3 at, float heading = 0f)
    {
        Host.Engine.MakeCurrent();
        // A missing template stops here with the index in the message, rather than as a null
        // reference further on.
        var template = Host.Engine.Assets.LoadTemplate(VehicleCatalog.PathPrefix + index)
            ?? throw new InvalidOperationException($"No template for vehicle {index}.");
        // The copy gets its rotation and position before it is activated, so it enters the
        // simulation already in place.
        var v = template.Copy();
        v.Rotation = EulerMath.FromEuler(0f, heading, 0f);
        v.Position = at;
        v.SetActive(true);
        return v;
    }

    public void Dispose() => Host.Dispose();
}

public sealed class VehicleCatalogTests
{
    /// <summary>
    /// Theories run once per index listed here, so a vehicle added to the catalog is covered by
    /// them only when its index is added too.
    /// </summary>
    public static TheoryData<int> LineUp() => new() { 0, 1, 2, 3, 4, 5 };

    /// <summary>
    /// Counts the parent steps from an entity up to root: 0 for root itself, 3 for root/a/b/e. If
    /// root is not an ancestor the walk ends at the top of the tree instead.
    /// </summary>
    private static int Depth(Entity e, Entity root)
    {
        int d = 0;
        for (var p = e; p != null && !ReferenceEquals(p, root); p = p.Parent) d++;
        return d;
    }

    [Theory]
    [MemberData(nameof(LineUp))]
    public void Each_template_has_the_tagged_colliders_the_level_triggers_look_for(int index)
    {
        using var g = new VehicleGround();
        var template = g.Host.Engine.Assets.LoadTemplate("Cars/Player" + index);
        Assert.NotNull(template);
        Assert.True(template!.IsTemplate);

        var v = g.Spawn(index, Vector3.Zero);
        Assert.False(v.IsTemplate);
        var colliders = v.GetAllInChildren<Collider>();

        var body = Assert.Single(colliders, c => c.Tag == "Player");
        Assert.False(body.IsTrigger);
        // The collider must sit exactly three levels below the vehicle root. The next check climbs
        // the same three parents by hand, as code holding only the collider would.
        Assert.Equal(3, Depth(body.Entity, v));
        Assert.Same(v, body.Entity.Parent!.Parent!.Parent);
        Assert.Null(v.Get<Collider>()); // the root is tagged "Player" too, but carries no collider of its own

        var front = Assert.Single(colliders, c => c.Tag == "Front");
        var back = Assert.Single(colliders, c => c.Tag == "Back");
        Assert.True(front.IsTrigger && back.IsTrigger);
        // Marker positions are turned into the vehicle's own space, where +z is forward. The front
        // one may lie up to 0.6 m behind the nose and the back one up to 0.6 m ahead of the tail.
        float frontZ = v.InverseTransformPoint(front.Entity.Position).Z;
        float backZ = v.InverseTransformPoint(back.Entity.Position).Z;
        var model = VehicleCatalog.Get(index);
        Assert.True(frontZ > backZ);
        Assert.InRange(frontZ, model.NoseZ - 0.6f, model.NoseZ);
        Assert.InRange(backZ, model.TailZ, model.TailZ + 0.6f);

        var trailers = colliders.Where(c => c.Tag == "Trailer").ToList();
        if (model.Trailer is null) Assert.Empty(trailers);
        else
        {
            var hull = Assert.Single(trailers);
            Assert.NotNull(v.Find("Trailer")!.Get<Trailer>());
            // The trailer's hull must belong to a different rigid body from the vehicle root,
            // otherwise the two could not bend at the hitch.
            Assert.NotSame(RigidBody.Of(hull.Entity), v.Get<RigidBody>());
            Assert.Same(RigidBody.Of(back.Entity), RigidBody.Of(hull.Entity)); // the tail marker rides on the trailer
        }

        var controller = v.Get<VehicleController>()!;
        Assert.False(controller.ControlAllowed);
        Assert.Equal(model.Kind, controller.Kind);
        Assert.Equal("Player", v.Tag);
        // The body collider's entity is tagged "Player" as well, so this also pins down that the
        // lookup yields the root and not that child.
        Assert.Same(v, Entity.FindWithTag("Player")); // what the parking code freezes is the vehicle with its body
    }

    [Fact]
    public void Paint_and_rims_are_easy_to_find_and_the_paint_is_shared_by_copies()
    {
        using var g = new VehicleGround();
        foreach (var index in Enumerable.Range(0, VehicleCatalog.Count))
        {
            // Pairs stand 20 m apart along x and 30 m apart along z, so no two vehicles overlap.
            // Index 5, for example, stands at x = 100.
            var a = g.Spawn(index, new Vector3(index * 20f, 0, 0));
            var b = g.Spawn(index, new Vector3(index * 20f, 0, 30f));
            var parts = a.Get<VehicleParts>()!;
            var paint = a.Find("Body/Paint")!.Get<MeshRenderer>()!;
            Assert.Same(parts.Paint, paint.Material);
            // One material instance serves both copies, so a change made to the material itself
            // shows on each of them.
            Assert.Same(paint.Material, b.Find("Body/Paint")!.Get<MeshRenderer>()!.Material);
            Assert.Same(a.Find("Body/Paint"), parts.PaintedBody);

            var rim = a.Find("Wheels/WheelFL/Rim");
            Assert.NotNull(rim?.Get<MeshRenderer>());
            Assert.Equal(a.GetAllInChildren<VehicleWheel>().Count, parts.Rims.Count);
            Assert.All(parts.Rims, r => Assert.Same(a, r.Root)); // copied references point into the copy
            Assert.All(parts.Wheels, w => Assert.NotNull(w.Get<VehicleWheel>()));
        }
    }

    [Theory]
    [MemberData(nameof(LineUp))]
    public void Each_vehicle_settles_on_its_wheels_then_drives_forward_only_with_control_allowed(int index)
    {
        using var g = new VehicleGround();
        // Placed the way a level start point places it: at a point, turned to a heading.
        var v = g.Spawn(index, new Vector3(0, 0.05f, 0), heading: 120f);
        // Taken before anything moves, as the later travel is measured along this direction. With
        // a heading of 120 degrees, code that mixed up world +z and the vehicle's own would show.
        var forward = v.Forward;
        var controller = v.Get<VehicleController>()!;
        var model = VehicleCatalog.Get(index);

        // Settling: level, on all its wheels, body clear of the ground, within 2 s.
        g.Host.RunSeconds(2f);
        // A dot product of 0.995 with straight up allows a tilt of about 5.7 degrees.
        Assert.True(Vector3.Dot(v.Up, Vector3.UnitY) > 0.995f, $"{model.Name} tipped: up = {v.Up}");
        Assert.All(v.GetAllInChildren<VehicleWheel>(), w => Assert.True(w.IsGrounded, $"{model.Name}: {w.Entity.Name} is off the ground"));
        Assert.InRange(v.Position.Y, -0.12f, 0.12f);
        var hull = v.GetAllInChildren<Collider>().Single(c => c.Tag == "Player");
        Assert.True(hull.TryGetBounds(out var lo, out _));
        Assert.True(lo.Y > 0.05f, $"{model.Name} body sunk to {lo.Y}");
        Assert.True(v.Get<RigidBody>()!.Velocity.Length() < 0.1f);

        // Throttle held with control off: it stays put.
        g.Host.InputEachFrame = input => input.SetKey(Key.W, true);
        var rest = v.Position;
        g.Host.RunSeconds(2f);
        Assert.True(Vector3.Distance(rest, v.Position) < 0.15f, $"{model.Name} moved {Vector3.Distance(rest, v.Position):F2} m with control off");

        // Control released, throttle still held: forward along +z.
        controller.ControlAllowed = true;
        g.Host.RunSeconds(3f);
        // Travel is split into the part along the starting direction and the length of what is
        // left. A move of 5 m with 4 m ahead leaves 3 m aside, which would fail.
        var moved = v.Position - rest;
        float ahead = Vector3.Dot(moved, forward);
        float aside = (moved - forward * ahead).Length();
        Assert.True(ahead > 3f, $"{model.Name} drove only {ahead:F2} m");
        Assert.True(aside < 0.5f, $"{model.Name} drifted {aside:F2} m sideways");
        Assert.True(controller.Speed > 1.5f);
        if (model.Trailer is not null)
        {
            var trailer = v.Find("Trailer")!;
            Assert.True(trailer.Get<Trailer>()!.IsHitched);
            // Measured from the vehicle's resting point, so the trailer's own offset is added to
            // the limit. With a CentreZ of -6, the trailer would have to pass -3.5, meaning 2.5 m
            // of real travel.
            float trailerAhead = Vector3.Dot(trailer.Position - rest, forward);
            Assert.True(trailerAhead > 2.5f + model.Trailer.CentreZ, $"the trailer did not follow ({trailerAhead:F2} m)");
        }
    }

    [Theory]
    [MemberData(nameof(LineUp))]
    public void Size_from_the_table_matches_the_built_colliders(int index)
    {
        var size = VehicleCatalog.SizeOf(index);
        // Measures a freshly built template, so table figures that no longer match the geometry
        // fail here once they differ by more than a tenth.
        var measured = VehicleCatalog.Measure(VehicleCatalog.BuildTemplate(index), out float centreZ);
        Assert.InRange(measured.Length / size.Length, 0.9f, 1.1f);
        Assert.InRange(measured.Width / size.Width, 0.9f, 1.1f);
        Assert.InRange(measured.FrontMarker / size.FrontMarker, 0.9f, 1.1f);
        Assert.InRange(measured.BackMarker / size.BackMarker, 0.9f, 1.1f);
        // The last argument is a tolerance of 0.3 m, not a number of decimals.
        Assert.Equal(VehicleCatalog.Get(index).FootprintCentreZ, centreZ, 0.3f);
        // An entity with no vehicle colliders gives false rather than a size of zero.
        Assert.False(VehicleCatalog.TryMeasure(Entity.Template("Crate"), out _));
    }

    [Fact]
    public void The_line_up_is_the_six_kinds_with_plausible_sizes_and_masses()
    {
        string[] expected = ["Hatchback", "Sedan", "SUV", "Sports car", "City bus", "Truck"];
        // Order matters as much as content: the index is how templates, sizes and the lookups
        // below address a vehicle.
        Assert.Equal(expected, VehicleCatalog.LineUp.Select(s => s.Name));
        Assert.Equal(Enumerable.Range(0, 6), VehicleCatalog.LineUp.Select(s => s.Index));
        var (hatch, sedan, suv, sports, bus, truck) = (VehicleCatalog.Get(0), VehicleCatalog.Get(1), VehicleCatalog.Get(2), VehicleCatalog.Get(3), VehicleCatalog.Get(4), VehicleCatalog.Get(5));
        Assert.True(hatch.Length < sedan.Length);
        Assert.True(suv.Height > sedan.Height && sports.Height < hatch.Height);
        Assert.InRange(bus.Length, 11f, 12.5f);
        Assert.True(truck.Length > bus.Length);
        Assert.Equal(VehicleType.Bus, bus.Type);
        Assert.Equal(VehicleType.Truck, truck.Type);
        // The mass is held both in the spec and in its tuning, so a change to one must be made to
        // the other.
        Assert.All(VehicleCatalog.LineUp, s => Assert.Equal(s.Mass, s.Tuning.Mass));
        Assert.InRange(bus.Mass, 9000f, 13000f);
        Assert.InRange(truck.Trailer!.Mass, 3000f, 6000f);

        Assert.All(VehicleCatalog.LineUp, s =>
        {
            // Cars offer 12 paints, the bus and the truck 8. The first entry must be the default
            // body colour, and no colour may appear twice.
            Assert.Equal(s.Type == VehicleType.Car ? 12 : 8, s.PaintColours.Count);
            Assert.Equal(s.BodyColour, s.PaintColours[0]);
            Assert.Equal(s.PaintColours.Count, s.PaintColours.Distinct().Count());
        });

        // Six vehicles make 0 to 5 the valid range, so 6 and -1 are the nearest indices outside
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => VehicleCatalog.SizeOf(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => VehicleCatalog.SizeOf(-1));
    }
}

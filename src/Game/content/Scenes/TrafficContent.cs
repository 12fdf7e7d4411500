using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Content.World;
using ParkDrive.Game.Core;
using ParkDrive.Game.Parking;
using ParkDrive.Game.Traffic;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>
/// What traffic and night add to a built level: the streets' lanes and the cars that drive them
/// (their hits count as an obstacle's on a parking level and fail a driving level when hard), the
/// cars of a car park that pull out or in, and by night the headlights of every vehicle.
/// </summary>
public static class TrafficContent
{
    /// <summary>Street points are laid this far apart, so the cars follow the road's rises and bends.</summary>
    private const float StreetStep = 4f;

    public static void AddTo(GameplayContext ctx)
    {
        for (int map = 0; map < ctx.Slots.Length; map++)
        {
            if (ctx.Slots[map] is not { } slots) continue;
            foreach (var slot in slots)
                if (slot != null) slot.AfterBuild += (_, built) => Attach(built);
        }
    }

    /// <summary>Puts a level's traffic, bay cars and night lamps on it as its data asks.</summary>
    public static TrafficRunner? Attach(BuiltLevel built)
    {
        var data = built.Data;
        var rules = GameRules.Current.Traffic;
        bool night = data.Time == TimeOfDay.Night;
        if (night) built.Root.Add(new Headlamps { Color = built.Look.Night.Headlight, Intensity = built.Look.Night.HeadlightIntensity, Range = built.Look.Night.HeadlightRange });
        if (data.BayCars.Count > 0) AttachBayCars(built, rules, night);
        if (data.Traffic == TrafficDensity.None) return null;
        var network = TrafficNetwork.Build(Streets(built, rules), rules);
        if (network.Lanes.Count == 0) return null;

        int count = data.Traffic == TrafficDensity.Light ? rules.LightCars : rules.NormalCars;
        int seed = (Engine.TryCurrent?.Seed ?? 1) * 7919 + data.Map * 131 + data.Level;
        var flow = new TrafficFlow(network, rules, count, seed);
        var parent = new Entity("Traffic", built.Root);
        var looks = new TrafficBodies.Looks();
        var cars = new Entity[count];
        var lamps = night ? new Light[count] : [];
        var counter = CounterOf(built);
        var runner = new TrafficRunner { Flow = flow, Cars = cars, Headlights = lamps, MeasurePlayer = MeasurePlayer };
        for (int i = 0; i < count; i++)
        {
            // Mostly cars, every fourth a van; paints in turn.
            int kind = (seed + i * 3) % TrafficBodies.Kinds;
            var car = TrafficBodies.Build(parent, $"Car{i + 1}", kind, seed / 7 + i, looks);
            // Built where unused cars wait, so no physics step ever finds them at the level's origin.
            car.SetPositionAndRotation(TrafficRunner.Garage + new Vector3(i * 12f, 0f, 0f), Quaternion.Identity);
            var size = TrafficBodies.SizeOf(kind);
            flow.SetSize(i, size.X, size.Y);
            cars[i] = car;
            if (data.Kind == LevelKind.Parking)
            {
                if (counter is not null) car.Add(new CollisionCounter { manager = counter.manager, engineControls = counter.engineControls, notice = counter.notice });
            }
            else car.Add(new TrafficHit { Runner = runner, Slot = i });
            if (night) lamps[i] = Fit(car, size.X * 0.5f, built);
        }
        built.Root.Add(runner);
        return runner;
    }

    /// <summary>The streets of a level: lined roads wide enough for two lanes, their centres on the road's surface.</summary>
    public static List<Street> Streets(BuiltLevel built, TrafficRules rules)
    {
        var list = new List<Street>();
        var surface = built.Surface;
        foreach (var road in built.Data.Roads)
        {
            if (!road.Lines || road.Width < TrafficNetwork.MinWidth) continue;
            var centre = new List<Vector3>();
            for (int i = 0; i < road.Points.Count; i++)
            {
                var a = road.Points[i];
                if (i == 0) { centre.Add(surface.Resolve(a)); continue; }
                var b = road.Points[i - 1];
                var from = surface.Resolve(b);
                var to = surface.Resolve(a);
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a.XZ, b.XZ) / StreetStep));
                for (int k = 1; k <= steps; k++)
                {
                    float t = k / (float)steps;
                    var p = Vector3.Lerp(from, to, t);
                    // Between two given heights the road runs straight (a bridge's deck); otherwise it follows the surface.
                    float y = a.HasHeight && b.HasHeight ? p.Y : surface.HeightAt(p.X, p.Z);
                    centre.Add(new Vector3(p.X, y, p.Z));
                }
            }
            int surfaceKind = road.Surface switch { RoadSurface.Concrete => 1, RoadSurface.Dirt => 2, _ => 0 };
            list.Add(new Street(centre, road.Width, rules.SpeedKmhOf(surfaceKind)));
        }
        return list;
    }

    private static Light Fit(Entity car, float halfLength, BuiltLevel built)
    {
        var n = built.Look.Night;
        return Headlamps.Fit(car, halfLength, n.Headlight, n.HeadlightIntensity, n.HeadlightRange);
    }

    private static Vector2 MeasurePlayer(Entity player)
    {
        var size = PlayerSize.Of(player);
        return new Vector2(size.Length * 0.5f, size.Width * 0.5f);
    }

    /// <summary>A collision counter of the level's obstacles to copy, so traffic counts against the same parking run.</summary>
    private static CollisionCounter? CounterOf(BuiltLevel built)
    {
        foreach (var o in built.Obstacles)
            if (o.Entity.Get<CollisionCounter>() is { } c) return c;
        var manager = built.Root.Get<_ParkingManager>();
        return manager != null ? new CollisionCounter { manager = manager } : null;
    }

    private static void AttachBayCars(BuiltLevel built, TrafficRules rules, bool night)
    {
        var looks = new TrafficBodies.Looks();
        var counter = CounterOf(built);
        var surface = built.Surface;
        var parent = new Entity("BayCars", built.Root);
        for (int i = 0; i < built.Data.BayCars.Count; i++)
        {
            var bc = built.Data.BayCars[i];
            int kind = i % 3;
            var car = TrafficBodies.Build(parent, $"BayCar{i + 1}", kind, built.Data.Level + i * 2, looks);
            if (bc.Color is { } paint) foreach (var r in car.Find("Body/Paint")?.GetAllInChildren<MeshRenderer>() ?? []) r.Material = new Material("Bay car paint", paint) { Gloss = 0.6f };
            var legs = new List<BayCarMover.Leg>();
            foreach (var leg in bc.Legs) legs.Add(new BayCarMover.Leg(leg.Reverse, leg.Points.Select(surface.Resolve).ToArray()));
            var size = TrafficBodies.SizeOf(kind);
            var mover = new BayCarMover
            {
                Legs = legs,
                Delay = bc.Delay,
                Leave = bc.Leave,
                Speed = rules.BayCarSpeed,
                HalfLength = size.X * 0.5f,
                HalfWidth = size.Y * 0.5f,
                MeasurePlayer = MeasurePlayer,
            };
            car.Add(mover);
            mover.PlaceAtStart();
            if (counter is not null) car.Add(new CollisionCounter { manager = counter.manager, engineControls = counter.engineControls, notice = counter.notice });
            if (night) Fit(car, size.X * 0.5f, built);
        }
    }
}

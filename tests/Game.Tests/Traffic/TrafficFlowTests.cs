using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Traffic;

namespace ParkDrive.Game.Tests.Traffic;

/// <summary>
/// The traffic on small road fixtures: cars keep to the right-hand lane at the road's speed, slow
/// for bends, keep their gap to the car ahead and to the player, take a junction one at a time,
/// never overlap, allocate nothing while stepping, and do the same again for the same seed.
/// </summary>
public class TrafficFlowTests
{
    private const float Dt = 1f / 60f;
    private static TrafficRules Rules => GameRules.Current.Traffic;

    private static Street Straight(Vector2 from, Vector2 to, float width = 8f, float kmh = 50f)
    {
        var pts = new List<Vector3>();
        int n = (int)MathF.Ceiling(Vector2.Distance(from, to) / 4f);
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)n);
            pts.Add(new Vector3(p.X, 0f, p.Y));
        }
        return new Street(pts, width, kmh);
    }

    /// <summary>A viewer that sees nothing (cars may come and go anywhere), with the player standing at a point or absent (no body, at the origin).</summary>
    private static TrafficViewer Blind(Vector3? player = null) => new()
    {
        Player = player ?? Vector3.Zero,
        PlayerHalfLength = player is null ? 0f : 2.2f,
        PlayerHalfWidth = player is null ? 0f : 0.95f,
        Eye = new Vector3(0f, 0f, -5000f),
        Look = -Vector3.UnitZ,
        ViewCos = 2f,
        SightDistance = 0f,
    };

    private static void Run(TrafficFlow flow, float seconds, TrafficViewer viewer, Action? each = null)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            flow.Step(Dt, in viewer);
            each?.Invoke();
        }
    }

    [Fact]
    public void Cars_drive_the_right_hand_lane_at_the_road_speed_and_queue_behind_the_player_with_their_gap()
    {
        // A straight 600 m street along +Z; the player stands in the forward lane at 300 m.
        var network = TrafficNetwork.Build([Straight(new(0, 0), new(0, 600))], Rules);
        Assert.Equal(2, network.Lanes.Count(l => !l.IsTurn));
        var flow = new TrafficFlow(network, Rules, capacity: 2, seed: 3) { Wanted = 2 };
        flow.Place(0, lane: 0, s: 120f, speed: 0f);
        flow.Place(1, lane: 0, s: 60f, speed: 0f);

        // Going along +Z the right-hand side is -X; a car keeps to the outer side of its lane, its own
        // width and the rules' margin inside the edge of the 8 m road.
        float offset = TrafficNetwork.LaneOffset(8f);
        Assert.Equal(-(4f - Rules.EdgeMetres - flow[0].Width / 2f), flow[0].Position.X, 2);
        Run(flow, 9f, Blind());
        Assert.InRange(flow[0].Speed, 50f / 3.6f - 0.2f, 50f / 3.6f + 0.01f);

        var player = new Vector3(-offset, 0f, 300f);
        var viewer = Blind(player);
        Run(flow, 40f, viewer);
        float leaderGap = player.Z - 2.2f - (flow[0].Position.Z + flow[0].Length / 2f);
        float followerGap = flow[0].Position.Z - flow[0].Length / 2f - (flow[1].Position.Z + flow[1].Length / 2f);
        Assert.Equal(0f, flow[0].Speed, 2);
        Assert.Equal(0f, flow[1].Speed, 2);
        Assert.InRange(leaderGap, Rules.StandingGap - 0.6f, Rules.StandingGap + 1.5f);
        Assert.InRange(followerGap, Rules.StandingGap - 0.6f, Rules.StandingGap + 1.5f);

        // The player drives off: the queue follows.
        Run(flow, 5f, Blind());
        Assert.True(flow[0].Speed > 5f && flow[1].Speed > 5f);
    }

    /// <summary>
    /// A car coming down the other lane of a straight 8 m street at a vehicle driving the other way,
    /// the vehicle's centre this far right of the middle of the road (seen going its way): what the
    /// car's driver does.
    /// </summary>
    [Theory]
    [InlineData(1.9f, "passes")]   // in its own lane
    [InlineData(0.4f, "meets")]    // near the middle: the car moves over and passes slowly
    [InlineData(-1.2f, "stops")]   // over the middle, on the car's side: it stops short
    public void A_car_meets_a_vehicle_coming_the_other_way_as_a_careful_driver(float right, string expected)
    {
        var network = TrafficNetwork.Build([Straight(new(0, 0), new(0, 600))], Rules);
        var flow = new TrafficFlow(network, Rules, capacity: 1, seed: 3) { Wanted = 1 };
        // Lane 1 runs back along -Z; the vehicle drives along +Z at 5 m/s (its right is -X).
        flow.Place(0, lane: 1, s: 200f, speed: 50f / 3.6f);
        float z = 300f, slowest = float.MaxValue, nearest = float.MaxValue, widest = 0f;
        bool touched = false;
        while (z < 600f && flow[0].Position.Z > z - 40f)
        {
            var player = new Vector3(-right, 0f, z);
            var viewer = Blind(player) with { PlayerVelocity = new Vector3(0f, 0f, 5f), PlayerForward = Vector3.UnitZ };
            flow.Step(Dt, in viewer);
            // The vehicle stops for a car in its way (as the pilots do), and drives on otherwise.
            bool inWay = MathF.Abs(flow[0].Position.X - player.X) < flow[0].Width / 2f + 0.95f + 0.3f && flow[0].Position.Z > z;
            if (!inWay) z += 5f * Dt;
            ref readonly var c = ref flow[0];
            if (c.Position.Z > z) nearest = MathF.Min(nearest, c.Position.Z - z - c.Length / 2f - 2.2f);
            slowest = MathF.Min(slowest, c.Speed);
            widest = MathF.Max(widest, c.Position.X - TrafficNetwork.LaneOffset(8f));
            touched |= MathF.Abs(c.Position.X - player.X) < c.Width / 2f + 0.95f && MathF.Abs(c.Position.Z - z) < c.Length / 2f + 2.2f;
            if (expected == "stops" && c.Speed == 0f && slowest == 0f && flow[0].Position.Z - z < 40f) break;
        }
        Assert.False(touched, "the car touched the vehicle");
        // Its outer side stays on the road.
        Assert.True(TrafficNetwork.LaneOffset(8f) + widest + flow[0].Width / 2f <= 4f - TrafficFlow.VergeMetres + 0.01f, $"out to {widest}");
        switch (expected)
        {
            case "passes":
                Assert.True(slowest > 50f / 3.6f - 0.1f, $"slowed to {slowest}");
                break;
            case "meets":
                Assert.InRange(slowest, 1f, Rules.MeetKmh / 3.6f + 0.1f);
                Assert.True(widest > TrafficFlow.MaxShift, $"moved over only {widest} m");
                Assert.True(flow[0].Position.Z < z, "it went on past");
                break;
            case "stops":
                Assert.Equal(0f, slowest);
                Assert.True(nearest >= TrafficFlow.OncomingRoom - 3f, $"stopped {nearest} m short");
                break;
        }
    }

    [Fact]
    public void A_car_squeezes_slowly_past_a_vehicle_standing_close_beside_its_way_waits_for_one_in_it_and_follows_one_moving()
    {
        var network = TrafficNetwork.Build([Straight(new(0, 0), new(0, 600))], Rules);
        var flow = new TrafficFlow(network, Rules, capacity: 1, seed: 3) { Wanted = 1 };
        flow.Place(0, lane: 0, s: 100f, speed: 10f);
        // Standing on the car's side of the middle of the road: once the car has moved over to the verge
        // there is a little room between them (less than a car passes at speed with).
        float lane = TrafficNetwork.LaneOffset(8f);
        var beside = Blind(new Vector3(-0.65f, 0f, 200f)) with { PlayerForward = Vector3.UnitZ };
        float slowest = float.MaxValue;
        Run(flow, 25f, beside, () => { if (MathF.Abs(flow[0].Position.Z - 200f) < 6f) slowest = MathF.Min(slowest, flow[0].Speed); });
        Assert.True(flow[0].Position.Z > 210f, $"still at {flow[0].Position.Z}");
        Assert.InRange(slowest, 0.5f, TrafficFlow.SqueezeSpeed + 0.5f);
        Assert.True(MathF.Abs(flow[0].Position.X - beside.Player.X) > flow[0].Width / 2f + 0.95f, "passed clear of it");

        // The same vehicle moving, or standing in the car's line: it waits.
        flow.Remove(0);
        flow.Place(0, lane: 0, s: 100f, speed: 10f);
        Run(flow, 25f, Blind(new Vector3(-lane - 0.6f, 0f, 200f)) with { PlayerForward = Vector3.UnitZ });
        Assert.True(flow[0].Position.Z < 200f - 4f && flow[0].Speed < 0.01f, $"at {flow[0].Position.Z}, {flow[0].Speed} m/s");

        // A vehicle crawling on near the middle of the road, a metre clear of the car's line: the car stays behind it.
        flow.Remove(0);
        flow.Place(0, lane: 0, s: 100f, speed: 10f);
        float z = 160f;
        bool passed = false;
        for (int i = 0; i < 25 * 60; i++)
        {
            z += 2f * Dt;
            flow.Step(Dt, Blind(new Vector3(-0.3f, 0f, z)) with { PlayerForward = Vector3.UnitZ, PlayerVelocity = new Vector3(0f, 0f, 2f) });
            passed |= flow[0].Position.Z + flow[0].Length / 2f > z - 2.2f;
        }
        Assert.False(passed, "it passed the vehicle close by");
        Assert.InRange(flow[0].Speed, 1.5f, 2.5f);
    }

    /// <summary>
    /// What a careful driver of a vehicle on a straight 8 m street may drive at, with one traffic car
    /// placed: its lane (0 the vehicle's way, 1 the other), how far ahead of the vehicle, its speed,
    /// and the vehicle's centre this far right of the middle of the road.
    /// </summary>
    [Theory]
    [InlineData(0, 40f, 10f, 1.9f, 8f, 13f)]        // following a car in its lane: about its speed
    [InlineData(0, 8f, 0f, 1.9f, 0f, 0f)]           // right behind a standing car: stop
    [InlineData(0, -10f, 10f, 1.9f, float.PositiveInfinity, float.PositiveInfinity)] // one behind waits for it
    [InlineData(1, 30f, 13.9f, 1.9f, float.PositiveInfinity, float.PositiveInfinity)] // oncoming, each in its lane
    [InlineData(1, 30f, 13.9f, 0.2f, 1f, 10f)]      // oncoming, the vehicle near the middle: pass slowly
    [InlineData(1, 30f, 13.9f, -1.5f, 0f, 6f)]      // oncoming, the vehicle on the car's side: brake to stop short
    [InlineData(1, 15f, 13.9f, -1.5f, 0f, 0f)]      // and closer: stop
    [InlineData(1, 7.5f, 0f, -1.5f, TrafficRunner.CreepPast, TrafficRunner.CreepPast)] // the car waits for it: creep back
    [InlineData(1, 5f, 0f, -1.5f, 0f, 0f)]          // but never into it
    public void A_careful_driver_follows_passes_and_waits_for_the_traffic(int lane, float ahead, float speed, float right, float least, float most)
    {
        var network = TrafficNetwork.Build([Straight(new(0, 0), new(0, 600))], Rules);
        var flow = new TrafficFlow(network, Rules, capacity: 1, seed: 3) { Wanted = 1 };
        const float at = 300f;
        float s = lane == 0 ? at + ahead : network.Lanes[1].Length - (at + ahead);
        flow.Place(0, lane, s, speed);
        var runner = new TrafficRunner { Flow = flow };
        // The vehicle drives along +Z: its right is -X.
        float v = runner.SafeSpeed(new Vector3(-right, 0f, at), Vector3.UnitZ, 2.2f, 0.95f);
        Assert.InRange(v, least, most);
    }

    [Fact]
    public void A_car_slows_for_a_bend_before_it_and_speeds_up_after_it()
    {
        // 100 m straight, a quarter circle of 20 m radius, 100 m straight.
        var pts = new List<Vector3>();
        for (int i = 0; i <= 25; i++) pts.Add(new Vector3(0f, 0f, i * 4f));
        for (int i = 1; i <= 16; i++)
        {
            float a = i / 16f * MathF.PI / 2f;
            pts.Add(new Vector3(20f - 20f * MathF.Cos(a), 0f, 100f + 20f * MathF.Sin(a)));
        }
        for (int i = 1; i <= 25; i++) pts.Add(new Vector3(20f + i * 4f, 0f, 120f));
        var network = TrafficNetwork.Build([new Street(pts, 8f, 60f)], Rules);
        var flow = new TrafficFlow(network, Rules, 1, 1) { Wanted = 1 };
        flow.Place(0, 0, 5f, 60f / 3.6f);
        var trace = new List<Vector3>();
        float inBend = float.MaxValue, beforeBend = 0f, afterBend = 0f;
        Run(flow, 25f, Blind(), () =>
        {
            var p = flow[0].Position;
            trace.Add(p);
            if (p.Z is > 105f and < 115f && p.X < 15f) inBend = MathF.Min(inBend, flow[0].Speed);
            if (p.Z is > 40f and < 50f) beforeBend = MathF.Max(beforeBend, flow[0].Speed);
            if (p.X > 50f) afterBend = MathF.Max(afterBend, flow[0].Speed);
        });
        // The lane's radius is the road's less the lane offset (a right turn seen from the forward lane).
        float bendSpeed = MathF.Sqrt(Rules.LateralAccel * 22f);
        Assert.True(inBend < 100f, string.Join(" ", trace.Where((_, i) => i % 60 == 0)));
        Assert.InRange(inBend, 3f, bendSpeed + 0.5f);
        Assert.True(beforeBend > 60f / 3.6f - 0.5f, $"before the bend {beforeBend}");
        Assert.True(afterBend > bendSpeed + 2f, $"after the bend {afterBend}");
    }

    [Fact]
    public void Two_cars_meeting_at_a_junction_cross_it_one_at_a_time()
    {
        // A crossroads: one street along Z, one along X, both through the origin.
        var network = TrafficNetwork.Build([Straight(new(0, -200), new(0, 200)), Straight(new(-200, 0), new(200, 0))], Rules);
        Assert.Equal(1, network.JunctionCount);
        var flow = new TrafficFlow(network, Rules, 2, 5) { Wanted = 2 };
        // Both 40 m from the middle, at the same speed: they would meet there.
        var along = network.Lanes.First(l => !l.IsTurn && l.Points[0].Z < -150f);
        var across = network.Lanes.First(l => !l.IsTurn && l.Points[0].X < -150f);
        flow.Place(0, along.Index, s: 160f, speed: 10f);
        flow.Place(1, across.Index, s: 160f, speed: 10f);
        bool bothInside = false;
        float slowest = float.MaxValue;
        Run(flow, 12f, Blind(), () =>
        {
            bool a = Inside(flow[0]), b = Inside(flow[1]);
            bothInside |= a && b;
            if (flow[0].Position.Z < 0f || flow[1].Position.X < 0f) slowest = MathF.Min(slowest, MathF.Min(flow[0].Speed, flow[1].Speed));
        });
        bool waited = slowest < 4f;
        Assert.False(bothInside, "both cars were in the junction at once");
        Assert.True(waited, "one car gave way");
        Assert.True(flow[0].Position.Z > 40f && flow[1].Position.X > 40f, $"both went on across: {flow[0].Position} {flow[0].Speed}, {flow[1].Position} {flow[1].Speed} lanes {flow[0].Lane} {flow[1].Lane}");

        static bool Inside(in TrafficCar c) => MathF.Abs(c.Position.X) < 6f && MathF.Abs(c.Position.Z) < 6f;
    }

    /// <summary>A little town: a long street, a cross street and a side street ending on it, with a bend.</summary>
    private static TrafficNetwork Town()
    {
        var bend = new List<Vector3>();
        for (int i = 0; i <= 30; i++) bend.Add(new Vector3(120f + 40f * MathF.Sin(i / 30f * MathF.PI), 0f, -150f + i * 10f));
        return TrafficNetwork.Build(
        [
            Straight(new(0, -300), new(0, 300)),
            Straight(new(-250, 40), new(250, 40)),
            Straight(new(0, -120), new(120, -120)),
            new Street(bend, 9f, 40f),
        ], Rules);
    }

    [Fact]
    public void No_two_traffic_cars_overlap_over_ten_thousand_steps()
    {
        var flow = new TrafficFlow(Town(), Rules, 16, 11) { Wanted = 16 };
        for (int i = 0; i < 16; i++) flow.SetSize(i, i % 4 == 0 ? 4.8f : 4.3f, i % 4 == 0 ? 1.9f : 1.8f);
        var viewer = Blind(new Vector3(0f, 0f, 0f)) with { PlayerHalfWidth = 0f };
        var overlaps = new List<string>();
        int most = 0;
        for (int step = 0; step < 10_000; step++)
        {
            flow.Step(Dt, in viewer);
            most = Math.Max(most, flow.ActiveCount);
            for (int a = 0; a < flow.Capacity; a++)
                for (int b = a + 1; b < flow.Capacity; b++)
                    if (flow[a].Active && flow[b].Active && Overlap(flow[a], flow[b]) && overlaps.Count < 5)
                        overlaps.Add($"step {step}: cars {a} and {b} at {flow[a].Position} and {flow[b].Position}");
        }
        Assert.True(most >= 12, $"only {most} cars drove");
        Assert.Empty(overlaps);
    }

    /// <summary>Whether two cars' footprints (rectangles along their headings) overlap.</summary>
    private static bool Overlap(in TrafficCar a, in TrafficCar b)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        var fa = Vector2.Normalize(new Vector2(a.Forward.X, a.Forward.Z));
        var fb = Vector2.Normalize(new Vector2(b.Forward.X, b.Forward.Z));
        axes[0] = fa; axes[1] = new(-fa.Y, fa.X); axes[2] = fb; axes[3] = new(-fb.Y, fb.X);
        var d = new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z);
        foreach (var axis in axes)
        {
            float ra = a.Length / 2f * MathF.Abs(Vector2.Dot(fa, axis)) + a.Width / 2f * MathF.Abs(Vector2.Dot(new Vector2(-fa.Y, fa.X), axis));
            float rb = b.Length / 2f * MathF.Abs(Vector2.Dot(fb, axis)) + b.Width / 2f * MathF.Abs(Vector2.Dot(new Vector2(-fb.Y, fb.X), axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    [Fact]
    public void Cars_come_and_go_only_out_of_sight()
    {
        // The camera sees everything within 150 m: no car appears or vanishes there.
        var flow = new TrafficFlow(Town(), Rules, 12, 2) { Wanted = 12 };
        var viewer = new TrafficViewer
        {
            Player = Vector3.Zero, PlayerHalfLength = 2.2f, PlayerHalfWidth = 0.95f,
            Eye = new Vector3(0, 3, -6), Look = Vector3.UnitZ, ViewCos = -2f, SightDistance = 150f,
        };
        var was = new bool[12];
        var where = new Vector3[12];
        var seen = new List<string>();
        for (int step = 0; step < 6000; step++)
        {
            flow.Step(Dt, in viewer);
            for (int i = 0; i < 12; i++)
            {
                ref readonly var c = ref flow[i];
                if (c.Active != was[i] && seen.Count < 5)
                {
                    var at = c.Active ? c.Position : where[i];
                    if (viewer.Sees(at)) seen.Add($"step {step}: car {i} {(c.Active ? "appeared" : "vanished")} at {at}");
                }
                was[i] = c.Active;
                where[i] = c.Position;
            }
        }
        Assert.Empty(seen);
        Assert.True(flow.ActiveCount > 0);
    }

    [Fact]
    public void Stepping_allocates_nothing_and_the_same_seed_gives_the_same_traffic()
    {
        TrafficFlow Make(int seed)
        {
            var f = new TrafficFlow(Town(), Rules, 12, seed) { Wanted = 12 };
            Run(f, 5f, Blind(Vector3.Zero));
            return f;
        }
        var a = Make(7);
        var b = Make(7);
        var c = Make(8);
        var viewer = Blind(Vector3.Zero);
        // Steady stepping allocates nothing. The runtime itself may allocate a few kilobytes on this
        // thread once, while it swaps in recompiled code for the hot loop (seen under a busy test run),
        // so up to three windows of stepping are measured: an allocation in the stepping shows in each.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3000; i++)
            {
                a.Step(Dt, in viewer);
                b.Step(Dt, in viewer);
                c.Step(Dt, in viewer);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        bool differs = false;
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(a[i].Active, b[i].Active);
            Assert.Equal(a[i].Position, b[i].Position);
            differs |= a[i].Active != c[i].Active || a[i].Position != c[i].Position;
        }
        Assert.True(differs, "another seed gives other traffic");
    }
}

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

        // Going along +Z the right-hand side is -X.
        float offset = TrafficNetwork.LaneOffset(8f);
        Assert.Equal(-offset, flow[0].Position.X, 2);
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            a.Step(Dt, in viewer);
            b.Step(Dt, in viewer);
            c.Step(Dt, in viewer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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

using System.Numerics;
using ParkDrive.Game.Content;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Traffic;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Tests.Traffic;

/// <summary>
/// Traffic and night in the real gameplay scene: a hard hit on a traffic car fails a driving level
/// with its reason and LAST CHECKPOINT carries on with the road clear; a bump does not; a night level
/// switches its lights on (and a day level has none), and its guidance stays unlit.
/// </summary>
public class TrafficSceneTests
{
    private static (HeadlessHost Host, GameManager Manager, BuiltLevelOf Level) Open(int map, int level)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        GameSetup.Install(host.Engine);
        Prefs.SetInt(PrefKeys.CurTheme, map);
        Prefs.SetInt(PrefKeys.CurLevel, level);
        host.Open(GameplayScene.FirstIndex);
        Assert.True(host.RunUntil(() => host.Find("Canvas/GamePlay").ActiveSelf, 8f));
        host.RunSeconds(1.2f);
        var manager = GameManager.Instance!;
        if (map == 0) Assert.True(host.RunUntil(() => manager.isRacing, 10f), "the race never started");
        var slot = manager.levelsArr[manager.PlayedLevel]!.Get<LevelSlot>()!;
        return (host, manager, new BuiltLevelOf(slot));
    }

    internal sealed record BuiltLevelOf(LevelSlot Slot)
    {
        public Entity Root => Slot.Built!.Root;
    }

    /// <summary>
    /// Puts a traffic car on the forward lane and the player 14 m behind it (or, head on, 14 m ahead of
    /// it), facing it.
    /// </summary>
    private static (TrafficRunner Runner, Entity Player) CarAhead(HeadlessHost host, GameManager manager, BuiltLevelOf level, float carSpeed = 0f, bool headOn = false)
    {
        var runner = level.Root.Get<TrafficRunner>()!;
        var flow = runner.Flow!;
        var lane = flow.Network.Lanes[0];
        float s = MathF.Min(60f, lane.Length * 0.5f);
        int seg = 0;
        var from = lane.PointAt(headOn ? s + 14f : s - 14f, ref seg);
        seg = 0;
        var at = lane.PointAt(s, ref seg);
        var player = manager.player!;
        var way = Vector3.Normalize(new Vector3(at.X - from.X, 0f, at.Z - from.Z));
        player.SetPositionAndRotation(from + Vector3.UnitY * 0.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(way.X, way.Z)));
        // The traffic sees the vehicle put down (and clears the road round it); then a car stands ahead of it.
        host.Step();
        host.Step();
        for (int i = 0; i < flow.Capacity; i++) flow.Remove(i);
        flow.Wanted = 1;
        flow.Place(0, lane.Index, s, carSpeed);
        return (runner, player);
    }

    [Theory]
    [InlineData(16f, 0f, false, true)]
    // Into a car that has stopped for the player coming at it: a bump.
    [InlineData(2f, 0f, true, false)]
    // Catching up a car driving away at 13 m/s: a nudge at 3 m/s between them, however fast both go.
    [InlineData(16f, 13f, false, false)]
    public void A_hard_hit_on_a_traffic_car_fails_a_driving_level_and_a_bump_does_not(float metresPerSecond, float carSpeed, bool headOn, bool fails)
    {
        var (host, manager, level) = Open(0, 3);
        using var _ = host;
        var (runner, player) = CarAhead(host, manager, level, carSpeed, headOn);
        var body = player.Get<RigidBody>()!;
        var contact = runner.Cars[0].Add(new Touch());
        // Driven straight at the car until it touches it.
        for (int i = 0; i < 600 && manager.isRacing && !contact.Touched; i++)
        {
            var to = runner.Flow![0].Position - player.Position;
            body.Velocity = Vector3.Normalize(new Vector3(to.X, 0f, to.Z)) * metresPerSecond;
            host.Step();
        }
        host.RunSeconds(0.5f);
        Assert.True(contact.Touched, $"never caught up: player {player.Position} car {runner.Flow![0].Position}");
        Assert.True(fails == host.Find("Canvas/FailPanel").ActiveInHierarchy, $"player {player.Position} car {runner.Flow![0].Position} {runner.Cars[0].Position} active {runner.Flow[0].Active}");
        if (!fails) return;
        Assert.Equal(FailReason.HitAnotherCar.Text, host.TextOf("Canvas/FailPanel/Card/" + DrivingContent.ReasonLine));

        // LAST CHECKPOINT (here the start): the run goes on, and no traffic car stands where the vehicle comes back.
        manager.GotoCheckPoint();
        host.RunSeconds(0.5f);
        Assert.True(manager.isRacing);
        var back = manager.player!.Position;
        var flow = runner.Flow!;
        for (int i = 0; i < flow.Capacity; i++)
            if (flow[i].Active) Assert.True(Vector3.Distance(flow[i].Position, back) > 20f, $"car {i} at {flow[i].Position}, the vehicle back at {back}");
    }

    private sealed class Touch : Component, ICollisionHandler
    {
        public bool Touched;
        public void OnCollisionBegin(in CollisionInfo collision) => Touched = true;
    }

    [Fact]
    public void A_traffic_car_near_the_camera_is_drawn_in_full_and_one_far_off_plainly()
    {
        var (host, manager, level) = Open(0, 3);
        using var _ = host;
        var (runner, _) = CarAhead(host, manager, level);
        // The camera catches up with the vehicle put down there.
        host.RunSeconds(1f);
        var near = runner.Cars[0].Get<ParkDrive.Game.Content.Vehicles.TrafficDetail>()!;
        // The car 14 m ahead of the player; the others wait far off.
        Assert.False(near.Far);
        Assert.True(near.Trim!.Visible);
        Assert.All(near.Tyres, t => Assert.Same(near.NearTyre, t!.Mesh));
        var far = runner.Cars[1].Get<ParkDrive.Game.Content.Vehicles.TrafficDetail>()!;
        Assert.True(far.Far);
        Assert.False(far.Trim!.Visible);
        Assert.All(far.Tyres, t => Assert.Same(far.FarTyre, t!.Mesh));
        Assert.True(far.FarTyre!.TriangleCount * 4 < far.NearTyre!.TriangleCount, $"{far.FarTyre.TriangleCount} against {far.NearTyre.TriangleCount}");
    }

    [Fact]
    public void A_night_level_lights_its_lamps_windows_and_headlights_and_a_day_level_uses_the_sun()
    {
        // Map 1 level 7 is played at night, level 6 by day; both have street lamps.
        var (night, _, nightLevel) = Open(1, 7);
        using (night)
        {
            var look = SceneLook.Active;
            Assert.True(look.SkyTop.ToVector3().Length() < 0.2f, $"night sky {look.SkyTop}");
            var lights = Entity.FindAll<Light>();
            Assert.DoesNotContain(lights, l => l.Kind == LightKind.Sun && l.IsRunning);
            var lamps = lights.Where(l => l.Kind == LightKind.Point && l.IsRunning).ToList();
            Assert.Contains(lamps, l => l.Entity.Name == "Street light");
            Assert.Contains(lamps, l => l.Entity.Name == "Player headlights");
            var renderers = nightLevel.Root.GetAllInChildren<MeshRenderer>();
            Assert.Contains(renderers, r => r.Material?.Name == "Facade by night" && !r.Material.Lit);
            // The bay outline and the guide arrow do not depend on the light: they read the same by night.
            Assert.False(nightLevel.Slot.Built!.Bay!.Marking.Material!.Lit);
            Assert.All(Entity.FindAll<MeshRenderer>().Where(r => r.Entity.Name.Contains("Arrow", StringComparison.OrdinalIgnoreCase)), r => Assert.False(r.Material!.Lit));
            Span<Light> near = new Light[6];
            Assert.True(RenderRegistry.Of(night.Engine).NearestPointLights(nightLevel.Slot.Built.StartPoint.Position, 300f, near) > 0);
        }

        var (day, _, dayLevel) = Open(1, 6);
        using (day)
        {
            var lights = Entity.FindAll<Light>();
            Assert.Contains(lights, l => l.Kind == LightKind.Sun && l.IsRunning);
            Assert.DoesNotContain(lights, l => l.Kind == LightKind.Point && l.IsRunning);
            Assert.DoesNotContain(dayLevel.Root.GetAllInChildren<MeshRenderer>(), r => r.Material?.Name == "Facade by night");
        }
    }
}

using System.Numerics;
using ParkDrive.Game.Content.Autopilot;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Autopilot;

/// <summary>The route guide of the real gameplay scene, on a level driven through by the autopilot.</summary>
public class RouteGuideTests
{
    [Fact]
    public void The_arrow_leads_to_checkpoints_1_2_and_3_in_turn_then_to_the_finish()
    {
        using var host = AutopilotRun.NewHost();
        var engine = host.Engine;
        engine.Prefs.SetInt(PrefKeys.CurTheme, 0);
        engine.Prefs.SetInt(PrefKeys.CurLevel, 16);
        host.Open(GameplayScene.FirstIndex);
        var pilot = AutoplaySetup.AddTo(engine.Scenes.Active);
        var guide = host.Find("Canvas/GamePlay/RouteGuide").Get<RouteGuide>()!;
        Assert.True(host.RunUntil(() => guide.Level != null && pilot.Driven != null && pilot.Driven.ControlAllowed, 10f));
        Assert.Equal(3, guide.Level!.Checkpoints.Count);

        // Both lists start with the value on show now and grow when it changes, so a whole run
        // shrinks to a sequence of distinct steps. A target that flickered back to an earlier
        // checkpoint would appear as an extra entry and fail the comparison.
        var targets = new List<string> { guide.Target.ToString() };
        var counters = new List<string> { guide.Counter!.Text };
        int notices = 0, pointingAhead = 0, frames = 0;
        bool noticeWasUp = false, finished = false;
        var manager = GameManager.Instance!;
        // The cap is 12,000 steps, 200 s at 60 steps a second, so a car that gets stuck fails the
        // assert below instead of looping for ever.
        for (int i = 0; i < 60 * 200 && !finished; i++)
        {
            host.Step();
            if (targets[^1] != guide.Target.ToString()) targets.Add(guide.Target.ToString());
            if (counters[^1] != guide.Counter.Text) counters.Add(guide.Counter.Text);
            bool up = guide.CheckpointNotice!.ActiveInHierarchy;
            if (up && !noticeWasUp) notices++;
            noticeWasUp = up;
            Assert.False(guide.WrongWay, $"'Wrong way' while the autopilot follows the route, at {pilot.Driven?.Entity.Position}");
            // Driving along the route, the arrow points about the way the car goes.
            var v = pilot.Driven;
            if (v != null && v.Speed > 5f && guide.Arrow!.ActiveInHierarchy)
            {
                frames++;
                var f = Vector2.Normalize(new Vector2(v.Entity.Forward.X, v.Entity.Forward.Z));
                // Both directions are flattened to the ground plane. For unit vectors a dot
                // product above 0.5 means less than 60 degrees apart, which leaves room for bends.
                if (Vector2.Dot(f, guide.Pointing) > 0.5f) pointingAhead++;
            }
            finished = manager.completePanel != null && manager.completePanel.ActiveInHierarchy;
        }
        Assert.True(finished, "the level was not finished");
        Assert.Equal(["Checkpoint1", "Checkpoint2", "Checkpoint3", "Finish"], targets);
        Assert.Equal(["Checkpoint 0 / 3", "Checkpoint 1 / 3", "Checkpoint 2 / 3", "Checkpoint 3 / 3"], counters);
        Assert.Equal(3, notices);
        // The strict comparison also fails when no frame was counted, since 0 > 0 is false.
        Assert.True(pointingAhead > 0.9f * frames, $"the arrow pointed ahead in {pointingAhead} of {frames} frames");
        // Over the finish the arrow goes.
        host.RunSeconds(0.5f);
        Assert.False(guide.Arrow!.ActiveInHierarchy);
    }

    // Seen from the camera behind the vehicle: where the arrow's tip lies against its tail.
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, "up")]      // heading +z, pointing ahead
    [InlineData(0f, 1f, 0f, -1f, "down")]   // pointing back: the tip comes down towards the camera
    [InlineData(0f, 1f, 1f, 0f, "level")]   // pointing to a side: flat across the view, not edge on
    [InlineData(0f, 1f, -1f, 0f, "level")]
    [InlineData(1f, 0f, 0f, 1f, "level")]   // another heading
    [InlineData(1f, 0f, -1f, 0f, "down")]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f, "up")]
    public void The_arrow_points_the_way_on_the_ground_and_reads_as_an_arrow_from_behind(float hx, float hz, float px, float pz, string tip)
    {
        var heading = Vector2.Normalize(new Vector2(hx, hz));
        var pointing = Vector2.Normalize(new Vector2(px, pz));
        var turn = RouteGuide.ArrowRotation(heading, pointing);
        // The arrow's mesh points along +z, lying flat.
        var along = Vector3.Transform(Vector3.UnitZ, turn);
        var face = Vector3.Transform(Vector3.UnitY, turn);

        var onGround = Vector2.Normalize(new Vector2(along.X, along.Z));
        Assert.True(Vector2.Dot(onGround, pointing) > 0.999f, $"the arrow points {onGround} on the ground, not {pointing}");
        switch (tip)
        {
            case "up": Assert.True(along.Y > 0.5f, $"tip height {along.Y}"); break;
            case "down": Assert.True(along.Y < -0.5f, $"tip height {along.Y}"); break;
            default: Assert.True(MathF.Abs(along.Y) < 1e-4f, $"tip height {along.Y}"); break;
        }
        // Whichever way it points, its face is turned to a camera behind and above the vehicle.
        var towardsCamera = Vector3.Normalize(new Vector3(-heading.X, 0.7f, -heading.Y));
        Assert.True(MathF.Abs(Vector3.Dot(face, towardsCamera)) > 0.8f, $"face {face}");
    }

    [Fact]
    public void Driving_forward_away_from_the_route_for_more_than_two_seconds_shows_wrong_way_and_backing_up_never_does()
    {
        using var host = AutopilotRun.NewHost();
        var engine = host.Engine;
        engine.Prefs.SetInt(PrefKeys.CurTheme, 0);
        engine.Prefs.SetInt(PrefKeys.CurLevel, 0);
        host.Open(GameplayScene.FirstIndex);
        var guide = host.Find("Canvas/GamePlay/RouteGuide").Get<RouteGuide>()!;
        VehicleController? car = null;
        Assert.True(host.RunUntil(() => (car = GameManager.Instance?.player?.Get<VehicleController>()) != null && car.ControlAllowed && guide.Level != null, 10f));
        host.RunSeconds(1.2f); // the level starts the engine

        // Backing away from the route (the brake held selects reverse): a manoeuvre, not the wrong way.
        car!.Input.Override = new VehicleControls(0f, 1f, 0f);
        Assert.True(host.RunUntil(() => car.Speed < -1.5f, 5f));
        Assert.False(host.RunUntil(() => guide.WrongWay, 4f), "'Wrong way' while reversing");

        // Turned round and driving forward away from the route: the notice comes after two seconds.
        car.Input.Override = new VehicleControls(1f, 0f, 0f); // the front pedal brakes a reversing car
        Assert.True(host.RunUntil(() => car.Speed > -0.3f, 5f));
        car.Entity.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * car.Entity.Rotation;
        Assert.True(host.RunUntil(() => car.Speed > 1.5f && !car.InReverse, 6f));
        float movingAway = engine.Clock.Time;
        Assert.True(host.RunUntil(() => guide.WrongWay, 6f), "no 'Wrong way' notice");
        Assert.InRange(engine.Clock.Time - movingAway, 2f, 3.5f);

        // Turned back towards the route, the notice goes.
        car.Input.Override = new VehicleControls(0f, 1f, 0f);
        Assert.True(host.RunUntil(() => car.Speed < 0.3f, 6f));
        car.Entity.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * car.Entity.Rotation;
        car.Input.Override = new VehicleControls(1f, 0f, 0f);
        Assert.True(host.RunUntil(() => !guide.WrongWay, 6f));
    }
}

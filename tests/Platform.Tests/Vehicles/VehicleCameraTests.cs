/*
 * Checks where VehicleCamera stands and looks as it follows a vehicle in a simulated DrivingScene.
 * Each test adds the camera in the scene's building callback, drives the car or lets time run, and
 * then compares the camera's entity with s.Root, the vehicle's root. The camera eases towards its
 * place, so tests of a resting view first run a few seconds, while others check it on each frame
 * or stop it halfway.
 */
using System.Numerics;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Platform.Tests.Vehicles;

public sealed class VehicleCameraTests
{
    private static VehicleCamera AddCamera()
    {
        var e = new Entity("Main Camera");
        return e.Add(new VehicleCamera());
    }

    [Fact]
    public void The_chase_view_sits_behind_and_above_the_first_vehicle_and_looks_at_it()
    {
        VehicleCamera cam = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () => cam = AddCamera());
        s.Drive(new VehicleControls(0.6f, 0f, 0.3f), 4f);

        var car = s.Root;
        // The car has turned by now, so the offset is judged along its own forward direction and
        // not along a world axis.
        var offset = cam.Entity.Position - car.Position;
        Assert.True(Vector3.Dot(offset, car.Forward) < -3f, $"camera not behind: {offset}");
        Assert.InRange(offset.Y, 1f, 4f);
        // The camera should look at a point 1 m above the car's origin; 0.98 allows about 11
        // degrees off it.
        var toCar = Vector3.Normalize(car.Position + Vector3.UnitY - cam.Entity.Position);
        Assert.True(Vector3.Dot(cam.Entity.Forward, toCar) > 0.98f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void While_reversing_the_chase_camera_stays_behind_the_nose_to_tail_line(float steer)
    {
        VehicleCamera cam = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () => cam = AddCamera());
        // Settling comes first, so that startYaw is taken from a car at rest.
        s.Settle();
        float worst = 0f, startYaw = Yaw(s.Root.Forward);
        bool reversed = false;
        // Backing out of a bay: the back pedal held until the car has turned a quarter round (or 4 s).
        for (int frame = 0; frame < 60 * 4 && MathF.Abs(Turn(startYaw, Yaw(s.Root.Forward))) < 90f; frame++)
        {
            s.Drive(new VehicleControls(0f, 1f, steer), 1f / 60f);
            // Speed is negative in reverse. Without this check a car that never moved would pass,
            // its camera resting behind it all along.
            reversed |= s.Vehicle.Speed < -2f;
            var offset = cam.Entity.Position - s.Root.Position;
            var back = -s.Root.Forward;
            // Keeps the largest angle seen on any frame between the line straight back from the
            // car and the direction to the camera. Turn takes the short way round: from 170 to
            // -170 degrees is 20, not -340.
            worst = MathF.Max(worst, MathF.Abs(Turn(Yaw(back), Yaw(offset))));
        }
        Assert.True(reversed, "the car never reversed");
        Assert.True(worst < 20f, $"the camera swung {worst:0} degrees off the line behind the car");
    }

    /// <summary>
    /// Degrees about the vertical axis: 0 along +Z, 90 along +X.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * EulerMath.Rad2Deg;

    /// <summary>The turn from one yaw to another, -180 to 180 degrees.</summary>
    private static float Turn(float from, float to) => MathF.IEEERemainder(to - from, 360f);

    [Fact]
    public void Next_view_cycles_chase_near_far_top_down_and_the_c_key_switches_too()
    {
        VehicleCamera cam = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () => cam = AddCamera());
        s.Settle();
        float Distance() => Vector3.Distance(cam.Entity.Position, s.Root.Position);

        var distances = new List<float>();
        // Chase stands at both ends of the list, so that the full circle is checked, not just the
        // steps.
        foreach (var expected in new[] { CameraView.Chase, CameraView.Near, CameraView.Far, CameraView.TopDown, CameraView.Chase })
        {
            Assert.Equal(expected, cam.View);
            // Three seconds let the camera finish easing into the new view before its distance is
            // taken.
            s.Host.RunSeconds(3f);
            distances.Add(Distance());
            if (expected == CameraView.TopDown) Assert.True(cam.Entity.Forward.Y < -0.99f, "the top-down view does not look down");
            else Assert.True(cam.Entity.Forward.Y > -0.6f, $"{expected} looks down");
            cam.NextView();
        }
        // Indexes follow the list above: 0 chase, 1 near, 2 far, 3 top-down, 4 chase again.
        Assert.True(distances[1] < distances[0] && distances[0] < distances[2]);
        Assert.Equal(distances[0], distances[4], 1);

        // The loop's last NextView has moved on from Chase to Near, the starting point for the
        // key.
        Assert.Equal(CameraView.Near, cam.View);
        s.Host.InputEachFrame = input => input.SetKey(Key.C, true);
        s.Host.Step();
        // C is set in a single frame; the three frames after it show that one press moves on by
        // one view only.
        s.Host.InputEachFrame = null;
        s.Host.RunFrames(3);
        Assert.Equal(CameraView.Far, cam.View);
    }

    [Fact]
    public void Top_down_looks_straight_down_on_the_vehicle_from_high_above()
    {
        VehicleCamera cam = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () => cam = AddCamera());
        s.Settle();
        cam.TopDown = true;
        s.Host.RunSeconds(3f);

        var above = cam.Entity.Position - s.Root.Position;
        Assert.True(above.Y > 12f);
        // The height is left out here: sideways the camera may be at most half a metre off.
        Assert.True(new Vector2(above.X, above.Z).Length() < 0.5f);
        Assert.True(cam.Entity.Forward.Y < -0.99f);
        // The top of the picture is where the vehicle is heading.
        Assert.True(Vector3.Dot(cam.Entity.Up, s.Root.Forward) > 0.99f);
    }

    /// <summary>From above, a moving car is shown the road ahead of it (behind it when reversing), from higher up the faster it goes.</summary>
    [Fact]
    public void Top_down_leads_a_moving_vehicle_and_climbs_with_its_speed()
    {
        VehicleCamera cam = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () => cam = AddCamera());
        s.Settle();
        cam.TopDown = true;
        s.Host.RunSeconds(3f);
        // The height above a standing car, against which the moving view is compared.
        float standing = (cam.Entity.Position - s.Root.Position).Y;

        (float Ahead, float Up) Seen()
        {
            var offset = cam.Entity.Position - s.Root.Position;
            // Ahead is the level part of the offset along the car's heading, so it turns negative
            // when the camera stands behind the car.
            return (Vector3.Dot(new Vector3(offset.X, 0f, offset.Z), s.Root.Forward), offset.Y);
        }
        s.DriveUntil(new VehicleControls(0.5f, 0f, 0f), () => s.Vehicle.Speed > 5f, 10f, "5 m/s forward");
        // Lighter throttle for 2.5 s gives the view time to catch up with the speed before it is
        // measured.
        s.Drive(new VehicleControls(0.25f, 0f, 0f), 2.5f);
        var forward = Seen();
        Assert.True(forward.Ahead > 3f, $"the view stands only {forward.Ahead:0.0} m ahead at {s.Vehicle.Speed:0.0} m/s");
        Assert.True(forward.Up > standing + 2f, $"the view is {forward.Up:0.0} m up moving, {standing:0.0} m standing");
        Assert.True(cam.Entity.Forward.Y < -0.99f, "the view stopped looking straight down");

        s.DriveUntil(new VehicleControls(0f, 1f, 0f), () => s.Vehicle.Speed < -2.5f, 10f, "reversing");
        s.Drive(new VehicleControls(0f, 0.6f, 0f), 2.5f);
        Assert.True(Seen().Ahead < -1f, $"reversing, the view stands {Seen().Ahead:0.0} m ahead");
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Following_eases_in_the_same_way_at_any_frame_rate(float frameSeconds)
    {
        // Each call runs the same jump in a scene of its own, so only the frame length differs.
        // Half a second is 15 frames at 30 a second, 30 at 60 and 72 at 144; easing by a fixed
        // share per frame would end in clearly different places.
        Vector3 Follow(float dt)
        {
            VehicleCamera cam = null!;
            using var s = new DrivingScene(VehicleLayout.Car(), () => cam = AddCamera(), dt);
            s.Settle();
            // Kinematic, so that physics does not move the car while the camera follows.
            s.Vehicle.Body!.IsKinematic = true;
            s.Root.Position = new Vector3(0, 0, 20f);  // jump ahead, within easing range
            s.Host.RunSeconds(0.5f);
            return cam.Entity.Position;
        }

        var reference = Follow(1f / 60f);
        var other = Follow(frameSeconds);
        Assert.True(Vector3.Distance(reference, other) < 0.25f, $"{reference} against {other}");
        // Guards the comparison: a camera that never moved, or one that had already arrived behind
        // the car at z 20, would also agree at any frame rate.
        Assert.True(reference.Z is > 5f and < 14f, $"should be easing, is at {reference}");
    }

    [Fact]
    public void A_wall_behind_the_vehicle_pulls_the_camera_in_instead_of_letting_it_through()
    {
        VehicleCamera cam = null!;
        using var s = new DrivingScene(VehicleLayout.Car(), () =>
        {
            cam = AddCamera();
            // The wall is 20 m wide and reaches from the ground to 5 m, close behind the car.
            var wall = new Entity("Wall") { Position = new Vector3(0, 2.5f, -3.8f) };
            wall.Add(new BoxCollider { Size = new Vector3(20, 5, 0.3f) });
        });
        s.Settle();
        foreach (var view in new[] { CameraView.Chase, CameraView.Near, CameraView.Far })
        {
            cam.View = view;
            for (int i = 0; i < 120; i++)
            {
                s.Host.Step();
                // The wall's near face is at z -3.8 + 0.15 = -3.65, and the camera must keep
                // ClearRadius in front of it, less 5 cm of tolerance. Checking each frame also
                // covers the move from one view to the next.
                Assert.True(cam.Entity.Position.Z > -3.8f + 0.15f + cam.ClearRadius - 0.05f, $"{view}: camera at {cam.Entity.Position}");
            }
        }
    }
}

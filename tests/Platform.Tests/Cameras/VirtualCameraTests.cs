/*
 * Checks how virtual cameras steer a real one. RealCamera builds an entity with a Camera and a
 * CameraDirector; the director picks one virtual camera as Live and moves the real entity and its
 * field of view towards that camera's View as the host is stepped. A change to a priority, an
 * active state or a path position therefore shows only after a step. Positions on a CameraPath
 * count points, not metres: 1.5 lies between the second point and the third.
 */
using System.Numerics;
using ParkDrive.Platform.Cameras;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Tests.Core;

namespace ParkDrive.Platform.Tests.Cameras;

public class VirtualCameraTests
{
    private static (Entity real, CameraDirector director) RealCamera()
    {
        var real = new Entity("Main camera");
        real.Add(new Camera());
        return (real, real.Add(new CameraDirector()));
    }

    /// <summary>
    /// Aimed once by LookAt and given no path or target, so its view stays put and the tests can
    /// compare against it.
    /// </summary>
    private static VirtualCamera StillCamera(string name, Vector3 at, Vector3 lookAt, float fov = 50f)
    {
        var e = new Entity(name) { Position = at };
        e.LookAt(lookAt);
        return e.Add(new VirtualCamera { FieldOfView = fov });
    }

    [Fact]
    public void A_switch_glides_over_about_a_second_eased_and_the_view_at_half_time_lies_between_the_two()
    {
        using var host = CoreFixture.Host();
        var (real, director) = RealCamera();
        var a = StillCamera("A", new Vector3(0, 2, -10), Vector3.Zero, 40f);
        var b = StillCamera("B", new Vector3(10, 6, 0), Vector3.Zero, 60f);
        // With B off, A is the only candidate, and the director settles on it before the switch.
        b.Entity.SetActive(false);
        host.RunFrames(3);
        Assert.Same(a, director.Live);
        Assert.Equal(a.View.Position, real.Position);

        a.Entity.SetActive(false);
        b.Entity.SetActive(true);
        var before = real.Position;
        host.Step();
        Assert.True(director.IsBlending);
        // The cameras stand about 14.7 apart, so a cut would exceed 0.1 at once, while one frame
        // of a slow-starting ease stays below it.
        Assert.True(Vector3.Distance(real.Position, before) < 0.1f, "the view cut to the new camera");

        // One frame of the blend has already run, so it is taken off to land on 0.5 s in total.
        host.RunSeconds(0.5f - host.FrameSeconds);
        var half = real.Position;
        // Half way in time is half way in space for an ease that is slow at both ends alike.
        var middle = (a.View.Position + b.View.Position) / 2f;
        Assert.True(Vector3.Distance(half, middle) < 0.3f, $"at half time the view stood at {half}, not near {middle}");
        Assert.InRange(real.Get<Camera>()!.FieldOfView, 45f, 55f);
        // The view turns from one camera's heading to the other's.
        float toA = Vector3.Dot(real.Forward, a.View.Forward), toB = Vector3.Dot(real.Forward, b.View.Forward);
        Assert.True(toA < 0.99f && toB < 0.99f, $"heading not between the two ({toA}, {toB})");

        host.RunSeconds(0.6f);
        Assert.False(director.IsBlending);
        // Exact equality: once the blend is over the real camera sits on the target view, with no
        // remainder left to close.
        Assert.Equal(b.View.Position, real.Position);
        Assert.Equal(60f, real.Get<Camera>()!.FieldOfView);
    }

    [Fact]
    public void The_highest_priority_wins_and_of_equals_the_one_switched_on_last()
    {
        using var host = CoreFixture.Host();
        var (_, director) = RealCamera();
        var low = StillCamera("Low", new Vector3(0, 1, -5), Vector3.Zero);
        var high = StillCamera("High", new Vector3(5, 1, 0), Vector3.Zero);
        high.Priority = 5;
        var late = StillCamera("Late", new Vector3(-5, 1, 0), Vector3.Zero);
        host.Step();
        Assert.Same(high, director.Live);

        late.Priority = 5;
        // Priorities are now equal, and going off and on again makes this the camera switched on
        // last.
        late.Entity.SetActive(false);
        late.Entity.SetActive(true);
        host.Step();
        Assert.Same(late, director.Live);

        // A camera drops out either way, by its own Enabled flag or by its entity being inactive.
        late.Enabled = false;
        high.Entity.SetActive(false);
        host.Step();
        Assert.Same(low, director.Live);
    }

    [Fact]
    public void A_path_starts_at_its_first_point_passes_through_every_point_and_bends_smoothly_between()
    {
        using var host = CoreFixture.Host();
        var track = new Entity("Track") { Position = new Vector3(100, 0, 0) };
        var points = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 5, 10) };
        var path = track.Add(new CameraPath(points));
        // Four points make three stretches, so an open path ends at 3; the looped one below adds
        // the stretch back to the start and ends at 4.
        Assert.Equal(3f, path.EndPosition);
        for (int i = 0; i < points.Length; i++)
            Assert.True(Vector3.Distance(path.PointAt(i), points[i] + track.Position) < 1e-4f, $"misses point {i}");
        // Positions beyond either end of an open path are held at that end.
        Assert.Equal(path.PointAt(3f), path.PointAt(7f));
        Assert.Equal(path.PointAt(0f), path.PointAt(-2f));
        // No kinks: small steps along the path make small moves.
        for (float p = 0; p < 3f; p += 0.01f)
            Assert.True(Vector3.Distance(path.PointAt(p), path.PointAt(p + 0.01f)) < 0.3f, $"jump at {p}");

        var loop = new Entity("Loop").Add(new CameraPath(points, looped: true));
        Assert.Equal(4f, loop.EndPosition);
        Assert.True(Vector3.Distance(loop.PointAt(4f), points[0]) < 1e-4f);
        // The difference takes the shorter way round: from 0.5 to 3.5 is +3 forwards but -1 back
        // across the seam of a loop of length 4.
        Assert.Equal(-1f, loop.Difference(0.5f, 3.5f), 3);
    }

    [Fact]
    public void On_a_path_the_camera_stands_at_its_position_looks_at_its_target_and_glides_to_new_positions()
    {
        using var host = CoreFixture.Host();
        RealCamera();
        var path = new Entity("Track").Add(new CameraPath([new Vector3(0, 2, -10), new Vector3(10, 2, 0), new Vector3(0, 2, 10)]));
        var target = new Entity("Target") { Position = new Vector3(0, 1, 0) };
        var cam = new Entity("Cam").Add(new VirtualCamera { Path = path, LookAt = target, PathDamping = 0.5f });
        host.Step();
        Assert.True(Vector3.Distance(cam.View.Position, new Vector3(0, 2, -10)) < 1e-3f);
        var toTarget = Vector3.Normalize(target.Position - cam.View.Position);
        Assert.True(Vector3.Dot(cam.View.Forward, toTarget) > 0.999f);

        cam.PathPosition = 2f;
        host.Step();
        // After one frame the camera must have left 0 but not jumped to 2.
        Assert.InRange(cam.ShownPathPosition, 0.01f, 1f);
        host.RunSeconds(2f);
        Assert.Equal(2f, cam.ShownPathPosition, 2);
        Assert.True(Vector3.Distance(cam.View.Position, new Vector3(0, 2, 10)) < 0.05f);
    }

    [Fact]
    public void Without_a_path_it_follows_its_target_at_an_offset_in_the_target_frame()
    {
        using var host = CoreFixture.Host();
        RealCamera();
        var car = new Entity("Car") { Position = new Vector3(3, 0, 3), Rotation = EulerMath.FromEuler(0, 90, 0) };
        var cam = new Entity("Cam").Add(new VirtualCamera { Follow = car, FollowOffset = new Vector3(0, 2, -6) });
        host.Step();
        // The car is yawed 90 degrees and faces +X, so 6 behind and 2 above it is (-3, 2, 3) in
        // the world.
        Assert.True(Vector3.Distance(cam.View.Position, car.TransformPoint(new Vector3(0, 2, -6))) < 1e-4f);
        // With no LookAt set, the camera takes its heading from the car.
        Assert.True(Vector3.Dot(cam.View.Forward, car.Forward) > 0.999f);
    }
}

/*
 * Checks the orbit camera's pitch limits, zoom, blocking by UI and automatic turning with
 * simulated mouse input. Rig builds a host with one scene holding a target, the orbiting entity
 * and a lens below it. A test sets Drag, Scroll and Held, and the rig's input callback applies
 * them on each frame that is run. The results are then read from the camera's own angles and
 * distance.
 */
using System.Numerics;
using ParkDrive.Game.Garage;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Tests.MenuScene;

public class OrbitCamTests
{
    /// <summary>A rig orbiting a target at the origin, driven by the mouse; optionally under a full-screen UI panel.</summary>
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public SmoothOrbitCam Cam { get; private set; } = null!;
        public Entity Target { get; private set; } = null!;
        /// <summary>
        /// Kept between frames, because Drag is added to it on each one.
        /// </summary>
        private Vector2 mouse = new(960, 540);
        /// <summary>
        /// Movement per frame and not in total: 25 over 60 frames moves the mouse by 1500.
        /// </summary>
        public Vector2 Drag;
        public float Scroll;
        public bool Held;

        public Rig(Action<SmoothOrbitCam> setup, bool underUi = false)
        {
            // The scene is built when Host.Open runs, so Target and Cam are null until then.
            Host.Engine.Scenes.Add("Orbit", _ =>
            {
                Target = new Entity("Target");
                // Starts at pitch 20 and yaw 0, which the tests use as their point of comparison.
                var rig = new Entity("Rig") { Rotation = EulerMath.FromEuler(20f, 0f, 0f) };
                new Entity("Lens", rig).Add(new ParkDrive.Platform.Rendering.Camera());
                Cam = new SmoothOrbitCam { target = Target, InputSelection = SmoothOrbitCam.InputType.MOUSE, orbitKey = HeldKey.Mouse0 };
                // Runs before the camera is added, so it starts with the test's values already in
                // place.
                setup(Cam);
                rig.Add(Cam);
                if (underUi)
                {
                    var canvas = new Entity("Canvas");
                    canvas.Add<UiCanvas>();
                    var panel = new Entity("Panel", canvas);
                    panel.Add<UiRect>().Stretch();
                    panel.Add(new UiImage { Color = UiColor.Black.WithAlpha(0.5f) });
                }
            });
            Host.Open(0);
            Host.Input.PlaceMouse(mouse);
            Host.InputEachFrame = input =>
            {
                mouse += Drag;
                input.SetMouse(mouse, Scroll);
                input.SetMouseButton(0, Held);
            };
            // One frame with no drag, scroll or button, so the camera has started before a test
            // moves the mouse.
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// NaN stands for "no limit". From pitch 20 the same drag stops at exactly 80 in the first row
    /// and must pass 100 in the second.
    /// </summary>
    [Theory]
    [InlineData(-20f, 80f, 80f)]
    [InlineData(0f, 0f, float.NaN)]
    public void Dragging_down_pitches_up_to_the_upper_limit_and_both_limits_at_0_mean_no_limit(float min, float max, float expected)
    {
        using var r = new Rig(c => { c.yMinLimit = min; c.yMaxLimit = max; c.EnableGroundHovering = false; });
        r.Held = true;
        r.Drag = new Vector2(0, 25);
        r.Host.RunFrames(60);
        if (float.IsNaN(expected)) Assert.True(r.Cam.rotationXAxis > 100f, $"pitch {r.Cam.rotationXAxis}");
        else Assert.Equal(expected, r.Cam.rotationXAxis, 3);
        Assert.Equal(0f, r.Cam.rotationYAxis, 3);
    }

    [Theory]
    [InlineData(-10f, 15f)]
    [InlineData(10f, 3f)]
    public void The_wheel_zooms_within_the_distance_limits_and_the_rig_glides_there(float scroll, float limit)
    {
        using var r = new Rig(c => { c.distance = 5f; c.distanceMin = 3f; c.distanceMax = 15f; });
        r.Scroll = scroll;
        r.Host.RunFrames(10);
        // The wanted distance is clamped at once: scroll -10 goes out to 15 and scroll 10 comes in
        // to 3. The rig's real position only follows over time, hence the 4 s before it is
        // measured.
        Assert.Equal(limit, r.Cam.distance);
        r.Scroll = 0f;
        r.Host.RunSeconds(4f);
        Assert.Equal(limit, Vector3.Distance(r.Cam.Entity.Position, r.Target.Position), 1);
    }

    [Fact]
    public void Over_a_ui_widget_drags_do_not_turn_the_view_but_the_wheel_still_zooms()
    {
        // The two rigs differ only in UiBlocksInteraction and get the same input, so the free one
        // shows that the drag would have turned the view.
        using var blocked = new Rig(c => c.UiBlocksInteraction = true, underUi: true);
        using var free = new Rig(c => c.UiBlocksInteraction = false, underUi: true);
        foreach (var r in new[] { blocked, free })
        {
            r.Held = true;
            r.Drag = new Vector2(15, 0);
            r.Scroll = -1f;
            r.Host.RunFrames(30);
        }
        Assert.True(blocked.Cam.uiBlocking);
        Assert.Equal(0f, blocked.Cam.rotationYAxis, 3);
        Assert.True(blocked.Cam.distance > 5f);
        // The absolute value is taken because the direction of the turn isn't what is tested.
        Assert.True(MathF.Abs(free.Cam.rotationYAxis) > 10f);
    }

    [Fact]
    public void Without_an_orbit_key_the_mouse_never_orbits_and_automatic_orbiting_turns_on_its_own()
    {
        using var r = new Rig(c => { c.orbitKey = HeldKey.None; c.enableAutomaticOrbiting = true; c.orbitingSpeed = 1f; });
        r.Held = true;
        // The drag is vertical so that the two effects stay apart: the mouse could only change the
        // pitch, which must stay at 20, while automatic orbiting changes the yaw.
        r.Drag = new Vector2(0, 20);
        r.Host.RunSeconds(2f);
        Assert.Equal(20f, r.Cam.rotationXAxis, 3);
        Assert.True(r.Cam.rotationYAxis > 20f);
    }
}

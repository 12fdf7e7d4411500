/*
 * Checks how DrivingControls turns keys, a gamepad, on-screen buttons and an on-screen wheel into
 * one VehicleControls value of throttle, brake, steering and handbrake. A test sets devices on an
 * InputState or calls the on-screen methods, then calls Gather, which reads them all and takes the
 * frame's length in seconds. Gather also moves a released wheel back and sets NextViewRequested,
 * so both are to be read after it. The last test covers the global scheme setting and the event it
 * raises.
 */
using System.Numerics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Platform.Tests.Vehicles;

public sealed class DrivingControlsTests
{
    /// <summary>
    /// The columns are the keys held, then throttle, brake, steer and handbrake; steer runs from -1
    /// for left to 1 for right. Opposite keys cancel to 0, and two keys for the same side give 1,
    /// not 2.
    /// </summary>
    public static TheoryData<Key[], float, float, float, bool> KeyCases => new()
    {
        { [Key.Up], 1f, 0f, 0f, false },
        { [Key.W], 1f, 0f, 0f, false },
        { [Key.Down], 0f, 1f, 0f, false },
        { [Key.S], 0f, 1f, 0f, false },
        { [Key.Left], 0f, 0f, -1f, false },
        { [Key.A], 0f, 0f, -1f, false },
        { [Key.Right], 0f, 0f, 1f, false },
        { [Key.D], 0f, 0f, 1f, false },
        { [Key.Space], 0f, 0f, 0f, true },
        { [Key.Up, Key.Left, Key.Space], 1f, 0f, -1f, true },
        { [Key.Left, Key.Right], 0f, 0f, 0f, false },
        { [Key.Right, Key.D], 0f, 0f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keyboard_arrows_and_wasd_drive_in_either_scheme(Key[] keys, float throttle, float brake, float steer, bool handbrake)
    {
        // Steering by keys must not depend on the scheme, although the on-screen buttons do steer
        // in one scheme only.
        foreach (var scheme in new[] { ControlSchemeKind.TouchButtons, ControlSchemeKind.SteeringWheel })
        {
            var input = new InputState();
            foreach (var k in keys) input.SetKey(k, true);
            var c = new DrivingControls { Scheme = scheme }.Gather(input, 1f / 60f);
            Assert.Equal(new VehicleControls(throttle, brake, steer, handbrake), c);
        }
    }

    [Fact]
    public void Typing_in_a_text_field_does_not_drive()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        // C would ask for the next view, so the flag has to silence that as well as the driving
        // keys.
        input.SetKey(Key.C, true);
        input.TextEntryActive = true;
        var controls = new DrivingControls();
        Assert.Equal(VehicleControls.None, controls.Gather(input, 0.016f));
        Assert.False(controls.NextViewRequested);
    }

    [Fact]
    public void A_gamepad_drives_with_triggers_stick_and_buttons()
    {
        var input = new InputState();
        input.SetPadAxis(PadAxis.RightTrigger, 0.7f);
        input.SetPadAxis(PadAxis.LeftTrigger, 0.2f);
        input.SetPadAxis(PadAxis.LeftX, -0.5f);
        input.SetPadButton(PadButton.South, true);
        var controls = new DrivingControls();

        Assert.Equal(new VehicleControls(0.7f, 0.2f, -0.5f, true), controls.Gather(input, 0.016f));

        // A resting stick drifts a little; its dead zone, applied where it is read, makes that no steering.
        input.SetPadAxis(PadAxis.LeftX, StickDeadZone.Apply(new System.Numerics.Vector2(0.08f, 0.05f)).X);
        // The drift has a length of about 0.094 (the root of 0.08² + 0.05²), so the dead zone must
        // be at least that large for the result to be exactly 0.
        Assert.Equal(0f, controls.Gather(input, 0.016f).Steer);

        // Past the dead zone the stick steers a little, not in a jump to the zone's edge, and only once cut:
        // a push of 0.2 steers by its share of the travel beyond the zone.
        float pushed = StickDeadZone.Apply(new System.Numerics.Vector2(0.2f, 0f)).X;
        // For a zone z the result is (0.2 - z) / (1 - z): a zone of 0.1 gives about 0.11 and one
        // of 0.15 about 0.06, both within these bounds.
        Assert.InRange(pushed, 0.05f, 0.12f);
        input.SetPadAxis(PadAxis.LeftX, pushed);
        // Gather must pass the value on as it is; cutting it a second time would make it smaller.
        Assert.Equal(pushed, controls.Gather(input, 0.016f).Steer, 4);
    }

    [Fact]
    public void On_screen_buttons_drive_and_steer_only_in_the_button_scheme()
    {
        var input = new InputState();
        var controls = new DrivingControls { Scheme = ControlSchemeKind.TouchButtons };
        // A held button stays held over any number of Gather calls until it is set to false or
        // ReleaseAll is called.
        controls.SetHeld(DrivingButton.Throttle, true);
        controls.SetHeld(DrivingButton.Right, true);
        controls.SetHeld(DrivingButton.Handbrake, true);
        Assert.Equal(new VehicleControls(1f, 0f, 1f, true), controls.Gather(input, 0.016f));

        // The wheel scheme steers with the wheel; its pedals and handbrake are the same buttons.
        controls.Scheme = ControlSchemeKind.SteeringWheel;
        // The Right button is still held here, yet steer is 0, as the wheel has not been turned.
        Assert.Equal(new VehicleControls(1f, 0f, 0f, true), controls.Gather(input, 0.016f));

        controls.SetHeld(DrivingButton.Throttle, false);
        controls.SetHeld(DrivingButton.Brake, true);
        controls.SetHeld(DrivingButton.Handbrake, false);
        Assert.Equal(new VehicleControls(0f, 1f, 0f, false), controls.Gather(input, 0.016f));

        controls.ReleaseAll();
        Assert.Equal(VehicleControls.None, controls.Gather(input, 0.016f));
    }

    [Fact]
    public void The_on_screen_wheel_turns_with_the_pointer_up_to_its_lock_and_springs_back_when_let_go()
    {
        var input = new InputState();
        var controls = new DrivingControls { Scheme = ControlSchemeKind.SteeringWheel, WheelLock = 180f, WheelReturnSpeed = 360f };

        // Grab at the top (screen y grows downwards) and drag a quarter turn clockwise.
        controls.GrabWheel(new Vector2(0, -100));
        controls.DragWheel(new Vector2(70, -70));
        controls.DragWheel(new Vector2(100, 0));
        // Two steps of 45 degrees make 90, and steer is the angle over the lock: 90 / 180 = 0.5.
        Assert.Equal(90f, controls.WheelAngle, 2);
        Assert.Equal(0.5f, controls.Gather(input, 0f).Steer, 3);

        // On round past the lock: the wheel stops there.
        controls.DragWheel(new Vector2(0, 100));
        controls.DragWheel(new Vector2(-100, 0));
        controls.DragWheel(new Vector2(0, -100));
        Assert.Equal(180f, controls.WheelAngle, 2);
        Assert.Equal(1f, controls.Gather(input, 0f).Steer, 3);

        // Let go: back to the middle at 360 degrees a second.
        controls.ReleaseWheel();
        // 0.25 s at 360 degrees a second takes off 90, leaving 90 of 180. The earlier calls passed
        // 0 s, so no time went by in them.
        Assert.Equal(0.5f, controls.Gather(input, 0.25f).Steer, 3);
        // A whole second could turn it back 360 degrees, but only 90 remain; it must stop at
        // exactly 0 and not swing past.
        controls.Gather(input, 1f);
        Assert.Equal(0f, controls.WheelAngle);
    }

    [Fact]
    public void C_or_the_pad_asks_for_the_next_camera_view_once_per_press()
    {
        var input = new InputState();
        var controls = new DrivingControls();
        input.SetKey(Key.C, true);
        controls.Gather(input, 0.016f);
        Assert.True(controls.NextViewRequested);

        // BeginFrame ends the frame in which the press was new. C is never released here, so a key
        // that is merely held must not ask again.
        input.BeginFrame();
        controls.Gather(input, 0.016f);
        Assert.False(controls.NextViewRequested);

        input.BeginFrame();
        input.SetPadButton(PadButton.North, true);
        controls.Gather(input, 0.016f);
        Assert.True(controls.NextViewRequested);
    }

    [Fact]
    public void The_global_scheme_takes_the_two_known_values_and_refuses_others()
    {
        using var host = new Hosting.HeadlessHost();
        var seen = new List<ControlSchemeKind>();
        // The subscription is on DrivingInput.Controls while the changes go through
        // ControlScheme.Current, so the list also shows that the two are tied together.
        DrivingInput.Controls.SchemeChanged += seen.Add;

        ControlScheme.Current = (ControlSchemeKind)2;
        Assert.Equal(ControlSchemeKind.SteeringWheel, ControlScheme.Current);
        ControlScheme.Current = (ControlSchemeKind)0;
        Assert.Equal(ControlSchemeKind.TouchButtons, ControlScheme.Current);
        // Values 0 and 2 are accepted and 1 between them is not; a refused value leaves the
        // setting alone and adds nothing to seen.
        Assert.Throws<ArgumentOutOfRangeException>(() => ControlScheme.Current = (ControlSchemeKind)1);
        Assert.Equal(ControlSchemeKind.TouchButtons, ControlScheme.Current);
        Assert.Equal([ControlSchemeKind.SteeringWheel, ControlSchemeKind.TouchButtons], seen);
    }
}

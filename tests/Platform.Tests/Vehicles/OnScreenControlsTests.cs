/*
 * Tests the on-screen driving controls from pointer to car. Open builds them on a canvas while a
 * DrivingScene loads, selects the scheme through the global ControlScheme and hands input over to
 * the player. Each test then installs a per-frame callback that feeds mouse or touch input at
 * widget positions, and checks both the shared DrivingInput and the vehicle's response.
 */
using System.Numerics;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Platform.Tests.Vehicles;

public sealed class OnScreenControlsTests
{
    private static (DrivingScene Scene, OnScreenDrivingControls Controls) Open(ControlSchemeKind scheme)
    {
        OnScreenDrivingControls controls = null!;
        var s = new DrivingScene(VehicleLayout.Car(), () => controls = OnScreenDrivingControls.Build(Ui.Canvas("Hud").Entity));
        ControlScheme.Current = scheme;
        s.Settle();
        // Has to come after Settle, which sets an override that would mask the on-screen controls.
        s.Vehicle.Input.Override = null;
        return (s, controls);
    }

    /// <summary>
    /// Tests pass this canvas position straight to the mouse and touches, which works only while
    /// canvas units match screen pixels.
    /// </summary>
    private static Vector2 CentreOf(UiWidget w) => w.Rect!.CanvasCenter;

    [Fact]
    public void Holding_the_on_screen_throttle_and_right_button_with_the_mouse_drives_and_turns_right()
    {
        var (s, controls) = Open(ControlSchemeKind.TouchButtons);
        using var _ = s;
        Assert.True(controls.Button(DrivingButton.Left)!.Entity.ActiveInHierarchy);
        Assert.False(controls.Wheel!.Entity.ActiveInHierarchy);

        var pedal = CentreOf(controls.Button(DrivingButton.Throttle)!);
        var steerRight = CentreOf(controls.Button(DrivingButton.Right)!);
        bool first = true;
        s.Host.InputEachFrame = input =>
        {
            // The mouse on the pedal, a finger on the right button at the same time.
            input.SetMouse(pedal);
            input.SetMouseButton(0, true);
            // The touch is added again on every frame under the same id, and only the first
            // reports Began, so it reads as one finger held down.
            input.AddTouch(new Touch(5, steerRight, first ? TouchPhase.Began : TouchPhase.Stationary));
            first = false;
        };
        s.Host.RunSeconds(3f);

        Assert.Equal(1f, s.Vehicle.Input.Applied.Throttle);
        Assert.Equal(1f, s.Vehicle.Input.Applied.Steer);
        Assert.True(s.Vehicle.Speed > 5f);
        Assert.True(s.Vehicle.Body!.AngularVelocity.Y < -0.1f, "turning right");

        // Let go: nothing is held any more.
        s.Host.InputEachFrame = input =>
        {
            input.SetMouseButton(0, false);
            if (!first) input.AddTouch(new Touch(5, steerRight, TouchPhase.Ended));
            // The flag now works the other way round: the finger's end is sent once, and later
            // frames add no touch.
            first = true;
        };
        s.Host.RunFrames(3);
        Assert.Equal(VehicleControls.None, DrivingInput.Current);
    }

    [Fact]
    public void The_on_screen_wheel_turns_with_a_mouse_drag_steers_the_car_and_springs_back()
    {
        var (s, controls) = Open(ControlSchemeKind.SteeringWheel);
        using var _ = s;
        Assert.True(controls.Wheel!.Entity.ActiveInHierarchy);
        Assert.False(controls.Button(DrivingButton.Left)!.Entity.ActiveInHierarchy);

        var centre = CentreOf(controls.Wheel);
        float r = OnScreenDrivingControls.WheelSize.X * 0.4f;
        // Grab the top of the wheel and drag it round to the right-hand side.
        var path = Enumerable.Range(0, 10).Select(i =>
        {
            // Ten points in steps of 10 degrees: i = 0 gives the top of the wheel and i = 9 its
            // right-hand side.
            float a = i / 9f * MathF.PI / 2f;
            return centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }).ToList();
        int frame = 0;
        s.Host.InputEachFrame = input =>
        {
            // After the tenth frame the pointer rests on the last point with the button down, so
            // the wheel must hold its angle instead of springing back.
            input.SetMouse(path[Math.Min(frame++, path.Count - 1)]);
            input.SetMouseButton(0, true);
        };
        s.Host.RunFrames(20);

        Assert.Equal(90f, DrivingInput.Controls.WheelAngle, 0);
        Assert.True(DrivingInput.Current.Steer > 0.35f);
        Assert.True(s.Vehicle.SteerAngle > 5f);
        // The drawn face must show the same angle that is used for steering.
        Assert.Equal(DrivingInput.Controls.WheelAngle, controls.Wheel.Entity.Find("Face")!.Get<UiRect>()!.Rotation, 1);

        s.Host.InputEachFrame = input => input.SetMouseButton(0, false);
        s.Host.RunSeconds(1f);
        Assert.Equal(0f, DrivingInput.Controls.WheelAngle);
    }
}

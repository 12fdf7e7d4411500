using System.Numerics;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// Turns what the player holds into vehicle controls: on-screen buttons or the on-screen steering
/// wheel (set by the widgets), the keyboard (arrows and WASD, Space for the handbrake, C for the next
/// camera view) and a gamepad (left stick or pad to steer, right trigger to drive, left trigger to
/// brake, A for the handbrake, Y for the next camera view). No engine needed: it can be tested alone.
/// </summary>
public sealed class DrivingControls
{
    private readonly bool[] held = new bool[5];
    private bool wheelHeld;
    private float wheelAngle;
    private float grabAngle;
    private float grabWheelAngle;

    private ControlSchemeKind scheme = ControlSchemeKind.TouchButtons;

    public ControlSchemeKind Scheme
    {
        get => scheme;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Not a control scheme: use TouchButtons (0) or SteeringWheel (2).");
            if (scheme == value) return;
            scheme = value;
            SchemeChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when the scheme is switched; the on-screen widgets show the matching set.</summary>
    public event Action<ControlSchemeKind>? SchemeChanged;

    /// <summary>How far the on-screen wheel turns to full lock, degrees each way.</summary>
    public float WheelLock { get; set; } = 220f;

    /// <summary>How fast the released on-screen wheel springs back to the middle, degrees per second.</summary>
    public float WheelReturnSpeed { get; set; } = 600f;

    /// <summary>Current angle of the on-screen wheel in degrees (positive: turned clockwise, steering right).</summary>
    public float WheelAngle => wheelAngle;

    public bool IsWheelHeld => wheelHeld;

    /// <summary>The controls gathered by the last <see cref="Gather"/>.</summary>
    public VehicleControls Current { get; private set; }

    /// <summary>True in the frame the player asked for the next camera view.</summary>
    public bool NextViewRequested { get; private set; }

    /// <summary>An on-screen button pressed (pointer down) or let go (pointer up).</summary>
    public void SetHeld(DrivingButton button, bool isHeld) => held[(int)button] = isHeld;

    public bool IsHeld(DrivingButton button) => held[(int)button];

    /// <summary>The pointer went down on the on-screen wheel, at this offset from its centre (screen units, y down).</summary>
    public void GrabWheel(Vector2 fromCentre)
    {
        wheelHeld = true;
        grabAngle = ScreenAngle(fromCentre);
        grabWheelAngle = wheelAngle;
    }

    /// <summary>The pointer moved while holding the wheel: the wheel turns with it, up to its lock.</summary>
    public void DragWheel(Vector2 fromCentre)
    {
        if (!wheelHeld) { GrabWheel(fromCentre); return; }
        if (fromCentre.LengthSquared() < 1e-4f) return;
        float now = ScreenAngle(fromCentre);
        float delta = Wrap(now - grabAngle);
        float turned = Math.Clamp(grabWheelAngle + delta, -WheelLock, WheelLock);
        // Follow the pointer round and round: re-anchor each move so more than half a turn adds up.
        grabAngle = now;
        grabWheelAngle = turned;
        wheelAngle = turned;
    }

    public void ReleaseWheel() => wheelHeld = false;

    /// <summary>Lets go of everything on screen (the controls were hidden, the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(held);
        wheelHeld = false;
    }

    private readonly List<WeakReference<OnScreenDrivingControls>> screens = new();

    /// <summary>On-screen controls built in a scene: while they are hidden, keyboard and gamepad do not drive either.</summary>
    internal void AddScreen(OnScreenDrivingControls controls) => screens.Add(new WeakReference<OnScreenDrivingControls>(controls));

    /// <summary>
    /// Keyboard and gamepad drive when the on-screen controls are shown, as fingers could, and not
    /// while a scene keeps them hidden (before the level hands the vehicle over). A scene without
    /// on-screen controls lets them drive at any time.
    /// </summary>
    public bool DevicesDrive
    {
        get
        {
            bool any = false;
            for (int i = screens.Count - 1; i >= 0; i--)
            {
                if (!screens[i].TryGetTarget(out var c) || c.IsGone) { screens.RemoveAt(i); continue; }
                if (c.running) return true;
                any = true;
            }
            return !any;
        }
    }

    /// <summary>Reads the devices and the on-screen state; <paramref name="dt"/> is real seconds since the last call.</summary>
    public VehicleControls Gather(InputState input, float dt)
    {
        if (!wheelHeld && wheelAngle != 0f)
        {
            float back = WheelReturnSpeed * MathF.Max(0f, dt);
            wheelAngle = MathF.Abs(wheelAngle) <= back ? 0f : wheelAngle - MathF.Sign(wheelAngle) * back;
        }

        // While a text field has the keyboard, typing does not drive; nor do the devices while the
        // on-screen controls are hidden.
        bool devices = DevicesDrive;
        bool keys = devices && !input.TextEntryActive;
        bool Down(Key k) => keys && input.IsDown(k);
        bool PadDown(PadButton b) => devices && input.IsPadDown(b);
        float Axis(PadAxis a) => devices ? input.PadAxisValue(a) : 0f;

        float throttle = Max(Down(Key.Up) || Down(Key.W), held[(int)DrivingButton.Throttle]);
        throttle = MathF.Max(throttle, Axis(PadAxis.RightTrigger));
        float brake = Max(Down(Key.Down) || Down(Key.S), held[(int)DrivingButton.Brake]);
        brake = MathF.Max(brake, Axis(PadAxis.LeftTrigger));

        float steer = 0f;
        if (Down(Key.Right) || Down(Key.D)) steer += 1f;
        if (Down(Key.Left) || Down(Key.A)) steer -= 1f;
        if (PadDown(PadButton.DPadRight)) steer += 1f;
        if (PadDown(PadButton.DPadLeft)) steer -= 1f;
        // The stick arrives with its dead zone already applied (StickDeadZone, where it is read).
        steer += Axis(PadAxis.LeftX);
        if (Scheme == ControlSchemeKind.SteeringWheel) steer += WheelLock > 0f ? wheelAngle / WheelLock : 0f;
        else
        {
            if (held[(int)DrivingButton.Right]) steer += 1f;
            if (held[(int)DrivingButton.Left]) steer -= 1f;
        }

        bool handbrake = Down(Key.Space) || PadDown(PadButton.South) || held[(int)DrivingButton.Handbrake];
        NextViewRequested = (keys && input.WasPressed(Key.C)) || input.WasPadPressed(PadButton.North);
        Current = new VehicleControls(throttle, brake, Math.Clamp(steer, -1f, 1f), handbrake);
        return Current;
    }

    private static float Max(bool a, bool b) => a || b ? 1f : 0f;

    /// <summary>Angle of a screen offset, clockwise from straight up, in degrees (screen y points down).</summary>
    private static float ScreenAngle(Vector2 v) => MathF.Atan2(v.X, -v.Y) * 180f / MathF.PI;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}

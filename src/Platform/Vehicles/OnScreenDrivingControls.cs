using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Vehicles;

/// <summary>
/// The on-screen driving controls, shown for the global control scheme: left and right buttons or
/// a steering wheel on the left, brake, throttle and handbrake on the right. They work with touches
/// and the mouse alike, several at once (steer with one finger, drive with another). Held widgets
/// are read every frame and handed to <see cref="DrivingInput.Controls"/>; keyboard and pad work besides,
/// while the controls are shown.
/// Build them with <see cref="Build"/> under a canvas (or an element of one).
/// </summary>
public sealed class OnScreenDrivingControls : Behaviour
{
    // Pieces of the tree (a copy points at its own).
    private Entity? buttonSet;
    private Entity? wheelSet;
    private UiButton? left, right, throttle, brake, handbrake;
    private UiPointerArea? wheel;
    private UiRect? wheelFace;

    private bool wheelHeld;
    private ControlSchemeKind shown = (ControlSchemeKind)(-1);

    public static readonly Vector2 WheelSize = new(400, 400);

    /// <summary>Where the throttle pedal sits: its offset from the bottom-right corner and its size.</summary>
    public static readonly (Vector2 Position, Vector2 Size) ThrottlePlace = (new Vector2(-90, -70), new Vector2(190, 300));

    /// <summary>The steering wheel's pointer area, for hosts and tests that drive it.</summary>
    public UiPointerArea? Wheel => wheel;

    public UiButton? Button(DrivingButton which) => which switch
    {
        DrivingButton.Left => left,
        DrivingButton.Right => right,
        DrivingButton.Throttle => throttle,
        DrivingButton.Brake => brake,
        _ => handbrake,
    };

    /// <summary>Builds the controls under a canvas entity (or any element filling the screen) and returns them.</summary>
    public static OnScreenDrivingControls Build(Entity parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Ui.Fill(parent, "Driving Controls").Entity;
        var c = root.Add(new OnScreenDrivingControls());
        var tint = new UiColor(1f, 1f, 1f, 0.82f);
        var dark = new UiColor(0.12f, 0.14f, 0.18f, 0.55f);

        // Left: buttons for the button scheme...
        c.buttonSet = Ui.Fill(root, "Steering Buttons").Entity;
        c.left = Ui.RoundButton(c.buttonSet, "Left", WidgetPictures.ArrowLeft, UiAnchor.BottomLeft, new Vector2(150, -150), 210, dark);
        c.right = Ui.RoundButton(c.buttonSet, "Right", WidgetPictures.ArrowRight, UiAnchor.BottomLeft, new Vector2(400, -150), 210, dark);

        // ...or a wheel to turn.
        c.wheelSet = Ui.Fill(root, "Steering Wheel").Entity;
        var area = Ui.Element(c.wheelSet, "Wheel", UiAnchor.BottomLeft, new Vector2(60, -60), WheelSize);
        c.wheel = area.Entity.Add(new UiPointerArea());
        var face = Ui.Image(area.Entity, "Face", WidgetPictures.SteeringWheel, tint, UiAnchor.Center, Vector2.Zero, WheelSize, blocksPointer: true);
        face.PreserveAspect = true;
        c.wheelFace = face.Entity.Get<UiRect>();

        // Right: pedals and handbrake, the same in both schemes.
        c.throttle = Ui.Image(root, "Throttle", WidgetPictures.Pedal, tint, UiAnchor.BottomRight, ThrottlePlace.Position, ThrottlePlace.Size, blocksPointer: true).Entity.Add(new UiButton());
        c.brake = Ui.Image(root, "Brake", WidgetPictures.BrakePedal, tint, UiAnchor.BottomRight, new Vector2(-320, -70), new Vector2(190, 240), blocksPointer: true).Entity.Add(new UiButton());
        c.handbrake = Ui.RoundButton(root, "Handbrake", WidgetPictures.Handbrake, UiAnchor.BottomRight, new Vector2(-320, -360), 170, dark);
        foreach (var b in new[] { c.left, c.right, c.throttle, c.brake, c.handbrake }) b.PressedScale = 0.9f;
        return c;
    }

    protected internal override void OnAttached()
    {
        if (Engine.TryCurrent is { } engine) DrivingInput.For(engine).Controls.AddScreen(this);
    }

    protected internal override void OnEnable()
    {
        shown = (ControlSchemeKind)(-1);
        Show(DrivingInput.Controls.Scheme);
    }

    protected internal override void OnUpdate()
    {
        var controls = DrivingInput.Controls;
        var scheme = controls.Scheme;
        if (scheme != shown) Show(scheme);

        bool buttons = scheme == ControlSchemeKind.TouchButtons;
        controls.SetHeld(DrivingButton.Left, buttons && Held(left));
        controls.SetHeld(DrivingButton.Right, buttons && Held(right));
        controls.SetHeld(DrivingButton.Throttle, Held(throttle));
        controls.SetHeld(DrivingButton.Brake, Held(brake));
        controls.SetHeld(DrivingButton.Handbrake, Held(handbrake));

        bool holding = !buttons && wheel is not null && wheel.IsHeld;
        if (holding)
        {
            var offset = wheel!.PointerFromCenter * (WheelSize * 0.5f);
            if (!wheelHeld) controls.GrabWheel(offset);
            else controls.DragWheel(offset);
        }
        else if (wheelHeld) controls.ReleaseWheel();
        wheelHeld = holding;
    }

    protected internal override void OnLateUpdate()
    {
        if (wheelFace is not null) wheelFace.Rotation = DrivingInput.Controls.WheelAngle;
    }

    protected internal override void OnDisable()
    {
        // Hidden controls hold nothing (the finger that was on them is gone with them).
        Engine.TryCurrent?.FindModule<DrivingInputModule>()?.Controls.ReleaseAll();
        wheelHeld = false;
    }

    private static bool Held(UiWidget? w) => w is not null && w.IsHeld;

    private void Show(ControlSchemeKind scheme)
    {
        shown = scheme;
        buttonSet?.SetActive(scheme == ControlSchemeKind.TouchButtons);
        wheelSet?.SetActive(scheme == ControlSchemeKind.SteeringWheel);
    }
}

using System.Numerics;

namespace ParkDrive.Platform;

/// <summary>Keyboard keys the game can ask about.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, PageUp, PageDown, Home, End, Delete, Insert,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period,
}

/// <summary>Gamepad buttons, named by their place on the pad.</summary>
public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick,
}

/// <summary>Gamepad axes, each -1 to 1 (triggers 0 to 1).</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Everything the player pressed and moved this frame. The host fills it before each frame:
/// it calls <see cref="BeginFrame"/>, then sets what the devices report.
/// Screen positions are in window pixels, origin at the top left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    private readonly HashSet<PadButton> padDown = new();
    private readonly HashSet<PadButton> padPressed = new();
    private readonly float[] padAxes = new float[6];
    private readonly List<Touch> touches = new();
    private readonly List<Touch> simulatedTouches = new();
    private readonly HashSet<Key> repeated = new();
    // Keys a program holds besides the devices (a pilot that plays with the keyboard): what it pressed
    // or let go during a frame counts as pressed or released in the next one.
    private readonly HashSet<Key> programDown = new();
    private readonly HashSet<Key> programPressed = new();
    private readonly HashSet<Key> programReleased = new();
    private readonly HashSet<Key> programPressedNext = new();
    private readonly HashSet<Key> programReleasedNext = new();
    private readonly Dictionary<Key, int> pressCounts = new();
    private readonly System.Text.StringBuilder typed = new();

    private Vector2 mousePosition, mouseDelta;
    private float scrollDelta;

    public Vector2 MousePosition { get => mousePosition; private set => mousePosition = value; }
    public Vector2 MouseDelta { get => Hidden ? Vector2.Zero : mouseDelta; private set => mouseDelta = value; }
    public float ScrollDelta { get => Hidden ? 0f : scrollDelta; private set => scrollDelta = value; }
    public bool HasPad { get; set; }

    /// <summary>Set by the UI when the pointer is over a widget that takes pointer input this frame.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>When true, mouse button 0 is reported as touch 0 (the desktop does this).</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>
    /// While true (something has taken the screen, see <see cref="Engine.TakeScreen"/>) every
    /// question the game asks reads as nothing pressed, moved or touched; the devices' state is
    /// kept, so a key held throughout is not pressed anew when play resumes.
    /// </summary>
    public bool Withheld { get; internal set; }

    // The UI's own pointer handling reads through the hold: whatever took the screen has its UI on top.
    internal bool uiReading;
    private bool Hidden => Withheld && !uiReading;

    /// <summary>The back key, read through a hold (for whatever holds the screen).</summary>
    internal bool BackPressedThroughHold => pressed.Contains(Key.Escape) || padPressed.Contains(PadButton.East);

    /// <summary>Clears the one-frame events; held keys stay held.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        programPressed.Clear();
        programPressed.UnionWith(programPressedNext);
        programPressedNext.Clear();
        programReleased.Clear();
        programReleased.UnionWith(programReleasedNext);
        programReleasedNext.Clear();
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        padPressed.Clear();
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0f;
        touches.Clear();
        repeated.Clear();
        pressCounts.Clear();
        typed.Clear();
        PointerOverUi = false;
    }

    // ---------------------------------------------------------------- what hosts report

    public void SetKey(Key key, bool isDown)
    {
        if (isDown) { if (down.Add(key)) { pressed.Add(key); CountPresses(key, 1); } }
        else if (down.Remove(key)) released.Add(key);
    }

    /// <summary>
    /// A program holds a key down (or lets it go) as a player would, besides what the devices report:
    /// it reads as held at once, and as pressed or released in the next frame.
    /// </summary>
    public void HoldKey(Key key, bool held)
    {
        if (held) { if (programDown.Add(key)) { programPressedNext.Add(key); programReleasedNext.Remove(key); } }
        else if (programDown.Remove(key)) { programReleasedNext.Add(key); programPressedNext.Remove(key); }
    }

    /// <summary>Whether a program holds the key (see <see cref="HoldKey"/>).</summary>
    public bool IsHeldByProgram(Key key) => programDown.Contains(key);

    /// <summary>
    /// Reports presses of the key beyond the one <see cref="SetKey"/> saw, when the device queued
    /// several since the last frame (quick taps between two frames); each one counts for editing.
    /// </summary>
    public void AddPresses(Key key, int count)
    {
        if (count <= 0) return;
        pressed.Add(key);
        CountPresses(key, count);
    }

    private void CountPresses(Key key, int count) => pressCounts[key] = pressCounts.GetValueOrDefault(key) + count;

    public void SetMouse(Vector2 position, float scroll = 0f)
    {
        mouseDelta += position - mousePosition;
        mousePosition = position;
        scrollDelta += scroll;
    }

    public void SetMouseButton(int button, bool isDown)
    {
        if (button < 0 || button > 2) return;
        if (isDown && !mouseDown[button]) mousePressed[button] = true;
        if (!isDown && mouseDown[button]) mouseReleased[button] = true;
        mouseDown[button] = isDown;
    }

    public void SetPadButton(PadButton b, bool isDown)
    {
        if (isDown) { if (padDown.Add(b)) padPressed.Add(b); }
        else padDown.Remove(b);
    }

    public void SetPadAxis(PadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void AddTouch(Touch t) => touches.Add(t);

    /// <summary>Reports that a held key repeated this frame (the keyboard's auto-repeat), for text editing.</summary>
    public void SetKeyRepeated(Key key)
    {
        if (repeated.Add(key)) CountPresses(key, 1);
    }

    /// <summary>Reports characters typed this frame, in order.</summary>
    public void AddText(string text) => typed.Append(text);

    public void AddText(char c) => typed.Append(c);

    /// <summary>Moves the pointer without counting it as mouse movement (the first frame, a warp).</summary>
    public void PlaceMouse(Vector2 position) => MousePosition = position;

    /// <summary>Releases everything (when the window loses focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in down) released.Add(k);
        down.Clear();
        for (int i = 0; i < 3; i++) SetMouseButton(i, false);
        padDown.Clear();
        Array.Clear(padAxes);
    }

    // ---------------------------------------------------------------- what the game asks

    public bool IsDown(Key key) => !Hidden && (down.Contains(key) || programDown.Contains(key));
    public bool WasPressed(Key key) => !Hidden && (pressed.Contains(key) || programPressed.Contains(key));
    public bool WasReleased(Key key) => !Hidden && (released.Contains(key) || programReleased.Contains(key));

    /// <summary>How many times the key went down or auto-repeated this frame (several quick taps can fall between two frames).</summary>
    public int PressesOf(Key key) => Hidden ? 0 : pressCounts.GetValueOrDefault(key);

    /// <summary>The key went down, or auto-repeated while held, this frame.</summary>
    public bool WasPressedOrRepeated(Key key) => !Hidden && (pressed.Contains(key) || repeated.Contains(key));

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => Hidden ? "" : typed.ToString();

    /// <summary>Touches the host reported this frame, without the mouse standing in for touch 0.</summary>
    public IReadOnlyList<Touch> ReportedTouches => Hidden ? [] : touches;

    /// <summary>Set by the UI while a text field has the keyboard, so game keys can stand aside.</summary>
    public bool TextEntryActive { get; set; }
    public bool IsMouseDown(int button) => !Hidden && button is >= 0 and < 3 && mouseDown[button];
    public bool WasMousePressed(int button) => !Hidden && button is >= 0 and < 3 && mousePressed[button];
    public bool WasMouseReleased(int button) => !Hidden && button is >= 0 and < 3 && mouseReleased[button];
    public bool IsPadDown(PadButton b) => !Hidden && padDown.Contains(b);
    public bool WasPadPressed(PadButton b) => !Hidden && padPressed.Contains(b);
    public float PadAxisValue(PadAxis a) => Hidden ? 0f : padAxes[(int)a];

    /// <summary>"Mouse X", "Mouse Y" (pixels moved this frame, scaled like an engine's mouse axis), "Mouse ScrollWheel".</summary>
    public float Axis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => ScrollDelta * 0.1f,
        "Horizontal" => Math.Clamp((IsDown(Key.Right) || IsDown(Key.D) ? 1f : 0f) - (IsDown(Key.Left) || IsDown(Key.A) ? 1f : 0f) + PadAxisValue(PadAxis.LeftX), -1f, 1f),
        "Vertical" => Math.Clamp((IsDown(Key.Up) || IsDown(Key.W) ? 1f : 0f) - (IsDown(Key.Down) || IsDown(Key.S) ? 1f : 0f) - PadAxisValue(PadAxis.LeftY), -1f, 1f),
        _ => 0f,
    };

    /// <summary>Touches this frame; the mouse counts as touch 0 while its left button is held or just released.</summary>
    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (Hidden) return [];
            if (!MouseAsTouch) return touches;
            simulatedTouches.Clear();
            simulatedTouches.AddRange(touches);
            if (mouseDown[0] || mouseReleased[0])
            {
                var phase = mousePressed[0] ? TouchPhase.Began : mouseReleased[0] ? TouchPhase.Ended : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                simulatedTouches.Insert(0, new Touch(0, MousePosition, phase));
            }
            return simulatedTouches;
        }
    }

    /// <summary>The device's back key: Escape on the desktop.</summary>
    public bool BackPressed => WasPressed(Key.Escape) || WasPadPressed(PadButton.East);
}

/// <summary>Static access to the running engine's input.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;
    public static bool IsDown(Key key) => S.IsDown(key);
    public static bool WasPressed(Key key) => S.WasPressed(key);
    public static bool WasReleased(Key key) => S.WasReleased(key);
    public static bool IsMouseDown(int button) => S.IsMouseDown(button);
    public static bool WasMousePressed(int button) => S.WasMousePressed(button);
    public static bool WasMouseReleased(int button) => S.WasMouseReleased(button);
    public static Vector2 MousePosition => S.MousePosition;
    public static float Axis(string name) => S.Axis(name);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool PointerOverUi => S.PointerOverUi;
    public static bool BackPressed => S.BackPressed;
    public static bool IsPadDown(PadButton b) => S.IsPadDown(b);
    public static float PadAxis(PadAxis a) => S.PadAxisValue(a);
}

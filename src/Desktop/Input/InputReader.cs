using System.Numerics;
using ParkDrive.Platform;
using Raylib_cs;

namespace ParkDrive.Desktop.Input;

/// <summary>
/// Copies what Raylib reports this frame (keyboard, typed characters, the mouse in window pixels
/// and its wheel, gamepad 0) into the engine's input state. Call once a frame after
/// <see cref="InputState.BeginFrame"/> and before the engine steps. Escape is the device's back
/// key, so Raylib's own quit-on-Escape is switched off on the first call.
/// Raylib reports the state at its once-a-frame poll, so a key or button pressed and released
/// between two frames would be lost: such a press is latched from Raylib's queue of pressed keys
/// (and, for mouse buttons, from <see cref="ButtonPressLatch"/>) and reported as held for this
/// frame, then released in the next, so every press counts as a whole press and release, at
/// the pointer's position when it was pressed.
/// </summary>
public static class InputReader
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();

    // Keys whose auto-repeat matters for editing text.
    private static readonly (Key key, KeyboardKey raylib)[] RepeatKeys =
    [
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
    ];

    private static readonly (PadButton button, GamepadButton raylib)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    private static bool started;
    private static ButtonPressLatch? buttonLatch;
    private static readonly Dictionary<KeyboardKey, int> queuedPresses = new();
    private static bool wasFocused = true;
    private static readonly bool[] triggerRests = new bool[2];

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        ]);
        return list.ToArray();
    }

    /// <summary>Where the reader says what it could not set up (the game's log).</summary>
    public static Action<string>? Log { get; set; }

    public static void Read(InputState state)
    {
        if (!started)
        {
            started = true;
            Raylib.SetExitKey(KeyboardKey.Null);
            state.PlaceMouse(Raylib.GetMousePosition());
            buttonLatch = ButtonPressLatch.TryStart(log: Log);
        }

        bool focused = Raylib.IsWindowFocused();
        if (!focused && wasFocused) state.ReleaseAll();
        wasFocused = focused;

        queuedPresses.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            queuedPresses[(KeyboardKey)k] = queuedPresses.GetValueOrDefault((KeyboardKey)k) + 1;
        foreach (var (key, rk) in Keys)
        {
            int queued = queuedPresses.GetValueOrDefault(rk);
            int before = state.PressesOf(key);
            state.SetKey(key, Raylib.IsKeyDown(rk) || queued > 0);
            // Taps beyond the one the state change shows (several between two frames) count too.
            state.AddPresses(key, queued - (state.PressesOf(key) - before));
        }
        foreach (var (key, rk) in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(rk)) state.SetKeyRepeated(key);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) state.AddText(char.ConvertFromUtf32(c));

        var mouse = Raylib.GetMousePosition();
        buttonLatch?.Drain();
        // A press Raylib has not polled yet is placed where the pointer is now, not where the last
        // poll saw it: a pointer that jumps onto a button as it presses (a touch, a fast flick and
        // tap) presses that button.
        if (buttonLatch?.PointerOnScreen is var (sx, sy) && !AnyButtonDown())
            mouse = new Vector2(sx, sy) - Raylib.GetWindowPosition();
        state.SetMouse(mouse, Raylib.GetMouseWheelMove());
        // Presses anywhere on the screen reach the latch; only those over this window count.
        bool overWindow = Raylib.IsCursorOnScreen()
            || (mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight());
        for (int b = 0; b < 3; b++)
        {
            bool latched = overWindow && (buttonLatch?.PressesSince(b) ?? 0) > 0;
            state.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b) || latched);
        }

        ReadPad(state);
    }

    private static bool AnyButtonDown() =>
        Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);

    /// <summary>Stops listening for presses between frames (when the window closes).</summary>
    public static void Stop()
    {
        buttonLatch?.Dispose();
        buttonLatch = null;
        started = false;
    }

    private static void ReadPad(InputState state)
    {
        bool has = Raylib.IsGamepadAvailable(0);
        state.HasPad = has;
        if (!has)
        {
            foreach (var (b, _) in PadButtons) state.SetPadButton(b, false);
            for (int a = 0; a < 6; a++) state.SetPadAxis((PadAxis)a, 0f);
            return;
        }
        foreach (var (b, rb) in PadButtons) state.SetPadButton(b, Raylib.IsGamepadButtonDown(0, rb));
        var left = StickDeadZone.Apply(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        var right = StickDeadZone.Apply(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        state.SetPadAxis(PadAxis.LeftX, left.X);
        state.SetPadAxis(PadAxis.LeftY, left.Y);
        state.SetPadAxis(PadAxis.RightX, right.X);
        state.SetPadAxis(PadAxis.RightY, right.Y);
        state.SetPadAxis(PadAxis.LeftTrigger, Trigger(0, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
        state.SetPadAxis(PadAxis.RightTrigger, Trigger(1, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
    }

    // Raylib reports triggers from -1 (released) to 1 (fully pressed); some pads read 0 until first
    // touched, so the -1..1 mapping is used only once a trigger has been seen below zero.
    private static float Trigger(int index, float raw)
    {
        if (raw < -0.05f) triggerRests[index] = true;
        float v = triggerRests[index] ? (raw + 1f) * 0.5f : Math.Max(0f, raw);
        return v < 0.04f ? 0f : Math.Clamp(v, 0f, 1f);
    }
}

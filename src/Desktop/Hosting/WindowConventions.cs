using System.Numerics;
using Raylib_cs;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// What a desktop window does for the player besides drawing: the game's icon, borderless full
/// screen at the desktop's resolution (F11, Alt+Enter or the settings) and back to the window's last
/// size, the mouse cursor hidden while the keyboard drives and shown again when the mouse moves or a
/// panel comes up, and the sound silenced while the window is minimised. Window changes asked for
/// during a frame are made before the next one.
/// </summary>
internal sealed class WindowConventions
{
    private static readonly Key[] DrivingKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space];

    // While the cursor is hidden, whether the player still drives is looked at this often (frames).
    private const int DrivingCheckFrames = 6;

    private readonly Engine engine;
    private readonly DesktopDevice device;
    private readonly Action<string> log;
    private bool fullScreenPending;
    private bool cursorHidden;
    private bool silenced;
    private int framesHidden;

    public WindowConventions(Engine engine, DesktopDevice device, Action<string> log)
    {
        this.engine = engine;
        this.device = device;
        this.log = log;
    }

    /// <summary>Path of the game's icon beside the executable.</summary>
    public static string IconPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "park-drive.png");

    /// <summary>Right after the window opened: the icon, and full screen when it is the choice in force.</summary>
    public void WindowOpened()
    {
        SetIcon();
        device.FullScreen.Changed += _ => fullScreenPending = true;
        fullScreenPending = device.FullScreen.Value;
        BeforeFrame();
    }

    /// <summary>Before a frame starts: the window changes asked for in the last one, and the sound while minimised.</summary>
    public void BeforeFrame()
    {
        if (fullScreenPending)
        {
            fullScreenPending = false;
            bool want = device.FullScreen.Value;
            if (want != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
                log(want ? $"Full screen at {Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())}x{Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())}" : "Back to a window");
            }
        }

        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != silenced)
        {
            silenced = minimised;
            engine.Module<AudioModule>().Silenced = minimised;
        }
    }

    /// <summary>After this frame's input was read: the full-screen keys and the cursor.</summary>
    public void AfterInput(InputState input)
    {
        bool alt = input.IsDown(Key.LeftAlt) || input.IsDown(Key.RightAlt);
        if (input.WasPressed(Key.F11) || (alt && input.WasPressed(Key.Enter))) GraphicsSettings.ToggleFullScreen();
        UpdateCursor(input);
    }

    private void UpdateCursor(InputState input)
    {
        var delta = Raylib.GetMouseDelta();
        bool moved = MathF.Abs(delta.X) + MathF.Abs(delta.Y) > 1.5f || input.IsMouseDown(0) || input.IsMouseDown(1);
        if (cursorHidden)
        {
            framesHidden++;
            if (moved || (framesHidden % DrivingCheckFrames == 0 && !LevelPlay.Driving(engine))) ShowCursor();
            return;
        }
        if (moved) return;
        foreach (var key in DrivingKeys)
            if (input.WasPressed(key))
            {
                if (LevelPlay.Driving(engine)) HideCursor();
                return;
            }
    }

    private void HideCursor()
    {
        Raylib.HideCursor();
        cursorHidden = true;
        framesHidden = 0;
    }

    private void ShowCursor()
    {
        Raylib.ShowCursor();
        cursorHidden = false;
    }

    private void SetIcon()
    {
        var path = IconPath;
        if (!File.Exists(path))
        {
            log($"The window has no icon: {path} is missing");
            return;
        }
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0) { log($"The window has no icon: {path} could not be read"); return; }
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

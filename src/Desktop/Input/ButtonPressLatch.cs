using System.Runtime.InteropServices;

namespace ParkDrive.Desktop.Input;

/// <summary>
/// Counts mouse button presses as the X server sends them, on a connection of its own. Raylib
/// reads the buttons' state once a frame, so a click whose press and release both fall between
/// two frames (a fast tap, a click from a script, a slow software-rendered frame) leaves no trace
/// there. The X input extension's raw button events are sent to every client that asks for them,
/// so this can listen beside the window's own connection without taking anything from it.
/// Raw events carry no position, and a press can come in after Raylib's poll of the frame (during
/// the wait for the next frame) while the pointer's move to it has not been polled yet; so when
/// presses came in, the latch also asks the server where the pointer is (<see cref="PointerOnScreen"/>),
/// and the press is placed there rather than where the last poll left the pointer.
/// Where there is no X server or no input extension (Wayland, Windows, macOS) it reports nothing
/// and the per-frame state is all there is.
/// </summary>
internal sealed unsafe partial class ButtonPressLatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    private IntPtr display;
    private readonly int opcode;
    private readonly int[] pressed = new int[3];
    // An XEvent is a union of 24 longs.
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(24 * 8);

    private ButtonPressLatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A latch listening on the display (by default the one the window opens on), or null where there is none.</summary>
    public static ButtonPressLatch? TryStart(string? displayName = null, Action<string>? log = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        displayName ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(displayName)) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(displayName);
            if (display == IntPtr.Zero) return Unavailable(log, IntPtr.Zero, $"the display '{displayName}' cannot be opened");
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
                return Unavailable(log, display, "the display has no X input extension");
            int major = 2, minor = 2;
            int status = XIQueryVersion(display, ref major, ref minor);
            if (status != 0 || major < 2) return Unavailable(log, display, $"the X input extension is version {major}.{minor} (status {status}); 2.0 is needed");

            // Ask for raw presses of every master pointer, on the root window (where raw events are sent).
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var selection = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new ButtonPressLatch(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            log?.Invoke($"Mouse clicks are read once a frame only: {ex.Message}");
            return null;
        }
    }

    private static ButtonPressLatch? Unavailable(Action<string>? log, IntPtr display, string why)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        log?.Invoke($"Mouse clicks are read once a frame only: {why}");
        return null;
    }

    /// <summary>
    /// Reads what arrived since the last call; afterwards <see cref="PressesSince"/> tells how many
    /// presses each button (0 left, 1 right, 2 middle) had.
    /// </summary>
    public void Drain()
    {
        Array.Clear(pressed);
        PointerOnScreen = null;
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (GenericEventCookie*)eventBuffer;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType == RawButtonPress)
                {
                    var raw = (RawEvent*)cookie->Data;
                    // X numbers buttons 1 left, 2 middle, 3 right; 4 to 7 are the wheel.
                    int index = raw->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (index >= 0) pressed[index]++;
                }
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
        if (pressed[0] + pressed[1] + pressed[2] > 0
            && XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int rootX, out int rootY, out _, out _, out _) != 0)
            PointerOnScreen = (rootX, rootY);
    }

    /// <summary>
    /// Where the pointer was on the screen (root window pixels) when the last <see cref="Drain"/>
    /// found presses; null when it found none or the server could not say.
    /// </summary>
    public (int X, int Y)? PointerOnScreen { get; private set; }

    public int PressesSince(int button) => button is >= 0 and < 3 ? pressed[button] : 0;

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, GenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, GenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}

using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using ParkDrive.Platform;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// The device services of the desktop window: the window's size (a size request resizes the
/// window), its focus and whether it is minimised, quality levels, the system browser for
/// addresses, quitting, and whether a network is up. Full screen and the frame cap are the
/// device's choices; <see cref="WindowConventions"/> and the frame loop apply them.
/// </summary>
public sealed class DesktopDevice : DeviceServices
{
    private readonly Action<string> log;
    private int requestedWidth, requestedHeight;
    private long reachabilityCheckedAt = long.MinValue;
    private Reachability reachability = Reachability.ViaLocalNetwork;

    public DesktopDevice(int width, int height, Action<string> log)
    {
        requestedWidth = width;
        requestedHeight = height;
        this.log = log;
    }

    /// <summary>True once the native window is open; before that the requested size is reported.</summary>
    public bool WindowOpen { get; set; }

    public bool QuitAsked { get; private set; }

    public override bool HasFocus => !WindowOpen || Raylib.IsWindowFocused();

    public override bool Minimised => WindowOpen && Raylib.IsWindowMinimized();

    /// <summary>Set to start the browser differently (tests); gets the program and its one argument.</summary>
    public Func<ProcessStartInfo, bool>? Launcher { get; set; }

    public override int ScreenWidth => WindowOpen ? Raylib.GetScreenWidth() : requestedWidth;
    public override int ScreenHeight => WindowOpen ? Raylib.GetScreenHeight() : requestedHeight;

    public override void SetScreenSize(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            log($"Ignored a screen size of {width}x{height}");
            return;
        }
        requestedWidth = width;
        requestedHeight = height;
        if (fullScreen != FullScreen.Value) FullScreen.Choose(fullScreen);
        if (!WindowOpen) return;
        if (FullScreen.Value) return; // the desktop decides the size in full screen
        Raylib.SetWindowSize(width, height);
    }

    public override Reachability Reachability
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - reachabilityCheckedAt > 5000)
            {
                reachabilityCheckedAt = now;
                try { reachability = NetworkInterface.GetIsNetworkAvailable() ? Reachability.ViaLocalNetwork : Reachability.NotReachable; }
                catch (NetworkInformationException) { reachability = Reachability.ViaLocalNetwork; }
            }
            return reachability;
        }
    }

    /// <summary>Opens the address in the system browser; the address goes to the opener as one argument, never through a shell.</summary>
    protected override void OpenCheckedUrl(Uri uri)
    {
        var info = OpenerFor(uri.AbsoluteUri);
        try
        {
            if (Launcher is not null) { Launcher(info); return; }
            using var p = Process.Start(info);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            log($"Could not open '{uri.AbsoluteUri}': {ex.Message}");
        }
    }

    internal static ProcessStartInfo OpenerFor(string url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows()) info = new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", url } };
        else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open") { ArgumentList = { url } };
        else info = new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
        info.UseShellExecute = false;
        return info;
    }

    public override void Quit() => QuitAsked = true;
}

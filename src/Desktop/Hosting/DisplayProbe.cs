using System.Runtime.InteropServices;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Checks that an X display can be opened, and that it can draw with OpenGL (GLX), before Raylib
/// tries: Raylib carries on into its GL set-up after a failed window start and crashes, so what can
/// be checked is checked first. A display that refuses the connection (a busy or just-started X
/// server) is asked a few more times before the start gives up.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>Waits between tries of a refused display, in milliseconds.</summary>
    internal static readonly int[] RetryDelaysMs = [200, 500, 1000];

    /// <summary>Null when a window can be opened, else why not (one line).</summary>
    public static string? Problem(Action<string>? log = null, string? displayName = null)
    {
        string? problem = Problem(log, displayName, out var held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem(Action{string}?, string?)"/>, keeping the checked connection open in
    /// <paramref name="held"/> until it is disposed. Held while the window opens, it keeps the X
    /// server from resetting itself the moment its last client leaves: a server that resets refuses
    /// connections for a moment, and the window library's own connection would meet that moment.
    /// </summary>
    public static string? Problem(Action<string>? log, string? displayName, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "there is no display to open the window on (DISPLAY is not set); run under xvfb-run for a virtual one";
        try
        {
            var display = Retry.Until(() => XOpenDisplay(name), d => d != IntPtr.Zero, RetryDelaysMs,
                (attempt, wait) => log?.Invoke($"The display '{name}' refused the connection (try {attempt}); trying again in {wait} ms"));
            if (display == IntPtr.Zero) return $"the display '{name}' cannot be opened (is the X server running?)";
            if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return $"the display '{name}' has no OpenGL support (its X server lacks the GLX extension)";
            }
            held = new Connection(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }
}

/// <summary>Tries something again after each of a list of waits until it gives a good answer.</summary>
internal static class Retry
{
    public static T Until<T>(Func<T> attempt, Func<T, bool> good, IReadOnlyList<int> delaysMs, Action<int, int>? onRetry = null, Action<int>? sleep = null)
    {
        sleep ??= Thread.Sleep;
        T result = attempt();
        for (int i = 0; i < delaysMs.Count && !good(result); i++)
        {
            onRetry?.Invoke(i + 1, delaysMs[i]);
            sleep(delaysMs[i]);
            result = attempt();
        }
        return result;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Takes Raylib's own messages into the game's log. While the window opens it also watches for
/// the window library's errors: when the window or its GL context cannot be made, Raylib goes on
/// into its GL set-up and crashes, so the start does not return to it: it is made again from the
/// beginning, or ends with one line and exit code 1 (see <see cref="WindowStartRetry"/>).
/// </summary>
internal static unsafe class RaylibMessages
{
    private static Action<string>? sink;
    private static volatile bool openingWindow;

    public static void Start(Action<string> log)
    {
        sink = log;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs the window's opening with the watch on.</summary>
    public static void WhileOpening(Action open)
    {
        openingWindow = true;
        try
        {
            if (WindowStartRetry.FailureInjected)
                WindowStartRetry.StartAgainOrEnd("the window library refused it, as " + WindowStartRetry.FailVariable + " asks", sink);
            open();
        }
        finally { openingWindow = false; }
    }

    /// <summary>The error code of a window-library message ("GLFW: Error: 65542 Description: ..."), or 0.</summary>
    internal static int WindowErrorCode(string message)
    {
        const string prefix = "GLFW: Error: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        var rest = message.AsSpan(prefix.Length);
        int end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], out int code) ? code : 0;
    }

    /// <summary>
    /// True for a message that means the window is not there while it opens: any error of the window
    /// library (the display refused, no GL, no pixel format, ...), or Raylib's own word that the
    /// library or the window could not be made. Raylib would go on from there and crash.
    /// </summary>
    internal static bool EndsTheStart(string message, bool opening) =>
        opening && (WindowErrorCode(message) != 0
            || message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var line = "Raylib: " + message;
            if (sink is { } s) s(line); else Console.WriteLine(line);
            if (EndsTheStart(message, openingWindow))
            {
                int at = message.IndexOf("Description: ", StringComparison.Ordinal);
                string why = at >= 0 ? message[(at + "Description: ".Length)..] : message;
                WindowStartRetry.StartAgainOrEnd(why, sink);
            }
        }
        catch (Exception)
        {
            // A message that cannot be read is not worth a crash.
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Takes Raylib's own messages into the game's log. While the window opens it also watches for
/// the window library's errors: when the window or its GL context cannot be made, Raylib goes on
/// into its GL set-up and crashes, so the start ends here instead, with one line and exit code 1.
/// </summary>
internal static unsafe class RaylibMessages
{
    private static Action<string>? sink;
    private static volatile bool openingWindow;

    /// <summary>Window-library error codes after which no window exists: no API, no GL version, a platform error, no pixel format.</summary>
    private static readonly int[] FatalWhileOpening = [65542, 65543, 65544, 65545];

    public static void Start(Action<string> log)
    {
        sink = log;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs the window's opening with the watch on.</summary>
    public static void WhileOpening(Action open)
    {
        openingWindow = true;
        try { open(); }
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

    internal static bool EndsTheStart(string message, bool opening) => opening && FatalWhileOpening.Contains(WindowErrorCode(message));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (EndsTheStart(message, openingWindow))
            {
                int at = message.IndexOf("Description: ", StringComparison.Ordinal);
                string why = at >= 0 ? message[(at + "Description: ".Length)..] : message;
                Console.Error.WriteLine($"error: the window could not be opened: {why}");
                Console.Error.Flush();
                Environment.Exit(1);
            }
            var line = "Raylib: " + message;
            if (sink is { } s) s(line); else Console.WriteLine(line);
        }
        catch (Exception)
        {
            // A message that cannot be read is not worth a crash.
        }
    }
}

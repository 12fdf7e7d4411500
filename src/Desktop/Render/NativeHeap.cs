using System.Runtime.InteropServices;

namespace ParkDrive.Desktop.Render;

/// <summary>
/// Keeps the C heap from giving memory back to the system at the end of a frame only to take it
/// again in the next. The software renderer allocates its vertex and bin buffers afresh for every
/// frame and frees them after; with glibc's defaults buffers that large are mapped for each use and
/// every page faults on first touch (some 150 faults a frame on a map, on the thread that issues
/// the draws, and twice as many on the frames the heap's own threshold moves).
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    // Blocks up to this size come from the heap, not a mapping of their own (glibc's largest).
    private const int MapAbove = 32 << 20;
    // Free memory the heap keeps at its top before it shrinks, and how much more it takes when it grows.
    private const int KeepFree = 256 << 20, GrowBy = 64 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the heap up for per-frame buffers (Linux with glibc; elsewhere nothing is done).</summary>
    public static void KeepFrameBuffers(Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (MallOpt(MmapThreshold, MapAbove) == 0 || MallOpt(TrimThreshold, KeepFree) == 0 || MallOpt(TopPad, GrowBy) == 0)
                log("The C heap did not take the settings for per-frame buffers; it keeps its own");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log($"The C heap cannot be set up for per-frame buffers here ({ex.GetType().Name}); it keeps its own");
        }
    }
}

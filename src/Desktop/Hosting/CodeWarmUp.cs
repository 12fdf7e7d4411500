using System.Reflection;
using System.Runtime.CompilerServices;

namespace ParkDrive.Desktop.Hosting;

/// <summary>
/// Compiles the game's own code ahead of its first use, on a background thread of low priority:
/// otherwise every method is compiled on the frame that first calls it, and the frame that opens a
/// scene calls hundreds for the first time (its behaviours wake, its level is built, its panels are
/// laid out), which makes it late by a long way. Methods that cannot be compiled on their own
/// (open generics) are left to their first call; the physics library's, which come with each pair
/// of shape kinds that first touch, are compiled by running a small throwaway world.
/// </summary>
public static class CodeWarmUp
{
    private static readonly string[] Assemblies = ["Jitter2", "ParkDrive.Platform", "ParkDrive.Game", "ParkDrive"];

    private static readonly Lazy<Task<int>> started = new(() =>
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                int compiled = CompileAll();
                ParkDrive.Platform.Physics.PhysicsWarmUp.Run();
                done.SetResult(compiled);
            }
            catch (Exception ex) { done.SetException(ex); }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
        return done.Task;
    });

    /// <summary>Starts the warm-up once; the task ends with the number of methods compiled.</summary>
    public static Task<int> Start() => started.Value;

    private static int CompileAll()
    {
        int compiled = 0;
        foreach (var name in Assemblies)
        {
            Assembly assembly;
            try { assembly = Assembly.Load(name); }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                    if (Prepare(method.MethodHandle)) compiled++;
                }
                foreach (var ctor in type.GetConstructors(all))
                {
                    if (ctor.IsStatic || ctor.GetMethodBody() is null) continue; // static constructors run when the game first needs them
                    if (Prepare(ctor.MethodHandle)) compiled++;
                }
            }
        }
        return compiled;
    }

    private static bool Prepare(RuntimeMethodHandle handle)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}

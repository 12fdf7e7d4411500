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

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static int CompileAll()
    {
        int compiled = 0;
        // Generic code over a value type (a list of draw batches, of physics events) is compiled for
        // each such type on its first use, however much of the rest was compiled ahead: the ones the
        // code names are gathered on the way and compiled after it.
        var instantiations = new HashSet<Type>();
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
                // The methods that implement an interface are only compiled ahead once the type's
                // interface map has been looked at (the physics step, a vehicle's steps, the sound's backend).
                LoadInterfaceMaps(type);
                foreach (var field in type.GetFields(All)) Gather(field.FieldType, instantiations);
                foreach (var method in type.GetMethods(All))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is not { } body) continue;
                    if (Prepare(method.MethodHandle)) compiled++;
                    GatherFrom(method, body, instantiations);
                }
                foreach (var ctor in type.GetConstructors(All))
                {
                    if (ctor.GetMethodBody() is not { } body) continue;
                    GatherFrom(ctor, body, instantiations);
                    if (ctor.IsStatic) continue; // static constructors run when the game first needs them
                    if (Prepare(ctor.MethodHandle)) compiled++;
                }
            }
        }
        foreach (var closed in instantiations) compiled += CompileInstantiation(closed);
        return compiled;
    }

    private static void GatherFrom(MethodBase method, MethodBody body, HashSet<Type> into)
    {
        try
        {
            if (method is MethodInfo info) Gather(info.ReturnType, into);
            foreach (var parameter in method.GetParameters()) Gather(parameter.ParameterType, into);
            foreach (var local in body.LocalVariables) Gather(local.LocalType, into);
        }
        catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or NotSupportedException or BadImageFormatException) { }
    }

    /// <summary>Notes a closed generic type with a value type among its arguments, its own generic nested types (its enumerator) and those within it.</summary>
    private static void Gather(Type type, HashSet<Type> into)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters) return;
        var arguments = type.GenericTypeArguments;
        foreach (var argument in arguments) Gather(argument, into);
        if (!arguments.Any(a => a.IsValueType) || !into.Add(type)) return;
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != arguments.Length) continue;
            try { into.Add(nested.MakeGenericType(arguments)); }
            catch (ArgumentException) { } // its own constraints do not fit these arguments
        }
    }

    private static int CompileInstantiation(Type closed)
    {
        int compiled = 0;
        RuntimeTypeHandle[] instantiation;
        try { instantiation = closed.GenericTypeArguments.Select(a => a.TypeHandle).ToArray(); }
        catch (NotSupportedException) { return 0; }
        foreach (var method in closed.GetMethods(All))
        {
            if (method.IsAbstract || method.IsGenericMethodDefinition) continue;
            if (Prepare(method.MethodHandle, instantiation)) compiled++;
        }
        foreach (var ctor in closed.GetConstructors(All))
            if (!ctor.IsStatic && Prepare(ctor.MethodHandle, instantiation)) compiled++;
        return compiled;
    }

    private static void LoadInterfaceMaps(Type type)
    {
        if (type.IsInterface) return;
        foreach (var contract in type.GetInterfaces())
        {
            try { type.GetInterfaceMap(contract); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TypeLoadException or NotSupportedException) { }
        }
    }

    private static bool Prepare(RuntimeMethodHandle handle, RuntimeTypeHandle[]? instantiation = null)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle, instantiation);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}

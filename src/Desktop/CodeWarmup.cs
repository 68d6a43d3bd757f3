using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ferrowind.Desktop;

/// <summary>
/// Compiles the game's code on one background thread while the player is in the menu. Tiered compilation is
/// off (see the project file), so every method is compiled fully the first time it runs: without this, the first
/// seconds of a stage stop for its bots, physics and mission code to compile on the window's thread (a frame
/// of 100-200 ms). A method that is already compiled, or precompiled in a ReadyToRun build, costs next to nothing.
/// </summary>
public static class CodeWarmup
{
    /// <summary>The game's own assemblies and the physics library, in the order a stage first needs them.</summary>
    private static readonly string[] Assemblies = ["Ferrowind.Game", "Ferrowind.Engine", "Jitter2", "Ferrowind"];

    private static int started;

    /// <summary>Starts once per process; returns the count of methods compiled when it is done.</summary>
    public static Task<int> Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return Task.FromResult(0);
        var thread = new TaskCompletionSource<int>();
        // Its own thread at low priority: the pool stays free for the game's loads, and the window's thread wins the CPU.
        new Thread(() => thread.SetResult(CompileAll())) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" }.Start();
        return thread.Task;
    }

    private static int CompileAll()
    {
        int compiled = 0;
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var name in Assemblies)
        {
            var assembly = loaded.FirstOrDefault(a => a.GetName().Name == name) ?? TryLoad(name);
            if (assembly == null) continue;
            foreach (var type in Types(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (Prepare(method)) compiled++;
                foreach (var ctor in type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (Prepare(ctor)) compiled++;
            }
        }
        return compiled;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A method the runtime will not compile ahead of its first call (one it builds at run time, say): it compiles then.
            return false;
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private static Assembly? TryLoad(string name)
    {
        try { return Assembly.Load(name); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }
}

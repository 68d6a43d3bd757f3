using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Ferrowind.Desktop;

/// <summary>
/// Compiles the game's code ahead of its first call. Every method the JIT compiles is compiled fully the first time it
/// runs (see the project file): without this, the first seconds of a stage stop for the code no image holds precompiled
/// (the generic code over the game's structs; all of it in a build without precompiled code) to compile on the window's
/// thread (a frame of 100-200 ms). A method that came precompiled is only looked up. The window compiles on one low-priority
/// thread behind the menu. (A headless run uses its compile profile alone, see <see cref="CompileProfile"/>: compiling
/// everything here as well, on one thread or several, left it slower than the profile did by itself.)
/// <para>
/// Besides every method of the game's assemblies this compiles the closed generic code they call: the collections
/// of the game's own structs (a list of contacts, a dictionary keyed by a pair) and the physics library's generic
/// narrow phase over its shapes, found by reading the calls in each method's body. Code that is shared between
/// reference types is compiled once, for any class that meets the constraints. Nothing is run: no method body, no
/// static constructor (preparing a method compiles it and loads the types it names, nothing more).
/// </para>
/// </summary>
public static class CodeWarmup
{
    /// <summary>The physics library and the game's own assemblies, in the order a stage's frames need them.</summary>
    private static readonly string[] Assemblies = ["Jitter2", "Ferrowind.Engine", "Ferrowind.Game", "Ferrowind"];

    /// <summary>How deep the warm-up follows closed generic code into the code it calls in turn (List.Add into its growth).</summary>
    private const int GenericDepth = 4;

    private static int started;

    /// <summary>Starts once per process, on one thread of its own at low priority; returns the count of methods compiled when it is done.</summary>
    public static Task<int> Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return Task.FromResult(0);
        // Its own thread at low priority: the pool stays free for the game's loads, and the window's thread wins the CPU.
        return new Job(GameTypes).Run(1, ThreadPriority.BelowNormal);
    }

    /// <summary>Compiles the methods of <paramref name="types"/> and the closed generic code they call, on several threads; the count compiled.</summary>
    internal static int Compile(IReadOnlyList<Type> types, int threads) =>
        new Job(() => types).Run(threads, ThreadPriority.Normal).GetAwaiter().GetResult();

    private static IReadOnlyList<Type> GameTypes()
    {
        var types = new List<Type>();
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var name in Assemblies)
        {
            var assembly = loaded.FirstOrDefault(a => a.GetName().Name == name) ?? TryLoad(name);
            if (assembly != null) types.AddRange(Types(assembly));
        }
        return types;
    }

    /// <summary>One warm-up: the types in their order, taken one at a time by each of its threads.</summary>
    private sealed class Job(Func<IReadOnlyList<Type>> list)
    {
        private readonly Lazy<IReadOnlyList<Type>> types = new(list, LazyThreadSafetyMode.ExecutionAndPublication);
        // Closed generic code reached from more than one place compiles once.
        private readonly HashSet<MethodBase> seen = new();
        private int next = -1, compiled;

        public Task<int> Run(int threads, ThreadPriority priority)
        {
            threads = Math.Max(1, threads);
            var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            int running = threads;
            for (int t = 0; t < threads; t++)
            {
                new Thread(() =>
                {
                    try { Work(); }
                    finally
                    {
                        if (Interlocked.Decrement(ref running) == 0) done.SetResult(Volatile.Read(ref compiled));
                    }
                }) { IsBackground = true, Priority = priority, Name = "code warm-up" }.Start();
            }
            return done.Task;
        }

        private void Work()
        {
            var all = types.Value;
            var closed = new List<(MethodBase Method, int Depth)>();
            for (int i = Interlocked.Increment(ref next); i < all.Count; i = Interlocked.Increment(ref next))
            {
                var type = all[i];
                var generic = type.IsGenericTypeDefinition ? SharedInstance(type) : type;
                if (generic == null || generic.ContainsGenericParameters) continue;
                foreach (var method in Methods(generic))
                {
                    var target = method is MethodInfo { IsGenericMethodDefinition: true } m ? SharedInstance(m) : method;
                    if (target == null) continue;
                    if (Prepare(target)) Interlocked.Increment(ref compiled);
                    CalledGenerics(target, 0, closed);
                }
                // The closed generic code those methods call, and what that calls in turn.
                while (closed.Count > 0)
                {
                    var (method, depth) = closed[^1];
                    closed.RemoveAt(closed.Count - 1);
                    lock (seen)
                        if (!seen.Add(method)) continue;
                    if (Prepare(method)) Interlocked.Increment(ref compiled);
                    if (depth < GenericDepth) CalledGenerics(method, depth + 1, closed);
                }
            }
        }
    }

    private static IEnumerable<MethodBase> Methods(Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(all)) yield return method;
        foreach (var ctor in type.GetConstructors(all)) yield return ctor;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 || method.DeclaringType is { IsInterface: true } && !method.IsStatic) return false;
        try
        {
            // Asking for the entry point first gives the method one: without it the runtime passes over a method that has
            // none yet (an explicit interface member, a timed sequence's step, a virtual of an abstract class), and those
            // then compile in the middle of play.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A method the runtime will not compile ahead of its first call (one it builds at run time, say): it compiles then.
            return false;
        }
    }

    // ---- Generic code shared between reference types ----

    /// <summary>
    /// The generic type closed over classes that meet its constraints, whose compiled code every instance over classes
    /// shares; null when a parameter must be a struct (that code is per struct: the calls that name one find it).
    /// </summary>
    private static Type? SharedInstance(Type definition)
    {
        var arguments = SharedArguments(definition.GetGenericArguments());
        if (arguments == null) return null;
        try { return definition.MakeGenericType(arguments); }
        catch (ArgumentException) { return null; }
    }

    private static MethodInfo? SharedInstance(MethodInfo definition)
    {
        var arguments = SharedArguments(definition.GetGenericArguments());
        if (arguments == null) return null;
        try { return definition.MakeGenericMethod(arguments); }
        catch (ArgumentException) { return null; }
    }

    private static Type[]? SharedArguments(Type[] parameters)
    {
        var arguments = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
            if ((arguments[i] = SharedArgument(parameters[i])!) == null) return null;
        return arguments;
    }

    /// <summary>A reference type that meets the parameter's constraints: its one class or interface constraint, or object.</summary>
    private static Type? SharedArgument(Type parameter)
    {
        const GenericParameterAttributes notAClass = GenericParameterAttributes.NotNullableValueTypeConstraint | GenericParameterAttributes.DefaultConstructorConstraint;
        if ((parameter.GenericParameterAttributes & notAClass) != 0) return null;
        var constraints = parameter.GetGenericParameterConstraints();
        if (constraints.Length > 1) return null;
        if (constraints.Length == 0) return typeof(object);
        var c = constraints[0];
        return c.ContainsGenericParameters || c == typeof(ValueType) || c == typeof(Enum) ? null : c;
    }

    // ---- The closed generic code a method calls, read from its body ----

    private static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            ushort value = (ushort)op.Value;
            if (value < 0x100) OneByte[value] = op;
            else if ((value & 0xff00) == 0xfe00) TwoByte[value & 0xff] = op;
        }
    }

    /// <summary>Adds each closed generic method that <paramref name="method"/>'s body calls, makes a delegate of or constructs.</summary>
    private static void CalledGenerics(MethodBase method, int depth, List<(MethodBase, int)> into)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; }
        if (il == null) return;
        var module = method.Module;
        Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            OpCode op;
            byte b = il[at++];
            if (b == 0xfe)
            {
                if (at >= il.Length) return;
                op = TwoByte[il[at++]];
            }
            else op = OneByte[b];
            int size = OperandSize(op.OperandType, il, at);
            if (size < 0 || at + size > il.Length) return;
            if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, at);
                MethodBase? callee = null;
                try { callee = module.ResolveMethod(token, typeArguments, methodArguments); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
                if (callee != null && !callee.ContainsGenericParameters && OverAStruct(callee))
                {
                    into.Add((callee, depth));
                    // Its type's static constructor too (compiled, not run): the runtime calls it, so no body names it.
                    if (callee.DeclaringType is { IsConstructedGenericType: true, TypeInitializer: { } initializer }) into.Add((initializer, GenericDepth));
                }
            }
            at += size;
        }
    }

    /// <summary>
    /// Generic code with a struct among its arguments, compiled for that struct alone; code over classes only is the
    /// shared code, compiled by the pass over the definitions (ours) or precompiled with the runtime (its collections).
    /// </summary>
    private static bool OverAStruct(MethodBase method)
    {
        if (method.IsGenericMethod && method.GetGenericArguments().Any(t => t.IsValueType)) return true;
        return method.DeclaringType is { IsConstructedGenericType: true } d && d.GetGenericArguments().Any(t => t.IsValueType);
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };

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

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// Compiles the game's code on a background thread while the window opens and the loading canvas shows, so that
/// the first race does not stop to compile its paths (the physics library's contact code, the runners, the
/// ragdolls) the first time it reaches them. Methods the thread has not reached yet compile on first use as before.
/// </summary>
public static class CodeWarmUp
{
    // Each assembly is swept whole, whatever its types are called: no member of any is named, so a new version of
    // one changes only what gets compiled. The physics library's code made for its own value types (its sorts of
    // joint entries, its sine and cosine) is compiled by the world's warm-up, which steps a ragdoll crowd through
    // the library's public calls before the first race.
    private static readonly string[] s_assemblies = { "Jitter2", "Engine", "Engine.Raylib", "Slopestorm", "Raylib-cs" };
    private static Thread? s_thread;

    /// <summary>Methods compiled so far by the warm-up (for the benchmarks).</summary>
    public static int Compiled => s_compiled;

    private static int s_compiled;

    /// <summary>True once the thread has been through every assembly.</summary>
    public static bool Done { get; private set; }

    /// <summary>Starts the warm-up once per process; later calls do nothing. Call it on the game's thread.</summary>
    public static void Start()
    {
        if (s_thread != null)
        {
            return;
        }
        PrimeThisThread();
        s_thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        s_thread.Start();
    }

    /// <summary>
    /// The runtime's shared pools of text and byte buffers make their per-thread part on a thread's first use, which
    /// for the game's thread was a frame of its first race: made here instead.
    /// </summary>
    public static void PrimeThisThread()
    {
        System.Buffers.ArrayPool<char>.Shared.Return(System.Buffers.ArrayPool<char>.Shared.Rent(256));
        System.Buffers.ArrayPool<byte>.Shared.Return(System.Buffers.ArrayPool<byte>.Shared.Rent(256));
    }

    private static void Run()
    {
        try
        {
            Exercise();
            foreach (var name in s_assemblies)
            {
                Assembly assembly;
                try
                {
                    assembly = Assembly.Load(name);
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    continue;
                }
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException ex)
                {
                    types = ex.Types.Where(t => t != null).ToArray()!;
                }
                foreach (var type in types)
                {
                    try
                    {
                        Prepare(type);
                    }
                    catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException or MemberAccessException)
                    {
                        // A type the runtime will not lay out here is compiled on first use, if ever.
                    }
                }
            }
        }
        catch (Exception ex)
        {
            // A warm-up that stops early only leaves more to compile on first use.
            EngineLog.Warning($"Code warm-up stopped early: {ex.Message}");
        }
        Done = true;
    }

    /// <summary>
    /// Runtime code that no assembly of ours holds to compile: the vector sine and cosine behind rotations (with
    /// small and large angles), and the collections the game keeps its tweens in (made per value type).
    /// </summary>
    private static void Exercise()
    {
        float sum = 0f;
        foreach (float angle in new[] { 0.3f, 3f, 1e4f, 1e7f })
        {
            var (sin, cos) = MathF.SinCos(angle);
            var rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(angle, angle * 0.5f, angle * 0.25f);
            var axis = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, angle);
            var matrix = System.Numerics.Matrix4x4.CreateFromQuaternion(rotation) * System.Numerics.Matrix4x4.CreateRotationY(angle);
            var (vs, vc) = Vector128.SinCos(Vector128.Create(angle));
            var (ws, wc) = Vector256.SinCos(Vector256.Create(angle));
            sum += sin + cos + rotation.W + axis.W + matrix.M11 + vs.GetElement(0) + vc.GetElement(0) + ws.GetElement(0) + wc.GetElement(0);
        }
        var queue = new Queue<Engine.Tweening.Tween>(1);
        queue.Enqueue(default);
        foreach (var tween in queue)
        {
            sum += tween.IsActive ? 1f : 0f;
        }
        _ = queue.Dequeue();
        var list = new List<Engine.Tweening.Tween>(1) { default };
        list.RemoveAt(list.Count - 1);
        GC.KeepAlive(sum);
    }

    private static void Prepare(Type type)
    {
        if (type.IsInterface)
        {
            return;
        }
        if (type.IsGenericTypeDefinition)
        {
            // Generic code over classes is shared by every class: compiled once for a stand-in.
            if (StandIns(type.GetGenericArguments()) is not { } args)
            {
                return;
            }
            type = type.MakeGenericType(args);
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            // A native call's stub is made on its first call (a renderer path first taken mid-race, such as a
            // see-through part): made here instead.
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            {
                Prelink(method);
                continue;
            }
            if (method.IsAbstract || method.GetMethodBody() == null)
            {
                continue;
            }
            if (method.IsGenericMethodDefinition)
            {
                if (StandIns(method.GetGenericArguments()) is { } args)
                {
                    Compile(method.MethodHandle, type.IsGenericType ? type.GetGenericArguments() : null, args);
                }
                continue;
            }
            if (method.ContainsGenericParameters)
            {
                continue;
            }
            Compile(method.MethodHandle);
        }
        foreach (var ctor in type.GetConstructors(all))
        {
            if (!ctor.IsStatic && ctor.GetMethodBody() != null)
            {
                Compile(ctor.MethodHandle);
            }
        }
    }

    private static void Prelink(MethodInfo method)
    {
        try
        {
            System.Runtime.InteropServices.Marshal.Prelink(method);
            Interlocked.Increment(ref s_compiled);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException or EntryPointNotFoundException or DllNotFoundException or System.Runtime.InteropServices.MarshalDirectiveException)
        {
        }
    }

    /// <summary>
    /// A class for each type parameter (its base-class constraint, or object), or none when one must be a value type,
    /// be made with new() or implement interfaces: those instantiations are left to their first use.
    /// </summary>
    private static Type[]? StandIns(Type[] parameters)
    {
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // A stand-in must not be made (an abstract base behind new() stalls the runtime's preparation).
            if ((p.GenericParameterAttributes & (GenericParameterAttributes.NotNullableValueTypeConstraint | GenericParameterAttributes.DefaultConstructorConstraint)) != 0)
            {
                return null;
            }
            Type stand = typeof(object);
            foreach (var constraint in p.GetGenericParameterConstraints())
            {
                if (constraint.IsInterface || constraint.ContainsGenericParameters)
                {
                    return null;
                }
                stand = constraint;
            }
            args[i] = stand;
        }
        return args;
    }

    private static void Compile(RuntimeMethodHandle handle, Type[]? typeArgs, Type[] methodArgs)
    {
        try
        {
            var handles = new RuntimeTypeHandle[(typeArgs?.Length ?? 0) + methodArgs.Length];
            int k = 0;
            foreach (var t in typeArgs ?? Type.EmptyTypes)
            {
                handles[k++] = t.TypeHandle;
            }
            foreach (var t in methodArgs)
            {
                handles[k++] = t.TypeHandle;
            }
            RuntimeHelpers.PrepareMethod(handle, handles);
            Interlocked.Increment(ref s_compiled);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
        }
    }

    private static void Compile(RuntimeMethodHandle handle)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
            Interlocked.Increment(ref s_compiled);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
        }
    }
}

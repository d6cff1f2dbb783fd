using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// Compiles the game's code on a background thread while the window opens and the loading canvas shows, so that
/// the first race does not stop to compile its paths (the physics library's contact code, the runners, the
/// ragdolls) the first time it reaches them. Methods the thread has not reached yet compile on first use as before.
/// </summary>
public static class CodeWarmUp
{
    private static readonly string[] s_assemblies = { "Jitter2", "Engine", "Engine.Raylib", "Slopestorm" };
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
                    Prepare(type);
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

    private static void Prepare(Type type)
    {
        if (type.IsGenericTypeDefinition || type.IsInterface)
        {
            return;
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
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

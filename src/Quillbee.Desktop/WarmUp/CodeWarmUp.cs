using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Quillbee.Desktop.WarmUp;

/// <summary>
/// Compiles methods ahead of their first call: the game's own and the font rasteriser's on a few worker threads
/// while the window and its GL context are being made (<see cref="Start"/>), so the first title frame finds them
/// compiled instead of paying for the JIT on the game thread; and the level code once the title is up
/// (<see cref="CompileAll"/>). Compiling only fills the runtime's code cache: nothing is run, no GPU object is
/// touched, and a method that cannot be compiled ahead is simply left for its first call. An assembly compiled
/// ahead of time (a precompiled build or archive) is skipped: its code is already there, and going through its
/// types would only keep the window's thread waiting on the memory the loader takes.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static void Start(int threads = 3)
    {
        // The order is roughly the order in which the first frame needs them, so each thread reaches the
        // earliest-used code first.
        Assembly[] assemblies =
        [
            typeof(FontStashSharp.FontSystem).Assembly,
            typeof(StbTrueTypeSharp.StbTrueType).Assembly,
            typeof(Engine.Runtime).Assembly,
            typeof(Quillbee.Core.GameBoot).Assembly,
            typeof(CodeWarmUp).Assembly,
        ];
        for (var i = 0; i < threads; i++)
        {
            var slot = i;
            var thread = new Thread(() => Run(assemblies, slot, threads))
            {
                IsBackground = true,
                Name = "code warm-up",
                // The game thread and the picture decoders come first; this only uses otherwise idle cores.
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }

    /// <summary>Compiles every method of <paramref name="assembly"/> on the calling thread.</summary>
    public static void CompileAll(Assembly assembly) => Run([assembly], 0, 1);

    private static void Run(Assembly[] assemblies, int slot, int threads)
    {
        var n = 0;
        foreach (var assembly in assemblies)
        {
            if (IsPrecompiled(assembly)) continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.OfType<Type>().ToArray();
            }
            foreach (var type in types)
            {
                if (n++ % threads != slot || type.ContainsGenericParameters || type.IsInterface) continue;
                Prepare(type);
            }
        }
    }

    /// <summary>
    /// Whether the assembly's file carries code compiled ahead of time (ReadyToRun). One without a file of its own
    /// (loaded from bytes, or bundled into a single file) counts as not, and is compiled as before.
    /// </summary>
    internal static bool IsPrecompiled(Assembly assembly)
    {
        if (assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location)) return false;
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var image = new PEReader(file);
            return image.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    private static void Prepare(Type type)
    {
        MethodBase[] methods;
        try
        {
            methods = [.. type.GetMethods(ALL), .. type.GetConstructors(ALL)];
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return;
        }
        foreach (var method in methods)
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.MethodImplementationFlags.HasFlag(MethodImplAttributes.InternalCall)) continue;
            if (method is MethodInfo { IsStatic: true } && method.Name == ".cctor") continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Left for its first call, which compiles it as it would have anyway.
            }
        }
    }
}

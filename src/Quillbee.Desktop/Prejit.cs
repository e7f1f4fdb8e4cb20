using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillbee.Desktop;

/// <summary>
/// Compiles the game's own methods and those of the font rasteriser on a few worker threads while the window
/// and its GL context are being made, so the first title frame finds them compiled instead of paying for the
/// JIT on the game thread. Compiling only fills the runtime's code cache: nothing is run, no GPU object is
/// touched, and a method that cannot be compiled ahead is simply left for its first call.
/// </summary>
internal static class Prejit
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
            typeof(Prejit).Assembly,
        ];
        for (var i = 0; i < threads; i++)
        {
            var slot = i;
            var thread = new Thread(() => Run(assemblies, slot, threads))
            {
                IsBackground = true,
                Name = "prejit",
                // The game thread and the picture decoders come first; this only uses otherwise idle cores.
                Priority = ThreadPriority.BelowNormal,
            };
            thread.Start();
        }
    }

    private static void Run(Assembly[] assemblies, int slot, int threads)
    {
        var n = 0;
        foreach (var assembly in assemblies)
        {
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

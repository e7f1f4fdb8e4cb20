using System.Reflection;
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
            using var reader = new BinaryReader(file);
            return HasNativeCode(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the few header fields that tell (the PE layout, read by hand: the metadata reader it would otherwise
    /// take is a megabyte and a half of the game's resident memory for this one question). The DOS header points to
    /// the PE signature; after the 20-byte file header comes the optional header (PE32 or PE32+), whose 15th data
    /// directory is the runtime header; that header's managed-native directory, at its byte 64, is not empty in a
    /// precompiled image. A file cut short ends the read (an <see cref="EndOfStreamException"/>, an IO fault).
    /// </summary>
    private static bool HasNativeCode(BinaryReader reader)
    {
        var file = reader.BaseStream;
        file.Position = 0x3C;
        var pe = reader.ReadInt32();
        if (pe <= 0 || pe > file.Length - 24) return false;
        file.Position = pe;
        if (reader.ReadUInt32() != 0x00004550) return false; // "PE\0\0"
        file.Position = pe + 6;
        int sections = reader.ReadUInt16();
        file.Position = pe + 20;
        int optionalSize = reader.ReadUInt16();
        var optional = pe + 24;
        file.Position = optional;
        var directories = reader.ReadUInt16() switch { 0x20B => optional + 112, 0x10B => optional + 96, _ => -1 };
        if (directories < 0 || directories + 15 * 8 > optional + optionalSize) return false;
        file.Position = directories + 14 * 8;
        var runtimeHeader = reader.ReadUInt32();
        if (runtimeHeader == 0) return false;
        var table = optional + optionalSize;
        for (var i = 0; i < sections; i++)
        {
            file.Position = table + i * 40 + 8;
            uint virtualSize = reader.ReadUInt32(), address = reader.ReadUInt32(), rawSize = reader.ReadUInt32(), raw = reader.ReadUInt32();
            if (runtimeHeader < address || runtimeHeader - address >= Math.Max(virtualSize, rawSize)) continue;
            file.Position = raw + (runtimeHeader - address) + 68;
            return reader.ReadUInt32() > 0;
        }
        return false;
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

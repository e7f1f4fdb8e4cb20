using System.Reflection;
using Quillbee.Desktop.WarmUp;

namespace Quillbee.Desktop.Tests.WarmUp;

public sealed class CodeWarmUpTests
{
    [Fact]
    public void Only_assemblies_whose_files_carry_code_compiled_ahead_are_skipped()
    {
        // The runtime's own library ships precompiled; this test assembly is built plain.
        Assert.True(CodeWarmUp.IsPrecompiled(typeof(object).Assembly));
        Assert.False(CodeWarmUp.IsPrecompiled(typeof(CodeWarmUpTests).Assembly));
        // Loaded from bytes (here the game's, precompiled in a Release build on Linux x64), an assembly has no
        // file to look at: it is compiled as before.
        var bytes = File.ReadAllBytes(typeof(CodeWarmUp).Assembly.Location);
        var fromBytes = new System.Runtime.Loader.AssemblyLoadContext("warm-up test", isCollectible: true);
        try
        {
            Assert.False(CodeWarmUp.IsPrecompiled(fromBytes.LoadFromStream(new MemoryStream(bytes))));
        }
        finally
        {
            fromBytes.Unload();
        }
    }
}

using Quillbee.Engine.Assets;

namespace Quillbee.AssetTool.Tests;

/// <summary>The committed content folder, found from the test's base directory.</summary>
internal static class Content
{
    public static string Root { get; } =
        ContentFolder.InRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no Quillbee.slnx above the test folder");

    public static string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
}

using Quillbee.AssetTool;

namespace Quillbee.AssetTool.Tests;

/// <summary>The committed content folder, found from the test's base directory.</summary>
internal static class Content
{
    public static string Root { get; } = Path.Combine(
        RepoRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no Quillbee.slnx above the test folder"),
        "content");

    public static string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
}

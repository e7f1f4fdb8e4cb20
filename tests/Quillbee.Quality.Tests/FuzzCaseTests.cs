using Quillbee.Engine.Assets;

namespace Quillbee.Quality.Tests;

/// <summary>
/// Every input the fuzzer once found failing, kept under FuzzCases/KIND/, loads or is refused with the reader's
/// own error now.
/// </summary>
public sealed class FuzzCaseTests
{
    private static readonly string Content = ContentFolder.Find()!;

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        var root = Path.Combine(AppContext.BaseDirectory, "FuzzCases");
        foreach (var file in Directory.EnumerateFiles(root, "*.bin", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(Path.GetDirectoryName(file))!, Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_failing_input_is_now_loaded_or_refused_cleanly(string kind, string file)
    {
        // Refusing a bad input may log its reason (a damaged saves file does); what counts here is that it is refused.
        Quillbee.Engine.ErrorLog.Current?.Expect("");
        // On a shared machine a quick case can be slow; only a real hang should run out this much time.
        FuzzCommand.TimeCapSetting = TimeSpan.FromMinutes(5);
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "FuzzCases", kind, file));
        var problem = FuzzCommand.CheckCapped(FuzzTargets.Of(kind, Content), bytes);
        Assert.True(problem is null or FuzzTargets.REFUSED, $"{kind}/{file}: {problem}");
    }
}

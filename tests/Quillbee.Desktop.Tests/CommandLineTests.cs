using Quillbee.Desktop;

namespace Quillbee.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void A_headless_run_of_a_few_frames_exits_cleanly()
    {
        Assert.Equal(0, CommandLine.Build().Parse(["--headless", "--frames", "3"]).Invoke());
    }
}

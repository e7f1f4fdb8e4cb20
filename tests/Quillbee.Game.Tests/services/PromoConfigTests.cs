/*
 * Checks which catalogue server PromoConfig.From picks from the command line, the stored setting
 * and the built-in address, and that Offline holds exactly when no address results.
 */
using Quillbee.Services;
using Quillbee.Services.Promo;

namespace Quillbee.Game.Tests.Services;

public class PromoConfigTests
{
    [Theory]
    [InlineData(null, null, "https://promo.quillbee.example/app/")]
    [InlineData("", null, "")]
    [InlineData("http://127.0.0.1:8765/app", null, "http://127.0.0.1:8765/app/")]
    [InlineData("https://a.example/app/", "off", "")]
    [InlineData("", "http://127.0.0.1:9/app/", "http://127.0.0.1:9/app/")]
    public void The_command_line_overrides_the_setting_which_overrides_the_shipped_server(string? setting, string? commandLine, string server)
    {
        var store = new Quillbee.Engine.Settings.MemorySettingsStore();
        // Null leaves the key unset, which lets the shipped server through. A stored address
        // ending in "app" comes back ending in "app/".
        if (setting != null) store.SetString(PromoConfig.SERVER_KEY, setting);
        var config = PromoConfig.From(store, commandLine);
        Assert.Equal(server, config.ServerUrl);
        Assert.Equal(server.Length == 0, config.Offline);
    }
}

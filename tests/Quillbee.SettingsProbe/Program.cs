using Quillbee.Engine.Settings;

namespace Quillbee.SettingsProbe;

/// <summary>
/// Writes to a settings store as fast as it can and prints one line after each write has returned, until it is
/// killed: <c>Quillbee.SettingsProbe FOLDER PREFIX</c>. Lines: "ready", then "int KEY VALUE $" or "str KEY VALUE $";
/// the closing "$" tells a whole line from one cut short by the kill.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Quillbee.SettingsProbe FOLDER PREFIX");
            return 2;
        }
        var prefix = args[1];
        var store = new FileSettingsStore(args[0]);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        for (var i = 0; ; i++)
        {
            var key = $"{prefix}-{i}";
            store.SetInt(key, i * 7 + 1);
            output.WriteLine($"int {key} {i * 7 + 1} $");
            output.Flush();

            // A key rewritten on every step, so the kill also lands on overwrites, not only on new keys.
            store.SetInt("counter", store.GetInt("counter") + 1);
            output.WriteLine($"int counter {store.GetInt("counter")} $");
            output.Flush();

            var text = $"\"{prefix}\" 猫 {i}";
            store.SetString(key + "s", text);
            output.WriteLine($"str {key}s {text} $");
            output.Flush();
        }
    }
}

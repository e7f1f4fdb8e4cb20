using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Tests;

/// <summary>Shoots the drawing check scene in a real window at three sizes, once, for the window tests to read.</summary>
public sealed class ScreenshotFixture : IDisposable
{
    public static readonly (int W, int H)[] SIZES = [(1280, 720), (1920, 1080), (2560, 1080)];

    public readonly string Temp = Directory.CreateTempSubdirectory("quillbee-window").FullName;
    public readonly Dictionary<(int, int), Texture> Shots = new();
    public readonly Dictionary<(int, int), string> Errors = new();

    /// <summary>Where the pictures are kept after the run, for people to look at.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public ScreenshotFixture()
    {
        if (!GameProcess.CanShowWindows) return;
        Directory.CreateDirectory(Folder);
        foreach (var (w, h) in SIZES)
        {
            var file = Path.Combine(Folder, $"demo-{w}x{h}.png");
            File.Delete(file);
            var (code, output) = GameProcess.Run(Temp, window: true, "--demo", "--window", $"{w}x{h}", "--frames", "8", "--screenshot", file);
            if (code != 0 || !File.Exists(file)) Errors[(w, h)] = $"exit {code}: {output}";
            else Shots[(w, h)] = PngCodec.Load(file);
        }
    }

    public void Dispose() => Directory.Delete(Temp, recursive: true);
}

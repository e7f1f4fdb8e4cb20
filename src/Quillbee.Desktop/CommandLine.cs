using System.CommandLine;
using Quillbee.Engine;

namespace Quillbee.Desktop;

/// <summary>The game's command line: options for a normal start, and the sub-commands engineers use.</summary>
public static class CommandLine
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window at a fixed frame time of 1/60 s." };
    public static readonly Option<int> Frames = new("--frames") { Description = "Run this many frames, then exit (0: until closed)." };

    public static RootCommand Build()
    {
        var root = new RootCommand("Quillbee: tap the right things at the right moment and lead the cat to its cage.")
        {
            Headless,
            Frames,
            ValidateCommand.Build(),
        };
        foreach (var option in Runner.RunnerOptions.All) root.Options.Add(option);
        root.SetAction(parse =>
        {
            if (Runner.RunnerOptions.Wanted(parse)) return Runner.RunnerOptions.Run(parse);
            var frames = parse.GetValue(Frames);
            if (parse.GetValue(Headless))
            {
                var host = new HeadlessHost();
                host.Run(frames <= 0 ? 60 : frames);
                Log.Info($"headless run ended after {host.Runtime.Time.FrameCount} frames");
                return 0;
            }
            Console.Error.WriteLine("the window host is not built yet; use --headless");
            return 2;
        });
        return root;
    }
}

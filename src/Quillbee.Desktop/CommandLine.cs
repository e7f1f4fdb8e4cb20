using System.CommandLine;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Platform.Web;
using Quillbee.Services;

namespace Quillbee.Desktop;

/// <summary>The game's command line: options for a normal start, and the sub-commands engineers use.</summary>
public static class CommandLine
{
    public static readonly Option<string?> Lang = new("--lang") { HelpName = "auto|en|cn", Description = "Display language: auto (the system's), en or cn." };
    public static readonly Option<int?> Level = new("--level") { HelpName = "N", Description = "Start straight into level N (0 to 4) instead of the title." };
    public static readonly Option<string?> DataDir = new("--data-dir") { HelpName = "DIR", Description = "Keep saves in this folder instead of the system's data folder." };
    public static readonly Option<string?> Content = new("--content") { HelpName = "DIR", Description = "Run with the content in this folder instead of the one beside the program." };
    public static readonly Option<string?> Window = new("--window") { HelpName = "WxH", Description = "Window size as WxH, e.g. 1280x720 (default: the last size, else 1280x720)." };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen." };
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window at a fixed frame time of 1/60 s." };
    public static readonly Option<int> Frames = new("--frames") { HelpName = "N", Description = "Run this many frames, then exit (0: until closed). With a window each frame is one 1/60 s step." };
    public static readonly Option<string?> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "Save the last frame as a PNG file (needs a window)." };
    public static readonly Option<int?> Seed = new("--seed") { HelpName = "N", Description = "Seed of the random numbers, to repeat a run (default: a fresh one, logged)." };
    public static readonly Option<bool> Demo = new("--demo") { Description = "Show the drawing check scene: sprites in two layers, a tinted sprite, a button, Latin and Chinese text." };
    public static readonly Option<string?> Tour = new("--tour") { Description = "Go by itself to a service screen: consent, win, review, coins, fail, interstitial, reward, gems, store or skin." };
    public static readonly Option<string?> PromoServer = new("--promo-server") { HelpName = "URL", Description = "Base address of the more-games catalogue server (https, or http on this machine); \"off\" for none." };
    public static readonly Option<bool> Uncapped = new("--uncapped") { Description = "Draw as fast as possible, without vsync (for timing)." };

    public static RootCommand Build()
    {
        var root = new RootCommand("Quillbee: tap the right things at the right moment and lead the cat to its cage.")
        {
            Lang, Level, DataDir, Content, Window, Fullscreen, Headless, Frames, Screenshot, Seed, Demo, Tour, Uncapped, PromoServer,
            ValidateCommand.Build(),
        };
        foreach (var option in Runner.RunnerOptions.All) root.Options.Add(option);
        root.Validators.Add(result =>
        {
            var lang = result.GetValue(Lang);
            if (lang != null && !PlatformOptions.TryParseLanguage(lang, out _)) result.AddError($"--lang must be auto, en or cn, not '{lang}'");
            var window = result.GetValue(Window);
            if (window != null && !GameOptions.TryParseWindow(window, out _)) result.AddError($"--window must be WxH with both at least 64, not '{window}'");
            if (result.GetValue(Level) is { } level && level is < 0 or > 4) result.AddError($"--level must be 0 to 4, not {level}");
            if (result.GetValue(Frames) < 0) result.AddError("--frames must not be negative");
            var promo = PromoConfig.Normalise(result.GetValue(PromoServer));
            if (result.GetValue(PromoServer) != null && promo.Length > 0 && !WebAddress.TryParse(promo, out _, out var why))
                result.AddError($"--promo-server: {why}: '{result.GetValue(PromoServer)}'");
            if (result.GetValue(DataDir) is { } dataDir && string.IsNullOrWhiteSpace(dataDir)) result.AddError("--data-dir must name a folder");
        });
        root.SetAction(parse => Runner.RunnerOptions.Wanted(parse) ? Runner.RunnerOptions.Run(parse) : Start(ReadOptions(parse)));
        return root;
    }

    public static GameOptions ReadOptions(ParseResult parse)
    {
        _ = GameOptions.TryParseWindow(parse.GetValue(Window), out var window);
        return new GameOptions
        {
            Language = parse.GetValue(Lang),
            Level = parse.GetValue(Level),
            DataDir = parse.GetValue(DataDir),
            Content = parse.GetValue(Content),
            Window = parse.GetValue(Window) != null ? window : null,
            Fullscreen = parse.GetValue(Fullscreen),
            Headless = parse.GetValue(Headless),
            Frames = parse.GetValue(Frames),
            Screenshot = parse.GetValue(Screenshot),
            Seed = parse.GetValue(Seed),
            Demo = parse.GetValue(Demo),
            Tour = parse.GetValue(Tour),
            Uncapped = parse.GetValue(Uncapped),
            PromoServer = parse.GetValue(PromoServer),
        };
    }

    private static int Start(GameOptions options)
    {
        Quillbee.Desktop.WarmUp.StartupWarmUp.BeforeWindow(options);
        _ = PlatformOptions.TryParseLanguage(options.Language ?? "auto", out var language);
        var platformOptions = new PlatformOptions
        {
            Language = language,
            DataDir = options.DataDir,
            Seed = options.Seed,
        };
        if (!options.Headless)
        {
            // The platform services (log, saves, system queries) start while the window system does.
            var starting = Task.Run(() => PlatformServices.Start(platformOptions));
            try
            {
                try
                {
                    using var game = new QuillbeeGame(options, starting);
                    using var signals = Platform.CloseSignals.Register(game.AskToClose);
                    game.Run();
                    return game.ExitCode;
                }
                #pragma warning disable CA1031 // the program's outermost boundary: the fault is reported to the player and the log
                catch (Exception e)
                #pragma warning restore CA1031
                {
                    // Reported while the log is still open; the saves are closed below.
                    // (A wait handle: waiting on the task itself would throw again when it is the one that failed.)
                    ((IAsyncResult)starting).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
                    return FatalError.Report(e);
                }
            }
            finally
            {
                // The saves are closed even when the window could not be made (waiting for them if need be).
                #pragma warning disable RS0030 // after the window has closed: the saves are closed once the platform has started
                if (!starting.IsFaulted && !starting.IsCanceled) starting.GetAwaiter().GetResult().Dispose();
                #pragma warning restore RS0030
            }
        }
        PlatformServices platform;
        try
        {
            platform = PlatformServices.Start(platformOptions);
        }
        #pragma warning disable CA1031 // the program's outermost boundary: the fault is reported to the player and the log
        catch (Exception e)
        #pragma warning restore CA1031
        {
            return FatalError.Report(e);
        }
        using (platform)
        {
            try
            {
                if (options.Screenshot != null) Log.Warning("--screenshot needs a window; the headless run saves none");
                var host = new HeadlessHost(seed: platform.Queries.Seed);
                Startup.Prepare(host.Runtime, options, platform);
                host.Run(options.Frames <= 0 ? 60 : options.Frames);
                // The scenes go before the saves close, so what a screen owes is stored.
                host.Runtime.Shutdown();
                Log.Info($"headless run ended after {host.Runtime.Time.FrameCount} frames");
                return 0;
            }
            #pragma warning disable CA1031 // the program's outermost boundary: the fault is reported to the player and the log
            catch (Exception e)
            #pragma warning restore CA1031
            {
                return FatalError.Report(e);
            }
        }
    }
}

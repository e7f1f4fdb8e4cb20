using System.CommandLine;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Platform.Web;
using Quillbee.Services;
using Quillbee.Services.Promo;

namespace Quillbee.Desktop;

/// <summary>The game's command line: options for a normal start, and the sub-commands engineers use.</summary>
public static class CommandLine
{
    public static readonly Option<string?> Lang = new("--lang") { HelpName = "auto|en|cn", Description = "Display language: auto (the system's), en or cn." };
    public static readonly Option<string?> Pack = new("--pack") { HelpName = "ID", Description = "With --level N, --script or --record: play level N of the level pack with this id (in content/packs or the data folder's packs)." };
    public static readonly Option<int?> Level = new("--level")
    {
        HelpName = "N", Description = "Start straight into level N (0 to 4; with --pack, 0 to 49, its place in the pack) instead of the title.",
        // With a pack the level is a place in its order, checked against the pack's count once it is found.
        CustomParser = r => WholeNumber(r, 0, r.GetResult(Pack) != null ? Quillbee.Packs.PackLimits.MAX_LEVELS - 1 : Core.GameSettings.MAX_LEVEL - 1),
    };
    public static readonly Option<string?> DataDir = new("--data-dir") { HelpName = "DIR", Description = "Keep saves in this folder instead of the system's data folder." };
    public static readonly Option<string?> Content = new("--content") { HelpName = "DIR", Description = "Run with the content in this folder instead of the one beside the program." };
    public static readonly Option<string?> Window = new("--window") { HelpName = "WxH", Description = "Window size as WxH, e.g. 1280x720 (default: the last size, else 1280x720)." };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen." };
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window at a fixed frame time of 1/60 s." };
    public static readonly Option<int> Frames = new("--frames") { HelpName = "N", Description = "Run this many frames, then exit (0: until closed). With a window each frame is one 1/60 s step.", CustomParser = r => WholeNumber(r, 0, int.MaxValue) ?? 0 };
    public static readonly Option<string?> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "Save the last frame as a PNG file (needs a window)." };
    public static readonly Option<int?> Seed = new("--seed") { HelpName = "N", Description = "Seed of the random numbers, to repeat a run (default: a fresh one, logged).", CustomParser = r => WholeNumber(r, int.MinValue, int.MaxValue) };
    public static readonly Option<bool> Demo = new("--demo") { Description = "Show the drawing check scene: sprites in two layers, a tinted sprite, a button, Latin and Chinese text." };
    public static readonly Option<string?> Tour = new("--tour") { Description = "Go by itself to a service screen: consent, select, packs, win, review, coins, fail, interstitial, reward, gems, store or skin." };
    public static readonly Option<string?> PromoServer = new("--promo-server") { HelpName = "URL", Description = "Base address of the more-games catalogue server (https, or http on this machine); \"off\" for none." };
    public static readonly Option<string?> Edit = new("--edit") { HelpName = "N|FILE|PACK/LEVEL|new", Description = "Open the level editor on level N (0 to 4), on a level's scene file (DIR/scenes/NAME.json), on a pack's level (PACK a folder or a pack id; LEVEL its name or its place from 1), or on a new level." };
    public static readonly Option<bool> Uncapped = new("--uncapped") { Description = "Draw as fast as possible, without vsync (for timing)." };

    public static RootCommand Build()
    {
        var root = new RootCommand("Quillbee: tap the right things at the right moment and lead the cat to its cage.")
        {
            Lang, Level, Pack, DataDir, Content, Window, Fullscreen, Headless, Frames, Screenshot, Seed, Demo, Tour, Uncapped, PromoServer, Edit,
            ValidateCommand.Build(),
            DifficultyCommand.Build(),
        };
        foreach (var option in Runner.RunnerOptions.All) root.Options.Add(option);
        root.Validators.Add(result =>
        {
            // A repeated option has no one value to look at; it is refused on its own (Refusal).
            foreach (var option in result.Command.Options)
                if (result.GetResult(option) is { IdentifierTokenCount: > 1 }) return;
            var lang = result.GetValue(Lang);
            if (lang != null && !PlatformOptions.TryParseLanguage(lang, out _)) result.AddError($"--lang must be auto, en or cn, not '{lang}'");
            var window = result.GetValue(Window);
            if (window != null && !GameOptions.TryParseWindow(window, out _)) result.AddError($"--window must be WxH with both at least 64, not '{window}'");
            if (result.GetValue(Tour) is { } tour && Array.IndexOf(ScreenTour.STOPS, tour) < 0)
                result.AddError($"--tour must be one of {string.Join(", ", ScreenTour.STOPS)}, not '{tour}'");
            // Files to be written are checked before anything starts, so that a long play is not lost to a typing error in a path.
            foreach (var (path, name) in new[] { (result.GetValue(Screenshot), "--screenshot"), (result.GetValue(Runner.RunnerOptions.Trace)?.FullName, "--trace"), (result.GetValue(Runner.RunnerOptions.Record)?.FullName, "--record") })
                if (OutputProblem(path, name) is { } problem) result.AddError(problem);
            var promo = PromoConfig.Normalise(result.GetValue(PromoServer));
            if (result.GetValue(PromoServer) != null && promo.Length > 0 && !WebAddress.TryParse(promo, out _, out var why))
                result.AddError($"--promo-server: {why}: '{result.GetValue(PromoServer)}'");
            if (result.GetValue(DataDir) is { } dataDir && string.IsNullOrWhiteSpace(dataDir)) result.AddError("--data-dir must name a folder");
            if (result.GetValue(Pack) is { } pack && !Quillbee.Packs.PackManifest.IsId(pack))
                result.AddError($"--pack must be a pack id (1 to {Quillbee.Packs.PackManifest.MAX_ID} lower-case letters, digits and dashes), not '{pack}'");
            if (result.GetValue(Pack) != null && result.GetResult(Level) == null && result.GetValue(Runner.RunnerOptions.Script) == null && result.GetValue(Runner.RunnerOptions.Record) == null)
                result.AddError("--pack goes with --level N, --script or --record");
            if (result.GetValue(Pack) != null && result.GetValue(Edit) != null) result.AddError("--pack goes with --level, --script or --record, not with --edit");
            if (result.GetValue(Edit) is { } edit && Editor.EditorStart.Problem(edit) is { } editProblem) result.AddError(editProblem);
        });
        root.SetAction(parse => Runner.RunnerOptions.Wanted(parse) ? Runner.RunnerOptions.Run(parse) : Start(ReadOptions(parse)));
        return root;
    }

    /// <summary>
    /// Runs the program for <paramref name="args"/>: a command line that cannot be used says why in one line on
    /// standard error (not the whole help) and starts nothing.
    /// </summary>
    public static int Run(string[] args, InvocationConfiguration? configuration = null)
    {
        var parse = Build().Parse(args);
        if (Refusal(parse) is { } refusal)
        {
            (configuration?.Error ?? Console.Error).WriteLine($"quillbee: {refusal}");
            return FatalError.EXIT_CODE;
        }
        // Faults are reported by the game's own last stop, in one line, not as the parser's stack trace.
        configuration ??= new InvocationConfiguration();
        configuration.EnableDefaultExceptionHandler = false;
        return parse.Invoke(configuration);
    }

    /// <summary>
    /// What is wrong with the command line, in one line of the game's own words, or null when nothing is. Every
    /// refusal ends the program with <see cref="FatalError.EXIT_CODE"/> before anything starts.
    /// </summary>
    public static string? Refusal(ParseResult parse)
    {
        if (parse.Errors.Count == 0) return null;
        for (var command = parse.CommandResult; command != null; command = command.Parent as System.CommandLine.Parsing.CommandResult)
        {
            foreach (var option in command.Command.Options)
                if (parse.GetResult(option) is { IdentifierTokenCount: > 1 }) return $"{option.Name} is given more than once";
        }
        if (parse.UnmatchedTokens.Count > 0)
        {
            var token = parse.UnmatchedTokens[0];
            return token.StartsWith('-') ? $"there is no option {token} (--help lists them)" : $"'{token}' is not an option or a command (--help lists them)";
        }
        var error = parse.Errors[0];
        // The parser's own words name a missing value as "Required argument missing for option: '--x'."
        if (error.SymbolResult is System.CommandLine.Parsing.OptionResult { Tokens.Count: 0 } missing)
            return $"{missing.Option.Name} needs a value";
        return error.Message;
    }

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>], or an error in the option's own words.</summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult result, int min, int max)
    {
        var name = (result.Parent as System.CommandLine.Parsing.OptionResult)?.Option.Name ?? result.Argument.Name;
        if (result.Tokens.Count != 1)
        {
            result.AddError(result.Tokens.Count == 0 ? $"{name} needs a value" : $"{name} is given more than once");
            return null;
        }
        var text = result.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value >= min && value <= max)
            return value;
        var range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number from {min} up",
            _ => $"a whole number from {min} to {max}",
        };
        result.AddError($"{name} must be {range}, not '{text}'");
        return null;
    }

    /// <summary>What is wrong with a file to be written, or null: its folder must exist, and it must be a regular file if it is there.</summary>
    public static string? OutputProblem(string? path, string option)
    {
        if (path == null) return null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{path}' is not a file name";
        }
        if (Directory.Exists(full)) return $"{option}: {full} is a folder";
        var folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return $"{option}: the folder {folder} does not exist";
        if (File.Exists(full) && !RegularFile.IsRegular(full)) return $"{option}: {full} is not a regular file";
        return null;
    }

    public static GameOptions ReadOptions(ParseResult parse)
    {
        _ = GameOptions.TryParseWindow(parse.GetValue(Window), out var window);
        return new GameOptions
        {
            Language = parse.GetValue(Lang),
            Level = parse.GetValue(Level),
            Pack = parse.GetValue(Pack),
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
            Edit = parse.GetValue(Edit),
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
                QuillbeeGame? failed = null;
                try
                {
                    #pragma warning disable CA2000 // disposed on both ways out: at once after a normal close, within a time limit after a fault
                    var game = new QuillbeeGame(options, starting);
                    #pragma warning restore CA2000
                    failed = game;
                    using (Platform.CloseSignals.Register(game.AskToClose)) game.Run();
                    failed = null;
                    game.Dispose();
                    return game.ExitCode;
                }
                #pragma warning disable CA1031 // the program's outermost boundary: the fault is reported to the player and the log
                catch (Exception e)
                #pragma warning restore CA1031
                {
                    // Reported first, while the log is still open (a window that failed may never finish closing);
                    // then the window is given a few seconds to close, and the saves are closed below.
                    // (A wait handle: waiting on the task itself would throw again when it is the one that failed.)
                    ((IAsyncResult)starting).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
                    var code = FatalError.Report(e);
                    failed?.DisposeWithin(QuillbeeGame.DISPOSE_LIMIT);
                    return code;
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
                host.Runtime.Services.TryGet<TitleStartWatch>()?.ThrowIfFailed();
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

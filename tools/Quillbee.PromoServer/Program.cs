/*
 * Runs a small loopback web server over a static site folder. Main reads the options, checks that
 * the folder has an app/ subfolder, then builds a pipeline of a request logger around static file
 * serving and blocks until shutdown. The exit code is 0 for help or a normal stop, 1 for a missing
 * app/ folder and 2 for bad arguments.
 */
using System.Globalization;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Quillbee.PromoServer;

/// <summary>
/// Serves the sample more-games catalogue on this machine only, for development: the catalogue, its icons and
/// videos under http://127.0.0.1:PORT/app/. Point the game at it with --promo-server http://127.0.0.1:PORT/app/.
/// </summary>
public static class Program
{
    private const string USAGE = "usage: quillbee-promo-server [--port N] [--site DIR]   (default port 8765, the sample site beside the program)";

    public static int Main(string[] args)
    {
        var port = 8765;
        string? site = null;
        for (var i = 0; i < args.Length; i++)
        {
            // NumberStyles.None accepts digits only, so "+80" or " 80" fails to parse; 0 and 65536
            // parse but fall outside the range. If an option is repeated, the last value wins.
            if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536) port = p;
            else if (args[i] == "--site" && i + 1 < args.Length) site = args[++i];
            else
            {
                Console.Error.WriteLine(USAGE);
                return args[i] is "-h" or "--help" ? 0 : 2;
            }
        }
        // A relative --site resolves against the current directory, the default against the
        // program's own. PhysicalFileProvider below needs the absolute path.
        site = Path.GetFullPath(site ?? Path.Combine(AppContext.BaseDirectory, "site"));
        if (!Directory.Exists(Path.Combine(site, "app")))
        {
            Console.Error.WriteLine($"no app/ folder in {site}");
            return 1;
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Loopback only: nothing outside this machine can reach it.
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json";
        types.Mappings[".mp4"] = "video/mp4";
        // Registered before the static files so that it wraps them: the status code is final only
        // after next returns.
        app.Use(async (context, next) =>
        {
            await next(context);
            Console.WriteLine($"{context.Request.Method} {context.Request.Path} -> {context.Response.StatusCode}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(site),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
        });
        Console.WriteLine($"serving {site} at http://127.0.0.1:{port}/app/ (Ctrl+C stops)");
        app.Run();
        return 0;
    }
}

/*
 * Runs the asset tool from the command line: Main reads the command and its options, has the
 * matching generator make its files, and writes them to disk. Build, sheets and promo gather their
 * output in an OutputSet before anything is written, while icon writes its two files directly.
 * Messages about wrong use go to the error stream and results to standard output.
 */
using Quillbee.Engine.Assets;

namespace Quillbee.AssetTool;

public static class Program
{
    private const string Usage =
        "usage: quillbee-assets build [--out DIR]     write sprites/, clips/ and sounds/ (default: the repository's content/)\n" +
        "       quillbee-assets icon --out FILE.png   write the desktop icon (256x256 PNG) and FILE.bmp (64x64, the window's)\n" +
        "       quillbee-assets sheets --out DIR      write contact sheets of every clip and of the screens' art,\n" +
        "                                             and preview-level0.png (level 0 with its actors placed)\n" +
        "       quillbee-assets promo --out DIR       write the sample more-games catalogue's icons (app/imgs/) and\n" +
        "                                             the frames of its sample video (frames/)";

    /// <summary>
    /// Returns 0 for success or requested help, 2 for a wrong command line and 1 when build finds
    /// no repository to write to. Exceptions from generating or writing are not caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string? outDir = null;
        for (var i = 1; i < args.Length; i++)
        {
            // A trailing --out without a value falls through to the unknown option message. If
            // --out is given twice, the last one wins.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown option {args[i]}\n{Usage}");
                return 2;
            }
        }
        switch (args[0])
        {
            case "build":
            {
                // Build alone has a default folder; the other commands insist on --out, so they
                // cannot write to an unexpected place.
                outDir ??= DefaultContent();
                if (outDir == null)
                {
                    Console.Error.WriteLine("no Quillbee.slnx above the working folder: give --out DIR");
                    return 1;
                }
                var output = ContentBuilder.Build();
                output.WriteTo(outDir);
                Console.WriteLine($"wrote {output.Files.Count} files to {outDir}");
                return 0;
            }
            case "icon":
            {
                if (outDir == null)
                {
                    Console.Error.WriteLine("icon needs --out FILE");
                    return 2;
                }
                // FILE.png, and beside it FILE.bmp (64x64) for the window's own icon.
                File.WriteAllBytes(outDir, Art.AppIcon.Png());
                // ChangeExtension swaps whatever extension was given: out/app.png also yields
                // out/app.bmp.
                File.WriteAllBytes(Path.ChangeExtension(outDir, ".bmp"), Art.AppIcon.Bmp());
                Console.WriteLine($"wrote {outDir}");
                return 0;
            }
            case "sheets":
            {
                if (outDir == null)
                {
                    Console.Error.WriteLine("sheets needs --out DIR");
                    return 2;
                }
                var sheets = Sheets.SheetMaker.Build();
                sheets.WriteTo(outDir);
                Console.WriteLine($"wrote {sheets.Files.Count} sheets to {outDir}");
                return 0;
            }
            case "promo":
            {
                if (outDir == null)
                {
                    Console.Error.WriteLine("promo needs --out DIR");
                    return 2;
                }
                var promo = new OutputSet();
                Promo.PromoArt.Write(promo);
                promo.WriteTo(outDir);
                Console.WriteLine($"wrote {promo.Files.Count} files to {outDir}");
                return 0;
            }
            default:
                Console.Error.WriteLine($"unknown command {args[0]}\n{Usage}");
                return 2;
        }
    }

    /// <summary>
    /// Looks from the working folder first and then from the program's own folder, so the tool also
    /// finds the repository when started elsewhere. Null means that neither search found it, and
    /// the caller reports that.
    /// </summary>
    private static string? DefaultContent()
    {
        // The tool writes the repository's own content, never a copy that goes with a build.
        return ContentFolder.InRepository(Directory.GetCurrentDirectory()) ?? ContentFolder.InRepository(AppContext.BaseDirectory);
    }
}

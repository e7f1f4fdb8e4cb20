using Quillbee.Engine;
using Quillbee.Engine.Platform;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// The system's fonts where there is no fontconfig to ask (Windows, macOS): the font files in the system's font
/// folders, searched for a Latin face, a face that has a given character, or a family by its file's name. Each
/// file is read as any other the game opens (a regular file, no larger than the fonts' cap) and checked before it
/// counts as a match; well-known faces of each system are tried first, then the rest by name. The search reads at
/// most <see cref="MAX_SEARCH_BYTES"/> of fonts in all, so a folder of thousands of faces cannot hold the game up.
/// </summary>
internal sealed class FontFolders
{
    /// <summary>The most font bytes one search reads before it gives up (a Windows fonts folder holds about 1 GB).</summary>
    public const long MAX_SEARCH_BYTES = 256L << 20;

    /// <summary>The most files of one folder looked at.</summary>
    public const int MAX_FILES_PER_FOLDER = 4000;

    private static readonly string[] EXTENSIONS = [".ttf", ".otf", ".ttc"];

    private static readonly string[] WINDOWS_LATIN = ["segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf"];
    private static readonly string[] WINDOWS_WIDE = ["msyh.ttc", "msyh.ttf", "simsun.ttc", "simhei.ttf", "msjh.ttc", "YuGothM.ttc", "meiryo.ttc", "msgothic.ttc", "malgun.ttf"];
    private static readonly string[] MAC_LATIN = ["Helvetica.ttc", "HelveticaNeue.ttc", "Geneva.ttf", "Arial.ttf"];
    private static readonly string[] MAC_WIDE = ["PingFang.ttc", "Hiragino Sans GB.ttc", "STHeiti Medium.ttc", "STHeiti Light.ttc", "Songti.ttc", "Arial Unicode.ttf", "AppleSDGothicNeo.ttc"];

    private readonly IReadOnlyList<string> _folders;
    private readonly string[] _latin;
    private readonly string[] _wide;
    private readonly Dictionary<string, string?> _answers = new(StringComparer.Ordinal);
    private List<string>? _files;

    public FontFolders(IReadOnlyList<string> folders, HostOs os)
    {
        _folders = folders;
        (_latin, _wide) = os == HostOs.MacOS ? (MAC_LATIN, MAC_WIDE) : (WINDOWS_LATIN, WINDOWS_WIDE);
    }

    /// <summary>The system's font folders: Windows' own and the user's; macOS' system, machine and user folders; none elsewhere.</summary>
    public static IReadOnlyList<string> For(PlatformEnvironment environment)
    {
        switch (environment.Os)
        {
            case HostOs.Windows:
                var windows = environment.Get("WINDIR") ?? environment.Get("SystemRoot") ?? @"C:\Windows";
                var folders = new List<string> { Path.Combine(windows, "Fonts") };
                if (environment.Get("LOCALAPPDATA") is { } local && Path.IsPathRooted(local)) folders.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
                return folders;
            case HostOs.MacOS:
                var mac = new List<string> { "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts" };
                if (environment.Get("HOME") is { } home && Path.IsPathRooted(home)) mac.Add(Path.Combine(home, "Library", "Fonts"));
                return mac;
            default:
                return [];
        }
    }

    /// <summary>
    /// The file for a pattern as fontconfig would take it: "sans" (a Latin face), ":charset=HEX" (a face with that
    /// character) or a family name (a file named after it: "Comic Neue" finds ComicNeue.ttf or Comic Neue-Regular.ttf).
    /// Null when no file fits.
    /// </summary>
    public string? Match(string pattern)
    {
        if (_answers.TryGetValue(pattern, out var known)) return known;
        string? found;
        if (pattern == "sans") found = Search(_latin, 'a');
        else if (pattern.StartsWith(":charset=", StringComparison.Ordinal)
                 && int.TryParse(pattern.AsSpan(":charset=".Length), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var code)
                 && code is > 0 and <= 0x10FFFF)
            found = Search(_wide, code);
        else found = Family(pattern);
        _answers[pattern] = found;
        return found;
    }

    private string? Search(string[] preferred, int character)
    {
        var files = Files();
        var order = new List<string>();
        foreach (var name in preferred)
            order.AddRange(files.Where(f => string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)));
        order.AddRange(files.Where(f => !order.Contains(f)));
        long read = 0;
        var refused = 0;
        foreach (var file in order)
        {
            if (read >= MAX_SEARCH_BYTES)
            {
                Log.Warning($"text: stopped looking for a system font with U+{character:X4} after {read >> 20} MB of font files");
                break;
            }
            var face = Read(file, ref read);
            if (face == null) refused++;
            else if (face.Characters.Contains(character)) return file;
        }
        if (refused > 0) Log.Info($"text: {refused} file(s) in the system's font folders are not fonts the game can use");
        return null;
    }

    private string? Family(string family)
    {
        var wanted = Plain(family);
        if (wanted.Length == 0) return null;
        long read = 0;
        foreach (var file in Files())
        {
            var stem = Plain(Path.GetFileNameWithoutExtension(file));
            if ((stem == wanted || stem == wanted + "regular") && Read(file, ref read) != null) return file;
        }
        return null;
    }

    private static string Plain(string name) => new([.. name.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant)]);

    /// <summary>A font file read and checked, or null when it is not a usable font (not regular, too large, damaged).</summary>
    private static FontCheck.Face? Read(string file, ref long read)
    {
        try
        {
            var data = RegularFile.ReadAll(file, FontLibrary.MAX_FONT_BYTES);
            read += data.Length;
            return FontCheck.Check(FontLibrary.TtcToTtf(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The font files of the folders, once, in name order (links and hidden files left out).</summary>
    private List<string> Files()
    {
        if (_files != null) return _files;
        _files = [];
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = false,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint | FileAttributes.Directory,
        };
        foreach (var folder in _folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                var names = Directory.EnumerateFiles(folder, "*", options)
                    .Where(f => EXTENSIONS.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                    .Take(MAX_FILES_PER_FOLDER).ToList();
                names.Sort(StringComparer.OrdinalIgnoreCase);
                _files.AddRange(names);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"text: cannot list the font folder {folder}: {e.Message}");
            }
        }
        return _files;
    }
}

using System.Diagnostics;
using System.Text;
using FontStashSharp;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Settings;
using Quillbee.Core;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// The fonts text labels are drawn with. The default chain is the game's own faces from the content's fonts
/// folder (a rounded Latin face, then a CJK face and a few symbols cut to the game's texts), so that text looks,
/// measures and wraps the same on every machine; the "fontFiles" setting (paths separated by the system's path
/// separator) names font files to put before them. The system's fonts, found through fontconfig where there is
/// one and in the system's font folders where there is none (<see cref="FontFolders"/>), are the fallback: they are read only when a text has a character that none of those faces has (a
/// catalogue's game names), or when the content's faces are missing. A label's font name picks a family through
/// fontconfig (or a font file of that name), followed by the same chain. Every font is read with a size cap and checked
/// (<see cref="FontCheck"/>) before the rasteriser sees it, and a face that still fails while drawing is dropped
/// for the next one in the chain. With no usable font at all, text is skipped and one line says what is missing.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string FONT_FILES_KEY = SaveKeys.FONT_FILES;

    /// <summary>The content's folder of the game's own faces, and the faces in the order they are asked.</summary>
    public const string FOLDER = "fonts";

    public static readonly string[] SHIPPED = ["Comfortaa-Bold.ttf", "QuillbeeCJK-Regular.ttf", "QuillbeeSymbols-Regular.ttf"];

    /// <summary>The largest font file read: a full CJK collection is about 20 MB.</summary>
    public const long MAX_FONT_BYTES = 32L << 20;

    public const string MISSING_MESSAGE = "text: no usable font found, labels are not drawn; the content's fonts folder is missing or damaged, and the system has no fonts either";

    /// <summary>Patterns of the system's fallback: any Latin sans font, then one that has 星 (U+661F).</summary>
    private static readonly string[] SYSTEM_PATTERNS = ["sans", ":charset=661f"];

    private readonly Dictionary<string, FontSystem?> _systems = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), SpriteFontBase> _fonts = new();
    private readonly Func<string, string?> _match;
    private readonly string[] _fontFiles;
    private readonly string? _contentFolder;
    private readonly List<GuardedFontLoader.Source> _guards = [];
    private List<FontCheck.Face>? _fallback;
    private bool _warned;
    private Task<List<FontCheck.Face>>? _primary;

    public FontLibrary(ISettingsStore? settings, string? contentFolder, Func<string, string?>? match = null)
    {
        _match = match ?? SystemMatch(PlatformEnvironment.Current());
        _contentFolder = contentFolder;
        var named = settings?.GetString(FONT_FILES_KEY) ?? "";
        _fontFiles = named.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Reads and checks the chain's files on a worker thread, so that it overlaps the window's creation; only
    /// reading and checking happen there, fonts are made on use.
    /// </summary>
    public void Prefetch() => _primary ??= Task.Run(PrimaryFaces);

    /// <summary>The faces named by "fontFiles", then the content's own.</summary>
    private List<FontCheck.Face> PrimaryFaces()
    {
        var faces = new List<FontCheck.Face>();
        foreach (var file in _fontFiles) AddFile(faces, file);
        if (_contentFolder == null) return faces;
        var folder = Path.Combine(_contentFolder, FOLDER);
        if (!Directory.Exists(folder)) Log.Warning($"text: the content has no fonts folder ({folder}); the system's fonts are used");
        else
            foreach (var name in SHIPPED) AddFile(faces, Path.Combine(folder, name));
        return faces;
    }

    private List<FontCheck.Face> Primary()
    {
        #pragma warning disable RS0030 // the fonts read at start-up; the first label that needs one waits for the read
        return (_primary ??= Task.FromResult(PrimaryFaces())).Result;
        #pragma warning restore RS0030
    }

    /// <summary>The system's fonts, read once, when first needed.</summary>
    private List<FontCheck.Face> Fallback()
    {
        if (_fallback != null) return _fallback;
        _fallback = [];
        foreach (var p in SYSTEM_PATTERNS)
            if (_match(p) is { } path) AddFile(_fallback, path);
        return _fallback;
    }

    /// <summary>The font for a label's font name at a pixel size, or null when there is none (logged once).</summary>
    public SpriteFontBase? Get(string name, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (_fonts.TryGetValue((name, pixelSize), out var f)) return f;
        var system = System(name);
        if (system == null) return null;
        f = system.GetFont(pixelSize);
        _fonts[(name, pixelSize)] = f;
        return f;
    }

    public bool HasAnyFont => System("") != null;

    /// <summary>
    /// Makes sure the chain can draw <paramref name="text"/>: a character that none of the faces in use has brings
    /// in the system's fonts behind them (once). The game's own texts never need them.
    /// </summary>
    public void Cover(string text)
    {
        if (_fallback != null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
            if (Primary().Exists(face => face.Characters.Contains(rune.Value))) continue;
            var added = Fallback();
            foreach (var (name, system) in _systems)
            {
                if (system == null) continue;
                foreach (var face in added) Add(system, face, name);
            }
            if (added.Count > 0) Log.Info($"text: \"{Printable(text)}\" has characters beyond the game's fonts; the system's fonts are used for them");
            return;
        }
    }

    /// <summary>Whether a face of the chain was dropped because it failed while drawing.</summary>
    public bool DroppedAny => _guards.Exists(g => g.Broken);

    /// <summary>The glyph pages made so far (each a GPU texture of the fonts' page size) and their bytes, for the benchmarks.</summary>
    public (int Pages, long Bytes) GlyphPages()
    {
        var pages = 0;
        long bytes = 0;
        foreach (var s in _systems.Values)
        {
            if (s == null) continue;
            foreach (var atlas in s.Atlases)
            {
                pages++;
                bytes += (long)atlas.Width * atlas.Height * 4;
            }
        }
        return (pages, bytes);
    }

    /// <summary>
    /// The side of a glyph page in pixels. A page is a GPU texture kept for the whole run; the title's and a level's
    /// labels fit in one of this size, and a new page is added when one fills (Chinese, a large window).
    /// </summary>
    private const int GLYPH_PAGE = 512;

    private FontSystem? System(string name)
    {
        if (_systems.TryGetValue(name, out var s)) return s;
        var faces = new List<FontCheck.Face>();
        if (name != "" && _match(name) is { } path) AddFile(faces, path);
        faces.AddRange(Primary());
        // Without faces of its own the game draws with the system's, as it did before it had any.
        if (Primary().Count == 0 || _fallback != null) faces.AddRange(Fallback());
        if (faces.Count == 0) s = null;
        else
        {
            var loader = new GuardedFontLoader(name == "" ? "the default chain" : name, _guards);
            s = new FontSystem(new FontSystemSettings { TextureWidth = GLYPH_PAGE, TextureHeight = GLYPH_PAGE, FontLoader = loader });
            var added = 0;
            foreach (var face in Distinct(faces))
                if (Add(s, face, name)) added++;
            s.DefaultCharacter = '?';
            if (added == 0)
            {
                s.Dispose();
                s = null;
            }
        }
        if (s == null && !_warned)
        {
            _warned = true;
            Log.Warning(MISSING_MESSAGE);
        }
        _systems[name] = s;
        return s;
    }

    private static bool Add(FontSystem system, FontCheck.Face face, string name)
    {
        try
        {
            system.AddFont(face.Data);
            return true;
        }
        catch (Exception e) when (e.GetType() == typeof(Exception) || e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // The rasteriser reports a font it cannot read with a plain Exception.
            Log.Warning($"text: a font file of '{(name == "" ? "the default chain" : name)}' cannot be read: {e.Message}");
            return false;
        }
    }

    private static List<FontCheck.Face> Distinct(List<FontCheck.Face> faces)
    {
        var seen = new List<FontCheck.Face>();
        foreach (var f in faces)
            if (!seen.Exists(x => x.Data.AsSpan().SequenceEqual(f.Data))) seen.Add(f);
        return seen;
    }

    private static void AddFile(List<FontCheck.Face> into, string path)
    {
        var face = TryRead(path);
        if (face != null) into.Add(face);
    }

    /// <summary>Reads and checks a font file (a collection becomes its first font); one that cannot be used is logged and skipped.</summary>
    public static FontCheck.Face? TryRead(string path)
    {
        try
        {
            var face = FontCheck.Check(TtcToTtf(RegularFile.ReadAll(path, MAX_FONT_BYTES)));
            if (face.Note != null) Log.Info($"text: the font file {path}: {face.Note}");
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Log.Warning($"text: cannot use the font file {path}: {e.Message}");
            return null;
        }
    }

    private static string Printable(string text)
    {
        var s = text.Length > 40 ? text[..40] + "…" : text;
        var b = new StringBuilder(s.Length);
        foreach (var c in s) b.Append(char.IsControl(c) ? ' ' : c);
        return b.ToString();
    }

    private const int FC_MATCH_LIMIT_MS = 10_000;

    private static void Kill(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // it ended meanwhile
        }
    }

    /// <summary>
    /// The system's font for a pattern: fontconfig's answer where fc-match is installed, else a search of the
    /// system's font folders (Windows and macOS have no fontconfig).
    /// </summary>
    public static Func<string, string?> SystemMatch(PlatformEnvironment environment, Func<string, (string? Path, bool Absent)>? fcMatch = null)
    {
        fcMatch ??= FcMatchOrAbsent;
        FontFolders? folders = null;
        var fontconfig = true;
        return pattern =>
        {
            if (fontconfig)
            {
                var (path, absent) = fcMatch(pattern);
                if (!absent) return path;
                fontconfig = false;
            }
            return (folders ??= new FontFolders(FontFolders.For(environment), environment.Os)).Match(pattern);
        };
    }

    public static string? FcMatch(string pattern) => FcMatchOrAbsent(pattern).Path;

    /// <summary>fc-match's file for a pattern, and whether fc-match is missing altogether.</summary>
    private static (string? Path, bool Absent) FcMatchOrAbsent(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return (null, false);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var read = p.StandardOutput.ReadToEndAsync();
            // fontconfig answers in milliseconds from its cache; one that hangs must not hold up the start.
            if (!p.WaitForExit(FC_MATCH_LIMIT_MS) || !read.Wait(FC_MATCH_LIMIT_MS))
            {
                Kill(p);
                Log.Warning($"fonts: fc-match {pattern} did not answer within {FC_MATCH_LIMIT_MS / 1000} s");
                return (null, false);
            }
            #pragma warning disable RS0030 // the read has completed
            var path = read.Result.Trim();
            #pragma warning restore RS0030
            return (p.ExitCode == 0 && File.Exists(path) ? path : null, false);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (null, true); // fontconfig is not installed
        }
    }

    /// <summary>
    /// The rasteriser takes single fonts only: a collection (.ttc) becomes its first font by moving that font's
    /// table directory to the front (table offsets in a collection are absolute, so they stay valid).
    /// </summary>
    public static byte[] TtcToTtf(byte[] data, int index = 0)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        static int Be32(byte[] d, int o) => (d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3];
        var count = Be32(data, 8);
        if (index < 0 || index >= count || 12 + 4 * (index + 1) > data.Length) throw new ArgumentException("font collection index out of range");
        var off = Be32(data, 12 + 4 * index);
        if (off < 0 || off + 12 > data.Length) throw new ArgumentException("damaged font collection");
        var numTables = (data[off + 4] << 8) | data[off + 5];
        var length = 12 + 16 * numTables;
        if (off + length > data.Length) throw new ArgumentException("damaged font collection");
        var result = (byte[])data.Clone();
        Array.Copy(data, off, result, 0, length);
        return result;
    }

    public void Dispose()
    {
        foreach (var s in _systems.Values.Distinct()) s?.Dispose();
        _systems.Clear();
        _fonts.Clear();
    }
}

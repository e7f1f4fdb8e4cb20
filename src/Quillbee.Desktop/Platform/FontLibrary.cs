using System.Diagnostics;
using FontStashSharp;
using Quillbee.Engine;
using Quillbee.Engine.Settings;
using Quillbee.Core;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// The fonts text labels are drawn with. The default chain is a Latin font, then a CJK font, each found through
/// fontconfig by the characters it must have; the "fontFiles" setting (paths separated by the system's path
/// separator) names font files to use instead. A label's font name picks a family through fontconfig, still
/// followed by the CJK fallback. With no usable font at all, text is skipped and one line says what to install.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string FONT_FILES_KEY = SaveKeys.FONT_FILES;
    public const string MISSING_MESSAGE = "text: no usable font found, labels are not drawn; install fonts-dejavu-core (and fonts-droid-fallback for Chinese)";

    /// <summary>Patterns of the default chain: any Latin sans font, then one that has 星 (U+661F).</summary>
    private static readonly string[] DEFAULT_PATTERNS = ["sans", ":charset=661f"];

    private readonly Dictionary<string, FontSystem?> _systems = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), SpriteFontBase> _fonts = new();
    private readonly Func<string, string?> _match;
    private readonly string[] _fontFiles;
    private byte[]? _cjk;
    private bool _cjkLooked;
    private bool _warned;
    private Task<List<byte[]>>? _defaultSources;

    public FontLibrary(ISettingsStore? settings, Func<string, string?>? match = null)
    {
        _match = match ?? FcMatch;
        var named = settings?.GetString(FONT_FILES_KEY) ?? "";
        _fontFiles = named.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Looks up and reads the default chain's files on a worker thread (fontconfig calls and megabytes of font
    /// data), so that it overlaps the window's creation; only file reading happens there, fonts are made on use.
    /// </summary>
    public void Prefetch() => _defaultSources ??= Task.Run(DefaultSources);

    private List<byte[]> DefaultSources()
    {
        var sources = new List<byte[]>();
        if (_fontFiles.Length > 0)
        {
            foreach (var file in _fontFiles) AddFile(sources, file);
        }
        else
        {
            foreach (var p in DEFAULT_PATTERNS)
                if (_match(p) is { } path) AddFile(sources, path);
        }
        return sources;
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

    private FontSystem? System(string name)
    {
        if (_systems.TryGetValue(name, out var s)) return s;
        var sources = new List<byte[]>();
        if (name == "")
        {
            #pragma warning disable RS0030 // the system fonts read at start-up; the first label that needs one waits for the read
            sources = _defaultSources?.Result ?? DefaultSources();
            #pragma warning restore RS0030
        }
        else
        {
            if (_match(name) is { } path) AddFile(sources, path);
            if (Cjk() is { } cjk) sources.Add(cjk);
        }
        if (sources.Count == 0 && name != "") s = System("");
        else if (sources.Count == 0) s = null;
        else
        {
            s = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
            var added = 0;
            foreach (var data in Distinct(sources))
            {
                try
                {
                    s.AddFont(data);
                    added++;
                }
                catch (Exception e) when (e.GetType() == typeof(Exception) || e is ArgumentException or IndexOutOfRangeException)
                {
                    // The rasteriser reports a font it cannot read with a plain Exception.
                    Log.Warning($"text: a font file of '{(name == "" ? "the default chain" : name)}' cannot be read: {e.Message}");
                }
            }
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

    private byte[]? Cjk()
    {
        if (_cjkLooked) return _cjk;
        _cjkLooked = true;
        var path = _match(DEFAULT_PATTERNS[1]);
        if (path != null) _cjk = TryRead(path);
        return _cjk;
    }

    private static List<byte[]> Distinct(List<byte[]> sources)
    {
        var seen = new List<byte[]>();
        foreach (var s in sources)
            if (!seen.Exists(x => x.AsSpan().SequenceEqual(s))) seen.Add(s);
        return seen;
    }

    private static void AddFile(List<byte[]> into, string path)
    {
        var data = TryRead(path);
        if (data != null) into.Add(data);
    }

    /// <summary>Reads a font file (a collection becomes its first font); an unreadable file is logged and skipped.</summary>
    private static byte[]? TryRead(string path)
    {
        try
        {
            var data = TtcToTtf(File.ReadAllBytes(path));
            if (!LooksLikeFont(data)) throw new ArgumentException("not a TrueType or OpenType font");
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"text: cannot use the font file {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Whether the data is a font whose table directory and tables lie inside it. The rasteriser trusts its input
    /// and reads past the end of a damaged file, which ends the process, so nothing unchecked reaches it.
    /// </summary>
    public static bool LooksLikeFont(byte[] data)
    {
        if (data.Length < 12) return false;
        static uint Be32(byte[] d, int o) => (uint)((d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3]);
        var version = Be32(data, 0);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return false; // 1.0, 'true', 'OTTO'
        var numTables = (data[4] << 8) | data[5];
        if (numTables == 0 || 12 + 16L * numTables > data.Length) return false;
        var required = new HashSet<string>(["cmap", "head", "hhea", "hmtx"]);
        for (var i = 0; i < numTables; i++)
        {
            var r = 12 + 16 * i;
            var tag = global::System.Text.Encoding.ASCII.GetString(data, r, 4);
            var offset = Be32(data, r + 8);
            var length = Be32(data, r + 12);
            if ((ulong)offset + length > (ulong)data.Length) return false;
            required.Remove(tag);
        }
        return required.Count == 0;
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

    public static string? FcMatch(string pattern)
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
            if (p == null) return null;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var read = p.StandardOutput.ReadToEndAsync();
            // fontconfig answers in milliseconds from its cache; one that hangs must not hold up the start.
            if (!p.WaitForExit(FC_MATCH_LIMIT_MS) || !read.Wait(FC_MATCH_LIMIT_MS))
            {
                Kill(p);
                Log.Warning($"fonts: fc-match {pattern} did not answer within {FC_MATCH_LIMIT_MS / 1000} s");
                return null;
            }
            #pragma warning disable RS0030 // the read has completed
            var path = read.Result.Trim();
            #pragma warning restore RS0030
            return p.ExitCode == 0 && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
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

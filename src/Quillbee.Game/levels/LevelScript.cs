using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Quillbee.Levels;

/// <summary>
/// A play of one level as a list of timed touches, read from and written to hand-editable JSON:
/// <code>
/// { "level": 0, "seed": 1, "seconds": 30, "unlockLevel": 0, "pack": "more-cats",
///   "screen": [1920, 1080],
///   "actions": [ { "at": 0.5, "tap": "DropStone" },
///                { "when": "Enemy turn left", "after": 0.2, "tap": "Cat0" },
///                { "frame": 300, "press": "UpButton" }, { "frame": 420, "release": "UpButton" },
///                { "frame": 95, "tap": [1210.5, 402], "holdFrames": 2, "finger": 0 } ] }
/// </code>
/// Comments and trailing commas are allowed. A target is a scene object's name or path, or a screen point
/// in pixels with the origin at the bottom-left. With <c>pack</c> the level is the pack's level at that place
/// in its order (0 to 49); without, one of the game's own five.
/// </summary>
public sealed class LevelScript
{
    public const double DEFAULT_SECONDS = 40;

    /// <summary>The longest play a script may ask for: a day of game time (some five million frames).</summary>
    public const double MAX_SECONDS = 24 * 60 * 60;

    /// <summary>Far above any script written by hand or recorded.</summary>
    private const long MAX_FILE_BYTES = 64L << 20;

    public int? Level { get; set; }

    /// <summary>The id of the level pack whose level <see cref="Level"/> is played; null for the game's own levels.</summary>
    public string? Pack { get; set; }

    public int? Seed { get; set; }

    /// <summary>Longest play in seconds of game time; the run stops earlier once the result has settled.</summary>
    public double Seconds { get; set; } = DEFAULT_SECONDS;

    /// <summary>Saved progress at the start: 0 shows the tutorial pointer.</summary>
    public int UnlockLevel { get; set; }

    /// <summary>
    /// The screen size the script's points were taken on; a play on another size moves them to the same place
    /// of its view. Without it, points are pixels of the screen the play runs on.
    /// </summary>
    public (int Width, int Height)? Screen { get; set; }

    public List<ScriptAction> Actions { get; } = new();

    private static readonly JsonDocumentOptions READ_OPTIONS = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <exception cref="FormatException">The file is not a script.</exception>
    /// <exception cref="IOException">The file cannot be read (missing, a folder, not a regular file, too large).</exception>
    /// <param name="impliedPack">As for <see cref="FromBytes"/>: the pack whose own script the file is.</param>
    public static LevelScript Load(string path, string? impliedPack = null)
    {
        byte[] bytes;
        try
        {
            bytes = Engine.Platform.RegularFile.ReadAll(path, MAX_FILE_BYTES);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"{path}: {e.Message}", e);
        }
        return FromBytes(bytes, path, impliedPack);
    }

    /// <summary>Reads a script from a file's bytes (UTF-8, with or without a byte-order mark).</summary>
    /// <exception cref="FormatException">The bytes are not a script.</exception>
    /// <param name="impliedPack">The pack a script belongs to when it is one of a pack's own (its levels' scripts): a script
    /// that leaves <c>pack</c> out plays that pack's levels, and one that names another pack is refused.</param>
    public static LevelScript FromBytes(byte[] bytes, string path, string? impliedPack = null)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var invalid = Engine.Utf8Text.FirstInvalid(bytes.AsSpan(start));
        if (invalid >= 0) throw new FormatException($"{path}: {Engine.Utf8Text.Problem(invalid + start)}");
        return Parse(Encoding.UTF8.GetString(bytes, start, bytes.Length - start), path, impliedPack);
    }

    /// <exception cref="FormatException">The text is not a script; the message says where and why.</exception>
    public static LevelScript Parse(string json, string file = "script", string? impliedPack = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, READ_OPTIONS);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
        try
        {
            return Read(doc, file, impliedPack);
        }
        catch (InvalidOperationException)
        {
            throw new FormatException($"{file}: a text holds {Engine.Utf8Text.LONE_SURROGATE}");
        }
        finally
        {
            doc.Dispose();
        }
    }

    private static LevelScript Read(JsonDocument doc, string file, string? impliedPack)
    {
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: a script is a JSON object");
            var script = new LevelScript();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "level": script.Level = Int(p.Value, file, "level"); break;
                    case "pack":
                        script.Pack = p.Value.ValueKind == JsonValueKind.String && Packs.PackManifest.IsId(p.Value.GetString()!)
                            ? p.Value.GetString()
                            : throw new FormatException($"{file}: pack: a pack id is expected (1 to {Packs.PackManifest.MAX_ID} lower-case letters, digits and dashes)");
                        break;
                    case "seed": script.Seed = Int(p.Value, file, "seed"); break;
                    case "seconds":
                        script.Seconds = Number(p.Value, file, "seconds");
                        if (script.Seconds is <= 0 or > MAX_SECONDS)
                            throw new FormatException($"{file}: seconds: more than 0 and at most {MAX_SECONDS} (a day) is expected");
                        break;
                    case "unlockLevel": script.UnlockLevel = Int(p.Value, file, "unlockLevel"); break;
                    case "screen":
                        var size = Point(p.Value, file, "screen");
                        if (size.X < 1 || size.Y < 1 || size.X != MathF.Floor(size.X) || size.Y != MathF.Floor(size.Y))
                            throw new FormatException($"{file}: screen: a size [width, height] in whole pixels is expected");
                        script.Screen = ((int)size.X, (int)size.Y);
                        break;
                    case "actions":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"{file}: actions: a list is expected");
                        var i = 0;
                        foreach (var a in p.Value.EnumerateArray()) script.Actions.Add(ParseAction(a, $"{file}: actions[{i++}]"));
                        break;
                    default: throw new FormatException($"{file}: unknown key '{p.Name}'");
                }
            }
            if (impliedPack != null)
            {
                if (script.Pack != null && script.Pack != impliedPack)
                    throw new FormatException($"{file}: pack: \"{script.Pack}\" is another pack; a script of pack {impliedPack} plays its own levels");
                script.Pack = impliedPack;
            }
            var levels = script.Pack != null ? Packs.PackLimits.MAX_LEVELS : Quillbee.Core.GameSettings.MAX_LEVEL;
            if (script.Level is { } level && (level < 0 || level >= levels))
                throw new FormatException(script.Pack != null
                    ? $"{file}: level: 0 to {levels - 1} (a place in the pack's order) is expected, not {level}"
                    : $"{file}: level: 0 to {levels - 1} is expected, not {level}");
            return script;
        }
    }

    private static ScriptAction ParseAction(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: an action is a JSON object");
        TouchVerb? verb = null;
        string? target = null;
        Vector2? point = null;
        int? frame = null, finger = null;
        double? at = null;
        string? when = null;
        double after = 0;
        int occurrence = 1, hold = 1, play = 1;
        Engine.Input.Key? key = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "key":
                    if (verb != null) throw new FormatException($"{where}: one of tap, press and release per action, or a key");
                    verb = TouchVerb.Key;
                    key = p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<Engine.Input.Key>(p.Value.GetString(), ignoreCase: true, out var k) && Enum.IsDefined(k)
                        && !int.TryParse(p.Value.GetString(), out _)
                        ? k
                        : throw new FormatException($"{where}: key: one of {string.Join(", ", Enum.GetNames<Engine.Input.Key>())} is expected");
                    break;
                case "tap":
                case "press":
                case "release":
                    if (verb != null) throw new FormatException($"{where}: one of tap, press and release per action, or a key");
                    verb = p.Name switch { "tap" => TouchVerb.Tap, "press" => TouchVerb.Press, _ => TouchVerb.Release };
                    if (p.Value.ValueKind == JsonValueKind.String) target = p.Value.GetString();
                    else point = Point(p.Value, where, p.Name);
                    break;
                case "frame": frame = Int(p.Value, where, "frame"); break;
                case "at": at = Number(p.Value, where, "at"); break;
                case "when": when = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new FormatException($"{where}: when: a text is expected"); break;
                case "occurrence": occurrence = Int(p.Value, where, "occurrence"); break;
                case "after": after = Number(p.Value, where, "after"); break;
                case "holdFrames": hold = Int(p.Value, where, "holdFrames"); break;
                case "play": play = Int(p.Value, where, "play"); break;
                case "finger": finger = Int(p.Value, where, "finger"); break;
                case "note": break;
                default: throw new FormatException($"{where}: unknown key '{p.Name}'");
            }
        }
        if (verb == null) throw new FormatException($"{where}: says neither tap, press, release nor key");
        if (verb != TouchVerb.Key && string.IsNullOrWhiteSpace(target) && point == null) throw new FormatException($"{where}: the target is empty");
        var timings = (frame != null ? 1 : 0) + (at != null ? 1 : 0) + (when != null ? 1 : 0);
        if (timings == 0) throw new FormatException($"{where}: needs a frame, an 'at' time or a 'when' event");
        if (frame != null && timings > 1) throw new FormatException($"{where}: a frame number stands alone");
        if (at != null && when != null) throw new FormatException($"{where}: with 'when', say the delay as 'after'");
        if (frame is < 1) throw new FormatException($"{where}: frames count from 1");
        if (at is < 0 or > MAX_SECONDS) throw new FormatException($"{where}: at: 0 to {MAX_SECONDS} seconds is expected");
        if (after is < 0 or > MAX_SECONDS) throw new FormatException($"{where}: after: 0 to {MAX_SECONDS} seconds is expected");
        if (hold < 1) throw new FormatException($"{where}: holdFrames is at least 1");
        if (hold > MAX_HOLD_FRAMES) throw new FormatException($"{where}: holdFrames is at most {MAX_HOLD_FRAMES}");
        if (finger is < 0 or > MAX_FINGER) throw new FormatException($"{where}: finger: 0 to {MAX_FINGER} is expected");
        if (occurrence < 1) throw new FormatException($"{where}: occurrence counts from 1");
        if (play is < 1 or > MAX_PLAYS) throw new FormatException($"{where}: play: 1 to {MAX_PLAYS} is expected");
        if (play != 1 && frame != null) throw new FormatException($"{where}: a frame number counts from the start of the run, not from a play");
        if (when != null && when.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length < 2)
            throw new FormatException($"{where}: when: \"subject kind [value]\" is expected, for instance \"Enemy turn left\"");
        return new ScriptAction
        {
            Verb = verb.Value, Target = target, Point = point, Frame = frame, At = at, When = when,
            Occurrence = occurrence, After = after, HoldFrames = hold, Finger = finger, Key = key, Play = play,
        };
    }

    private const int MAX_HOLD_FRAMES = 1_000_000;
    private const int MAX_PLAYS = 1_000_000;
    private const int MAX_FINGER = 1000;

    private static int Int(JsonElement v, string where, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"{where}: {key}: a whole number is expected");

    private static double Number(JsonElement v, string where, string key) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new FormatException($"{where}: {key}: a number is expected");

    private static Vector2 Point(JsonElement v, string where, string key)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException($"{where}: {key}: a name or a point [x, y] is expected");
        return new Vector2((float)Number(v[0], where, key), (float)Number(v[1], where, key));
    }

    /// <summary>The script as JSON, one action per line; what <see cref="Parse"/> reads back unchanged.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        if (Pack is { } pack) sb.Append("  \"pack\": ").Append(JsonSerializer.Serialize(pack)).Append(",\n");
        if (Level is { } level) sb.Append("  \"level\": ").Append(level.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        if (Seed is { } seed) sb.Append("  \"seed\": ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"seconds\": ").Append(Num(Seconds)).Append(",\n");
        sb.Append("  \"unlockLevel\": ").Append(UnlockLevel.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        if (Screen is { } screen)
            sb.Append("  \"screen\": [").Append(screen.Width.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(screen.Height.ToString(CultureInfo.InvariantCulture)).Append("],\n");
        sb.Append("  \"actions\": [");
        for (var i = 0; i < Actions.Count; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            AppendAction(sb, Actions[i]);
        }
        sb.Append(Actions.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    private static void AppendAction(StringBuilder sb, ScriptAction a)
    {
        sb.Append("{ ");
        if (a.Play != 1) sb.Append("\"play\": ").Append(a.Play.ToString(CultureInfo.InvariantCulture)).Append(", ");
        if (a.Frame is { } f) sb.Append("\"frame\": ").Append(f.ToString(CultureInfo.InvariantCulture)).Append(", ");
        if (a.At is { } at) sb.Append("\"at\": ").Append(Num(at)).Append(", ");
        if (a.When is { } when)
        {
            sb.Append("\"when\": ").Append(JsonSerializer.Serialize(when)).Append(", ");
            if (a.Occurrence != 1) sb.Append("\"occurrence\": ").Append(a.Occurrence.ToString(CultureInfo.InvariantCulture)).Append(", ");
            if (a.After != 0) sb.Append("\"after\": ").Append(Num(a.After)).Append(", ");
        }
        sb.Append('"').Append(a.Verb switch { TouchVerb.Tap => "tap", TouchVerb.Press => "press", TouchVerb.Key => "key", _ => "release" }).Append("\": ");
        if (a.Key is { } key) sb.Append(JsonSerializer.Serialize(key.ToString()));
        else if (a.Target != null) sb.Append(JsonSerializer.Serialize(a.Target));
        else sb.Append('[').Append(Num(a.Point!.Value.X)).Append(", ").Append(Num(a.Point.Value.Y)).Append(']');
        if (a.Verb is TouchVerb.Tap or TouchVerb.Key && a.HoldFrames != 1) sb.Append(", \"holdFrames\": ").Append(a.HoldFrames.ToString(CultureInfo.InvariantCulture));
        if (a.Finger is { } finger) sb.Append(", \"finger\": ").Append(finger.ToString(CultureInfo.InvariantCulture));
        sb.Append(" }");
    }

    // "R" keeps every bit of a float's value, so a recorded point plays back on the same pixel.
    private static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

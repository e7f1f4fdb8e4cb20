using System.Diagnostics;
using System.Globalization;
using Quillbee.Desktop.Runner;
using Quillbee.Levels;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Platform;

namespace Quillbee.Desktop.Editor;

/// <summary>
/// "--edit": opens the editor's screen instead of the game. "--edit N" opens shipped level N of the content
/// folder, "--edit DIR/scenes/NAME.json" a level saved by the editor (or any level's scene file), "--edit new"
/// a new level kept in the data folder's "editor" folder, "--edit PACK/LEVEL" a level of a pack folder (PACK a
/// folder, or a pack id looked for in the content's and then the data folder's "packs"; LEVEL its scene name or
/// its place in the pack, from 1).
/// </summary>
public static class EditorStart
{
    /// <summary>The folder of the data folder that levels made in the editor are saved to (as a small content folder).</summary>
    public const string FOLDER = "editor";

    /// <summary>Why the value of --edit cannot be used, or null.</summary>
    public static string? Problem(string value)
    {
        if (value == "new") return null;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return n is >= 0 and < Core.GameSettings.MAX_LEVEL ? null : $"--edit: there is no level {n} (0 to {Core.GameSettings.MAX_LEVEL - 1})";
        if (!value.EndsWith(".json", StringComparison.Ordinal))
        {
            var cut = value.TrimEnd('/').LastIndexOf('/');
            if (cut > 0 && cut < value.TrimEnd('/').Length - 1) return null;
            return $"--edit takes a level number, a scene file (DIR/scenes/NAME.json), PACK/LEVEL or new, not '{value}'";
        }
        if (!File.Exists(value) || !RegularFile.IsRegular(value)) return $"--edit: {value} is not a file";
        return null;
    }

    /// <summary>The document --edit names.</summary>
    public static LevelDocument Open(string value, string content, string dataFolder)
    {
        if (value == "new")
        {
            var root = Path.Combine(dataFolder, FOLDER);
            for (var i = 1; ; i++)
            {
                var name = "MyLevel" + i.ToString(CultureInfo.InvariantCulture);
                if (!File.Exists(Path.Combine(root, LevelDocument.SCENES, name + ".json"))) return LevelDocument.New(root, name);
            }
        }
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return LevelDocument.Open(content, "Level" + n.ToString(CultureInfo.InvariantCulture));
        if (!value.EndsWith(".json", StringComparison.Ordinal)) return OpenInPack(value, content, dataFolder);
        return LevelDocument.OpenPath(value);
    }

    /// <summary>PACK/LEVEL: the pack's folder (a path, or an id in content/packs, then DATA/packs) and its level by name or place.</summary>
    public static LevelDocument OpenInPack(string value, string content, string dataFolder)
    {
        var trimmed = value.TrimEnd('/');
        var cut = trimmed.LastIndexOf('/');
        if (cut <= 0 || cut == trimmed.Length - 1) throw new EditorException($"'{value}' is not PACK/LEVEL");
        var (pack, level) = (trimmed[..cut], trimmed[(cut + 1)..]);
        var folder = FindPack(pack, content, dataFolder);
        Packs.PackManifest manifest;
        try
        {
            manifest = Packs.PackManifest.Parse(RegularFile.ReadAll(Path.Combine(folder, Packs.PackManifest.FILE), Packs.PackLimits.MANIFEST_BYTES));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Packs.PackException)
        {
            throw new EditorException($"{folder}: its {Packs.PackManifest.FILE} cannot be used: {e.Message}");
        }
        string name;
        if (int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out var place))
        {
            if (place < 1 || place > manifest.Levels.Count)
                throw new EditorException($"{folder}: the pack has {manifest.Levels.Count} {(manifest.Levels.Count == 1 ? "level" : "levels")}, there is no level {place} (1 to {manifest.Levels.Count})");
            name = manifest.Levels[place - 1];
        }
        else
        {
            name = level;
            if (!LevelDocument.IsPlainName(name)) throw new EditorException($"'{name}' is not a level name");
            // A level may be on its way into the pack: its scene is there before the manifest lists it.
            if (!manifest.Levels.Contains(name, StringComparer.Ordinal) && !File.Exists(Path.Combine(folder, LevelDocument.SCENES, name + ".json")))
                throw new EditorException($"{folder}: the pack has no level '{name}' (it has {string.Join(", ", manifest.Levels)})");
        }
        return LevelDocument.Open(folder, name);
    }

    private static string FindPack(string pack, string content, string dataFolder)
    {
        string[] places = pack.Contains('/', StringComparison.Ordinal) || !Packs.PackManifest.IsId(pack)
            ? [pack]
            : [pack, Path.Combine(content, Packs.PackLibrary.FOLDER, pack), Path.Combine(dataFolder, Packs.PackLibrary.FOLDER, pack)];
        foreach (var place in places)
        {
            var zipped = place.EndsWith(Packs.PackReader.ZIP, StringComparison.OrdinalIgnoreCase);
            var zip = zipped ? place : place + Packs.PackReader.ZIP;
            if (zipped && File.Exists(zip) || !zipped && !Directory.Exists(place) && File.Exists(zip))
                throw new EditorException($"{zip}: a zipped pack is not edited in place; unzip it into a folder and open that");
            if (Directory.Exists(place))
            {
                if (!LevelDocument.IsPack(place)) throw new EditorException($"{place}: is not a pack (no {Packs.PackManifest.FILE} in it)");
                return place;
            }
        }
        throw new EditorException(places.Length == 1
            ? $"{pack}: there is no pack folder there"
            : $"there is no pack '{pack}' here, in {Path.Combine(content, Packs.PackLibrary.FOLDER)} or in {Path.Combine(dataFolder, Packs.PackLibrary.FOLDER)}");
    }

    /// <summary>
    /// Where "--edit N" and "--edit ID/LEVEL" find the game's own levels and packs: the content folder given by
    /// --content, else, for a program built inside the repository, the repository's own content/ (a build's copy
    /// beside the program is written over by the next build, and a level saved there would be lost), else the
    /// content the game runs with.
    /// </summary>
    public static string SourceContent(GameOptions options, string content)
    {
        if (options.Content != null) return content;
        var repository = ContentFolder.InRepository(AppContext.BaseDirectory);
        return repository != null && ContentFolder.IsContent(repository) ? repository : content;
    }

    public static void Boot(Runtime runtime, GameOptions options, string content)
    {
        var assets = Core.GameBoot.CreateDataAssets(content);
        runtime.Services.Add<IAssetStore>(assets);
        runtime.Services.Add(assets);
        var data = runtime.Services.TryGet<SystemQueries>()?.DataFolder ?? options.DataDir ?? Path.GetTempPath();
        var sources = SourceContent(options, content);
        LevelDocument doc;
        try
        {
            doc = Open(options.Edit!, sources, data);
        }
        catch (EditorException e)
        {
            throw new StartupException("--edit: " + e.Message);
        }
        var editor = new LevelEditor(doc, content);
        // The play-test copy of the content goes with the program.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => editor.Dispose();
        var view = EditorView.Build(runtime, editor, assets, measure: true);
        var player = new WindowPlayer(options);
        view.Player = player.Play;
        view.PacksFolder = Path.Combine(data, Packs.PackLibrary.FOLDER);
        view.Poll = player.Poll;
        Log.Info($"editor: {doc.Name} from {doc.Root}, {editor.Findings.Count} findings");
    }
}

/// <summary>
/// F5 in the window: the game plays the level in a window of its own (a second copy of the program, on the
/// editor's copy of the content, with a fresh data folder), records the taps and traces the play, and closes
/// at the result; the editor then shows the trace and, when recording, keeps the taps as the solution.
/// </summary>
public sealed class WindowPlayer(GameOptions options)
{
    private Process? _child;
    private LevelEditor? _editor;
    private string _trace = "", _record = "", _work = "";
    private bool _recording;

    public PlayOutcome? Play(LevelEditor editor, bool record)
    {
        if (_child != null) return null;
        var (stage, slot) = editor.Stage();
        _work = Path.Combine(Path.GetTempPath(), "quillbee-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_work);
        var script = Path.Combine(_work, "play.json");
        File.WriteAllText(script, $"{{ \"level\": {slot}, \"seconds\": {LevelScript.DEFAULT_SECONDS * 5}, \"actions\": [] }}");
        _trace = Path.Combine(_work, "trace.jsonl");
        _record = Path.Combine(_work, "taps.json");
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(WindowPlayer).Assembly.Location);
        foreach (var a in new[] { "--content", stage, "--level", slot.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_work, "data"),
                     "--script", script, "--trace", _trace, "--record", _record }) start.ArgumentList.Add(a);
        if (options.Window is { } w) { start.ArgumentList.Add("--window"); start.ArgumentList.Add($"{w.Width}x{w.Height}"); }
        Directory.CreateDirectory(Path.Combine(_work, "data"));
        _child = Process.Start(start);
        _editor = editor;
        _recording = record;
        return null;
    }

    /// <summary>The play's outcome once its window has closed, else null.</summary>
    public PlayOutcome? Poll()
    {
        if (_child is not { HasExited: true } child || _editor == null) return null;
        var code = child.ExitCode;
        child.Dispose();
        _child = null;
        var result = code is >= 0 and <= 2 ? (LevelResult)code : LevelResult.Refused;
        var trace = File.Exists(_trace) ? File.ReadAllLines(_trace).ToList() : [];
        LevelScript? taps = null;
        if (_recording && File.Exists(_record))
        {
            try { taps = LevelScript.Load(_record); }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException) { Log.Warning($"editor: the play's taps could not be read: {e.Message}"); }
        }
        var outcome = new PlayOutcome(result, trace, taps, null);
        _editor.Played(outcome);
        try { Directory.Delete(_work, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"editor: {_work} could not be removed: {e.Message}"); }
        return outcome;
    }
}

/// <summary>The level select's "Make levels": the editor opens on a new level in a window of its own, beside the game.</summary>
public sealed class EditorOpener(GameOptions options) : UI.ILevelEditorOpener
{
    public void Open()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(EditorOpener).Assembly.Location);
        start.ArgumentList.Add("--edit");
        start.ArgumentList.Add("new");
        if (options.DataDir != null) { start.ArgumentList.Add("--data-dir"); start.ArgumentList.Add(options.DataDir); }
        if (options.Content != null) { start.ArgumentList.Add("--content"); start.ArgumentList.Add(options.Content); }
        try
        {
            Process.Start(start)?.Dispose();
            Log.Info("editor: opened beside the game");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"editor: could not be opened: {e.Message}");
        }
    }
}

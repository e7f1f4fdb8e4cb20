using System.Globalization;
using System.Text;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Clips;

/// <summary>
/// Writes small clips (a 4×2 atlas with two parts, "body" and "tail") into a temporary content folder and loads them the
/// way the game does. Frame i of every sequence places "body" at x = i, so a drawing shows which frame it was.
/// </summary>
internal sealed class ClipFixture : IDisposable
{
    public ClipFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillbee-clip-tests", Guid.NewGuid().ToString("N"));
        ContentRoot = Path.Combine(Root, "content");
        Folder = Path.Combine(ContentRoot, "clips");
        Directory.CreateDirectory(Folder);
        var pixels = new byte[4 * 2 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        File.WriteAllBytes(Path.Combine(Folder, "atlas.png"), PngCodec.Encode(4, 2, pixels));
    }

    public string Root { get; }

    /// <summary>A content folder whose "clips" folder is <see cref="Folder"/>.</summary>
    public string ContentRoot { get; }

    public string Folder { get; }

    public string Write(string name, string json)
    {
        var path = Path.Combine(Folder, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>A clip with one sequence per entry: (name, loop, frame count).</summary>
    public VectorClipData Clip(string name, params (string Name, bool Loop, int Frames)[] sequences) =>
        VectorClipLoader.LoadFile(Write(name, Json(name, sequences)));

    public static string Json(string name, (string Name, bool Loop, int Frames)[] sequences, float frameRate = 30)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $$"""{ "name": "{{name}}", "frameRate": {{frameRate}}, "pixelsPerUnit": 100, "atlas": "atlas.png", """);
        sb.Append("""
            "parts": [ { "name": "body", "x": 0, "y": 0, "w": 2, "h": 2, "pivot": [0.5, 0] },
                       { "name": "tail", "x": 2, "y": 0, "w": 2, "h": 1 } ],
            "sequences": [
            """);
        for (var s = 0; s < sequences.Length; s++)
        {
            var (seq, loop, frames) = sequences[s];
            if (s > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $$"""{ "name": "{{seq}}", "loop": {{(loop ? "true" : "false")}}, "frames": [""");
            for (var f = 0; f < frames; f++)
            {
                if (f > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $$"""{ "parts": [ { "part": "tail", "rot": 90, "color": "#FF000080" }, { "part": "body", "x": {{f}}, "y": 0.5, "sx": -1 } ] }""");
            }
            sb.Append("] }");
        }
        sb.Append("] }");
        return sb.ToString();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

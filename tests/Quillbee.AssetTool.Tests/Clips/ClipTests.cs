/*
 * Checks the committed clip JSON files and their atlases against what the game's code relies on.
 * One theory runs over each file in the clips folder and checks its structure: names, frame rate,
 * atlas rectangles and part references. The other tests look up single sequences by name and check
 * frame counts, looping and the cage's pictures. They all read the files afresh through the small
 * helpers at the top and share no changing state.
 */
using System.Text.Json;

namespace Quillbee.AssetTool.Tests.Clips;

public sealed class ClipTests
{
    /// <summary>The sequences the game's code plays by name, per clip.</summary>
    private static readonly Dictionary<string, string[]> Required = new()
    {
        ["cat"] = new[] { "idle", "walk", "jump", "attack", "die" },
        ["cat_freed"] = new[] { "idle" },
        ["enemy"] = new[] { "idle", "walk", "attack", "die" },
        ["crocodile"] = new[] { "idle", "attack", "die" },
        ["axe"] = new[] { "idle", "attack" },
        ["cage"] = new[] { "rest", "open" },
        ["door"] = new[] { "rest", "open" },
        ["main_pipe"] = new[] { "rest", "open" },
    };

    /// <summary>
    /// Ordinal order keeps the list the same whatever the file system's order or the machine's
    /// language.
    /// </summary>
    private static string[] ClipNames() =>
        Directory.EnumerateFiles(Content.PathOf("clips"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Each file in the folder becomes a test case, so a new clip is checked without being listed
    /// here.
    /// </summary>
    public static TheoryData<string> AllClips() => new(ClipNames());

    [Fact]
    public void Every_clip_the_code_names_is_there()
    {
        // These three must exist too, but have no entry in Required, so their sequence names are
        // not checked by the per-clip test.
        var missing = Required.Keys.Append("bullet").Append("explosion").Append("lever").Except(ClipNames());
        Assert.True(!missing.Any(), $"no clip {string.Join(", ", missing)}");
    }

    /// <summary>
    /// The document is not disposed, because the returned element reads from it and would throw
    /// afterwards.
    /// </summary>
    private static JsonElement Clip(string name) =>
        JsonDocument.Parse(File.ReadAllText(Content.PathOf($"clips/{name}.json"))).RootElement;

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a lookup also proves that the
    /// sequence is unique in its clip.
    /// </summary>
    private static JsonElement Sequence(string clip, string name) =>
        Clip(clip).GetProperty("sequences").EnumerateArray().Single(s => s.GetProperty("name").GetString() == name);

    private static int Frames(string clip, string name) => Sequence(clip, name).GetProperty("frames").GetArrayLength();

    private static bool Loops(string clip, string name) => Sequence(clip, name).GetProperty("loop").GetBoolean();

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Each_clip_has_its_sequences_and_every_frame_places_parts_of_its_atlas(string name)
    {
        var clip = Clip(name);
        Assert.Equal(name, clip.GetProperty("name").GetString());
        Assert.Equal(30, clip.GetProperty("frameRate").GetInt32());
        var names = clip.GetProperty("sequences").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
        // Only missing names fail; a clip may hold further sequences, and one without an entry in
        // Required has nothing to miss here.
        Assert.Empty(Required.GetValueOrDefault(name, Array.Empty<string>()).Except(names!));

        // The picture is decoded only for its size, which bounds the part rectangles below.
        using var atlas = DeterminismTests.Decode(File.ReadAllBytes(Content.PathOf($"clips/{clip.GetProperty("atlas").GetString()}")));
        var parts = new HashSet<string>();
        var rects = new List<(string Part, int X, int Y, int W, int H)>();
        foreach (var p in clip.GetProperty("parts").EnumerateArray())
        {
            var part = p.GetProperty("name").GetString()!;
            Assert.True(parts.Add(part), $"{name}: part {part} twice");
            int x = p.GetProperty("x").GetInt32(), y = p.GetProperty("y").GetInt32(), w = p.GetProperty("w").GetInt32(), h = p.GetProperty("h").GetInt32();
            Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= atlas.Width && y + h <= atlas.Height, $"{name}: {part} outside the atlas");
            Assert.All(p.GetProperty("pivot").EnumerateArray(), v => Assert.InRange(v.GetDouble(), 0, 1));
            // Rectangles that only touch do not overlap: with one at x 0, width 10, and the next
            // at x 10, the test 10 < 0 + 10 is false. When nothing overlaps, the default tuple
            // comes back with a null Part, which the assertion below expects.
            var overlap = rects.FirstOrDefault(r => x < r.X + r.W && r.X < x + w && y < r.Y + r.H && r.Y < y + h);
            Assert.True(overlap.Part == null, $"{name}: {part} overlaps {overlap.Part} in the atlas");
            rects.Add((part, x, y, w, h));
        }
        // This runs after the loop over the parts, since a frame may name any part and the set
        // must be complete first.
        foreach (var seq in clip.GetProperty("sequences").EnumerateArray())
        {
            Assert.True(seq.GetProperty("frames").GetArrayLength() >= 1);
            foreach (var frame in seq.GetProperty("frames").EnumerateArray())
            foreach (var placed in frame.GetProperty("parts").EnumerateArray())
                Assert.Contains(placed.GetProperty("part").GetString()!, parts);
        }
    }

    [Fact]
    public void Frame_counts_meet_what_the_code_reads()
    {
        // The strike opens at frame 17 and closes four frames before the end: more than 21 frames.
        Assert.True(Frames("cat", "attack") > 21);
        // The enemy's shot leaves at frame 10, the axe's chop sounds at frame 3.
        Assert.True(Frames("enemy", "attack") >= 11);
        // Frames count from 0, so frame 3 exists only when there are at least four.
        Assert.True(Frames("axe", "attack") >= 4);
        // The cage wins at its last frame, so its rest must have a frame before the last to stop on.
        Assert.True(Frames("cage", "rest") >= 2);
        // With a single frame the opening could not both start on the rest picture and end on
        // another, as the cage's picture test demands.
        Assert.True(Frames("cage", "open") >= 2);
    }

    [Theory]
    [InlineData("cat", "die")]
    [InlineData("enemy", "die")]
    [InlineData("crocodile", "die")]
    [InlineData("cat", "attack")]
    [InlineData("enemy", "attack")]
    [InlineData("cage", "open")]
    [InlineData("explosion", "play")]
    public void Sequences_that_end_play_once(string clip, string sequence) => Assert.False(Loops(clip, sequence));

    [Theory]
    [InlineData("cat", "idle")]
    [InlineData("cat", "walk")]
    [InlineData("enemy", "walk")]
    [InlineData("cat_freed", "idle")]
    public void Sequences_that_go_on_loop(string clip, string sequence) => Assert.True(Loops(clip, sequence));

    [Fact]
    public void The_cage_opens_onto_a_different_picture_than_it_rests_on()
    {
        // The raw JSON text is compared, so the two frames must match in spacing and number format
        // as well as in values.
        var rest = Sequence("cage", "rest").GetProperty("frames")[0].GetRawText();
        var frames = Sequence("cage", "open").GetProperty("frames");
        Assert.Equal(rest, frames[0].GetRawText());
        Assert.NotEqual(rest, frames[frames.GetArrayLength() - 1].GetRawText());
    }
}

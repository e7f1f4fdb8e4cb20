/*
 * Checks how clip JSON becomes VectorClipData, and how damaged JSON is refused. One test loads a
 * good clip through an AssetStore and reads back parts, pivots and placements; the theory makes a
 * single text substitution per Broken row, writes the result to disk and expects an
 * InvalidDataException. xUnit builds a new instance of the class for each test case, so each gets
 * its own ClipFixture, and Dispose releases it afterwards.
 */
using Quillbee.Engine.Assets;
using Quillbee.Engine.Clips;

namespace Quillbee.Engine.Tests.Clips;

public sealed class VectorClipParserTests : IDisposable
{
    private readonly ClipFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_clip_loads_through_the_content_store_with_parts_cut_from_its_atlas()
    {
        // The frame rate is 24 because the fixture otherwise writes 30, as the Broken rows show; a
        // parser that ignored the value in the file would fail here.
        _fixture.Write("enemy", ClipFixture.Json("enemy", [("walk", true, 3)], frameRate: 24));
        var store = new AssetStore(_fixture.ContentRoot).AddLoader(new VectorClipLoader());
        var clip = store.Find<VectorClipData>("enemy");

        Assert.NotNull(clip);
        Assert.Equal(("enemy", 24f, 4, 2), (clip.Name, clip.FrameRate, clip.Atlas.Width, clip.Atlas.Height));
        var body = clip.Parts[0];
        Assert.Equal((new Quillbee.Engine.Drawing.RectInt(0, 0, 2, 2), 0.5f, 0f), (body.Rect, body.Pivot.X, body.Pivot.Y));
        var tail = clip.Parts[1];
        Assert.Equal((0.5f, 0.5f), (tail.Pivot.X, tail.Pivot.Y));
        // Placement 1 refers to part 0, the body: placements follow drawing order, which differs
        // from the order of the part list. Its x equals the frame number, 2, and a ScaleX of -1
        // mirrors it.
        var placement = clip.FindSequence("walk")!.Frames[2].Placements[1];
        Assert.Equal((0, 2f, 0.5f, 0f, -1f, 1f, Color.White), (placement.PartIndex, placement.X, placement.Y, placement.Rotation, placement.ScaleX, placement.ScaleY, placement.Color));
        Assert.Empty(store.LoadAll());
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        // what is changed, replacement, words the message must hold
        { "\"part\": \"tail\"", "\"part\": \"wing\"", "sequence 'walk', frame 0: no part named 'wing'" },
        { "\"w\": 2, \"h\": 1", "\"w\": 3, \"h\": 1", "part 'tail'" },
        { "\"color\": \"#FF000080\"", "\"color\": \"red\"", "'red' is not a colour" },
        { "\"atlas\": \"atlas.png\"", "\"atlas\": \"../atlas.png\"", "'../atlas.png'" },
        { "\"atlas\": \"atlas.png\"", "\"atlas\": \"missing.png\"", "'missing.png' cannot be read" },
        { "\"frameRate\": 30", "\"frameRate\": 0", "frameRate" },
        { "\"x\": 2,", "\"x\": \"2\",", "'x' must be a whole number" },
        { "\"name\": \"tail\"", "\"name\": \"body\"", "part 'body': the name is used twice" },
        { "\"loop\": true", "\"loop\": 1", "'loop' must be true or false" },
        { "{ \"name\": \"walk\"", "{ \"name\": \"walk\", \"frames\": [] }, { \"name\": \"run\"", "sequence 'walk': no frames" },
        { "\"sequences\": [", "\"sequences\": 5, \"x\": [", "'sequences' must be a list" },
        { "\"frameRate\": 30,", "\"frameRate\": 30,,", "not valid JSON" },
        // x + w past int.MaxValue must not wrap round into the atlas
        { "\"x\": 2,", "\"x\": 2147483647,", "lies outside the 4x2 atlas" },
        { "\"name\": \"tail\"", "\"name\": \"tail\\ud800\"", "lone surrogate" },
    };

    [Fact]
    public void A_clip_that_is_not_utf8_is_refused_with_the_offset_of_the_first_bad_byte()
    {
        // Counting from 0, the text before 0xE9 fills bytes 0 to 13, so the bad byte is at 14. The
        // atlas callback throws another exception type, which Assert.Throws would not accept, so
        // the text must be refused before an atlas is requested.
        var e = Assert.Throws<InvalidDataException>(() =>
            VectorClipParser.Parse("enemy", [.. "{ \"name\": \"caf"u8, 0xE9, .. "\" }"u8], _ => throw new InvalidOperationException("no atlas is read")));
        Assert.Equal("clip 'enemy': not UTF-8 text (byte 14 is not part of a character; was the file saved in another encoding?)", e.Message);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_clip_is_refused_with_a_message_naming_the_clip_and_the_place(string from, string to, string expected)
    {
        var json = ClipFixture.Json("enemy", [("walk", true, 2)]);
        // Guards the table against a change in the fixture's JSON: a row whose text no longer
        // occurs fails here with a clear message.
        Assert.Contains(from, json);
        var path = _fixture.Write("enemy", ReplaceFirst(json, from, to));
        var e = Assert.Throws<InvalidDataException>(() => VectorClipLoader.LoadFile(path));
        Assert.Contains("clip 'enemy'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    private static string ReplaceFirst(string s, string from, string to)
    {
        // Only the first occurrence changes, so a row damages one place even when the text recurs.
        // The caller must have checked that the text is there, since an index of -1 makes the
        // slice throw.
        var i = s.IndexOf(from, StringComparison.Ordinal);
        return s[..i] + to + s[(i + from.Length)..];
    }
}

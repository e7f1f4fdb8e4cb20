/*
 * Tests the rules that clips must meet for the game: which sequences exist, how many frames they
 * have, whether they loop and at what rate they play. Small clips are written as JSON by the
 * fixture and loaded from there, so each case passes through the real loader. The table calls the
 * checker directly, while a later test runs it inside content validation, where messages are
 * listed by file.
 */
using Quillbee.Engine.Clips;

namespace Quillbee.Engine.Tests.Clips;

public sealed class ClipCheckerTests : IDisposable
{
    private readonly ClipFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Passes every rule for "cat", with no frame to spare in "attack"; the broken cases below swap
    /// or drop one sequence each, so only that one can be reported.
    /// </summary>
    private static readonly (string, bool, int)[] _goodCat =
        [("idle", true, 1), ("walk", true, 8), ("jump", false, 6), ("attack", false, 22), ("die", false, 12)];

    /// <summary>
    /// Expected texts are fragments, listed in the order the checker reports them. A row also shows
    /// what is allowed: the "axe" attack loops, yet only its frame count is reported.
    /// </summary>
    public static TheoryData<string, (string, bool, int)[], string[]> Cases => new()
    {
        // clip, its sequences (name, loop, frames), the messages expected (empty: none)
        { "cat", _goodCat, [] },
        { "cat", [.. _goodCat.Where(s => s.Item1 != "attack"), ("attack", false, 21)], ["clip 'cat', sequence 'attack': 21 frames, needs at least 22 (the strike opens at frame 17"] },
        { "cat", [.. _goodCat.Where(s => s.Item1 != "die"), ("die", true, 12)], ["clip 'cat', sequence 'die': loops, must play once"] },
        { "cat", [.. _goodCat.Where(s => s.Item1 != "jump")], ["clip 'cat', sequence 'jump': missing"] },
        { "enemy", [("idle", true, 1), ("walk", true, 8), ("attack", false, 11), ("die", false, 6)], [] },
        { "enemy", [("idle", true, 1), ("walk", true, 8), ("attack", false, 10), ("die", true, 6)], ["sequence 'attack': 10 frames, needs at least 11", "sequence 'die': loops"] },
        { "axe", [("idle", true, 1), ("attack", true, 3)], ["clip 'axe', sequence 'attack': 3 frames, needs at least 4"] },
        { "cage", [("rest", false, 1), ("open", false, 20)], ["clip 'cage', sequence 'rest': 1 frame, needs at least 2"] },
        { "lever", [("idle", false, 2)], [] },
        { "lever", [("idle", false, 3), ("up", false, 2)], ["clip 'lever', sequence 'idle': 3 frames, needs exactly 2"] },
        { "door", [("rest", true, 15), ("open", false, 24)], ["clip 'door', sequence 'rest': 15 frames, needs at most 14"] },
        { "main_pipe", [("rest", true, 1), ("open", false, 24)], ["clip 'main_pipe', sequence 'open': 24 frames, needs at least 25"] },
        { "explosion", [("boom", false, 1)], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_broken_rule_gives_one_message_naming_clip_and_sequence(string clip, (string, bool, int)[] sequences, string[] expected)
    {
        var problems = ClipChecker.Check(_fixture.Clip(clip, sequences));
        // Comparing counts first catches surplus messages and keeps the indexing below in range.
        Assert.Equal(expected.Length, problems.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Contains(expected[i], problems[i]);
    }

    [Fact]
    public void Content_validation_reports_broken_and_unreadable_clips_by_file()
    {
        // "axe" has exactly the 4 attack frames it needs and must not appear among the errors;
        // "enemy" lacks "die", and "cage" cannot be parsed at all.
        _fixture.Write("axe", ClipFixture.Json("axe", [("idle", true, 1), ("attack", false, 4)]));
        _fixture.Write("enemy", ClipFixture.Json("enemy", [("idle", true, 1), ("walk", true, 8), ("attack", false, 11)]));
        _fixture.Write("cage", "{ not json");
        var validator = new Quillbee.Engine.Scenes.ContentValidator(_fixture.ContentRoot);
        // The loader makes the validator read the clip files, and the check then judges those that
        // loaded; an unreadable file becomes an error of its own and does not end the run.
        validator.Loaders.Add(_ => new VectorClipLoader());
        validator.Checks.Add(new ClipContentCheck());

        var errors = validator.Validate().Errors.Select(e => e.ToString()).ToArray();

        // The order expected is cage before enemy, although the files were written the other way
        // round.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("clips/cage.json: clip 'cage': not valid JSON", errors[0]);
        Assert.Equal("clips/enemy.json: clip 'enemy', sequence 'die': missing (a dead enemy removes itself when its death has played)", errors[1]);
    }

    [Fact]
    public void A_clip_at_another_frame_rate_is_reported()
    {
        // The fixture writes 30 frames per second unless told otherwise, so the rate is the only
        // rule broken here.
        var path = _fixture.Write("explosion", ClipFixture.Json("explosion", [("boom", false, 3)], frameRate: 24));
        var problem = Assert.Single(ClipChecker.CheckAll([VectorClipLoader.LoadFile(path)]));
        Assert.Equal("clip 'explosion': plays at 24 frames per second; every clip of the game plays at 30", problem);
    }
}

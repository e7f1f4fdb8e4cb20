using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Several games in one process, each with its own runtime: made one after another and stepped in turn, frame by
/// frame, each plays its level as it would alone. A game's well-known roots (the app, the ads manager, the
/// catalogue) must belong to its own runtime, or the game made last takes over the others.
/// </summary>
public sealed class SideBySidePlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private static LevelRunner Runner(int level) =>
        new(LevelScript.Load(Path.Combine(Content, "levels", $"Level{level}", "solution.json")), Content, seed: 7);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 2, 4)]
    [InlineData(3, 1, 2)]
    public void Three_games_made_together_and_stepped_in_turn_each_win_with_the_trace_of_a_lone_play(int a, int b, int c)
    {
        int[] levels = [a, b, c];
        var alone = levels.Select(level =>
        {
            var runner = Runner(level);
            Assert.Equal(LevelResult.Won, runner.Run());
            return runner.Trace.Lines.ToList();
        }).ToList();

        var games = levels.Select(Runner).ToList();
        while (games.Any(g => !g.IsOver))
            foreach (var game in games.Where(g => !g.IsOver))
                game.Step();

        for (var i = 0; i < games.Count; i++)
        {
            Assert.True(LevelResult.Won == games[i].Result, $"game {i} (level {levels[i]}) ended {games[i].Result} at frame {games[i].Frame}");
            Assert.Equal(alone[i], games[i].Trace.Lines);
        }
    }
}

using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.Play;
using Quillmere.TripleMatch;

namespace Quillmere.Game.Tests.Play;

/// <summary>The hint followed on every move, from the dealt board to the end, under the real rules.</summary>
public class SafeHintTests
{
    // Levels whose written hint, followed throughout, walks into a loss.
    [Theory]
    [InlineData(GameMode.Mahjong, 44)]
    [InlineData(GameMode.Mahjong, 58)]
    [InlineData(GameMode.TripleMatch, 13)]
    [InlineData(GameMode.TripleMatch, 22)]
    public void Following_the_hint_wins_a_level_the_written_hint_alone_loses(GameMode mode, int level)
    {
        var definition = LevelCurve.Get(mode, level);
        Assert.False(Play(definition, safe: false), "the written hint wins this level now: pick another");
        Assert.True(Play(definition, safe: true));
    }

    private static bool Play(LevelDefinition level, bool safe)
    {
        var board = new BoardModel(level.Placements);
        if (level.Mode == GameMode.TripleMatch)
        {
            var rules = new TripleMatchRules(board, level.TrayCapacity);
            while (!rules.IsWon && !rules.IsLost)
            {
                var pick = safe ? HintPlanner.SafeHintTriple(rules) : HintPlanner.HintTriple(rules);
                if (pick.Count == 0 || rules.Pick(pick[0]) == PickOutcome.Rejected)
                    return false;
            }
            return rules.IsWon;
        }
        var mahjong = new MahjongRules(board, level.RequireFreeSide);
        while (!mahjong.IsWon && !mahjong.IsLost)
        {
            var pair = safe ? HintPlanner.SafeHintMahjong(mahjong) : HintPlanner.HintMahjong(mahjong);
            if (pair.Count < 2 || !mahjong.TryPair(pair[0], pair[1]))
                return false;
        }
        return mahjong.IsWon;
    }
}

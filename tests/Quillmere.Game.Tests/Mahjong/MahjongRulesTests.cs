using Quillmere.Core;
using Quillmere.Mahjong;

namespace Quillmere.Game.Tests.Mahjong;

public class MahjongRulesTests
{
    private static TilePlacement T(int id, int type, int x, int y = 0, int z = 0) => new(id, type, x, y, z);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Tile_between_two_neighbours_needs_the_free_side_rule_off(bool freeSide, bool available)
    {
        var rules = new MahjongRules(new BoardModel([T(1, 0, 0), T(2, 0, 2), T(3, 0, 4)]), freeSide);
        Assert.Equal(available, rules.IsAvailable(2));
        Assert.True(rules.IsAvailable(1));
    }

    [Fact]
    public void Neighbour_half_a_row_lower_on_the_right_leaves_the_left_side_free()
    {
        var rules = new MahjongRules(new BoardModel([T(1, 0, 0), T(2, 1, 2, 1)]), true);
        Assert.False(rules.Board.IsSideFree(rules.Board.Get(1), 2));
        Assert.True(rules.IsAvailable(1));
    }

    [Fact]
    public void Pairs_need_two_distinct_available_tiles_of_one_type()
    {
        var rules = new MahjongRules(new BoardModel([T(1, 5, 0), T(2, 5, 4), T(3, 6, 8), T(4, 5, 0, 0, 1)]), false);
        Assert.Equal(2, rules.Board.ActionSize);
        Assert.False(rules.CanPair(4, 4));
        Assert.False(rules.CanPair(4, 3));
        Assert.False(rules.CanPair(1, 2)); // 1 is under 4
        Assert.False(rules.TryPair(1, 2));
        Assert.Equal(0, rules.Moves);
        Assert.True(rules.TryPair(4, 2));
        Assert.Equal(1, rules.Moves);
        Assert.True(rules.IsStuck);
        Assert.True(rules.IsLost);
        Assert.True(rules.Undo());
        Assert.Equal(0, rules.Moves);
        Assert.False(rules.Board.IsRemoved(4));
        Assert.False(rules.Board.IsRemoved(2));
        Assert.False(rules.IsLost);
        Assert.False(rules.Undo() && rules.Undo());
    }

    [Fact]
    public void Free_pairs_count_each_two_available_tiles_of_a_type_and_follow_moves()
    {
        // Three free 5s (three pairs among them), a 6 alone, a 7 pair of which one is covered by a 5.
        var rules = new MahjongRules(new BoardModel([
            T(1, 5, 0), T(2, 5, 4), T(3, 5, 8), T(4, 6, 12), T(5, 7, 16), T(6, 7, 20), T(7, 5, 20, 0, 1),
        ]), false);
        Assert.Equal(6, rules.FreePairs());
        Assert.True(rules.TryPair(1, 7));
        Assert.Equal(2, rules.FreePairs());
        Assert.True(rules.Undo());
        Assert.Equal(6, rules.FreePairs());

        var exploded = new MahjongRules(new BoardModel([T(1, 0, 0), T(2, 0, 4), T(3, 1, 8), new TilePlacement(4, 1, 12, 0, 0, bomb: 1)]), false);
        Assert.Equal(2, exploded.FreePairs());
        Assert.True(exploded.TryPair(1, 2));
        Assert.Equal(0, exploded.FreePairs());
    }

    [Fact]
    public void After_the_pair_that_sets_off_a_bomb_nothing_pairs()
    {
        var rules = new MahjongRules(new BoardModel([
            T(1, 0, 0), T(2, 0, 4), T(3, 1, 8), new TilePlacement(4, 1, 12, 0, 0, bomb: 1),
        ]), false);
        Assert.True(rules.TryPair(1, 2));
        Assert.True(rules.IsExploded);
        Assert.True(rules.IsLost);
        Assert.False(rules.CanPair(3, 4));
        Assert.False(rules.TryPair(3, 4));
        rules.Undo();
        Assert.True(rules.CanPair(3, 4));
    }

    [Fact]
    public void Winning_empties_the_board_and_is_not_lost()
    {
        var rules = new MahjongRules(new BoardModel([T(1, 0, 0), T(2, 0, 4)]), true);
        Assert.True(rules.HasMoves());
        Assert.Equal(new[] { 1, 2 }, rules.GetAvailable().Select(t => t.Id));
        rules.TryPair(2, 1);
        Assert.True(rules.IsWon);
        Assert.False(rules.IsLost);
        Assert.False(rules.IsStuck);
    }
}

using Quillmere.Core;
using Quillmere.Mahjong;
using Quillmere.Play;
using Quillmere.TripleMatch;

namespace Quillmere.Tools.Playtest;

/// <summary>
/// Follows the game's own hint on every move, as autoplay does: the Triple-match hint with its look-ahead, the
/// Mahjong hint with its solver run. The hint reads only the state, so every playout of a level is the same.
/// </summary>
internal sealed class HintPlayer : SimPlayer
{
    public override string Name => "hint";

    public override bool IsDeterministic => true;

    public override int PickTriple(TripleMatchRules rules, IRng rng)
    {
        var hint = HintPlanner.SafeHintTriple(rules);
        return hint.Count == 0 ? -1 : hint[0];
    }

    public override (int A, int B)? PairMahjong(MahjongRules rules, IRng rng)
    {
        var hint = HintPlanner.SafeHintMahjong(rules);
        return hint.Count < 2 ? null : (hint[0], hint[1]);
    }
}

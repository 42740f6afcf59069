using Quillmere.Core;
using Quillmere.Play;

namespace Quillmere.Presentation.Play;

// Automation hooks: the same operations as the buttons and taps, without payment or confirmation.
// They are for drivers and tests, not part of the game.
public sealed partial class PlayScreen
{
    /// <summary>Automation hook: the undo effect without payment or confirmation.</summary>
    public void DebugUndo() => _boosters.Undo();

    /// <summary>Automation hook: one move of the hint logic through the tap path.</summary>
    public bool DebugAutoMove() => AutoMove();

    public void DebugShowExplosion() => _end.Explode();

    public void DebugHint() => _boosters.Hint();

    public void DebugToggleLayers() => _boosters.ToggleLayers();

    public bool DebugMagnet() => _boosters.Magnet();

    public bool DebugDefuse() => _boosters.Defuse();

    public bool DebugShuffle() => _boosters.Shuffle();

    /// <summary>Clicks the open overlay's button whose caption is the translation of the Spanish label.</summary>
    public bool DebugTapOverlay(string spanishLabel)
    {
        var label = Loc.T(spanishLabel);
        var button = _cards.Current?.Buttons.FirstOrDefault(b => b.Label?.Text == label);
        if (button == null)
            return false;
        Click(button);
        return true;
    }

    /// <summary>Triple-match: picks a free tile other than <paramref name="avoidId"/>, the hint's choice first.</summary>
    public bool DebugPick(int avoidId)
    {
        if (_attempt.Triple == null || _attempt.Ended)
            return false;
        var hint = HintPlanner.HintTriple(_attempt.Triple);
        var id = hint.Count > 0 && hint[0] != avoidId
            ? hint[0]
            : _attempt.Triple.GetSelectable().Select(t => t.Id).FirstOrDefault(i => i != avoidId, -1);
        if (id < 0)
            return false;
        TapTile(_board.Tiles[id]);
        return true;
    }

    /// <summary>Mahjong: plays a matching pair of available tiles, neither of them <paramref name="avoidId"/>.</summary>
    public bool DebugPlayPair(int avoidId)
    {
        if (_attempt.Mahjong == null || _attempt.Ended)
            return false;
        var available = _attempt.Mahjong.GetAvailable().Where(t => t.Id != avoidId).ToList();
        for (var i = 0; i < available.Count; i++)
        {
            for (var j = i + 1; j < available.Count; j++)
            {
                if (available[i].Type == available[j].Type)
                {
                    _input.Deselect();
                    TapTile(_board.Tiles[available[i].Id]);
                    TapTile(_board.Tiles[available[j].Id]);
                    return true;
                }
            }
        }

        return false;
    }
}

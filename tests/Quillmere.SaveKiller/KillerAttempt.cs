using Quillmere.Play;

namespace Quillmere.SaveKiller;

/// <summary>
/// The attempt the killer plays: a Mahjong level, one pair and its undo after another, so the kept record grows
/// by one step per write and every length of it replays.
/// </summary>
public static class KillerAttempt
{
    public const string Version = "killer";

    public static PlayAttempt Fresh() => new(0, 12, 5);

    /// <summary>One more step: the first free pair, or the undo of the last one.</summary>
    public static void Step(PlayAttempt attempt)
    {
        if (attempt.Rules.CanUndo)
        {
            attempt.Undo();
            return;
        }

        var free = attempt.Mahjong!.GetAvailable();
        foreach (var a in free)
        {
            foreach (var b in free)
            {
                if (a.Id < b.Id && a.Type == b.Type && attempt.Pair(a.Id, b.Id))
                {
                    return;
                }
            }
        }

        throw new InvalidOperationException("no free pair on the killer's level");
    }
}

using Quillmere.Levels;

namespace Quillmere.Play;

/// <summary>
/// How far the coach of the first level has got: it runs until the player's second match (or the end of the
/// level) and then stays finished for the rest of the attempt.
/// </summary>
public sealed class CoachProgress
{
    /// <summary>The bit of the saved tips that records the coach of a mode as completed.</summary>
    public static int BitOf(GameMode mode) => mode == GameMode.Mahjong ? 1 : 2;

    /// <summary>The coach runs on the first level of a mode until its bit is set.</summary>
    public static bool ShouldRun(GameMode mode, int globalLevel, int tipsSeen) =>
        globalLevel == 0 && (tipsSeen & BitOf(mode)) == 0;

    /// <summary>The coach was started in this attempt.</summary>
    public bool On { get; private set; }

    /// <summary>It has finished, completed or not.</summary>
    public bool Done { get; private set; }

    /// <summary>Triple-match picks made while it ran.</summary>
    public int Picks { get; private set; }

    /// <summary>Matches made while it ran.</summary>
    public int Matches { get; private set; }

    public bool Running => On && !Done;

    /// <summary>Raised after every change of the coach's progress.</summary>
    public event Action? Changed;

    public void Begin()
    {
        On = true;
        Changed?.Invoke();
    }

    /// <summary>Puts the progress back as a kept attempt recorded it.</summary>
    public void Restore(bool on, bool done, int picks, int matches)
    {
        On = on;
        Done = done;
        Picks = Math.Max(0, picks);
        Matches = Math.Max(0, matches);
        Changed?.Invoke();
    }

    /// <summary>Counts a move; true when this move completes the coach (the second match).</summary>
    public bool AfterMove(GameMode mode, bool matched)
    {
        if (!Running)
            return false;
        if (mode == GameMode.TripleMatch)
            Picks++;
        if (matched)
            Matches++;
        Changed?.Invoke();
        return Matches > 1;
    }

    /// <summary>Ends the coach; false when it was not running.</summary>
    public bool Finish()
    {
        if (!Running)
            return false;
        Done = true;
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// The Spanish source text of the card for the situation; <paramref name="trayAtRight"/> when the tray is shown
    /// to the right of the board rather than below it, so the first step names the place the player sees.
    /// </summary>
    public string Text(GameMode mode, bool tileSelected, bool trayAtRight = false)
    {
        if (mode == GameMode.TripleMatch)
        {
            if (Matches > 0)
                return "¡Genial! Sigue así. Si te atascas, usa Pista o Deshacer.";
            if (Picks > 0)
                return "Junta 3 iguales en la bandeja y desaparecen. ¡No dejes que se llene!";
            return trayAtRight
                ? "Toca una ficha libre: se va a la bandeja de la derecha."
                : "Toca una ficha libre: se va a la bandeja de abajo.";
        }
        if (tileSelected)
            return "Ahora toca su pareja: la que tiene el mismo dibujo.";
        return Matches > 0
            ? "¡Muy bien! Vacía el tablero. Si te atascas, usa Pista o Deshacer."
            : "Toca una ficha libre (sin nada encima).";
    }

    /// <summary>
    /// The tile the pointer shows, or -1: the hint's first tile; with a Mahjong tile selected its partner in the
    /// hint pair, else the first available tile of the same type.
    /// </summary>
    public static int Target(IPlayRules rules, int selected)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var hint = rules.Hint();
        if (rules is not MahjongPlayRules mahjong || selected < 0)
            return hint.Count > 0 ? hint[0] : -1;
        if (hint.Count == 2 && (hint[0] == selected || hint[1] == selected))
            return hint[0] == selected ? hint[1] : hint[0];
        var type = rules.Board.Get(selected).Type;
        foreach (var t in mahjong.Rules.GetAvailable())
        {
            if (t.Type == type && t.Id != selected)
                return t.Id;
        }

        return -1;
    }
}

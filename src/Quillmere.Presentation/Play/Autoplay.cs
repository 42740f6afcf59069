using Quillmere.Levels;
using Quillmere.Engine;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

/// <summary>
/// Plays a level by itself with the hint logic, one move every half second of game time, through the same tap
/// path as the player, and then leaves the result on screen. For automated runs and demonstrations.
/// </summary>
public sealed class Autoplay : Behaviour
{
    /// <summary>Seconds of game time between two moves.</summary>
    public const float MoveInterval = 0.5f;

    private PlayScreen? _screen;
    private float _wait = MoveInterval;
    private bool _reported;

    /// <summary>Moves made so far.</summary>
    public int Moves { get; private set; }

    /// <summary>
    /// Starts level <paramref name="globalLevel"/> of the mode (0 Mahjong, 1 Triple-match) and lets it play itself.
    /// Returns the play screen that is being played.
    /// </summary>
    public static PlayScreen Start(IGame game, GameMode mode, int globalLevel)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Push(game.Levels.Screen(mode, globalLevel));
        if (game.Current is not PlayScreen screen)
            throw new InvalidOperationException("No se pudo abrir el nivel " + globalLevel);
        Attach(screen);
        return screen;
    }

    /// <summary>Lets an open play screen play itself; the driver dies with the screen.</summary>
    public static Autoplay Attach(PlayScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var go = new SceneObject("Autoplay", screen.Root);
        var driver = go.AddComponent<Autoplay>();
        driver._screen = screen;
        return driver;
    }

    protected override void Update()
    {
        var screen = _screen;
        if (screen == null || _reported)
            return;
        if (screen.OverlayVisible && screen.IsFinished)
        {
            _reported = true;
            Quillmere.Diagnostics.Log.Info("[Autoplay] Nivel " + screen.Attempt.GlobalLevel + " terminado: "
                + (screen.WasWon ? "ganado" : "perdido") + " tras " + Moves + " jugadas");
            return;
        }
        if (screen.IsFinished || screen.OverlayVisible)
            return;
        _wait -= Context.Clock.DeltaTime;
        if (_wait > 0f)
            return;
        _wait += MoveInterval;
        if (screen.AutoMove())
            Moves++;
    }
}

using Quillmere.Engine;
using Quillmere.Persistence;

namespace Quillmere.Presentation.Shell;

/// <summary>The one wiring of the game into a context, used by the executable and by drivers alike.</summary>
public static class GameBoot
{
    /// <summary>
    /// Creates the game's scene object with its controller, boots it from the store (by default
    /// <see cref="GameController.StoreFactory"/>) and follows window resizes. The menu is showing on return.
    /// </summary>
    public static GameController Start(EngineContext ctx, ISaveStore? store = null)
    {
        var game = new SceneObject("Game", ctx).AddComponent<GameController>();
        game.Cam = ctx.MainCamera;
        var previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        EngineContext.Current = ctx;
        try
        {
            game.Boot(store ?? GameController.StoreFactory());
        }
        finally
        {
            if (previous != null)
            {
                EngineContext.Current = previous;
            }
        }

        ctx.ScreenResized += game.OnScreenResized;
        return game;
    }
}

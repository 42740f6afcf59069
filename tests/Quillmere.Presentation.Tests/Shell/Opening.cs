using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

/// <summary>Opens screens as the game's own buttons do: a screen from the menu goes over it, any other in place.</summary>
internal static class Opening
{
    /// <summary>Over the menu when it shows (so that back leads to it), else in place of the current screen.</summary>
    public static void Open(this INavigator game, ScreenBase screen)
    {
        if (game.Current?.GetType() == typeof(MenuScreen))
            game.Push(screen);
        else
            game.Replace(screen);
    }

    /// <summary>Back to the menu, rebuilt afresh.</summary>
    public static void OpenMenu(this GameController game)
    {
        while (game.Pop())
        {
        }

        game.Replace(new MenuScreen(game));
    }
}

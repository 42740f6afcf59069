using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// The small, calm line on the menu and the level map while the cloud backup is stopped by trouble the player can
/// act on (the account taken by another device, blocked, maintenance, an update needed, deleted elsewhere); a tap
/// opens the account screen. It is gone once the trouble is.
/// </summary>
public static class CloudNotice
{
    public const float Height = 0.62f;
    private const float TextHeight = 0.3f;
    private static readonly Color Face = new(0.12f, 0.14f, 0.26f, 0.82f);
    private static readonly Color Ink = new(1f, 0.9f, 0.6f, 1f);

    /// <summary>
    /// Adds the notice centred at <paramref name="center"/> when there is one, <paramref name="width"/> wide or, where
    /// its line needs it at the window's glyph floor, up to <paramref name="maxWidth"/>; returns its button.
    /// </summary>
    public static UiButton? Add(ScreenBase screen, IGame game, Vector2 center, float width, float maxWidth)
    {
        if (game.Cloud.Notice is not { } text)
        {
            return null;
        }

        width = Math.Clamp(Ui.LineWidth(screen.Root.Context, text, TextHeight) + 0.6f, width, MathF.Max(width, maxWidth));

        var button = screen.AddButton(Ui.Button(screen.Root, text, center, new Vector2(width, Height), Face, Ink, TextHeight,
            () => game.Push(new AccountScreen(game, null)), Layer.Content + 20));
        button.Go.Name = "CloudNotice";
        if (button.Label is { } label)
        {
            Ui.FitLabel(label, width - 0.5f);
        }

        return button;
    }
}

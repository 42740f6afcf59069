namespace Quillmere.Presentation.Ui;

/// <summary>
/// The sorting layers every screen draws in, bottom to top. A part that must sit just above another of the same
/// layer adds a small step (<c>Layer.Header + 5</c>); the steps stay well below the next layer.
/// </summary>
public static class Layer
{
    /// <summary>The scenery behind every screen.</summary>
    public const int Backdrop = -100;

    /// <summary>The board's tiles, each at its own order above this by where it lies and how high.</summary>
    public const int Board = 0;

    /// <summary>Cards, buttons, rows and their captions.</summary>
    public const int Content = 100;

    /// <summary>Decoration floating over the content: sample tiles, the logo.</summary>
    public const int Decoration = 150;

    /// <summary>The logo block of the home screen.</summary>
    public const int Logo = 200;

    /// <summary>The keyboard's ring on a board tile: over every tile, under the heads-up display and the tray.</summary>
    public const int BoardCursor = 2800;

    /// <summary>Bars and ribbons at the top of a screen, and what sits on them.</summary>
    public const int Header = 2900;

    /// <summary>The titles and messages written over headers and content.</summary>
    public const int Title = 3000;

    /// <summary>Tiles resting in the tray, twelve steps per slot.</summary>
    public const int Tray = 5000;

    /// <summary>Toasts and banners.</summary>
    public const int Notice = 6000;

    /// <summary>Bursts and sparkles over the board.</summary>
    public const int Effect = 7000;

    /// <summary>A tile on its way from the board to the tray.</summary>
    public const int InFlight = 8000;

    /// <summary>The dim layer of a modal card; the card and its parts sit just above.</summary>
    public const int Overlay = 9000;

    /// <summary>Confetti, over everything but the developer's gallery swatches.</summary>
    public const int Celebration = 9500;
}

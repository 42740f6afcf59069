using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// The short list of a screen's keys (F1 or ?), over everything. It is only a reminder: the next key or click
/// closes it and does nothing else, so reading it never plays a move.
/// </summary>
public static class KeyHelp
{
    /// <summary>Sorting order of the list: over a card too.</summary>
    public const int Order = Layer.Overlay + 40;

    /// <summary>The keys every screen shares, in Spanish (both columns go through the text table).</summary>
    public static readonly IReadOnlyList<(string Keys, string Meaning)> Common =
    [
        ("Tab / Flechas", "Mover el foco"),
        ("Intro / Espacio", "Pulsar el botón con foco"),
        ("Esc", "Volver o cancelar"),
        ("F11", "Pantalla completa"),
        ("Ctrl+Q", "Salir del juego"),
        ("F1 / ?", "Esta ayuda"),
    ];

    /// <summary>Draws the list of <paramref name="rows"/> centred on the screen and returns its object.</summary>
    public static SceneObject Open(SceneObject parent, ScreenLayout layout, IReadOnlyList<(string Keys, string Meaning)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        const float rowH = 0.72f, textH = 0.42f;
        var width = MathF.Min(layout.Width - 0.6f, 12.4f);
        var height = 2.3f + rows.Count * rowH;
        var o = new SceneObject("KeyHelp", parent);
        Ui.Panel(o, Vector2.Zero, new Vector2(layout.Width + 2f, layout.Height + 2f), new Color(0.02f, 0.03f, 0.1f, 0.55f), Order, "Dim");
        Ui.Panel(o, Vector2.Zero, new Vector2(width, height), Palette.Panel.WithAlpha(1f), Order + 1, "Card");
        var top = height / 2f;
        Ui.Text(o, Loc.T("Teclas"), 0.6f, Palette.Ink, new Vector2(0, top - 0.65f), Order + 2, maxWidth: width - 1f);
        var split = -width / 2f + width * 0.42f;
        for (var i = 0; i < rows.Count; i++)
        {
            var y = top - 1.55f - i * rowH;
            Ui.Text(o, Loc.T(rows[i].Keys), textH, Palette.Ink, new Vector2(split - 0.2f, y), Order + 2, TextAnchor.MiddleRight,
                maxWidth: split + width / 2f - 0.6f);
            Ui.Text(o, Loc.T(rows[i].Meaning), textH, Palette.InkSoft, new Vector2(split + 0.2f, y), Order + 2, TextAnchor.MiddleLeft,
                FontStyle.Normal, maxWidth: width / 2f - split - 0.6f);
        }

        Ui.Text(o, Loc.T("Pulsa cualquier tecla para cerrar"), 0.34f, Palette.InkSoft, new Vector2(0, -top + 0.45f), Order + 2,
            style: FontStyle.Italic, maxWidth: width - 1f);
        return o;
    }
}

using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// The short messages a screen gives over its content: the toast (a few seconds; a new one replaces the old), the
/// banner (a long-lived card for a tip, hidden at the next tap) and floating text (praise that rises and fades).
/// </summary>
public sealed class Notices(SceneObject parent, Color outline)
{
    /// <summary>Sorting order of toasts and banners; floating text sits 10 above.</summary>
    public const int Order = Layer.Notice;

    /// <summary>Width of the cards where the screen has room for them.</summary>
    public const float CardWidth = 9.2f;

    private SceneObject? _toast, _banner, _float;

    // The runner of the context the notices are drawn in.
    private ITweens Tweens => Tweener.Of(parent.Context);

    /// <summary>Width of the cards; narrower cards wrap their text into more lines.</summary>
    public float Width { get; init; } = CardWidth;

    /// <summary>Centre of the toast card.</summary>
    public Vector2 ToastAt { get; init; }

    /// <summary>Centre of the banner card.</summary>
    public Vector2 BannerAt { get; init; }

    public bool ToastVisible => SceneObject.IsAlive(_toast);

    public bool BannerVisible => SceneObject.IsAlive(_banner);

    /// <summary>The text of the toast shown now, or empty.</summary>
    public string ToastText => ToastVisible ? _toast!.ComponentsInTree<TextRenderer>().FirstOrDefault()?.Text ?? "" : "";

    /// <summary>A dark card with white text, wrapped at 34 characters, that pops in and out.</summary>
    public void ShowToast(string text)
    {
        HideToast();
        var toast = new SceneObject("Toast", parent);
        _toast = toast;
        var wrapped = Ui.Wrap(text, ToastChars(Width));
        var lines = wrapped.Split('\n').Length;
        Ui.Panel(toast, ToastAt, new Vector2(Width - 0.2f, ToastHeight(lines)), new Color(0.05f, 0.07f, 0.16f, 0.82f), Order, "ToastBg");
        Ui.Text(toast, wrapped, 0.42f, Color.White, ToastAt, Order + 1, maxWidth: Width - 0.7f);
        PopAround(toast, ToastAt, 0f, 0.18f, 2.2f, 0.2f, () =>
        {
            Util.Destroy(toast);
            if (_toast == toast)
                _toast = null;
        });
    }

    /// <summary>Removes the toast at once, if one is shown.</summary>
    public void HideToast()
    {
        if (_toast != null)
            Util.Destroy(_toast);
        _toast = null;
    }

    /// <summary>A cream card, wrapped at 30 characters, that holds for seven seconds; an earlier banner stays.</summary>
    public void ShowBanner(string text)
    {
        var banner = new SceneObject("Banner", parent);
        _banner = banner;
        var wrapped = Ui.Wrap(text, BannerChars(Width));
        var lines = wrapped.Split('\n').Length;
        Ui.Panel(banner, BannerAt, new Vector2(Width, BannerHeight(text, Width)), new Color(0.98f, 0.96f, 0.88f, 0.96f), Order, "BannerBg");
        // Wrapping counts characters, and some English lines of 30 run wider than the card: fit them inside.
        Ui.Text(banner, wrapped, 0.5f, Palette.Ink, BannerAt, Order + 1, maxWidth: Width - 0.6f);
        PopAround(banner, BannerAt, 0.8f, 0.35f, 7f, 0.25f, () =>
        {
            Util.Destroy(banner);
            if (_banner == banner)
                _banner = null;
        });
    }

    /// <summary>Height of a toast card of that many lines.</summary>
    public static float ToastHeight(int lines) => lines * 0.55f + 0.5f;

    /// <summary>Height of the banner card that shows the text on a card of that width.</summary>
    public static float BannerHeight(string text, float width) =>
        Ui.Wrap(text, BannerChars(width)).Split('\n').Length * 0.6f + 0.9f;

    // Characters per line: 34 (toast) and 30 (banner) on a full-width card, fewer on a narrow one.
    private static int ToastChars(float width) => Math.Max(12, (int)(34f * width / CardWidth));

    private static int BannerChars(float width) => Math.Max(12, (int)(30f * width / CardWidth));

    /// <summary>Shrinks the banner away, if one is shown.</summary>
    public void HideBanner()
    {
        var banner = _banner;
        if (banner == null)
            return;
        _banner = null;
        if (!SceneObject.IsAlive(banner))
            return;
        Tweens.ScaleTo(banner, Vector3.Zero, 0.2f, done: () => Util.Destroy(banner));
    }

    /// <summary>A large outlined word that pops at <paramref name="position"/> and rises a little.</summary>
    public void FloatText(string text, Vector3 position)
    {
        // Praise comes faster than it fades: the newest replaces the one still showing rather than piling on it.
        Util.Destroy(_float);
        var go = new SceneObject("Float", parent) { LocalPosition = position };
        _float = go;
        Ui.Text(go, text, 1.1f, new Color(1, 0.9f, 0.35f, 1), Vector2.Zero, Order + 10, outline: outline);
        Tweens.PopInOut(go, 0f, 0.25f, 0.6f, 0.25f, () => Util.Destroy(go));
        var from = position;
        Tweens.Run(1.1f, k =>
        {
            if (SceneObject.IsAlive(go))
                // A short rise: a longer one carried the word over the progress bar and into the HUD.
                go.LocalPosition = from + new Vector3(0, 0.6f * k, 0);
        }, ease: Tweener.Linear, target: go, channel: "move");
    }

    /// <summary>
    /// Pops a card built around a point: the card's object sits at that point with its parts around it, so the
    /// scale grows it from its own centre rather than from the screen centre.
    /// </summary>
    private void PopAround(SceneObject card, Vector2 at, float delay, float inDur, float hold, float outDur, Action done)
    {
        foreach (var child in card.Children)
            child.LocalPosition -= new Vector3(at, 0);
        card.LocalPosition = new Vector3(at, 0);
        card.SetUniformScale(0f);
        Tweens.PopInOut(card, delay, inDur, hold, outDur, done);
    }
}

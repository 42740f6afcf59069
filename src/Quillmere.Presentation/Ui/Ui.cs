using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Ui;

// Code in sibling namespaces (Quillmere.Presentation.Menus, .Play, …) sees the namespace Quillmere.Presentation.Ui
// before this class; put "using Quillmere.Presentation.Ui;" after the file-scoped namespace line to reach it.

/// <summary>
/// Builds the interface in code: texts with outline and shadow, rounded panels, pills, discs, icons and
/// three-dimensional looking buttons with art skins. Positions are local to the given parent.
/// </summary>
public static partial class Ui
{
    /// <summary>The font size set on every text; the character size then makes the em the requested height.</summary>
    public const int FontSize = 100;

    private static readonly (string Name, Color Color)[] SkinColors =
    [
        ("gold", new Color(0.93f, 0.72f, 0.22f, 1f)),
        ("cream", new Color(1f, 0.99f, 0.96f, 1f)),
        ("green", new Color(0.4f, 0.8f, 0.55f, 1f)),
        ("red", new Color(0.97f, 0.45f, 0.45f, 1f)),
    ];

    private static readonly Color GlassColor = new(0.05f, 0.07f, 0.16f, 0.8f);

    public static IReadOnlyList<(string Name, Color Color)> Skins => SkinColors;

    // ---- texts ----

    public static TextRenderer Text(SceneObject parent, string text, float height, Color color, Vector2 pos, int order,
        TextAnchor anchor = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Bold, Color? outline = null,
        float maxWidth = 0f)
    {
        var tm = Make(parent, text, height, color, pos, order, anchor, style);
        var h = tm.EmSize;
        if (maxWidth > 0f)
        {
            var w = Measure(tm);
            if (w > maxWidth)
            {
                h = MathF.Max(h * maxWidth / w, FloorEm(tm));
                tm.CharacterSize = h * 0.1f;
            }
        }

        if (outline is not { } oc)
        {
            return tm;
        }

        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.055f * h);
            var copy = Make(parent, text, h, oc, pos + off, order - 1, anchor, style);
            copy.SceneObject.Name = "Outline";
        }

        var shadow = Make(parent, text, h, new Color(0f, 0f, 0f, 0.28f), pos + new Vector2(0.02f, -0.12f * h),
            order - 2, anchor, style);
        shadow.SceneObject.Name = "Shadow";
        return tm;
    }

    private static TextRenderer Make(SceneObject parent, string text, float height, Color color, Vector2 pos,
        int order, TextAnchor anchor, FontStyle style)
    {
        var go = new SceneObject("Text_" + text, parent) { LocalPosition = new Vector3(pos, 0f) };
        var tm = go.AddComponent<TextRenderer>();
        var art = ArtLibrary.Of(parent.Context);
        tm.Font = art.UiFont();
        tm.FontSize = FontSize;
        tm.CharacterSize = height * 0.1f;
        tm.Anchor = anchor;
        tm.Alignment = AlignmentFor(anchor);
        tm.Style = art.HasCustomFont() ? FontStyle.Normal : style;
        tm.Color = color;
        tm.Text = text;
        tm.SortingOrder = order;
        tm.CharacterSize = MathF.Max(height, FloorEm(tm)) * 0.1f;
        return tm;
    }

    /// <summary>
    /// Width of one line as <see cref="Text"/> would draw it at that height (in bold, not below the window's glyph
    /// floor), before it is built: for layouts that size a box to its caption.
    /// </summary>
    public static float LineWidth(EngineContext context, string line, float height) =>
        TextRenderer.MeasureLine(UiFace(context), line, EmOn(context, height));

    /// <summary>The em size <see cref="Text"/> gives a text asked to be <paramref name="height"/> tall: not below the window's glyph floor.</summary>
    public static float EmOn(EngineContext context, float height) =>
        MathF.Max(height, TextFloor.Of(context).EmFor(UiFace(context)));

    /// <summary>Height of a text of that many lines as <see cref="Text"/> would draw it at that height.</summary>
    public static float BlockHeight(EngineContext context, string text, float height) =>
        text.Split('\n').Length * UiFace(context).LineHeight * EmOn(context, height);

    private static Font UiFace(EngineContext context)
    {
        var art = ArtLibrary.Of(context);
        return art.UiFont().ForStyle(art.HasCustomFont() ? FontStyle.Normal : FontStyle.Bold);
    }

    /// <summary>The least em size the window's glyph floor (<see cref="TextFloor"/>) allows this text.</summary>
    internal static float FloorEm(TextRenderer tm) =>
        TextFloor.Of(tm.SceneObject.Context).EmFor(tm.Font.ForStyle(tm.Style));

    internal static TextAlignment AlignmentFor(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => TextAlignment.Left,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => TextAlignment.Right,
        _ => TextAlignment.Center,
    };

    /// <summary>Rendered width of a text in its parent's units.</summary>
    public static float Measure(TextRenderer? tm)
    {
        if (tm == null || tm.IsDestroyed)
        {
            return 0f;
        }

        var parent = tm.SceneObject.Parent;
        var s = MathF.Abs(parent?.WorldScale.X ?? 1f);
        if (s < 1e-4f)
        {
            return 0f;
        }

        return tm.Bounds.Width / s;
    }

    /// <summary>Shrinks the text so its width stays within maxWidth, not below the window's glyph floor; never enlarges.</summary>
    public static void FitLabel(TextRenderer? tm, float maxWidth)
    {
        if (tm == null)
        {
            return;
        }

        var w = Measure(tm);
        if (w > maxWidth && w > 0f)
        {
            tm.CharacterSize = MathF.Max(tm.CharacterSize * maxWidth / w, FloorEm(tm) * 0.1f);
        }
    }

    // ---- shapes ----

    public static SpriteRenderer Panel(SceneObject parent, Vector2 center, Vector2 size, Color color, int order,
        string name = "Panel") => Sliced(parent, ProceduralArt.Rounded(), center, size, color, order, name);

    public static SpriteRenderer Pill(SceneObject parent, Vector2 center, Vector2 size, Color color, int order,
        string name = "Pill") => Sliced(parent, ProceduralArt.Pill(), center, size, color, order, name);

    public static SpriteRenderer Disc(SceneObject parent, Vector2 pos, float diameter, Color color, int order,
        string name = "Disc")
    {
        var sr = Icon(parent, ProceduralArt.Circle(), pos, diameter, color, order);
        sr.SceneObject.Name = name;
        return sr;
    }

    /// <summary>A sprite scaled uniformly by size.</summary>
    public static SpriteRenderer Icon(SceneObject parent, Sprite? sprite, Vector2 pos, float size, Color color, int order)
    {
        var go = new SceneObject("Icon", parent) { LocalPosition = new Vector3(pos, 0f) };
        go.SetUniformScale(size);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>A sprite scaled so that its larger side is size world units.</summary>
    public static SpriteRenderer IconFit(SceneObject parent, Sprite? sprite, Vector2 pos, float size, Color color, int order)
    {
        var m = 1f;
        if (sprite != null)
        {
            var b = sprite.Bounds;
            m = MathF.Max(b.Width, b.Height);
            if (m <= 0f)
            {
                m = 1f;
            }
        }

        return Icon(parent, sprite, pos, size / m, color, order);
    }

    /// <summary>The art panel of that kind, else a plain rounded panel in the fallback colour.</summary>
    public static SpriteRenderer SkinPanel(SceneObject parent, string kind, Vector2 center, Vector2 size, Color fallback,
        int order, string name = "Panel")
    {
        var art = ArtLibrary.Of(parent.Context).PanelSprite(kind);
        if (art == null)
        {
            return Panel(parent, center, size, fallback, order, name);
        }

        var sr = Panel(parent, center, size, Color.White, order, name);
        sr.Sprite = art;
        return sr;
    }

    public static SpriteRenderer Sliced(SceneObject parent, Sprite sprite, Vector2 center, Vector2 size, Color color,
        int order, string name)
    {
        var go = new SceneObject(name, parent) { LocalPosition = new Vector3(center, 0f) };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = size;
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }

    // ---- buttons ----

    public static UiButton Button(SceneObject parent, string label, Vector2 center, Vector2 size, Color color,
        Color labelColor, float textHeight, Action? onClick, int order = Layer.Content, string? skin = null)
    {
        var go = new SceneObject("Button_" + label, parent) { LocalPosition = new Vector3(center, 0f) };
        Panel(go, new Vector2(0.03f, -0.16f), size, new Color(0f, 0f, 0f, 0.22f), order, "Shadow");
        var edge = Panel(go, new Vector2(0f, -0.08f), size, EdgeColor(color), order + 1, "Edge");
        var bg = Panel(go, Vector2.Zero, size, color, order + 2, "Bg");
        var gloss = Sliced(go, ProceduralArt.RoundedGloss(), Vector2.Zero, size, new Color(1f, 1f, 1f, 0.38f),
            order + 3, "Gloss");
        var text = Text(go, label, textHeight, labelColor, Vector2.Zero, order + 4, TextAnchor.MiddleCenter,
            FontStyle.Bold, null, MathF.Max(0.5f, size.X - 0.4f));

        var b = new UiButton
        {
            Go = go,
            Center = center,
            Size = size,
            OnClick = onClick,
            Background = bg,
            Gloss = gloss,
            Edge = edge,
            Label = text,
            Order = order,
            _color = color,
            _labelColor = labelColor,
        };

        var chosen = skin ?? SkinFor(color);
        if (chosen == null || ArtLibrary.Of(parent.Context).ButtonSprite(chosen) == null)
        {
            return b;
        }

        b.SetSkin(chosen);
        var caption = labelColor;
        if (chosen == "glass" && ColorDistanceSquared(labelColor, Palette.Ink) < 1e-10f)
        {
            caption = Color.White;
        }

        b._labelColor = caption;
        text.Color = caption;
        text.SceneObject.LocalPosition = new Vector3(0f, b.LipShift, 0f);
        b.SetEnabled(b.Enabled);
        return b;
    }

    public static UiButton IconButton(SceneObject parent, Sprite? icon, string label, Vector2 center, Vector2 size,
        Color color, Color inkColor, float textHeight, Action? onClick, int order = Layer.Content, bool flipIcon = false,
        string? art = null, string? skin = null)
    {
        var b = Button(parent, "", center, size, color, inkColor, textHeight, onClick, order, skin);
        var hasCaption = !string.IsNullOrEmpty(label);
        var iconSize = MathF.Min(size.X, size.Y) * (hasCaption ? 0.46f : 0.6f);
        var ink = b._labelColor;
        var artSprite = art != null ? ArtLibrary.Of(parent.Context).Icon(art) : null;
        var y = b.LipShift + (hasCaption ? size.Y * 0.16f : 0f);
        var sr = artSprite != null
            ? Icon(b.Go, artSprite, new Vector2(0f, y), iconSize / 1.9f, Color.White, order + 4)
            : Icon(b.Go, icon, new Vector2(0f, y), iconSize, ink, order + 4);
        sr.FlipX = flipIcon;

        if (hasCaption && b.Label != null)
        {
            b.Label.Text = label;
            b.Label.SceneObject.Name = "Text_" + label;
            b.Label.Color = ink;
            b.Label.SceneObject.LocalPosition = new Vector3(0f, b.LipShift - 0.27f * size.Y, 0f);
            FitLabel(b.Label, size.X - 0.3f);
        }

        return b;
    }

    /// <summary>The darker lip under a drawn button's face.</summary>
    internal static Color EdgeColor(Color face)
        => new(face.R * 0.62f, face.G * 0.62f, face.B * 0.62f, MathF.Max(face.A, 0.6f));

    /// <summary>The skin whose colour is nearest to c (sum of channel distances below 0.3), or none.</summary>
    public static string? SkinFor(Color c)
    {
        string? best = null;
        var bestD = 0.3f;
        foreach (var (name, sc) in SkinColors)
        {
            var d = MathF.Abs(c.R - sc.R) + MathF.Abs(c.G - sc.G) + MathF.Abs(c.B - sc.B);
            if (d < bestD)
            {
                bestD = d;
                best = name;
            }
        }

        return best;
    }

    public static Color SkinColor(string? skin)
    {
        if (skin == "glass")
        {
            return GlassColor;
        }

        foreach (var (name, c) in SkinColors)
        {
            if (name == skin)
            {
                return c;
            }
        }

        return Palette.Panel;
    }

    /// <summary>Adds to the sorting order of every renderer under go, inactive ones included.</summary>
    public static void SetOrderRecursive(SceneObject? go, int add)
    {
        if (go == null || go.IsDestroyed)
        {
            return;
        }

        foreach (var r in go.ComponentsInTree<Renderer>(includeInactive: true))
        {
            r.SortingOrder += add;
        }
    }

    /// <summary>The enabled button containing p with the largest order; on equal orders the later one.</summary>
    public static UiButton? Hit(IEnumerable<UiButton> buttons, Vector2 p)
    {
        UiButton? best = null;
        foreach (var b in buttons)
        {
            if (b == null || !b.Enabled || !b.Contains(p))
            {
                continue;
            }

            if (best == null || b.Order >= best.Order)
            {
                best = b;
            }
        }

        return best;
    }

    private static float ColorDistanceSquared(Color a, Color b)
    {
        var dr = a.R - b.R;
        var dg = a.G - b.G;
        var db = a.B - b.B;
        var da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da;
    }
}

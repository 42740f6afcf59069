using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// The level map of one mode: a page of 25 levels as a winding trail of nodes, five per row, with numbers,
/// stars, boss crowns, locks and a badge for each level's special feature.
/// </summary>
public sealed class LevelSelectScreen : ScreenBase
{
    public const int Cols = 5;
    public const int Rows = 5;

    public static readonly Color Outline = Palette.Outline;
    public static readonly Color DoneColor = new(0.34f, 0.74f, 0.56f, 1f);
    public static readonly Color LockedColor = new(0.42f, 0.45f, 0.58f, 1f);
    public static readonly Color Glass = new(0.04f, 0.06f, 0.16f, 0.5f);

    private const int TrailOrder = Layer.Content + 20;
    private const int NodeOrder = Layer.Content + 30;

    /// <summary>Levels on one page of the map.</summary>
    public const int LevelsPerPage = 25;

    private readonly GameMode _mode;
    private readonly int _page;
    private readonly List<NodeInfo> _nodes = [];
    private Notices _notices = null!;

    public LevelSelectScreen(IGame game, GameMode mode, int page)
        : base(game)
    {
        _mode = mode;
        _page = Math.Max(0, page);
    }

    public GameMode Mode => _mode;

    public int Page => _page;

    /// <summary>The nodes built, in level order: level, centre, diameter and button.</summary>
    public IReadOnlyList<NodeInfo> Nodes => _nodes;

    public sealed record NodeInfo(int Level, Vector2 Center, float Diameter, UiButton Button);

    public override ScreenBase Recreate() => new LevelSelectScreen(Game, _mode, _page);

    /// <summary>The backup's notice.</summary>
    public override string? CloudView => Game.Cloud.Notice ?? "";

    public override void OnBack() => Game.Pop();

    // Down the screen: the ribbon row with the page chevrons, the info pill, the map (all that is left) and the
    // footer with "Continuar" and the way back to the menu.
    private const float RibbonHeight = 1.45f;
    private const float PillHeight = 0.9f;
    private const float FooterHeight = 1.4f;
    private const float MaxRowHeight = 2.5f;
    private static readonly Vector2 ChevronSize = new(1.35f, 1.35f);

    public override void Build()
    {
        var l = Game.Layout;
        var first = LevelsPerPage * _page;
        var world = LevelCurve.WorldOf(first);
        var themeIndex = LevelCurve.ThemeOf(world);
        var theme = Palette.Theme(themeIndex);
        Game.SetBackground(world, false, false, false);

        var content = Box.Content(l);
        // A computer's window draws the numbers at 12 pixels: the header and footer close up a little so the
        // nodes grow to carry four digits on their face.
        var desktop = LayoutRules.Default.MinGlyphPxOn(l) >= LayoutRules.Default.DesktopMinGlyphPx;
        var column = Stack.Column(content, 0f, Length.Space(desktop ? 0.45f : 0.725f), RibbonHeight, Length.Space(0.225f), PillHeight,
            Length.Space(0.2f), Length.Fill(), Length.Space(desktop ? 0.2f : 0.35f), FooterHeight, Length.Space(desktop ? 0.4f : 0.65f));
        var (ribbonRow, pill, map, footer) = (column[1], column[3], column[5], column[7]);


        // Brief answers (why a level is locked) pass over the header's info pill.
        _notices = new Notices(Root, Outline) { ToastAt = pill.Center };
        BuildHeader(ribbonRow, pill, theme, themeIndex, world, first);

        map = map.Inset(0.1f, 0f);
        Ui.Panel(Root, map.Center + new Vector2(0f, -0.06f), map.Size, Color.Black.WithAlpha(0.18f), Layer.Content - 10, "MapShadow");
        Ui.Panel(Root, map.Center, map.Size, Glass, Layer.Content - 9, "Map");
        var rim = Ui.Panel(Root, map.Center, map.Size - new Vector2(0.1f, 0.1f), Color.White.WithAlpha(0.1f), Layer.Content - 8, "MapRim");
        rim.Sprite = ProceduralArt.RoundedGloss();

        // Backup trouble: a slim line in the map's top margin, above the first row of levels.
        CloudNotice.Add(this, Game, new Vector2(0f, map.Top - 0.34f), MathF.Min(map.Width - 0.6f, 9f), l.Width - 1f);

        // Five rows of five, centred in the map; the columns spread from just inside one edge to the other.
        var rows = Stack.Column(map.Inset(0f, 0.45f), 0f, Justify.Center,
            Stack.Equal(Rows).Select(r => r.AtMost(MaxRowHeight)).ToArray());
        var span = map.Inset(1.05f, 0f);
        var stepX = span.Width / (Cols - 1);
        var rowH = rows[0].Height;
        var d = MathF.Min(1.2f, MathF.Min(rowH - (desktop ? 0.7f : 0.75f), stepX - 0.75f));
        var next = Game.Progress.NextLevel((int)_mode);

        var pos = new Vector2[Cols * Rows];
        var diam = new float[Cols * Rows];
        for (var i = 0; i < pos.Length; i++)
        {
            var g = first + i;
            var r = i / Cols;
            var c = i % Cols;
            var col = r % 2 == 0 ? c : Cols - 1 - c;
            // The trail winds: every other row runs back, and each node sits a little off its row's line.
            pos[i] = new Vector2(span.Left + stepX * col, rows[r].CenterY + 0.05f * rowH * MathF.Sin(1.4f * c + r));
            var di = d;
            if (LevelCurve.IsBoss(g))
            {
                di *= 1.12f;
            }

            if (g == next)
            {
                di *= 1.1f;
            }

            diam[i] = di;
        }

        BuildTrail(pos, diam, first, next);
        for (var i = 0; i < pos.Length; i++)
        {
            BuildNode(theme, first + i, i, pos[i], diam[i], next);
        }

        footer = footer.Inset(0.35f, 0f);
        var contBox = footer.Place(new Vector2(6.2f, FooterHeight), Anchor.Right);
        var cont = AddButton(Ui.Button(Root, Loc.F("Continuar · nivel {0}", next + 1), contBox.Center, contBox.Size,
            Palette.Gold, Palette.Ink, 0.52f, () => Game.Replace(Game.Levels.Screen(_mode, next))));
        if (cont.Label != null)
        {
            cont.Label.SceneObject.LocalPosition += new Vector3(0.42f, 0f, 0f);
            Ui.FitLabel(cont.Label, 4.5f);
        }

        var play = Art.Icon("play");
        if (play != null)
        {
            Ui.Icon(cont.Go, play, new Vector2(-2.45f, cont.LipShift), 0.62f / 1.9f, Color.White, cont.Order + 4);
        }
        else
        {
            Ui.IconFit(cont.Go, ProceduralArt.Play(), new Vector2(-2.45f, cont.LipShift), 0.62f, Palette.Ink, cont.Order + 4);
        }

        var menu = footer.Place(new Vector2(2.7f, FooterHeight), Anchor.Left);
        AddButton(Ui.IconButton(Root, ProceduralArt.Chevron(), Loc.T("Menú"), menu.Center, menu.Size,
            Palette.Panel, Palette.Ink, 0.36f, () => Game.Pop(), art: "back"));
    }

    /// <summary>The least share of its box a badge's symbol fills (the box fits the symbol's larger side).</summary>
    internal const float BadgeInk = 0.7f;

    /// <summary>The lock's share of its sprite's height.</summary>
    internal const float LockInk = 0.72f;

    /// <summary>The side of a locked node's lock on a node of diameter <paramref name="d"/>.</summary>
    internal static float LockSize(ScreenLayout l, float d) => MathF.Max(0.32f * d, LayoutRules.Default.MinCapHeightOn(l) / LockInk);

    private void BuildHeader(Box ribbonRow, Box pillRow, WorldTheme theme, int themeIndex, int world, int first)
    {
        var c = ribbonRow.Center;
        var rw = MathF.Min(ribbonRow.Width - 3.4f, 6.6f);
        var ribbon = Art.Ribbon(themeIndex);
        float nameWidth;
        if (ribbon != null)
        {
            var size = ribbon.Size;
            Ui.Icon(Root, ribbon, c, size.X > 0f ? rw / size.X : 1f, Color.White, Layer.Header);
            nameWidth = 0.56f * rw;
        }
        else
        {
            DrawRibbon(c, rw, RibbonHeight, theme.Accent);
            nameWidth = rw - 2.5f;
        }

        Ui.Text(Root, Palette.WorldName(world), 0.72f, Color.White, c + new Vector2(0f, 0.05f), Layer.Title, outline: Outline,
            maxWidth: nameWidth);

        // The page chevrons at the row's ends.
        var ends = ribbonRow.Inset(0.175f, 0f);
        var prev = AddButton(Ui.IconButton(Root, ProceduralArt.Chevron(), "", ends.Place(ChevronSize, Anchor.Left).Center,
            ChevronSize, Palette.Panel, Palette.Ink, 0.36f, () => Game.Replace(new LevelSelectScreen(Game, _mode, _page - 1)),
            art: "back"));
        var nextPage = AddButton(Ui.IconButton(Root, ProceduralArt.Chevron(), "", ends.Place(ChevronSize, Anchor.Right).Center,
            ChevronSize, Palette.Panel, Palette.Ink, 0.36f, () => Game.Replace(new LevelSelectScreen(Game, _mode, _page + 1)),
            flipIcon: true, art: "back"));
        if (_page <= 0)
        {
            prev.SetEnabled(false);
            HideIcon(prev);
        }

        if (!Game.Progress.IsUnlocked((int)_mode, first + LevelsPerPage))
        {
            nextPage.SetEnabled(false);
            HideIcon(nextPage);
        }

        // The info pill: the mode at its left, the page's levels at its right, a dot per page of the world between;
        // wider where its texts need it at the window's glyph floor (and the window has the room).
        const int pages = LevelCurve.LevelsPerWorld / LevelsPerPage;
        var title = _mode == GameMode.Mahjong ? "Mahjong Kesti" : "Triple Drellin";
        var levels = Loc.F("Niveles {0}–{1}", first + 1, first + LevelsPerPage);
        var side = MathF.Max(Ui.LineWidth(Root.Context, title, 0.4f), Ui.LineWidth(Root.Context, levels, 0.4f));
        var dotsHalf = (pages - 1) / 2f * 0.46f + 0.3f;
        var usual = MathF.Min(pillRow.Width - 0.6f, 9f);
        var pill = pillRow.Place(new Vector2(Math.Clamp(2f * (side + dotsHalf + 0.5f), usual, MathF.Max(usual, Game.Layout.Width - 1f)),
            pillRow.Height), Anchor.Center);
        var iy = pill.CenterY;
        Ui.SkinPanel(Root, "hud", pill.Center, pill.Size, Glass, Layer.Header, "InfoPill");
        var sides = pill.Inset(0.4f, 0f);
        var sideWidth = pill.Width / 2f - 1.4f;
        Ui.Text(Root, title, 0.4f, Color.White, sides.Point(Anchor.Left), Layer.Header + 5, TextAnchor.MiddleLeft,
            maxWidth: sideWidth);
        Ui.Text(Root, levels, 0.4f,
            Color.White.WithAlpha(0.92f), sides.Point(Anchor.Right), Layer.Header + 5, TextAnchor.MiddleRight,
            maxWidth: sideWidth);
        var current = _page % pages;
        for (var i = 0; i < pages; i++)
        {
            var x = pill.CenterX + (i - (pages - 1) / 2f) * 0.46f;
            if (i == current)
            {
                Ui.Disc(Root, new Vector2(x, iy), 0.26f, Palette.Gold, Layer.Header + 6, "PageDot");
            }
            else
            {
                Ui.Disc(Root, new Vector2(x, iy), 0.17f, Color.White.WithAlpha(0.45f), Layer.Header + 6, "PageDot");
            }
        }
    }

    private void DrawRibbon(Vector2 c, float w, float h, Color accent)
    {
        var dark = new Color(accent.R * 0.62f, accent.G * 0.62f, accent.B * 0.62f, 1f);
        // Shadow and tails reach past the ribbon towards the page buttons: they tuck under the buttons (content layer)
        // instead of cutting into them.
        Ui.Panel(Root, c + new Vector2(0.04f, -0.14f), new Vector2(w, h), Color.Black.WithAlpha(0.22f), Layer.Content - 5, "RibbonShadow");
        Ui.Panel(Root, c + new Vector2(-w / 2f + 0.1f, -0.22f), new Vector2(1.3f, h * 0.8f), dark, Layer.Content - 4, "RibbonTail");
        Ui.Panel(Root, c + new Vector2(w / 2f - 0.1f, -0.22f), new Vector2(1.3f, h * 0.8f), dark, Layer.Content - 4, "RibbonTail");
        Ui.Panel(Root, c + new Vector2(0f, -0.07f), new Vector2(w, h), dark, Layer.Header - 3, "RibbonEdge");
        Ui.Panel(Root, c, new Vector2(w, h), accent, Layer.Header - 2, "Ribbon");
        var gloss = Ui.Panel(Root, c, new Vector2(w, h), Color.White.WithAlpha(0.3f), Layer.Header - 1, "RibbonGloss");
        gloss.Sprite = ProceduralArt.RoundedGloss();
    }

    // A disabled chevron fades its icon.
    private static void HideIcon(UiButton b)
    {
        foreach (var sr in b.Go.ComponentsInTree<SpriteRenderer>(includeInactive: true))
        {
            if (sr.SceneObject.Name == "Icon")
            {
                sr.Color = sr.Color.WithAlpha(0.28f);
            }
        }
    }

    private void BuildTrail(Vector2[] pos, float[] diam, int first, int next)
    {
        for (var i = 0; i < pos.Length - 1; i++)
        {
            var a = pos[i];
            var b = pos[i + 1];
            var rowChange = i / Cols != (i + 1) / Cols;
            var len = Vector2.Distance(a, b) + (rowChange ? 1.1f : 0f);
            var n = Math.Max(2, (int)Math.Round(len / 0.32f, MidpointRounding.ToEven));
            var side = (i / Cols) % 2 == 0 ? 1f : -1f;
            var reached = first + i + 1 <= next;
            var color = reached ? new Color(1f, 0.86f, 0.4f, 0.95f) : Color.White.WithAlpha(0.38f);
            for (var j = 1; j < n; j++)
            {
                var v = (float)j / n;
                var p = a + v * (b - a);
                if (rowChange)
                {
                    p.X += side * 0.55f * MathF.Sin(MathF.PI * v);
                }

                if (NearNode(p, a, diam[i]) || NearNode(p, b, diam[i + 1]))
                {
                    continue;
                }

                Ui.Disc(Root, p, 0.16f, color, TrailOrder, "TrailDot");
            }
        }
    }

    private static bool NearNode(Vector2 p, Vector2 node, float d) =>
        Vector2.Distance(p, node) < d / 2f + 0.12f || InStars(p, node, d);

    // The strip under a node where its stars sit.
    private static bool InStars(Vector2 p, Vector2 node, float d) =>
        MathF.Abs(p.X - node.X) < 0.75f && p.Y > node.Y - d / 2f - 0.5f && p.Y < node.Y - d / 2f + 0.05f;

    private void BuildNode(WorldTheme theme, int g, int index, Vector2 pos, float d, int next)
    {
        var progress = Game.Progress;
        var unlocked = progress.IsUnlocked((int)_mode, g);
        var done = progress.IsCompleted((int)_mode, g);
        var boss = LevelCurve.IsBoss(g);
        var current = g == next;
        var o = NodeOrder;

        var node = new SceneObject("Node_" + (g + 1).ToString(CultureInfo.InvariantCulture), Root)
        {
            LocalPosition = new Vector3(pos, 0f),
        };

        var kind = unlocked ? boss ? "boss" : current ? "current" : "done" : boss ? "locked_boss" : "locked";
        var art = Art.Node(kind);

        if (current)
        {
            var glow = Ui.Icon(node, ProceduralArt.Glow(), Vector2.Zero, 2.1f * d, new Color(1f, 0.85f, 0.3f, 0.55f), o);
            glow.SceneObject.Name = "Glow";
            glow.SceneObject.AddComponent<Pulse>();
            var ring = Ui.IconFit(node, ProceduralArt.Ring(), Vector2.Zero, 1.28f * d, new Color(1f, 0.93f, 0.55f, 0.95f), o + 1);
            ring.SceneObject.Name = "Ring";
            ring.SceneObject.AddComponent<Pulse>();
        }

        Ui.Disc(node, new Vector2(0.03f, -0.1f), d, Color.Black.WithAlpha(unlocked ? 0.28f : 0.18f), o + 2, "Shadow");
        if (art != null)
        {
            Ui.Icon(node, art, Vector2.Zero, d / 1.9f, Color.White, o + 3);
        }
        else
        {
            Color face;
            Color edge;
            if (!unlocked)
            {
                face = LockedColor;
                edge = Darken(LockedColor, 0.55f);
            }
            else if (current)
            {
                face = Palette.Gold;
                edge = new Color(0.74f, 0.46f, 0.08f, 1f);
            }
            else if (boss)
            {
                face = theme.Accent;
                edge = Darken(theme.Accent, 0.55f);
            }
            else
            {
                face = DoneColor;
                edge = Darken(DoneColor, 0.55f);
            }

            Ui.Disc(node, Vector2.Zero, d, edge, o + 3, "Edge");
            Ui.Disc(node, new Vector2(0f, 0.025f), 0.86f * d, face, o + 4, "Face");
            Ui.Disc(node, new Vector2(-0.12f * d, 0.16f * d), 0.42f * d, Color.White.WithAlpha(unlocked ? 0.5f : 0.22f),
                o + 5, "Gloss");
            if (!unlocked)
            {
                // A small lock under the number, so the player sees which level it is and that it waits; drawn at
                // least as tall as the window's glyph floor, hanging on the rim where the face is too small for it.
                var lockSize = LockSize(Game.Layout, d);
                Ui.IconFit(node, ProceduralArt.Lock(), new Vector2(0f, MathF.Min(-0.25f * d, -0.02f - lockSize / 2f)), lockSize,
                    Color.White.WithAlpha(0.85f), o + 6);
            }
            else if (boss)
            {
                Ui.IconFit(node, ProceduralArt.Crown(), new Vector2(0f, 0.27f * d), 0.3f * d, new Color(1f, 0.88f, 0.35f, 1f),
                    o + 6);
            }
        }

        {
            // Four digits may use more of the face: squeezed into the usual width they read below 9 pixels.
            var height = (g >= 999 ? 0.5f : 0.62f) * MathF.Min(1f, d / 1.4f) * (unlocked ? 1f : 0.82f);
            var lower = art == null && boss && unlocked ? 0.1f * d : 0f;
            var raise = unlocked || art != null ? 0f : 0.1f * d;
            Ui.Text(node, (g + 1).ToString(CultureInfo.InvariantCulture), height, unlocked ? Color.White : Color.White.WithAlpha(0.82f),
                new Vector2(0f, 0.02f - lower + raise), o + 8, outline: Outline, maxWidth: (g >= 999 ? 0.8f : 0.62f) * d);
        }

        if (done)
        {
            var stars = progress.Stars((int)_mode, g);
            var full = Art.StarFull();
            var empty = Art.StarEmpty();
            for (var s = 0; s < 3; s++)
            {
                var p = new Vector2(-0.42f + 0.42f * s, -d / 2f - 0.17f - (s == 1 ? 0.07f : 0f));
                var on = s < stars;
                var starArt = on ? full : empty;
                if (starArt != null)
                {
                    Ui.Icon(node, starArt, p, 0.165f, Color.White, o + 8).SceneObject.Name = "Star";
                }
                else
                {
                    Ui.IconFit(node, ProceduralArt.Star(), p, 0.36f, on ? Palette.Gold : new Color(0.1f, 0.1f, 0.2f, 0.55f), o + 8)
                        .SceneObject.Name = on ? "Star" : "StarEmpty";
                }
            }
        }

        var feature = LevelCurve.FeatureOf(_mode, g);
        if (FocusGlyph(Art, feature) is { } glyph)
        {
            var alpha = unlocked ? 1f : 0.55f;
            // Its symbol at least as tall as the window's glyph floor: a larger badge grows outward from the node,
            // its inner edges where they were.
            var bd = MathF.Max(0.4f * d, LayoutRules.Default.MinCapHeightOn(Game.Layout) / (0.56f * glyph.Scale * BadgeInk));
            var bp = new Vector2(0.46f * d, 0.34f * d) + new Vector2(bd - 0.4f * d) / 2f;
            Ui.Disc(node, bp + new Vector2(0.02f, -0.04f), bd, Color.Black.WithAlpha(0.25f * alpha), o + 9, "BadgeShadow");
            Ui.Disc(node, bp, bd, Palette.Navy.WithAlpha(alpha), o + 10, "BadgeRim");
            Ui.Disc(node, bp, 0.84f * bd, FocusColor(feature).WithAlpha(alpha), o + 11, "BadgeFace");
            Ui.IconFit(node, glyph.Sprite, bp, 0.56f * bd * glyph.Scale, glyph.Color.WithAlpha(glyph.Color.A * alpha), o + 12)
                .SceneObject.Name = "Badge";
        }

        node.SetUniformScale(0f);
        Tweens.ScaleTo(node, Vector3.One, 0.26f, delay: 0.015f * index, ease: Tweener.EaseBack);

        var level = g;
        var button = AddButton(new UiButton
        {
            Go = node,
            Center = pos,
            Size = new Vector2(d, d),
            Order = NodeOrder,
            OnClick = unlocked ? () => Game.Replace(Game.Levels.Screen(_mode, level)) : () => SayWhyLocked(level, next),
        });
        _nodes.Add(new NodeInfo(g, pos, d, button));
    }

    /// <summary>Levels open in order: a locked one waits for the next level to play.</summary>
    private void SayWhyLocked(int level, int next)
    {
        Game.Sfx("reject");
        _notices.ShowToast(Loc.F("Nivel {0} bloqueado: supera antes el nivel {1}.", level + 1, next + 1));
    }

    /// <summary>The toast shown now, or empty.</summary>
    public string ToastText => _notices.ToastText;

    private static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Color FocusColor(Feature f) => f switch
    {
        Feature.Ice => new Color(0.62f, 0.86f, 1f, 1f),
        Feature.Locks => new Color(1f, 0.84f, 0.28f, 1f),
        Feature.Order => new Color(1f, 0.7f, 0.3f, 1f),
        Feature.Cocoon => new Color(0.8f, 0.66f, 0.98f, 1f),
        Feature.Bomb => new Color(1f, 0.52f, 0.46f, 1f),
        Feature.DayNight => Palette.Highlight,
        Feature.ShortTray => new Color(0.78f, 0.82f, 0.92f, 1f),
        Feature.Mixed => new Color(1f, 0.62f, 0.78f, 1f),
        _ => new Color(0.7f, 0.9f, 0.72f, 1f),
    };

    public readonly record struct Glyph(Sprite Sprite, Color Color, float Scale);

    /// <summary>The badge glyph of a feature: art drawn white when present, else the procedural glyph.</summary>
    public static Glyph? FocusGlyph(IArtLibrary art, Feature f)
    {
        var navy = Palette.Navy;
        return f switch
        {
            Feature.Ice => WithArt(art, "snow", ProceduralArt.Snow(), navy, 0.9f, 1.25f),
            Feature.Locks => art.Icon("lock") is { } lockArt
                ? new Glyph(lockArt, Color.White, 0.55f)
                : new Glyph(ProceduralArt.Lock(), Color.White, 1.1f),
            Feature.Order => new Glyph(ProceduralArt.Steps(), navy, 1.2f),
            Feature.Cocoon => WithArt(art, "cocoon", ProceduralArt.Egg(), navy, 0.9f, 1.2f),
            Feature.Bomb => WithArt(art, "bomb", ProceduralArt.Bomb(), Color.White, 0.9f, 1.7f),
            Feature.DayNight => WithArt(art, "sun", ProceduralArt.Sun(), new Color(0.35f, 0.2f, 0.02f, 1f), 0.9f, 1.3f),
            Feature.Marathon => new Glyph(ProceduralArt.Layers(), navy, 1.25f),
            Feature.Classic => new Glyph(ProceduralArt.TileFlat(), navy, 0.9f),
            Feature.ShortTray => new Glyph(ProceduralArt.Lock(), navy, 1.1f),
            Feature.Mixed => new Glyph(ProceduralArt.Star(), new Color(0.5f, 0.12f, 0.3f, 1f), 1.3f),
            _ => null,
        };
    }

    private static Glyph WithArt(IArtLibrary library, string name, Sprite fallback, Color color, float artScale, float scale)
    {
        var art = library.DynamicIcon(name) ?? library.Icon(name);
        return art != null ? new Glyph(art, Color.White, artScale) : new Glyph(fallback, color, scale);
    }
}

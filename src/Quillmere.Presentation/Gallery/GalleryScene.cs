using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using FxEffects = Quillmere.Presentation.Fx.Fx;

namespace Quillmere.Presentation.Gallery;

/// <summary>
/// The showcase of everything the game draws: every procedural sprite, icon and item picture, the emblems of all
/// tile types, a tile with each overlay, panels, pills, discs, the four theme gradients, Spanish texts with every
/// accent and sign of the game's texts, and the three particle effects running.
/// </summary>
public static class GalleryScene
{
    /// <summary>Tile types shown in the emblem grid: 0 to 51.</summary>
    public const int EmblemCount = 52;

    /// <summary>Sorting order of the theme swatches: above every particle effect, so they always show.</summary>
    public const int SwatchOrder = Ui.Layer.Celebration + 100;

    /// <summary>A sentence that uses the accents and signs of the game's texts.</summary>
    public const string SampleText = "¡Qué día! ¿Jugamos? Pingüino, Añadir · Diseño – Ahorro…";

    /// <summary>Builds the gallery under a new root object of the context and returns that root.</summary>
    public static SceneObject Build(EngineContext ctx)
    {
        var root = new SceneObject("Gallery", ctx);
        var behaviour = root.AddComponent<GalleryBehaviour>();
        behaviour.Rebuild();
        return root;
    }

    /// <summary>The visible height in world units for a screen aspect (width / height), as the game computes it.</summary>
    public static float VisibleHeight(float aspect) => MathF.Max(10f / aspect, 17f);

    /// <summary>
    /// Where theme <paramref name="theme"/>'s gradient swatch lies, in world units, for a screen aspect: the
    /// window test samples its colours there.
    /// </summary>
    public static RectF ThemeSwatch(int theme, float aspect)
    {
        var g = Grid.For(aspect);
        var w = g.Column / 4f - 0.2f;
        var cx = g.Left + g.Column / 8f + theme * g.Column / 4f;
        return new RectF(cx - w / 2f, g.SwatchY - 0.65f, w, 1.3f);
    }

    /// <summary>Every distinct non-ASCII character of the game's Spanish texts, in code order.</summary>
    public static string TextCharacters()
        => string.Concat(Loc.EnglishTable.Keys.SelectMany(k => k).Where(c => c > '~').Distinct().Order());

    // Layout of the gallery's rows over the visible area.
    private readonly record struct Grid(float Width, float Height, float Left, float Column, float Top)
    {
        public float SwatchY => Top - 2.6f;

        public static Grid For(float aspect)
        {
            var h = VisibleHeight(aspect);
            var w = aspect * h;
            var column = MathF.Min(w, 10f) - 0.4f;
            return new Grid(w, h, -column / 2f, column, h / 2f);
        }
    }

    internal static void Populate(SceneObject root, float aspect)
    {
        var g = Grid.For(aspect);
        var y = g.Top - 0.55f;
        Text(root, "Galería", new Vector3(0f, y, 0f), 0.55f, Palette.Cream, 200);
        y -= 0.6f;
        Text(root, Loc.T(SampleText), new Vector3(0f, y, 0f), 0.3f, Color.White, 200);
        y -= 0.42f;
        Text(root, "ÁÉÍÓÚ áéíóú Ññ Üü  " + TextCharacters(), new Vector3(0f, y, 0f), 0.3f, Palette.Gold, 200);

        // Theme gradients with their names.
        for (var theme = 0; theme < 4; theme++)
        {
            var rect = ThemeSwatch(theme, aspect);
            var t = Palette.Theme(theme);
            var grad = ProceduralArt.Gradient("w" + theme, t.Top, t.Bottom);
            var swatch = Sprite(root, "Theme" + theme, grad, new Vector3(rect.CenterX, rect.CenterY, 0f), Color.White, SwatchOrder);
            swatch.SceneObject.LocalScale = new Vector3(rect.Width, rect.Height / 64f, 1f);
            Disc(root, new Vector3(rect.XMax - 0.22f, rect.YMax - 0.22f, 0f), 0.26f, t.Accent, SwatchOrder + 1);
            Text(root, Palette.WorldName(theme), new Vector3(rect.CenterX, rect.YMin - 0.22f, 0f), 0.2f, Palette.Cream, 200);
        }
        y = g.SwatchY - 1.85f;

        // Interface and effect shapes.
        Row(root, y, 1f, g, [ProceduralArt.Rounded(), ProceduralArt.RoundedGloss(), ProceduralArt.Pill(), ProceduralArt.Circle(),
            ProceduralArt.Glow(), ProceduralArt.Sparkle(), ProceduralArt.Petal(), ProceduralArt.Star()], Palette.Cream);
        y -= 1.2f;

        // Icons, tinted like the buttons that show them.
        Sprite[] icons = [ProceduralArt.Ring(), ProceduralArt.Chevron(), ProceduralArt.Crown(), ProceduralArt.Undo(), ProceduralArt.Restart(),
            ProceduralArt.Bulb(), ProceduralArt.Layers(), ProceduralArt.Play(), ProceduralArt.Sun(), ProceduralArt.Moon(),
            ProceduralArt.Snow(), ProceduralArt.Egg(), ProceduralArt.Steps(), ProceduralArt.Check(), ProceduralArt.Gear()];
        Row(root, y, 0.62f, g, icons[..7], Color.White);
        y -= 0.8f;
        Row(root, y, 0.62f, g, icons[7..], Palette.Gold);
        y -= 1.0f;

        // Item pictures.
        Row(root, y, 0.9f, g, [ProceduralArt.Lock(), ProceduralArt.Key(), ProceduralArt.Bomb(), ProceduralArt.Coin(), ProceduralArt.Orb(),
            ProceduralArt.Magnet(), ProceduralArt.Chest(), ProceduralArt.Gift(), ProceduralArt.WindowIcon()], Color.White);
        y -= 1.1f;

        // Panels, pills and discs.
        var x = g.Left;
        Sliced(root, "Panel", ProceduralArt.Rounded(), new Vector3(x + 1.3f, y, 0f), new Vector2(2.6f, 0.9f), Palette.Panel, 100);
        Text(root, "Panel", new Vector3(x + 1.3f, y, 0f), 0.3f, Palette.Ink, 101);
        Sliced(root, "Pill", ProceduralArt.Pill(), new Vector3(x + 4.1f, y, 0f), new Vector2(2.4f, 0.6f), Palette.Gold, 100);
        Text(root, "Píldora", new Vector3(x + 4.1f, y, 0f), 0.28f, Palette.Ink, 101);
        var gloss = Sliced(root, "Button", ProceduralArt.Rounded(), new Vector3(x + 6.6f, y, 0f), new Vector2(2.2f, 0.9f), new Color(0.36f, 0.7f, 0.36f), 100);
        Sliced(gloss.SceneObject, "Gloss", ProceduralArt.RoundedGloss(), Vector3.Zero, new Vector2(2.2f, 0.9f), new Color(1f, 1f, 1f, 0.38f), 103);
        Text(root, "Botón", new Vector3(x + 6.6f, y, 0f), 0.3f, Color.White, 104);
        Disc(root, new Vector3(x + 8.3f, y + 0.2f, 0f), 0.42f, Palette.Theme(0).Accent, 100);
        Disc(root, new Vector3(x + 8.9f, y - 0.2f, 0f), 0.42f, Palette.Cream, 100);
        y -= 1.05f;

        // Emblems of every tile type, on a light panel as on the tile faces.
        const int perRow = 13;
        var cell = g.Column / perRow;
        var rows = (EmblemCount + perRow - 1) / perRow;
        Sliced(root, "EmblemPanel", ProceduralArt.Rounded(), new Vector3(0f, y - (rows - 1) * cell / 2f, 0f),
            new Vector2(g.Column + 0.1f, rows * cell + 0.1f), Palette.TileBody, 90);
        for (var type = 0; type < EmblemCount; type++)
        {
            var e = ArtLibrary.Of(root.Context).Emblem(type);
            var pos = new Vector3(g.Left + cell * (type % perRow + 0.5f), y - cell * (type / perRow), 0f);
            var r = Sprite(root, "Emblem" + type, e, pos, Color.White, 100);
            r.SceneObject.SetUniformScale(ArtLibrary.EmblemScale(e, cell * 0.86f));
        }
        y -= rows * cell + 0.35f;

        // A tile with each overlay.
        (string Label, Action<SceneObject, int> Dress)[] tiles =
        [
            ("Libre", (_, _) => { }),
            ("Bloqueada", (t, _) =>
            {
                foreach (var name in (ReadOnlySpan<string>)["Slab", "Body", "Emblem"])
                    t.Children.First(c => c.Name == name).GetComponent<SpriteRenderer>()!.Color = Palette.BlockedShade;
            }),
            ("Hielo", (t, o) => Overlay(t, "Ice", ProceduralArt.Ice(), Color.White, o + 5)),
            ("Hielo ×2", (t, o) =>
            {
                Overlay(t, "Ice", ProceduralArt.Ice(), new Color(0.7f, 0.82f, 1f, 1f), o + 5);
                Chip(t, "2", new Color(0.62f, 0.86f, 1f), o);
            }),
            ("Capullo", (t, o) =>
            {
                Overlay(t, "Cocoon", ProceduralArt.Cocoon(), Color.White, o + 6);
                Chip(t, "3", new Color(0.8f, 0.66f, 0.98f), o);
            }),
            ("Candado", (t, o) => Badge(t, ProceduralArt.Lock(), new Vector3(0.27f, -0.33f, 0f), 0.46f, 0f, o + 7)),
            ("Llave", (t, o) => Badge(t, ProceduralArt.Key(), new Vector3(-0.27f, 0.36f, 0f), 0.52f, -35f, o + 7)),
            ("Bomba", (t, o) =>
            {
                var bomb = Sprite(t, "Bomb", ProceduralArt.Bomb(), new Vector3(-0.25f, 0.31f, 0f), Color.White, o + 8);
                bomb.SceneObject.SetUniformScale(0.82f);
                Text(t, "5", new Vector3(-0.27f, 0.26f, 0f), 0.28f, Color.White, o + 11);
            }),
            ("Orden", (t, o) => Chip(t, "1", new Color(1f, 0.84f, 0.28f), o)),
            ("Noche", (t, o) =>
            {
                Overlay(t, "Veil", ProceduralArt.TileFlat(), new Color(0.1f, 0.08f, 0.34f, 0.46f), o + 6);
                var moon = Sprite(t, "PhaseIcon", ProceduralArt.Moon(), new Vector3(-0.3f, 0.36f, 0f), new Color(0.2f, 0.14f, 0.34f, 1f), o + 11);
                moon.SceneObject.SetUniformScale(0.3f);
                Sprite(t, "ChipRim", ProceduralArt.Circle(), new Vector3(-0.3f, 0.36f, 0f), Palette.Navy, o + 9)
                    .SceneObject.SetUniformScale(0.44f);
                Sprite(t, "Chip", ProceduralArt.Circle(), new Vector3(-0.3f, 0.36f, 0f), new Color(1f, 0.84f, 0.28f), o + 10)
                    .SceneObject.SetUniformScale(0.36f);
            }),
        ];
        var tileStep = g.Column / tiles.Length;
        var tileScale = MathF.Min(0.95f, tileStep * 0.9f);
        y -= 0.6f * tileScale;
        for (var i = 0; i < tiles.Length; i++)
        {
            var pos = new Vector3(g.Left + tileStep * (i + 0.5f), y, 0f);
            // The blocked tile repeats the normal one's type beside it, for comparison.
            var type = ((i == 1 ? 0 : i) * 7 + 3) % EmblemCount;
            var tile = Tile(root, type, pos, tileScale, 300 + i * 12);
            tiles[i].Dress(tile, 300 + i * 12);
            Text(root, tiles[i].Label, pos - new Vector3(0f, 0.72f * tileScale + 0.2f, 0f), 0.2f, Palette.Cream, 200);
        }
        y -= 0.72f * tileScale + 0.6f;

        // Where the effects run: the bottom of the screen.
        Text(root, "Efectos", new Vector3(0f, y, 0f), 0.3f, Palette.Cream, 200);
        var fx = new SceneObject("Effects", root) { LocalPosition = new Vector3(0f, (y + (-g.Height / 2f)) / 2f, 0f) };
        FxEffects.Ambient(fx, 2, g.Column, MathF.Max(y + g.Height / 2f - 0.6f, 0.5f), 0f);
    }

    private static void Row(SceneObject root, float y, float size, Grid g, Sprite[] sprites, Color tint)
    {
        var step = g.Column / sprites.Length;
        for (var i = 0; i < sprites.Length; i++)
        {
            var s = sprites[i];
            var r = Sprite(root, s.Name, s, new Vector3(g.Left + step * (i + 0.5f), y, 0f), tint, 100);
            r.SceneObject.SetUniformScale(size / MathF.Max(MathF.Max(s.Size.X, s.Size.Y), 1e-3f));
        }
    }

    // A tile as the board draws it: shadow, slab, body and emblem with its shadow, twelve orders from baseOrder.
    private static SceneObject Tile(SceneObject root, int type, Vector3 pos, float scale, int baseOrder)
    {
        var tile = new SceneObject("Tile" + type, root) { LocalPosition = pos };
        tile.SetUniformScale(scale);
        Sprite(tile, "Shadow", ProceduralArt.TileFlat(), new Vector3(0.06f, -0.2f, 0f), new Color(0.1f, 0.12f, 0.2f, 0.3f), baseOrder);
        Sprite(tile, "Slab", ProceduralArt.TileSlab(), new Vector3(0f, -0.115f, 0f), Color.White, baseOrder + 1);
        Sprite(tile, "Body", ProceduralArt.TileBody(), Vector3.Zero, Color.White, baseOrder + 2);
        var emblem = ArtLibrary.Of(root.Context).Emblem(type);
        var es = ArtLibrary.EmblemScale(emblem, 0.64f);
        Sprite(tile, "EmblemShadow", emblem, new Vector3(0.018f, 0.02f - 0.032f, 0f), new Color(0.15f, 0.12f, 0.2f, 0.28f), baseOrder + 3)
            .SceneObject.SetUniformScale(es);
        Sprite(tile, "Emblem", emblem, new Vector3(0f, 0.02f, 0f), Color.White, baseOrder + 4).SceneObject.SetUniformScale(es);
        return tile;
    }

    private static void Overlay(SceneObject tile, string name, Sprite sprite, Color color, int order)
        => Sprite(tile, name, sprite, Vector3.Zero, color, order);

    private static void Badge(SceneObject tile, Sprite sprite, Vector3 pos, float scale, float rotZ, int order)
    {
        var badge = Sprite(tile, "Badge", sprite, pos, Color.White, order).SceneObject;
        badge.SetUniformScale(scale);
        badge.LocalRotationZ = rotZ;
    }

    private static void Chip(SceneObject tile, string number, Color color, int baseOrder)
    {
        var at = new Vector3(-0.3f, 0.36f, 0f);
        Sprite(tile, "ChipRim", ProceduralArt.Circle(), at, Palette.Navy, baseOrder + 9).SceneObject.SetUniformScale(0.44f);
        Sprite(tile, "Chip", ProceduralArt.Circle(), at, color, baseOrder + 10).SceneObject.SetUniformScale(0.36f);
        Text(tile, number, at + new Vector3(0f, 0.005f, 0f), 0.28f, Palette.Navy, baseOrder + 11);
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, Sprite sprite, Vector3 pos, Color color, int order)
    {
        var o = new SceneObject(name, parent) { LocalPosition = pos };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    private static SpriteRenderer Sliced(SceneObject parent, string name, Sprite sprite, Vector3 pos, Vector2 size, Color color, int order)
    {
        var r = Sprite(parent, name, sprite, pos, color, order);
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = size;
        return r;
    }

    private static void Disc(SceneObject parent, Vector3 pos, float diameter, Color color, int order)
    {
        var r = Sprite(parent, "Disc", ProceduralArt.Circle(), pos, color, order);
        r.SceneObject.SetUniformScale(diameter);
    }

    private static TextRenderer Text(SceneObject parent, string text, Vector3 pos, float height, Color color, int order)
    {
        var o = new SceneObject("Text_" + text, parent) { LocalPosition = pos };
        var t = o.AddComponent<TextRenderer>();
        t.Font = ArtLibrary.Of(parent.Context).UiFont();
        t.FontSize = 100;
        t.CharacterSize = height * 0.1f;
        t.Anchor = TextAnchor.MiddleCenter;
        t.Alignment = TextAlignment.Center;
        t.Color = color;
        t.Text = text;
        t.SortingOrder = order;
        return t;
    }
}

/// <summary>
/// Keeps the gallery fitted to the window (the game's visible-height rule) and replays the one-shot effects.
/// </summary>
public sealed class GalleryBehaviour : Behaviour
{
    private float _aspect = -1f;
    private float _nextBurst;
    private float _nextConfetti;
    private SceneObject? _content;

    /// <summary>Lays the gallery out again for the camera's current aspect.</summary>
    public void Rebuild()
    {
        var cam = Context.MainCamera;
        _aspect = cam.Aspect;
        cam.Orthographic = true;
        cam.OrthographicSize = GalleryScene.VisibleHeight(_aspect) / 2f;
        _content?.DestroyNow();
        _content = new SceneObject("Content", SceneObject);
        GalleryScene.Populate(_content, _aspect);
        _nextBurst = 0f;
        _nextConfetti = 0f;
    }

    protected override void Update()
    {
        if (MathF.Abs(Context.MainCamera.Aspect - _aspect) > 1e-4f)
            Rebuild();
        var now = Context.Clock.TimeF;
        var h = GalleryScene.VisibleHeight(_aspect);
        var w = MathF.Min(_aspect * h, 10f);
        if (now >= _nextBurst)
        {
            _nextBurst = now + 1.2f;
            FxEffects.Burst(new Vector3(-w * 0.25f, -h / 2f + 1.5f, 0f), new Color(1f, 0.85f, 0.3f, 1f), Color.White, 20, 3f, 0.5f);
        }
        if (now >= _nextConfetti)
        {
            _nextConfetti = now + 2.5f;
            FxEffects.Confetti(new Vector3(w * 0.25f, -h / 2f + 2.6f, 0f), w * 0.4f);
        }
    }
}

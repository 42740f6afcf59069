using System.Numerics;
using Quillmere.Engine;
using Quillmere.Levels;

namespace Quillmere.Presentation.Art;

/// <summary>
/// Optional art files (UI skins and panels, icons, tile faces, backgrounds, a display font) looked up by resource
/// path. Every lookup may come back empty, and callers then use the procedural sprites.
/// </summary>
public interface IArtLibrary
{
    /// <summary>The texture "UI/" + name as a sprite; ppu ≤ 0 makes it one world unit wide.</summary>
    Sprite? UiSprite(string name, float ppu = 100f, Vector4 border = default);

    /// <summary>A button skin; "glass" is the HUD panel, so a glass button takes the panel's borders.</summary>
    Sprite? ButtonSprite(string skin);

    Sprite? PanelSprite(string kind);

    Sprite? Ribbon(int theme);

    /// <summary>A level map node: "boss", "current", "done", "locked_boss" or "locked".</summary>
    Sprite? Node(string kind);

    Sprite? StarFull();

    Sprite? StarEmpty();

    Sprite? Icon(string name);

    Sprite? Logo();

    Sprite? ModeCard(GameMode mode);

    Sprite? TileBase();

    Sprite? TrayArt();

    Sprite? MenuBackground();

    Sprite? EcoIcon(string name);

    Sprite? DynamicIcon(string name);

    Sprite? DynamicOverlay(string name);

    /// <summary>The tile art of a type, else its procedural emblem.</summary>
    Sprite Emblem(int type);

    bool HasTileArt(int type);

    Sprite? Background(int theme);

    /// <summary>A tiny copy of a world background: stretched over the screen, its bilinear magnification is the blur.</summary>
    Sprite? BackgroundBlurred(int theme);

    /// <summary>The display font: the art font when present, else the engine's default; looked up once.</summary>
    Font UiFont();

    /// <summary>True when an art font file was found (texts then drop their bold style).</summary>
    bool HasCustomFont();

    /// <summary>Forgets every art sprite found so far (the procedural cache has its own).</summary>
    void ClearCache();
}

/// <summary>
/// The art of one engine context, from its resources. A miss is not cached, so a file that appears later is found.
/// </summary>
public sealed class ArtLibrary : IArtLibrary
{
    private static readonly Vector4 _buttonBorder = new(105f, 90f, 105f, 70f);
    private static readonly Vector4 _hudBorder = new(60f, 50f, 60f, 50f);
    private static readonly Vector4 _panelBorder = new(120f);

    private readonly ResourceStore _resources;
    private readonly Dictionary<string, Sprite> _sprites = [];
    private Font? _font;

    public ArtLibrary(ResourceStore resources)
    {
        _resources = resources;
    }

    /// <summary>Path of the display font, without extension.</summary>
    public const string FontPath = "Fonts/LilitaOne-Regular";

    /// <summary>
    /// The library of a context: the one its boot registered, else one made on first use over its resources
    /// (the toolkit's helpers reach it through the object they build on).
    /// </summary>
    public static IArtLibrary Of(EngineContext context) =>
        context.Services.Get<IArtLibrary>() ?? Register(context);

    private static IArtLibrary Register(EngineContext context)
    {
        var library = new ArtLibrary(context.Resources);
        context.Services.Set<IArtLibrary>(library);
        return library;
    }

    public void ClearCache()
    {
        _sprites.Clear();
        _font = null;
    }

    public Sprite? UiSprite(string name, float ppu = 100f, Vector4 border = default)
    {
        var key = "ui_" + name;
        if (_sprites.TryGetValue(key, out var cached) && cached.IsAlive)
            return cached;
        var texture = _resources.LoadTexture("UI/" + name);
        if (texture == null)
            return null;
        var sprite = Sprite.Create(texture, ppu > 0f ? ppu : texture.Width, border, key);
        _sprites[key] = sprite;
        return sprite;
    }

    public Sprite? ButtonSprite(string skin)
        => skin == "glass" ? PanelSprite("hud") : UiSprite("btn_" + skin, 220f, _buttonBorder);

    public Sprite? PanelSprite(string kind)
        => kind == "hud" ? UiSprite("hud", 120f, _hudBorder) : UiSprite("panel", 150f, _panelBorder);

    public Sprite? Ribbon(int theme) => UiSprite("ribbon_" + (((theme % 4) + 4) % 4));

    public Sprite? Node(string kind) => UiSprite("node_" + kind);

    public Sprite? StarFull() => UiSprite("star_full");

    public Sprite? StarEmpty() => UiSprite("star_empty");

    public Sprite? Icon(string name) => UiSprite("icon_" + name);

    public Sprite? Logo() => UiSprite("logo");

    public Sprite? ModeCard(GameMode mode) => UiSprite(mode == GameMode.TripleMatch ? "card_triple" : "card_mahjong");

    public Sprite? TileBase() => UiSprite("tile_base", 0f);

    public Sprite? TrayArt() => UiSprite("tray", 0f);

    public Sprite? MenuBackground() => UiSprite("menu_bg", 0f);

    public Sprite? EcoIcon(string name) => UiSprite("eco_" + name, 256f);

    public Sprite? DynamicIcon(string name) => UiSprite("dyn_" + name, 256f);

    public Sprite? DynamicOverlay(string name) => UiSprite("overlay_" + name, 0f);

    /// <summary>The art index of a tile type: the two last types skip index 50.</summary>
    public static int ArtIndex(int type) => type switch
    {
        50 => 51,
        51 => 52,
        _ => type,
    };

    private static string TilePath(int type) => "Tiles/tile_" + ArtIndex(type).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public Sprite Emblem(int type) => LoadSprite(TilePath(type)) ?? ProceduralArt.Emblem(type);

    public bool HasTileArt(int type) => LoadSprite(TilePath(type)) != null;

    public Sprite? Background(int theme) => LoadSprite("Backgrounds/world_" + theme);

    public Sprite? BackgroundBlurred(int theme)
    {
        var key = "blur_" + theme;
        if (_sprites.TryGetValue(key, out var cached) && cached.IsAlive)
            return cached;
        var texture = _resources.LoadTexture("Backgrounds/world_" + theme);
        if (texture == null)
            return null;
        var small = Downscale(Downscale(texture, 96), 28);
        small.Filter = TextureFilter.Bilinear;
        var sprite = Sprite.Create(small, small.Width, default, key);
        _sprites[key] = sprite;
        return sprite;
    }

    /// <summary>The uniform scale that makes the larger side of the sprite fraction world units.</summary>
    public static float EmblemScale(Sprite? s, float fraction)
    {
        var m = s == null ? 0f : MathF.Max(s.Size.X, s.Size.Y);
        return fraction / (m > 0f ? m : 1f);
    }

    public Font UiFont() => _font ??= _resources.LoadFont(FontPath) ?? Font.Default;

    public bool HasCustomFont()
    {
        var font = UiFont();
        return !ReferenceEquals(font, Font.Default);
    }

    private Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var cached) && cached.IsAlive)
            return cached;
        var texture = _resources.LoadTexture(path);
        if (texture == null)
            return null;
        var sprite = Sprite.Create(texture, texture.Width, default, path);
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// A copy of src resized to the given width with bilinear sampling, clamped at the edges; the height keeps
    /// the aspect ratio (rounded to nearest, ties to even, at least 1).
    /// </summary>
    internal static Texture Downscale(Texture src, int width)
    {
        width = Math.Max(width, 1);
        var height = Math.Max(1, (int)Math.Round((double)width * src.Height / src.Width, MidpointRounding.ToEven));
        var dst = new Texture(width, height, src.Name + "_" + width);
        var from = src.Pixels;
        var to = dst.Pixels;
        float sx = (float)src.Width / width, sy = (float)src.Height / height;
        for (var y = 0; y < height; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, src.Height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, src.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < width; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, src.Width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, src.Width - 1);
                var tx = fx - x0;
                var a = Mix(from[y0 * src.Width + x0], from[y0 * src.Width + x1], tx);
                var b = Mix(from[y1 * src.Width + x0], from[y1 * src.Width + x1], tx);
                var c = Vector4.Lerp(a, b, ty);
                to[y * width + x] = new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));
            }
        }
        dst.MarkChanged();
        return dst;
    }

    private static Vector4 Mix(Color32 a, Color32 b, float t)
        => Vector4.Lerp(new Vector4(a.R, a.G, a.B, a.A), new Vector4(b.R, b.G, b.B, b.A), t);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), 0f, 255f);
}

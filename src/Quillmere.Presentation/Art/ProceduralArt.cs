using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Presentation.Art.Sdf;
using static Quillmere.Presentation.Art.ArtPixels;

namespace Quillmere.Presentation.Art;

/// <summary>
/// Every sprite of the game without image files: rasterised once from a pixel function (mostly distance fields)
/// and cached by key for the rest of the run.
/// </summary>
public static partial class ProceduralArt
{
    /// <summary>A tile is 1.2 times as tall as it is wide; tile textures are 100 × 120 pixels.</summary>
    public const float TileAspect = 1.2f;

    /// <summary>Icons and small shapes are 64 × 64 pixels.</summary>
    public const int IconSize = 64;

    /// <summary>Fully transparent, returned outside every shape.</summary>
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    // Shared by every engine context (a sprite is a pure function of its key); locked because tests run
    // contexts on several threads at once.
    private static readonly Dictionary<string, Sprite> _cache = [];
    private static int _buildCount;

    /// <summary>Number of sprites built so far (the cache's misses), for tests and the gallery's figures.</summary>
    public static int BuildCount => Volatile.Read(ref _buildCount);

    /// <summary>Forgets every cached sprite; later calls rebuild them.</summary>
    public static void ClearCache()
    {
        lock (_cache)
            _cache.Clear();
    }

    /// <summary>True when a live sprite is cached under the key.</summary>
    internal static bool IsCached(string key) => Cached(key) != null;

    private delegate Vector4 PixelFunction(int x, int y);

    private static Sprite Make(string key, int w, int h, float ppu, Vector4 border, PixelFunction pixel)
    {
        if (Cached(key) is { } cached)
            return cached;
        var texture = new Texture(w, h, key);
        var pixels = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var row = y * w;
            for (var x = 0; x < w; x++)
                pixels[row + x] = ToColor32(pixel(x, y));
        }
        texture.MarkChanged();
        var sprite = Sprite.Create(texture, ppu, border, key);
        lock (_cache)
        {
            // Another thread may have built the same key meanwhile; keep the first so callers share one sprite.
            if (_cache.TryGetValue(key, out var raced) && raced.IsAlive)
                return raced;
            _cache[key] = sprite;
        }
        Interlocked.Increment(ref _buildCount);
        return sprite;
    }

    private static Color32 ToColor32(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    // NaN (0/0 in a compositing step) maps to 0 rather than to an arbitrary byte.
    private static byte ToByte(float v) => v > 0f ? (byte)MathF.Round(MathF.Min(v, 1f) * 255f, MidpointRounding.ToEven) : (byte)0;

    // Repeated requests cost one lookup: the pixel closures below are only made on a miss.
    private static Sprite? Cached(string key)
    {
        lock (_cache)
            return _cache.TryGetValue(key, out var s) && s.IsAlive ? s : null;
    }

    private static Sprite Unit(string key, int size, Func<float, float, Vector4> pixel)
        => Make(key, size, size, size, Vector4.Zero, (x, y) => pixel(UnitU(x, size), UnitV(y, size)));

    /// <summary>An icon from its distance function; key is the full cache key ("icon_" + name).</summary>
    private static Sprite IconSprite(string key, Func<float, float, float> sdf)
        => Cached(key) ?? Make(key, IconSize, IconSize, IconSize, Vector4.Zero,
            (x, y) => White(0.5f - 32f * sdf(UnitU(x, IconSize), UnitV(y, IconSize))));

    private static Sprite Item(string key, int size, Func<float, float, float, Vector4> pixel)
    {
        if (Cached(key) is { } cached)
            return cached;
        var p = 2f / size;
        return Unit(key, size, (u, v) => pixel(u, v, p));
    }

    // Interface and effect shapes: white, tinted by the renderer.
    public static Sprite Rounded() => Make("rounded", 64, 64, 100f, new Vector4(24f), RoundedPixel);
    public static Sprite RoundedGloss() => Make("roundedgloss", 64, 64, 100f, new Vector4(24f), RoundedGlossPixel);
    public static Sprite RoundedRing() => Make("roundedring", 64, 64, 100f, new Vector4(24f), RoundedRingPixel);
    public static Sprite Pill() => Make("pill", 32, 32, 100f, new Vector4(15f), PillPixel);
    public static Sprite Circle() => Make("circle", 64, 64, 64f, Vector4.Zero, CirclePixel);
    public static Sprite Glow() => Make("glow", 64, 64, 64f, Vector4.Zero, GlowPixel);
    public static Sprite Sparkle() => Make("sparkle", 64, 64, 64f, Vector4.Zero, SparklePixel);
    public static Sprite Petal() => Make("petal", 64, 64, 64f, Vector4.Zero, PetalPixel);
    public static Sprite Star() => Make("star", 64, 64, 64f, Vector4.Zero, StarPixel);

    // Tile layers: 100 × 120 pixels at 100 per unit.
    public static Sprite TileBody() => Make("tilebody2", 100, 120, 100f, Vector4.Zero, TileBodyPixel);
    public static Sprite TileSlab() => Make("tileslab", 100, 120, 100f, Vector4.Zero, TileSlabPixel);
    public static Sprite TileFlat() => Make("tileflat", 100, 120, 100f, Vector4.Zero, TileFlatPixel);
    public static Sprite Ice() => Make("ice", 100, 120, 100f, Vector4.Zero, IcePixel);
    public static Sprite Cocoon() => Make("cocoon", 100, 120, 100f, Vector4.Zero, CocoonPixel);

    /// <summary>The symbol drawn on the face of a tile of the given type.</summary>
    public static Sprite Emblem(int type)
        => Cached(EmblemKey(type)) ?? Make(EmblemKey(type), 96, 96, 96f, Vector4.Zero, (x, y) => EmblemPixel(type, x, y));

    private static readonly string[] _emblemKeys = [.. Enumerable.Range(0, 64).Select(t => "emblem_" + t)];

    private static string EmblemKey(int type) => type >= 0 && type < _emblemKeys.Length ? _emblemKeys[type] : "emblem_" + type;

    /// <summary>A vertical gradient, 1 × 64 world units, from bottom (row 0) to top; callers stretch it.</summary>
    public static Sprite Gradient(string key, Color top, Color bottom)
    {
        if (Cached("grad_" + key) is { } cached)
            return cached;
        var t = new Vector4(top.R, top.G, top.B, top.A);
        var b = new Vector4(bottom.R, bottom.G, bottom.B, bottom.A);
        return Make("grad_" + key, 4, 256, 4f, Vector4.Zero, (_, y) => GradientPixel(t, b, y));
    }

    // Icons: 64 × 64 at 64 per unit, white with coverage alpha.
    public static Sprite Ring() => IconSprite("icon_ring", RingIcon);
    public static Sprite Chevron() => IconSprite("icon_chevron", ChevronIcon);
    public static Sprite Crown() => IconSprite("icon_crown", CrownIcon);
    public static Sprite Undo() => IconSprite("icon_undo", UndoIcon);
    public static Sprite Restart() => IconSprite("icon_restart", RestartIcon);
    public static Sprite Bulb() => IconSprite("icon_bulb", BulbIcon);
    public static Sprite Layers() => IconSprite("icon_layers", LayersIcon);
    public static Sprite Play() => IconSprite("icon_play", PlayIcon);
    public static Sprite Sun() => IconSprite("icon_sun", SunIcon);
    public static Sprite Moon() => IconSprite("icon_moon", MoonIcon);
    public static Sprite Snow() => IconSprite("icon_snow", SnowIcon);
    public static Sprite Egg() => IconSprite("icon_egg", EggIcon);
    public static Sprite Steps() => IconSprite("icon_steps", StepsIcon);
    public static Sprite Check() => IconSprite("icon_check", CheckIcon);
    public static Sprite Gear() => IconSprite("icon_gear", GearIcon);

    // Item pictures: 96 × 96 at 96 per unit, except the lock and the key (64 at 64).
    public static Sprite Lock() => Item("lock", 64, LockPixel);
    public static Sprite Key() => Item("key", 64, KeyPixel);
    public static Sprite Bomb() => Item("bomb", 96, BombPixel);
    public static Sprite Coin() => Item("coin", 96, CoinPixel);
    public static Sprite Orb() => Item("orb", 96, OrbPixel);
    public static Sprite Magnet() => Item("magnet", 96, MagnetPixel);
    public static Sprite Chest() => Item("chest", 96, ChestPixel);
    public static Sprite Gift() => Item("gift", 96, GiftPixel);
}

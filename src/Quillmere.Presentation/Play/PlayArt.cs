using Quillmere.Engine;

namespace Quillmere.Presentation.Play;

// The play screen's parts still look the art up in the current context; they move to the library they are given.
internal static class ArtLibrary
{
    private static Art.IArtLibrary Current => Art.ArtLibrary.Of(EngineContext.Current);

    public static Sprite? ButtonSprite(string skin) => Current.ButtonSprite(skin);

    public static Sprite? DynamicIcon(string name) => Current.DynamicIcon(name);

    public static Sprite? DynamicOverlay(string name) => Current.DynamicOverlay(name);

    public static Sprite Emblem(int type) => Current.Emblem(type);

    public static float EmblemScale(Sprite? s, float fraction) => Art.ArtLibrary.EmblemScale(s, fraction);

    public static Sprite? Icon(string name) => Current.Icon(name);

    public static Sprite? Ribbon(int theme) => Current.Ribbon(theme);

    public static Sprite? StarEmpty() => Current.StarEmpty();

    public static Sprite? StarFull() => Current.StarFull();

    public static Sprite? TileBase() => Current.TileBase();

    public static Sprite? TrayArt() => Current.TrayArt();
}

using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Gallery;

/// <summary>The showcase of everything the game draws; the executable shows it until the menu exists.</summary>
public static class GalleryScene
{
    /// <summary>Builds the gallery under a new root object of the context and returns that root.</summary>
    public static SceneObject Build(EngineContext ctx)
    {
        var root = new SceneObject("Gallery", ctx);
        var white = MakeSquare();
        Color[] colors =
        [
            new(0.93f, 0.72f, 0.22f), new(0.4f, 0.8f, 0.55f), new(0.97f, 0.45f, 0.45f), new(0.35f, 0.65f, 1f),
        ];
        for (var i = 0; i < colors.Length; i++)
        {
            var o = new SceneObject("Swatch" + i, root) { LocalPosition = new Vector3(-3f + 2f * i, 2f, 0) };
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = white;
            r.Color = colors[i];
            r.SortingOrder = 10 + i;
        }
        var text = new SceneObject("Text_Galería", root) { LocalPosition = new Vector3(0, -1f, 0) };
        var tm = text.AddComponent<TextRenderer>();
        tm.Text = "Galería: ¡Año nuevo! ñ á é í ó ú ü ¿?";
        tm.CharacterSize = 0.04f;
        tm.Color = Color.White;
        tm.SortingOrder = 100;
        return root;
    }

    private static Sprite MakeSquare()
    {
        var t = new Texture(64, 64, "gallery-square");
        t.Pixels.Fill(Color32.White);
        t.MarkChanged();
        return Sprite.Create(t, 40f);
    }
}

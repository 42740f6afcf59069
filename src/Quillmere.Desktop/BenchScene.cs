using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Desktop;

/// <summary>
/// A worst-case board for measuring a frame: 150 tiles of 13 visible sprite layers each, a number
/// text on every fifth tile, a background and a looping ambient particle effect.
/// </summary>
internal static class BenchScene
{
    public const int Tiles = 150;
    public const int Layers = 13;

    public static SceneObject Build(EngineContext ctx)
    {
        var root = new SceneObject("Bench", ctx);
        var tile = Solid(100, 120, "bench-tile", 100);
        var small = Solid(64, 64, "bench-small", 64);
        var emblems = Enumerable.Range(0, 20).Select(i => Solid(96, 96, "bench-emblem-" + i, 96)).ToArray();
        var bg = new SceneObject("Background", root);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.Sprite = Solid(4, 256, "bench-gradient", 4);
        bgr.Color = new Color(0.3f, 0.25f, 0.45f);
        bgr.SortingOrder = -100;
        bg.LocalScale = new Vector3(12, 22f / 64f * 1.1f, 1);

        const int cols = 10;
        var w = 0.95f;
        for (var i = 0; i < Tiles; i++)
        {
            int x = i % cols, y = i / cols;
            var z = (x + y) % 3;
            var t = new SceneObject("Tile_" + i, root)
            {
                LocalPosition = new Vector3(-4.7f + x * w * 1.04f + 0.1f * w * z, 7.5f - y * w * 1.25f + 0.12f * w * z, 0),
            };
            t.SetUniformScale(w);
            var baseOrder = z * 480 + y * 12 + 10;
            for (var k = 0; k < Layers; k++)
            {
                var layer = new SceneObject("Layer" + k, t);
                var r = layer.AddComponent<SpriteRenderer>();
                r.Sprite = k switch
                {
                    < 3 => tile,
                    3 or 4 => emblems[i % emblems.Length],
                    5 or 6 or 11 => tile,
                    _ => small,
                };
                if (r.Sprite == small)
                    layer.SetUniformScale(0.4f);
                r.Color = new Color(1, 1, 1, k < 5 ? 1f : 0.35f);
                r.SortingOrder = baseOrder + k;
            }
            if (i % 5 == 0)
            {
                var chip = new SceneObject("Chip", t) { LocalPosition = new Vector3(-0.27f, 0.26f, 0) };
                var tm = chip.AddComponent<TextRenderer>();
                tm.Text = (i % 9 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                tm.CharacterSize = 0.028f;
                tm.Style = FontStyle.Bold;
                tm.SortingOrder = baseOrder + 11;
                tm.Color = new Color(0.12f, 0.16f, 0.34f);
            }
        }

        var fx = new SceneObject("Ambient", root);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Sprite = small;
        ps.SortingOrder = -50;
        var s = ps.Settings;
        s.Looping = true;
        s.Duration = 10;
        s.Prewarm = true;
        s.StartLifetime = 9;
        s.StartSpeed = 0;
        s.StartSize = new FloatRange(0.17f, 0.34f);
        s.StartRotation = new FloatRange(0, MathF.Tau);
        s.StartColorA = new Color(1, 0.9f, 0.5f, 0.9f);
        s.StartColorB = new Color(1, 1, 1, 0.8f);
        s.GravityModifier = -0.01f;
        s.RateOverTime = 6;
        s.MaxParticles = 60;
        s.Shape = EmitterShape.Box;
        s.BoxSize = new Vector3(11, 20, 0.1f);
        s.SimulationSpace = SimulationSpace.World;
        s.RotationOverLifetime = new FloatRange(-1.2f, 1.2f);
        s.ColorOverLifetime = ColorGradient.Alpha((0, 0), (0.2f, 1), (0.75f, 1), (1, 0));
        s.VelocityY = new FloatRange(0.25f, 0.5f);
        s.NoiseStrength = 0.5f;
        s.NoiseFrequency = 0.25f;
        s.NoiseScrollSpeed = 0.2f;
        ps.Play();
        return root;
    }

    private static Sprite Solid(int w, int h, string name, float ppu)
    {
        var t = new Texture(w, h, name);
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var g = (byte)(120 + 135 * y / h);
                px[y * w + x] = new Color32(g, (byte)(200 - x % 50), 255, 255);
            }
        t.MarkChanged();
        return Sprite.Create(t, ppu);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using PFx = Quillmere.Presentation.Fx.Fx;

namespace Quillmere.Benchmarks;

/// <summary>
/// The engine's share of a frame on a headless host: the update pass and the sorted draw list for 150 tiles of
/// 13 visible sprite layers, a number text on every fifth tile and the ambient particles (the desktop's
/// <c>--bench-scene</c> without the native submission), and with it what the frame changes on the kept picture.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly DrawList _list = new();
    private readonly FrameDamage _damage = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(540, 960, 1f / 60f);
        _host.Camera.OrthographicSize = 9.6f;
        var root = new SceneObject("Bench");
        PFx.Ambient(root, 0, 10.8f, 19.2f, 9.1f);
        for (var i = 0; i < 150; i++)
        {
            int x = i % 10, y = i / 10, z = (x + y) % 3;
            var tile = new SceneObject("Tile_" + i, root) { LocalPosition = new Vector3(-4.7f + x * 1.0f, 8.5f - y * 1.2f, 0) };
            tile.SetUniformScale(0.95f);
            var order = z * 480 + y * 12 + 10;
            Sprite[] layers =
            [
                ProceduralArt.TileFlat(), ProceduralArt.TileSlab(), ProceduralArt.TileBody(), ProceduralArt.Emblem(i % 30),
                ProceduralArt.Emblem(i % 30), ProceduralArt.Ice(), ProceduralArt.Cocoon(), ProceduralArt.TileFlat(),
                ProceduralArt.Lock(), ProceduralArt.Bomb(), ProceduralArt.Circle(), ProceduralArt.Circle(), ProceduralArt.Sun(),
            ];
            for (var k = 0; k < layers.Length; k++)
            {
                var r = new SceneObject("L" + k, tile).AddComponent<SpriteRenderer>();
                r.Sprite = layers[k];
                r.Color = new Color(1, 1, 1, k < 5 ? 1f : 0.4f);
                r.SortingOrder = order + k;
            }
            if (i % 5 == 0)
            {
                var tm = new SceneObject("Chip", tile).AddComponent<TextRenderer>();
                tm.Text = (i % 9 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                tm.CharacterSize = 0.028f;
                tm.SortingOrder = order + 11;
            }
        }
        _host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int UpdateAndDrawList()
    {
        _host.Context.RunFrame(1f / 60f);
        _host.Context.CollectDrawList(_list);
        return _list.Count;
    }

    // The particles drift every frame over 150 still tiles: the changed cells are found among ~2,000 quads.
    [Benchmark]
    public int UpdateDrawListAndDamage()
    {
        _host.Context.RunFrame(1f / 60f);
        _host.Context.CollectDrawList(_list);
        _damage.Compare(_list, _host.Camera.ViewRect, 540, 960);
        return _damage.Rects.Count;
    }
}

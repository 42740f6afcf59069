using System.IO.Compression;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Tests.Art;

public sealed class ArtLibraryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-art-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly IArtLibrary _art;

    public ArtLibraryTests()
    {
        Directory.CreateDirectory(_root);
        _host = new HeadlessHost(resources: new ResourceStore(_root));
        _art = ArtLibrary.Of(_host.Context);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void AMissIsNotCachedSoAFileAddedLaterIsFound()
    {
        Assert.Null(_art.Background(2));
        Assert.Null(_art.BackgroundBlurred(2));

        WritePng("Backgrounds/world_2.png", 400, 300, new Color32(200, 40, 40, 255));

        var bg = _art.Background(2);
        Assert.NotNull(bg);
        Assert.Equal(1f, bg.Size.X, 5);
        Assert.Same(bg, _art.Background(2));
        var blurred = _art.BackgroundBlurred(2);
        Assert.NotNull(blurred);
        Assert.Equal((28, 21), (blurred.Texture.Width, blurred.Texture.Height));
        Assert.Equal(1f, blurred.Size.X, 5);
        Assert.Equal(new Color32(200, 40, 40, 255), blurred.Texture.GetPixel(14, 10));
    }

    [Fact]
    public void GlassButtonsAreTheHudPanelWithItsBorders()
    {
        Assert.Null(_art.ButtonSprite("glass"));
        WritePng("UI/hud.png", 240, 200, Color32.White);

        var glass = _art.ButtonSprite("glass");
        Assert.NotNull(glass);
        Assert.Same(_art.PanelSprite("hud"), glass);
        Assert.Equal(new Vector4(60f, 50f, 60f, 50f), glass.Border);
        Assert.Equal(120f, glass.PixelsPerUnit);
        Assert.Null(_art.ButtonSprite("gold"));
        Assert.Null(_art.PanelSprite("panel"));
    }

    [Fact]
    public void SkinsAndUnitWideArtTakeTheirScales()
    {
        WritePng("UI/btn_gold.png", 440, 300, Color32.White);
        WritePng("UI/tray.png", 50, 20, Color32.White);
        WritePng("UI/eco_coin.png", 128, 128, Color32.White);

        var gold = _art.ButtonSprite("gold")!;
        Assert.Equal(220f, gold.PixelsPerUnit);
        Assert.Equal(new Vector4(105f, 90f, 105f, 70f), gold.Border);
        Assert.Equal(1f, _art.TrayArt()!.Size.X, 5);
        Assert.Equal(0.5f, _art.EcoIcon("coin")!.Size.X, 5);
    }

    [Fact]
    public void EmblemOfTypeFiftyLooksForArtIndexFiftyOne()
    {
        Assert.Equal("emblem_50", _art.Emblem(50).Name);
        Assert.False(_art.HasTileArt(50));

        WritePng("Tiles/tile_51.png", 64, 64, Color32.White);
        WritePng("Tiles/tile_07.png", 32, 32, Color32.White);

        Assert.True(_art.HasTileArt(50));
        Assert.False(_art.HasTileArt(51));
        Assert.Equal("Tiles/tile_51", _art.Emblem(50).Name);
        Assert.Equal("Tiles/tile_07", _art.Emblem(7).Name);
        Assert.Equal(52, ArtLibrary.ArtIndex(51));
        Assert.Equal(49, ArtLibrary.ArtIndex(49));
    }

    [Fact]
    public void EmblemScaleFitsTheLargerSide()
    {
        Assert.Equal(0.64f, ArtLibrary.EmblemScale(ProceduralArt.Emblem(3), 0.64f), 5);
        Assert.Equal(0.32f, ArtLibrary.EmblemScale(ProceduralArt.Gradient("scale", Color.White, Color.White), 20.48f), 5);
        Assert.Equal(0.5f, ArtLibrary.EmblemScale(null, 0.5f));
    }

    [Fact]
    public void WithoutAFontFileTheDefaultFontIsUsedAndNotCustom()
    {
        Assert.False(_art.HasCustomFont());
        Assert.Same(Font.Default, _art.UiFont());
    }

    [Fact]
    public void ADamagedImageIsAMiss()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        File.WriteAllBytes(Path.Combine(_root, "UI", "logo.png"), [1, 2, 3, 4, 5]);
        Quillmere.Diagnostics.Log.WriteToStandardError = false;
        try
        {
            Assert.Null(_art.Logo());
        }
        finally
        {
            Quillmere.Diagnostics.Log.WriteToStandardError = true;
        }
    }

    private void WritePng(string relative, int w, int h, Color32 fill)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png.Encode(w, h, fill));
    }
}

/// <summary>A minimal PNG encoder for solid test images.</summary>
internal static class Png
{
    public static byte[] Encode(int w, int h, Color32 fill)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
                raw.Write([fill.R, fill.G, fill.B, fill.A]);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
            raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(td));
        s.Write(crc);
    }
}

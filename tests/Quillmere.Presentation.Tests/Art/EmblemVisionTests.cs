using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using static Quillmere.Presentation.Tests.Art.ColourVision;

namespace Quillmere.Presentation.Tests.Art;

/// <summary>
/// Tile types must stay apart without their colours. Each emblem is seen as a viewer with the given vision sees
/// it on the tile face at the size of a 37-pixel tile (24 pixels across), reduced to lightness; two types count
/// as apart when at least <see cref="MinPixels"/> of those pixels differ by <see cref="MinDelta"/> L* or more:
/// a patch the size of a mark's stroke that is clearly lighter or darker, whether it comes from the shape,
/// the mark or the whole body.
/// </summary>
public class EmblemVisionTests
{
    private const int Reduction = 4;
    private const float MinDelta = 20f;
    private const int MinPixels = 20;

    private static Color Face => ProceduralArt.TileBody().Texture.GetColor(50, 60);

    [Theory]
    [InlineData(Vision.Normal, false)]
    [InlineData(Vision.Protanopia, false)]
    [InlineData(Vision.Deuteranopia, false)]
    [InlineData(Vision.Tritanopia, false)]
    [InlineData(Vision.Normal, true)]
    [InlineData(Vision.Protanopia, true)]
    [InlineData(Vision.Deuteranopia, true)]
    [InlineData(Vision.Tritanopia, true)]
    public void EveryTwoTileTypesStayApartInLightnessAlone(Vision vision, bool blocked)
    {
        // Blocked tiles are drawn shaded: their pictures must stay as readable as the free ones.
        Color? shade = blocked ? Palette.BlockedShade : null;
        var images = Enumerable.Range(0, 52)
            .Select(t => LightnessImage(ProceduralArt.Emblem(t).Texture, Face, Reduction, vision, shade)).ToArray();
        var close = new List<string>();
        for (var a = 0; a < images.Length; a++)
        {
            for (var b = a + 1; b < images.Length; b++)
            {
                var apart = PixelsApart(images[a], images[b], MinDelta);
                if (apart < MinPixels)
                    close.Add($"{a}-{b}: {apart}");
            }
        }
        Assert.True(close.Count == 0, vision + ", too close: " + string.Join(", ", close));
    }

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void ABlockedTileReadsDarkerThanAFreeOneAtAGlance(Vision vision)
    {
        // The whole face, the largest area of a tile, steps down clearly, for every viewer.
        var free = Lightness(Simulate(Linear(Face, Color.White), vision));
        var blocked = Lightness(Simulate(Linear(Face, Palette.BlockedShade), vision));
        Assert.InRange(free - blocked, 8f, 25f);
    }

    [Fact]
    public void WithoutTheirMarksSameShapedTypesMergeForADeuteranope()
    {
        // Red and brown discs: the pair players mixed up. Without marks only hue told them apart.
        var red = LightnessImage(Render(0, Palette.Hues[0], -1), Face, Reduction, Vision.Deuteranopia);
        var brown = LightnessImage(Render(0, Palette.Hues[8], -1), Face, Reduction, Vision.Deuteranopia);
        Assert.True(PixelsApart(red, brown, MinDelta) < MinPixels);

        var marked = LightnessImage(Render(0, Palette.Hues[8], Palette.Mark(8)), Face, Reduction, Vision.Deuteranopia);
        Assert.True(PixelsApart(red, marked, MinDelta) >= MinPixels);
    }

    /// <summary>Share of an emblem's pixels that must differ clearly between its filled and its ringed form.</summary>
    private const float MinFormShare = 0.6f;

    // The types drawn as a disc and as a ring that share a colour and a mark (red dash, blue moon, green ring, …):
    // at a 40-pixel tile (the emblem 26 pixels across) a good share of the emblem is clearly lighter or darker in
    // one form than in the other, for every viewer, not only a thin rim.
    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void FilledAndRingedFormsOfOneColourAndMarkDifferClearlyAtAFortyPixelTile(Vision vision)
    {
        const int size = 26;
        var pairs = (from a in Enumerable.Range(0, 52)
                     from b in Enumerable.Range(0, 52)
                     where Palette.Shape(a) == 0 && Palette.Shape(b) == 5 && Palette.Mark(a) == Palette.Mark(b)
                     select (Filled: a, Ringed: b)).ToList();
        Assert.True(pairs.Count >= 5, pairs.Count + " pairs");
        var shares = new List<string>();
        var close = new List<string>();
        foreach (var (filled, ringed) in pairs)
        {
            var f = LightnessImageAt(ProceduralArt.Emblem(filled).Texture, Face, size, vision, out var fc);
            var r = LightnessImageAt(ProceduralArt.Emblem(ringed).Texture, Face, size, vision, out var rc);
            int emblem = 0, apart = 0;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    if (fc[x, y] < 0.5f && rc[x, y] < 0.5f)
                        continue;
                    emblem++;
                    if (MathF.Abs(f[x, y] - r[x, y]) >= MinDelta)
                        apart++;
                }
            }

            var share = (float)apart / emblem;
            shares.Add(FormattableString.Invariant($"{filled}/{ringed} {share:0.00}"));
            if (share < MinFormShare)
                close.Add(shares[^1]);
        }

        Assert.True(close.Count == 0, vision + ", forms too alike: " + string.Join(", ", close) + " (all: " + string.Join(", ", shares) + ")");
    }

    [Theory]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void SimulationsKeepGreysAndMergeTheirConfusionColours(Vision vision)
    {
        foreach (var grey in new[] { 0f, 0.18f, 1f })
        {
            var g = new Vector3(grey);
            Assert.True(Vector3.Distance(g, Simulate(g, vision)) < 0.01f, vision + " moves grey " + grey);
        }

        // A saturated red and green of one lightness: apart for normal vision, nearly one colour for a
        // red-green dichromat, still apart for a tritanope (whose confusions run blue-yellow).
        var red = new Vector3(0.5f, 0.05f, 0.05f);
        var green = new Vector3(0.08f, 0.17f, 0.05f);
        var seen = Vector3.Distance(Simulate(red, vision), Simulate(green, vision));
        if (vision == Vision.Tritanopia)
            Assert.True(seen > 0.15f, "tritanope " + seen);
        else
            Assert.True(seen < 0.1f, vision + " " + seen);
    }

    private static Vector3 Linear(Color c, Color tint) => new(ToLinear(c.R * tint.R), ToLinear(c.G * tint.G), ToLinear(c.B * tint.B));

    // An emblem with any shape, hue and mark, through the generator's own pixel function.
    private static Texture Render(int shape, Color hue, int mark)
    {
        var t = new Texture(96, 96, "probe");
        for (var y = 0; y < 96; y++)
        {
            for (var x = 0; x < 96; x++)
            {
                var c = ArtPixels.EmblemPixel(shape, hue, mark, x, y);
                t.SetPixel(x, y, new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W)));
            }
        }
        return t;
    }

    private static byte Byte(float v) => v > 0f ? (byte)MathF.Round(MathF.Min(v, 1f) * 255f) : (byte)0;
}

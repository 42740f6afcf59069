/*
 * Runs the icons command into a temporary folder and reads back what it wrote. Each PNG is decoded
 * to check its size and transparency, and the icns container is walked entry by entry to check its
 * lengths, types and payloads. A second test gives the command a path it cannot use as a folder
 * and expects the usage exit code.
 */
using System.Buffers.Binary;
using System.Text;
using Quillmere.Tools;
using Quillmere.Tools.Commands;
using StbImageSharp;

namespace Quillmere.Tools.Tests;

public sealed class IconsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quillmere-icons-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void WritesTheIconAtEveryHicolorSizeAndAnIcnsOfThem()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["icons", _dir], stdout, stderr));
        Assert.Equal("", stderr.ToString());

        // The sizes come from the command itself, so a size added there is checked here too, but
        // the icns type list below is fixed.
        foreach (var size in IconsCommand.Sizes)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_dir, "hicolor", $"{size}x{size}", "apps", "tiledrellin.png")), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (image.Width, image.Height));
            // Pixels are stored row by row, four bytes each with alpha last: in an image 16 wide,
            // pixel (8, 8) has its alpha at byte 547.
            byte Alpha(int x, int y) => image.Data[(y * size + x) * 4 + 3];
            // A tile on a transparent ground: clear corners, an opaque middle.
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
        }

        var icns = File.ReadAllBytes(Path.Combine(_dir, "tiledrellin.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The big-endian length after the magic counts the whole file, its eight-byte header
        // included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // An entry's length includes its own eight-byte header, so adding it lands on the next
        // entry's type.
        for (var at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
        {
            types.Add(Encoding.ASCII.GetString(icns, at, 4));
            // These eight bytes are the PNG signature, so the entry holds a PNG and not raw
            // pixels.
            Assert.True(icns.AsSpan(at + 8, 8).SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]));
        }
        // Order counts here: the types run from 16 pixels (icp4) up to 512 (ic09).
        Assert.Equal(["icp4", "icp5", "icp6", "ic07", "ic08", "ic09"], types);
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsAUsageError()
    {
        // A plain file already holds this name, so no folder can be made there.
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "");
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["icons", file], new StringWriter(), stderr));
        Assert.StartsWith("error: cannot write the icons", stderr.ToString());
    }
}

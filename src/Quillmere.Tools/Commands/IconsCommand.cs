using System.Buffers.Binary;
using System.Text;
using Quillmere.Diagnostics;
using Quillmere.Presentation.Art;
using Quillmere.Tools.Pictures;

namespace Quillmere.Tools.Commands;

/// <summary>
/// Writes the game's icon, drawn by the same code as the window icon, at the sizes desktops install: a
/// freedesktop hicolor tree of PNGs and a macOS .icns of the larger ones. The release build packages them.
/// </summary>
public sealed class IconsCommand : ToolCommand
{
    /// <summary>The hicolor sizes, in pixels.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon file's name without extension, as the desktop entry names it.</summary>
    public const string IconName = "tiledrellin";

    // The .icns entry types holding PNG data of a given side.
    private static readonly (string Type, int Size)[] IcnsEntries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    public override string Name => "icons";

    public override string Usage => "icons DIR   the application icon as DIR/hicolor/NxN/apps/tiledrellin.png (16-512) and DIR/tiledrellin.icns";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count != 1 || args[0].Length == 0)
            throw new UsageException("usage: " + Usage);
        var root = args[0];
        var pngs = new Dictionary<int, byte[]>();
        try
        {
            foreach (var size in Sizes)
            {
                var folder = Path.Combine(root, "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, IconName + ".png");
                LevelPicture.WritePng(ProceduralArt.ApplicationIcon(size), path);
                pngs[size] = File.ReadAllBytes(path);
                stdout.WriteLine(path);
            }
            var icns = Path.Combine(root, IconName + ".icns");
            File.WriteAllBytes(icns, Icns(IcnsEntries.Select(e => (e.Type, pngs[e.Size]))));
            stdout.WriteLine(icns);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"cannot write the icons under '{root}': {e.Message}");
        }
        return 0;
    }

    /// <summary>An Apple icon file: "icns", its length, then entries of a four-letter type, a length and PNG bytes.</summary>
    internal static byte[] Icns(IEnumerable<(string Type, byte[] Png)> entries)
    {
        using var body = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        foreach (var (type, png) in entries)
        {
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(length, png.Length + 8);
            body.Write(length);
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(length, (int)body.Length + 8);
        file.Write(length);
        body.WriteTo(file);
        return file.ToArray();
    }
}

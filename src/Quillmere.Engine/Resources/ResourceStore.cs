using System.Numerics;
using Quillmere.Diagnostics;
using StbImageSharp;

namespace Quillmere.Engine;

/// <summary>
/// Optional files looked up by resource path without extension (for example "UI/btn_gold" or
/// "Audio/sfx_tap") under a root folder (<c>assets/</c> next to the executable) and among in-memory
/// entries. A missing file is normal and returns null silently; a damaged one logs a warning.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_audioExtensions = [".wav"];
    private static readonly string[] s_textExtensions = [".txt", ".json", ""];
    private static readonly string[] s_fontExtensions = [".ttf", ".otf"];

    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    /// <param name="root">Folder of the files; null means <c>assets</c> next to the executable.</param>
    public ResourceStore(string? root = null)
    {
        Root = root ?? Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public string Root { get; }

    /// <summary>Adds an in-memory entry under a path with extension (tests, packaged data).</summary>
    public void Add(string pathWithExtension, byte[] data) => _memory[Normalize(pathWithExtension)] = data;

    /// <summary>True when a file exists for the path with one of the extensions.</summary>
    public bool Exists(string path, params string[] extensions) => Find(path, extensions) != null;

    /// <summary>The bytes of the first existing path + extension, or null.</summary>
    public byte[]? LoadBytes(string path, params string[] extensions)
    {
        var found = Find(path, extensions);
        if (found == null)
            return null;
        if (_memory.TryGetValue(found, out var mem))
            return mem;
        try
        {
            return File.ReadAllBytes(Path.Combine(Root, found));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Resources] No se pudo leer " + found + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A packaged text (UTF-8), looked up as .txt, .json or without extension.</summary>
    public string? LoadText(string path)
    {
        var bytes = LoadBytes(path, s_textExtensions);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>A decoded image (PNG or JPEG), cached by path; null when missing or unreadable.</summary>
    public Texture? LoadTexture(string path)
    {
        var key = Normalize(path);
        if (_textures.TryGetValue(key, out var cached) && !cached.IsDestroyed)
            return cached;
        var bytes = LoadBytes(path, s_imageExtensions);
        if (bytes == null)
            return null;
        var tex = DecodeImage(bytes, key);
        if (tex != null)
            _textures[key] = tex;
        return tex;
    }

    /// <summary>A sprite over a whole image file; null when missing.</summary>
    public Sprite? LoadSprite(string path, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var tex = LoadTexture(path);
        return tex == null ? null : Sprite.Create(tex, pixelsPerUnit, border, key(path));

        static string key(string p) => Normalize(p);
    }

    /// <summary>A WAV file as a clip; null when missing or unreadable.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        var bytes = LoadBytes(path, s_audioExtensions);
        if (bytes == null)
            return null;
        try
        {
            return WavReader.Read(bytes, Path.GetFileName(path));
        }
        catch (FormatException e)
        {
            Log.Warning("[Resources] Audio ilegible " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A font file; null when missing or unreadable.</summary>
    public Font? LoadFont(string path)
    {
        var bytes = LoadBytes(path, s_fontExtensions);
        if (bytes == null)
            return null;
        try
        {
            return Font.Load(bytes, Path.GetFileName(path));
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning("[Resources] Fuente ilegible " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture (bottom row first); null with a warning when damaged.</summary>
    public static Texture? DecodeImage(byte[] bytes, string name)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture(img.Width, img.Height, name);
            var px = tex.Pixels;
            var data = img.Data;
            for (var y = 0; y < img.Height; y++)
            {
                var src = (img.Height - 1 - y) * img.Width * 4;
                for (var x = 0; x < img.Width; x++)
                {
                    var i = src + x * 4;
                    px[y * img.Width + x] = new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
                }
            }
            tex.MarkChanged();
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            Log.Warning("[Resources] Imagen ilegible " + name + ": " + e.Message);
            return null;
        }
    }

    private string? Find(string path, string[] extensions)
    {
        var p = Normalize(path);
        if (p.Length == 0 || p.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(p))
            return null;
        if (extensions.Length == 0)
            extensions = [""];
        foreach (var ext in extensions)
        {
            var candidate = p + ext;
            if (_memory.ContainsKey(candidate))
                return candidate;
            if (File.Exists(Path.Combine(Root, candidate)))
                return candidate;
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}

/// <summary>Reads RIFF WAVE files: PCM 8/16/24/32-bit and 32-bit float, mono or stereo.</summary>
public static class WavReader
{
    public static AudioClip Read(byte[] data, string name)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F'
            || data[8] != 'W' || data[9] != 'A' || data[10] != 'V' || data[11] != 'E')
        {
            throw new FormatException("no es un archivo WAVE");
        }

        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BitConverter.ToInt32(data, pos + 4);
            var body = pos + 8;
            if (size < 0 || body + size > data.Length)
                size = data.Length - body;
            if (id == "fmt ")
            {
                if (size < 16)
                    throw new FormatException("bloque fmt demasiado corto");
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToUInt16(data, body + 14);
                if (format == 0xFFFE && size >= 26)
                    format = BitConverter.ToUInt16(data, body + 24);
            }
            else if (id == "data")
            {
                if (channels is < 1 or > 2 || rate <= 0)
                    throw new FormatException("formato no admitido");
                return new AudioClip(name, Decode(data.AsSpan(body, size), format, bits), channels, rate);
            }
            pos = body + size + (size & 1);
        }
        throw new FormatException("falta el bloque data");
    }

    private static float[] Decode(ReadOnlySpan<byte> d, int format, int bits)
    {
        var bytes = bits / 8;
        if (bytes == 0)
            throw new FormatException("bits por muestra no admitidos");
        var n = d.Length / bytes;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var o = i * bytes;
            s[i] = (format, bits) switch
            {
                (3, 32) => BitConverter.ToSingle(d.Slice(o, 4)),
                (1, 8) => (d[o] - 128) / 128f,
                (1, 16) => BitConverter.ToInt16(d.Slice(o, 2)) / 32768f,
                (1, 24) => ((d[o] | (d[o + 1] << 8) | (d[o + 2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BitConverter.ToInt32(d.Slice(o, 4)) / 2147483648f,
                _ => throw new FormatException("codificación no admitida"),
            };
        }
        return s;
    }
}

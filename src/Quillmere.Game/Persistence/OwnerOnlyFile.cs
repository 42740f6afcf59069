using System.Security.Cryptography;
using System.Text;
using Quillmere.Diagnostics;

namespace Quillmere.Persistence;

/// <summary>Files of the data folder that only the user may read: written whole and flushed to the disk.</summary>
internal static class OwnerOnlyFile
{
    /// <summary>Read and write by the owner only (0600).</summary>
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes the file (created or truncated, owner-only) and returns the SHA-256 of what was written.</summary>
    public static byte[] WriteDurably(string path, string content)
    {
        var bytes = Utf8NoBom.GetBytes(content);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Mode;
        }

        using var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            // The mode above applies only to a new file; a leftover one keeps its own unless told.
            File.SetUnixFileMode(stream.SafeFileHandle, Mode);
        }

        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
        return SHA256.HashData(bytes);
    }

    /// <summary>Makes an existing file owner-only; a failure is logged under <paramref name="tag"/>.</summary>
    public static void Restrict(string path, string tag)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            File.SetUnixFileMode(path, Mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(tag + " No se pudo limitar el acceso a " + Path.GetFileName(path) + ": " + e.Message);
        }
    }
}

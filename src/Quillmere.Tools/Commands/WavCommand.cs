using System.Globalization;
using Quillmere.Audio;
using Quillmere.Diagnostics;

namespace Quillmere.Tools.Commands;

/// <summary>Renders one synthesized effect or music theme to a WAV file, for listening outside the game.</summary>
public sealed class WavCommand : ToolCommand
{
    private const string MusicPrefix = "music";

    public override string Name => "wav";

    public override string Usage => "wav NAME FILE   (NAME: an effect such as tap, or music0 to music3)";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count != 2)
            throw new UsageException("usage: " + Usage);
        string name = args[0], path = args[1];
        if (path.Length == 0)
            throw new UsageException("FILE must not be empty");

        SynthClip clip;
        if (MusicTheme(name) is int theme)
        {
            clip = MusicSynth.Generate(theme);
        }
        else
        {
            try
            {
                clip = SfxSynth.Generate(name);
            }
            catch (ArgumentException e)
            {
                stderr.WriteLine(e.Message);
                return 2;
            }
        }

        try
        {
            WavWriter.Save(path, clip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or ArgumentException)
        {
            throw new UsageException($"cannot write '{path}': {e.Message}");
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{clip.Name}: {clip.Samples.Length} samples at {clip.SampleRate} Hz ({clip.Duration:0.###} s) -> {path}"));
        return 0;
    }

    /// <summary>"music0" to "music3" select a world theme; anything else is an effect name.</summary>
    private static int? MusicTheme(string name)
    {
        if (name.Length != MusicPrefix.Length + 1 || !name.StartsWith(MusicPrefix, StringComparison.Ordinal))
            return null;
        var digit = name[^1] - '0';
        return digit is >= 0 and < MusicSynth.ThemeCount ? digit : null;
    }
}

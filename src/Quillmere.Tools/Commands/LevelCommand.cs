using Quillmere.Levels;

namespace Quillmere.Tools.Commands;

/// <summary>Prints the generated level of a mode and number as one line of JSON.</summary>
public sealed class LevelCommand : ToolCommand
{
    public override string Name => "level";
    public override string Usage => "level MODE G      the generated level (MODE mahjong|triple, G >= 0) as JSON";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var (mode, g) = LevelArgs.Parse(Name, args);
        stdout.WriteLine(LevelJson.Write(LevelCurve.Get(mode, g)));
        return 0;
    }
}

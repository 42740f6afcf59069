using Quillmere.Levels;

namespace Quillmere.Tools.Commands;

/// <summary>Prints the specification the level curve gives a mode and number, as one line of JSON.</summary>
public sealed class SpecCommand : ToolCommand
{
    public override string Name => "spec";
    public override string Usage => "spec MODE G       the level specification (MODE mahjong|triple, G >= 0) as JSON";

    public override int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var (mode, g) = LevelArgs.Parse(Name, args);
        stdout.WriteLine(LevelJson.Write(LevelCurve.SpecFor(mode, g)));
        return 0;
    }
}

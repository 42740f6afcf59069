using System.CommandLine;
using System.CommandLine.Invocation;

namespace Quillmere.Diagnostics;

/// <summary>
/// "--version" prints the release version with its commit, the same for every executable. One source file compiled
/// into each executable that parses with System.CommandLine (the game library below them knows no command line).
/// </summary>
internal sealed class ProductVersionAction : SynchronousCommandLineAction
{
    public static void Install(RootCommand root)
    {
        foreach (var option in root.Options.OfType<VersionOption>())
            option.Action = new ProductVersionAction();
    }

    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(ProductVersion.Full);
        return 0;
    }
}

using System.CommandLine;
using System.CommandLine.Invocation;
using Quillmere.Diagnostics;

namespace Quillmere.Tools;

/// <summary>"--version" prints the release version with its commit, the same in every build of the game.</summary>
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

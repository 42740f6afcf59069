using System.CommandLine;
using Quillmere.Diagnostics;

namespace Quillmere.Tools;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole tool as a function, so tests can call it without a process.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Level tool of Tiledrellin: level inspection, solving, validation, WAV export, benchmarks, measured difficulty and pictures.");
        ProductVersionAction.Install(root);
        foreach (var command in Commands().Values.OrderBy(c => c.Name, StringComparer.Ordinal))
            root.Add(Wrap(command, stdout, stderr));
        var help = new Command("help", "List the commands");
        help.SetAction(_ => root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = stdout, Error = stderr }));
        root.Add(help);
        if (args.Count == 0)
        {
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
            return UsageException.ExitCode;
        }

        // No response files: a file name such as "@levels.jsonl" is a name.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            // A word that is no command is the error worth naming, not the missing command it leaves behind.
            var message = result.UnmatchedTokens.Count > 0 ? $"unknown command '{result.UnmatchedTokens[0]}'" : result.Errors[0].Message;
            stderr.WriteLine("error: " + message + " (try 'help')");
            return UsageException.ExitCode;
        }
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return UsageException.ExitCode;
        }
    }

    // Each command reads its own words and options, in order, after its name; the library dispatches, and
    // answers "help", "--help" and "--version".
    private static Command Wrap(ToolCommand tool, TextWriter stdout, TextWriter stderr)
    {
        var words = new Argument<string[]>("arguments") { Arity = ArgumentArity.ZeroOrMore, Description = "see the usage above" };
        var command = new Command(tool.Name, tool.Usage) { words };
        command.SetAction(r => tool.Run(r.GetValue(words) ?? [], stdout, stderr));
        return command;
    }

    private static Dictionary<string, ToolCommand> Commands() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(ToolCommand)) && !t.IsAbstract)
            .Select(t => (ToolCommand)Activator.CreateInstance(t)!)
            .ToDictionary(c => c.Name, StringComparer.Ordinal);
}

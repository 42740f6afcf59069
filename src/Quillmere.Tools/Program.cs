using System.Reflection;
using Quillmere.Diagnostics;

namespace Quillmere.Tools;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole tool as a function, so tests can call it without a process.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var commands = Commands();
        if (args.Count == 0 || args[0] is "help" or "--help" or "-h")
        {
            stderr.WriteLine("usage: quillmere-tool COMMAND ...");
            foreach (var c in commands.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
                stderr.WriteLine("  " + c.Usage);
            return args.Count == 0 ? 2 : 0;
        }
        if (!commands.TryGetValue(args[0], out var command))
        {
            stderr.WriteLine($"error: unknown command '{args[0]}' (try 'help')");
            return 2;
        }
        try
        {
            return command.Run(args.Skip(1).ToArray(), stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return 2;
        }
    }

    private static Dictionary<string, ToolCommand> Commands() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(ToolCommand)) && !t.IsAbstract)
            .Select(t => (ToolCommand)Activator.CreateInstance(t)!)
            .ToDictionary(c => c.Name, StringComparer.Ordinal);
}

using Quillmere.Diagnostics;
using System.Globalization;

namespace Quillmere.Server.Cli;

/// <summary>The words of a command line after the command name, with its --name value options taken out.</summary>
public sealed class Arguments
{
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    public Arguments(IReadOnlyList<string> args, IReadOnlySet<string> options, IReadOnlySet<string>? flags = null)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (flags?.Contains(arg) == true)
            {
                _options[arg] = "";
            }
            else if (options.Contains(arg))
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException(arg + " needs a value");
                }

                _options[arg] = args[++i];
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException("unknown option " + arg);
            }
            else
            {
                Words.Add(arg);
            }
        }
    }

    /// <summary>Words and the options already taken out of them (by the command-line library); a word that still
    /// looks like an option is one the command does not have.</summary>
    public Arguments(IReadOnlyList<string> words, IReadOnlyDictionary<string, string> options)
    {
        foreach (var (name, value) in options)
        {
            _options[name] = value;
        }

        foreach (var word in words)
        {
            if (word.StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException("unknown option " + word);
            }

            Words.Add(word);
        }
    }

    public List<string> Words { get; } = [];

    public bool Has(string name) => _options.ContainsKey(name);

    public string? Option(string name) => _options.GetValueOrDefault(name);

    public int Number(string name, int fallback, int min = 0, int max = int.MaxValue)
    {
        if (Option(name) is not { } text)
        {
            return fallback;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new UsageException(name + " must be a whole number from " + min + " to " + max + ", not '" + text + "'");
        }

        return n;
    }

    public string Word(int index, string what) =>
        index < Words.Count ? Words[index] : throw new UsageException("missing " + what);

    public void NoMoreWordsThan(int count)
    {
        if (Words.Count > count)
        {
            throw new UsageException("unexpected '" + Words[count] + "'");
        }
    }
}

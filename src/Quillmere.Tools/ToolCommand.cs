using Quillmere.Diagnostics;

namespace Quillmere.Tools;

/// <summary>One sub-command of the tool. Commands are found by reflection, so adding one is adding a file.</summary>
public abstract class ToolCommand
{
    /// <summary>The word that selects the command, e.g. "solve".</summary>
    public abstract string Name { get; }

    /// <summary>One usage line, shown by "help" and on bad arguments.</summary>
    public abstract string Usage { get; }

    /// <summary>Runs the command; returns the exit code. Throw <see cref="UsageException"/> for bad input.</summary>
    public abstract int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr);
}


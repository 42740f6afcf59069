/*
 * Checks the command line shared by the tools: version, help, error reporting and the way
 * arguments reach a command. Each test calls Program.Run in process with captured writers and
 * judges the exit code together with the text on each stream.
 */
using Quillmere.Diagnostics;
using Quillmere.Tools;

namespace Quillmere.Tools.Tests;

public sealed class ToolCommandLineTests
{
    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void VersionIsTheReleaseVersionAndHelpListsEveryCommand()
    {
        var version = Tool("--version");
        Assert.Equal((0, ProductVersion.Full), (version.Code, version.Out.Trim()));
        foreach (var help in new[] { Tool("help"), Tool("--help") })
        {
            Assert.Equal(0, help.Code);
            // The spaces around the name tie the match to an indented entry, so a mention inside a
            // sentence or a longer word does not count.
            foreach (var command in new[] { "level", "spec", "solve", "validate", "wav", "bench", "difficulty", "render", "icons" })
                Assert.Contains("  " + command + " ", help.Out, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The rows cover an unknown command, an unknown option, a missing level number and one that is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("frob")]
    [InlineData("--frob")]
    [InlineData("level", "triple")]
    [InlineData("level", "triple", "x")]
    public void ABadCommandLineIsOneErrorLineAndTheUsageCode(params string[] args)
    {
        var (code, output, error) = Tool(args);
        Assert.Equal(UsageException.ExitCode, code);
        Assert.Equal("", output);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public void ACommandGetsItsWordsAndOptionsInOrder()
    {
        // "--size" is the render command's own option; it reaches the command with its value beside it.
        var (code, _, error) = Tool("render", "triple", "0", "out.txt", "--size", "100x100");
        // The complaint about out.txt shows that it arrived as the output name and that --size was
        // accepted with its value. The bad extension also ends the command with an error, so the
        // test needs no output folder.
        Assert.Equal(UsageException.ExitCode, code);
        Assert.Equal("error: 'out.txt' should end in .png", error.Trim());
    }
}

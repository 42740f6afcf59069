using System.Text.RegularExpressions;
using Quillmere.Diagnostics;

namespace Quillmere.Desktop.Tests;

public sealed class HelpAndVersionTests
{
    private static (int Code, string Out, string Err, DesktopOptions? Started) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        DesktopOptions? started = null;
        var code = DesktopOptions.Run(args, stdout, stderr, o =>
        {
            started = o;
            return 0;
        });
        return (code, stdout.ToString(), stderr.ToString(), started);
    }

    [Fact]
    public void VersionPrintsTheReleaseVersionWithItsCommit()
    {
        var (code, output, _, started) = Run("--version");
        Assert.Equal((0, ProductVersion.Full), (code, output.Trim()));
        Assert.Matches(@"^\d+\.\d+\.\d+", ProductVersion.Full);
        Assert.Null(started);
    }

    [Fact]
    public void HelpListsEveryOptionTheReadmeDocuments()
    {
        var (code, help, _, started) = Run("--help");
        Assert.Equal(0, code);
        Assert.Null(started);
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var section = readme[readme.IndexOf("## Playing and automation", StringComparison.Ordinal)..readme.IndexOf("## Cloud backup", StringComparison.Ordinal)];
        var documented = Regex.Matches(section, @"^\| `([^|]+)\|", RegexOptions.Multiline)
            .SelectMany(m => Regex.Matches(m.Groups[1].Value, "--[a-z-]+").Select(o => o.Value))
            .Distinct()
            .ToList();
        Assert.True(documented.Count >= 10, "the README's option table was not found");
        Assert.All(documented, option => Assert.Contains(option, help, StringComparison.Ordinal));
    }

    [Fact]
    public void ResponseFilesAreNotExpanded()
    {
        var (code, _, _, started) = Run("--screenshot", "@shot.png");
        Assert.Equal(0, code);
        Assert.Equal(("@shot.png", 1), (started!.Screenshot, started.Frames));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }
}

using System.Text;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Online;

[Collection(LogListenerCollection.Name)]
public sealed class CrashReporterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qm-crash-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessPlatformServices _platform;

    public CrashReporterTests()
    {
        Directory.CreateDirectory(_dir);
        _platform = new HeadlessPlatformServices(_dir);
    }

    private string FilePath => Path.Combine(_dir, CrashReporter.FileName);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private CrashReporter New(string home = "/home/ana") => new(_dir, _platform, home);

    [Fact]
    public void RepeatsAreCountedAndTheTenNewestKept()
    {
        var reporter = New();
        for (var i = 0; i < 3; i++)
        {
            reporter.Record("NullReferenceException: boom", "at Play.Tap()", true);
        }

        reporter.Record("   ", "at X", true);
        reporter.Record(null, "at X", true);
        Assert.Equal(1, reporter.Pending);
        Assert.Equal(3, reporter.NextToSend()!.count);

        for (var i = 1; i <= 10; i++)
        {
            reporter.Record("Error " + i, "at Y", true);
        }

        var kept = Load();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Error " + i), kept.Select(c => c.message));
        Assert.Equal((_platform.AppVersion, "Headless", "Headless", _platform.OperatingSystem, true, 1),
            (kept[0].appVersion, kept[0].platform, kept[0].deviceModel, kept[0].os, kept[0].fatal, kept[0].count));
    }

    [Fact]
    public void MessagesAndStacksAreTrimmedThenClipped()
    {
        var reporter = New();
        reporter.Record("   " + new string('m', 500) + "  ", "\n  " + new string('s', 5000), true);
        reporter.Record(" short ", " at A ", true);
        reporter.Record("short", "at A", true);

        var kept = Load();
        Assert.Equal(new string('m', 300), kept[0].message);
        Assert.Equal(new string('s', 4000), kept[0].stack);
        Assert.Equal(("short", "at A", 2), (kept[1].message, kept[1].stack, kept[1].count));
    }

    [Fact]
    public void FivePerRunAreHandedOutAndTheRestWaitsForTheNextRun()
    {
        var reporter = New();
        for (var i = 0; i < 7; i++)
        {
            reporter.Record("Error " + i, "", true);
        }

        for (var i = 0; i < CrashReporter.MaxSendPerSession; i++)
        {
            var next = reporter.NextToSend()!;
            Assert.Equal("Error " + i, next.message);
            reporter.MarkSent(next);
        }

        Assert.Null(reporter.NextToSend());
        Assert.Equal(2, reporter.Pending);
        Assert.Equal("Error 5", New().NextToSend()!.message);
    }

    [Fact]
    public void TheFileStartsWithTheByteOrderMarkReadsBackIdenticallyAndOnlyItsOwnerMayReadIt()
    {
        New().Record("Fallo «raro» con ñ", "at Á.B()", true);

        var bytes = File.ReadAllBytes(FilePath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var reread = New();
        Assert.Equal(1, reread.Pending);
        var report = reread.NextToSend()!;
        Assert.Equal(("Fallo «raro» con ñ", "at Á.B()", 1), (report.message, report.stack, report.count));
        Assert.StartsWith("{\"items\":[{\"appVersion\":", Encoding.UTF8.GetString(bytes[3..]), StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath + ".tmp"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
    }

    [Theory]
    [InlineData("{\"items\":[{\"message\":")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("null")]
    public void ADamagedFileLoadsAsNoReportsAndIsOverwrittenByTheNext(string damaged)
    {
        File.WriteAllText(FilePath, damaged);

        var reporter = New();
        Assert.Equal(0, reporter.Pending);
        reporter.Record("nuevo", "at N", true);

        Assert.Equal("nuevo", Assert.Single(Load()).message);
    }

    [Fact]
    public void SecretsAndTheHomeFolderNeverReachAReport()
    {
        var reporter = New("/home/ana/");
        reporter.Secrets = () => ["tok-SECRET-77", "AB12-CD34-EF56", null, ""];

        reporter.Record("HttpRequestException: Bearer tok-SECRET-77 rechazado para AB12-CD34-EF56",
            "at Quillmere.Play() in /home/ana/src/quillmere/Play.cs:line 4\nat /home/anabel/x.cs", true);

        var report = Assert.Single(Load());
        Assert.Equal("HttpRequestException: Bearer *** rechazado para ***", report.message);
        Assert.Equal("at Quillmere.Play() in ~/src/quillmere/Play.cs:line 4\nat ~bel/x.cs", report.stack);
        Assert.DoesNotContain("SECRET", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void TheHookRecordsLoggedExceptionsFromAnyThreadAndNothingElse()
    {
        var reporter = New();
        using var logs = new LogStream();
        reporter.Hook(logs);
        reporter.Hook(logs);
        var previous = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            Log.Warning("a warning");
            Log.Error("an error");
            Log.Info("a line");
            var worker = new Thread(() => Log.Exception(new InvalidOperationException("en un hilo")));
            worker.Start();
            worker.Join();
            Log.Exception(new InvalidOperationException("en un hilo"));

            var report = Assert.Single(Load());
            Assert.Equal(("InvalidOperationException: en un hilo", 2), (report.message, report.count));

            reporter.Unhook();
            Log.Exception(new FormatException("sin gancho"));
            Assert.DoesNotContain(Load(), r => r.message!.Contains("sin gancho", StringComparison.Ordinal));
        }
        finally
        {
            reporter.Unhook();
            Log.WriteToStandardError = previous;
        }
    }

    [Fact]
    public void AnExceptionThatEscapesFrameCodeIsRecordedAndTheGameRunsOn()
    {
        using var host = new HeadlessHost(dataFolder: _dir);
        var reporter = New();
        using var logs = new LogStream();
        reporter.Hook(logs);
        var previous = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            var thrower = new SceneObject("Thrower").AddComponent<Thrower>();
            host.Step(3);

            Assert.Equal(3, thrower.Frames);
            var report = Assert.Single(Load());
            Assert.Equal(("InvalidOperationException: frame fault", 3), (report.message, report.count));
            Assert.Contains("Thrower.Update", report.stack, StringComparison.Ordinal);
        }
        finally
        {
            reporter.Unhook();
            Log.WriteToStandardError = previous;
        }
    }

    private List<CrashDto> Load()
    {
        var text = File.ReadAllText(FilePath);
        return [.. GameJson.Parse(text.TrimStart('\uFEFF'), ProtocolJson.Types.CrashListDto).items!];
    }

    private sealed class Thrower : Behaviour
    {
        public int Frames;

        protected override void Update()
        {
            Frames++;
            throw new InvalidOperationException("frame fault");
        }
    }
}

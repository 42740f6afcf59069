using System.Diagnostics;
using System.Reflection;
using Quillmere.Persistence;
using Quillmere.SaveKiller;

namespace Quillmere.Game.Tests.Persistence;

/// <summary>
/// Kills a process that saves in a tight loop at random moments; every time, the store must still load one whole
/// version that was written, never a torn or empty one.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private const int Workers = 4;
    private const int KillsPerWorker = 55;

    private readonly string _root = Directory.CreateTempSubdirectory("qm-kill-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_the_document()
    {
        var failures = new List<string>();
        var kills = 0;
        var midWrite = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            var folder = Path.Combine(_root, "w" + worker);
            Directory.CreateDirectory(folder);
            var rng = new Random(1000 + worker);
            long stored = -1;
            for (var round = 0; round < KillsPerWorker; round++)
            {
                var last = RunAndKill(folder, stored + 1, rng);
                Interlocked.Increment(ref kills);
                if (File.Exists(Path.Combine(folder, "save.json" + FileSaveStore.TempSuffix)))
                {
                    Interlocked.Increment(ref midWrite);
                }

                var problem = Check(folder, stored, last, out var loaded);
                if (problem is not null)
                {
                    lock (failures)
                    {
                        failures.Add($"worker {worker} round {round}: {problem}");
                    }

                    return;
                }

                stored = loaded;
            }
        });

        Assert.Empty(failures);
        Assert.True(kills >= 200, kills + " kills");

        // Kills that left a temporary file landed inside a save: without them the test would prove nothing.
        Assert.True(midWrite > 0, "no kill of " + kills + " landed inside a save");
    }

    /// <summary>Starts the writer, lets it store a few versions, kills it; returns the last version it reported stored.</summary>
    private static long RunAndKill(string folder, long first, Random rng)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(KillerPath());
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(start) ?? throw new InvalidOperationException("no se pudo lanzar el proceso");

        var last = first - 1;
        var waitFor = rng.Next(0, 4);
        for (var i = 0; i < waitFor; i++)
        {
            var line = child.StandardOutput.ReadLine();
            if (line is null)
            {
                break;
            }

            last = long.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }

        // A random spin moves the kill to a random point of the write in progress.
        Thread.SpinWait(rng.Next(0, 200_000));
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone: its output ended above.
        }

        child.WaitForExit();

        // Versions it stored and reported while we were not reading are still in the pipe.
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            last = long.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }

        return last;
    }

    private static string? Check(string folder, long stored, long lastReported, out long loaded)
    {
        loaded = stored;
        var store = new FileSaveStore(folder, "save.json");
        var text = store.Load();
        if (File.Exists(store.DamagedPath))
        {
            return "the main file was damaged";
        }

        if (text is null)
        {
            return stored < 0 ? null : "nothing loaded after version " + stored;
        }

        if (!GameJson.TryParse(text, GameJson.Types.SaveData, out var data, out var error))
        {
            return "torn text: " + error;
        }

        loaded = data.Coins;
        if (loaded < stored || loaded > lastReported + 1)
        {
            return $"version {loaded} outside {stored}..{lastReported + 1}";
        }

        return text == KillerDocument.Text(loaded) ? null : "text of version " + loaded + " differs from what was written";
    }

    private static string KillerPath() =>
        typeof(SaveCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SaveKillerPath").Value!;

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

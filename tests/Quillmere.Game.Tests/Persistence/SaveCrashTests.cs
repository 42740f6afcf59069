using System.Diagnostics;
using System.Reflection;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.SaveKiller;

namespace Quillmere.Game.Tests.Persistence;

/// <summary>
/// Kills a process that saves in a tight loop at random moments; every time, the store must still load one whole
/// version that was written, never a torn or empty one. The same for the level kept beside the save.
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
        var lines = RunAndKill(rng, folder, first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return lines.Count > 0 ? lines[^1] : first - 1;
    }

    /// <summary>Starts the killer with the arguments, reads a few of its lines, kills it; returns every line it wrote.</summary>
    private static List<long> RunAndKill(Random rng, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(KillerPath());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("no se pudo lanzar el proceso");

        var lines = new List<long>();
        var waitFor = rng.Next(0, 4);
        for (var i = 0; i < waitFor; i++)
        {
            var line = child.StandardOutput.ReadLine();
            if (line is null)
            {
                break;
            }

            lines.Add(long.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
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
            lines.Add(long.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
        }

        return lines;
    }

    [Fact]
    public void Killing_the_game_while_it_keeps_a_level_always_brings_the_level_back()
    {
        const int workers = 2;
        const int killsPerWorker = 40;
        var failures = new List<string>();
        var midWrite = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            var folder = Path.Combine(_root, "a" + worker);
            Directory.CreateDirectory(folder);
            var store = new FileAttemptStore(folder);
            var rng = new Random(2000 + worker);
            long kept = 0;
            // A kept level's write is short: on a busy machine the first rounds may all miss it, so the rounds go
            // on (a bounded number) until one kill has landed inside a write.
            for (var round = 0; round < killsPerWorker || (Volatile.Read(ref midWrite) == 0 && round < 5 * killsPerWorker); round++)
            {
                var lines = RunAndKill(rng, "attempt", folder);
                if (File.Exists(store.TempPath))
                {
                    Interlocked.Increment(ref midWrite);
                }

                var problem = CheckKept(store, kept, lines, out var loaded);
                if (problem is not null)
                {
                    lock (failures)
                    {
                        failures.Add($"worker {worker} round {round}: {problem}");
                    }

                    return;
                }

                kept = loaded;
            }
        });

        Assert.Empty(failures);
        Assert.True(midWrite > 0, "no kill landed inside a write of the kept level");
    }

    /// <summary>
    /// The killer continued from what was kept before (when it got that far), and what is kept now is a whole
    /// record, at least as long as before and at most one step past what it reported, that replays.
    /// </summary>
    private static string? CheckKept(FileAttemptStore store, long kept, List<long> lines, out long loaded)
    {
        loaded = kept;
        if (lines.Count > 0 && lines[0] != kept)
        {
            return $"continued from {lines[0]} steps, {kept} were kept";
        }

        var record = store.Load();
        if (File.Exists(store.DamagedPath))
        {
            return "the kept level was set aside";
        }

        if (record is null)
        {
            return kept == 0 ? null : "nothing kept after " + kept + " steps";
        }

        loaded = record.Steps.Count;
        var last = lines.Count > 0 ? lines[^1] : kept;
        if (loaded < kept || loaded > last + 1)
        {
            return $"{loaded} steps kept, outside {kept}..{last + 1}";
        }

        var replay = AttemptReplay.Replay(record);
        return replay.Succeeded ? null : "the kept level does not replay: " + replay.Failure;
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

using System.Diagnostics;
using Quillmere.Persistence;
using Quillmere.Play;

namespace Quillmere.Desktop.Tests;

/// <summary>The real game killed in the middle of a level: the next start finds the level, or starts afresh when it is unreadable.</summary>
[Collection(WindowCollection.Name)]
public sealed class ResumeWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillmere-resume-" + Guid.NewGuid().ToString("N"));

    public ResumeWindowTests() => Directory.CreateDirectory(_dir);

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

    [DisplayFact]
    public void AGameKilledInALevelComesBackToItAndAnUnreadableLevelStartsAfresh()
    {
        var kept = Path.Combine(_dir, FileAttemptStore.FileName);
        var record = PlayUntilKilled(kept, steps: 4);
        var save = Path.Combine(_dir, "save.json");
        var saved = File.Exists(save) ? File.ReadAllBytes(save) : null;

        // What was kept is the board the player left: it replays on the regenerated level.
        var replay = AttemptReplay.Replay(record);
        Assert.True(replay.Succeeded, replay.Failure);
        Assert.Equal(3, replay.Attempt!.GlobalLevel);

        var (code, _, stderr) = WindowTests.RunGame(_dir, "--frames", "5");
        Assert.True(code == 0, stderr);
        Assert.Contains("[Attempt] Partida guardada: modo 0, nivel 3, " + record.Steps.Count + " pasos", stderr);
        Assert.True(File.Exists(kept));

        // Cut in half, as a disk that failed mid-write would leave it: set aside, and the game starts as usual.
        var text = File.ReadAllText(kept);
        File.WriteAllText(kept, text[..(text.Length / 2)]);
        (code, _, stderr) = WindowTests.RunGame(_dir, "--frames", "5");
        Assert.True(code == 0, stderr);
        Assert.Contains("[Attempt] Partida guardada inservible", stderr);
        Assert.DoesNotContain("[Attempt] Partida guardada:", stderr);
        Assert.False(File.Exists(kept));
        Assert.True(File.Exists(kept + FileSaveStore.DamagedSuffix));
        if (saved != null)
            Assert.Equal(saved, File.ReadAllBytes(save));
    }

    /// <summary>Lets the game play Mahjong level 3 by itself until the kept level has the steps, then kills it.</summary>
    private AttemptRecord PlayUntilKilled(string kept, int steps)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quillmere.dll"), "--data-dir", _dir, "--autoplay", "mahjong", "3", "--frames", "100000" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
            while (DateTime.UtcNow < deadline && !game.HasExited)
            {
                // The file is replaced whole by a rename, so any read of it is one whole record.
                if (File.Exists(kept)
                    && GameJson.TryParse(File.ReadAllText(kept), GameJson.Types.AttemptRecord, out var record, out _)
                    && record.Steps.Count >= steps)
                {
                    break;
                }
                Thread.Sleep(50);
            }
        }
        finally
        {
            // Killed, not closed: nothing of the game's own runs after this.
            game.Kill();
            game.WaitForExit();
        }
        Assert.True(File.Exists(kept), "the game kept nothing of the level");
        return GameJson.Parse(File.ReadAllText(kept), GameJson.Types.AttemptRecord);
    }
}

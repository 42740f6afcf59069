using Quillmere.Audio;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Tests.Sound;

/// <summary>
/// Drives the manager on a headless host whose audio players advance silently; renderings are tasks the test
/// finishes by hand, in the order the manager started them (the 26 effects, then the music numbers).
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qm-audio-" + Guid.NewGuid().ToString("N"));
    private readonly List<TaskCompletionSource<SynthClip>> _jobs = [];
    private readonly SaveData _save = new();
    private HeadlessHost _host = null!;
    private AudioManager _manager = null!;

    public AudioManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Audio"));
    }

    private Task<SynthClip> StartJob(Func<SynthClip> render)
    {
        var job = new TaskCompletionSource<SynthClip>();
        _jobs.Add(job);
        return job.Task;
    }

    private void Start(Func<SaveData?>? settings = null, bool withSettings = true)
    {
        _host = new HeadlessHost(resources: new ResourceStore(_root));
        _manager = AudioManager.Create(_host.Context, withSettings ? settings ?? (() => _save) : null, StartJob)!;
        Assert.NotNull(_manager);
    }

    public void Dispose()
    {
        _manager?.SceneObject.DestroyNow();
        _host?.Dispose();
        Directory.Delete(_root, true);
    }

    private int SfxJob(string name) => SfxSynth.Names.IndexOf(name);

    private void Finish(int job, float seconds = 2f, int rate = 1000)
        => _jobs[job].SetResult(new SynthClip("clip" + job, new float[(int)(seconds * rate)], rate, false));

    private AudioPlayer Active => _manager.MusicState.Active!;

    [Fact]
    public void AnEffectPlaysOnlyOnceItsRenderingIsDone()
    {
        Start();
        Assert.Equal(SfxSynth.Names.Length + 1, _jobs.Count);
        var before = _manager.SfxPlayed;

        Assert.False(_manager.SfxReady("tap"));
        _manager.Sfx("tap", 0.8f, 1.3f);
        Assert.Equal(before, _manager.SfxPlayed);
        Assert.All(_manager.Voices, v => Assert.Equal(0, v.OneShotCount));

        Finish(SfxJob("tap"));
        Assert.True(_manager.SfxReady("tap"));
        _manager.Sfx("tap", 0.8f, 1.3f);

        Assert.Equal(before + 1, _manager.SfxPlayed);
        Assert.Equal(1, _manager.Voices[0].OneShotCount);
        Assert.Equal(1.3f, _manager.Voices[0].Pitch);
    }

    [Fact]
    public void NineEffectsWrapAroundTheEightVoices()
    {
        Start();
        Finish(SfxJob("button"));
        for (var i = 0; i < 9; i++)
            _manager.Sfx("button", 1f, 1f + i * 0.1f);

        Assert.Equal(2, _manager.Voices[0].OneShotCount);
        Assert.Equal(1.8f, _manager.Voices[0].Pitch, 5);
        for (var i = 1; i < 8; i++)
            Assert.Equal(1, _manager.Voices[i].OneShotCount);
    }

    [Fact]
    public void SoundOffDropsEffectsAndNoSettingsMeansOn()
    {
        Start();
        Finish(SfxJob("coin"));
        _save.SoundOn = false;
        var before = _manager.SfxPlayed;
        _manager.Sfx("coin");
        Assert.Equal(before, _manager.SfxPlayed);

        _save.SoundOn = true;
        _manager.Sfx("coin");
        Assert.Equal(before + 1, _manager.SfxPlayed);

        AudioManager.Create(_host.Context, null);
        _save.SoundOn = false;
        _manager.Sfx("coin");
        Assert.Equal(before + 2, _manager.SfxPlayed);
    }

    [Fact]
    public void MusicWaitsForItsRenderingThenCrossFadesOverOnePointFourSeconds()
    {
        Start();
        var musicZero = SfxSynth.Names.Length;
        _manager.Music(0);
        _host.Step(10);
        Assert.Equal(-1, _manager.PlayingTheme);

        Finish(musicZero, 20f);
        _host.Step();
        Assert.Equal(0, _manager.PlayingTheme);
        Assert.Equal(0.9f, _manager.MusicState.Rate);
        _host.RunSeconds(1f);
        Assert.Equal(AudioManager.MusicVolume, Active.Volume, 4);
        Assert.True(_manager.MusicAudible);
        var first = Active;

        _manager.Music(2);
        var jobs = _jobs.Count;
        _host.RunSeconds(1f);
        Assert.Equal(0, _manager.PlayingTheme);
        Assert.Same(first, Active);

        Finish(jobs - 1, 20f);
        _host.Step();
        Assert.Equal(2, _manager.PlayingTheme);
        Assert.NotSame(first, Active);
        Assert.Same(first, _manager.MusicState.Old);
        Assert.Equal(0.29999998f, _manager.MusicState.Rate);
        _host.RunSeconds(0.7f);
        Assert.InRange(Active.Volume, 0.19f, 0.23f);
        Assert.InRange(first.Volume, 0.19f, 0.23f);
        _host.RunSeconds(0.8f);
        Assert.Null(_manager.MusicState.Old);
        Assert.False(first.IsPlaying);
        Assert.Equal(AudioManager.MusicVolume, Active.Volume, 4);
        Assert.True(Active.Loop);

        _manager.Music(2);
        _host.Step(5);
        Assert.Equal(jobs, _jobs.Count);
        Assert.Equal(2, _manager.PlayingTheme);
    }

    [Fact]
    public void MenuMusicWithoutAFileIsItsOwnRenderingOfThemeZero()
    {
        Start();
        _manager.Music(AudioManager.MenuTrack);
        Assert.Equal(SfxSynth.Names.Length + 2, _jobs.Count);
        Finish(SfxSynth.Names.Length);
        _host.Step(3);
        Assert.Equal(-1, _manager.PlayingTheme);

        Finish(SfxSynth.Names.Length + 1);
        _host.Step();
        Assert.Equal(100, _manager.PlayingTheme);
        Assert.False(_manager.MusicIsFile);
    }

    // Steps of one fifth of the mix's own levels: what the settings store is what the player hears.
    [Theory]
    [InlineData(5, 5)]
    [InlineData(1, 3)]
    [InlineData(4, 2)]
    public void TheVolumeStepsScaleEffectsAndMusic(int effects, int music)
    {
        _save.EffectsVolume = effects;
        _save.MusicVolume = music;
        Start();
        Finish(SfxJob("tap"));
        _manager.Sfx("tap", 0.5f, 1f);
        Assert.Equal(0.5f * AudioManager.SfxVolume * effects / 5f, _manager.Voices[0].OneShotVolumes.Single(), 4);

        _manager.Music(0);
        Finish(SfxSynth.Names.Length, 20f);
        _host.RunSeconds(3f);
        Assert.Equal(AudioManager.MusicVolume * music / 5f, Active.Volume, 3);

        // Lowered while playing: quieter at once, no fade through the louder level.
        _save.MusicVolume = 1;
        _manager.Refresh();
        Assert.True(Active.Volume <= AudioManager.MusicVolume / 5f + 1e-4f);
    }

    [Fact]
    public void SwitchingMusicOffSilencesAtOnceAndOnFadesBackIn()
    {
        Start();
        _manager.Music(0);
        Finish(SfxSynth.Names.Length, 20f);
        _host.RunSeconds(1f);

        _save.MusicOn = false;
        _manager.Refresh();
        Assert.True(Active.Volume <= 0.001f);
        Assert.True(Active.IsPlaying);
        Assert.False(_manager.MusicAudible);
        _host.RunSeconds(1f);
        Assert.True(Active.Volume <= 0.001f);

        _save.MusicOn = true;
        _host.RunSeconds(0.25f);
        Assert.InRange(Active.Volume, 0.15f, 0.3f);
    }

    [Fact]
    public void AFaultedRenderingStaysSilentAndIsNotRestarted()
    {
        Start();
        _jobs[SfxJob("boom")].SetException(new InvalidOperationException("synthesis failed"));
        var jobs = _jobs.Count;

        Assert.False(_manager.SfxReady("boom"));
        _host.Step();
        Assert.False(_manager.SfxReady("boom"));
        Assert.Equal(jobs, _jobs.Count);
    }

    [Fact]
    public void RecordedFilesTakePrecedenceAndLongTracksLoopByCrossFading()
    {
        File.WriteAllBytes(Path.Combine(_root, "Audio", "sfx_tap.wav"), Wav(0.2f, 1000));
        File.WriteAllBytes(Path.Combine(_root, "Audio", "music_world_1.wav"), Wav(13f, 1000));
        Start();
        // No rendering for the recorded effect.
        Assert.Equal(SfxSynth.Names.Length, _jobs.Count);
        Assert.True(_manager.SfxReady("tap"));

        _manager.Music(1);
        Assert.Equal(SfxSynth.Names.Length, _jobs.Count);
        _host.Step();
        Assert.Equal(1, _manager.PlayingTheme);
        Assert.True(_manager.MusicIsFile);
        Assert.Equal(13f, _manager.MusicLength, 3);
        var first = Active;
        Assert.False(first.Loop);

        _host.RunSeconds(9.4f);
        Assert.Same(first, Active);
        _host.RunSeconds(0.2f);
        Assert.NotSame(first, Active);
        Assert.Same(first, _manager.MusicState.Old);
        Assert.Equal(0.13125f, _manager.MusicState.Rate, 5);
        Assert.InRange(Active.Time, 0f, 0.3f);
    }

    [Fact]
    public void ADamagedRecordingIsSynthesizedInsteadAndWarnedAboutOnce()
    {
        File.WriteAllBytes(Path.Combine(_root, "Audio", "sfx_win.wav"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(_root, "Audio", "music_world_0.wav"), "RIFF????WAVEjunk"u8.ToArray());
        var warnings = new List<string>();
        // The log is the process's: other tests running meanwhile log their own lines, so only audio ones count.
        void OnLog(LogLevel level, string message, string _)
        {
            if (level == LogLevel.Warning && message.Contains("Audio", StringComparison.Ordinal))
            {
                lock (warnings)
                    warnings.Add(message);
            }
        }
        Quillmere.Diagnostics.Log.MessageLogged += OnLog;
        Quillmere.Diagnostics.Log.WriteToStandardError = false;
        try
        {
            Start();
            Assert.Equal(SfxSynth.Names.Length + 1, _jobs.Count);
            _manager.Music(0);
            _host.Step(30);
            for (var i = 0; i < 5; i++)
                _manager.Sfx("win");
            Assert.Equal(2, warnings.Count);

            Finish(SfxJob("win"));
            Finish(SfxSynth.Names.Length, 20f);
            _host.Step();
            Assert.True(_manager.SfxReady("win"));
            Assert.Equal(0, _manager.PlayingTheme);
            Assert.False(_manager.MusicIsFile);
            Assert.Equal(2, warnings.Count);
        }
        finally
        {
            Quillmere.Diagnostics.Log.MessageLogged -= OnLog;
            Quillmere.Diagnostics.Log.WriteToStandardError = true;
        }
    }

    [Fact]
    public void WithoutAnInstanceEveryOperationIsANoOp()
    {
        using var tools = new HeadlessHost();
        tools.Context.IsPlaying = false;
        Assert.Null(AudioManager.Create(tools.Context, () => _save));
        _host = null!;
        // The game's sound service still reports every request, with nothing to play them.
        var sounds = new GameAudio(tools.Context, () => _save);
        var heard = new List<string>();
        sounds.Port.EffectRequested += (name, _, _) => heard.Add(name);
        sounds.Sfx("tap");
        sounds.Music(3);
        sounds.Refresh();
        Assert.Null(AudioManager.Of(tools.Context));
        Assert.Equal(["tap"], heard);
        Assert.Equal(3, sounds.Port.RequestedMusic);
    }

    [Fact]
    public void ASecondCreateOnlyRebindsTheSettings()
    {
        Start();
        var other = new SaveData { SoundOn = false };
        Assert.Same(_manager, AudioManager.Create(_host.Context, () => other));
        Assert.Equal(SfxSynth.Names.Length + 1, _jobs.Count);
        Finish(SfxJob("tap"));
        var before = _manager.SfxPlayed;
        _manager.Sfx("tap");
        Assert.Equal(before, _manager.SfxPlayed);
    }

    [Fact]
    public void HapticsFollowTheirSwitch()
    {
        Start();
        Haptics.Pulse(_host.Platform, false);
        Assert.Equal(0, _host.Platform.Vibrations);
        Haptics.Pulse(_host.Platform, true);
        Assert.Equal(1, _host.Platform.Vibrations);
    }

    private static byte[] Wav(float seconds, int rate)
    {
        var n = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        for (var i = 0; i < n; i++)
            w.Write((short)(Math.Sin(i * 0.1) * 8000));
        return ms.ToArray();
    }
}

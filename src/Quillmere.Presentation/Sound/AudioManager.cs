using Quillmere.Audio;
using Quillmere.Engine;
using Quillmere.Persistence;

namespace Quillmere.Presentation.Sound;

/// <summary>
/// The single owner of sound output: renders every effect and the music themes on worker tasks, picks up finished
/// renderings each frame without waiting, cross-fades two music players and plays effects on a ring of voices.
/// Recorded files, looked up by resource path, take precedence over synthesis. One per engine context that runs
/// frames; tools have none, and the game's sound service then only reports what was asked for.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const float MusicVolume = 0.42f;
    public const float SfxVolume = 0.9f;
    public const int SfxVoices = 8;
    public const int MenuTrack = 100;
    public const int BossTrack = 101;
    public const float LoopCrossfade = 3.2f;

    private const float FirstFadeRate = 0.9f;
    private const float SwitchFadeRate = MusicVolume / 1.4f;

    private Func<SaveData?>? _settings;
    private AudioPlayer _music = null!;
    private AudioPlayer _musicB = null!;
    private AudioPlayer? _active;
    private AudioPlayer? _old;
    private bool _activeFile;
    private float _rate = FirstFadeRate;
    private readonly AudioPlayer[] _voices = new AudioPlayer[SfxVoices];
    private int _nextVoice;
    private readonly Dictionary<string, Task<SynthClip>> _sfxJobs = [];
    private readonly Dictionary<string, AudioClip> _sfxClips = [];
    private readonly Dictionary<int, Task<SynthClip>> _musicJobs = [];
    private readonly Dictionary<int, AudioClip> _musicClips = [];
    private readonly HashSet<int> _fileThemes = [];
    private readonly HashSet<string> _damagedFiles = [];
    private int _wantedTheme = -1;
    private int _playingTheme = -1;
    private Func<string, Func<SynthClip>, Task<SynthClip>> _startJob = SharedRendering;

    // A rendering is a pure function of its name, so every manager of the process (one per engine context:
    // the game, or each test) shares one task per effect or theme instead of synthesizing it again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<SynthClip>>> s_renderings = new();

    private static Task<SynthClip> SharedRendering(string key, Func<SynthClip> render) =>
        s_renderings.GetOrAdd(key, _ => new Lazy<Task<SynthClip>>(() => Task.Run(render))).Value;

    private int _sfxPlayed;

    /// <summary>The live manager of a context, or null (tools, or before the game created it).</summary>
    public static AudioManager? Of(EngineContext context) =>
        context.Services.Get<AudioManager>() is { IsDestroyed: false } m ? m : null;

    /// <summary>Effects this manager started since launch.</summary>
    public int SfxPlayed => _sfxPlayed;

    /// <summary>
    /// Creates the persistent "Audio" object of the context with its manager, or rebinds the settings of the existing
    /// one. Outside a running host (tools, editing) there is no sound and the result is null. Renderings start on a
    /// worker task unless the caller hands in its own starter (tests decide when a rendering finishes).
    /// </summary>
    public static AudioManager? Create(EngineContext context, Func<SaveData?>? settings,
        Func<Func<SynthClip>, Task<SynthClip>>? startJob = null)
    {
        if (!context.IsPlaying)
            return null;
        if (Of(context) is { } existing)
        {
            existing._settings = settings;
            return existing;
        }
        var host = new SceneObject("Audio", context);
        var manager = host.AddComponent<AudioManager>();
        manager._settings = settings;
        if (startJob != null)
            manager._startJob = (_, render) => startJob(render);
        manager.Init();
        context.Services.Set(manager);
        return manager;
    }

    /// <summary>Plays an effect (the game's sound service reports it to the context's port first).</summary>
    public void Sfx(string name, float volume = 1f, float pitch = 1f) => PlaySfx(name, volume, pitch);

    /// <summary>Asks for a music number; the switch happens once its rendering (or file) is ready.</summary>
    public void Music(int theme)
    {
        _wantedTheme = theme;
        RequestMusic(theme);
    }

    /// <summary>Applies the music switch at once (switching off silences without a fade).</summary>
    public void Refresh() => ApplyMusicState();

    /// <summary>True when the effect can be played now.</summary>
    public bool SfxReady(string name) => GetSfx(name) != null;

    public int PlayingTheme => _playingTheme;

    public bool MusicAudible => _active is { } a && a.IsPlaying && a.Volume > 0.01f;

    /// <summary>Length in seconds of the active music clip, else 0.</summary>
    public float MusicLength => _active?.Clip?.Length ?? 0f;

    public bool MusicIsFile => _activeFile;

    /// <summary>The active music player and the one fading out, for inspection.</summary>
    internal (AudioPlayer? Active, AudioPlayer? Old, float Rate) MusicState => (_active, _old, _rate);

    internal IReadOnlyList<AudioPlayer> Voices => _voices;

    internal (AudioPlayer A, AudioPlayer B) MusicPlayers => (_music, _musicB);

    private bool SoundOn => _settings?.Invoke()?.SoundOn ?? true;

    private bool MusicOn => _settings?.Invoke()?.MusicOn ?? true;

    // The player's volume steps as factors of the mix's own levels (full volume when nothing says otherwise).
    private float MusicLevel => Step(_settings?.Invoke()?.MusicVolume);

    private float EffectsLevel => Step(_settings?.Invoke()?.EffectsVolume);

    private static float Step(int? step) => Math.Clamp(step ?? SaveData.VolumeSteps, 1, SaveData.VolumeSteps) / (float)SaveData.VolumeSteps;

    /// <summary>The music volume the fades head for now: the mix's level times the player's step, 0 when switched off.</summary>
    public float MusicTarget => MusicOn ? MusicVolume * MusicLevel : 0f;

    private void Init()
    {
        var audio = Context.Audio;
        _music = audio.CreatePlayer("Music");
        _music.Loop = true;
        _music.Volume = 0f;
        _musicB = audio.CreatePlayer("MusicB");
        _musicB.Volume = 0f;
        for (var i = 0; i < SfxVoices; i++)
            _voices[i] = audio.CreatePlayer("Voice" + i);
        foreach (var name in SfxSynth.Names)
        {
            if (FileClip(SfxPath(name)) is { } recorded)
                _sfxClips[name] = recorded;
            else
                _sfxJobs[name] = _startJob("sfx:" + name, () => SfxSynth.Generate(name));
        }
        RequestMusic(0);
    }

    private static string SfxPath(string name) => "Audio/sfx_" + name;

    private static string MusicPath(int theme) => theme switch
    {
        MenuTrack => "Audio/music_menu",
        BossTrack => "Audio/music_boss",
        _ => "Audio/music_world_" + theme.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    // Without files the menu and boss music are theme 0, each under its own number.
    private static int SynthTheme(int theme) => theme < 100 ? theme : 0;

    private void RequestMusic(int theme)
    {
        if (_musicClips.ContainsKey(theme) || _musicJobs.ContainsKey(theme) || GetMusic(theme) != null)
            return;
        var synth = SynthTheme(theme);
        _musicJobs[theme] = _startJob("music:" + synth, () => MusicSynth.Generate(synth));
    }

    /// <summary>
    /// A recorded file as a clip, or null. A file that exists but cannot be read counts as missing from then on,
    /// so its sound is synthesized instead and it is not read (and warned about) again on every request.
    /// </summary>
    private AudioClip? FileClip(string path)
    {
        if (_damagedFiles.Contains(path))
            return null;
        var clip = Context.Resources.LoadAudioClip(path);
        if (clip == null && Context.Resources.Exists(path, ".wav"))
            _damagedFiles.Add(path);
        return clip;
    }

    private static AudioClip ToClip(SynthClip s) => new(s.Name, s.Samples, 1, s.SampleRate);

    // A finished rendering's result, or null while it runs or after it faulted (then it stays silent for good).
    private static SynthClip? Finished(Task<SynthClip> job)
    {
        if (job.IsCompletedSuccessfully)
            return job.GetAwaiter().GetResult(); // complete: reading it does not block
        if (job.IsFaulted)
            _ = job.Exception; // observed, so no unobserved-task report reaches the log
        return null;
    }

    internal AudioClip? GetSfx(string name)
    {
        if (_sfxClips.TryGetValue(name, out var clip))
            return clip;
        clip = FileClip(SfxPath(name));
        if (clip == null && _sfxJobs.TryGetValue(name, out var job) && Finished(job) is { } rendered)
            clip = ToClip(rendered);
        if (clip != null)
            _sfxClips[name] = clip;
        return clip;
    }

    internal AudioClip? GetMusic(int theme)
    {
        if (_musicClips.TryGetValue(theme, out var clip))
            return clip;
        clip = FileClip(MusicPath(theme));
        if (clip != null)
        {
            _fileThemes.Add(theme);
        }
        else if (_musicJobs.TryGetValue(theme, out var job) && Finished(job) is { } rendered)
        {
            clip = ToClip(rendered);
        }
        if (clip != null)
            _musicClips[theme] = clip;
        return clip;
    }

    internal void PlaySfx(string name, float volume, float pitch)
    {
        if (!SoundOn)
            return;
        var clip = GetSfx(name);
        if (clip == null)
            return; // still rendering: dropped, never queued, so a tap never waits
        var voice = _voices[_nextVoice];
        _nextVoice = (_nextVoice + 1) % SfxVoices;
        voice.Pitch = pitch;
        voice.PlayOneShot(clip, volume * SfxVolume * EffectsLevel);
        _sfxPlayed++;
    }

    protected override void Update()
    {
        if (_wantedTheme >= 0 && _wantedTheme != _playingTheme && GetMusic(_wantedTheme) is { } next)
            SwitchMusic(next, _wantedTheme);

        var dt = Context.Clock.UnscaledDeltaTime;
        if (_active != null)
        {
            var target = _active.IsPlaying ? MusicTarget : 0f;
            if (MathF.Abs(_active.Volume - target) > 0.001f)
                _active.Volume = MoveTowards(_active.Volume, target, dt * _rate);
        }
        if (_old != null)
        {
            _old.Volume = MoveTowards(_old.Volume, 0f, dt * _rate);
            if (_old.Volume <= 0.001f)
            {
                _old.Stop();
                _old = null;
                _rate = FirstFadeRate;
            }
        }
        // A recorded track loops by cross-fading into a fresh start of itself; synthesized music loops on the player.
        if (_activeFile && _old == null && _active is { IsPlaying: true, Clip: { } clip } && clip.Length > 12f
            && clip.Length - _active.Time < 3.5f)
        {
            StartTrack(clip, true, MusicVolume / LoopCrossfade);
        }
    }

    private void SwitchMusic(AudioClip clip, int theme)
    {
        _playingTheme = theme;
        var file = _fileThemes.Contains(theme);
        var rate = _active == null && _old == null ? FirstFadeRate : SwitchFadeRate;
        StartTrack(clip, file, rate);
    }

    private void StartTrack(AudioClip clip, bool file, float rate)
    {
        if (_old != null)
        {
            // Never three tracks at once.
            _old.Stop();
            _old = null;
        }
        var target = ReferenceEquals(_active, _music) ? _musicB : _music;
        target.Clip = clip;
        target.Loop = !file;
        target.Time = 0f;
        target.Volume = 0f;
        target.Play();
        _old = _active;
        _active = target;
        _activeFile = file;
        _rate = rate;
    }

    private void ApplyMusicState()
    {
        if (_active != null && !MusicOn)
            _active.Volume = MathF.Min(_active.Volume, 0.001f);
        // A lower step takes effect at once; a higher one fades up like a switch turned on.
        else if (_active != null)
            _active.Volume = MathF.Min(_active.Volume, MusicTarget);
    }

    private static float MoveTowards(float from, float to, float maxStep)
        => MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Context.Services.Get<AudioManager>(), this))
            Context.Services.Remove<AudioManager>();
    }
}

/// <summary>The device's short vibration, when the caller's switch allows it.</summary>
public static class Haptics
{
    public static void Pulse(IPlatformServices platform, bool enabled)
    {
        if (enabled)
            platform.Vibrate();
    }
}

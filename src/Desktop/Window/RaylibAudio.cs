using Alphabet.Engine;
using Raylib_cs;
using EngineAudioSource = Alphabet.Engine.AudioSource;

namespace Alphabet.Desktop.Window;

/// <summary>
/// Plays audio sources through Raylib: each clip's WAV is loaded once, each source plays its own alias
/// of it at the source's volume. With no sound device it stays silent and says so once.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private ILogSink? _log;
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineAudioSource, Sound> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineAudioSource> _done = new();
    private bool _ready;

    /// <summary>Opens the sound device; a window makes this while its assets load, before a run has its log.</summary>
    public RaylibAudio()
    {
        NativeLogs.Quietly(Raylib.InitAudioDevice);
        _ready = Raylib.IsAudioDeviceReady();
    }

    /// <summary>The run's log, for what goes wrong from now on; says so once when there is no sound device.</summary>
    public void Attach(ILogSink log)
    {
        _log = log;
        if (!_ready) _log.Warning("No sound device: the app runs silent.");
    }

    public void Play(EngineAudioSource source)
    {
        if (!_ready || source.Clip is not { File: { } file } clip) return;
        if (!_clips.TryGetValue(clip, out var sound))
        {
            sound = Raylib.LoadSound(file);
            if (!Raylib.IsSoundValid(sound))
            {
                _log?.Warning($"The clip \"{clip.Path}\" could not be played.");
                return;
            }
            _clips[clip] = sound;
        }
        if (_playing.Remove(source, out var old))
        {
            Raylib.StopSound(old);
            Raylib.UnloadSoundAlias(old);
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.PlaySound(alias);
        _playing[source] = alias;
    }

    public void Stop(EngineAudioSource source)
    {
        if (!_playing.Remove(source, out var alias)) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
    }

    /// <summary>Once a frame: restarts looping sources, follows volume changes, frees finished sounds.</summary>
    public void Update()
    {
        if (!_ready) return;
        foreach (var (source, alias) in _playing)
        {
            bool sounding = Raylib.IsSoundPlaying(alias);
            if (!sounding && !(source.Loop && source.IsPlaying)) { _done.Add(source); continue; }
            Raylib.SetSoundVolume(alias, Math.Clamp(source.Volume, 0f, 1f));
            if (!sounding) Raylib.PlaySound(alias);
        }
        foreach (var s in _done)
            if (_playing.Remove(s, out var alias)) Raylib.UnloadSoundAlias(alias);
        _done.Clear();
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var alias in _playing.Values) { Raylib.StopSound(alias); Raylib.UnloadSoundAlias(alias); }
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
        _ready = false;
    }
}

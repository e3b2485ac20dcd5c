namespace Alphabet.Engine;

/// <summary>Where sounds go; the window plays them, tests record them.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
}

/// <summary>Plays one clip on its object. Whether it is playing follows engine time and the clip's length.</summary>
public sealed class AudioSource : Component
{
    private bool _playing;
    private float _startedAt;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }

    public override bool WantsFrameCalls => false;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip is null || IsRemoved || !SceneObject.Exists(SceneObject)) return false;
            return Loop || World.Time - _startedAt < Clip.Length;
        }
    }

    public void Play()
    {
        if (Clip is null) return;
        _playing = true;
        _startedAt = World.Time;
        World.AudioOutput.Play(this);
        World.Observer.ClipPlayed(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        World.AudioOutput.Stop(this);
    }

    public override void OnDestroy() => Stop();
}

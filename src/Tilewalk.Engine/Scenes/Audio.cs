
namespace Tilewalk.Engine.Scenes;

/// <summary>Plays clips for audio sources. The window host uses the sound device; tests record.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void VolumeChanged(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>No device: nothing is heard, nothing else changes.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public static readonly SilentAudio Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void VolumeChanged(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
}

/// <summary>A sound player on a scene object: one clip, a volume, looping or not.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    /// <summary>Name of the clip; the host maps it to a sound file or a made sound.</summary>
    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (Created) Scene.Audio.VolumeChanged(this);
        }
    }

    public bool IsPlaying => Scene.Audio.IsPlaying(this);

    /// <summary>Plays the clip from its start.</summary>
    public void Play() => Scene.Audio.Play(this);

    public void Stop() => Scene.Audio.Stop(this);

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDestroyed() => Scene.Audio.Stop(this);
}

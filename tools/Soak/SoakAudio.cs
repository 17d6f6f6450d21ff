using Tilewalk.Engine.Scenes;
namespace Tilewalk.Soak;

/// <summary>
/// An audio device that remembers only what is playing now and how many sounds were asked for: a
/// recording of every play, as the test host keeps, would itself grow through a long soak.
/// </summary>
public sealed class SoakAudio : IAudioBackend
{
    private readonly HashSet<AudioSource> _looping = new();

    public long Plays { get; private set; }

    public void Play(AudioSource source)
    {
        Plays++;
        if (source.Loop) _looping.Add(source);
    }

    public void Stop(AudioSource source) => _looping.Remove(source);

    public void VolumeChanged(AudioSource source) { }

    public bool IsPlaying(AudioSource source) => _looping.Contains(source);
}

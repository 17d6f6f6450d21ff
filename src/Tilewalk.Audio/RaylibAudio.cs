using System.Runtime.InteropServices;
using Raylib_cs;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Audio;

/// <summary>
/// Sound through the audio device: one-shot clips as sounds, looping sources as music streams.
/// Clips are files <c>content/sounds/NAME.(wav|ogg|mp3|flac)</c>; a clip without a file stays silent
/// and is reported once.
/// <para>
/// A sound server can go away under the game (PulseAudio stopped): the audio library's thread then
/// waits on it for good, and closing the device would wait on that thread. The device's mixer reports
/// every buffer it hands over; when it has been quiet for <see cref="StallSeconds"/> the device counts
/// as gone, the game plays on silent with one warning, and the close never waits longer than
/// <see cref="CloseBudgetSeconds"/> on it.
/// </para>
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3", ".flac"];

    private readonly string _directory;
    private readonly ILog _log;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Music> _music = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>A mixer quiet this long has lost its device (it mixes every few milliseconds, silence included).</summary>
    public const double StallSeconds = 2;
    /// <summary>The longest the way out waits on the audio library's close.</summary>
    public const double CloseBudgetSeconds = 1;

    // Written by the audio library's thread after every buffer it mixes.
    private static long s_lastMixed;
    private bool _gone;

    private RaylibAudio(string directory, ILog log)
    {
        _directory = directory;
        _log = log;
    }

    /// <summary>Whether the device stopped taking sound while the game ran; from then on nothing is sent to it.</summary>
    public bool DeviceGone => _gone;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void Mixed(void* buffer, uint frames) => Volatile.Write(ref s_lastMixed, System.Diagnostics.Stopwatch.GetTimestamp());

    private static unsafe void WatchMixer()
    {
        Volatile.Write(ref s_lastMixed, System.Diagnostics.Stopwatch.GetTimestamp());
        Raylib.AttachAudioMixedProcessor(&Mixed);
    }

    /// <summary>Seconds since the mixer last handed a buffer to the device.</summary>
    private static double SinceMixed => System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref s_lastMixed)).TotalSeconds;

    /// <summary>Once a frame: notices a device that has stopped taking sound, says so once and goes silent.</summary>
    private bool Alive()
    {
        if (_gone) return false;
        if (SinceMixed < StallSeconds) return true;
        _gone = true;
        _log.Warning($"The sound device stopped taking sound (its server went away?); playing on without sound");
        return false;
    }

    /// <summary>Opens the audio device; with none, writes one warning and hands back the silent backend.</summary>
    public static IAudioBackend Open(string soundDirectory, ILog log)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; running without sound");
            return SilentAudio.Instance;
        }
        WatchMixer();
        return new RaylibAudio(soundDirectory, log);
    }

    public void Play(AudioSource source)
    {
        if (!Alive()) return;
        if (source.Loop)
        {
            if (!_music.TryGetValue(source, out var music))
            {
                string? path = Find(source.Clip);
                if (path == null) return;
                music = Raylib.LoadMusicStream(path);
                if (!Raylib.IsMusicValid(music))
                {
                    Report(source.Clip, $"Music {path} could not be opened; it stays silent");
                    return;
                }
                music.Looping = true;
                _music[source] = music;
            }
            Raylib.SetMusicVolume(music, source.Volume);
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
            return;
        }
        var sound = Voice(source);
        if (sound == null) return;
        Raylib.SetSoundVolume(sound.Value, source.Volume);
        Raylib.PlaySound(sound.Value);
    }

    public void Stop(AudioSource source)
    {
        if (_gone) return;
        if (_music.TryGetValue(source, out var music)) Raylib.StopMusicStream(music);
        if (_voices.TryGetValue(source, out var voice)) Raylib.StopSound(voice);
    }

    public void VolumeChanged(AudioSource source)
    {
        if (_gone) return;
        if (_music.TryGetValue(source, out var music)) Raylib.SetMusicVolume(music, source.Volume);
        if (_voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice, source.Volume);
    }

    public bool IsPlaying(AudioSource source) =>
        !_gone && (_music.TryGetValue(source, out var music) && Raylib.IsMusicStreamPlaying(music))
        || (_voices.TryGetValue(source, out var voice) && Raylib.IsSoundPlaying(voice));

    /// <summary>Feeds the music streams; once per frame.</summary>
    /// <summary>A music stream is playing, and wants its buffer topped up from the main thread.</summary>
    public bool StreamsMusic
    {
        get
        {
            if (_gone) return false;
            foreach (var m in _music.Values)
                if (Raylib.IsMusicStreamPlaying(m)) return true;
            return false;
        }
    }

    public void Update()
    {
        if (!Alive()) return;
        foreach (var m in _music.Values)
            if (Raylib.IsMusicStreamPlaying(m)) Raylib.UpdateMusicStream(m);
    }

    // Each source gets its own voice of the clip, so two sources with one clip do not cut each other off.
    private Sound? Voice(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) return v;
        if (!_sounds.TryGetValue(source.Clip, out var sound))
        {
            string? path = Find(source.Clip);
            sound = path == null ? null : Raylib.LoadSound(path);
            if (sound != null && !Raylib.IsSoundValid(sound.Value))
            {
                Report(source.Clip, $"Sound {path} could not be opened; it stays silent");
                sound = null;
            }
            _sounds[source.Clip] = sound;
        }
        if (sound == null) return null;
        var alias = Raylib.LoadSoundAlias(sound.Value);
        _voices[source] = alias;
        return alias;
    }

    private string? Find(string clip)
    {
        if (clip.Length > 0 && clip.IndexOfAny(['/', '\\']) < 0 && !clip.Contains("..", StringComparison.Ordinal))
            foreach (var ext in Extensions)
            {
                string p = Path.Combine(_directory, clip + ext);
                if (!File.Exists(p)) continue;
                // Refused before the audio library sees it: a damaged file can take the process down there.
                if (SoundFile.Problem(p) is not { } problem) return p;
                Report(clip, OneLine.Of($"Sound {p} {problem}; it stays silent"));
                return null;
            }
        Report(clip, $"Sound clip \"{clip}\" has no file in {_directory}; it stays silent");
        return null;
    }

    private void Report(string clip, string line)
    {
        if (_reported.Add(clip)) _log.Warning(line);
    }

    public void Dispose()
    {
        if (_gone || !Alive())
        {
            // Closing would join the library's thread, which waits on the lost server for good.
            _log.Info("Sound device left open: it stopped answering");
            return;
        }
        // A server can also go between the last frame and now: the close gets a bounded wait.
        var close = new Thread(Release) { IsBackground = true, Name = "Tilewalk audio close" };
        close.Start();
        if (!close.Join(TimeSpan.FromSeconds(CloseBudgetSeconds)))
            _log.Warning($"The sound device did not close within {CloseBudgetSeconds:0.#} s; leaving it");
    }

    private void Release()
    {
        foreach (var m in _music.Values) Raylib.UnloadMusicStream(m);
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v);
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _music.Clear();
        _voices.Clear();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    // ---- ALSA prints its own complaints to stderr when there is no card; the warning above says it once.

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsa() { }

    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }
}

using Tilewalk.Engine.Scenes;
namespace Tilewalk.SceneSetup;

/// <summary>The game's audio sources: the four named sounds, the button click and the music loop.</summary>
internal static class SoundsSetup
{
    /// <summary>The music's volume until a press of its switch sets 0.4 or 0.</summary>
    public const float MusicStartVolume = 0.4f;

    public static void Build(SceneParts parts)
    {
        var scene = parts.Scene;
        var ui = parts.UI;
        var root = scene.CreateObject("Sounds");

        AudioSource Source(string clip, float volume = 1f, bool loop = false) =>
            scene.CreateObject(clip, root).AddComponent<AudioSource>(a => { a.Clip = clip; a.Volume = volume; a.Loop = loop; });

        ui.SoundAudS = Source("Sound");
        ui.ParticlePopAudS = Source("ParticlePop");
        ui.WinSoundAudS = Source("WinSound");
        ui.LevStartingAudS = Source("LevLoadSound");
        ui.ButtonAudS = Source("Click");
        ui.MusicAudS = Source("Music", MusicStartVolume, loop: true);
    }
}

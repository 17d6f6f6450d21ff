/*
 * Builds a playable game for benchmarks by finding the solution folder above the binaries, loading
 * its content and stepping the scene until a level shows.
 */
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.SceneSetup;

namespace Tilewalk.Bench;

/// <summary>The real game scene with the shipped content on a 540 x 960 headless host, play started and the first level faded in.</summary>
internal static class BenchGame
{
    public static (HeadlessHost Host, GameSceneRefs Refs, GameContent Content) Start(int storedLevel)
    {
        // Needs a run from inside the repository tree, since the search only climbs parent
        // folders.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        var content = ContentLoader.Load(Path.Combine(dir!.FullName, "content"));

        var host = new HeadlessHost(GameIdentity.DefaultViewport);
        var prefs = new MemoryPreferenceStore();
        // Set before the build, so scene code finds the level already stored.
        prefs.SetInt(PrefKeys.UserLev, storedLevel);
        var refs = GameScene.Build(host.Scene, content, new GameServices { Preferences = prefs, Random = new SeededRandom(1) },
            new GameSceneOptions { ShowLoadingScreen = false });
        // A grid can exist while the fade image still covers it, so alpha must also reach 0.
        host.RunUntil(() => refs.GameManager.CurrLevGrid != null && refs.LevelFadeImage.Color.A == 0f, 5f);
        return (host, refs, content);
    }
}

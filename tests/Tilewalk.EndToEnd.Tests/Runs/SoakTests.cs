using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Soak;

namespace Tilewalk.EndToEnd.Tests.Runs;

/// <summary>
/// The soak player on the real game: a short run with a fixed seed must come out clean, and a run whose
/// game is damaged on purpose must say so. Shares the game's class-wide managers, so it runs alone.
/// </summary>
/// <summary>The soak weighs the process's whole heap, which tests running beside it would move.</summary>
[CollectionDefinition("Heap", DisableParallelization = true)]
public sealed class HeapCollection;

[Collection("Heap")]
public sealed class SoakTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => ContentLoader.Load(TestContent.ContentDirectory()));

    private static SoakResult Soak(int levels, int seed, Action<SoakRun, int>? sabotage = null)
    {
        using var run = new SoakRun(new SoakOptions { Levels = levels, Seed = seed }, Shipped.Value) { BeforeFrame = sabotage };
        return run.Run();
    }

    [Fact]
    public void A_short_soak_with_a_fixed_seed_wins_every_level_through_every_kind_of_hostile_play_without_a_fault()
    {
        // Seed 13 takes every kind of move in forty levels of the shipped set, six hints among them (hints
        // are how seed 8 once caught a hint's video ending after its level was won). The draws follow
        // the levels, so a regenerated set may need another seed: `tools/Soak --levels 40 --seed N` lists the moves.
        var result = Soak(40, 13);

        Assert.True(result.Clean, string.Join("\n", result.Violations.Take(10).Select(v => $"level {v.Level}: {v.What}")));
        Assert.Equal(40, result.Levels);
        Assert.Equal("levels 40 exceptions 0 violations 0 heap-growth-kb " + result.HeapGrowthKb, result.Summary);
        // The run is only worth its name if the player did all of it and the ads came and went.
        string[] kinds =
        [
            "solve", "diagonal", "far move", "cut-back", "leave the grid", "press beside buttons", "hint",
            "settings mid-drag", "pause and focus storm", "win panel", "skip", "claim", "continue", "rewarded video", "interstitial",
        ];
        foreach (var kind in kinds)
            Assert.True(result.Moves.GetValueOrDefault(kind) > 0, $"the player never did \"{kind}\": {string.Join(", ", result.Moves)}");
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        var a = Soak(6, 21);
        var b = Soak(6, 21);
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Moves, b.Moves);
    }

    public static TheoryData<string, string> Sabotages => new()
    {
        { "gems taken", "\"UserGems\" fell" },
        { "gems given", "\"UserGems\" is" },
        { "level raised", "\"UserLev\" is" },
        { "level lowered", "\"UserLev\" fell" },
        { "tile twice", "is on the path twice" },
        { "object left per level", "scene objects beside the level grew" },
        { "heap kept per level", "the managed heap grew" },
        { "component throws", "an exception reached the frame loop" },
        { "key logged", "the ad key reached" },
    };

    [Theory]
    [MemberData(nameof(Sabotages))]
    public void A_damaged_game_is_caught(string sabotage, string expected)
    {
        var kept = new List<byte[]>();
        int done = -1;
        void Damage(SoakRun run, int won)
        {
            var prefs = run.Preferences;
            var game = run.Refs.GameManager;
            bool once = won == 3 && done < 0;
            switch (sabotage)
            {
                case "gems taken" when once: prefs.SetInt(PrefKeys.UserGems, prefs.GetInt(PrefKeys.UserGems, 0) - 1); done = won; break;
                case "gems given" when once: prefs.SetInt(PrefKeys.UserGems, prefs.GetInt(PrefKeys.UserGems, 0) + 1); done = won; break;
                case "level raised" when once: prefs.SetInt(PrefKeys.UserLev, prefs.GetInt(PrefKeys.UserLev, 0) + 1); done = won; break;
                case "level lowered" when once && prefs.GetInt(PrefKeys.UserLev, 0) > 0: prefs.SetInt(PrefKeys.UserLev, prefs.GetInt(PrefKeys.UserLev, 0) - 1); done = won; break;
                case "tile twice" when once && game.UserIncludedTiles.Count > 1: game.UserIncludedTiles.Add(game.UserIncludedTiles[0]); done = won; break;
                case "object left per level" when won != done: run.Host.Scene.CreateObject("Forgotten"); done = won; break;
                case "heap kept per level" when won != done && won > 2: kept.Add(new byte[1 << 20]); done = won; break;
                case "component throws" when once: run.Host.Scene.CreateObject("Faulty").AddComponent<Throws>(); done = won; break;
                case "key logged" when once: run.Host.Scene.Log.Info("starting ads with " + run.AdKey[10..40]); done = won; break;
            }
        }

        var result = Soak(16, 5, Damage);

        Assert.False(result.Clean);
        Assert.Contains(result.Violations, v => v.What.Contains(expected, StringComparison.Ordinal));
        Assert.NotEqual(-1, done);
        if (sabotage == "component throws") Assert.Equal(1, result.Exceptions);
        GC.KeepAlive(kept);
    }

    private sealed class Throws : Component
    {
        protected internal override void OnUpdate()
        {
            Destroy(SceneObject);
            throw new InvalidOperationException("a fault planted by the test");
        }
    }
}

using BenchmarkDotNet.Attributes;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Bench;

/// <summary>
/// The preference store on disk as the game uses it: one key set (committed before it returns) and
/// read, with the game's other keys present.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
public class PreferenceStoreBenchmarks
{
    private static readonly string[] GameKeys =
    [
        "UserLev", "UserGems", "InterGap", "PlayAdsAfterLev", "MusicAllowedByABTest", "CrossPromoIsOn",
        "InterStartABTest", "MusicOnOffABTest", "AdsGapABTested", "FireLvlCompleted", "FireInterAd", "FireVideoAd",
    ];

    private string _folder = "";
    private SqlitePreferenceStore _store = null!;
    private int _value;

    [GlobalSetup]
    public void Open()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tilewalk-bench", Guid.NewGuid().ToString("N"));
        _store = SqlitePreferenceStore.Open(Path.Combine(_folder, "prefs.db"), new MemoryLog());
        for (int i = 0; i < GameKeys.Length; i++)
            _store.SetInt(GameKeys[i], i);
    }

    [GlobalCleanup]
    public void Close()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A counter raised by one, as "UserGems" is per coin: a real change every time.</summary>
    [Benchmark]
    public void SetInt() => _store.SetInt("UserGems", ++_value);

    [Benchmark]
    public int GetInt() => _store.GetInt("UserLev");

    [Benchmark]
    public int GetIntAbsent() => _store.GetInt("CurrentLvl", 1);

    [Benchmark]
    public bool HasKey() => _store.HasKey("MusicOnOffABTest");
}

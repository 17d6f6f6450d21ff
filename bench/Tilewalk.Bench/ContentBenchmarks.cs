using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Bench;

/// <summary>
/// Start-up's read and check of the shipped content folder, and LevelForge generating the whole
/// template set from the committed seed.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private string _content = "";

    [GlobalSetup]
    public void Setup() => _content = ShippedContent.Directory();

    [Benchmark]
    public int LoadAndValidateShippedContent() => ContentLoader.Load(_content).Templates.Count;

    [Benchmark]
    public int GenerateWholeSet() => LevelGenerator.Generate(LevelGenerator.DefaultSeed).Count;
}

/// <summary>
/// The very first load of the shipped content in a fresh process, as the game's start-up meets it:
/// every launch is a new process and measures its one and only load, JIT included.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
public class ContentColdStartBenchmarks
{
    private string _content = "";

    [GlobalSetup]
    public void Setup() => _content = ShippedContent.Directory();

    [Benchmark]
    public int FirstLoadInAFreshProcess() => ContentLoader.Load(_content).Templates.Count;
}

internal static class ShippedContent
{
    public static string Directory()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Tilewalk.sln above the bench"), "content");
    }
}

using BenchmarkDotNet.Attributes;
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
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        _content = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Tilewalk.sln above the bench"), "content");
    }

    [Benchmark]
    public int LoadAndValidateShippedContent() => ContentLoader.Load(_content).Templates.Count;

    [Benchmark]
    public int GenerateWholeSet() => LevelGenerator.Generate(LevelGenerator.DefaultSeed).Count;
}


namespace Tilewalk.Engine.Services;

/// <summary>
/// A deterministic random source: the same seed gives the same draws on every run and machine.
/// Main thread only.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    // Value draws one of 2^24 + 1 evenly spaced points, so both 0 and 1 can come up and every
    // point is exact in a float.
    private const int Steps = 1 << 24;

    private readonly Random _random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A source with a fresh seed; <see cref="Seed"/> tells it, so a run can be replayed.</summary>
    public SeededRandom()
        : this(Random.Shared.Next())
    {
    }

    public int Seed { get; }

    /// <summary>An empty range (<paramref name="maxExclusive"/> equal to <paramref name="minInclusive"/>) gives the minimum.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The maximum is below the minimum.</exception>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive < minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"range {minInclusive}..{maxExclusive} is reversed");
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Bounds given the other way round are accepted: the draw lies between them.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float low = Math.Min(minInclusive, maxInclusive);
        float high = Math.Max(minInclusive, maxInclusive);
        float value = low + (high - low) * Value;
        return Math.Clamp(value, low, high);
    }

    public float Value => _random.Next(Steps + 1) / (float)Steps;
}


namespace Tilewalk.Engine.Services;

/// <summary>Uniform random numbers for the game; one injectable source so tests can fix the draws.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float between <paramref name="minInclusive"/> and <paramref name="maxInclusive"/>, both included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float from 0 to 1, both included.</summary>
    float Value { get; }
}

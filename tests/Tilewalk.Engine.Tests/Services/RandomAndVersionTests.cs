/*
 * Checks the seeded random source and the reader of the assembly's version text. The random tests
 * fix a seed and judge bounds and coverage over many draws, so a run repeats exactly. The version
 * tests pass literal strings to Clean, then try Of on the engine's assembly and on null, and
 * Current as it stands.
 */
using Tilewalk.Engine.Services;
namespace Tilewalk.Engine.Tests.Services;

public sealed class SeededRandomTests
{
    /// <summary>
    /// The widest integer range tested has 17 values, so each is expected about 1,176 times in
    /// 20,000 draws; a gap points at the range, not at bad luck.
    /// </summary>
    private const int Draws = 20_000;

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_others()
    {
        static List<double> Draw(int seed)
        {
            var r = new SeededRandom(seed);
            var values = new List<double>();
            for (int i = 0; i < 50; i++)
                values.AddRange([r.Range(0, 1000), r.Range(-5f, 5f), r.Value]);
            return values;
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        Assert.Equal(42, new SeededRandom(42).Seed);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(21, 38)]
    [InlineData(-3, 2)]
    [InlineData(0, 1)]
    public void Integers_cover_the_range_with_the_maximum_left_out(int min, int max)
    {
        var random = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
            seen.Add(random.Range(min, max));

        // Enumerable.Range takes a count, so (21, 38) becomes the 17 numbers 21 to 37. Set
        // equality fails on a missing value as well as on a stray 38.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_minimum_and_a_reversed_one_is_refused()
    {
        var random = new SeededRandom(7);

        Assert.Equal(5, random.Range(5, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(5, 4));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.2f, 0.6f)]
    [InlineData(-10f, -9.5f)]
    [InlineData(3f, 3f)]
    [InlineData(6f, 2f)]
    public void Floats_stay_within_both_bounds(float a, float b)
    {
        var random = new SeededRandom(11);
        // Float bounds may come reversed, as in (6, 2), where the integer overload throws, so they
        // are put in order before checking.
        float low = Math.Min(a, b), high = Math.Max(a, b);
        float seenLow = float.MaxValue, seenHigh = float.MinValue;
        for (int i = 0; i < Draws; i++)
        {
            float v = random.Range(a, b);
            Assert.InRange(v, low, high);
            seenLow = Math.Min(seenLow, v);
            seenHigh = Math.Max(seenHigh, v);
        }
        // Spread over the whole range, not bunched at one end.
        Assert.True(seenLow - low <= (high - low) * 0.01f && high - seenHigh <= (high - low) * 0.01f);
    }

    [Fact]
    public void Value_can_reach_both_zero_and_one()
    {
        // Endpoints are 1 in 2^24 + 1 draws each; look for them with a seed search bounded in draws.
        bool zero = false, one = false;
        var random = new SeededRandom(1);
        // Stops once both ends are seen; the cap allows about 12 expected hits for each end.
        for (int i = 0; i < 200_000_000 && !(zero && one); i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
            zero |= v == 0f;
            one |= v == 1f;
        }
        Assert.True(zero && one);
    }
}

public sealed class AppVersionTests
{
    [Theory]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("1.2.3+4f2a9c1", "1.2.3")]
    [InlineData("2.0.0-beta.1+build.7", "2.0.0-beta.1")]
    [InlineData(" 1.0 ", "1.0")]
    public void Build_metadata_after_a_plus_is_dropped(string informational, string shown)
    {
        // Only the part from the plus on goes: the "-beta.1" tag stays, and outer blanks are
        // trimmed.
        Assert.Equal(shown, AppVersion.Clean(informational));
    }

    [Fact]
    public void The_version_comes_from_the_assembly_without_its_metadata()
    {
        string? engine = AppVersion.Of(typeof(AppVersion).Assembly);

        Assert.False(string.IsNullOrEmpty(engine));
        Assert.DoesNotContain('+', engine);
        Assert.Null(AppVersion.Of(null));
        Assert.DoesNotContain('+', AppVersion.Current);
    }
}

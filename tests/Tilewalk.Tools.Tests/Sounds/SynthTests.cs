/*
 * Tests the arithmetic under the sounds: DetMath against .NET's Math, note pitches, envelopes, the
 * Track buffer and the checks in Wav.Read. Tracks are short and use low sample rates, so a sample
 * index is easily read as a time. Where looping matters, the same input goes to a looping and a
 * plain track, and only the first may carry sound round to its start.
 */
using SoundForge;

namespace Tilewalk.Tools.Tests.Sounds;

public class SynthTests
{
    /// <summary>
    /// DetMath.Sin takes whole turns, not radians, so 0.25 gives 1. The negative and the large
    /// input check that turns outside 0 to 1 work too.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    [InlineData(0.3)]
    [InlineData(0.5)]
    [InlineData(0.74)]
    [InlineData(0.999)]
    [InlineData(-0.37)]
    [InlineData(1234.5678)]
    public void The_portable_sine_matches_the_library_sine(double cycles) =>
        Assert.Equal(Math.Sin(2 * Math.PI * cycles), DetMath.Sin(cycles), 1e-9);

    /// <summary>
    /// The ratio is compared to make the tolerance relative. Exp(-25) is about 1.4e-11, so an
    /// absolute 1e-12 would let an error of 7 % pass.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.0001)]
    [InlineData(-1.0)]
    [InlineData(-7.5)]
    [InlineData(-25.0)]
    [InlineData(3.2)]
    public void The_portable_exponential_matches_the_library_one(double x) =>
        Assert.Equal(1, DetMath.Exp(x) / Math.Exp(x), 1e-12);

    /// <summary>
    /// Twelve notes double the frequency: 81 is twelve above 69, hence 880, and 60 is nine below,
    /// hence 440 * 2^(-9/12).
    /// </summary>
    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    [InlineData(60, 261.6255653)]
    public void Notes_are_equal_tempered_from_a_440(int midi, double hz) => Assert.Equal(hz, GameSounds.Hz(midi), 1e-6);

    [Fact]
    public void An_envelope_rises_from_nothing_to_full_over_its_span()
    {
        Assert.Equal(0, Envelope.Rise(0, 0.01));
        Assert.Equal(0.5, Envelope.Rise(0.005, 0.01), 1e-12);
        Assert.Equal(1, Envelope.Rise(0.01, 0.01));
        Assert.Equal(1, Envelope.Rise(0, 0)); // no attack: full at once
    }

    private static readonly Partial[] Pure = [new(1, 1)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_note_past_the_end_folds_round_to_the_start_only_on_a_loop(bool looping)
    {
        var t = new Track(1000, 1, looping);
        // At 1000 samples a second the note starts at sample 900 and runs about 200 past the end.
        // On a loop these land at the start, where the first 150 are checked.
        t.Tone(0.9, 0.3, 50, 1, new Envelope(0.01, double.PositiveInfinity, 0.01), Pure);

        double head = t.Samples.Take(150).Max(Math.Abs);
        if (looping) Assert.True(head > 0.5, $"the tail did not come round: {head}");
        else Assert.Equal(0, head);
        Assert.True(t.Samples.Skip(900).Max(Math.Abs) > 0.5);
    }

    [Fact]
    public void The_room_on_a_loop_carries_the_echoes_of_the_end_into_the_start()
    {
        var loop = new Track(8000, 1, looping: true);
        var once = new Track(8000, 1);
        // A single impulse ten samples before the end: anything heard in the first 800 samples can
        // only be an echo that wrapped round.
        foreach (var t in new[] { loop, once }) t.Samples[^10] = 1;

        loop.Room(0.5, 1);
        once.Room(0.5, 1);

        Assert.True(loop.Samples.Take(800).Max(Math.Abs) > 0.01);
        Assert.Equal(0, once.Samples.Take(800).Max(Math.Abs));
    }

    /// <summary>
    /// The level counts from 32767: 32767 * 10^(-3/20) is 23197.3, which rounds to 23197.
    /// </summary>
    [Theory]
    [InlineData(-3.0, 23197)]
    [InlineData(-10.0, 10362)]
    public void Finishing_sets_the_peak_to_the_level_asked(double dbfs, int peak)
    {
        var t = new Track(1000, 0.5);
        t.Tone(0, 0.5, 10, 0.01, new Envelope(0.05, 0.2, 0.05), Pure);

        var pcm = t.Finish(dbfs);

        Assert.Equal(peak, pcm.Max(v => Math.Abs((int)v)));
        Assert.Equal(0, pcm[^1]);
    }

    [Fact]
    public void Finishing_a_loop_takes_away_its_offset_from_zero()
    {
        var t = new Track(1000, 1, looping: true);
        // The sine makes ten whole cycles in 1000 samples and averages zero, so 0.5 is the entire
        // offset to be removed.
        for (int i = 0; i < t.Samples.Length; i++) t.Samples[i] = 0.5 + 0.1 * DetMath.Sin(i / 100.0);

        var pcm = t.Finish(-6);

        Assert.InRange(pcm.Average(v => (double)v), -1, 1);
    }

    [Fact]
    public void A_wav_with_a_wrong_size_or_format_is_refused()
    {
        byte[] good = Wav.Write(22050, [1, -2, 3]);
        Assert.Equal(new short[] { 1, -2, 3 }, Wav.Read(good).Samples);

        Assert.Throws<InvalidDataException>(() => Wav.Read(good.AsSpan(0, good.Length - 1)));
        byte[] stereo = (byte[])good.Clone();
        // Offset 22 is the low byte of the channel count. The sizes still match, so the refusal
        // must come from the format.
        stereo[22] = 2;
        Assert.Throws<InvalidDataException>(() => Wav.Read(stereo));
        Assert.Throws<InvalidDataException>(() => Wav.Read("RIFX"u8));
    }
}

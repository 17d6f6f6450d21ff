/*
 * Holds the WAV files in content/sounds to what GameSounds.Make produces, byte for byte, and then
 * to rules on header, level, length and edges. Most theories run once per name in
 * GameSounds.Names; the silence test leaves out Music, which loops and so need not start or end at
 * zero. The header test reads raw bytes, so it does not lean on Wav.Read as the sample tests do.
 * After a change to the synthesis the files must be generated again, or the byte comparison fails.
 */
using System.Buffers.Binary;
using SoundForge;

namespace Tilewalk.Tools.Tests.Sounds;

/// <summary>The WAV files in content/sounds, read as the game's audio backend gets them.</summary>
public class ShippedSoundTests
{
    /// <summary>
    /// The magnitude of the lowest 16-bit sample, so Db gives 0 for 32768 and about -6 for 16384.
    /// </summary>
    private const double FullScale = 32768;

    public static TheoryData<string> AllNames => new(GameSounds.Names);

    public static TheoryData<string> OneShots => new(GameSounds.Names.Where(n => n != "Music"));

    private static string PathOf(string name) => Path.Combine(ContentTestFiles.ContentDirectory, "sounds", name + ".wav");

    private static short[] Samples(string name) => Wav.Read(File.ReadAllBytes(PathOf(name))).Samples;

    private static double Db(double level) => 20 * Math.Log10(level / FullScale);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void The_committed_file_is_exactly_what_the_forge_makes(string name)
    {
        var clip = GameSounds.Make(name);

        Assert.Equal(Wav.Write(clip.SampleRate, clip.Samples), File.ReadAllBytes(PathOf(name)));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void The_header_is_canonical_mono_16_bit_pcm_and_its_sizes_match_the_file(string name)
    {
        byte[] b = File.ReadAllBytes(PathOf(name));
        int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        int Short(int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
        string Tag(int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

        // These offsets hold only if no other chunk stands between "fmt " and "data", which makes
        // the header exactly 44 bytes.
        Assert.Equal(("RIFF", "WAVE", "fmt ", "data"), (Tag(0), Tag(8), Tag(12), Tag(36)));
        Assert.Equal(b.Length - 8, Int(4));
        Assert.Equal((16, 1, 1, 16), (Int(16), Short(20), Short(22), Short(34)));
        int rate = Int(24);
        Assert.Contains(rate, new[] { 22050, 44100 });
        // Mono 16-bit means two bytes per sample, so a rate of 22050 needs a byte rate of 44100.
        Assert.Equal((rate * 2, 2), (Int(28), Short(32)));
        Assert.Equal(b.Length - 44, Int(40));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void The_level_stays_clear_of_full_scale_is_heard_and_sits_on_zero(string name)
    {
        var s = Samples(name);
        // The cast comes before Math.Abs because the short overload throws on -32768.
        double peak = s.Max(v => Math.Abs((double)v));

        // In sample values the peak must lie between about 3277 and 29204.
        Assert.InRange(Db(peak), -20, -1);
        Assert.InRange(s.Average(v => (double)v) / FullScale, -0.001, 0.001);
    }

    [Theory]
    [InlineData("Sound", 0.06, 0.12)] // up to eight a second while dragging: never two at once
    [InlineData("ParticlePop", 0.2, 0.4)]
    [InlineData("WinSound", 1.0, 1.5)]
    [InlineData("LevLoadSound", 0.4, 0.7)]
    [InlineData("Click", 0.02, 0.04)]
    [InlineData("Music", 8, 16)]
    public void Each_clip_lasts_as_long_as_its_moment(string name, double shortest, double longest)
    {
        var (rate, samples) = Wav.Read(File.ReadAllBytes(PathOf(name)));

        Assert.InRange(samples.Length / (double)rate, shortest, longest);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_rises_softly_from_silence_and_fades_back_into_it(string name)
    {
        var (rate, s) = Wav.Read(File.ReadAllBytes(PathOf(name)));
        double peak = s.Max(v => Math.Abs((double)v));
        // Whole samples per millisecond, rounded down: 22 at 22050 and 44 at 44100.
        int ms = rate / 1000;

        Assert.Equal((0, 0), (s[0], s[^1]));
        // No step at the start: the first millisecond stays well under the peak.
        Assert.True(s.Take(ms).Max(v => Math.Abs((double)v)) <= 0.6 * peak, "the attack is a click");
        Assert.True(s.TakeLast(2 * ms).Max(v => Math.Abs((double)v)) <= 0.05 * peak, "the end is cut off");
    }

    [Fact]
    public void The_music_runs_on_from_its_last_sample_into_its_first_like_anywhere_else()
    {
        var s = Samples("Music").Select(v => (double)v).ToArray();
        int n = s.Length;
        // Reads the file as a ring. The remainder is taken twice because % keeps the sign in C#:
        // for i = -1 it gives -1, then n - 1.
        double At(int i) => s[((i % n) + n) % n];
        double Step(int i) => At(i + 1) - At(i);
        double Bend(int i) => At(i + 1) - 2 * At(i) + At(i - 1);
        // The 99th percentile of the absolute values. Indexes 1 to n-3 keep every neighbour inside
        // the file, so the seam does not count towards its own limit.
        double Usual(Func<int, double> f) => Enumerable.Range(1, n - 3).Select(i => Math.Abs(f(i))).Order().ElementAt((int)(0.99 * (n - 3)));

        // The seam joins sample n-1 to sample 0: its step (value) and bends (slope) are no larger than the file's own.
        Assert.InRange(Math.Abs(Step(n - 1)), 0, Usual(Step));
        // Two bends reach across the seam, one centred on the last sample and one on the first.
        Assert.InRange(Math.Max(Math.Abs(Bend(n - 1)), Math.Abs(Bend(0))), 0, Usual(Bend));
    }

    [Fact]
    public void The_folder_holds_one_file_for_each_clip_the_scene_plays_and_nothing_else()
    {
        var files = Directory.GetFiles(Path.Combine(ContentTestFiles.ContentDirectory, "sounds")).Select(Path.GetFileName);

        // A new clip needs its file, its name in GameSounds.Names and an entry here, in ordinal
        // order.
        Assert.Equal(["Click.wav", "LevLoadSound.wav", "Music.wav", "ParticlePop.wav", "Sound.wav", "WinSound.wav"], files.Order(StringComparer.Ordinal));
        Assert.Equal(files.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal), GameSounds.Names.Order(StringComparer.Ordinal));
    }
}

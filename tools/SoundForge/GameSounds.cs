namespace SoundForge;

/// <summary>One sound of the game: its clip name, whether it loops, and the samples.</summary>
public sealed record Clip(string Name, bool Loop, int SampleRate, short[] Samples)
{
    public double Seconds => Samples.Length / (double)SampleRate;
}

/// <summary>The game's sounds, each built from the primitives of <see cref="Track"/>.</summary>
public static class GameSounds
{
    public const int SampleRate = 22050;

    /// <summary>The clip names the scene plays, in the order they are written.</summary>
    public static readonly string[] Names = ["Sound", "ParticlePop", "WinSound", "LevLoadSound", "Click", "Music"];

    // Timbres: a warm tone with a little octave, a plucked bell, a marimba-like knock.
    private static readonly Partial[] Warm = [new(1, 1), new(2, 0.18), new(3, 0.05)];
    private static readonly Partial[] Pluck = [new(1, 1), new(2, 0.25, 2), new(3, 0.08, 3)];
    private static readonly Partial[] Bell = [new(1, 1), new(2, 0.3, 1.5), new(2.76, 0.12, 2.5)];
    private static readonly Partial[] Knock = [new(1, 1), new(2, 0.15, 1.5), new(4, 0.06, 3)];

    public static IEnumerable<Clip> All() => Names.Select(Make);

    public static Clip Make(string name) => name switch
    {
        "Sound" => new(name, false, SampleRate, TileStep()),
        "ParticlePop" => new(name, false, SampleRate, Pop()),
        "WinSound" => new(name, false, SampleRate, Fanfare()),
        "LevLoadSound" => new(name, false, SampleRate, LevelIn()),
        "Click" => new(name, false, SampleRate, Click()),
        "Music" => new(name, true, SampleRate, Music()),
        _ => throw new ArgumentException($"no sound is called \"{name}\"", nameof(name)),
    };

    /// <summary>Equal-tempered pitch of a MIDI note number (69 is the A at 440 Hz).</summary>
    public static double Hz(int midi) => 440 * DetMath.Exp((midi - 69) * 0.057762265046662105); // ln(2) / 12

    // Heard up to eight times a second while dragging: a soft, short knock on E5 that settles a
    // touch in pitch, nothing sharp enough to tire the ear.
    private static short[] TileStep()
    {
        var t = new Track(SampleRate, 0.09);
        t.Tone(0, 0.09, Hz(76), 1, new Envelope(0.004, 0.025, 0.02), Knock, glideFrom: 1.04, glideTime: 0.02);
        return t.Finish(-10);
    }

    // A bubble that rises from 360 to 900 Hz, then three sparkles going up a C major triad.
    private static short[] Pop()
    {
        var t = new Track(SampleRate, 0.3);
        t.Tone(0, 0.12, 900, 1, new Envelope(0.003, 0.03, 0.03), Pluck, glideFrom: 0.4, glideTime: 0.05);
        int[] sparkles = [91, 96, 100];
        for (int i = 0; i < sparkles.Length; i++)
            t.Tone(0.05 + 0.05 * i, 0.2 - 0.03 * i, Hz(sparkles[i]), 0.35 - 0.05 * i, new Envelope(0.003, 0.05, 0.05), Bell);
        t.Room(0.15, 0.6);
        return t.Finish(-4, tailFade: 0.03);
    }

    // C, E and G struck one after another, then the full C major chord rings out with an E on top.
    private static short[] Fanfare()
    {
        var t = new Track(SampleRate, 1.3);
        int[] run = [72, 76, 79];
        for (int i = 0; i < run.Length; i++)
            t.Tone(0.09 * i, 1.0, Hz(run[i]), 0.45, new Envelope(0.005, 0.3, 0.3), Pluck);
        foreach (int note in (int[])[72, 76, 79, 84])
            t.Tone(0.27, 1.03, Hz(note), 0.3, new Envelope(0.01, 0.5, 0.45), Warm);
        t.Tone(0.27, 1.0, Hz(88), 0.2, new Envelope(0.005, 0.35, 0.4), Bell);
        t.Room(0.25, 1.2);
        return t.Finish(-3, tailFade: 0.15);
    }

    // A breath of air that swells and brightens as the level fades in, with a two-note chime (G, D) over it.
    private static short[] LevelIn()
    {
        var t = new Track(SampleRate, 0.55);
        t.Breath(0, 0.5, 0.6, new Envelope(0.22, double.PositiveInfinity, 0.28), 300, 2500, seed: 0x5EED_CAFE);
        t.Tone(0.12, 0.43, Hz(79), 0.35, new Envelope(0.004, 0.12, 0.12), Bell);
        t.Tone(0.22, 0.33, Hz(86), 0.3, new Envelope(0.004, 0.12, 0.12), Bell);
        t.Room(0.2, 0.8);
        return t.Finish(-5, tailFade: 0.04);
    }

    // A light tap: a short E6 with a fifth above it and a soft low body, gone in 30 ms.
    private static short[] Click()
    {
        var t = new Track(SampleRate, 0.03);
        t.Tone(0, 0.03, Hz(88), 1, new Envelope(0.002, 0.006, 0.008), [new(1, 1), new(1.5, 0.3, 2)]);
        t.Tone(0, 0.03, Hz(52), 0.5, new Envelope(0.002, 0.008, 0.01), [new(1, 1)]);
        return t.Finish(-8);
    }

    // Ten seconds at 96 beats a minute: C major 7, A minor 7, F major 7 and G6, four beats each, as a
    // slow chorused pad over a soft bass, with a plucked arpeggio. The track is a loop, so every
    // tail that runs past the end sounds at the start, and the seam cannot be heard.
    private static short[] Music()
    {
        const double beat = 0.625, eighth = beat / 2, bar = 4 * beat;
        var t = new Track(SampleRate, 4 * bar, looping: true);
        (int Bass, int[] Pad, int[] Arp)[] chords =
        [
            (48, [60, 64, 67, 71], [72, 76, 79, 83]),
            (45, [60, 64, 67, 69], [69, 72, 76, 79]),
            (41, [57, 60, 64, 65], [69, 72, 76, 77]),
            (43, [59, 62, 64, 67], [71, 74, 79, 76]),
        ];
        int[] pattern = [0, 2, 1, 3, -1, 2, 1, -1];
        for (int c = 0; c < chords.Length; c++)
        {
            double at = c * bar;
            foreach (int note in chords[c].Pad)
                t.Tone(at, bar + 0.8, Hz(note), 0.1, new Envelope(0.6, double.PositiveInfinity, 0.8), Warm, detune: 0.002);
            for (int half = 0; half < 2; half++)
                t.Tone(at + half * 2 * beat, 1.25, Hz(chords[c].Bass), 0.35, new Envelope(0.015, 0.8, 0.3), Warm);
            for (int e = 0; e < pattern.Length; e++)
                if (pattern[e] >= 0)
                    t.Tone(at + e * eighth, 0.9, Hz(chords[c].Arp[pattern[e]]), 0.16, new Envelope(0.006, 0.35, 0.3), Pluck);
        }
        t.Room(0.35, 1.8);
        return t.Finish(-3);
    }
}

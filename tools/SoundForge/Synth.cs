namespace SoundForge;

/// <summary>
/// How a note's loudness moves: a raised-cosine rise over <see cref="Attack"/> seconds, an exponential
/// fall with time constant <see cref="Decay"/> seconds (infinity holds the level), and a raised-cosine
/// fade to silence over the last <see cref="Release"/> seconds of the note.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Release)
{
    public static double Rise(double t, double span) => t >= span ? 1 : DetMath.Square(DetMath.Sin(t / (4 * span)));
}

/// <summary>One sine partial of a tone: frequency ratio to the fundamental, amplitude, and how much faster than the note it dies away.</summary>
public readonly record struct Partial(double Ratio, double Amplitude, double DecayScale = 1);

/// <summary>A mono buffer being mixed. A looping track wraps every note's tail round to its start.</summary>
public sealed class Track
{
    public Track(int sampleRate, double seconds, bool looping = false)
    {
        SampleRate = sampleRate;
        Samples = new double[(int)Math.Round(seconds * sampleRate)];
        Looping = looping;
    }

    public int SampleRate { get; }
    public double[] Samples { get; }
    public bool Looping { get; }

    // A one-shot drops what falls past its end; a loop folds it back to the start.
    private void Add(long index, double value)
    {
        int n = Samples.Length;
        if (Looping) Samples[(int)(index % n)] += value;
        else if (index < n) Samples[index] += value;
    }

    /// <summary>
    /// Adds a tone of sine partials starting at <paramref name="start"/> seconds. The pitch slides from
    /// <paramref name="glideFrom"/> times <paramref name="frequency"/> to the frequency over
    /// <paramref name="glideTime"/> seconds; a non-zero <paramref name="detune"/> adds a second voice that
    /// much sharper, for a gentle chorus.
    /// </summary>
    public void Tone(double start, double length, double frequency, double gain, Envelope envelope, ReadOnlySpan<Partial> partials,
        double glideFrom = 1, double glideTime = 0, double detune = 0)
    {
        int count = (int)Math.Round(length * SampleRate);
        long first = (long)Math.Round(start * SampleRate);
        double dt = 1.0 / SampleRate;
        Span<double> phase = stackalloc double[partials.Length * 2];
        Span<double> level = stackalloc double[partials.Length];
        Span<double> fall = stackalloc double[partials.Length];
        for (int p = 0; p < partials.Length; p++)
        {
            level[p] = partials[p].Amplitude;
            fall[p] = double.IsPositiveInfinity(envelope.Decay) ? 1 : DetMath.Exp(-partials[p].DecayScale * dt / envelope.Decay);
        }
        double voices = detune == 0 ? 1 : 0.5;
        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            double shape = gain * voices * Envelope.Rise(t, envelope.Attack) * Envelope.Rise((count - i) * dt, envelope.Release);
            double slide = glideTime > 0 && t < glideTime ? glideFrom + (1 - glideFrom) * (t / glideTime) : 1;
            double f = frequency * slide * dt;
            double sum = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                sum += level[p] * DetMath.Sin(phase[2 * p]);
                phase[2 * p] += f * partials[p].Ratio;
                if (detune != 0)
                {
                    sum += level[p] * DetMath.Sin(phase[2 * p + 1]);
                    phase[2 * p + 1] += f * partials[p].Ratio * (1 + detune);
                }
                if (t >= envelope.Attack) level[p] *= fall[p];
            }
            Add(first + i, shape * sum);
        }
    }

    /// <summary>
    /// Adds soft noise through a low-pass filter whose corner slides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>: a breath of air rather than hiss.
    /// </summary>
    public void Breath(double start, double length, double gain, Envelope envelope, double fromHz, double toHz, ulong seed)
    {
        int count = (int)Math.Round(length * SampleRate);
        long first = (long)Math.Round(start * SampleRate);
        double dt = 1.0 / SampleRate;
        ulong state = seed | 1;
        double low1 = 0, low2 = 0;
        for (int i = 0; i < count; i++)
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            double white = (state >> 11) * (2.0 / (1UL << 53)) - 1;
            double corner = fromHz + (toHz - fromHz) * i / count;
            double a = 1 - DetMath.Exp(-2 * Math.PI * corner * dt);
            // Two poles for a rounder colour than one.
            low1 += a * (white - low1);
            low2 += a * (low1 - low2);
            double t = i * dt;
            double shape = gain * Envelope.Rise(t, envelope.Attack) * Envelope.Rise((count - i) * dt, envelope.Release)
                * (double.IsPositiveInfinity(envelope.Decay) || t < envelope.Attack ? 1 : DetMath.Exp(-(t - envelope.Attack) / envelope.Decay));
            Add(first + i, shape * low2);
        }
    }

    /// <summary>
    /// A small room: four feedback delays in parallel, then two all-pass stages, mixed in at
    /// <paramref name="wet"/>. On a loop the room runs over the track twice and keeps the second
    /// pass, so the echoes of the end are heard at the start and the seam stays whole.
    /// </summary>
    public void Room(double wet, double seconds)
    {
        double[] combMs = [29.7, 37.1, 41.1, 43.7];
        double[] allPassMs = [5.0, 1.7];
        var combs = combMs.Select(ms => new Delay(SampleRate, ms, DetMath.FromDb(-60 * ms / 1000 / seconds))).ToArray();
        var allPasses = allPassMs.Select(ms => new Delay(SampleRate, ms, 0.7)).ToArray();
        var dry = (double[])Samples.Clone();
        int passes = Looping ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < dry.Length; i++)
            {
                double x = dry[i], sum = 0;
                foreach (var c in combs) sum += c.Comb(x);
                sum *= 0.25;
                foreach (var a in allPasses) sum = a.AllPass(sum);
                if (pass == passes - 1) Samples[i] = dry[i] + wet * sum;
            }
    }

    /// <summary>
    /// Makes the track ready to write: a loop loses any offset from zero, a one-shot fades to silence
    /// over its last <paramref name="tailFade"/> seconds (echoes cut at the end), then the loudest
    /// sample is set to <paramref name="peakDbfs"/> (decibels against full scale, below zero).
    /// </summary>
    public short[] Finish(double peakDbfs, double tailFade = 0.005)
    {
        int n = Samples.Length;
        if (Looping)
        {
            double mean = Samples.Sum() / n;
            for (int i = 0; i < n; i++) Samples[i] -= mean;
        }
        else
        {
            for (int i = 0; i < n; i++) Samples[i] *= Envelope.Rise((n - 1 - i) / (double)SampleRate, tailFade);
            // A short sound's first half-wave can leave it off centre; take the offset out under one
            // slow hump, so the ends stay at silence and nothing audible changes.
            var hump = new double[n];
            for (int i = 0; i < n; i++) hump[i] = DetMath.Square(DetMath.Sin(i / (2.0 * (n - 1))));
            double offset = Samples.Sum() / hump.Sum();
            for (int i = 0; i < n; i++) Samples[i] -= offset * hump[i];
        }
        double peak = Samples.Max(Math.Abs);
        double scale = peak == 0 ? 0 : DetMath.FromDb(peakDbfs) * short.MaxValue / peak;
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = (short)Math.Round(Samples[i] * scale, MidpointRounding.ToEven);
        return pcm;
    }

    private sealed class Delay(int sampleRate, double ms, double feedback)
    {
        private readonly double[] _line = new double[Math.Max(1, (int)Math.Round(ms * sampleRate / 1000))];
        private int _at;

        public double Comb(double x)
        {
            double y = _line[_at];
            _line[_at] = x + feedback * y;
            _at = (_at + 1) % _line.Length;
            return y;
        }

        public double AllPass(double x)
        {
            double held = _line[_at];
            double y = held - feedback * x;
            _line[_at] = x + feedback * y;
            _at = (_at + 1) % _line.Length;
            return y;
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using Tilewalk.Audio;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace SoundForge;

/// <summary>SoundForge's commands. Exit codes: 0 fine, 1 could not do it, 2 bad usage.</summary>
public static class Cli
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    private const string Usage =
        "usage: SoundForge generate [--out DIR]            writes the game's sounds (default content/sounds)\n" +
        "       SoundForge stats DIR                       duration, peak and loudness of each WAV in DIR\n" +
        "       SoundForge play NAME [--dir DIR] [--seconds S] [--every S]\n" +
        "                                                  plays a clip through the game's audio backend";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return Fail(error, "no command given");
        return args[0] switch
        {
            "generate" => Generate(args[1..], output, error),
            "stats" when args.Length == 2 => Stats(args[1], output, error),
            "stats" => Fail(error, "stats takes exactly one DIR"),
            "play" => Play(args[1..], output, error),
            _ => Fail(error, $"unknown command \"{args[0]}\""),
        };
    }

    private static int Generate(string[] args, TextWriter output, TextWriter error)
    {
        string dir = Path.Combine("content", "sounds");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) dir = args[++i];
            else return Fail(error, $"bad option \"{args[i]}\"");
        }
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var clip in GameSounds.All())
            {
                string path = Path.Combine(dir, clip.Name + ".wav");
                File.WriteAllBytes(path, Wav.Write(clip.SampleRate, clip.Samples));
                output.WriteLine($"wrote {path} ({clip.Seconds:0.000} s)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot write the sounds to {dir}: {e.Message}");
            return Failed;
        }
        return Ok;
    }

    private static int Stats(string dir, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(dir))
        {
            error.WriteLine($"no folder {dir}");
            return Failed;
        }
        int result = Ok;
        output.WriteLine("clip            seconds  peak dBFS  RMS dBFS");
        foreach (string path in Directory.GetFiles(dir, "*.wav").Order(StringComparer.Ordinal))
        {
            try
            {
                var (rate, samples) = Wav.Read(File.ReadAllBytes(path));
                double peak = samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((double)s)) / 32768;
                double rms = samples.Length == 0 ? 0 : Math.Sqrt(samples.Average(s => (double)s * s)) / 32768;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{Path.GetFileNameWithoutExtension(path),-15} {samples.Length / (double)rate,7:0.000}  {Db(peak),9:0.0}  {Db(rms),8:0.0}"));
            }
            catch (InvalidDataException e)
            {
                error.WriteLine($"{path}: {e.Message}");
                result = Failed;
            }
        }
        return result;
    }

    private static double Db(double ratio) => ratio == 0 ? double.NegativeInfinity : 20 * Math.Log10(ratio);

    private static int Play(string[] args, TextWriter output, TextWriter error)
    {
        string? name = null;
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "sounds");
        double seconds = 0, every = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--dir" when value is not null:
                    dir = value;
                    i++;
                    break;
                case "--seconds" when TryPositive(value, out seconds):
                case "--every" when TryPositive(value, out every):
                    i++;
                    break;
                case var n when name is null && !n.StartsWith("--", StringComparison.Ordinal):
                    name = n;
                    break;
                default:
                    return Fail(error, $"bad option \"{args[i]}\"");
            }
        }
        if (name is null) return Fail(error, "play needs a clip NAME");

        var log = new ConsoleLog(error);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var backend = RaylibAudio.Open(dir, log);
        using var _ = backend as IDisposable;
        if (backend is not RaylibAudio audio) return Failed;
        var source = new AudioSource { Clip = name, Loop = name == "Music" };
        // A fresh device swallows its first moments on some servers; the game opens it long before any sound.
        Thread.Sleep(500);
        var watch = Stopwatch.StartNew();
        double next = 0;
        audio.Play(source);
        // Without --seconds a one-shot plays to its end and the music for 25 s.
        double until = seconds > 0 ? seconds : source.Loop ? 25 : 0;
        while (until > 0 ? watch.Elapsed.TotalSeconds < until : audio.IsPlaying(source))
        {
            if (every > 0 && watch.Elapsed.TotalSeconds >= next + every)
            {
                next += every;
                audio.Play(source);
            }
            audio.Update();
            Thread.Sleep(2);
        }
        output.WriteLine($"played {name} for {watch.Elapsed.TotalSeconds:0.00} s");
        return log.Warnings == 0 ? Ok : Failed;
    }

    private static bool TryPositive(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine(Usage);
        return BadUsage;
    }

    private sealed class ConsoleLog(TextWriter error) : ILog
    {
        public int Warnings { get; private set; }
        public void Info(string line) => error.WriteLine(line);

        public void Warning(string line)
        {
            Warnings++;
            error.WriteLine(line);
        }

        public void Error(string line) => error.WriteLine(line);
    }
}

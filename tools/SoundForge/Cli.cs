/*
 * Turns a command line into one of three jobs and an exit code: writing the synthesized clips as
 * WAV files, measuring the WAVs in a folder, or playing one clip through the raylib backend. Run
 * parses the arguments, picks the job and rejects bad usage before any job starts. Results go to
 * the output writer, while problems and the backend's log lines go to the error writer. The jobs
 * share no state, so playing needs WAVs that are already in its folder rather than building them.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tilewalk.Audio;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.RunKit;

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
        var line = new CommandLine();
        if (ToolCommandLine.ReadCommand(line.Root, args, out var result) is { } problem) return Fail(error, problem);
        var command = result.CommandResult.Command;
        var words = result.GetValue(line.Words) ?? [];
        // The default here is relative to the current directory, while play's default lies beside
        // the executable.
        if (command == line.Generate) return Generate(result.Last(line.Out) ?? Path.Combine("content", "sounds"), output, error);
        if (command == line.Stats) return words.Length == 1 ? Stats(words[0], output, error) : Fail(error, "stats takes exactly one DIR");
        // Whatever is neither generate nor stats is handled as play from here on. A word starting
        // with "--" is reported ahead of a surplus name: "Click", "extra", "--foo" complains about
        // "--foo".
        if ((words.FirstOrDefault(w => w.StartsWith("--", StringComparison.Ordinal)) ?? words.Skip(1).FirstOrDefault()) is { } extra)
            return Fail(error, $"bad option \"{extra}\"");
        if (!TryPositive(result, line.Seconds, out double seconds, out string? bad) || !TryPositive(result, line.Every, out double every, out bad))
            return Fail(error, bad);
        return words.Length == 0
            ? Fail(error, "play needs a clip NAME")
            : Play(words[0], result.Last(line.Dir) ?? Path.Combine(AppContext.BaseDirectory, "content", "sounds"), seconds, every, output, error);
    }

    /// <summary>SoundForge's commands and their options, as System.CommandLine reads them.</summary>
    private sealed class CommandLine
    {
        /// <summary>
        /// One Argument instance serves both stats and play, so Run reads the words the same way
        /// for either.
        /// </summary>
        public readonly Argument<string[]> Words = ToolCommandLine.Words("NAME");
        public readonly Option<string[]> Out = ToolCommandLine.Value("--out");
        public readonly Option<string[]> Dir = ToolCommandLine.Value("--dir");
        public readonly Option<string[]> Seconds = ToolCommandLine.Value("--seconds");
        public readonly Option<string[]> Every = ToolCommandLine.Value("--every");
        public readonly Command Generate, Stats;
        public readonly Command Root;

        public CommandLine()
        {
            Generate = ToolCommandLine.Bare(new Command("generate"), Out);
            Stats = ToolCommandLine.Bare(new Command("stats"), Words);
            Root = ToolCommandLine.Bare(new Command("SoundForge"), Generate, Stats, ToolCommandLine.Bare(new Command("play"), Words, Dir, Seconds, Every));
        }
    }

    private static int Generate(string dir, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // All is lazy, so each clip is synthesized just before it is written; a failure midway
            // leaves the earlier files in place.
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
        // Ordinal sorting keeps the listing independent of the order in which the file system
        // returns names.
        foreach (string path in Directory.GetFiles(dir, "*.wav").Order(StringComparer.Ordinal))
        {
            try
            {
                var (rate, samples) = Wav.Read(File.ReadAllBytes(path));
                // Max and Average throw on an empty sequence, hence the zero for a file without
                // samples. The cast comes before Abs because Math.Abs throws for the short value
                // -32768, which here gives exactly 1, or 0 dBFS.
                double peak = samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((double)s)) / 32768;
                double rms = samples.Length == 0 ? 0 : Math.Sqrt(samples.Average(s => (double)s * s)) / 32768;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{Path.GetFileNameWithoutExtension(path),-15} {samples.Length / (double)rate,7:0.000}  {Db(peak),9:0.0}  {Db(rms),8:0.0}"));
            }
            catch (InvalidDataException e)
            {
                error.WriteLine($"{path}: {e.Message}");
                // An unreadable WAV doesn't stop the listing; the remaining files are still
                // measured, and the failure shows in the exit code.
                result = Failed;
            }
        }
        return result;
    }

    /// <summary>
    /// Half of full scale gives 20 * log10(0.5), printed as -6.0; silence gives negative infinity.
    /// </summary>
    private static double Db(double ratio) => ratio == 0 ? double.NegativeInfinity : 20 * Math.Log10(ratio);

    private static int Play(string name, string dir, double seconds, double every, TextWriter output, TextWriter error)
    {
        var log = new ConsoleLog(error);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var backend = RaylibAudio.Open(dir, log);
        // Declared before the type test so that the backend is disposed on the early return too;
        // using accepts null when it isn't disposable.
        using var _ = backend as IDisposable;
        if (backend is not RaylibAudio audio) return Failed;
        // Must agree with the Loop flag in GameSounds.Make, where Music is the one looping clip.
        var source = new AudioSource { Clip = name, Loop = name == "Music" };
        // A fresh device swallows its first moments on some servers; the game opens it long before any sound.
        Thread.Sleep(500);
        // Started after the sleep, so the warm-up doesn't count towards the playing time.
        var watch = Stopwatch.StartNew();
        double next = 0;
        audio.Play(source);
        // Without --seconds a one-shot plays to its end and the music for 25 s.
        double until = seconds > 0 ? seconds : source.Loop ? 25 : 0;
        // With a time limit the loop runs on even after the clip has ended; without one it stops
        // once the source is no longer playing, even if a repeat was still to come.
        while (until > 0 ? watch.Elapsed.TotalSeconds < until : audio.IsPlaying(source))
        {
            if (every > 0 && watch.Elapsed.TotalSeconds >= next + every)
            {
                // Advancing by the interval rather than to the current time keeps late passes from
                // adding up: with 0.125 the repeats fall due at 0.125, 0.25, 0.375 and so on.
                next += every;
                audio.Play(source);
            }
            audio.Update();
            Thread.Sleep(2);
        }
        output.WriteLine($"played {name} for {watch.Elapsed.TotalSeconds:0.00} s");
        // Warnings logged at any point since the backend was opened turn the exit code into a
        // failure.
        return log.Warnings == 0 ? Ok : Failed;
    }

    /// <summary>The option's number of seconds, above 0; 0 when the option is not given.</summary>
    private static bool TryPositive(ParseResult result, Option<string[]> option, out double value, out string problem)
    {
        value = 0;
        problem = "";
        if (result.Last(option) is not { } text) return true;
        // Zero is refused because Play reads it as "not given". NaN fails the comparison, and
        // IsFinite stops infinity. After a false return the value may hold the rejected number, so
        // callers must not use it.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && double.IsFinite(value)) return true;
        problem = $"bad option \"{option.Name}\" \"{text}\"";
        return false;
    }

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

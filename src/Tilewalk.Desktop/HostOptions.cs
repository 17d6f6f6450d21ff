using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Configuration;

namespace Tilewalk.Desktop;

/// <summary>A bad option or setting: the program prints its message as one line and exits with code 2.</summary>
public sealed class OptionsException(string message) : Exception(Tilewalk.Engine.Core.OneLine.Of(message));

/// <summary>A scripted press of the primary pointer, in window pixels, at a moment of game time.</summary>
public readonly record struct ScriptedClick(Vector2 Position, float AtSeconds)
{
    /// <summary>How long a scripted press is held before it is released.</summary>
    public const float HoldSeconds = 0.1f;

    /// <summary>Parses "X,Y@SECONDS".</summary>
    public static ScriptedClick Parse(string text)
    {
        int at = text.IndexOf('@');
        string[] xy = (at < 0 ? text : text[..at]).Split(',');
        if (at < 0 || xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float t)
            || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(t) || t < 0)
            throw new OptionsException($"--click-at: \"{text}\" is not of the form X,Y@SECONDS (window pixels, seconds of game time >= 0)");
        return new ScriptedClick(new Vector2(x, y), t);
    }
}

/// <summary>
/// Everything the program is told at start: settings given with the build (<c>appsettings.json</c>
/// beside the program), overridden by <c>TILEWALK_</c> environment variables, overridden by the
/// command line.
/// </summary>
public sealed class HostOptions
{
    public static readonly int DefaultWidth = (int)GameIdentity.DefaultViewport.X;
    public static readonly int DefaultHeight = (int)GameIdentity.DefaultViewport.Y;
    /// <summary>Smallest window that still shows a readable board and its buttons, either way round.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 400;
    public const int MaxSide = 16384;
    public const string EnvironmentPrefix = "TILEWALK_";
    public const string SettingsFileName = "appsettings.json";
    /// <summary>Cap of the settings file: the shipped one is under a kilobyte of keys and short values.</summary>
    public const int MaxSettingsBytes = 256 * 1024;

    /// <summary>Empty: the per-user data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>Null: a fresh seed each launch.</summary>
    public int? Seed { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Whether the width or height was given for this launch, on the command line or in the environment (they then win over the remembered window).</summary>
    public bool WidthGiven { get; init; }
    public bool HeightGiven { get; init; }
    public string? Screenshot { get; init; }
    public float ScreenshotAfter { get; init; }
    public float? QuitAfter { get; init; }
    public bool Help { get; init; }
    public bool Demo { get; init; }
    /// <summary>The console shows the log's information lines too, not only its warnings and errors.</summary>
    public bool Verbose { get; init; }
    public bool ReportStartup { get; init; }
    /// <summary>Print what analytics.db holds, then exit.</summary>
    public bool Stats { get; init; }
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];
    /// <summary>Levels to play by itself through the pointer, or null to leave play to the player.</summary>
    public int? Autoplay { get; init; }
    /// <summary>While autoplaying, take one hint on every level from the second, through the rewarded video.</summary>
    public bool AutoplayHints { get; init; }
    /// <summary>
    /// While autoplaying, frames follow one another without waiting for the display, each one display
    /// frame of game time: a long soak plays the same frames in a fraction of the time.
    /// </summary>
    public bool Unpaced { get; init; }
    /// <summary>Game time at which a frame throws an unexpected exception (testing), or null.</summary>
    public float? FaultAfter { get; init; }
    /// <summary>Every setting as flat "Section:Key" pairs, for the scene (ad unit ids and the like).</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    private static readonly Dictionary<string, string> ValueOptions = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "DataDir",
        ["--seed"] = "Seed",
        ["--width"] = "Width",
        ["--height"] = "Height",
        ["--screenshot"] = "Screenshot",
        ["--screenshot-after"] = "ScreenshotAfter",
        ["--quit-after"] = "QuitAfter",
        ["--autoplay"] = "Autoplay",
        ["--inject-fault"] = "FaultAfter",
    };

    public const string Usage =
        """
        Usage: tilewalk [options]

          --data-dir DIR             folder of player data (default: the per-user data folder)
          --seed N                   fixed random seed (default: a fresh one each launch)
          --width N, --height N      window size in pixels (default: the remembered window, else 540 x 960; at least 320 x 400)
          --screenshot FILE          save a PNG of the window, then exit
          --screenshot-after SECONDS game time before the screenshot (default 0: the first frame)
          --quit-after SECONDS       exit after this much game time
          --autoplay N               play by itself, dragging the pointer, until N levels are
                                     completed (exit 0), or say why it cannot (exit 1)
          --autoplay-hints           while autoplaying, take one hint on every level from the
                                     second, paid for with the rewarded video
          --unpaced                  while autoplaying, draw frames back to back, each one display
                                     frame of game time, without waiting for the display (long soaks)
          --demo                     show the demo scene instead of the game
          --report-startup           print the milliseconds to the first drawn frame, then exit
          --stats                    print a summary of the recorded analytics events, then exit
          --verbose                  show the log's information lines on the console too (the log file always has them)
          --click-at X,Y@SECONDS     press and release the pointer there (testing)
          --inject-fault SECONDS     throw an unexpected exception in a frame at that game time (testing)
          --help                     show this text

        Settings come from appsettings.json beside the program, then TILEWALK_ environment
        variables (e.g. TILEWALK_Width, TILEWALK_Ads__BannerUnitId,
        TILEWALK_Ads__Network__RewardedSeconds), then these options.
        """;

    /// <summary>Reads the settings file in <paramref name="baseDirectory"/>, the environment and <paramref name="args"/>.</summary>
    public static HostOptions Load(string[] args, string baseDirectory, IDictionary<string, string?>? environment = null)
    {
        var (fromCommandLine, flags, clicks) = ParseCommandLine(args);
        if (flags.Contains("--help")) return new HostOptions { Help = true };

        var builder = new ConfigurationBuilder();
        string file = Path.Combine(baseDirectory, SettingsFileName);
        // The file is optional, but something else under its name is a mistake to point out, not to skip.
        var settingsFile = Tilewalk.Engine.Services.BoundedFile.Read(file, MaxSettingsBytes);
        if (settingsFile is { Missing: false, Bytes: null })
            throw new OptionsException($"{file}: {(Directory.Exists(file) ? "is a folder, not a settings file" : settingsFile.Problem)}");
        if (settingsFile.Bytes is { } bytes && Tilewalk.Engine.Services.JsonText.Utf8Problem(SkipBom(bytes)) is { } notText)
            throw new OptionsException($"{file}: {notText}");
        var launchEnvironment = StripPrefix(environment ?? CurrentEnvironment());
        foreach (var (k, v) in launchEnvironment)
            if (string.IsNullOrWhiteSpace(v))
                throw new OptionsException($"{EnvironmentPrefix}{k.Replace(":", "__", StringComparison.Ordinal)} is set but empty (unset it for the default)");
        try
        {
            if (settingsFile.Bytes is { } read) builder.AddJsonStream(new MemoryStream(read));
            builder.AddInMemoryCollection(launchEnvironment);
            builder.AddInMemoryCollection(fromCommandLine);
            var config = builder.Build();
            // What this launch says (command line, environment), as against the settings file's defaults.
            var launch = new HashSet<string>(fromCommandLine.Keys, StringComparer.OrdinalIgnoreCase);
            launch.UnionWith(launchEnvironment.Keys);
            return FromConfiguration(config, flags, clicks, launch);
        }
        catch (Exception e) when (Tilewalk.Engine.Services.JsonText.IsBadText(e))
        {
            // A lone surrogate escape passes the library's parse and fails when the value is read.
            throw new OptionsException($"{file}: holds a string that is not text ({Tilewalk.Engine.Services.JsonText.Reason(e)})");
        }
        catch (InvalidDataException e)
        {
            throw new OptionsException($"{file}: {Flatten(e)}");
        }
        catch (FormatException e)
        {
            throw new OptionsException($"{file}: {Flatten(e)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"{file}: cannot be read ({e.Message})");
        }
    }

    private static byte[] SkipBom(byte[] bytes) => bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static string Flatten(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static Dictionary<string, string?> CurrentEnvironment()
    {
        var d = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            d[(string)e.Key] = e.Value as string;
        return d;
    }

    private static Dictionary<string, string?> StripPrefix(IDictionary<string, string?> environment)
    {
        var d = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in environment)
            if (k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                d[k[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = v;
        return d;
    }

    private static (Dictionary<string, string?> Values, HashSet<string> Flags, List<ScriptedClick> Clicks) ParseCommandLine(string[] args)
    {
        var line = new CommandLineShape();
        // The library takes a first word equal to the command's name as the command itself; the user's is a stray word.
        var result = line.Root.Parse([line.Root.Name, .. line.SplitInline(args)], ParserSettings);
        if (FirstFault(result) is { } fault) throw new OptionsException(fault);

        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        // Given twice, an option's last value wins, as a later word on a command line should.
        foreach (var (option, key) in line.Values)
            if (result.GetValue(option) is [.., var last]) values[key] = last;
        var flags = new HashSet<string>(StringComparer.Ordinal);
        foreach (var flag in line.Flags)
            if (result.GetValue(flag)) flags.Add(flag.Name);
        if (result.GetValue(line.Help)) flags.Add("--help");
        var clicks = (result.GetValue(line.ClickAt) ?? []).Select(ScriptedClick.Parse).ToList();
        return (values, flags, clicks);
    }

    // An argument beginning with @ is a value like any other, not a file of more arguments; "-hd" is no bundle of letters.
    private static readonly ParserConfiguration ParserSettings = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>The first word that is no option, else the first option whose value is missing or empty.</summary>
    private static string? FirstFault(ParseResult result)
    {
        // "--" and a bracketed first word mean something to the library, nothing to the game.
        var stray = result.Tokens.FirstOrDefault(t => t.Type is TokenType.DoubleDash or TokenType.Directive)?.Value ?? result.UnmatchedTokens.FirstOrDefault();
        if (stray != null) return $"unknown option \"{stray}\" (see --help)";
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>The game's options as System.CommandLine reads them; made for each read, so no two reads share state.</summary>
    private sealed class CommandLineShape
    {
        public readonly Option<bool> Help = new("--help", "-h") { Arity = ArgumentArity.Zero };
        public readonly Option<bool>[] Flags = [Flag("--demo"), Flag("--report-startup"), Flag("--autoplay-hints"), Flag("--unpaced"), Flag("--stats"), Flag("--verbose")];
        public readonly (Option<string[]> Option, string Key)[] Values = [.. ValueOptions.Select(kv => (Value(kv.Key), kv.Value))];
        public readonly Option<string[]> ClickAt = Value("--click-at");
        // A plain command: the library's root command brings its own help, version and directives, and costs
        // several milliseconds of start-up to make. The game has its own help text and words.
        public readonly Command Root = new("tilewalk") { TreatUnmatchedTokensAsErrors = false };

        public CommandLineShape()
        {
            Root.Options.Add(Help);
            foreach (var flag in Flags) Root.Options.Add(flag);
            foreach (var (option, _) in Values) Root.Options.Add(option);
            Root.Options.Add(ClickAt);
        }

        private static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

        /// <summary>An option that takes one value each time it is given, and may be given again.</summary>
        private static Option<string[]> Value(string name)
        {
            var option = new Option<string[]>(name) { Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };
            option.Validators.Add(r =>
            {
                // A following "--word" is the next option, not this one's value.
                if (r.Tokens.Count < r.IdentifierTokenCount || r.Tokens.Any(t => t.Value.Length > 2 && t.Value.StartsWith("--", StringComparison.Ordinal)))
                    r.AddError($"{name} needs a value");
                // Left out, an option means its default; given empty, it is a slip, not a wish for the default.
                else if (r.Tokens.Any(t => string.IsNullOrWhiteSpace(t.Value)))
                    r.AddError(name == "--data-dir"
                        ? "--data-dir: the folder name is empty (leave the option out for the default folder)"
                        : $"{name}: the value is empty (leave the option out for its default)");
            });
            return option;
        }

        /// <summary>
        /// "--name=" and "--flag=value" are refused here: the library drops an empty value after "=" (it must be
        /// refused as empty, not as missing) and reads "--demo=yes" as a flag and a stray word.
        /// </summary>
        public IEnumerable<string> SplitInline(string[] args)
        {
            foreach (string a in args)
            {
                int eq = a.IndexOf('=');
                string name = eq > 2 && a.StartsWith("--", StringComparison.Ordinal) ? a[..eq] : "";
                if (name == Help.Name || Flags.Any(f => f.Name == name))
                    throw new OptionsException($"{name} takes no value");
                if (eq == a.Length - 1 && (name == ClickAt.Name || ValueOptions.ContainsKey(name)))
                {
                    yield return name;
                    yield return "";
                }
                else
                {
                    yield return a;
                }
            }
        }
    }

    private static HostOptions FromConfiguration(IConfiguration config, HashSet<string> flags, List<ScriptedClick> clicks, HashSet<string> launch)
    {
        string? screenshot = Text(config, "Screenshot");
        float? shotAfter = Seconds(config, "ScreenshotAfter");
        if (shotAfter != null && screenshot == null) throw new OptionsException("--screenshot-after needs --screenshot FILE");
        if (screenshot != null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new OptionsException($"screenshot file \"{screenshot}\" must end in .png");
        if (screenshot != null) CheckScreenshotPath(screenshot);

        if (flags.Contains("--autoplay-hints") && Text(config, "Autoplay") == null)
            throw new OptionsException("--autoplay-hints needs --autoplay N");
        if (flags.Contains("--unpaced") && Text(config, "Autoplay") == null)
            throw new OptionsException("--unpaced needs --autoplay N");

        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in config.AsEnumerable())
            if (kv.Value != null) settings[kv.Key] = kv.Value;

        return new HostOptions
        {
            DataDir = Text(config, "DataDir"),
            Seed = Whole(config, "Seed", 0, int.MaxValue),
            Width = Whole(config, "Width", MinWidth, MaxSide) ?? DefaultWidth,
            Height = Whole(config, "Height", MinHeight, MaxSide) ?? DefaultHeight,
            WidthGiven = launch.Contains("Width"),
            HeightGiven = launch.Contains("Height"),
            Screenshot = screenshot == null ? null : Path.GetFullPath(screenshot),
            ScreenshotAfter = shotAfter ?? 0f,
            QuitAfter = Seconds(config, "QuitAfter"),
            Demo = flags.Contains("--demo"),
            ReportStartup = flags.Contains("--report-startup"),
            Stats = flags.Contains("--stats"),
            Verbose = flags.Contains("--verbose"),
            Clicks = clicks,
            Autoplay = Whole(config, "Autoplay", 1, 100_000),
            AutoplayHints = flags.Contains("--autoplay-hints"),
            Unpaced = flags.Contains("--unpaced"),
            FaultAfter = Seconds(config, "FaultAfter"),
            Settings = settings,
        };
    }

    /// <summary>Refuses, before any window opens, a screenshot path that can never be written.</summary>
    private static void CheckScreenshotPath(string screenshot)
    {
        string full;
        try
        {
            full = Path.GetFullPath(screenshot);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"screenshot file \"{screenshot}\": {e.Message}");
        }
        if (Directory.Exists(full)) throw new OptionsException($"screenshot file \"{screenshot}\" is a folder");
        for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return;
            if (File.Exists(dir)) throw new OptionsException($"screenshot file \"{screenshot}\": {dir} is a file, not a folder");
        }
    }

    private static string? Text(IConfiguration config, string key)
    {
        string? v = config[key];
        // A list or an object in the settings file has no value of its own, but it is no wish for the default either.
        if (v == null && config.GetSection(key).GetChildren().Any())
            throw new OptionsException($"{key}: must be a single value, not a list or an object");
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    private static int? Whole(IConfiguration config, string key, int min, int max)
    {
        string? v = Text(config, key);
        if (v == null) return null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new OptionsException($"{key}: \"{v}\" is not a whole number");
        if (n < min || n > max)
            throw new OptionsException($"{key}: {n} is out of range ({min} to {max})");
        return n;
    }

    private static float? Seconds(IConfiguration config, string key)
    {
        string? v = Text(config, key);
        if (v == null) return null;
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s))
            throw new OptionsException($"{key}: \"{v}\" is not a number of seconds");
        if (s < 0) throw new OptionsException($"{key}: {v} seconds is less than 0");
        return s;
    }
}

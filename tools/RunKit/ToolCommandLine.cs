using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tilewalk.RunKit;

/// <summary>
/// The tools' command lines on System.CommandLine, read as the tools have always read them: each tool keeps
/// its own usage text and words, an option given twice takes its last value, and an argument beginning with
/// @ is a value, not a file of more arguments.
/// </summary>
public static class ToolCommandLine
{
    private static readonly ParserConfiguration Settings = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>
    /// The command with its options, words and subcommands; stray words are left to <see cref="Fault"/>. A plain
    /// command, not the library's root command, which brings its own help, version and directives and costs
    /// several milliseconds of start-up to make.
    /// </summary>
    public static T Bare<T>(T command, params Symbol[] symbols) where T : Command
    {
        command.TreatUnmatchedTokensAsErrors = false;
        foreach (var symbol in symbols)
        {
            switch (symbol)
            {
                case Option o: command.Options.Add(o); break;
                case Argument a: command.Arguments.Add(a); break;
                case Command c: command.Subcommands.Add(c); break;
            }
        }
        return command;
    }

    /// <summary>An option that takes one value each time it is given: <paramref name="missing"/> (by default "NAME needs a value") when it has none.</summary>
    public static Option<string[]> Value(string name, string? missing = null)
    {
        var option = new Option<string[]>(name) { Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count < r.IdentifierTokenCount) r.AddError(missing ?? $"{name} needs a value");
        });
        return option;
    }

    public static Option<bool> Flag(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };

    /// <summary>Words after the command's name that are not options (a FILE, a NAME), as many as are given.</summary>
    public static Argument<string[]> Words(string name) => new(name) { Arity = ArgumentArity.ZeroOrMore };

    /// <summary>Parses <paramref name="args"/>; <see cref="Fault"/> says what, if anything, is wrong with them.</summary>
    // The library takes a first word equal to the command's name as the command itself: given first, it is
    // taken so, and the same word from the user is a stray word like any other.
    public static ParseResult Read(Command command, IReadOnlyList<string> args) => command.Parse([command.Name, .. args], Settings);

    /// <summary>
    /// For a tool of commands (LevelForge generate, SoundForge play, ...): the parse of <paramref name="args"/>
    /// under <paramref name="root"/>'s commands, and what is wrong with it in the tools' words, or null.
    /// </summary>
    public static string? ReadCommand(Command root, IReadOnlyList<string> args, out ParseResult result)
    {
        result = Read(root, args);
        if (args.Count == 0) return "no command given";
        if (result.CommandResult.Command == root) return $"unknown command \"{args[0]}\"";
        return Fault(result)?.Say(word => $"bad option \"{word}\"");
    }

    /// <summary>What is wrong: the first word that is no option of the command, else the first option without its value.</summary>
    public static CommandLineFault? Fault(ParseResult result)
    {
        // "--" and a bracketed first word mean something to the library, nothing to a tool.
        var stray = result.Tokens.FirstOrDefault(t => t.Type is TokenType.DoubleDash or TokenType.Directive)?.Value ?? result.UnmatchedTokens.FirstOrDefault();
        if (stray != null) return new CommandLineFault(stray, null);
        return result.Errors.Count > 0 ? new CommandLineFault(null, result.Errors[0].Message) : null;
    }

    /// <summary>The value given last, or null when the option is not given.</summary>
    public static string? Last(this ParseResult result, Option<string[]> option) => result.GetValue(option) is [.., var last] ? last : null;

    /// <summary>
    /// For a tool of options only: each option given, by name, with its last value ("" for a flag; "--help" for
    /// --help or -h), or null and the <paramref name="fault"/>.
    /// </summary>
    public static Dictionary<string, string>? ReadOptions(IReadOnlyList<string> args, IEnumerable<string> values, IEnumerable<string> flags, out CommandLineFault? fault)
    {
        var valueOptions = values.Select(v => Value(v)).ToList();
        var flagOptions = flags.Select(f => Flag(f)).Append(Flag("--help", "-h")).ToList();
        var result = Read(Bare(new Command("tool"), [.. valueOptions, .. flagOptions]), args);
        fault = Fault(result);
        if (fault != null) return null;
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var option in valueOptions)
            if (result.Last(option) is { } last) given[option.Name] = last;
        foreach (var flag in flagOptions)
            if (result.GetValue(flag)) given[flag.Name] = "";
        return given;
    }

    /// <summary>
    /// The whole number in <paramref name="text"/>, <paramref name="fallback"/> when the option was not given;
    /// out of range or not a number, an <see cref="ArgumentException"/> saying what <paramref name="option"/> takes.
    /// </summary>
    public static int WholeNumber(string? text, string option, int fallback, int min, int max)
    {
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException(min == int.MinValue ? $"{option} must be a whole number"
                : max == int.MaxValue ? $"{option} must be a whole number of at least {min}"
                : $"{option} must be a whole number from {min} to {max}");
        return n;
    }
}

/// <summary>A word no option of the command knows (<see cref="Stray"/>), or another problem, already worded (<see cref="Message"/>).</summary>
public sealed record CommandLineFault(string? Stray, string? Message)
{
    /// <summary>The fault in the tool's words: <paramref name="unknown"/> names a stray word its own way.</summary>
    public string Say(Func<string, string> unknown) => Stray != null ? unknown(Stray) : Message ?? "";
}

namespace Tilewalk.Content;

/// <summary>One thing wrong with a content file; <see cref="Template"/> is set when one template is at fault.</summary>
public sealed record ContentFault(int? Template, string Message)
{
    public static ContentFault File(string message) => new(null, message);

    public static ContentFault InTemplate(int index, string message) => new(index, message);

    public override string ToString() => Template is int t ? $"template {t}: {Message}" : Message;
}

/// <summary>
/// Bad content found at start-up. The message is the one line a player or a content author sees:
/// the file, the template and the fault. Hosts stop with <see cref="ExitCode"/>.
/// </summary>
public sealed class ContentException : Exception
{
    public const int ExitCode = 2;

    public ContentException(string file, IReadOnlyList<ContentFault> faults)
        : base(Describe(file, faults))
    {
        FilePath = file;
        Faults = faults;
    }

    public string FilePath { get; }

    public IReadOnlyList<ContentFault> Faults { get; }

    private static string Describe(string file, IReadOnlyList<ContentFault> faults)
    {
        if (faults.Count == 0) return $"{file}: bad content";
        // Faults quote the file's own text, line breaks and all.
        var first = $"{file}: {Engine.Core.OneLine.Of(faults[0].ToString())}";
        return faults.Count == 1 ? first : $"{first} (and {faults.Count - 1} more)";
    }
}

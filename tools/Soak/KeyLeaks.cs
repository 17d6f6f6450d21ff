using System.Text;

namespace Tilewalk.Soak;

/// <summary>
/// Looks for a secret in every file of a folder and in sent bodies: the whole of it, or any run of
/// <see cref="Window"/> of its characters, as UTF-8 or UTF-16 text.
/// </summary>
public static class KeyLeaks
{
    public const int Window = 16;

    /// <summary>Where pieces of the secret were found, or nothing.</summary>
    public static IReadOnlyList<string> Find(string secret, string folder, IEnumerable<byte[]> bodies, IEnumerable<(string Name, string Text)>? texts = null)
    {
        var found = new List<string>();
        var needles = Needles(secret);
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(file);
                }
                catch (IOException e)
                {
                    found.Add($"{file}, which could not be read to be searched ({e.Message})");
                    continue;
                }
                if (Contains(bytes, needles)) found.Add(file);
            }
        }
        int i = 0;
        foreach (var body in bodies)
        {
            if (Contains(body, needles)) found.Add($"upload {i} to the collector");
            i++;
        }
        foreach (var (name, text) in texts ?? [])
            if (Contains(Encoding.UTF8.GetBytes(text), needles)) found.Add(name);
        return found;
    }

    /// <summary>A search for pieces of <paramref name="secret"/> in raw bytes, made once.</summary>
    public static Func<byte[], bool> Matcher(string secret)
    {
        var needles = Needles(secret);
        return bytes => Contains(bytes, needles);
    }

    private static List<byte[]> Needles(string secret)
    {
        var list = new List<byte[]>();
        int w = Math.Min(Window, secret.Length);
        for (int start = 0; start + w <= secret.Length; start++)
        {
            string piece = secret.Substring(start, w);
            list.Add(Encoding.UTF8.GetBytes(piece));
            list.Add(Encoding.Unicode.GetBytes(piece));
        }
        return list;
    }

    private static bool Contains(byte[] haystack, List<byte[]> needles)
    {
        foreach (var n in needles)
            if (haystack.AsSpan().IndexOf(n) >= 0) return true;
        return false;
    }
}

/// <summary>A console that keeps nothing but whether a piece of the secret went through it.</summary>
public sealed class KeyWatchingWriter(string secret) : TextWriter
{
    private readonly string[] _pieces = Enumerable.Range(0, Math.Max(1, secret.Length - Math.Min(KeyLeaks.Window, secret.Length) + 1))
        .Select(i => secret.Substring(i, Math.Min(KeyLeaks.Window, secret.Length))).ToArray();
    // Text of the line being written; a line is searched when it ends.
    private readonly StringBuilder _line = new();

    public int Leaks { get; private set; }
    public long Lines { get; private set; }

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        if (value == '\n') EndLine();
        else _line.Append(value);
    }

    public override void Write(string? value)
    {
        if (value == null) return;
        foreach (char c in value) Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        EndLine();
    }

    private void EndLine()
    {
        Lines++;
        string text = _line.ToString();
        _line.Clear();
        foreach (var p in _pieces)
            if (text.Contains(p, StringComparison.Ordinal)) { Leaks++; return; }
    }
}

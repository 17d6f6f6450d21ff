using System.Text;
using CsCheck;

namespace Tilewalk.Testing;

/// <summary>
/// Shared pieces of the fuzz tests: random and mutated inputs, and the check that every answer to them
/// is the valid result or the one clear error. Kept free of any one reader so a new reader's test
/// needs only its own generator and its own idea of a clear error.
/// </summary>
internal static class Fuzz
{
    /// <summary>Cases per property: enough to find the usual slips, few enough to keep each test near a second.</summary>
    public const int Cases = 300;

    /// <summary>Longest any single case may take before it counts as a hang (generous: a busy machine runs the suite in parallel).</summary>
    public static readonly TimeSpan CaseBound = TimeSpan.FromSeconds(30);

    /// <summary>Characters that matter to JSON and to numbers, plus a few that matter to nobody.</summary>
    private const string Tricky = "{}[]\",:.-+eE0123456789 \t\n\\/truefalsn#x\u00e9\u4e2d\u0000\u007f";

    public static readonly Gen<string> JunkText =
        Gen.Frequency(
            (3, Gen.Char[Tricky].Array[0, 12].Select(a => new string(a))),
            (1, Gen.String[0, 12]));

    /// <summary>Text that looks like input: mostly JSON punctuation and numbers, sometimes anything.</summary>
    public static readonly Gen<string> RandomText =
        Gen.Frequency(
            (3, Gen.Char[Tricky].Array[0, 200].Select(a => new string(a))),
            (1, Gen.String[0, 200]));

    private readonly record struct Edit(int Kind, double At, int Length, string Text);

    private static readonly Gen<Edit> Edits =
        from kind in Gen.Int[0, 5]
        from at in Gen.Double[0, 1]
        from length in Gen.Int[1, 24]
        from text in JunkText
        select new Edit(kind, at, length, text);

    /// <summary>
    /// <paramref name="valid"/> after one to <paramref name="maxEdits"/> edits: a span cut, junk put in,
    /// a span replaced or doubled, the text cut short, or one character swapped for a tricky one.
    /// </summary>
    public static Gen<string> Mutations(string valid, int maxEdits = 4) =>
        Edits.Array[1, maxEdits].Select(edits =>
        {
            var sb = new StringBuilder(valid);
            foreach (var e in edits)
            {
                int at = Math.Min(sb.Length, (int)(e.At * sb.Length));
                int length = Math.Min(e.Length, sb.Length - at);
                switch (e.Kind)
                {
                    case 0: sb.Remove(at, length); break;
                    case 1: sb.Insert(at, e.Text); break;
                    case 2: sb.Remove(at, length).Insert(at, e.Text); break;
                    case 3: sb.Insert(at, sb.ToString(at, length)); break;
                    case 4: sb.Length = at; break;
                    default:
                        if (at < sb.Length) sb[at] = Tricky[(int)(e.At * 1e6) % Tricky.Length];
                        break;
                }
            }
            return sb.ToString();
        });

    /// <summary>Bytes of <paramref name="valid"/> with some overwritten, a run zeroed, or the end cut off or added to.</summary>
    public static Gen<byte[]> Mutations(byte[] valid) =>
        Edits.Array[1, 6].Select(edits =>
        {
            var bytes = new List<byte>(valid);
            foreach (var e in edits)
            {
                int at = Math.Min(bytes.Count, (int)(e.At * bytes.Count));
                int length = Math.Min(e.Length * 16, bytes.Count - at);
                switch (e.Kind)
                {
                    case 0 or 1:
                        for (int i = 0; i < e.Text.Length && at + i < bytes.Count; i++)
                            bytes[at + i] = (byte)e.Text[i];
                        break;
                    case 2:
                        for (int i = 0; i < length; i++)
                            bytes[at + i] = 0;
                        break;
                    case 3:
                        bytes.RemoveRange(at, bytes.Count - at);
                        break;
                    case 4:
                        bytes.AddRange(Encoding.UTF8.GetBytes(e.Text));
                        break;
                    default:
                        if (at < bytes.Count) bytes[at] ^= (byte)(1 << (e.Length % 8));
                        break;
                }
            }
            return bytes.ToArray();
        });

    /// <summary>
    /// Runs <paramref name="attempt"/> on every case, one at a time. A case passes when it returns (its own
    /// asserts having held) or throws <typeparamref name="TError"/> whose one-line message <paramref name="clear"/>
    /// accepts; any other exception, a message of several lines, or a case slower than <see cref="CaseBound"/> fails.
    /// </summary>
    public static void Check<T, TError>(Gen<T> cases, Action<T> attempt, Func<T, TError, bool> clear, int iterations = Cases, Func<T, string>? print = null)
        where TError : Exception
    {
        cases.Sample(input =>
        {
            var run = Task.Run(() =>
            {
                try
                {
                    attempt(input);
                }
                catch (TError e)
                {
                    Assert.DoesNotContain('\n', e.Message);
                    Assert.True(clear(input, e), $"not the clear error: {e.Message}");
                }
            });
            Assert.True(run.Wait(CaseBound), $"no answer within {CaseBound.TotalSeconds} s");
        }, iter: iterations, threads: 1, print: print);
    }
}

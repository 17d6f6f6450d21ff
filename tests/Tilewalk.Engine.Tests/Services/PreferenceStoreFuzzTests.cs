/*
 * Feeds SqlitePreferenceStore generated input in two ways: random pairs that are written, closed
 * and read back, and a valid prefs.db whose bytes are mutated before it is opened. FreshPath gives
 * each case its own directory, so files and moved-aside copies of one case cannot affect the next.
 * Its counter _case is not locked, so cases must not run in parallel.
 */
using CsCheck;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Tests.Services;

/// <summary>
/// The stored values the game reads back: any keys and values round-trip, and a prefs.db mutated in any
/// way opens as a store, is moved aside whole as damaged, or is refused in one line and left as it was.
/// </summary>
public sealed class PreferenceStoreFuzzTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private int _case;

    public void Dispose() => _folder.Dispose();

    private string FreshPath()
    {
        string dir = _folder.File($"case{_case++}");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "prefs.db");
    }

    /// <summary>
    /// Three draws in seven come from the short list, which makes repeated keys and the pair
    /// "UserLev" and "userlev" likely. The others are 0 to 40 characters long and mix in quotes, a
    /// backslash, non-ASCII letters and the NUL character.
    /// </summary>
    private static readonly Gen<string> Key = Gen.Frequency(
        (3, Gen.OneOf("UserLev", "UserGems", "userlev", "User Lev", "", " ", "InterGap", "FireVideoAd")),
        (4, Gen.Char["abcXYZ019 _-'\";%\\\u00e9\u4e2d\u0000"].Array[0, 40].Select(a => new string(a))));

    /// <summary>
    /// One draw in four is an edge of the 32-bit range or a value next to zero, which a plain
    /// random integer would seldom hit.
    /// </summary>
    private static readonly Gen<int> Value = Gen.Frequency(
        (1, Gen.OneOf(int.MinValue, int.MaxValue, 0, -1, 1)),
        (3, Gen.Int));

    [Fact]
    public void Any_keys_and_values_come_back_after_a_close_and_reopen()
    {
        Gen.Select(Key, Value).Array[0, 20].Sample(pairs =>
        {
            string path = FreshPath();
            var expected = new Dictionary<string, int>(StringComparer.Ordinal);
            var log = new MemoryLog();
            using (var store = SqlitePreferenceStore.Open(path, log))
            {
                foreach (var (key, value) in pairs)
                {
                    store.SetInt(key, value);
                    // A repeated key keeps its last value, as the store must. The ordinal comparer
                    // keeps keys that differ only in case apart.
                    expected[key] = value;
                }
            }
            using var reopened = SqlitePreferenceStore.Open(path, log);
            Assert.Empty(log.Lines);
            // The default passed to GetInt always differs from the expected value: 1 when that is
            // 0, otherwise 0. A missing key therefore cannot pass as a match.
            foreach (var (key, value) in expected)
                Assert.Equal(value, reopened.GetInt(key, value == 0 ? 1 : 0));
            // The reads above would not notice surplus rows; comparing the count does.
            Assert.Equal(expected.Count, RowCount(path));
        }, iter: 80, threads: 1);
    }

    private static long RowCount(string path)
    {
        // Without pooling, disposing the connection really closes the file.
        using var raw = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        raw.Open();
        using var command = raw.CreateCommand();
        command.CommandText = "SELECT count(*) FROM prefs";
        return (long)command.ExecuteScalar()!;
    }

    private byte[] ValidFile()
    {
        string path = FreshPath();
        using (var store = SqlitePreferenceStore.Open(path, new MemoryLog()))
        {
            store.SetInt("UserLev", 41);
            store.SetInt("UserGems", 380);
            for (int i = 0; i < 60; i++)
                store.SetInt($"key {i} with a longer name to spread the rows over pages", i * 7919);
        }
        // The bytes are read after the store has closed and folded its write-ahead log in, so this
        // one file holds all 62 rows.
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void A_mutated_file_opens_or_moves_aside_whole_or_is_refused_unchanged()
    {
        // These live outside the lambda because the refusal check, the last lambda, needs them
        // after the body has thrown. Both must be set before Open is called.
        string path = "";
        byte[] written = [];
        int damaged = 0, intact = 0;
        Fuzz.Check<byte[], PreferenceStoreUnavailableException>(Fuzz.Mutations(ValidFile()), bytes =>
        {
            path = FreshPath();
            written = bytes;
            File.WriteAllBytes(path, bytes);
            var log = new MemoryLog();
            using (var store = SqlitePreferenceStore.Open(path, log))
            {
                if (store.DamagedFileKeptAt is string aside)
                {
                    damaged++;
                    // The copy moved aside must be byte for byte what was written, so that nothing
                    // in it is lost to a repair attempt.
                    Assert.Equal(bytes, File.ReadAllBytes(aside));
                    Assert.Contains(aside, Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Line);
                    // The unmutated file held UserLev, so its absence shows that the replacement
                    // store starts empty.
                    Assert.False(store.HasKey("UserLev"));
                }
                else
                {
                    intact++;
                    Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
                }
                // Whichever way the open went, the store must accept a new value and really save
                // it, which the reopening below confirms.
                store.SetInt("after", 5);
                Assert.Equal(0, store.UnsavedWrites);
            }
            var again = new MemoryLog();
            using var reopened = SqlitePreferenceStore.Open(path, again);
            Assert.Null(reopened.DamagedFileKeptAt);
            Assert.Equal(5, reopened.GetInt("after"));
        }, (_, e) => e.StorePath == path && File.ReadAllBytes(path).SequenceEqual(written), iterations: 150);

        // The mutations reach both ways out, or the run above proved little.
        Assert.True(damaged > 10 && intact > 10, $"{damaged} damaged and {intact} intact files among the cases");
    }
}

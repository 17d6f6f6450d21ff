/*
 * Tests preference stores on two levels: a contract run against both the in-memory and the SQLite
 * store, and the on-disk behaviour of SqlitePreferenceStore, such as commits, refused writes, file
 * permissions and damaged files. The on-disk tests mostly prepare a file at DbPath, open it, and
 * then check the store, the log lines and the files left in the folder. Damage builds the broken
 * files, with Raw running plain SQL for some of them, and OpenAsOtherUser opens the file from a
 * child process with fewer rights. Raw connections turn pooling off, because a pooled one would
 * hold the file open after its disposal.
 */
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Engine.Tests.Services;

/// <summary>What every preference store promises, for the in-memory one and the one on disk.</summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _open = new();

    /// <summary>
    /// Each name runs every contract test once; Make turns it into a store.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    public void Dispose()
    {
        // Stores are closed before their folder goes, since an open database file cannot be
        // deleted on every platform.
        foreach (var d in _open)
            d.Dispose();
        _folder.Dispose();
    }

    private IPreferenceStore Make(string kind)
    {
        if (kind == "memory")
            return new MemoryPreferenceStore();
        var store = SqlitePreferenceStore.Open(_folder.File("prefs.db"), new MemoryLog());
        _open.Add(store);
        return store;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_absent_key_reads_as_the_default_the_reader_names(string kind)
    {
        var store = Make(kind);

        Assert.False(store.HasKey("UserLev"));
        Assert.Equal(0, store.GetInt("UserLev"));
        // The default belongs to the read, not to the key: the same absent key could give 0 to one
        // reader and 30 to another.
        Assert.Equal(30, store.GetInt("InterGap", 30));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_set_is_seen_by_the_next_read_and_replaces_the_old_value(string kind)
    {
        var store = Make(kind);

        store.SetInt("UserGems", 50);
        Assert.True(store.HasKey("UserGems"));
        Assert.Equal(50, store.GetInt("UserGems", 7));

        // A stored zero is not an absent key. The default of 7 would show up below if the store
        // mixed the two.
        store.SetInt("UserGems", 0);
        Assert.True(store.HasKey("UserGems"));
        Assert.Equal(0, store.GetInt("UserGems", 7));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_are_exact_so_case_and_blanks_make_other_keys(string kind)
    {
        var store = Make(kind);
        store.SetInt("UserLev", 7);

        // A store that folded case or trimmed blanks would find 7 here instead of the default -1.
        foreach (string other in new[] { "userlev", "USERLEV", "Userlev", "UserLev ", " UserLev", "User Lev" })
        {
            Assert.False(store.HasKey(other), other);
            Assert.Equal(-1, store.GetInt(other, -1));
        }
        Assert.Equal(7, store.GetInt("UserLev"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_whole_32_bit_range_and_unusual_keys_round_trip(string kind)
    {
        var store = Make(kind);
        var values = new Dictionary<string, int>
        {
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            [""] = 1,
            ["quote'\"; DROP TABLE prefs;--"] = 2,
            ["ünïcødé ✓"] = 3,
        };
        // All keys are written before any is read, so one that overwrote another would be noticed.
        // The key with quotes and SQL text comes back only if keys are passed as data and not
        // joined into a statement.
        foreach (var (key, value) in values)
            store.SetInt(key, value);

        foreach (var (key, value) in values)
            Assert.Equal(value, store.GetInt(key));
    }
}

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    private string DbPath => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_come_back_after_close_and_reopen()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath, _log))
        {
            store.SetInt("UserLev", 3);
            store.SetInt("UserLev", 4);
            store.SetInt("UserGems", 0);
            store.SetInt("FireVideoAd", int.MinValue);
        }

        using var reopened = SqlitePreferenceStore.Open(DbPath, _log);
        Assert.Equal(4, reopened.GetInt("UserLev"));
        Assert.True(reopened.HasKey("UserGems"));
        // The default of 50 tells a saved 0 from a lost row.
        Assert.Equal(0, reopened.GetInt("UserGems", 50));
        Assert.Equal(int.MinValue, reopened.GetInt("FireVideoAd"));
        Assert.False(reopened.HasKey("userlev"));
        // Both opens share _log, so neither a first open nor a clean reopen may write a line.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Each_set_is_committed_before_it_returns()
    {
        using var store = SqlitePreferenceStore.Open(DbPath, _log);
        // A second connection sees only committed data, so reading 51 while the store is still
        // open proves that SetInt did not leave a transaction pending.
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using var read = other.CreateCommand();
        read.CommandText = "SELECT value FROM prefs WHERE key = 'UserGems'";

        store.SetInt("UserGems", 51);
        Assert.Equal(51L, read.ExecuteScalar());
        store.SetInt("UserGems", 52);
        Assert.Equal(52L, read.ExecuteScalar());
    }

    [Fact]
    public void The_file_keeps_the_agreed_table_in_write_ahead_mode()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath, _log))
            store.SetInt("UserLev", 1);

        using var raw = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        raw.Open();
        using var command = raw.CreateCommand();
        command.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'prefs'";
        // SQLite keeps the CREATE statement's text as it was given, so even a change of spacing in
        // the store's SQL fails here.
        Assert.Equal("CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)", command.ExecuteScalar());
        command.CommandText = "PRAGMA journal_mode";
        // Write-ahead mode is recorded in the database file, so a new connection reports it
        // without having set it.
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void A_write_after_close_is_kept_for_the_run_and_reported()
    {
        var store = SqlitePreferenceStore.Open(DbPath, _log);
        store.Dispose();

        // SetInt does not throw on a closed store: the value stays readable in memory, and one
        // warning tells that it was not saved.
        store.SetInt("UserLev", 9);

        Assert.Equal(9, store.GetInt("UserLev"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("disk full", "SQLite error 13: database or disk is full")]
    [InlineData("writes refused", "SQLite error 8: attempt to write a readonly database")]
    public void A_write_the_database_refuses_is_kept_for_the_run_counted_and_logged_with_its_number_once(string refusal, string expected)
    {
        using (var store = SqlitePreferenceStore.Open(DbPath, _log))
        {
            store.SetInt("UserLev", 3);
            Assert.Equal((0, null), (store.UnsavedWrites, store.SaveProblem));
            // Both settings belong to a connection and not to the file, so they must be made on
            // the store's own connection.
            using (var command = store.ConnectionForTests.CreateCommand())
            {
                // SQLite's own refusals: no room for one more page, or no writing at all.
                command.CommandText = refusal == "disk full" ? "PRAGMA max_page_count = 1" : "PRAGMA query_only = 1";
                command.ExecuteScalar();
            }
            // The page limit cannot drop below the file's present size, so asking for 1 just stops
            // the file from growing. A small value could still fit on an existing page; a key of
            // 20,000 characters needs new 4096-byte pages and is refused. With query_only any
            // write fails, so the ordinary key will do.
            string key = refusal == "disk full" ? new string('k', 20_000) : "UserLev";

            store.SetInt(key, 4);
            store.SetInt(key, 5);

            Assert.Equal(5, store.GetInt(key));
            // Writes are counted, not keys: two refused sets of the same key make 2, and each has
            // its own error line.
            Assert.Equal(2, store.UnsavedWrites);
            Assert.Equal(expected, store.SaveProblem);
            var errors = _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();
            Assert.Equal(2, errors.Count);
            Assert.EndsWith($"could not be saved to {DbPath}: {expected}", errors[1]);
            // The library's own exception text also carries the error number. Ignoring case
            // catches a line in which both that text and the store's wording appear.
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(errors[1], "SQLite error", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
        }

        using var reopened = SqlitePreferenceStore.Open(DbPath, new MemoryLog());
        // The 4 and 5 lived only in memory, so the file still gives the last value saved before
        // the refusals.
        Assert.Equal(3, reopened.GetInt("UserLev"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_named_in_one_line()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "inside"), "kept");

        // A folder cannot be a damaged database, so it calls for a refusal and not for the
        // move-aside that damaged files get.
        var e = Assert.Throws<PreferenceStoreUnavailableException>(() => SqlitePreferenceStore.Open(DbPath, _log));

        Assert.StartsWith($"the preference store {DbPath} cannot be opened (SQLite error 14: unable to open database file)", e.Message);
        Assert.DoesNotContain("\n", e.Message);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(DbPath, "inside")));
        // The folder was neither renamed nor joined by a log or a new database.
        Assert.Equal([DbPath], Directory.GetFileSystemEntries(_folder.Path));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// A store holding "UserLev" = 7 whose file gets <paramref name="mode"/>, in a folder the other user may
    /// or may not write to, opened by that user, who sets it to 8.
    /// </summary>
    private (int Code, string[] Stdout, string[] Stderr) OpenAsOtherUser(string mode, out byte[] before, bool folderWritable = true)
    {
        using (var store = SqlitePreferenceStore.Open(DbPath, _log))
            store.SetInt("UserLev", 7);
        // Mode 755 lets other users enter and list the folder but not create files in it.
        if (folderWritable) Unprivileged.OpenUp(_folder.Path);
        else Unprivileged.SetMode(_folder.Path, "755");
        // The mode is changed after the store has closed, so that the file is complete and no log
        // is left beside it.
        Unprivileged.SetMode(DbPath, mode);
        // After mode 000 this read works only if the test process is not bound by permission bits,
        // as root is not.
        before = File.ReadAllBytes(DbPath);
        var (code, stdout, stderr) = Unprivileged.Run(ProbeProcess.ProbeDll(), "--open-prefs", DbPath, "UserLev", "8");
        static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (code, Lines(stdout), Lines(stderr));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // as on a read-only disk: not even the write-ahead log's index can be made beside it
    public void A_file_that_may_only_be_read_gives_its_values_one_warning_and_keeps_new_ones_in_memory(bool folderWritable)
    {
        var (code, stdout, stderr) = OpenAsOtherUser("444", out byte[] before, folderWritable);

        Assert.True(code == 0, $"exit {code}: {string.Join('\n', stdout.Concat(stderr))}");
        // The whole output is compared, so a second warning would fail. UserLev=7 shows that the
        // saved value was read, and unsaved=1 that the set to 8 was counted as not saved.
        Assert.Equal([$"log Warning Preference store {DbPath} is read-only: the game runs, but progress will not be saved", "UserLev=7", "unsaved=1"], stdout);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        // Being read-only is not damage, so the file must not be moved aside even where the folder
        // would allow it.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_file_that_may_not_be_opened_is_left_alone_and_named_in_one_line()
    {
        var (code, stdout, stderr) = OpenAsOtherUser("000", out byte[] before);

        Assert.True(code == 3, $"exit {code}: {string.Join('\n', stdout.Concat(stderr))}");
        // Single requires one line on stderr, so a stack trace after the message would fail the
        // test.
        Assert.StartsWith($"the preference store {DbPath} cannot be opened (SQLite error 14: unable to open database file)", Assert.Single(stderr));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Equal([DbPath], Directory.GetFileSystemEntries(_folder.Path));
    }

    /// <summary>
    /// Each name must match a case in Damage. An unknown one falls through the switch, and reading
    /// the file that was never made then throws.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "not a database",
        "truncated",
        "foreign table",
        "text value",
        "value out of range",
        "index disagrees with its table", // passes SQLite's quick check, then refuses writes as malformed
        "another program's table",
        "our table beside another program's",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_reported_once_and_a_fresh_store_started(string damage)
    {
        byte[] original = Damage(damage);
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero));
        // The suffix is the fixed clock's UTC time, so the name can be known in advance.
        string expectedAside = DbPath + ".damaged-20250102T030405Z";

        using (var store = SqlitePreferenceStore.Open(DbPath, _log, time))
        {
            // Damage may itself open a store with _log, so this also requires that building the
            // file logged nothing.
            var error = Assert.Single(_log.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains(DbPath, error.Line);
            Assert.Contains(expectedAside, error.Line);
            Assert.Equal(expectedAside, store.DamagedFileKeptAt);
            // No value is carried over, even from files whose UserLev row could still be read.
            Assert.False(store.HasKey("UserLev"));
            store.SetInt("UserLev", 2);
        }

        Assert.Equal(original, File.ReadAllBytes(expectedAside));

        using var reopened = SqlitePreferenceStore.Open(DbPath, _log, time);
        // The line counted here is the one from the first open; the reopened store finds a whole
        // file and adds nothing.
        Assert.Single(_log.Lines);
        Assert.Equal(2, reopened.GetInt("UserLev"));
        Assert.Null(reopened.DamagedFileKeptAt);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name_with_its_log_file()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero));
        string first = DbPath + ".damaged-20250102T030405Z";
        // Takes the name that the clock would give, which forces the store to find another.
        File.WriteAllText(first, "an earlier damaged file");
        File.WriteAllText(DbPath, "this is not a database, just words in a file of some length");
        File.WriteAllText(DbPath + "-wal", "log that belongs to it");

        using var store = SqlitePreferenceStore.Open(DbPath, _log, time);

        Assert.Equal(first + "-2", store.DamagedFileKeptAt);
        Assert.Equal("an earlier damaged file", File.ReadAllText(first));
        // SQLite pairs a log with its database by name, the database's name plus "-wal", so the
        // suffix "-2" has to come before "-wal" for the two to stay together.
        Assert.Equal("log that belongs to it", File.ReadAllText(first + "-2-wal"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_damaged_file_in_write_ahead_mode_moves_aside_with_its_log_untouched()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath, _log))
        {
            // Enough rows to fill well over five pages, so that the overwrite below hits pages in
            // use.
            for (int i = 0; i < 500; i++)
                store.SetInt($"key number {i} with some length to fill pages", i);
        }
        // A writer that dies leaves its log beside the file; keep one there.
        using (var writer = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            writer.Open();
            // The last connection to close normally folds the log into the database and deletes
            // it. This switch prevents that, so the row 'late' stays in the log alone.
            SQLitePCL.raw.sqlite3_db_config(writer.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            using var command = writer.CreateCommand();
            command.CommandText = "INSERT INTO prefs VALUES ('late', 1)";
            command.ExecuteNonQuery();
        }
        using (var file = new FileStream(DbPath, FileMode.Open))
        {
            // Pages 3 to 5: b-tree pages the late write did not touch, so the log cannot mask them.
            file.Position = 2 * 4096;
            // Pages count from 1, so offset 8,192 is the start of page 3, and 12,288 bytes reach
            // to the end of page 5. The header on page 1 stays intact, so the file still looks
            // like a database at first sight.
            file.Write(Enumerable.Repeat((byte)0xA5, 3 * 4096).ToArray());
        }
        byte[] main = File.ReadAllBytes(DbPath);
        // Both files are read before Open, as they must be found unchanged under their new names.
        // An empty log would make that comparison worthless, hence the check below.
        byte[] wal = File.ReadAllBytes(DbPath + "-wal");
        Assert.NotEmpty(wal);

        using var fresh = SqlitePreferenceStore.Open(DbPath, _log, new FakeTimeProvider(new DateTimeOffset(2025, 6, 7, 8, 9, 10, TimeSpan.Zero)));

        string aside = DbPath + ".damaged-20250607T080910Z";
        Assert.Equal(aside, fresh.DamagedFileKeptAt);
        Assert.Equal(main, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        // The row existed only in the old log, so finding it here would mean that this log had
        // been applied to the new database.
        Assert.False(fresh.HasKey("late"));
    }

    /// <summary>Damages the file in the named way; returns its bytes.</summary>
    private byte[] Damage(string damage)
    {
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(DbPath, "UserLev=7\nUserGems=50\nthis is a text file, not a database at all\n");
                break;
            case "truncated":
                using (var store = SqlitePreferenceStore.Open(DbPath, _log))
                {
                    // So many rows fill many pages, so cutting the file in half removes whole
                    // pages while the header, at the start, stays readable.
                    for (int i = 0; i < 2000; i++)
                        store.SetInt($"key number {i} with some length to fill pages", i);
                }
                using (var file = new FileStream(DbPath, FileMode.Open))
                    file.SetLength(file.Length / 2);
                break;
            case "foreign table":
                // The table has the right name but other columns, so looking for the name alone
                // would not find the fault.
                Raw("CREATE TABLE prefs(name TEXT, amount REAL)", "INSERT INTO prefs VALUES ('UserLev', 1.5)");
                break;
            case "another program's table":
                // A sound database that simply has no prefs table; it must be kept for its owner
                // and not have our table added to it.
                Raw("CREATE TABLE scores(player TEXT, points INTEGER)", "INSERT INTO scores VALUES ('ann', 900)");
                break;
            case "our table beside another program's":
                // Here prefs has the agreed form and a valid value, and only the extra view gives
                // the file away. The store therefore has to look at more than its own table.
                Raw("CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)", "INSERT INTO prefs VALUES ('UserLev', 7)",
                    "CREATE VIEW levels AS SELECT value FROM prefs");
                break;
            case "text value":
                // In SQLite the type INTEGER is a preference and not a rule: text that is no
                // number is stored as text, so this insert succeeds.
                Raw("CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)", "INSERT INTO prefs VALUES ('UserLev', 'seven')");
                break;
            case "value out of range":
                // The number is 2 to the power 32. Cut down to 32 bits it would read as 0, a
                // believable value, so the range has to be checked before the conversion.
                Raw("CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)", "INSERT INTO prefs VALUES ('UserLev', 4294967296)");
                break;
            case "index disagrees with its table":
                Raw("CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)", "INSERT INTO prefs VALUES ('UserLev', 7)");
                // Page 3 is the key's index; the table on page 2 keeps the true key.
                byte[] bytes = File.ReadAllBytes(DbPath);
                // IndexOf counts from the start of the slice, so 8,192 is added back to get a file
                // position. If the key is not found, -1 gives 8,191, which the next line rejects.
                int at = bytes.AsSpan(2 * 4096).IndexOf("UserLev"u8) + 2 * 4096;
                Assert.True(at >= 2 * 4096, "the index should hold the key");
                // Offset 6 is the v of "UserLev", so the index now says "UserLeX" while the table
                // still says "UserLev".
                bytes[at + 6] = (byte)'X';
                File.WriteAllBytes(DbPath, bytes);
                break;
        }
        // Closes pooled connections that are idle, so that none keeps the file open while its
        // bytes are read and the file is later moved.
        SqliteConnection.ClearAllPools();
        return File.ReadAllBytes(DbPath);
    }

    /// <summary>
    /// Opens DbPath, creating the file if it is absent, and runs the statements in order. Each one
    /// commits by itself, so those before a failing one stay in the file.
    /// </summary>
    private void Raw(params string[] statements)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        foreach (string sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}

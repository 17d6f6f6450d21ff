/*
 * Prepares a data folder with the game's own DataFolder code, runs the program on it and expects
 * exit code 1, one line on stderr and untouched files. The first test calls Program.Run in this
 * process while the folder is held open. The second starts the built program as a separate process
 * through Unprivileged, because file modes must bind the program but not the test, which itself
 * reads the mode 000 store.
 */
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>The program meeting a data folder it must not or cannot use: one line, a non-zero exit, nothing changed.</summary>
public sealed class ProgramFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Prefs => Path.Combine(_folder.Path, DataFolder.PreferencesFileName);

    /// <summary>Every file of the folder with its bytes (but the held lock's, which cannot be read) and time of last change.</summary>
    private Dictionary<string, (string Bytes, DateTime Changed)> Snapshot() =>
        Directory.GetFiles(_folder.Path).ToDictionary(f => f, f =>
            (Path.GetFileName(f) == GameIdentity.LockFileName ? "" : Convert.ToBase64String(File.ReadAllBytes(f)), File.GetLastWriteTimeUtc(f)));

    /// <summary>
    /// Both the store and the log get content, so a change to either can be noticed. The folder is
    /// released on return, which the callers need before it is opened again.
    /// </summary>
    private void StoreProgress(int level)
    {
        using var data = DataFolder.Open(GameIdentity.App, _folder.Path);
        data.OpenPreferences(new MemoryLog()).SetInt("UserLev", level);
        data.OpenLog(TextWriter.Null).Info("an earlier run");
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_in_one_line_and_changes_nothing()
    {
        StoreProgress(10);
        using var first = DataFolder.Open(GameIdentity.App, _folder.Path);
        // Taken once the folder is held, so whatever the first opening changes is already
        // included.
        var before = Snapshot();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int rc = Program.Run(["--data-dir", _folder.Path], stdout, stderr, new Dictionary<string, string?>());

        Assert.Equal(1, rc);
        Assert.Equal($"tilewalk: the game is already running with the data folder {_folder.Path}", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", stdout.ToString());
        // Compares the set of names too, so an added or removed file fails as surely as a changed
        // one.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_store_the_program_may_not_open_ends_it_with_one_line_and_is_left_as_it_was()
    {
        StoreProgress(10);
        Unprivileged.OpenUp(_folder.Path);
        foreach (string file in Directory.GetFiles(_folder.Path))
            Unprivileged.SetMode(file, "666");
        // Has to follow the loop, which also gives this file mode 666. With the other files open
        // to everyone, only the store can be the cause of the refusal.
        Unprivileged.SetMode(Prefs, "000");
        byte[] before = File.ReadAllBytes(Prefs);

        var (code, stdout, stderr) = Unprivileged.Run(WindowFixture.FindProgram(), "--data-dir", _folder.Path);

        Assert.True(code == 1, $"exit {code}: {stdout}{stderr}");
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tilewalk: the preference store {Prefs} cannot be opened (SQLite error 14: unable to open database file); nothing was changed", line);
        Assert.Equal("", stdout);
        Assert.Equal(before, File.ReadAllBytes(Prefs));
        // A store that merely cannot be opened must not be set aside as a damaged one.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }
}

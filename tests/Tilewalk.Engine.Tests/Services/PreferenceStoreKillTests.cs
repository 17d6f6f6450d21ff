using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Engine.Tests.Services;

/// <summary>
/// A real child process writes to the store and is killed mid-stream: every set it reported as
/// returned must be in the file, and the file must open without being called damaged.
/// </summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_set_that_returned_survives_the_writer_being_killed()
    {
        string db = _folder.File("prefs.db");
        var survivors = new Dictionary<string, int>();

        // Several rounds on one file, so reopening after a kill is itself tested under the next kill.
        for (int round = 0; round < 3; round++)
        {
            string prefix = $"r{round}-";
            int last = KillProbe.RunAndKill([db, prefix], afterLines: 200 + 150 * round);
            Assert.True(last >= 200 + 150 * round, $"round {round}: only {last} sets reported");
            for (int i = 0; i <= last; i++)
                survivors[prefix + i] = i;
        }

        var log = new MemoryLog();
        using var store = SqlitePreferenceStore.Open(db, log);
        Assert.Empty(log.Lines);
        Assert.Null(store.DamagedFileKeptAt);
        foreach (var (key, value) in survivors)
            Assert.Equal(value, store.GetInt(key, -1));
    }
}

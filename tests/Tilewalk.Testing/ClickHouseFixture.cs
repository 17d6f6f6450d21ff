namespace Tilewalk.Testing;

/// <summary>
/// One real ClickHouse server shared by the tests of a class that do not stop it; each test writes to
/// a table of its own, made from deploy/clickhouse/schema.sql. Started on first use, so a class whose
/// tests are all skipped starts nothing.
/// </summary>
public sealed class ClickHouseFixture : IAsyncLifetime
{
    private readonly SemaphoreSlim _gate = new(1);
    private ClickHouseServer? _server;

    internal async Task<ClickHouseServer> ServerAsync()
    {
        await _gate.WaitAsync();
        try
        {
            return _server ??= await ClickHouseServer.StartWithTableAsync();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>A new table of the schema's, under a name of its own.</summary>
    internal static async Task<string> NewTableAsync(ClickHouseServer server)
    {
        string name = "events_" + Guid.NewGuid().ToString("N");
        await server.QueryAsync(File.ReadAllText(ClickHouseServer.SchemaFile("schema.sql")).Replace("tilewalk_events", name));
        return name;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        _server?.Dispose();
        return Task.CompletedTask;
    }
}

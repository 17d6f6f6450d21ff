using Tilewalk.RunKit;

// `RunKit endpoints ENV_FILE [PROGRAM]`: the loopback probe page and collector for a run of the game that
// no test starts (the CI's play of the players' build). Once it listens it writes to ENV_FILE the shell
// assignments that point PROGRAM (or the program whose appsettings.json is given) at it, logs each
// request on stderr, and serves until killed.
if (args.Length is < 2 or > 3 || args[0] != "endpoints")
{
    Console.Error.WriteLine("usage: RunKit endpoints ENV_FILE [PROGRAM]");
    return 2;
}
using var endpoints = new LoopbackEndpoints(line => Console.Error.WriteLine("loopback endpoints: " + line));
string tmp = args[1] + ".tmp";
File.WriteAllLines(tmp, endpoints.EnvironmentFor(args.Length == 3 ? args[2] : null)
    .Select(e => $"export {e.Key}='{e.Value.Replace("'", "'\\''", StringComparison.Ordinal)}'"));
File.Move(tmp, args[1], overwrite: true);
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;

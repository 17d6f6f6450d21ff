using Tilewalk.Engine;
using Tilewalk.Platform.Analytics;

// Writes for ever until the test kills it, printing a number once that much is on disk:
//   <prefs.db> [prefix]      stores "<prefix><i>" = i, printing i once each set has returned;
//   --events <analytics.db>  records events in runs of ten, printing the last i once its run is committed.
if (args.Length >= 2 && args[0] == "--events")
    return RecordEvents(args[1], args.Length > 2 ? args[2] : "e");
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: PrefsKillProbe <path to prefs.db> [key prefix] | --events <path to analytics.db> [tag]");
    return 2;
}
string prefix = args.Length > 1 ? args[1] : "k";

var log = new MemoryLog();
var store = SqlitePreferenceStore.Open(args[0], log);
Report(log);
for (int i = 0; ; i++)
{
    store.SetInt(prefix + i, i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}

static int RecordEvents(string path, string tag)
{
    var log = new MemoryLog();
    var events = EventStore.Open(path, log);
    Report(log);
    for (int i = 0; ; i++)
    {
        events.Record("probe", tag, $"{{\"i\":{i}}}");
        if (i % 10 != 9) continue;
        if (!events.Flush(TimeSpan.FromSeconds(30)))
        {
            Console.Error.WriteLine("commit did not come within 30 s");
            return 1;
        }
        Console.Out.WriteLine(i);
        Console.Out.Flush();
    }
}

static void Report(MemoryLog log)
{
    foreach (var (_, line) in log.Lines)
        Console.Error.WriteLine(line);
    Console.Out.WriteLine("open");
    Console.Out.Flush();
}

using Tilewalk;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;
using Tilewalk.RunKit;

// A child process for the tests to kill or race:
//   <path to prefs.db> [key prefix]     stores "<prefix><i>" = i for ever, printing i once each set has returned
//   --hold-folder <dir>                 opens the data folder, prints "open", and holds it until killed
//   --log <file> <tag> <count>          writes count lines "<tag> <i>" through the file log, as fast as it can
//   --open-prefs <prefs.db> <key> <n>   opens the store, prints what it logged and the key's value, sets it to n
//                                       and prints how many writes went unsaved (exit 3: it cannot be opened)
//   --stats <dir>                       prints the summary of the folder's analytics.db (exit 3: it cannot be read)
//   --open-events <analytics.db>        opens the event store, records one event, closes it and prints what it logged
//                                       (exit 3: it cannot be opened)
//   --events <analytics.db> [tag]       records events in runs of ten for ever, printing the last i once its run is committed
//   --tied-children <dir>               starts, from a thread that then ends, an Xvfb (when installed) and a --hold-folder
//                                       child as the tests start theirs, prints "xvfb <pid>" and "child <pid>" and
//                                       "ready" once both are up, and waits to be killed
if (args is ["--tied-children", string tiedDir])
    return TiedChildren(tiedDir);
if (args is ["--events", string events, ..])
    return RecordEvents(events, args.Length > 2 ? args[2] : "e");
if (args is ["--hold-folder", string folder])
{
    using var data = DataFolder.Open(GameIdentity.App, folder);
    Console.Out.WriteLine("open");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}
if (args is ["--log", string file, string tag, string count])
{
    using var log = FileLog.Open(file, TextWriter.Null);
    int n = int.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
    for (int i = 0; i < n; i++)
        log.Info($"{tag} {i} " + new string('x', 200));
    return 0;
}
if (args is ["--stats", string statsDir])
{
    try
    {
        Console.Out.Write(AnalyticsSummary.Describe(statsDir).Text);
        return 0;
    }
    catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(SqliteFiles.Describe(e));
        return 3;
    }
}
if (args is ["--open-events", string eventsDb])
{
    var said = new MemoryLog();
    try
    {
        using (var opened = EventStore.Open(eventsDb, said))
            opened.Record("game", "design", "{}");
        foreach (var (level, line) in said.Lines)
            Console.Out.WriteLine($"log {level} {line}");
        return 0;
    }
    catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(SqliteFiles.Describe(e));
        return 3;
    }
}
if (args is ["--open-prefs", string db, string key, string value])
{
    var said = new MemoryLog();
    try
    {
        using var opened = SqlitePreferenceStore.Open(db, said, readOnlyMeans: GameIdentity.App.ReadOnlyPreferences);
        foreach (var (level, line) in said.Lines)
            Console.Out.WriteLine($"log {level} {line}");
        Console.Out.WriteLine($"{key}={(opened.HasKey(key) ? opened.GetInt(key) : "absent")}");
        opened.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        Console.Out.WriteLine($"unsaved={opened.UnsavedWrites}");
        return 0;
    }
    catch (PreferenceStoreUnavailableException e)
    {
        Console.Error.WriteLine(e.Message);
        return 3;
    }
}
if (args.Length is < 1 or > 2 || args[0].StartsWith("--", StringComparison.Ordinal))
{
    Console.Error.WriteLine("usage: PrefsKillProbe <path to prefs.db> [key prefix] | --hold-folder <dir> | --log <file> <tag> <count> | --open-prefs <prefs.db> <key> <n> | --stats <dir> | --open-events <analytics.db> | --events <analytics.db> [tag] | --tied-children <dir>");
    return 2;
}
string prefix = args.Length > 1 ? args[1] : "k";

var memory = new MemoryLog();
var store = SqlitePreferenceStore.Open(args[0], memory);
foreach (var (_, line) in memory.Lines)
    Console.Error.WriteLine(line);
Console.Out.WriteLine("open");
Console.Out.Flush();
for (int i = 0; ; i++)
{
    store.SetInt(prefix + i, i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}

static int RecordEvents(string path, string tag)
{
    var said = new MemoryLog();
    var events = EventStore.Open(path, said);
    foreach (var (_, line) in said.Lines)
        Console.Error.WriteLine(line);
    Console.Out.WriteLine("open");
    Console.Out.Flush();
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

static int TiedChildren(string dir)
{
    VirtualDisplay? display = null;
    System.Diagnostics.Process? child = null;
    Exception? failed = null;
    // Test hosts start their children from pool threads that come and go; the children must outlive them.
    var starter = new Thread(() =>
    {
        try
        {
            if (TiedProcess.Find("Xvfb") is string xvfb) display = VirtualDisplay.Start(xvfb, "640x480x24");
            var start = new System.Diagnostics.ProcessStartInfo(DotnetHost.Path()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
            start.ArgumentList.Add("--hold-folder");
            start.ArgumentList.Add(dir);
            child = TiedProcess.Start(start);
        }
        catch (Exception e)
        {
            failed = e;
        }
    });
    starter.Start();
    starter.Join();
    if (failed != null || child == null)
    {
        Console.Error.WriteLine($"could not start the children: {failed}");
        return 1;
    }
    var opened = child.StandardOutput.ReadLineAsync();
    if (!opened.Wait(TimeSpan.FromSeconds(60)) || opened.Result != "open")
    {
        Console.Error.WriteLine($"the child did not open the folder: {child.StandardError.ReadToEnd()}");
        return 1;
    }
    Console.Out.WriteLine($"xvfb {(display == null ? "none" : display.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
    Console.Out.WriteLine($"child {child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

using Tilewalk.Engine;

// Opens the preference store at the given path and stores "<prefix><i>" = i for ever, printing i once
// each set has returned; the test kills this process at a moment of its choosing and checks the file.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: PrefsKillProbe <path to prefs.db> [key prefix]");
    return 2;
}
string prefix = args.Length > 1 ? args[1] : "k";

var log = new MemoryLog();
var store = SqlitePreferenceStore.Open(args[0], log);
foreach (var (_, line) in log.Lines)
    Console.Error.WriteLine(line);
Console.Out.WriteLine("open");
Console.Out.Flush();
for (int i = 0; ; i++)
{
    store.SetInt(prefix + i, i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}

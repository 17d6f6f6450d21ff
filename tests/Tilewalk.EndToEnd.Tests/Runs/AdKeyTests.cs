using System.Text;
using Tilewalk.Soak;

namespace Tilewalk.EndToEnd.Tests.Runs;

/// <summary>
/// The ad service key is a secret: the real program is given a freshly made key, plays, uploads its
/// analytics, and then every file of its data folder, its console and every upload are searched for
/// any piece of the key.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdKeyTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("key");

    public void Dispose()
    {
        _dir.Dispose();
    }

    [WindowFact]
    public void A_generated_key_is_used_but_reaches_no_file_of_the_data_folder_no_console_and_no_upload()
    {
        string key = SoakRun.MakeKey(new Random());
        using var collector = new Tilewalk.Soak.Collector(1, misbehave: false, keepBodies: true);
        var env = new Dictionary<string, string>
        {
            ["TILEWALK_Ads__SdkKey"] = key,
            ["TILEWALK_Ads__Network__FillRate"] = "1",
            ["TILEWALK_Ads__Network__RewardedSeconds"] = "2",
            ["TILEWALK_Analytics__CollectorUrl"] = collector.Url,
            // No probe leaves the machine: a closed local port answers at once.
            ["TILEWALK_Ads__ProbeUrl"] = "http://127.0.0.1:9/",
        };
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(90), null, env, "--autoplay", "2", "--autoplay-hints", "--seed", "3");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        // The key was taken and the network started with it, and the analytics went out.
        Assert.Contains("Ads: local ad network ready", run.Log);
        Assert.Contains("1 hint(s) taken", run.Stdout);
        Assert.NotEmpty(collector.Bodies);
        Assert.Contains(Directory.EnumerateFiles(_dir.Path), f => Path.GetFileName(f) == "analytics.db");

        var leaks = KeyLeaks.Find(key, _dir.Path, collector.Bodies, [("the console's standard output", run.Stdout), ("the console's standard error", run.Stderr)]);
        Assert.Empty(leaks);
    }
}

/// <summary>The search itself: it must find a piece of a key in any file, in either text encoding, and nothing shorter.</summary>
public sealed class KeyLeakSearchTests : IDisposable
{
    private readonly TempFolder _dir = new("leaks");
    private readonly string _key = SoakRun.MakeKey(new Random(4));

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("utf-8 whole key", true)]
    [InlineData("utf-16 piece", true)]
    [InlineData("piece in a sub-folder", true)]
    [InlineData("piece one character too short", false)]
    [InlineData("clean", false)]
    public void Finds_a_piece_of_the_key_in_any_file(string what, bool found)
    {
        string piece = _key.Substring(30, KeyLeaks.Window);
        switch (what)
        {
            case "utf-8 whole key": File.WriteAllText(Path.Combine(_dir.Path, "tilewalk.log"), "INFO key " + _key + "\n"); break;
            case "utf-16 piece": File.WriteAllBytes(Path.Combine(_dir.Path, "prefs.db"), [1, 2, .. Encoding.Unicode.GetBytes(piece), 3]); break;
            case "piece in a sub-folder":
                Directory.CreateDirectory(Path.Combine(_dir.Path, "old"));
                File.WriteAllText(Path.Combine(_dir.Path, "old", "x.json"), "{\"k\":\"" + piece + "\"}");
                break;
            case "piece one character too short": File.WriteAllText(Path.Combine(_dir.Path, "tilewalk.log"), piece[..^1]); break;
            case "clean": File.WriteAllText(Path.Combine(_dir.Path, "tilewalk.log"), "nothing secret"); break;
        }
        Assert.Equal(found, KeyLeaks.Find(_key, _dir.Path, []).Count == 1);
    }

    [Fact]
    public void Finds_the_key_in_an_upload_and_on_the_console()
    {
        string piece = _key.Substring(50, KeyLeaks.Window);
        var found = KeyLeaks.Find(_key, _dir.Path, [Encoding.UTF8.GetBytes("{\"fields\":\"" + piece + "\"}")], [("stdout", "fine"), ("stderr", "x" + piece)]);
        Assert.Equal(["upload 0 to the collector", "stderr"], found);

        var console = new KeyWatchingWriter(_key);
        console.WriteLine("Ads: starting");
        console.Write("Ads: key " + piece[..8]);
        console.WriteLine(piece[8..]);
        Assert.Equal(1, console.Leaks);
        Assert.Equal(2, console.Lines);
    }
}

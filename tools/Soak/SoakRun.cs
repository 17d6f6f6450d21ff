/*
 * Plays the game on a headless host against seeded failures and checks its state after each frame.
 * The constructor draws the failures, opens the data folder and builds the scene. Run then repeats
 * player input, one host step and the checks until enough levels are won or it gives up; after
 * that it closes the game and searches what was left behind for the ad key. Problems gather in one
 * list, which also decides whether Dispose may delete the data folder. Run closes the data folder
 * itself, so an instance is good for one Run, followed by Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using System.Text;
using Tilewalk.Ads;
using Tilewalk.Content;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Platform.Ads;
using Tilewalk.Platform.Analytics;
using Tilewalk.Platform.RemoteConfig;
using Tilewalk.SceneSetup;

namespace Tilewalk.Soak;

public sealed record SoakOptions
{
    public int Levels { get; init; } = 2000;
    public int Seed { get; init; } = 1;
    /// <summary>Where the game's data folder goes; a fresh temporary folder when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Keep the data folder at the end (it is deleted otherwise, unless something was wrong).</summary>
    public bool KeepData { get; init; }
    /// <summary>Virtual seconds a level may take before the run calls the game stuck.</summary>
    public float LevelTimeoutSeconds { get; init; } = 600f;
    /// <summary>The level whose heap is compared with the last one's; 200, or a quarter of a shorter run.</summary>
    public int HeapReferenceLevel => Math.Max(1, Math.Min(200, Levels / 4));
    /// <summary>Heap growth from the reference level to the last that counts as a leak.</summary>
    public long HeapGrowthLimitKb { get; init; } = 2048;
    /// <summary>Print the settled heap every this many levels (0: never), to see a trend.</summary>
    public int HeapEvery { get; init; }
    /// <summary>Where progress lines go; none when null.</summary>
    public TextWriter? Progress { get; init; }
}

public sealed record SoakViolation(int Level, string What);

/// <summary>
/// Levels is the number won, which is lower than the number asked for when the run gave up early.
/// Exceptions adds those caught in the frame loop to those reported from other threads.
/// </summary>
public sealed record SoakResult(int Seed, int Levels, int Exceptions, IReadOnlyList<SoakViolation> Violations, long HeapGrowthKb,
    long Frames, double VirtualSeconds, TimeSpan Elapsed, IReadOnlyDictionary<string, int> Moves, string DataDir, string Faults)
{
    public bool Clean => Exceptions == 0 && Violations.Count == 0;

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"levels {Levels} exceptions {Exceptions} violations {Violations.Count} heap-growth-kb {HeapGrowthKb}");
}

/// <summary>
/// One soak: the real game scene on the headless host with the desktop's ad network (made to fail
/// loads and shows and to leave loads unanswered), its analytics database and remote configuration
/// (with values that do not parse) and an upload to a collector that errs and hangs; the hostile player
/// plays until the asked number of levels is won. Every frame and every level is checked.
/// </summary>
public sealed class SoakRun : IDisposable
{
    private const int MaxReported = 20;

    private readonly SoakOptions _options;
    private readonly Random _random;
    private readonly List<SoakViolation> _violations = new();
    /// <summary>
    /// Disposed in reverse order of adding, so add a thing after whatever it depends on.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    private readonly string _dataDir;
    private readonly bool _ownsDataDir;
    private readonly Collector _collector;
    private readonly DataFolder _data;
    private readonly FileLog _log;
    private readonly SqlitePreferenceStore _prefs;
    private readonly RxSchedulers _rx;
    private readonly VirtualHttp _http;
    private readonly DesktopAnalytics _analytics;
    private readonly HostilePlayer _player;
    private readonly string _faults;
    private readonly KeyWatchingWriter _console;
    private int _exceptions;
    /// <summary>
    /// Raised by event handlers on other threads, hence the Interlocked increments; _exceptions is
    /// touched by the frame loop alone.
    /// </summary>
    private int _backgroundExceptions;

    public SoakRun(SoakOptions options, GameContent content)
    {
        _options = options;
        // The draws below happen in a fixed order: key, remote configuration, its route, then the
        // ad network values. A draw added or moved changes what an existing seed reproduces.
        _random = new Random(options.Seed);
        _ownsDataDir = options.DataDir == null;
        // The eight GUID digits keep two runs with the same seed from sharing a folder.
        _dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "tilewalk-soak-" + options.Seed.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);

        AdKey = MakeKey(_random);
        // Needs the finished key, because the matcher cuts it into pieces here. Uploads are
        // inspected by the collector, so Run has no bodies to keep and search at the end.
        _collector = new Collector(options.Seed) { Inspect = KeyLeaks.Matcher(AdKey) };
        _owned.Add(_collector);

        var (remoteBody, remoteKind) = RemoteConfigs[_random.Next(RemoteConfigs.Length)];
        bool remoteByUrl = _random.Next(2) == 0;
        // Each value is a base plus a random share of a range. A draw of 0.5 gives a latency of
        // 1.6 seconds, a fill rate of 0.7, failing loads of 0.2 and hanging loads of 0.1.
        var net = new Dictionary<string, string?>
        {
            ["LatencySeconds"] = F(0.1 + _random.NextDouble() * 3),
            ["FillRate"] = F(0.4 + _random.NextDouble() * 0.6),
            ["RewardedSeconds"] = F(0.5 + _random.NextDouble() * 4),
            ["InterstitialCloseSeconds"] = F(0.2 + _random.NextDouble() * 2),
            ["FailLoads"] = F(_random.NextDouble() * 0.4),
            ["FailShows"] = F(_random.NextDouble() * 0.4),
            ["HangLoads"] = F(_random.NextDouble() * 0.2),
        };
        var settings = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["Ads:SdkKey"] = AdKey,
            ["Ads:BannerUnitId"] = "5a0a1b2c3d4e5f60",
            ["Ads:InterstitialUnitId"] = "5a0a1b2c3d4e5f61",
            ["Ads:RewardedUnitId"] = "5a0a1b2c3d4e5f62",
            ["Ads:ProbeUrl"] = ProbeUrl,
            [CollectorUploader.UrlSetting] = _collector.Url,
        };
        foreach (var (k, v) in net) settings[LocalAdNetworkOptions.Section + k] = v;
        if (remoteByUrl) settings[RemoteConfigSource.UrlSetting] = RemoteUrl;
        // Built from net and not from settings, since settings hold the ad key and this text is
        // printed with the result.
        _faults = $"ads {string.Join(", ", net.Select(kv => kv.Key + " " + kv.Value))}; remote configuration {remoteKind} by {(remoteByUrl ? "URL" : "file")}; collector {_collector.Url}";

        _data = DataFolder.Open(GameIdentity.App, _dataDir);
        _owned.Add(_data);
        if (!remoteByUrl) File.WriteAllText(Path.Combine(_dataDir, RemoteConfigSource.FileName), remoteBody);
        // The log writes to this console, so log lines are searched for the key as they end.
        _console = new KeyWatchingWriter(AdKey);
        _log = _data.OpenLog(_console);
        _prefs = _data.OpenPreferences(_log);

        Host = new HeadlessHost(GameIdentity.DefaultViewport, 1f / 60f, _log);
        var scene = Host.Scene;
        scene.Audio = Audio;
        _rx = RxSchedulers.Headless(Host.Clock);
        _owned.Add(_rx);
        Host.AddVirtualTimeHook(_rx.VirtualPool!.AdvanceTo);
        // A generator of its own, so the number of requests made does not shift the random values
        // used elsewhere. Each outcome listed is equally likely: remote configuration succeeds one
        // time in three, other addresses two times in four.
        var probeRandom = new Random(options.Seed + 1);
        _http = new VirtualHttp(url => url == RemoteUrl
            ? Pick(probeRandom, (HttpOutcome.Succeed, 0.3, remoteBody), (HttpOutcome.Fail, 1.0, ""), (HttpOutcome.Hang, 0, ""))
            : Pick(probeRandom, (HttpOutcome.Succeed, 0.2, ""), (HttpOutcome.Succeed, 2.0, ""), (HttpOutcome.Fail, 0.5, ""), (HttpOutcome.Hang, 0, "")));
        Host.AddVirtualTimeHook(_http.AdvanceTo);

        // Handed to _data and not added to _owned, so Run must flush it before it closes the data
        // folder.
        _analytics = _data.Own(DesktopAnalytics.Open(_dataDir, settings, _log, _http, scene.MainThread));
        Refs = GameScene.Build(scene, content, new GameServices
        {
            Preferences = _prefs,
            Random = new SeededRandom(options.Seed),
            Http = _http,
            Log = _log,
            Schedulers = _rx,
            AdSettings = AdSettings.Read(settings),
            AdMediation = new LocalAdNetwork(scene, LocalAdNetworkOptions.Read(settings, _log), new SeededRandom(options.Seed + 2), _rx.Main),
            GameAnalytics = _analytics.Game,
            AppAnalytics = _analytics.App,
            Social = _analytics.Social,
        }, new GameSceneOptions { ShowLoadingScreen = true });
        var game = Refs.GameManager;
        // Set after the scene is built, because the game manager comes from there. The callback
        // reads LevelInPlay afresh at each call.
        _analytics.Events.LevelOnShow = () => game.LevelInPlay;
        _player = new HostilePlayer(Host, Refs, options.Seed + 3);
    }

    /// <summary>
    /// The top-level domain "invalid" is reserved and never resolves, so these names can belong to
    /// no real server.
    /// </summary>
    public const string ProbeUrl = "http://probe.soak.invalid/generate_204";
    public const string RemoteUrl = "http://remote.soak.invalid/config.json";

    /// <summary>Remote configurations the soak serves: most have values the game cannot read.</summary>
    private static readonly (string Body, string Kind)[] RemoteConfigs =
    [
        ("{\"AdsGap\":\"soon\",\"LevAdsGap\":\"two\",\"MusicOnOff\":\"maybe\"}", "words for numbers"),
        ("{\"AdsGap\":\"99999999999\",\"LevAdsGap\":\"-2147483649\",\"MusicOnOff\":\"\"}", "numbers past 32 bits"),
        ("{\"AdsGap\":\"2.5\",\"LevAdsGap\":\"1e3\",\"MusicOnOff\":\"B\"}", "decimals"),
        ("{\"AdsGap\":\"\",\"LevAdsGap\":\" \",\"CrossPromo\":\"\\u0000\"}", "blank values"),
        ("{\"AdsGap\":5,\"LevAdsGap\":[1],\"MusicOnOff\":null}", "values that are no strings"),
        ("{\"AdsGap\":\"5\",\"LevAdsGap\":", "cut-off JSON"),
        ("[\"AdsGap\",\"5\"]", "an array"),
        ("{\"AdsGap\":\"-40\",\"LevAdsGap\":\"-3\",\"MusicOnOff\":\"a\"}", "negative numbers"),
        ("{\"AdsGap\":\"4\",\"LevAdsGap\":\"0\",\"MusicOnOff\":\"A\"}", "good values with short gaps"),
    ];

    public HeadlessHost Host { get; }
    public SoakAudio Audio { get; } = new();
    public GameSceneRefs Refs { get; }
    /// <summary>The ad service key this run gave the game; it must never be written anywhere.</summary>
    public string AdKey { get; }
    public string DataDir => _dataDir;
    public IPreferenceStore Preferences => _prefs;

    /// <summary>A test's way to damage the running game before a frame; null leaves it alone.</summary>
    public Action<SoakRun, int>? BeforeFrame { get; init; }

    /// <summary>
    /// At most three decimals and a point whatever the machine's culture: 1.23456 becomes "1.235"
    /// and 2 becomes "2".
    /// </summary>
    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static (HttpOutcome, double, string) Pick(Random r, params (HttpOutcome, double, string)[] options) => options[r.Next(options.Length)];

    /// <summary>A well-formed service key that exists only for this run.</summary>
    public static string MakeKey(Random random)
    {
        // 64 characters, drawn from the run's generator, so the same seed gives the same key.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var sb = new StringBuilder(AdKeys.SdkKeyLength);
        for (int i = 0; i < AdKeys.SdkKeyLength; i++) sb.Append(alphabet[random.Next(alphabet.Length)]);
        return sb.ToString();
    }

    private int StoredLev => _prefs.GetInt(PrefKeys.UserLev, 0);
    private int StoredGems => _prefs.GetInt(PrefKeys.UserGems, 0);

    /// <summary>
    /// Every violation is recorded, but only the first 20 are printed as they happen.
    /// </summary>
    private void Violation(int level, string what)
    {
        _violations.Add(new SoakViolation(level, what));
        if (_violations.Count <= MaxReported)
            _options.Progress?.WriteLine($"violation at level {level}: {what}");
    }

    public SoakResult Run()
    {
        var watch = Stopwatch.StartNew();
        var game = Refs.GameManager;
        var ui = Refs.UIManager;
        // An unobserved task exception is raised once the faulted task has been collected, so the
        // forced collections in SettledHeap also help to bring such faults out while the handlers
        // are attached.
        void OnUnhandled(object? s, UnhandledExceptionEventArgs e) => Interlocked.Increment(ref _backgroundExceptions);
        void OnUnobserved(object? s, UnobservedTaskExceptionEventArgs e) => Interlocked.Increment(ref _backgroundExceptions);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;

        int won = 0;
        int startLev = -1, lastLev = -1;
        int startGems = -1, lastGems = -1;
        long granted = 0;
        SceneObject? lastGrid = null;
        SceneObject? completedGrid = null;
        double levelStartedAt = 0;
        bool panelOpen = false, claimed = false;
        int claimedReward = 0;
        long heapAtReference = -1, heapGrowth = 0;
        var counts = new List<int>();
        bool countDue = false;
        int heapShownAt = -1;
        long frames = 0;

        try
        {
            while (won < _options.Levels)
            {
                // Read before the step, so a violation names the level that was in play when the
                // frame began, even if the frame stores a win.
                int level = StoredLev + 1;
                _player.BeforeFrame();
                BeforeFrame?.Invoke(this, won);
                try
                {
                    Host.StepOnce(_player.NextFrameSeconds());
                }
                catch (Exception e)
                {
                    _exceptions++;
                    Violation(level, "an exception reached the frame loop: " + e);
                    if (_exceptions >= 5) break;
                }
                frames++;

                if (FrameChecks.Check(game) is { } broken) Violation(level, broken);
                // A fault that shows on every frame would otherwise fill the list for the rest of
                // the run.
                if (_violations.Count > 1000) break;

                // Stored progress is read as the game stores it, every frame.
                int lev = StoredLev, gems = StoredGems;
                // The starting values wait until the gems key exists. Before that the store reads
                // as 0, and the gems the game begins with would look like an unexplained gain.
                if (startLev < 0 && _prefs.HasKey(PrefKeys.UserGems))
                {
                    startLev = lastLev = lev;
                    startGems = lastGems = gems;
                }
                if (startLev >= 0)
                {
                    // The last values follow even a fall, so one drop is reported once and not on
                    // each later frame.
                    if (lev < lastLev) Violation(level, $"\"UserLev\" fell from {lastLev} to {lev}");
                    if (gems < lastGems) Violation(level, $"\"UserGems\" fell from {lastGems} to {gems}");
                    lastLev = lev;
                    lastGems = gems;
                }

                // Each opening of the win panel grants once: the multiplied reward after a watched video, else the plain one.
                bool open = ui.WinPanelParent is { IsShown: true };
                if (open && !panelOpen) { claimed = false; claimedReward = 0; }
                if (open && !claimed && ui.ContButtonObj is { IsShown: true })
                {
                    claimed = true;
                    // NumberStyles.None takes digits only, so a sign, a space or missing text
                    // gives -1, which the check below reports for any positive reward.
                    claimedReward = int.TryParse(ui.RewardText?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int shown) ? shown : -1;
                    int per = ui.GemsRewardPerLev;
                    // With a reward of 10 per level, 10, 20, 30 and 50 pass, and 40 is a
                    // violation.
                    if (claimedReward != per && claimedReward != 2 * per && claimedReward != 3 * per && claimedReward != 5 * per)
                        Violation(level, $"a claimed reward of {claimedReward} is no multiple 1, 2, 3 or 5 of {per}");
                }
                // The grant is booked when the panel closes. With a plain reward of 10, a panel
                // that showed 30 beside its continue button adds 30, and one that closed without
                // showing the button adds 10.
                if (!open && panelOpen) granted += claimed ? claimedReward : ui.GemsRewardPerLev;
                panelOpen = open;

                var grid = game.CurrLevGrid is { IsDestroyed: false } g ? g : null;
                // A level counts as won when the path holds all its tiles. Remembering the grid
                // keeps the following frames, where the path is still full, from counting it
                // again.
                if (grid != null && completedGrid != grid && game.UserIncludedTiles.Count == game.CurrLevTotTiles)
                {
                    completedGrid = grid;
                    won++;
                }
                if (grid != null && grid != lastGrid)
                {
                    // A new copy of a level: a fresh one after a win, or the same level again for a hint.
                    lastGrid = grid;
                    levelStartedAt = Host.Clock.UnscaledTimeExact;
                    if (startLev >= 0)
                    {
                        // Compared only when a new copy of a level appears, not on each frame,
                        // since the game need not store a win or a grant in the frame where it is
                        // counted here. Starting from level 4 with 3 wins, the store must say 7; a
                        // copy made for a hint leaves both sides unchanged.
                        if (lev != startLev + won) Violation(level, $"\"UserLev\" is {lev} after {won} won levels from {startLev}");
                        if (gems != startGems + granted) Violation(level, $"\"UserGems\" is {gems}, not {startGems} plus the {granted} granted since");
                    }
                    countDue = true;
                    // Taken once, although a hint can bring another copy with the same count of
                    // wins. The reference is level 200 for 2000 levels, 25 for 100, and 1 for 3.
                    if (won == _options.HeapReferenceLevel && heapAtReference < 0) heapAtReference = SettledHeap();
                    if (_options.HeapEvery > 0 && won > 0 && won % _options.HeapEvery == 0 && heapShownAt != won)
                    {
                        heapShownAt = won;
                        _options.Progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {won}: heap {SettledHeap() / 1024} KB"));
                    }
                    if (won > 0 && won % 100 == 0)
                        _options.Progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {won}: {frames} frames, {Host.Clock.UnscaledTimeExact:0} s of game time, {watch.Elapsed.TotalSeconds:0.0} s"));
                }
                // Objects are counted once a level is at rest: no coins flying, no ad over it, no panel.
                if (countDue && grid != null && Refs.Coins.SceneObject.ActiveSelf == false && !open && Host.Scene.Find(AdOverlayNames.Overlay) == null)
                {
                    countDue = false;
                    counts.Add(ObjectsBesideLevel(grid));
                }
                // Time runs from the newest copy of the level, so a hint starts it again.
                if (Host.Clock.UnscaledTimeExact - levelStartedAt > _options.LevelTimeoutSeconds && levelStartedAt > 0)
                {
                    Violation(level, $"the level was not won within {_options.LevelTimeoutSeconds:0} s of game time (path {game.UserIncludedTiles.Count} of {game.CurrLevTotTiles}, win panel {(open ? "open" : "closed")})");
                    break;
                }
            }

            // Whole kilobytes: growth of 3,000,000 bytes gives 2929, over the default limit of
            // 2048. The growth stays 0 when the run ended before the reference level.
            if (heapAtReference >= 0) heapGrowth = (SettledHeap() - heapAtReference) / 1024;
            if (heapGrowth > _options.HeapGrowthLimitKb)
                Violation(StoredLev + 1, $"the managed heap grew by {heapGrowth} KB from level {_options.HeapReferenceLevel} to the last");
            CheckObjectCounts(counts);
        }
        finally
        {
            // Both events belong to the whole process and would keep this run reachable, so the
            // handlers come off even when a check throws.
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
        if (_backgroundExceptions > 0) Violation(StoredLev + 1, $"{_backgroundExceptions} exception(s) went unhandled on other threads");

        // Close the game as the desktop does, then look for the key in everything it left behind.
        Host.Scene.NotifyQuit();
        // Comes after the quit notice, so events sent on quitting are included, and before the
        // data folder closes.
        _analytics.Events.Flush(TimeSpan.FromSeconds(2));
        CloseData();
        if (_console.Leaks > 0) Violation(StoredLevAtClose, $"the ad key reached the console in {_console.Leaks} line(s)");
        if (_collector.Flagged > 0) Violation(StoredLevAtClose, $"the ad key reached {_collector.Flagged} upload(s) to the collector");
        // Searched only after closing, so that text still buffered by the log or the database has
        // been written. A file that cannot be read is reported as well, since its contents are
        // unknown.
        foreach (var where in KeyLeaks.Find(AdKey, _dataDir, []))
            Violation(StoredLevAtClose, $"the ad key reached {where}");

        // The violations and moves are copied, so the result stays as it is after the run is
        // disposed.
        return new SoakResult(_options.Seed, won, _exceptions + _backgroundExceptions, _violations.ToArray(), heapGrowth,
            frames, Host.Clock.UnscaledTimeExact, watch.Elapsed, new Dictionary<string, int>(_player.Moves), _dataDir,
            _faults + $"; collector got {_collector.Received} uploads, answered {_collector.Errors} errors, held {_collector.Hangs}, took {_collector.Accepted}; {_http.Requests} HTTP requests, {_http.Hung} left unanswered");
    }

    private int StoredLevAtClose { get; set; }

    private void CloseData()
    {
        // Read before the store closes; the violations found afterwards use this number instead of
        // the store.
        StoredLevAtClose = StoredLev + 1;
        _data.Dispose();
    }

    /// <summary>Scene objects outside the level on screen.</summary>
    private int ObjectsBesideLevel(SceneObject grid)
    {
        // Inactive objects count too; a destroyed one is left out with everything under it. With
        // 120 objects in the scene and 80 in the level, the result is 40.
        int all = 0;
        foreach (var root in Host.Scene.Roots) all += Count(root);
        return all - Count(grid);

        static int Count(SceneObject o)
        {
            if (o.IsDestroyed) return 0;
            int n = 1;
            foreach (var c in o.Children) n += Count(c);
            return n;
        }
    }

    /// <summary>
    /// Counted at rest, the objects beside the level stay the same from level to level once the ad
    /// service has put up its banner; the fewest of the last stretch of levels may not exceed the
    /// most of the first stretch.
    /// </summary>
    private void CheckObjectCounts(List<int> counts)
    {
        // Six counts are the least for which the two stretches cannot overlap. Ten counts give a
        // window of 2 and a skip of 1, so the second and third are set against the last two; 2000
        // give a window of 100 and a skip of 5.
        if (counts.Count < 6) return;
        int window = Math.Clamp(counts.Count / 5, 2, 100);
        int skip = Math.Min(5, counts.Count / 8);
        int early = counts.Skip(skip).Take(window).Max();
        int late = counts.Skip(counts.Count - window).Min();
        // Comparing the fewest with the most lets a passing peak through. Early counts of 40 and
        // 42 against late ones of 43 and 41 pass; late ones of 43 and 44 do not.
        if (late > early)
            Violation(StoredLev + 1, $"scene objects beside the level grew from {early} to {late} between the first and the last {window} levels");
    }

    private static long SettledHeap()
    {
        // The compacting mode falls back to the default after one blocking full collection, so it
        // is set for every measurement. The first collection finds objects with finalizers, the
        // wait lets those run, and the second frees what they released.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    public void Dispose()
    {
        // After Run the data folder has been closed already and is disposed again here, so its
        // Dispose must bear a second call.
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        // Only a folder the run chose itself is deleted; one named in the options stays. Faults
        // from other threads also keep it, because Run records them as a violation.
        if (_ownsDataDir && !_options.KeepData && _violations.Count == 0 && _exceptions == 0)
        {
            try { Directory.Delete(_dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}

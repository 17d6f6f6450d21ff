using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LoadPlayers;

/// <summary>
/// An A/B test the players take part in: each install is given one of two values of a remote key at
/// random, and the second value has a known effect on how players behave, so a readout can be checked
/// against it: its players come back the next day more often and see fewer interstitials.
/// </summary>
internal sealed record Experiment(string Key, string Control, string Variant)
{
    public static readonly Experiment Default = new("AdsGap", "30", "60");

    /// <summary>Chance that a session is followed by one the next day: control, variant.</summary>
    public const double NextDayControl = 0.35, NextDayVariant = 0.6;

    /// <summary>Chance of an interstitial once the pacing allows one: control, variant.</summary>
    public const double InterstitialControl = 0.7, InterstitialVariant = 0.35;
}

/// <summary>What one install really did, kept beside its rows so a test can hold every query to it.</summary>
internal sealed class PlayerTruth
{
    public string InstallId = "";
    public string Variant = "";
    /// <summary>Every day (UTC, the game's clock) the install sent a row on.</summary>
    public SortedSet<DateOnly> Days { get; } = new();
    public int RewardedShown, RewardedWatched, HintVideos, HintVideosWatched, ClaimVideos, ClaimVideosWatched, Interstitials, Sessions;
    public SortedDictionary<int, LevelTruth> Levels { get; } = new();
    public int Furthest => Levels.Count == 0 ? 0 : Levels.Keys.Max();
    public bool QuitForGood;
}

/// <summary>One install's play of one level.</summary>
internal sealed class LevelTruth
{
    public int Starts, RestartsBeforeCompletion, Hints;
    public bool Completed, Skipped;
    /// <summary>From the first start in the completing session to the completion, in seconds of the game's clock.</summary>
    public double SecondsToComplete;
}

/// <summary>
/// One simulated install playing the game: it makes the rows the game would post (wire format of
/// deploy/analytics-wire-format.md), one game moment at a time, from its own seeded random source, so a
/// run can be repeated. It plays like players do: levels get harder, some are failed and restarted, hints
/// are paid with rewarded videos and some videos are left early, wins are claimed with a video, interstitials
/// come at a pace, sessions end and come back the next day or days later, and some players stop for good.
/// With <see cref="DaysBack"/> above 0 its own clock starts on one of the last D days and runs on moment by
/// moment (each moment a few seconds of play), never past the real clock: a player whose next session would
/// lie in the future is done. With 0 its rows carry the real time and it comes back at once.
/// </summary>
internal sealed class SimulatedPlayer
{
    public const string AppVersion = "0.1.0";
    public const string Platform = "linux-x64";
    private const string Mode = "EasyMode ";
    private const string Network = "admob";
    private const string RewardedPlacement = "[0123456789abcdef]";
    private const string InterPlacement = "[fedcba9876543210]";
    private const long DayMs = 86_400_000;

    private readonly Random _random;
    private readonly Experiment _experiment;
    private readonly bool _variant;
    private long _seq;
    private int _level = 1; // the next level to play, as the player sees it
    private int _onShow; // the level number on screen, which the game stamps on every row
    private bool _inSession;
    private bool _inLevel;
    private bool _sentRemote;
    private long _clock; // the game's clock of this install; 0 until the first moment
    private long _realNow;
    private long _sessionStartMs;
    private long _levelStartInSession = -1; // the first start of the current level in this session, or -1
    private int _levelsSinceInter;

    public SimulatedPlayer(int seed, int daysBack, Experiment? experiment = null)
    {
        _random = new Random(seed);
        InstallId = NewId();
        DaysBack = Math.Max(0, daysBack);
        _experiment = experiment ?? Experiment.Default;
        _variant = _random.Next(2) == 1;
        Truth.InstallId = InstallId;
        Truth.Variant = _variant ? _experiment.Variant : _experiment.Control;
        FirstDay = DaysBack == 0 ? 0 : _random.Next(DaysBack + 1);
    }

    public string InstallId { get; }
    public int DaysBack { get; }

    /// <summary>How many days before the run this install first plays.</summary>
    public int FirstDay { get; }

    public string SessionId { get; private set; } = "";

    /// <summary>True once the player has stopped for good or its next session would come after the real clock.</summary>
    public bool Finished { get; private set; }

    public PlayerTruth Truth { get; } = new();

    /// <summary>The rows of the next game moment, with the real clock at <paramref name="nowMs"/>.</summary>
    public void Step(long nowMs, List<string> rows)
    {
        if (Finished) return;
        Advance(nowMs);
        if (!_inSession)
        {
            _inSession = true;
            _inLevel = false;
            _onShow = 0;
            _sessionStartMs = _clock;
            SessionId = NewId();
            Truth.Sessions++;
            rows.Add(Row("desktop", "session_start", w => { }));
            rows.Add(Row("game", "initialise", w => { }));
            if (!_sentRemote)
            {
                // Once per install, as the game does when it has applied its remote values.
                _sentRemote = true;
                rows.Add(Row("game", "remote_applied", w =>
                {
                    w.WriteString(_experiment.Key, Truth.Variant);
                    if (_experiment.Key != "LevAdsGap") w.WriteString("LevAdsGap", "1");
                    if (_experiment.Key != "MusicOnOff") w.WriteString("MusicOnOff", "A");
                }));
            }
            return;
        }
        if (!_inLevel)
        {
            StartLevel(rows, restart: false);
            return;
        }
        var level = Truth.Levels[_level];
        double roll = _random.NextDouble();
        double complete = Math.Max(0.10, 0.6 - 0.02 * _level);
        double fail = Math.Min(0.2, 0.03 + 0.006 * _level);
        double hint = 0.08 + Math.Min(0.1, 0.004 * _level);
        double quit = Math.Min(0.12, 0.02 + 0.003 * _level);
        if ((roll -= complete) < 0)
        {
            rows.Add(Progression("Complete", 2, _level));
            if (!level.Completed)
            {
                level.Completed = true;
                level.SecondsToComplete = (_clock - _levelStartInSession) / 1000.0;
            }
            if (_random.NextDouble() < 0.3) RewardedVideo(rows, forHint: false);
            _levelsSinceInter++;
            double interChance = _variant ? Experiment.InterstitialVariant : Experiment.InterstitialControl;
            if (_level >= 2 && _levelsSinceInter >= 2 && _random.NextDouble() < interChance)
            {
                rows.Add(Ad("Show", 1, "Interstitial", 2, InterPlacement, null));
                Truth.Interstitials++;
                _levelsSinceInter = 0;
            }
            _level++;
            _inLevel = false;
        }
        else if ((roll -= fail) < 0)
        {
            // Stuck: the level is failed and started again.
            rows.Add(Progression("Fail", 3, _level - 1));
            StartLevel(rows, restart: true);
        }
        else if ((roll -= hint) < 0)
        {
            // A hint is paid with a video; a video left early gives none. A hint starts the level again.
            if (RewardedVideo(rows, forHint: true))
            {
                rows.Add(Row("game", "design", w => w.WriteString("event_id", "Hint_Ad : Level" + _level.ToString(CultureInfo.InvariantCulture))));
                level.Hints++;
                StartLevel(rows, restart: true);
            }
        }
        else if ((roll -= 0.01) < 0)
        {
            // A level skipped: on to the next one without completing it.
            level.Skipped = !level.Completed;
            _level++;
            _inLevel = false;
        }
        else if ((roll -= quit) < 0)
        {
            EndSessionAt(rows);
        }
        // else: still dragging, nothing sent
    }

    /// <summary>A clean exit: the session's last row.</summary>
    public void EndSession(long nowMs, List<string> rows)
    {
        if (!_inSession) return;
        Advance(nowMs);
        EndSessionAt(rows, atRunEnd: true);
    }

    // A few seconds of play per moment on the player's own clock; with no days back, the real clock.
    private void Advance(long nowMs)
    {
        _realNow = nowMs;
        if (DaysBack == 0)
        {
            _clock = Math.Max(_clock, nowMs);
            return;
        }
        if (_clock == 0) _clock = DayStart(nowMs - FirstDay * DayMs) + (8 + _random.Next(12)) * 3_600_000L + _random.Next(3_600_000);
        _clock = Math.Min(nowMs, _clock + 3_000 + _random.Next(20_000));
    }

    private void StartLevel(List<string> rows, bool restart)
    {
        // The game names a started level by the levels won so far (0 for the first).
        _onShow = _level;
        if (!Truth.Levels.TryGetValue(_level, out var level)) Truth.Levels[_level] = level = new LevelTruth();
        level.Starts++;
        if (level.Starts > 1 && !level.Completed) level.RestartsBeforeCompletion++;
        if (!restart || _levelStartInSession < 0) _levelStartInSession = _clock;
        rows.Add(Progression("Start", 1, _level - 1));
        _inLevel = true;
    }

    private void EndSessionAt(List<string> rows, bool atRunEnd = false)
    {
        long duration = Math.Max(1, _clock - _sessionStartMs);
        rows.Add(Row("desktop", "session_end", w => w.WriteNumber("duration_ms", duration)));
        _inSession = false;
        _levelStartInSession = -1;
        if (atRunEnd || DaysBack == 0) return; // back at once, later the same day
        // Back the next day, or two to seven days later, or never.
        double r = _random.NextDouble();
        double nextDay = _variant ? Experiment.NextDayVariant : Experiment.NextDayControl;
        int days;
        if (r < nextDay) days = 1;
        else if (r < nextDay + 0.25) days = 2 + _random.Next(6);
        else if (r < nextDay + 0.3) days = 0;
        else
        {
            Finished = Truth.QuitForGood = true;
            return;
        }
        long next = days == 0 ? _clock + 600_000 + _random.Next(3_600_000) : DayStart(_clock) + days * DayMs + (8 + _random.Next(12)) * 3_600_000L + _random.Next(3_600_000);
        // A session that would come after the real clock has not happened yet: this player is done for the run.
        Finished = next > _realNow;
        _clock = Math.Min(next, _realNow);
    }

    private static long DayStart(long ms) => ms - ((ms % DayMs) + DayMs) % DayMs;

    /// <summary>A rewarded video: watched to its reward three times in four, else left early; true when watched.</summary>
    private bool RewardedVideo(List<string> rows, bool forHint)
    {
        bool watched = _random.NextDouble() < 0.75;
        if (watched) rows.Add(Ad("RewardReceived", 5, "RewardedVideo", 1, RewardedPlacement, null));
        rows.Add(Ad("Show", 1, "RewardedVideo", 1, RewardedPlacement, watched ? 30_000 + _random.Next(2_000) : 3_000 + _random.Next(20_000)));
        Truth.RewardedShown++;
        if (watched) Truth.RewardedWatched++;
        if (forHint)
        {
            Truth.HintVideos++;
            if (watched) Truth.HintVideosWatched++;
        }
        else
        {
            Truth.ClaimVideos++;
            if (watched) Truth.ClaimVideosWatched++;
        }
        return watched;
    }

    private string Progression(string status, int code, int progression2) =>
        Row("game", "progression", w =>
        {
            w.WriteString("status", status);
            w.WriteNumber("status_code", code);
            w.WriteString("progression1", Mode);
            w.WriteString("progression2", progression2.ToString(CultureInfo.InvariantCulture));
        });

    private string Ad(string action, int actionCode, string type, int typeCode, string placement, long? duration) =>
        Row("game", "ad", w =>
        {
            w.WriteString("action", action);
            w.WriteNumber("action_code", actionCode);
            w.WriteString("ad_type", type);
            w.WriteNumber("ad_type_code", typeCode);
            w.WriteString("network", Network);
            w.WriteString("placement", placement);
            if (duration is { } d) w.WriteNumber("duration_ms", d);
        });

    private string Row(string source, string kind, Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream(384);
        using (var w = new Utf8JsonWriter(buffer))
        {
            WireRowHead head = new(NewId(), InstallId, SessionId, ++_seq, AppVersion, Platform, source, kind, _onShow, _clock);
            Truth.Days.Add(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(_clock).UtcDateTime));
            WireRowWriter.WriteHead(w, head);
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}

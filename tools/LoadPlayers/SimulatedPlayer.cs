using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LoadPlayers;

/// <summary>
/// One simulated install playing the game: it makes the rows the game would post (wire format of
/// deploy/analytics-wire-format.md), one game moment at a time, from its own seeded random source,
/// so a run can be repeated. Levels get harder, players take hints and rewarded videos, see
/// interstitials, quit sessions and come back, on days going back <see cref="DaysBack"/> days.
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
    private long _seq;
    private int _level = 1; // the next level to play, as the player sees it
    private int _onShow; // the level number on screen, which the game stamps on every row
    private bool _inSession;
    private bool _inLevel;
    private long _sessionStartMs;
    private int _levelsSinceInter;

    public SimulatedPlayer(int seed, int daysBack)
    {
        _random = new Random(seed);
        InstallId = NewId();
        DaysBack = Math.Max(0, daysBack);
        DayOffset = DaysBack == 0 ? 0 : _random.Next(DaysBack + 1);
    }

    public string InstallId { get; }
    public int DaysBack { get; }

    /// <summary>How many days before the real clock this player's current session is stamped.</summary>
    public int DayOffset { get; private set; }

    public string SessionId { get; private set; } = "";

    /// <summary>The rows of the next game moment at the real time <paramref name="nowMs"/>.</summary>
    public void Step(long nowMs, List<string> rows)
    {
        long at = nowMs - DayOffset * DayMs;
        if (!_inSession)
        {
            _inSession = true;
            _inLevel = false;
            _onShow = 0;
            _sessionStartMs = at;
            SessionId = NewId();
            rows.Add(Row(at, "desktop", "session_start", w => { }));
            rows.Add(Row(at, "game", "initialise", w => { }));
            return;
        }
        if (!_inLevel)
        {
            // The game names a started level by the levels won so far (0 for the first).
            _onShow = _level;
            rows.Add(Progression(at, "Start", 1, _level - 1));
            _inLevel = true;
            return;
        }
        double roll = _random.NextDouble();
        double complete = Math.Max(0.12, 0.75 - 0.02 * _level);
        double quit = Math.Min(0.25, 0.02 + 0.004 * _level);
        if (roll < complete)
        {
            rows.Add(Progression(at, "Complete", 2, _level));
            if (_random.NextDouble() < 0.3) RewardedVideo(at, rows);
            _levelsSinceInter++;
            if (_level >= 2 && _levelsSinceInter >= 3 && _random.NextDouble() < 0.7)
            {
                rows.Add(Ad(at, "Show", 1, "Interstitial", 2, InterPlacement, null));
                _levelsSinceInter = 0;
            }
            _level++;
            _inLevel = false;
        }
        else if (roll < complete + quit)
        {
            EndSessionAt(at, rows);
        }
        else if (roll < complete + quit + 0.12)
        {
            RewardedVideo(at, rows);
            rows.Add(Row(at, "game", "design", w => w.WriteString("event_id", "Hint_Ad : Level" + _level.ToString(CultureInfo.InvariantCulture))));
        }
        // else: still dragging, nothing sent
    }

    /// <summary>A clean exit: the session's last row.</summary>
    public void EndSession(long nowMs, List<string> rows)
    {
        if (!_inSession) return;
        long at = nowMs - DayOffset * DayMs;
        EndSessionAt(at, rows);
    }

    private void EndSessionAt(long at, List<string> rows)
    {
        long duration = Math.Max(1, at - _sessionStartMs);
        rows.Add(Row(at, "desktop", "session_end", w => w.WriteNumber("duration_ms", duration)));
        _inSession = false;
        // Back the next day, or a week later, or later the same day.
        if (DayOffset > 0)
        {
            double r = _random.NextDouble();
            if (r < 0.4) DayOffset -= 1;
            else if (r < 0.55) DayOffset = Math.Max(0, DayOffset - 7);
        }
    }

    private void RewardedVideo(long at, List<string> rows)
    {
        rows.Add(Ad(at, "RewardReceived", 5, "RewardedVideo", 1, RewardedPlacement, null));
        rows.Add(Ad(at, "Show", 1, "RewardedVideo", 1, RewardedPlacement, 30_000 + _random.Next(2_000)));
    }

    private string Progression(long at, string status, int code, int progression2) =>
        Row(at, "game", "progression", w =>
        {
            w.WriteString("status", status);
            w.WriteNumber("status_code", code);
            w.WriteString("progression1", Mode);
            w.WriteString("progression2", progression2.ToString(CultureInfo.InvariantCulture));
        });

    private string Ad(long at, string action, int actionCode, string type, int typeCode, string placement, long? duration) =>
        Row(at, "game", "ad", w =>
        {
            w.WriteString("action", action);
            w.WriteNumber("action_code", actionCode);
            w.WriteString("ad_type", type);
            w.WriteNumber("ad_type_code", typeCode);
            w.WriteString("network", Network);
            w.WriteString("placement", placement);
            if (duration is { } d) w.WriteNumber("duration_ms", d);
        });

    private string Row(long at, string source, string kind, Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream(384);
        using (var w = new Utf8JsonWriter(buffer))
        {
            WireRowWriter.WriteHead(w, new WireRowHead(NewId(), InstallId, SessionId, ++_seq, AppVersion, Platform, source, kind, _onShow, at));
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

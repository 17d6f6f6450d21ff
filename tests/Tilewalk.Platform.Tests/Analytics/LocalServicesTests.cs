using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;
using Tilewalk.Platform.RemoteConfig;
using Tilewalk.Platform.Social;

namespace Tilewalk.Platform.Tests.Analytics;

/// <summary>The desktop's game-analytics, app-analytics and social services over a real analytics.db.</summary>
public sealed class LocalServicesTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();
    private readonly FakeTimeProvider _time = TestTime.Manual();
    private readonly MainThreadQueue _main = new();
    private readonly EventStore _store;

    public LocalServicesTests() => _store = EventStore.Open(_folder.File(EventStore.FileName), _log, _time);

    public void Dispose()
    {
        _store.Dispose();
        _folder.Dispose();
    }

    private LocalGameAnalytics Game(RemoteConfigSource? remote = null) => new(_store, remote, _log, _time);

    private List<(string Source, string Kind, string Fields)> Recorded()
    {
        Assert.True(_store.Flush(Bound));
        return Rows.All(_store.Path).Select(r => (r.Source, r.Kind, r.Fields)).ToList();
    }

    [Fact]
    public void Every_game_call_becomes_one_row_with_its_codes_and_values()
    {
        var game = Game();
        game.Initialise();
        game.ProgressionEvent(ProgressionStatus.Complete, "EasyMode ", "1");
        game.DesignEvent("Hint_Ad : Level12");
        game.AdEvent(AdAction.Show, AdType.Interstitial, "admob", "[i]");
        game.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, "admob", "[r]", NoAdReason.NoFill);
        game.TimedAdEvent(AdAction.Show, AdType.RewardedVideo, "admob", "[r]", 8125);

        Assert.Equal(
        [
            ("game", "initialise", "{}"),
            ("game", "progression", """{"status":"Complete","status_code":2,"progression1":"EasyMode ","progression2":"1"}"""),
            ("game", "design", """{"event_id":"Hint_Ad : Level12"}"""),
            ("game", "ad", """{"action":"Show","action_code":2,"ad_type":"Interstitial","ad_type_code":4,"network":"admob","placement":"[i]"}"""),
            ("game", "ad", """{"action":"FailedShow","action_code":3,"ad_type":"RewardedVideo","ad_type_code":2,"network":"admob","placement":"[r]","reason":"NoFill","reason_code":3}"""),
            ("game", "ad", """{"action":"Show","action_code":2,"ad_type":"RewardedVideo","ad_type_code":2,"network":"admob","placement":"[r]","duration_ms":8125}"""),
        ], Recorded());
    }

    [Fact]
    public void The_timer_counts_running_time_only_and_pause_or_resume_without_a_timer_is_accepted()
    {
        var game = Game();
        game.PauseTimer("[r]");
        game.ResumeTimer("[r]");
        Assert.Equal(0, game.StopTimer("[r]"));

        game.StartTimer("[r]");
        _time.Advance(TimeSpan.FromSeconds(2));
        game.PauseTimer("[r]");
        _time.Advance(TimeSpan.FromSeconds(5));
        game.PauseTimer("[r]"); // a second pause changes nothing
        game.ResumeTimer("[r]");
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(3000, game.StopTimer("[r]"));

        game.StartTimer("[r]");
        _time.Advance(TimeSpan.FromSeconds(4));
        game.StartTimer("[r]"); // a new request starts again from zero
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1000, game.StopTimer("[r]"));

        Assert.Equal(["pause", "resume", "stop", "start", "pause", "pause", "resume", "stop", "start", "start", "stop"],
            Recorded().Select(r => System.Text.Json.JsonDocument.Parse(r.Fields).RootElement.GetProperty("action").GetString()));
    }

    private string ConfigFile => _folder.File(RemoteConfigSource.FileName);

    private (LocalGameAnalytics Game, List<string> Heard) WithFile(string? text, string? url = null, IHttp? http = null)
    {
        if (text != null) File.WriteAllText(ConfigFile, text);
        var game = Game(new RemoteConfigSource(ConfigFile, url, http, _main, _log));
        var heard = new List<string>();
        game.RemoteConfigUpdated += () => heard.Add(game.GetRemoteConfigValue("AdsGap", "30"));
        game.Initialise();
        return (game, heard);
    }

    [Fact]
    public void Values_from_the_file_arrive_on_the_main_thread_once_and_make_the_configuration_ready()
    {
        var (game, heard) = WithFile("""{"AdsGap": "45", "MusicOnOff": "B"}""");
        Assert.False(game.IsRemoteConfigReady);
        Assert.Empty(heard);

        _main.Drain();
        Assert.True(game.IsRemoteConfigReady);
        Assert.Equal(["45"], heard);
        Assert.Equal("B", game.GetRemoteConfigValue("MusicOnOff", "A"));
        Assert.Equal("1", game.GetRemoteConfigValue("LevAdsGap", "1"));
        game.Initialise(); // a second start reads nothing again
        _main.Drain();
        Assert.Single(heard);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void No_file_means_no_remote_values_and_no_word_about_it()
    {
        var (game, heard) = WithFile(null);
        _main.Drain();
        Assert.False(game.IsRemoteConfigReady);
        Assert.Empty(heard);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("{\"AdsGap\": ")]
    [InlineData("")]
    [InlineData("[\"45\"]")]
    [InlineData("{\"AdsGap\": 45}")]
    [InlineData("{\"AdsGap\": \"45\", \"LevAdsGap\": null}")]
    [InlineData("\"45\"")]
    [InlineData("{\"AdsGap\": false, \"AdsGap\": \"45\"}")] // a later string of the same name hides nothing
    public void A_damaged_or_malformed_file_gives_one_warning_and_no_values(string text)
    {
        var (game, heard) = WithFile(text);
        _main.Drain();
        Assert.False(game.IsRemoteConfigReady);
        Assert.Empty(heard);
        Assert.Equal("30", game.GetRemoteConfigValue("AdsGap", "30"));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(ConfigFile, warning.Line);
        Assert.Contains("no remote values are used", warning.Line);
    }

    public static TheoryData<string, string?> Answers => new()
    {
        { LoopbackServer.Response(200, "OK", """{"AdsGap": "60"}"""), null },
        { LoopbackServer.Response(500, "Internal Server Error", "down"), "could not be fetched (HTTP 500" },
        { LoopbackServer.Response(200, "OK", "<html>not json</html>"), "is not a JSON object of string values" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_address_setting_takes_the_place_of_the_file_and_a_bad_answer_gives_one_warning(string answer, string? warning)
    {
        using var server = new LoopbackServer(_ => answer);
        using var http = new HttpService(_main);
        var (game, heard) = WithFile("""{"AdsGap": "45"}""", server.Url("/config?key=secret"), http);

        Assert.True(Wait.Until(() => _main.Pending > 0, Bound), "no answer within the bound");
        _main.Drain();
        if (warning == null)
        {
            Assert.True(game.IsRemoteConfigReady);
            Assert.Equal(["60"], heard);
            Assert.Empty(_log.Lines);
        }
        else
        {
            Assert.False(game.IsRemoteConfigReady);
            Assert.Empty(heard);
            var line = Assert.Single(_log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(warning, line.Line);
            Assert.DoesNotContain("secret", line.Line);
        }
    }

    [Fact]
    public void A_handler_that_fails_when_values_arrive_is_reported_and_stops_nothing_else()
    {
        File.WriteAllText(ConfigFile, """{"AdsGap": "4.5"}""");
        var game = Game(new RemoteConfigSource(ConfigFile, null, null, _main, _log));
        game.RemoteConfigUpdated += () => throw new FormatException("not a whole number");
        game.Initialise();
        _main.Drain();
        Assert.True(game.IsRemoteConfigReady);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("not a whole number"));
        Assert.Throws<FormatException>(game.RaiseRemoteConfigUpdated); // a raise by the game hears it itself
    }

    [Fact]
    public void App_events_user_properties_and_the_collection_switch_are_rows_and_switched_off_events_are_dropped()
    {
        var app = new LocalAppAnalytics(_store);
        app.LogEvent("login");
        app.LogEvent("level_start", "level", 7L);
        app.LogEvent("Score", "percent", 0.5);
        app.SetUserProperty("sign_up_method", "Google");
        app.SetCollectionEnabled(false);
        app.LogEvent("dropped");
        app.SetCollectionEnabled(true);

        Assert.Equal(
        [
            ("app", "event", """{"name":"login"}"""),
            ("app", "event", """{"name":"level_start","parameter":"level","value":7}"""),
            ("app", "event", """{"name":"Score","parameter":"percent","value":0.5}"""),
            ("app", "user_property", """{"name":"sign_up_method","value":"Google"}"""),
            ("app", "collection", """{"enabled":false}"""),
            ("app", "collection", """{"enabled":true}"""),
        ], Recorded());
    }

    [Fact]
    public void The_social_service_is_initialised_at_once_and_calls_back_on_the_main_thread_at_the_next_drain()
    {
        var social = new LocalSocial(_store, _main);
        int called = 0;
        social.Initialise(() => called++);
        Assert.True(social.IsInitialised);
        Assert.False(social.IsLoggedIn);
        Assert.Equal(0, called);
        _main.Drain();
        Assert.Equal(1, called);
        social.ActivateApp();
        Assert.Equal([("social", "initialise", "{}"), ("social", "activate_app", "{}")], Recorded());
    }
}

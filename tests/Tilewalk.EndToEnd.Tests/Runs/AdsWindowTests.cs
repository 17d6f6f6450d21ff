/*
 * Starts the real program twice through the shared window fixture, both times with autoplay, hints
 * and the same seed. The first run has a 2-second video and is judged by its output and the order
 * of its log lines. The second has a 90-second video and is judged by pixels of a screenshot taken
 * while it plays. Each run has its own data folder, and both are searched for the key at the end.
 */
using Tilewalk.Soak;

namespace Tilewalk.EndToEnd.Tests.Runs;

/// <summary>The desktop's own ad network in the real window: a rewarded video pays for a hint.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdsWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("ads");

    public void Dispose()
    {
        _dir.Dispose();
    }

    [WindowFact]
    public void A_rewarded_video_covers_the_window_and_its_reward_pays_for_the_hint_without_the_key_showing_anywhere()
    {
        string key = SoakRun.MakeKey(new Random());
        var env = new Dictionary<string, string> { ["TILEWALK_Ads__SdkKey"] = key, ["TILEWALK_Ads__Network__FillRate"] = "1" };

        // Played through: the hint on level 2 is bought with a short video.
        var played = fixture.Start(Path.Combine(_dir.Path, "played"), TimeSpan.FromSeconds(90), null,
            env.Append(new("TILEWALK_Ads__Network__RewardedSeconds", "2")).ToDictionary(), "--autoplay", "2", "--autoplay-hints", "--seed", "4");
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}\n{played.Stdout}\n{played.Stderr}");
        Assert.Contains("autoplay: 2 level(s) completed, 1 hint(s) taken", played.Stdout);
        // IndexOf gives -1 for a missing line, so the chained comparison below fails on absence as
        // well as on wrong order: focus lost, then reward, then focus back.
        int focusLost = played.Log.IndexOf("App Focus=> False", StringComparison.Ordinal);
        int reward = played.Log.IndexOf("RewardedAd event received for EarnedReward", StringComparison.Ordinal);
        int focusBack = played.Log.IndexOf("App Focus=> True", StringComparison.Ordinal);
        Assert.True(focusLost >= 0 && reward > focusLost && focusBack > reward, played.Log);

        // Seen: a long video is on screen well into its countdown.
        string shot = Path.Combine(_dir.Path, "rewarded.png");
        // The screenshot is asked for at 35, far short of the 90-second video, so the overlay
        // should still be up when it is taken.
        var seen = fixture.Start(Path.Combine(_dir.Path, "seen"), TimeSpan.FromSeconds(90), null,
            env.Append(new("TILEWALK_Ads__Network__RewardedSeconds", "90")).ToDictionary(), "--autoplay", "2", "--autoplay-hints", "--seed", "4",
            "--screenshot", shot, "--screenshot-after", "35");
        Assert.True(seen.ExitCode == 0, $"exit {seen.ExitCode}\n{seen.Stdout}\n{seen.Stderr}");
        // The pattern both rejects a missing line and names its position; a missing "Screenshot
        // saved" gives -1 and cannot lie after it.
        Assert.True(seen.Log.IndexOf("App Focus=> False", StringComparison.Ordinal) is >= 0 and var lost
            && lost < seen.Log.IndexOf("Screenshot saved", StringComparison.Ordinal), seen.Log);
        var png = Png.Read(shot);
        // Samples one pixel at mid-width and 33 percent down, in whole numbers: a height of 800
        // gives row 264. The bounds ask for a mostly green colour, not an exact shade.
        var dial = png[png.Width / 2, png.Height * 33 / 100];
        Assert.True(dial.G > 150 && dial.R < 90 && dial.B < 160, $"the video's dial is not in the middle of the window: {dial}");
        // This point is at a fixed pixel distance from the top right corner, so it does not scale
        // with the window as the dial's does.
        var close = png[png.Width - 32, 48];
        Assert.True(close.R > 200 && close.G > 200 && close.B > 200, $"no close button at the top right: {close}");

        // No collector is set up here, so the list of uploads is empty and only files, console and
        // log are searched.
        foreach (var run in new[] { played, seen })
            Assert.Empty(KeyLeaks.Find(key, run.DataDir, [], [("stdout", run.Stdout), ("stderr", run.Stderr), ("log", run.Log)]));
    }
}

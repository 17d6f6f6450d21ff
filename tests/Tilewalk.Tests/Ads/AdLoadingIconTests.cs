/*
 * Drives the status icon of a rewarded button in a headless scene where the test holds the clock,
 * the ad mediation and the answers to HTTP requests. A test makes an AdsHarness, puts a Rig on its
 * scene, steps time with Run and reads back the picture, the spin flag and the button's tint. The
 * first check comes 0.01 s after the icon is enabled and later ones repeat on a timer, so the
 * lengths of the runs decide how many checks a test sees. A check that finds a rewarded video
 * ready sends a probe, and its answer decides between the ready and the not-ready look.
 */
using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.SceneSetup;

namespace Tilewalk.Tests.Ads;

/// <summary>The status icon of a rewarded button: its checks, its own probe, its pictures, spin and button colour.</summary>
public sealed class AdLoadingIconTests
{
    /// <summary>
    /// Put on the icon before a check can run, so reading it back proves that the icon has written
    /// no picture yet.
    /// </summary>
    private const string Initial = "InitialPicture";

    /// <summary>
    /// A button on its own canvas with the icon under test. It needs a harness whose scene exists,
    /// but the ad service may be missing.
    /// </summary>
    private sealed class Rig
    {
        public Rig(AdsHarness h, Color? buttonColour = null)
        {
            var canvas = h.Host.Scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Button = h.Host.Scene.CreateObject("HintButton", canvas);
            Button.AddComponent<UIElement>(u => u.Size = new Vector2(190, 70));
            ButtonImage = Button.AddComponent<Image>(i => i.Color = buttonColour ?? Color.White);
            Icon = AdsSetup.AddIcon(h.Host.Scene, Button);
            Icon.sr!.Texture = Initial;
            // Only the icon asks for the probe page here.
            if (h.Ads != null) h.Ads.StopAllRoutines();
        }

        public SceneObject Button { get; }
        public Image ButtonImage { get; }
        public AdLoadingIcon Icon { get; }
        public string? Picture => Icon.sr!.Texture;
    }

    /// <summary>
    /// Fits only a Rig with the default white button: a gold one dims to gold with alpha 0.75, not
    /// to Dimmed itself.
    /// </summary>
    private static void AssertNotReady(Rig r)
    {
        Assert.Equal(AdsSetup.LoadingPicture, r.Picture);
        Assert.True(r.Icon.rotate);
        Assert.Equal(AdLoadingIcon.Dimmed, r.ButtonImage.Color);
    }

    /// <summary>A ready video, and the icon's probe sent but not answered.</summary>
    private static HttpRequest ProbeUnderWay(AdsHarness h)
    {
        h.Initialise();
        h.Sdk.RewardedReady = true;
        // Null leaves new requests open, where true or false would answer them at once with
        // success or failure.
        h.Http.AnswerAtOnce = null;
        // Long enough for a check to come due after the video became ready; Single then fails if
        // the icon sent no probe or left two open.
        h.Run(2f);
        return Assert.Single(h.Http.Open);
    }

    /// <summary>
    /// With no service the check stops after the tint: the picture stays Initial and the icon goes
    /// on turning.
    /// </summary>
    [Fact]
    public void Without_a_service_the_check_only_dims_the_button()
    {
        using var h = new AdsHarness(build: false);
        var r = new Rig(h);
        h.Run(0.02f);
        Assert.Equal(AdLoadingIcon.Dimmed, r.ButtonImage.Color);
        Assert.Equal(Initial, r.Picture);
        Assert.True(r.Icon.rotate);
    }

    [Fact]
    public void Before_the_service_has_started_the_first_check_shows_not_ready_a_hundredth_after_enabling()
    {
        using var h = new AdsHarness();
        var r = new Rig(h);
        Assert.Equal(Initial, r.Picture);
        h.Run(0.01f);
        AssertNotReady(r);
        Assert.Empty(h.Http.Requests.Skip(1)); // the one the service made before its probe was stopped
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_ready_video_shows_ready_only_when_the_probe_page_answers(bool reachable, bool ready)
    {
        using var h = new AdsHarness();
        var r = new Rig(h);
        h.Initialise();
        h.Sdk.RewardedReady = true;
        h.Http.AnswerAtOnce = reachable;
        // Turning the button tells world from local rotation: an icon reset only to a local angle
        // of 0 would read 20 in the world, and the ready case below asks for 0.
        r.Button.LocalRotationZ = 20f;
        h.Run(2.1f);
        if (ready)
        {
            Assert.Equal(AdsSetup.LoadedPicture, r.Picture);
            Assert.False(r.Icon.rotate);
            Assert.Equal(0f, r.Icon.SceneObject.WorldRotationZ, 3);
            Assert.Equal(AdLoadingIcon.Full, r.ButtonImage.Color);
        }
        else AssertNotReady(r);
    }

    [Fact]
    public void A_probe_still_running_at_the_next_check_is_aborted_and_replaced()
    {
        using var h = new AdsHarness();
        var r = new Rig(h);
        var slow = ProbeUnderWay(h);
        string? picture = r.Picture;

        // The next check falls within these 2 s. It must abort the open probe before sending its
        // own, and the abort must not count as an answer, so the picture stays as it was.
        h.Run(2f);
        Assert.True(slow.IsDone);
        Assert.Equal("aborted", slow.Error);
        Assert.Equal(picture, r.Picture);
        var next = Assert.Single(h.Http.Open);
        Assert.NotSame(slow, next);
    }

    [Fact]
    public void A_coloured_button_keeps_its_colour_under_the_dimmed_and_full_tints()
    {
        var gold = new Color(1f, 0.8f, 0.2f, 1f);
        using var h = new AdsHarness();
        var r = new Rig(h, gold);
        h.Run(0.02f);
        // Dimming changes only the alpha of the button's own colour; writing Dimmed over it would
        // lose the gold.
        Assert.Equal(gold with { A = 0.75f }, r.ButtonImage.Color);

        h.Initialise();
        h.Sdk.RewardedReady = true;
        h.Run(2.1f);
        Assert.Equal(gold, r.ButtonImage.Color);
    }

    [Fact]
    public void The_spin_follows_unscaled_time_at_its_speed()
    {
        using var h = new AdsHarness();
        var r = new Rig(h);
        // With game time stopped, a spin driven by scaled time would not move. A turn of 1 in 0.1
        // s gives a speed of 10 per unscaled second.
        h.Host.Clock.TimeScale = 0f;
        float before = r.Icon.SceneObject.LocalRotationZ;
        h.Host.StepOnce(0.1f);
        Assert.Equal(1f, r.Icon.SceneObject.LocalRotationZ - before, 3);
    }

    [Fact]
    public void Switched_off_it_stops_checking_and_its_probe_and_switched_on_again_it_checks_a_hundredth_later()
    {
        using var h = new AdsHarness();
        var r = new Rig(h);
        var running = ProbeUnderWay(h);

        r.Button.SetActive(false);
        // No frame is stepped in between: switching the button off must end the probe within the
        // call itself.
        Assert.True(running.IsDone);
        int requests = h.Http.Requests.Count;
        // Spans more than two check intervals, so a timer left running would have shown up as a
        // new request.
        h.Run(4.5f);
        Assert.Equal(requests, h.Http.Requests.Count);
        Assert.False(r.Icon.IsInvoking(nameof(AdLoadingIcon.SetImageIcon)));

        // Without a ready video the check settles on its own, with no probe to wait for, and the
        // reset picture shows that it really wrote again.
        h.Sdk.RewardedReady = false;
        r.Icon.sr!.Texture = Initial;
        r.Button.SetActive(true);
        h.Run(0.01f);
        AssertNotReady(r);
    }

    [Fact]
    public void A_probe_that_ends_after_the_service_is_gone_changes_nothing()
    {
        using var h = new AdsHarness();
        var r = new Rig(h);
        var running = ProbeUnderWay(h);
        string? picture = r.Picture;
        var colour = r.ButtonImage.Color;

        h.Ads.SelfDestroy();
        // A successful answer is the telling case, since with the service alive it would have
        // switched the icon to ready.
        running.Complete(true, 200, null, "");
        h.Run(0.05f);
        Assert.Equal(picture, r.Picture);
        Assert.Equal(colour, r.ButtonImage.Color);
    }
}

/*
 * Checks how the win panel behaves over simulated time and in answer to its buttons. One test
 * plays a real level through GameHarness; the others use a ScreenFixture, where Host.RunFor moves
 * the clock and nothing advances between calls. Videos are not played: a claim leaves a callback
 * in VideoRequests, and the test answers it by calling it with true or false. Where an outcome
 * hangs on chance, a ScriptedRandom supplies the draws in order. Gem totals are compared with a
 * balance read just before the action under test, so only the difference counts.
 */
using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.UI;

namespace Tilewalk.Tests.UI;

/// <summary>The win panel's staged show, the emoji rule, the dial, and the Claim and Skip answers on a screen of its own.</summary>
public class WinPanelTests
{
    /// <summary>
    /// Gives a running screen set to level 5, the number that later appears in "LEVEL 5 CLEARED".
    /// Tests that depend on a draw pass their own random source.
    /// </summary>
    private static ScreenFixture Started(IRandomSource? random = null, int emojis = 4)
    {
        var f = ScreenFixture.Running(random, emojis);
        f.UI.UpdateLevelNo(5);
        return f;
    }

    [Fact]
    public void In_every_frame_of_the_offer_the_reward_shown_is_the_one_under_the_needle_drawn()
    {
        // Uses the whole game with its real content, because the rule concerns the order in which
        // needle and text are updated within a frame.
        var h = new GameHarness(Tilewalk.Content.ContentLoader.Load(TestContent.ContentDirectory()), storedLevel: 3);
        h.WaitForLevel();
        var grid = h.Game.CurrLevGrid!;
        // Including the grid's children from index 1 on wins the level; the wait below then lasts
        // until the panel starts reading the needle.
        for (int i = 1; i < grid.ChildCount; i++) h.Game.IncludeTile(grid.GetChild(i));
        var ui = h.Refs.UIManager;
        h.Host.RunUntil(() => ui.UpdateRewardBool, 5f);
        var zones = new HashSet<int>();
        for (int frame = 0; frame < 600; frame++)
        {
            // The comparison comes after a complete step. A text worked out before the needle's
            // turn in that frame would lag by one frame and differ whenever a zone boundary is
            // crossed.
            h.Host.Step();
            int under = UIManager.DialValue(ui.MultiplierNeedle!.LocalRotationZ) * ui.GemsRewardPerLev;
            Assert.Equal(under.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.RewardText!.Text);
            zones.Add(under);
        }
        // Guards against an empty success: a needle standing still would match its text in all 600
        // frames.
        Assert.True(zones.Count >= 3, "the needle never swept across the zones");
    }

    [Fact]
    public void The_panel_opens_with_the_fanfare_and_stages_its_pieces_one_after_another()
    {
        var f = Started();
        f.OpenSettings();
        // Forgets the sounds of opening the settings, so the list below holds only what ShowWin
        // plays.
        f.Host.Audio.Events.Clear();

        f.UI.ShowWin();
        Assert.True(f.WinPanel.IsShown);
        Assert.Single(f.ShownEmojis);
        Assert.Equal(["fanfare", "click"], f.Host.Audio.PlayedClips.ToArray()); // the overlay closes too
        Assert.Contains(f.GoodJobLabel.Text, UIManager.PraiseWords);
        Assert.Equal(Vector3.Zero, f.WinLevelText.SceneObject.LocalScale);

        // The waits add up: this one ends at 0.45 s and the next at 0.95 s, either side of the
        // praise word's start.
        f.Host.RunFor(0.45f);
        Assert.Equal(Vector3.Zero, f.GoodJob.LocalScale); // the praise word waits half a second
        f.Host.RunFor(0.5f);
        Assert.InRange(f.GoodJob.LocalScale.X, 0.8f, 1f);
        Assert.Equal("", f.WinLevelText.Text);
        Assert.False(f.UI.UpdateRewardBool);

        f.Host.RunFor(0.1f); // 1.05 s
        Assert.Equal("LEVEL 5 CLEARED", f.WinLevelText.Text);
        Assert.True(f.UI.UpdateRewardBool);
        Assert.NotEqual("", f.RewardText.Text);
        Assert.Equal(Vector3.Zero, f.Mult.LocalScale);

        // From here the checks are 0.3 s apart, each timed to find one piece partly grown and the
        // one before it at full size. The dial's full size is 1.3, not 1.
        f.Host.RunFor(0.3f); // 1.35 s
        Assert.Equal(Vector3.One, f.WinLevelText.SceneObject.LocalScale);
        Assert.InRange(f.Mult.LocalScale.X, 0.01f, 1.29f);
        f.Host.RunFor(0.3f); // 1.65 s
        Assert.Equal(new Vector3(1.3f), f.Mult.LocalScale);
        Assert.InRange(f.Reward.LocalScale.X, 0.01f, 0.99f);
        f.Host.RunFor(0.3f); // 1.95 s
        Assert.Equal(Vector3.One, f.Reward.LocalScale);
        Assert.InRange(f.Claim.LocalScale.X, 0.01f, 0.99f);
        // The claim button's own animation must wait until the button has finished growing: off at
        // 1.95 s, on at 2.25 s.
        Assert.False(f.ClaimAnim.Enabled);
        Assert.Equal(Vector3.Zero, f.Skip.LocalScale);
        f.Host.RunFor(0.3f); // 2.25 s
        Assert.True(f.ClaimAnim.Enabled);
        Assert.InRange(f.Skip.LocalScale.X, 0.01f, 0.99f);
        f.Host.RunFor(0.3f); // 2.55 s
        Assert.Equal(Vector3.One, f.Skip.LocalScale);
        Assert.False(f.Cont.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "AWESOME!")]
    [InlineData(1, "WELL DONE!")]
    [InlineData(2, "GOOD JOB!")]
    [InlineData(3, "CONGRATS!")]
    [InlineData(4, "INCREDIBLE!")]
    [InlineData(5, "GENIUS!")]
    [InlineData(6, "PERFECT!")]
    public void The_praise_word_follows_the_draw(int draw, string word)
    {
        // The emoji takes the first draw, the praise word the second.
        var f = Started(new ScriptedRandom(1, draw));
        // The order of draws matters. If the praise word drew first, it would get the 1 and read
        // "WELL DONE!" in every row.
        f.UI.ShowWin();
        Assert.Equal(word, f.GoodJobLabel.Text);
    }

    [Fact]
    public void With_two_emojis_they_alternate_on_every_request_whatever_the_draws()
    {
        // Each value is drawn twice so that repeats occur. With 0 shown last, a draw of 0 moves up
        // to 1; with 1 shown last, a draw of 1 moves down to 0.
        var f = Started(new ScriptedRandom(0, 0, 1, 1, 0, 0), emojis: 2);
        var shown = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            f.UI.ShowRandomAnim();
            shown.Add(f.UI.LastRanNum);
            Assert.True(f.EmojiParent.GetChild(f.UI.LastRanNum).ActiveSelf);
        }
        Assert.Equal([1, 0, 1, 0, 1, 0], shown);
    }

    /// <summary>
    /// A draw equal to the last emoji moves to its neighbour: 0 becomes 1 and 2 becomes 3, but 3,
    /// the highest of four, steps back to 2 instead of wrapping to 0. Other draws stand as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(1, 3, 3)]
    [InlineData(2, 0, 0)]
    public void The_emoji_shown_last_is_never_drawn_again_next(int last, int draw, int shown)
    {
        var f = Started(new ScriptedRandom(draw));
        f.UI.LastRanNum = last;
        f.UI.ShowRandomAnim();
        Assert.Equal(shown, f.UI.LastRanNum);
        Assert.Equal([shown], f.ShownEmojis);
    }

    [Theory]
    [InlineData(false, 1.75f)]
    [InlineData(true, 2.5f)]
    public void An_emoji_grows_past_its_size_and_settles_smaller_before_the_panel_and_full_size_on_it(bool panelShown, float size)
    {
        var f = Started(new ScriptedRandom(2));
        // The panel's state is set before the emoji is requested, since it decides the final size.
        // For 1.75 the checks expect 1.925 at 0.5 s, 1.575 at 0.7 s and 1.75 at 0.9 s.
        f.WinPanel.SetActive(panelShown);
        f.UI.ShowRandomAnim();
        var emoji = f.EmojiParent.GetChild(2);
        Assert.Equal(Vector3.Zero, emoji.LocalScale);

        f.Host.RunFor(0.5f);
        Assert.Equal(1.1f * size, emoji.LocalScale.X, 3);
        f.Host.RunFor(0.2f);
        Assert.Equal(0.9f * size, emoji.LocalScale.X, 3);
        f.Host.RunFor(0.2f);
        Assert.Equal(new Vector3(size), emoji.LocalScale);
    }

    /// <summary>
    /// Up to 211 degrees a boundary belongs to the zone before it, so 27 still reads 1 and 60 still
    /// reads 2. The last boundary differs: 250 already reads 1. Whole turns are taken out first, so
    /// -225 and 495 both read as 135.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(27f, 1)]
    [InlineData(27.5f, 2)]
    [InlineData(60f, 2)]
    [InlineData(60.5f, 3)]
    [InlineData(108f, 3)]
    [InlineData(108.5f, 5)]
    [InlineData(135f, 5)]
    [InlineData(162f, 5)]
    [InlineData(162.5f, 3)]
    [InlineData(211f, 3)]
    [InlineData(211.5f, 2)]
    [InlineData(249.9f, 2)]
    [InlineData(250f, 1)]
    [InlineData(359.9f, 1)]
    // Turns outside one circle read as the same place on the dial.
    [InlineData(-225f, 5)]
    [InlineData(495f, 5)]
    [InlineData(420f, 2)]
    [InlineData(-130f, 2)]
    [InlineData(-360f, 1)]
    public void The_dial_reads_the_needle_with_exact_zone_boundaries(float degrees, int value)
    {
        Assert.Equal(value, UIManager.DialValue(degrees));
    }

    /// <summary>
    /// The offer is ten gems times the dial's reading, so 60 degrees reads 2 and offers 20. The
    /// text and the stored amount must agree, since one is seen and the other is paid.
    /// </summary>
    [Theory]
    [InlineData(60f, "20")]
    [InlineData(108f, "30")]
    [InlineData(162f, "50")]
    [InlineData(250f, "10")]
    public void While_the_reading_runs_the_offer_follows_the_needle(float degrees, string offer)
    {
        var f = Started();
        f.OpenWinPanel();
        f.HoldNeedleAt(degrees);
        Assert.Equal(offer, f.RewardText.Text);
        Assert.Equal(int.Parse(offer), f.UI.RewardedGems);
    }

    [Fact]
    public void Claim_at_135_degrees_offers_50_and_a_successful_video_stores_50_not_60()
    {
        var f = Started();
        f.OpenWinPanel();
        f.HoldNeedleAt(135f);
        Assert.Equal("50", f.RewardText.Text);
        int before = f.StoredGems;

        f.UI.ClaimButton();
        Assert.False(f.NeedleAnim.Enabled);
        Assert.True(f.ClaimAnim.Enabled);
        Assert.False(f.UI.UpdateRewardBool);
        Assert.Single(f.VideoRequests);
        // Drops the sounds made up to the claim, leaving only the fanfare of the successful
        // answer.
        f.Host.Audio.Events.Clear();
        f.VideoRequests[0](true);

        Assert.Equal(["fanfare"], f.Host.Audio.PlayedClips.ToArray());
        Assert.False(f.Skip.ActiveSelf);
        Assert.False(f.Claim.ActiveSelf);
        Assert.True(f.Cont.ActiveSelf);
        Assert.True(f.CoinsObj.ActiveSelf);
        f.Host.RunFor(3f);
        Assert.Equal(before + 50, f.StoredGems);
        Assert.Equal((before + 50).ToString(), f.GemsText.Text);
    }

    [Fact]
    public void A_failed_video_leaves_the_offer_frozen_and_a_second_claim_offers_the_same()
    {
        var f = Started();
        f.OpenWinPanel();
        // Stops the needle at no particular angle, so the test compares with what was recorded at
        // the claim, not with a fixed offer.
        f.Host.RunFor(0.37f); // somewhere along the sweep
        f.UI.ClaimButton();
        float stoppedAt = f.Needle.LocalRotationZ;
        int offer = f.UI.RewardedGems;
        string offerText = f.RewardText.Text;
        f.VideoRequests[0](false);

        // A second of play gives the needle or the reading a chance to resume, which would change
        // the offer the player stopped at.
        f.Host.RunFor(1f);
        Assert.Equal(stoppedAt, f.Needle.LocalRotationZ);
        Assert.Equal(offer, f.UI.RewardedGems);
        Assert.Equal(offerText, f.RewardText.Text);
        Assert.True(f.Skip.ActiveSelf && f.Claim.ActiveSelf);
        Assert.False(f.Cont.ActiveSelf);

        int before = f.StoredGems;
        f.UI.ClaimButton();
        Assert.Equal(2, f.VideoRequests.Count);
        Assert.Equal(offer, f.UI.RewardedGems);
        f.VideoRequests[1](true);
        f.Host.RunFor(3f);
        Assert.Equal(before + offer, f.StoredGems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_no_video_can_cover_the_window_claim_only_stops_the_needle_and_skip_still_works(bool serviceStarting)
    {
        // No video ready: the service answers false at once. Still starting: it never answers.
        var f = Started();
        if (serviceStarting) f.VideoServiceStarting = true;
        else f.VideoReadyAtOnce = false;
        f.OpenWinPanel();
        int before = f.StoredGems;
        f.UI.ClaimButton();
        Assert.False(f.NeedleAnim.Enabled);
        // Skip needs no video. It pays 10, the same as a reading of 1, and closes the panel.
        f.UI.ContButton("Skip");
        f.Host.RunFor(2f);
        Assert.Equal(before + 10, f.StoredGems);
        Assert.False(f.WinPanel.ActiveSelf);
    }

    [Fact]
    public void A_video_answer_that_comes_after_the_panel_closed_grants_nothing()
    {
        var f = Started();
        f.OpenWinPanel();
        f.UI.ClaimButton();
        f.UI.CloseWinPanel();
        int before = f.StoredGems;

        // The answer belongs to the opening in which it was requested. A check only for a visible
        // panel would pass here but fail below, where the same callback is called with the next
        // win's panel open.
        f.VideoRequests[0](true);
        Assert.False(f.Cont.ActiveSelf);
        // Nor on the panel of the next win.
        f.UI.ShowWin();
        f.VideoRequests[0](true);
        f.Host.RunFor(3f);
        Assert.Equal(before, f.StoredGems);
        Assert.False(f.Cont.ActiveSelf);
        Assert.True(f.Skip.ActiveSelf && f.Claim.ActiveSelf);
    }

    [Fact]
    public void Without_an_ad_service_claim_and_hint_presses_do_nothing()
    {
        var f = Started();
        // Both ways to reach a video are removed. The log is counted after opening, so a press
        // that only wrote a line would fail too.
        f.UI.RewardedVideoSource = null;
        AdsManager.instance = null;
        f.OpenWinPanel();
        int lines = f.Log.Lines.Count;

        f.UI.ClaimButton();
        f.UI.HintButtonFunc();

        Assert.True(f.NeedleAnim.Enabled);
        Assert.True(f.UI.UpdateRewardBool);
        Assert.Equal(lines, f.Log.Lines.Count);
        // The panel still answers Skip.
        int before = f.StoredGems;
        f.UI.ContButton("Skip");
        f.Host.RunFor(2f);
        Assert.Equal(before + 10, f.StoredGems);
    }

    [Fact]
    public void Closing_the_panel_puts_every_piece_back_for_the_next_opening()
    {
        var f = Started();
        f.OpenWinPanel();
        // A paid claim changes the panel the most: needle stopped, Skip and Claim hidden, Cont
        // shown. Closing must undo all of it.
        f.UI.ClaimButton();
        f.VideoRequests[0](true);

        f.UI.CloseWinPanel();

        Assert.False(f.WinPanel.ActiveSelf);
        foreach (var piece in new[] { f.GoodJob, f.Skip, f.Claim, f.Reward, f.Mult })
            Assert.Equal(Vector3.Zero, piece.LocalScale);
        Assert.Equal("", f.WinLevelText.Text);
        Assert.Equal("", f.RewardText.Text);
        Assert.Empty(f.ShownEmojis);
        Assert.True(f.NeedleAnim.Enabled);
        Assert.False(f.ClaimAnim.Enabled);
        Assert.True(f.Skip.ActiveSelf && f.Claim.ActiveSelf);
        Assert.False(f.Cont.ActiveSelf);
    }

    [Fact]
    public void A_panel_closed_during_its_show_stays_reset()
    {
        var f = Started();
        f.UI.ShowWin();
        // At 1.5 s the dial is still growing and later pieces have not begun. The 2 s after
        // closing run past the show's normal end at about 2.55 s, so any step left pending would
        // bring a piece back.
        f.Host.RunFor(1.5f);
        f.UI.CloseWinPanel();
        f.Host.RunFor(2f);
        foreach (var piece in new[] { f.GoodJob, f.Skip, f.Claim, f.Reward, f.Mult })
            Assert.Equal(Vector3.Zero, piece.LocalScale);
        Assert.False(f.ClaimAnim.Enabled);
    }
}

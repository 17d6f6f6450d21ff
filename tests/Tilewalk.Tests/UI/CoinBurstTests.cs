using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Haptics;
using Tilewalk.Tests.Haptics;
using Tilewalk.UI;

namespace Tilewalk.Tests.UI;

/// <summary>The coin burst on a screen of its own, with the vibrator simulated so pulses can be counted.</summary>
public class CoinBurstTests : HapticsTestBase
{
    /// <summary>
    /// Only one-shots of 35 ms at amplitude 255 are counted; a vibration of another length or
    /// strength would not show here.
    /// </summary>
    private int Pulses => Android.Calls.Count(c => c.EndsWith(".createOneShot(35L, 255)", StringComparison.Ordinal));

    private ScreenFixture Screen(IRandomSource? random = null, bool haptics = true)
    {
        var f = ScreenFixture.Alone(random: random);
        // Without a stored 1, the start of play switches the music off by way of a button press,
        // which would add its own effects to the burst's.
        f.Prefs.SetInt(PrefKeys.MusicAllowedByABTest, 1);
        if (haptics) f.Host.Scene.CreateObject("HapticsManager").AddComponent<HapticsManager>();
        f.Host.Step();
        InitialiseAndClear();
        return f;
    }

    private static Vector3 Center(ScreenFixture f) => f.CoinsObj.WorldPosition;

    [Fact]
    public void A_burst_springs_30_coins_out_evenly_on_real_time_then_gathers_them_with_one_pulse_each_and_switches_off()
    {
        var f = Screen();
        f.Host.Clock.TimeScale = 0f; // the game's own time stands still; the burst runs on real time
        f.CoinsObj.SetActive(true);
        float start = f.Host.Clock.UnscaledTime;

        var spawnTimes = new List<float>();
        // A step in which the count rises gives one entry, however many coins it made. Thirty
        // entries for thirty coins therefore also prove that no frame made two. The limit of 7 s
        // leaves about a second over the 6 s that spawning takes.
        while (!f.Coins.isSpawned)
        {
            int before = f.Coins.spawnedObj;
            f.Host.Step();
            if (f.Coins.spawnedObj > before) spawnTimes.Add(f.Host.Clock.UnscaledTime - start);
            Assert.True(f.Host.Clock.UnscaledTime - start < 7f, "the burst never finished spawning");
        }
        Assert.Equal(30, spawnTimes.Count);
        Assert.Equal(f.Host.FrameSeconds, spawnTimes[0], 3); // one frame after the switch-on
        for (int i = 1; i < spawnTimes.Count; i++) Assert.Equal(0.2f, spawnTimes[i] - spawnTimes[i - 1], 2);
        // The last coin comes 29 × 0.2 = 5.8 s after the first, and isSpawned turns true one more
        // interval later: 6.0 s plus the first frame.
        Assert.Equal(6.0f + f.Host.FrameSeconds, f.Host.Clock.UnscaledTime - start, 2);
        Assert.Equal(30, f.CoinsObj.ChildCount);
        Assert.Equal(0, Pulses);

        // Copied now because the collector's list is emptied when the burst ends, and the coins
        // could not be checked after that.
        var coins = f.Coins.spawnedCoinsObj.ToArray();
        f.Host.RunUntil(() => !f.CoinsObj.ActiveSelf, 5f);

        Assert.Equal(30, Pulses);
        Assert.All(coins, c => Assert.True(c!.IsDestroyed));
        Assert.Empty(f.Coins.spawnedCoinsObj);
        Assert.Empty(f.Coins.spawnedCoinsPos);
        Assert.Equal(0, f.Coins.spawnedObj);
        Assert.False(f.Coins.isSpawned);
    }

    [Fact]
    public void Each_coin_stops_exactly_on_its_point_of_the_ring_sine_on_x_and_cosine_on_y()
    {
        // A quarter turn: sin 90° = 1 on x, cos 90° = 0 on y.
        var f = Screen(new ConstantRandom(0.25f));
        // Away from the origin, so the ring has to be laid around the burst's own position to
        // pass.
        f.CoinsObj.LocalPosition = new Vector3(-40, 30, 0);
        f.CoinsObj.SetActive(true);
        // The fourth coin is made a frame after 0.6 s and needs 150 / 1987.5, about 0.08 s, to
        // reach its point, so all four checked below have arrived.
        f.Host.RunFor(1.05f);

        var expected = Center(f) + new Vector3(150, 0, 0);
        // Despite its name, movingTime holds a speed: a draw of 0.25 gives 1950 + 37.5 = 1987.5
        // units a second.
        Assert.Equal(1950f + 0.25f * 150f, f.Coins.movingTime[0], 2);
        for (int i = 0; i < 4; i++)
        {
            EngineKit.Near(expected, f.Coins.spawnedCoinsPos[i], 1e-3f);
            EngineKit.Near(expected, f.Coins.spawnedCoinsObj[i]!.WorldPosition, 1e-3f);
        }
    }

    [Fact]
    public void A_coin_moves_out_at_its_own_speed_without_overshooting_its_point()
    {
        var f = Screen(new ConstantRandom(0f)); // straight up, at the slowest speed
        f.CoinsObj.SetActive(true);
        // The first step makes the coin at the centre and the second moves it, so it has travelled
        // for one frame when it is measured.
        f.Host.Step(2);
        var coin = f.Coins.spawnedCoinsObj[0]!;
        var point = f.Coins.spawnedCoinsPos[0];
        float last = Vector3.Distance(coin.WorldPosition, point);
        Assert.Equal(150f - 1950f * f.Host.FrameSeconds, last, 1);
        // The loop ends only at a distance of exactly 0. A coin that stopped short or swung past
        // its point would fail the check that each frame brings it nearer.
        while (last > 0f)
        {
            f.Host.Step();
            float d = Vector3.Distance(coin.WorldPosition, point);
            Assert.True(d < last);
            Assert.True(coin.WorldPosition.Y <= point.Y + 1e-3f);
            last = d;
        }
    }

    [Theory]
    [InlineData(true, true, 30)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Coins_pulse_only_with_the_haptics_service_there_and_its_switch_on(bool switchOn, bool service, int pulses)
    {
        var f = Screen(haptics: service);
        f.UI.HapticAllowed = switchOn;
        f.CoinsObj.SetActive(true);
        // The burst must run to its end without haptics too; 15 s covers the 6 s of spawning and
        // the gathering after it.
        f.Host.RunUntil(() => !f.CoinsObj.ActiveSelf, 15f);
        Assert.Equal(pulses, Pulses);
        Assert.Equal(0, f.CoinsObj.ChildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_off_mid_spawn_removes_the_coins_and_the_next_switch_on_starts_afresh(bool throughParent)
    {
        var f = Screen();
        var parent = f.Host.Scene.CreateObject("Holder");
        f.CoinsObj.SetParent(parent);
        f.CoinsObj.SetActive(true);
        f.Host.RunFor(1.0f);
        var made = f.Coins.spawnedCoinsObj.Where(c => c != null).ToArray();
        // One second at 0.2 s a coin makes about five; one either way allows for frame rounding.
        Assert.InRange(made.Length, 4, 6);

        if (throughParent) parent.SetActive(false);
        else f.CoinsObj.SetActive(false);

        Assert.All(made, c => Assert.True(c!.IsDestroyed));
        Assert.Empty(f.Coins.spawnedCoinsObj);
        Assert.Equal(0, f.Coins.spawnedObj);
        Assert.False(f.Coins.isSpawned);
        f.Host.RunFor(2f);
        Assert.Equal(0, f.CoinsObj.ChildCount); // the spawning ended with the switch-off

        if (throughParent) parent.SetActive(true);
        else f.CoinsObj.SetActive(true);
        // A full spawn takes 6.0 s plus a frame. Reaching exactly 30 in this time shows that the
        // count began at 0 again and did not go on from the coins already made.
        f.Host.RunFor(6.1f);
        Assert.True(f.Coins.isSpawned);
        Assert.Equal(30, f.Coins.spawnedObj);
        f.Host.RunUntil(() => !f.CoinsObj.ActiveSelf, 5f);
        // Thirty in all, so the coins removed by the switch-off gave no pulse.
        Assert.Equal(30, Pulses);
    }

    [Fact]
    public void Switching_on_a_running_burst_again_lets_it_go_on()
    {
        var f = Screen();
        f.CoinsObj.SetActive(true);
        f.Host.RunFor(1.0f);
        int made = f.Coins.spawnedObj;
        f.UI.AddGems(5); // a grant switches the burst on
        f.Host.Step();
        // One frame can add one coin at most, while a restart would have thrown the count back to
        // the beginning.
        Assert.InRange(f.Coins.spawnedObj, made, made + 1);
        f.Host.RunUntil(() => !f.CoinsObj.ActiveSelf, 10f);
        Assert.Equal(30, Pulses);
    }

    [Fact]
    public void With_no_coins_to_add_switching_on_shows_nothing_and_leaves_it_off()
    {
        var f = Screen();
        f.Coins.totalCoinsToAdd = 0;
        f.CoinsObj.SetActive(true);
        // Checked before any step, so the object has to switch itself off within the SetActive
        // call.
        Assert.False(f.CoinsObj.ActiveSelf);
        f.Host.RunFor(1f);
        Assert.Equal(0, f.CoinsObj.ChildCount);
        Assert.Empty(f.Coins.spawnedCoinsObj);
    }

    [Fact]
    public void A_coin_already_on_its_point_in_a_frame_without_time_has_arrived_and_later_bursts_still_play()
    {
        var f = Screen();
        f.Coins.circleRadius = 0; // every ring point is where the coins are made
        f.Coins.coinsToSpawn = 3;
        // With the same parent, equal local positions mean the same place in the world.
        f.Target.SetParent(f.CoinsObj.Parent);
        f.Target.LocalPosition = f.CoinsObj.LocalPosition; // and the target is there too
        f.CoinsObj.SetActive(true);

        for (int i = 0; i < 120 && f.CoinsObj.ActiveSelf; i++)
        {
            // A frame of no time comes before each normal one. With no distance left either, a
            // plain division would be 0 / 0, and the NaN would spread into the coin's position.
            f.Host.StepOnce(0f);
            f.Host.Step();
            foreach (var c in f.Coins.spawnedCoinsObj)
                if (c is { IsDestroyed: false }) Assert.False(float.IsNaN(c.WorldPosition.X) || float.IsNaN(c.WorldPosition.Y));
        }
        Assert.False(f.CoinsObj.ActiveSelf);
        Assert.Equal(3, Pulses);

        f.CoinsObj.SetActive(true);
        f.Host.RunUntil(() => !f.CoinsObj.ActiveSelf, 5f);
        Assert.Equal(6, Pulses);
    }

    /// <summary>
    /// The share is frame × speed / remaining, held to 1 at most. At speed 2300, 0.005 s covers
    /// 11.5 of 23, so 0.5, and 0.1 s would cover 230, so 1. With nothing remaining the coin has
    /// arrived and the share is 1 even in a frame of no time; with 5 remaining such a frame gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.016f, 0f, 1f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0.01f, 23f, 1f)]
    [InlineData(0.005f, 23f, 0.5f)]
    [InlineData(0.1f, 23f, 1f)]
    [InlineData(0f, 1e-30f, 0f)]
    [InlineData(0f, 1e-42f, 1f)] // so small that distance over speed is 0
    public void The_share_of_the_way_a_coin_covers_in_a_frame_is_never_undefined(float frame, float remaining, float share)
    {
        Assert.Equal(share, CoinsCollector.Fraction(frame, remaining, 2300f), 4);
    }
}

/// <summary>Every draw at the same point of its range.</summary>
internal sealed class ConstantRandom(float value) : IRandomSource
{
    /// <summary>
    /// Whole-number draws take the lowest value whatever the constant is; only the float draws
    /// follow it.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => minInclusive;
    /// <summary>
    /// Between 10 and 20, a value of 0.25 gives 12.5.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;
    public float Value => value;
}

/*
 * Checks keyframe animations, audio playback and particle bursts through the headless host.
 * Animations and particles are driven by stepping fixed frames, so the expected values can be
 * worked out from elapsed time. The audio test needs no frames: it reads the ordered event list
 * that the host's backend keeps.
 */
using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class EffectsTests
{
    [Fact]
    public void A_rotation_sweep_switched_off_stops_where_it_is_and_goes_on_from_there()
    {
        var host = EngineKit.Host(0.25f);
        var needle = host.Scene.CreateObject("needle");
        var sweep = needle.AddComponent<KeyframeAnimation>(a =>
        {
            a.Kind = AnimationKind.RotationSweep;
            a.From = 0;
            a.To = 270;
            a.Period = 2;
        });

        // Two frames are 0.5 s of the 2 s period. Half of the way to 270 is 135, and the easing
        // leaves the midpoint unchanged.
        host.Step(2); // a quarter of the cycle: half way out, eased
        Assert.Equal(135f, needle.LocalRotationZ, 3);

        sweep.Enabled = false;
        // One second passes while the sweep is off, and none of it may count towards the cycle.
        host.Step(4);
        Assert.Equal(135f, needle.LocalRotationZ, 3);

        sweep.Enabled = true;
        host.Step();
        // The cycle stands at 0.75 s, three quarters of the way out. Easing gives 3 * 0.75² - 2 *
        // 0.75³ = 0.84375, and 0.84375 * 270 = 227.8125.
        Assert.Equal(227.8125f, needle.LocalRotationZ, 3);
    }

    [Fact]
    public void A_scale_pulse_switched_off_leaves_the_scale_the_game_set_while_closing()
    {
        // The win panel's close: the claim button is scaled to 0, then its pulse is switched off.
        var host = EngineKit.Host(0.25f);
        var claim = host.Scene.CreateObject("claim");
        var pulse = claim.AddComponent<KeyframeAnimation>(a =>
        {
            a.Kind = AnimationKind.ScalePulse;
            a.From = 1;
            a.To = 1.2f;
            a.Period = 1;
        });
        host.Step();
        // A quarter of the 1 s period is half way out, so the scale is midway between 1 and 1.2.
        Assert.Equal(1.1f, claim.LocalScale.X, 4);

        // The scale is written while the pulse is still enabled, but no frame runs before it is
        // switched off, so the pulse cannot overwrite the zero.
        claim.LocalScale = Vector3.Zero;
        pulse.Enabled = false;
        host.Step(3);
        Assert.Equal(Vector3.Zero, claim.LocalScale);

        // The next opening grows it back to 1, then starts the pulse again around that scale.
        claim.LocalScale = Vector3.One;
        pulse.Enabled = true;
        host.Step(2); // the cycle goes on from a quarter to three quarters
        // At three quarters the pulse is half way back, at 1.1 again. A cycle restarted from zero
        // would be at its peak of 1.2 after these two frames.
        Assert.Equal(1.1f, claim.LocalScale.X, 4);
    }

    /// <summary>
    /// Destroying the object stops the looping clip and records the stop at its current volume,
    /// 0.4. The pops leave no stop event, and playing the clip twice gives two separate plays.
    /// </summary>
    [Fact]
    public void The_headless_audio_backend_records_plays_volumes_and_loops()
    {
        var host = EngineKit.Host();
        var o = host.Scene.CreateObject("audio");
        var music = o.AddComponent<AudioSource>(a => { a.Clip = "music"; a.Loop = true; });
        var pop = o.AddComponent<AudioSource>(a => a.Clip = "pop");

        music.Play();
        music.Volume = 0.4f;
        pop.Play();
        pop.Play();
        Assert.True(music.IsPlaying);
        host.Scene.Destroy(o);

        Assert.Equal(
            [("play", "music", 1f), ("volume", "music", 0.4f), ("play", "pop", 1f), ("play", "pop", 1f), ("stop", "music", 0.4f)],
            host.Audio.Events);
        Assert.Equal(["music", "pop", "pop"], host.Audio.PlayedClips);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void A_particle_burst_plays_from_its_object_and_dies_out()
    {
        var host = EngineKit.Host(0.1f);
        var o = host.Scene.CreateObject("particles");
        // The position has to be set before Play, because the particles start from where the
        // object is at that moment.
        o.LocalPosition = new Vector3(2, 3, 0);
        var burst = o.AddComponent<ParticleBurst>(p => { p.Count = 12; p.Lifetime = 1f; });

        burst.Play();
        Assert.Equal(12, burst.Particles.Length);
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(new Vector2(2, 3), p.Position));
        host.Step(3);
        Assert.True(burst.IsPlaying);
        Assert.Contains(burst.Particles.ToArray(), p => p.Position != new Vector2(2, 3));
        // Eleven frames in all make 1.1 s, just past the 1 s lifetime; the earlier check at 0.3 s
        // was well inside it.
        host.Step(8);

        Assert.False(burst.IsPlaying);
    }
}

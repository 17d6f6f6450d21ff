using System.Reactive.Concurrency;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// The two schedulers the game's reactive chains use: <see cref="Pool"/> for waits meant to leave
/// the main thread, and <see cref="Main"/> to come back to it.
/// </summary>
/// <remarks>
/// Frame loop, at its fixed "main-thread work" point of every frame step, in this order:
/// <list type="number">
/// <item>headless only: <c>VirtualPool.AdvanceTo(clock.UnscaledTimeExact)</c>;</item>
/// <item><c>MainThreadQueue.Drain()</c>;</item>
/// <item><c>Main.RunDue()</c>.</item>
/// </list>
/// With the scene's own frame loop that is <c>scene.AddFrameWork(rx.Main.RunDue)</c> (frame work runs
/// right after the queue is drained) and, headless, <c>host.AddVirtualTimeHook(rx.VirtualPool.AdvanceTo)</c>
/// (the hook runs after each clock advance, before the frame).
/// With that order a 0.3 s wait on the pool followed by <c>ObserveOn(Main)</c> is delivered at the
/// first frame step whose unscaled time is at least 0.3 s after the wait began, on the desktop (real
/// pool threads) as in the headless host (virtual time).
/// </remarks>
public sealed class RxSchedulers : IDisposable
{
    private RxSchedulers(IScheduler pool, MainThreadScheduler main, VirtualPoolScheduler? virtualPool)
    {
        Pool = pool;
        Main = main;
        VirtualPool = virtualPool;
    }

    /// <summary>Where pool-side work runs: the reactive library's thread pool on the desktop, virtual time headless.</summary>
    public IScheduler Pool { get; }

    /// <summary>The main-thread dispatcher.</summary>
    public MainThreadScheduler Main { get; }

    /// <summary>The virtual pool of the headless host, which its frame loop advances; null on the desktop.</summary>
    public VirtualPoolScheduler? VirtualPool { get; }

    /// <summary>Real pool threads (the reactive library's default scheduler) and a main-thread dispatcher on <paramref name="clock"/>.</summary>
    public static RxSchedulers Desktop(IClock clock) =>
        new(DefaultScheduler.Instance, new MainThreadScheduler(clock), null);

    /// <summary>A virtual pool that runs only when advanced, and a main-thread dispatcher on <paramref name="clock"/>.</summary>
    public static RxSchedulers Headless(IClock clock)
    {
        var pool = new VirtualPoolScheduler();
        return new(pool, new MainThreadScheduler(clock), pool);
    }

    /// <summary>Cancels the dispatcher's pending work, so nothing reaches a game that is shutting down.</summary>
    public void Dispose() => Main.Dispose();
}

using System.Diagnostics;

namespace Tilewalk.Testing;

/// <summary>
/// Bounded waits for what another thread or process does. The game's own clock is never waited on this
/// way: it is virtual and stepped by the test.
/// </summary>
public static class Wait
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(10);

    /// <summary>True as soon as <paramref name="condition"/> holds; false once <paramref name="bound"/> has passed without it.</summary>
    public static bool Until(Func<bool> condition, TimeSpan bound, TimeSpan? every = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (watch.Elapsed >= bound) return false;
            Thread.Sleep(every ?? Every);
        }
    }

    public static Task<bool> UntilAsync(Func<bool> condition, TimeSpan bound, TimeSpan? every = null) =>
        UntilAsync(() => Task.FromResult(condition()), bound, every);

    public static async Task<bool> UntilAsync(Func<Task<bool>> condition, TimeSpan bound, TimeSpan? every = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (await condition()) return true;
            if (watch.Elapsed >= bound) return false;
            await Task.Delay(every ?? Every);
        }
    }

    /// <summary>Fails the test with <paramref name="what"/> when the condition does not come within the bound.</summary>
    public static void For(Func<bool> condition, TimeSpan bound, string what)
    {
        if (!Until(condition, bound)) Assert.Fail($"timed out after {bound.TotalSeconds:0.#} s waiting for {what}");
    }

    public static async Task ForAsync(Func<Task<bool>> condition, TimeSpan bound, string what)
    {
        if (!await UntilAsync(condition, bound)) Assert.Fail($"timed out after {bound.TotalSeconds:0.#} s waiting for {what}");
    }

    /// <summary>True when <paramref name="task"/> ends within the bound.</summary>
    public static async Task<bool> Ends(Task task, TimeSpan bound) => await Task.WhenAny(task, Task.Delay(bound)) == task;
}

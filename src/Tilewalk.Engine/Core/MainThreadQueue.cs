using System.Collections.Concurrent;

namespace Tilewalk.Engine.Core;

/// <summary>
/// Work posted from any thread, run on the main thread at the fixed "main-thread work" point of each
/// frame step. This is how completions of background work (HTTP, Rx waits) come back to the game.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        Posted?.Invoke();
    }

    /// <summary>Called on the posting thread after each post: a host that sleeps between frames wakes up here.</summary>
    public Action? Posted { get; set; }

    public int Pending => _queue.Count;

    /// <summary>Runs the work queued before this call; work queued while running waits for the next frame.</summary>
    public void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
            work();
    }
}

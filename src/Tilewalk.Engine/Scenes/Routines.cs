using System.Collections;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

/// <summary>Waits a routine can yield besides null (one frame), an <see cref="IAsyncOperation"/>, another routine or a nested enumerator.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running resumable routine. It is itself awaitable: done when it ended or was stopped.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal double WaitUntil;
    internal bool WaitReal;
    internal long WaitFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;
    internal void Finish() => IsDone = true;
}

/// <summary>Steps every routine once per frame; a routine ends when its object is switched off or destroyed.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _batch = new();

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _running)
                if (!r.IsDone) n++;
            return n;
        }
    }

    /// <summary>
    /// When the routines next need a frame: <paramref name="nextFrame"/> when one waits a frame or on
    /// an operation (those are checked every frame), else the earliest end of a timed wait, in scaled
    /// and in unscaled time.
    /// </summary>
    public void NextWake(out bool nextFrame, out double? scaledUntil, out double? unscaledUntil)
    {
        nextFrame = false;
        scaledUntil = null;
        unscaledUntil = null;
        foreach (var r in _running)
        {
            if (r.IsDone) continue;
            switch (r.Wait)
            {
                case WaitSeconds:
                    if (scaledUntil == null || r.WaitUntil < scaledUntil) scaledUntil = r.WaitUntil;
                    break;
                case WaitRealSeconds:
                    if (unscaledUntil == null || r.WaitUntil < unscaledUntil) unscaledUntil = r.WaitUntil;
                    break;
                default:
                    nextFrame = true;
                    break;
            }
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.IsShown)
            throw new InvalidOperationException($"a routine cannot start on \"{owner.SceneObject.Name}\" while it is switched off");
        var r = new Routine(owner);
        r.Stack.Push(body);
        // Listed before its first part runs, so a switch-off made by that part ends it too.
        _running.Add(r);
        try
        {
            Advance(r);
        }
        catch
        {
            r.Finish();
            throw;
        }
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllUnder(SceneObject root)
    {
        foreach (var r in _running)
        {
            for (var o = r.Owner.SceneObject; o != null; o = o.Parent)
                if (o == root) { r.Stop(); break; }
        }
    }

    internal void Resume()
    {
        if (_running.Count == 0) return;
        _batch.AddRange(_running);
        foreach (var r in _batch)
        {
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.IsShown) { r.Stop(); continue; }
            if (!Ready(r)) continue;
            Advance(r);
        }
        _batch.Clear();
        _running.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        switch (r.Wait)
        {
            case null: return _scene.Clock.FrameCount > r.WaitFrame;
            case WaitSeconds or WaitRealSeconds:
                double now = r.WaitReal ? _scene.Clock.UnscaledTime : _scene.Clock.Time;
                return now + 1e-6 >= r.WaitUntil;
            case IAsyncOperation op: return op.IsDone;
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0) { r.Finish(); return; }
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            r.Wait = y;
            r.WaitFrame = _scene.Clock.FrameCount;
            switch (y)
            {
                case null:
                    return;
                case WaitSeconds ws:
                    r.WaitReal = false;
                    r.WaitUntil = _scene.Clock.Time + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.WaitReal = true;
                    r.WaitUntil = _scene.Clock.UnscaledTime + wr.Seconds;
                    return;
                case IEnumerator nested:
                    r.Wait = null;
                    r.Stack.Push(nested);
                    continue;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    return;
                default:
                    throw new InvalidOperationException($"a routine yielded {y.GetType().Name}, which is not a wait");
            }
        }
    }
}

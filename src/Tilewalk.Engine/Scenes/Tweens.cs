using System.Numerics;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    OutBack,
}

/// <summary>
/// One running tween: scale of an object, opacity of a coloured thing, or a plain value. The start value
/// is read when the tween begins (after its delay). A tween whose target is destroyed ends quietly.
/// </summary>
public sealed class Tween
{
    internal Action<float>? Apply;
    internal Action? Begin;
    internal Func<bool>? TargetAlive;
    internal Action? Complete;
    internal float Duration;
    internal float DelayLeft;
    internal float Elapsed;
    internal bool Begun;
    internal long MadeInFrame;
    internal Ease EaseKind = Ease.OutQuad;
    /// <summary>The end scale of a scale tween; none for other kinds.</summary>
    internal Vector3? ScaleTo;

    public bool IsDone { get; internal set; }
    public object? Target { get; internal set; }

    public Tween SetDelay(float seconds)
    {
        DelayLeft = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        EaseKind = ease;
        return this;
    }

    /// <summary>Runs when the tween reaches its end value; may start the next tween of a chain.</summary>
    public Tween OnComplete(Action action)
    {
        Complete += action;
        return this;
    }

    public void Cancel() => IsDone = true;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2),
        _ => t,
    };
}

/// <summary>Runs tweens in scaled time. Default ease: out-quad.</summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();

    internal TweenRunner(Scene scene) => _scene = scene;

    public int RunningCount => _active.Count + _added.Count;

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float duration)
    {
        var t = new Tween { Target = target, Duration = duration, ScaleTo = to };
        Vector3 from = default;
        t.Begin = () => from = target.LocalScale;
        t.Apply = k => target.LocalScale = Vector3.Lerp(from, to, k);
        t.TargetAlive = () => !target.IsDestroyed;
        return Add(t);
    }

    /// <summary>Tweens the opacity of a sprite, image or label to <paramref name="to"/>.</summary>
    public Tween Alpha(IHasColor target, float to, float duration)
    {
        var t = new Tween { Target = target, Duration = duration };
        float from = 0;
        t.Begin = () => from = target.Color.A;
        t.Apply = k => target.Color = target.Color with { A = from + (to - from) * k };
        t.TargetAlive = () => target is not Component c || !c.IsDestroyed;
        return Add(t);
    }

    /// <summary>Tweens a plain value, handing each step's value to <paramref name="apply"/>.</summary>
    public Tween Value(float from, float to, float duration, Action<float> apply, Component? owner = null)
    {
        var t = new Tween { Target = owner, Duration = duration };
        t.Apply = k => apply(from + (to - from) * k);
        if (owner != null) t.TargetAlive = () => !owner.IsDestroyed;
        return Add(t);
    }

    /// <summary>
    /// The scale <paramref name="target"/> is growing to, while a scale tween has begun to grow it
    /// (a tween still in its delay does not count: the object has not begun to show); else none.
    /// </summary>
    public Vector3? GrowingTo(SceneObject target)
    {
        Vector3? goal = null;
        foreach (var t in _active)
            if (!t.IsDone && t.Begun && t.ScaleTo is { } to && ReferenceEquals(t.Target, target)) goal = to;
        return goal is { } g && g.X > target.LocalScale.X ? g : null;
    }

    /// <summary>Cancels every tween of the target without completing it.</summary>
    public void CancelAll(object target)
    {
        foreach (var t in _active) if (ReferenceEquals(t.Target, target)) t.IsDone = true;
        foreach (var t in _added) if (ReferenceEquals(t.Target, target)) t.IsDone = true;
    }

    private Tween Add(Tween t)
    {
        if (t.Duration < 0 || float.IsNaN(t.Duration)) throw new ArgumentOutOfRangeException(nameof(t.Duration), "a tween needs a duration of zero or more");
        t.MadeInFrame = _scene.Clock.FrameCount;
        _added.Add(t);
        return t;
    }

    // Frame times summed in floats fall a hair short of round durations; without this slack a
    // 0.3 s tween at 100 frames a second would end one frame late, unlike a 0.3 s delayed call.
    private const float Slack = 1e-5f;

    internal void Advance(float dt)
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        long frame = _scene.Clock.FrameCount;
        int n = _active.Count;
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.IsDone) { anyDone = true; continue; }
            if (t.TargetAlive != null && !t.TargetAlive()) { t.IsDone = true; anyDone = true; continue; }
            // No time has passed for a tween made during this frame: it moves from the next one,
            // so it ends together with a delayed call of the same length asked for at the same moment.
            if (t.MadeInFrame >= frame) continue;
            float step = dt;
            if (t.DelayLeft > 0)
            {
                if (step < t.DelayLeft - Slack) { t.DelayLeft -= step; continue; }
                step = Math.Max(0f, step - t.DelayLeft);
                t.DelayLeft = 0;
            }
            if (!t.Begun)
            {
                t.Begun = true;
                t.Begin?.Invoke();
            }
            t.Elapsed += step;
            float k = t.Elapsed >= t.Duration - Slack ? 1f : t.Elapsed / t.Duration;
            t.Apply?.Invoke(Tween.Evaluate(t.EaseKind, k));
            if (k >= 1f)
            {
                t.IsDone = true;
                anyDone = true;
                t.Complete?.Invoke();
            }
        }
        if (anyDone) _active.RemoveAll(static t => t.IsDone);
    }
}

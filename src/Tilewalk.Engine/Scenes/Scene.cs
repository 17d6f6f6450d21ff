using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

/// <summary>
/// The world of objects and the frame loop. One <see cref="Step"/> is one frame, always in this order:
/// <list type="number">
/// <item>clock advance and input (pointer edges, UI layout, UI buttons take presses first);</item>
/// <item>start steps of newly active components, then every per-frame step;</item>
/// <item>resumed routines, then due delayed calls;</item>
/// <item>tweens (their completions run here);</item>
/// <item>late per-frame steps;</item>
/// <item>main-thread work: posted completions, then registered frame work (the Rx main-thread scheduler);</item>
/// <item>drawing, by the host, after <see cref="Step"/> returns.</item>
/// </list>
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _updatables = new();
    private readonly List<Component> _lateUpdatables = new();
    private readonly List<Component> _pendingUpdatables = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _all = new();
    private readonly List<Action> _frameWork = new();
    private int _destroyedSinceCompact;

    public Scene(IClock clock, ILog log)
    {
        Clock = clock;
        Log = log;
        Calls = new DelayedCalls(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputState(this);
    }

    public IClock Clock { get; }
    public ILog Log { get; }
    public ServiceRegistry Services { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public DelayedCalls Calls { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public IAudioBackend Audio { get; set; } = SilentAudio.Instance;

    /// <summary>
    /// The portrait window a scene, a headless host and a canvas assume until told otherwise; the one
    /// place the engine writes that size.
    /// </summary>
    public static readonly Vector2 DefaultViewportSize = new(540, 960);

    /// <summary>Window size in pixels; the host keeps it current.</summary>
    public Vector2 ViewportSize { get; set; } = DefaultViewportSize;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SpriteRenderer> Sprites { get; } = new();
    internal List<LineRenderer> Lines { get; } = new();
    internal List<BoxCollider> Colliders { get; } = new();
    internal List<UIElement> UIElements { get; } = new();
    internal List<Canvas> Canvases { get; } = new();
    internal List<ParticleBurst> ParticleSystems { get; } = new();
    internal List<Camera> Cameras { get; } = new();

    public IReadOnlyList<SpriteRenderer> AllSprites => Sprites;
    public IReadOnlyList<LineRenderer> AllLines => Lines;
    public IReadOnlyList<UIElement> AllUIElements => UIElements;
    public IReadOnlyList<Canvas> AllCanvases => Canvases;
    public IReadOnlyList<ParticleBurst> AllParticleSystems => ParticleSystems;

    /// <summary>The first enabled camera on a shown object.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    // ---- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(this, name, parent?.IsTemplate ?? false);
        o.SetActiveSelfInternal(active);
        if (parent != null)
        {
            o.SetParentInternal(parent);
            parent.AddChildInternal(o);
        }
        else _roots.Add(o);
        return o;
    }

    /// <summary>A template: never runs or draws itself, only copies of it do.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    /// <summary>Finds a shown or hidden object by name, searching roots and their subtrees in order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && !o.IsDestroyed) return o;
        foreach (var c in o.Children)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree with fresh components carrying the original's
    /// field values; references into the copied subtree point at the copies. The copy's creation steps
    /// have run when this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"\"{original.Name}\" is destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Originals beside their copies, in hierarchy order, so nothing has to search the map backwards.
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(original, parent, map, pairs);
        // Remap references and register before any creation step, so creation sees the whole copy.
        foreach (var (_, c) in pairs)
        {
            ComponentCopier.Remap(c, map);
            Register(c);
        }
        foreach (var (o, c) in pairs) c.OnCopied(o);
        if (copy.IsShown) OnShownChanged(copy, true);
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(this, src.Name, isTemplate: false)
        {
            Label = src.Label,
            Layer = src.Layer,
            LocalPosition = src.LocalPosition,
            LocalEulerAngles = src.LocalEulerAngles,
            LocalScale = src.LocalScale,
        };
        o.SetActiveSelfInternal(src.ActiveSelf);
        map[src] = o;
        if (parent != null)
        {
            o.SetParentInternal(parent);
            parent.AddChildInternal(o);
        }
        else _roots.Add(o);
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = ComponentCopier.Clone(c);
            cc.Bind(o);
            o.ComponentList.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var ch in src.Children)
            if (!ch.IsDestroyed) CopyTree(ch, o, map, pairs);
        return o;
    }

    /// <summary>
    /// Destroys the object and its subtree at once: from this moment every reference to them counts as
    /// absent. Components that were running get their disabled step, then every created one its
    /// destroyed step.
    /// </summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Mark and unhook everything first, so the steps below cannot switch the doomed objects on
        // again, find them, or trip over a sibling destroyed by one of them.
        var doomed = new List<Component>();
        MarkTree(obj, doomed);
        if (obj.Parent != null) obj.Parent.RemoveChildInternal(obj);
        else _roots.Remove(obj);
        foreach (var c in doomed)
        {
            Calls.CancelAll(c);
            Routines.StopAll(c);
        }
        foreach (var c in doomed)
        {
            if (!c.ActiveAndEnabledFlag) continue;
            c.ActiveAndEnabledFlag = false;
            c.OnDisabled();
        }
        foreach (var c in doomed)
        {
            if (c.Created) c.OnDestroyed();
            Unregister(c);
        }
    }

    /// <summary>Destroys the component alone.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Calls.CancelAll(c);
        Routines.StopAll(c);
        if (c.ActiveAndEnabledFlag)
        {
            c.ActiveAndEnabledFlag = false;
            c.OnDisabled();
        }
        if (c.Created) c.OnDestroyed();
        c.SceneObject.ComponentList.Remove(c);
        Unregister(c);
    }

    private static void MarkTree(SceneObject o, List<Component> into)
    {
        o.MarkDestroyed();
        foreach (var c in o.ComponentList)
        {
            c.IsDestroyed = true;
            into.Add(c);
        }
        for (int i = 0; i < o.ChildCount; i++) MarkTree(o.GetChild(i), into);
    }

    /// <summary>Destroys every root object that was not marked to survive scene changes.</summary>
    public void ChangeScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesSceneChange) Destroy(r);
    }

    // ---- component activity

    internal void Register(Component c)
    {
        _all.Add(c);
        switch (c)
        {
            case SpriteRenderer s: Sprites.Add(s); break;
            case LineRenderer l: Lines.Add(l); break;
            case BoxCollider b: Colliders.Add(b); break;
            case Canvas cv: Canvases.Add(cv); break;
            case ParticleBurst p: ParticleSystems.Add(p); break;
            case Camera cam: Cameras.Add(cam); break;
        }
        if (c is UIElement ui) UIElements.Add(ui);
        var info = LifecycleInfo.Of(c.GetType());
        if (info.HasUpdate || info.HasLateUpdate) _pendingUpdatables.Add(c);
    }

    private void Unregister(Component c)
    {
        // Lists are compacted lazily (per-frame loops skip destroyed entries) to keep destruction cheap.
        _destroyedSinceCompact++;
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            c.OnCreated();
            if (c.IsDestroyed) return;
        }
        RefreshActive(c);
    }

    internal void RefreshActive(Component c)
    {
        if (c.IsDestroyed) return;
        bool should = c.Enabled && c.SceneObject.IsShown;
        if (should == c.ActiveAndEnabledFlag) return;
        if (should && !c.Created)
        {
            ActivateComponent(c);
            return;
        }
        c.ActiveAndEnabledFlag = should;
        if (should)
        {
            c.OnEnabled();
            if (!c.Started && !c.QueuedForStart && !c.IsDestroyed)
            {
                c.QueuedForStart = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            c.OnDisabled();
        }
    }

    internal void OnShownChanged(SceneObject root, bool shown)
    {
        if (!shown) Routines.StopAllUnder(root);
        Propagate(root, shown);
    }

    private void Propagate(SceneObject o, bool shown)
    {
        if (o.IsDestroyed) return;
        // Copy: a creation or enable step may add components or children.
        var comps = o.ComponentList.Count == 0 ? Array.Empty<Component>() : o.ComponentList.ToArray();
        foreach (var c in comps)
        {
            if (shown) ActivateComponent(c);
            else RefreshActive(c);
            if (o.IsDestroyed) return;
            if (shown != o.IsShown) return; // a step switched this object again; that change did its own work
        }
        var kids = o.ChildCount == 0 ? Array.Empty<SceneObject>() : o.Children.ToArray();
        foreach (var ch in kids)
            if (ch.ActiveSelf) Propagate(ch, shown);
    }

    // ---- app notifications

    public void NotifyPause(bool paused)
    {
        foreach (var c in _all.ToArray())
            if (c.Created && !c.IsDestroyed) c.OnAppPause(paused);
    }

    public void NotifyFocus(bool focused)
    {
        foreach (var c in _all.ToArray())
            if (c.Created && !c.IsDestroyed) c.OnAppFocus(focused);
    }

    /// <summary>Tells every created component that the app ends; hosts call it on every way out.</summary>
    public void NotifyQuit()
    {
        foreach (var c in _all.ToArray())
            if (c.Created && !c.IsDestroyed) c.OnAppQuit();
    }

    // ---- frame loop

    /// <summary>Registers work run at the main-thread work point of every frame, after posted completions.</summary>
    public void AddFrameWork(Action work) => _frameWork.Add(work);

    private readonly List<Func<double?>> _wakeSources = new();

    /// <summary>
    /// Registers something outside the scene's own timers that needs frames on time (the Rx main-thread
    /// dispatcher, a service's timer): it tells the unscaled seconds until it next needs one, or null.
    /// </summary>
    public void AddWakeSource(Func<double?> secondsUntilDue) => _wakeSources.Add(secondsUntilDue);

    private double? _frameWantedAt;

    /// <summary>
    /// A per-frame step that counts time itself (a countdown label, a notice that hides) asks for a frame
    /// that many unscaled seconds from now, since a still picture would otherwise let the host sleep past
    /// it. Asked again every frame it is needed; the earliest wish of a frame counts.
    /// </summary>
    public void RequestFrameIn(double seconds)
    {
        double at = Clock.UnscaledTime + Math.Max(0, seconds);
        if (_frameWantedAt is not double w || at < w) _frameWantedAt = at;
    }

    /// <summary>
    /// Unscaled seconds until the scene next has work to do, for a host that sleeps while nothing moves:
    /// 0 when the very next frame has work (a tween, a routine waiting a frame, posted work, held
    /// input, a per-frame step that is not still), otherwise the earliest delayed call, timed routine
    /// wait or wake source, or null when nothing is scheduled at all.
    /// </summary>
    public double? SecondsUntilNextWork()
    {
        if (Tweens.RunningCount > 0 || MainThread.Pending > 0 || Input.Busy || _startQueue.Count > 0 || _pendingUpdatables.Count > 0)
            return 0;
        if (AnyMoving(_updatables) || AnyMoving(_lateUpdatables)) return 0;
        Routines.NextWake(out bool nextFrame, out double? scaledUntil, out double? unscaledUntil);
        if (nextFrame) return 0;
        double? best = null;
        void Take(double? s)
        {
            if (s is double v && (best == null || v < best)) best = Math.Max(0, v);
        }
        float scale = Clock.TimeScale;
        if (scale > 0)
        {
            if (Calls.NextDue is double due) Take((due - Clock.Time) / scale);
            if (scaledUntil is double su) Take((su - Clock.Time) / scale);
        }
        if (unscaledUntil is double uu) Take(uu - Clock.UnscaledTime);
        foreach (var w in _wakeSources) Take(w());
        if (_frameWantedAt is double wanted) Take(wanted - Clock.UnscaledTime);
        return best;
    }

    private static bool AnyMoving(List<Component> steps)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            var c = steps[i];
            if (c.ActiveAndEnabledFlag && c.Started && !c.IsDestroyed && !c.IsStill) return true;
        }
        return false;
    }

    /// <summary>Runs one frame. The clock is advanced by the host (see <see cref="FrameClock.Advance"/>) just before.</summary>
    public void Step()
    {
        _frameWantedAt = null;
        Input.BeginFrame();

        // Start steps of components that became active, then per-frame steps.
        if (_pendingUpdatables.Count > 0)
        {
            foreach (var c in _pendingUpdatables)
            {
                var info = LifecycleInfo.Of(c.GetType());
                if (info.HasUpdate) _updatables.Add(c);
                if (info.HasLateUpdate) _lateUpdatables.Add(c);
            }
            _pendingUpdatables.Clear();
        }
        if (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.QueuedForStart = false;
                if (c.IsDestroyed || c.Started) continue;
                if (!c.ActiveAndEnabledFlag) continue; // will queue again when enabled
                c.Started = true;
                c.OnStart();
            }
            _startBatch.Clear();
        }
        int n = _updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updatables[i];
            if (c.ActiveAndEnabledFlag && c.Started) c.OnUpdate();
        }

        Routines.Resume();
        Calls.RunDue();
        Tweens.Advance(Clock.DeltaTime);

        n = _lateUpdatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdatables[i];
            if (c.ActiveAndEnabledFlag && c.Started) c.OnLateUpdate();
        }

        MainThread.Drain();
        for (int i = 0; i < _frameWork.Count; i++) _frameWork[i]();

        // What the frame made or moved on a canvas (an ad that opened, a panel shown late) is drawn
        // where it belongs, not where its objects were made, in the picture drawn after this frame.
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled) c.Layout(ViewportSize);

        if (_destroyedSinceCompact > 64) Compact();
    }

    private void Compact()
    {
        _destroyedSinceCompact = 0;
        _updatables.RemoveAll(c => c.IsDestroyed);
        _lateUpdatables.RemoveAll(c => c.IsDestroyed);
        _all.RemoveAll(c => c.IsDestroyed);
        Sprites.RemoveAll(c => c.IsDestroyed);
        Lines.RemoveAll(c => c.IsDestroyed);
        Colliders.RemoveAll(c => c.IsDestroyed);
        UIElements.RemoveAll(c => c.IsDestroyed);
        Canvases.RemoveAll(c => c.IsDestroyed);
        ParticleSystems.RemoveAll(c => c.IsDestroyed);
        Cameras.RemoveAll(c => c.IsDestroyed);
    }

    // ---- physics

    /// <summary>
    /// Casts a 2D ray from <paramref name="origin"/> against box colliders on the layers of <paramref name="layerMask"/>.
    /// A zero direction reports the collider that contains the point. Returns the nearest hit.
    /// </summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        RaycastHit best = default;
        float bestT = float.PositiveInfinity;
        bool zero = direction == Vector2.Zero;
        Vector2 dir = zero ? Vector2.Zero : Vector2.Normalize(direction);
        int n = Colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var col = Colliders[i];
            if (!col.ActiveAndEnabledFlag) continue;
            if ((layerMask & (1 << col.SceneObject.Layer)) == 0) continue;
            if (!col.TryHit(origin, dir, zero ? 0f : distance, out float t)) continue;
            if (t < bestT)
            {
                bestT = t;
                best = new RaycastHit(col, origin + dir * t, t);
            }
        }
        return best;
    }
}

public readonly record struct RaycastHit(BoxCollider? Collider, Vector2 Point, float Distance)
{
    public bool Hit => Collider != null;
    public SceneObject? SceneObject => Collider?.SceneObject;
}

/// <summary>Which lifecycle steps a component type actually overrides, so idle components cost nothing per frame.</summary>
internal sealed class LifecycleInfo
{
    private static readonly Dictionary<Type, LifecycleInfo> Cache = new();
    public bool HasUpdate;
    public bool HasLateUpdate;

    public static LifecycleInfo Of([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var i)) return i;
            i = new LifecycleInfo
            {
                HasUpdate = Overrides(t, "OnUpdate"),
                HasLateUpdate = Overrides(t, "OnLateUpdate"),
            };
            Cache[t] = i;
            return i;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t, string name)
    {
        // The steps are protected internal: non-public, and found on the most derived override.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Typed registry of services; the scene builder and hosts fill it, components read it.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service was given to the scene");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

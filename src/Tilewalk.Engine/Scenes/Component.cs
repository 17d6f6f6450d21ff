using System.Collections;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: <see cref="OnCreated"/> (the first time
/// its object is shown; inside the call that makes a shown object or copy), <see cref="OnEnabled"/>,
/// <see cref="OnStart"/> (once, before its first frame), <see cref="OnUpdate"/> and
/// <see cref="OnLateUpdate"/> every frame while active and enabled, <see cref="OnDisabled"/>,
/// <see cref="OnDestroyed"/>. Beside these: <see cref="OnAppPause"/>, <see cref="OnAppFocus"/> and <see cref="OnAppQuit"/>.
/// </summary>
// The engine reads two things of component types by reflection: whether a type overrides its per-frame
// steps, and, to copy templates, its fields. This keeps just those in every component type when the
// published program is trimmed or compiled ahead of time.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What the engine reads of component types by reflection.</summary>
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes ReflectedMembers =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods
        | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields;

    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool ActiveAndEnabledFlag;
    internal bool QueuedForStart;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Scene Scene => SceneObject.Scene;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Switched on by itself; it runs only while also its object is shown.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null && !IsDestroyed) Scene.RefreshActive(this);
        }
    }

    public bool IsActiveAndEnabled => ActiveAndEnabledFlag;

    protected ILog Log => Scene.Log;
    protected IClock Time => Scene.Clock;

    internal void Bind(SceneObject owner) => _owner = owner;

    /// <summary>A field-for-field copy, the start of a template's copy.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    /// <summary>The app is about to end (window closed, stopped, time up): the last moment to store anything.</summary>
    protected internal virtual void OnAppQuit() { }

    /// <summary>
    /// Whether this component's per-frame step stands still now: run again, it would change nothing on
    /// screen until input comes or a timer it asked for (<see cref="Scene.RequestFrameIn"/>) is due. A host
    /// that sleeps while nothing moves sleeps only when every running per-frame step is still. A step
    /// counts as moving unless it says otherwise, so an animation never stalls because its picture
    /// happened to stand still for a frame; steps that only react to input or state override this.
    /// </summary>
    protected internal virtual bool IsStill => false;

    /// <summary>Called on the fresh component of a copy, after its fields were copied and references remapped.</summary>
    protected internal virtual void OnCopied(Component original) { }

    // ---- delayed calls of named operations

    /// <summary>
    /// Names the operations <see cref="Invoke"/> and <see cref="InvokeRepeating"/> may call on this
    /// component type. Asked once per type, of its first component that schedules a call, so it must
    /// not depend on the component's state.
    /// </summary>
    protected internal virtual void DeclareOperations(OperationTable operations) { }

    /// <summary>Calls the parameterless operation <paramref name="operation"/> of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string operation, float delay) => Scene.Calls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/>, then every <paramref name="repeat"/> scaled seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float repeat)
    {
        if (repeat <= 0) throw new ArgumentOutOfRangeException(nameof(repeat), "a repeating call needs a positive period");
        Scene.Calls.Schedule(this, operation, delay, repeat);
    }

    public void CancelInvoke() => Scene.Calls.CancelAll(this);
    public void CancelInvoke(string operation) => Scene.Calls.Cancel(this, operation);
    public bool IsInvoking(string operation) => Scene.Calls.IsPending(this, operation);

    // ---- routines

    /// <summary>Starts a resumable routine; it runs to its first wait at once and ends when this object is switched off or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    // ---- objects

    public void Destroy(SceneObject? obj)
    {
        if (obj != null) Scene.Destroy(obj);
    }

    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => Scene.Instantiate(original, parent);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// For a component the app keeps one of: when another live one is in <paramref name="instance"/>,
    /// destroys this one's whole object and returns false; otherwise records this one there, keeps its
    /// object across scene changes and returns true.
    /// </summary>
    protected bool KeepAsOnlyInstance<T>(ref T? instance) where T : Component
    {
        if (instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(SceneObject);
            return false;
        }
        instance = (T)this;
        SceneObject.KeepAcrossScenes();
        return true;
    }
}

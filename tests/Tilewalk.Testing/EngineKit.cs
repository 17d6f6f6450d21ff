using System.Numerics;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Testing;

/// <summary>
/// Lines written by probes. Deliberately not a list: copies of a component get fresh copies of its
/// list fields, and a journal must stay shared with the copies of a template.
/// </summary>
internal sealed class Journal : IEnumerable<string>
{
    private readonly List<string> _lines = new();
    public void Add(string line) => _lines.Add(line);
    public void Clear() => _lines.Clear();
    public int Count => _lines.Count;
    public string this[int i] => _lines[i];
    public IEnumerator<string> GetEnumerator() => _lines.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A component that writes every lifecycle step it sees into a shared journal, and lets a test hook in.</summary>
internal sealed class Probe : Component
{
    public Journal? Journal;
    public string Tag = "";
    public Action<Probe>? WhenCreated, WhenEnabled, WhenUpdated, WhenDestroyed;
    public int Updates;

    private void Note(string step) => Journal?.Add($"{Tag}.{step}");

    protected internal override void OnCreated() { Note("created"); WhenCreated?.Invoke(this); }
    protected internal override void OnEnabled() { Note("enabled"); WhenEnabled?.Invoke(this); }
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() { Updates++; Note("update"); WhenUpdated?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() { Note("destroyed"); WhenDestroyed?.Invoke(this); }
    protected internal override void OnAppPause(bool paused) => Note(paused ? "paused" : "resumed");
    protected internal override void OnAppFocus(bool focused) => Note(focused ? "focus" : "blur");
    protected internal override void OnAppQuit() => Note("quit");

    // Operations for delayed calls by name.
    protected internal override void DeclareOperations(OperationTable operations)
    {
        operations.Add<Probe>(nameof(Ping), static p => p.Ping());
        operations.Add<Probe>(nameof(Pong), static p => p.Pong());
        operations.Add<Probe>(nameof(Tick), static p => p.Tick());
    }

    public void Ping() => Note($"ping@{Scene.Clock.FrameCount}");
    public void Pong() => Note($"pong@{Scene.Clock.FrameCount}");
    private void Tick() => Note($"tick@{Scene.Clock.FrameCount}");
}

internal static class EngineKit
{
    /// <summary>A host with a round frame length, so frame numbers are easy to reason about.</summary>
    public static HeadlessHost Host(float frameSeconds = 0.1f, Vector2? viewport = null) => new(viewport, frameSeconds);

    public static Probe AddProbe(this SceneObject o, Journal journal, string tag, Action<Probe>? configure = null) =>
        o.AddComponent<Probe>(p =>
        {
            p.Journal = journal;
            p.Tag = tag;
            configure?.Invoke(p);
        });

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}

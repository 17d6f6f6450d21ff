namespace Tilewalk.Engine.Scenes;

/// <summary>
/// The operations a component type lets <see cref="Component.Invoke"/> call by name, each a typed
/// delegate, so that a name is found without reflection and the native build keeps what it calls.
/// </summary>
public sealed class OperationTable
{
    private readonly Dictionary<string, Action<Component>> _calls = new(StringComparer.Ordinal);

    internal OperationTable() { }

    /// <summary>Names <paramref name="call"/>, which must call this component type's operation of that name.</summary>
    public void Add<T>(string name, Action<T> call) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(call);
        if (!_calls.TryAdd(name, c => call((T)c))) throw new ArgumentException($"the operation \"{name}\" is named twice", nameof(name));
    }

    internal Action<Component>? Find(string name) => _calls.GetValueOrDefault(name);
}

/// <summary>
/// Delayed and repeating calls of named parameterless operations, in scaled time. Calls keep running
/// while their object is switched off (only cancelling or destroying stops them), as callers expect.
/// </summary>
public sealed class DelayedCalls
{
    private readonly Scene _scene;
    private readonly List<Call> _calls = new();
    private readonly List<Call> _due = new();
    private static readonly Dictionary<Type, OperationTable> Tables = new();

    private long _seq;

    internal DelayedCalls(Scene scene) => _scene = scene;

    private sealed class Call
    {
        public required Component Owner;
        public required string Name;
        public required Action<Component> Method;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
    }

    public int PendingCount => _calls.Count;

    /// <summary>Scaled time of the earliest call still to run, or null when none is waiting.</summary>
    public double? NextDue
    {
        get
        {
            double? next = null;
            foreach (var c in _calls)
                if (!c.Cancelled && (next == null || c.Due < next)) next = c.Due;
            return next;
        }
    }

    internal void Schedule(Component owner, string operation, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        var m = Resolve(owner, operation);
        _calls.Add(new Call { Owner = owner, Name = operation, Method = m, Due = _scene.Clock.Time + Math.Max(0f, delay), Repeat = repeat, Seq = _seq++ });
    }

    internal void Cancel(Component owner, string operation)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Name == operation) c.Cancelled = true;
        _calls.RemoveAll(c => c.Cancelled);
    }

    internal void CancelAll(Component owner)
    {
        bool any = false;
        foreach (var c in _calls)
            if (c.Owner == owner) { c.Cancelled = true; any = true; }
        if (any) _calls.RemoveAll(c => c.Cancelled);
    }

    internal bool IsPending(Component owner, string operation)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Name == operation && !c.Cancelled) return true;
        return false;
    }

    internal void RunDue()
    {
        if (_calls.Count == 0) return;
        double now = _scene.Clock.Time;
        foreach (var c in _calls)
            if (c.Due <= now + 1e-6) _due.Add(c);
        if (_due.Count == 0) return;
        // Earliest first; same moment in the order they were asked for.
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var c in _due)
        {
            if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Repeat > 0) c.Due += c.Repeat;
            else c.Cancelled = true;
            c.Method(c.Owner);
        }
        _due.Clear();
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private static Action<Component> Resolve(Component owner, string name)
    {
        var t = owner.GetType();
        OperationTable? table;
        lock (Tables)
        {
            if (!Tables.TryGetValue(t, out table))
            {
                table = new OperationTable();
                owner.DeclareOperations(table);
                Tables[t] = table;
            }
        }
        return table.Find(name)
            ?? throw new ArgumentException($"{t.Name} has no parameterless operation \"{name}\" to call later (name it in DeclareOperations)");
    }
}

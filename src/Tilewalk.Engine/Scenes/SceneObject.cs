using System.Numerics;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

/// <summary>
/// A node of the scene: a name, a string label, a layer, a switch, ordered children, a transform
/// (local position, Euler rotation of which only the z turn is used, local scale) and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private Vector3 _localEuler;

    internal SceneObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        Name = name;
        IsTemplate = isTemplate;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    /// <summary>Free text carried by the object; level roots use it for their size tag.</summary>
    public string Label { get; set; } = "";
    /// <summary>Layer number 0..31, tested against ray-cast masks.</summary>
    public int Layer { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Template objects and everything below them never run or draw; they are copied.</summary>
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Survives <see cref="Scene.ChangeScene"/>.</summary>
    public bool SurvivesSceneChange { get; private set; }

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Euler angles in degrees. Reading gives each angle in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set => _localEuler = new Vector3(Wrap(value.X), Wrap(value.Y), Wrap(value.Z));
    }

    /// <summary>The z turn in degrees, in [0, 360).</summary>
    public float LocalRotationZ
    {
        get => _localEuler.Z;
        set => _localEuler = _localEuler with { Z = Wrap(value) };
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Switched on, with every object above it switched on (and not a template or destroyed).</summary>
    public bool IsShown
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed || o.IsTemplate) return false;
            return true;
        }
    }

    public SceneObject GetChild(int index) => _children[index];

    public int IndexInParent => Parent?._children.IndexOf(this) ?? Scene.RootIndexOf(this);

    public void SetActive(bool on)
    {
        if (IsDestroyed || _activeSelf == on) return;
        bool wasShown = IsShown;
        _activeSelf = on;
        bool nowShown = IsShown;
        if (wasShown != nowShown) Scene.OnShownChanged(this, nowShown);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        if (parent != null && parent.Scene != Scene) throw new InvalidOperationException("objects of different scenes cannot be joined");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot be put below itself");
        bool wasShown = IsShown;
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        bool nowShown = IsShown;
        if (wasShown != nowShown) Scene.OnShownChanged(this, nowShown);
    }

    /// <summary>Keeps this object (a root) alive across scene changes.</summary>
    public void KeepAcrossScenes()
    {
        var root = this;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneChange = true;
    }

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        Attach(c, configure);
        return c;
    }

    internal void Attach<T>(T c, Action<T>? configure) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed");
        c.Bind(this);
        ComponentList.Add(c);
        configure?.Invoke(c);
        // Templates never run or draw: their components join the scene's lists only through copies.
        if (!IsTemplate) Scene.Register(c);
        if (IsShown) Scene.ActivateComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var ch in _children)
            if (ch.Name == name) return ch;
        return null;
    }

    // ---- transforms (2D: rotation about z only; z positions add up unscaled so a zero z scale is harmless)

    /// <summary>The 2D part of the local transform: scale, then z turn, then translation.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var s = LocalScale;
            // Nearly every object is unturned, and a large board works its transforms out each frame:
            // no sine for those, with the very numbers (signed zeros too) the turn of 0 would give.
            if (_localEuler.Z == 0f) return new Matrix3x2(s.X, 0f * s.X, -0f * s.Y, s.Y, LocalPosition.X, LocalPosition.Y);
            float rad = _localEuler.Z * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(rad);
            return new Matrix3x2(cos * s.X, sin * s.X, -sin * s.Y, cos * s.Y, LocalPosition.X, LocalPosition.Y);
        }
    }

    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The depth in the world: the z positions up the parents added, unscaled and unturned.</summary>
    public float WorldZ
    {
        get
        {
            float z = LocalPosition.Z;
            for (var p = Parent; p != null; p = p.Parent) z += p.LocalPosition.Z;
            return z;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            var p2 = new Vector2(LocalPosition.X, LocalPosition.Y);
            for (var p = Parent; p != null; p = p.Parent) p2 = Vector2.Transform(p2, p.LocalMatrix);
            return new Vector3(p2, WorldZ);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            var parentWorld = Parent.WorldMatrix;
            if (!Matrix3x2.Invert(parentWorld, out var inv))
                throw new InvalidOperationException($"\"{Name}\" sits below a parent with a zero x or y scale");
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - Parent.WorldZ);
        }
    }

    /// <summary>Sum of the z turns up the hierarchy, in [0, 360).</summary>
    public float WorldRotationZ
    {
        get
        {
            float r = 0;
            for (var o = this; o != null; o = o.Parent) r += o._localEuler.Z;
            return Wrap(r);
        }
        set
        {
            float parent = Parent?.WorldRotationZ ?? 0f;
            LocalRotationZ = value - parent;
        }
    }

    /// <summary>Product of the x and y scales up the hierarchy (ignores shear from turned non-uniform parents).</summary>
    public Vector2 WorldScale2D
    {
        get
        {
            var s = Vector2.One;
            for (var o = this; o != null; o = o.Parent) s *= new Vector2(o.LocalScale.X, o.LocalScale.Y);
            return s;
        }
    }

    internal static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    internal void AddChildInternal(SceneObject child) => _children.Add(child);
    internal void SetParentInternal(SceneObject? p) => Parent = p;
    internal void RemoveChildInternal(SceneObject child) => _children.Remove(child);
    internal void MarkDestroyed() => IsDestroyed = true;
    internal void SetActiveSelfInternal(bool on) => _activeSelf = on;

    public override string ToString() => Name;
}

/// <summary>Absence tests for references that may point at destroyed objects.</summary>
public static class Liveness
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c is { IsDestroyed: false };

    public static bool IsAlive(this SceneObject? o) => o is { IsDestroyed: false };
}


namespace Tilewalk.Contracts.Java;

/// <summary>
/// A handle to a Java object or class, given out by one bridge. Disposing it gives it back to that
/// bridge; a second dispose does nothing, so <c>using</c> and an explicit release can meet safely.
/// </summary>
public sealed class JavaRef : IDisposable
{
    private bool _released;

    public JavaRef(IJavaBridge owner, long id, string description)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        Id = id;
        Description = description ?? "";
    }

    public IJavaBridge Owner { get; }
    public long Id { get; }
    /// <summary>What the bridge says the handle is; for logs and tests only.</summary>
    public string Description { get; }
    public bool IsReleased => _released;

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        Owner.Release(this);
    }

    public override string ToString() => Description.Length > 0 ? Description : $"java#{Id}";
}


namespace Tilewalk.Engine.Services;

/// <summary>
/// Whether a store's writes reach the disk. The game plays on when they don't; this is what the
/// on-screen notice and <c>--autoplay</c> look at so that the loss is seen and not reported as success.
/// </summary>
public interface IPreferenceSaveStatus
{
    /// <summary>Writes this run that are kept in memory only.</summary>
    int UnsavedWrites { get; }

    /// <summary>Why the last of them was not saved, as one line; null while every write has been saved.</summary>
    string? SaveProblem { get; }
}

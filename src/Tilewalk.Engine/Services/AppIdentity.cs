
namespace Tilewalk.Engine.Services;

/// <summary>
/// What the program the engine runs is called: the names of its data folder and files, and the words
/// its messages use for it. The host hands this to the engine, which knows no program by name.
/// </summary>
public sealed record AppIdentity
{
    /// <summary>The per-user data folder's name under <c>$XDG_DATA_HOME</c> (or <c>~/.local/share</c>).</summary>
    public required string XdgFolderName { get; init; }

    /// <summary>The per-user data folder's name under the local application-data folder, where there is no XDG.</summary>
    public required string AppDataFolderName { get; init; }

    /// <summary>The log's file name in the data folder.</summary>
    public required string LogFileName { get; init; }

    /// <summary>The name of the file whose lock keeps a second copy off the data folder.</summary>
    public required string LockFileName { get; init; }

    /// <summary>What a second copy says when the data folder (its full path given) is held.</summary>
    public required Func<string, string> FolderInUse { get; init; }

    /// <summary>What a preference store that may only be read means for the player, after "is read-only: ".</summary>
    public required string ReadOnlyPreferences { get; init; }
}

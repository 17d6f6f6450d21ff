using System.Numerics;
using Tilewalk.Engine.Services;
namespace Tilewalk;

/// <summary>
/// The game's name as the engine and the hosts need it: its data folder and files, the words of the
/// messages that speak of it, its Java side, and the portrait size its screens are laid out for.
/// </summary>
public static class GameIdentity
{
    public const string LogFileName = "tilewalk.log";
    public const string LockFileName = "tilewalk.lock";

    /// <summary>The game's Java player class; its static <c>currentActivity</c> field holds the running activity.</summary>
    public const string JavaPlayerClass = "com.tilewalk.engine.GamePlayer";

    /// <summary>The window a launch opens by default, and the size every canvas is laid out for.</summary>
    public static readonly Vector2 DefaultViewport = new(540, 960);

    public static AppIdentity App { get; } = new()
    {
        XdgFolderName = "tilewalk",
        AppDataFolderName = "Tilewalk",
        LogFileName = LogFileName,
        LockFileName = LockFileName,
        FolderInUse = folder => $"the game is already running with the data folder {folder}",
        ReadOnlyPreferences = "the game runs, but progress will not be saved",
    };
}

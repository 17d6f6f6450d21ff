using System.Numerics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>What a host hands the code that builds its scene. Everything here is already in <c>scene.Services</c> too.</summary>
public sealed class HostContext
{
    /// <summary>The folder of shipped content (levels, fonts, pictures, sounds), beside the program.</summary>
    public required string ContentDirectory { get; init; }
    /// <summary>The folder of player data (preference store, log).</summary>
    public required string DataDirectory { get; init; }
    public required ILog Log { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required IRandomSource Random { get; init; }
    public required IHttp Http { get; init; }
    public required RxSchedulers Schedulers { get; init; }
    /// <summary>The data folder itself, to hand it stores that must close with it.</summary>
    public required DataFolder Data { get; init; }
    /// <summary>Settings given with the build, flat ("Ads:BannerUnitId"), after environment and command-line overrides.</summary>
    public required IReadOnlyDictionary<string, string?> Settings { get; init; }
}

/// <summary>Fills a fresh scene: the one seam where a host picks what is shown.</summary>
public interface ISceneBuilder
{
    void Build(Scene scene, HostContext context);

    /// <summary>
    /// Starts opening, off the main thread, the stores the scene keeps in the data folder, so that they
    /// open while the window does; <see cref="Build"/> waits for them. The task ends when they are open
    /// (or given up, with one line), never with a failure.
    /// </summary>
    Task StartOpening(DataFolder data, IReadOnlyDictionary<string, string?> settings, ILog log, IHttp http, MainThreadQueue mainThread) => Task.CompletedTask;

    /// <summary>What plays the pointer instead of the player, once the scene is built; none for a player.</summary>
    IPointerDriver? PointerDriver => null;
}

/// <summary>Something that plays the pointer instead of the player, and says when it is done.</summary>
public interface IPointerDriver
{
    /// <summary>The pointer for this frame, in window coordinates, so it takes the same path as the mouse.</summary>
    (bool Held, Vector2 WindowPosition) Drive(float dt, Vector2 renderSize, Vector2 windowSize);

    /// <summary>Set once the driver has finished: the exit code and one line saying how it went.</summary>
    (int ExitCode, string Message)? Outcome { get; }
}

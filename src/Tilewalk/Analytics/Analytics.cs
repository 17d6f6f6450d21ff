using Tilewalk.Engine;

namespace Tilewalk.Analytics;

/// <summary>
/// Wrapper of the game-analytics service. Progression events are sent by the puzzle straight to the
/// service, but only while this component is present (<see cref="inst"/>).
/// </summary>
public sealed class Analytics : Component
{
    /// <summary>The live wrapper; absent until the analytics component is part of the scene.</summary>
    public static Analytics? inst;
}

using Tilewalk.Engine;

namespace Tilewalk.Analytics;

/// <summary>
/// Wrapper of the game-analytics service. Progression events are sent by the puzzle straight to the
/// service, but only while this component is present (<see cref="inst"/>). The class-wide operations
/// are what the rest of the game calls; they send nothing until the wrapper is built out.
/// </summary>
public sealed class Analytics : Component
{
    /// <summary>The live wrapper; absent until the analytics component is part of the scene.</summary>
    public static Analytics? inst;

    public static void GA_DesignEvent(string eventName) { }
    public static void AdShow_Inter() { }
    public static void AdFailed_Inter(string noAdError) { }
    public static void Ad_VideoTimerStart() { }
    public static void Ad_VideoTimerPause() { }
    public static void Ad_VideoTimerResume() { }
    public static void AdShow_VideoWithTime() { }
    public static void Ad_RewardReceived() { }
    public static void AdFailed_Reward(string noAdError) { }
}

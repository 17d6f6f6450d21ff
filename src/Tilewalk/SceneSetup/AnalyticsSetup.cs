using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.SceneSetup;

/// <summary>
/// The analytics part of the scene: the game-analytics wrapper, the remote-configuration rules and the
/// marketing bridge, over whichever services the host put into <c>scene.Services</c>.
/// </summary>
public static class AnalyticsSetup
{
    public static void Build(Scene scene)
    {
        // Ad events go out through this even in a scene without the wrapper component.
        Game.ClassWide.Enter(scene);
        Analytics.Analytics.UseService(scene.Services.TryGet<IGameAnalytics>());
        scene.CreateObject("Analytics").AddComponent<Analytics.Analytics>();
        scene.CreateObject("ABTesting").AddComponent<Analytics.ABTesting>();
        scene.CreateObject("FireManager").AddComponent<Analytics.FireManager>();
    }
}

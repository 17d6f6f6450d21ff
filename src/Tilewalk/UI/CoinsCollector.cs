using Tilewalk.Engine;

namespace Tilewalk.UI;

/// <summary>
/// The coin burst on granted gems: coins spring out to a ring one after another, then all fly to the
/// target and vanish there; the object then switches itself off, which clears the burst.
/// </summary>
public sealed class CoinsCollector : Component
{
    public SceneObject? coinTemplate;
    public int coinsToSpawn = 30;
    /// <summary>Only its sign counts: 0 or less switches the burst off.</summary>
    public float totalCoinsToAdd = 150;
    public UIElement? targetPos;
    public float minSpawnGap = 0.2f;
    public float maxSpawnGap = 0.2f;
    public float circleRadius = 150;
    public float moveSpeed = 2300;
    public float minMoveSpeedInCircle = 1950;
    public float maxMoveSpeedInCircle = 2100;
}

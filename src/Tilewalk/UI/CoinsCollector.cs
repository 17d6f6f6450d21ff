using System.Collections;
using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Haptics;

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

    // ---- burst state: each list is coinsToSpawn long while a burst runs, empty otherwise
    internal List<SceneObject?> spawnedCoinsObj = new();
    /// <summary>The coins' transforms, read and set for their world positions.</summary>
    internal List<SceneObject?> spawnedCoinsRect = new();
    /// <summary>Each coin's ring point.</summary>
    internal List<Vector3> spawnedCoinsPos = new();
    /// <summary>Each coin's speed on its way out (world units per second).</summary>
    internal List<float> movingTime = new();
    internal int spawnedObj;
    internal bool isSpawned;
    internal float distance;

    /// <summary>Arrival distance on the flight to the target.</summary>
    private const float ArrivedWithin = 0.02f;

    private IRandomSource Random => Scene.Services.Get<IRandomSource>();

    protected override void OnEnabled()
    {
        if (totalCoinsToAdd <= 0 || coinTemplate == null)
        {
            spawnedCoinsObj.Clear();
            SceneObject.SetActive(false);
            return;
        }
        StartRoutine(Spawning());
    }

    private IEnumerator Spawning()
    {
        MakeSlots();
        yield return null;

        for (int i = 0; i < coinsToSpawn; i++)
        {
            SpawnCoin(i);
            yield return new WaitRealSeconds(Random.Range(minSpawnGap, maxSpawnGap));
        }
        isSpawned = true;
    }

    private void MakeSlots()
    {
        ResetLists();
        for (int i = 0; i < coinsToSpawn; i++)
        {
            spawnedCoinsObj.Add(null);
            spawnedCoinsRect.Add(null);
            spawnedCoinsPos.Add(default);
            movingTime.Add(0f);
        }
    }

    private void SpawnCoin(int i)
    {
        var coin = Instantiate(coinTemplate!, SceneObject);
        coin.SetActive(true);
        spawnedCoinsObj[i] = coin;
        spawnedCoinsRect[i] = coin;

        float a = Random.Value * 360f * 0.017453292f;
        var c = SceneObject.WorldPosition;
        spawnedCoinsPos[i] = new Vector3(c.X + MathF.Sin(a) * circleRadius, c.Y + MathF.Cos(a) * circleRadius, c.Z);
        movingTime[i] = Random.Range(minMoveSpeedInCircle, maxMoveSpeedInCircle);
        spawnedObj++;
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (!isSpawned)
        {
            for (int i = 0; i < spawnedObj; i++)
            {
                var coin = spawnedCoinsRect[i];
                if (coin == null || coin.IsDestroyed) continue;
                var at = coin.WorldPosition;
                var point = spawnedCoinsPos[i];
                distance = Vector3.Distance(at, point);
                coin.WorldPosition = Vector3.Lerp(at, point, Fraction(dt, distance, movingTime[i]));
            }
            return;
        }

        var target = targetPos != null ? targetPos.SceneObject.WorldPosition : SceneObject.WorldPosition;
        bool anyLeft = false;
        for (int i = 0; i < spawnedObj; i++)
        {
            var coin = spawnedCoinsRect[i];
            if (coin == null || coin.IsDestroyed || !coin.ActiveSelf) continue;
            anyLeft = true;
            var at = coin.WorldPosition;
            distance = Vector3.Distance(at, target);
            float d = distance;
            coin.WorldPosition = Vector3.Lerp(at, target, Fraction(dt, d, moveSpeed));
            if (d < ArrivedWithin)
            {
                var mine = ClassWide.Of(Scene);
                if (mine.Haptics.IsAlive() && mine.UI is { HapticAllowed: true }) mine.Haptics!.DoHaptics_Short();
                coin.SetActive(false);
            }
        }
        if (!anyLeft) SceneObject.SetActive(false);
    }

    /// <summary>
    /// The share of the remaining way a coin covers this frame at <paramref name="speed"/>. A coin already
    /// on its point has arrived: a zero distance in a frame with no elapsed time must not give 0/0.
    /// </summary>
    internal static float Fraction(float frameSeconds, float remaining, float speed)
    {
        if (!(remaining > 0f)) return 1f;
        float t = frameSeconds / (remaining / speed);
        return float.IsNaN(t) ? 1f : Math.Clamp(t, 0f, 1f);
    }

    protected override void OnDisabled()
    {
        StopAllRoutines();
        for (int i = 0; i < spawnedCoinsObj.Count; i++) Destroy(spawnedCoinsObj[i]);
        ResetLists();
        spawnedObj = 0;
        isSpawned = false;
    }

    private void ResetLists()
    {
        spawnedCoinsObj.Clear();
        spawnedCoinsRect.Clear();
        spawnedCoinsPos.Clear();
        movingTime.Clear();
    }
}

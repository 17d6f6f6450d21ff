using System.Collections;
using System.Globalization;
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.SceneSetup;

/// <summary>
/// The level templates as the puzzle controller sees them: one per entry of the content, the position
/// being the template index. A template's scene objects are built the first time it is asked for and
/// kept while it is among the last few built; building a thousand of them up front would cost start-up
/// most of a second, and keeping every one played would hold the objects of a thousand grids.
/// </summary>
public sealed class LevelTemplates : IReadOnlyList<SceneObject>
{
    private readonly Scene _scene;
    private readonly IReadOnlyList<LevelTemplateData> _data;
    private readonly LevelParametersData _parameters;
    private readonly Color _tileColor;
    private readonly SceneObject?[] _built;
    // Oldest first: the templates now built, so the oldest can be let go.
    private readonly Queue<int> _kept = new();

    /// <summary>Templates kept built at once: the level on screen, its hint reloads, and a few before it.</summary>
    public const int KeptBuilt = 4;

    public LevelTemplates(Scene scene, IReadOnlyList<LevelTemplateData> data, LevelParametersData parameters, Color tileColor)
    {
        _scene = scene;
        _data = data;
        _parameters = parameters;
        _tileColor = tileColor;
        _built = new SceneObject?[data.Count];
    }

    /// <summary>The number of templates, known without building any.</summary>
    public int Count => _data.Count;

    /// <summary>How many templates are built now.</summary>
    public int BuiltCount => _built.Count(t => t is not null);

    public SceneObject this[int index]
    {
        get
        {
            // Out-of-range indices fail here just as a list's would.
            if ((uint)index >= (uint)_built.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {Count} templates");
            if (_built[index] is { } kept) return kept;
            if (_kept.Count == KeptBuilt) _built[_kept.Dequeue()] = null;
            _kept.Enqueue(index);
            return _built[index] = Build(_scene, _data[index], index, _parameters, _tileColor);
        }
    }

    public IEnumerator<SceneObject> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>One template: a root with its size tag and hint allowance, and the tiles in solution order.</summary>
    public static SceneObject Build(Scene scene, LevelTemplateData data, int index, LevelParametersData prm, Color tileColor)
    {
        var root = scene.CreateTemplate("Level" + (index + 1).ToString(CultureInfo.InvariantCulture));
        root.Label = data.Size;
        root.AddComponent<SingleLevelManager>(s => s.HintsInLevel = data.Hints);
        var tileSize = new Vector2(prm.TileSpriteSize, prm.TileSpriteSize);
        var innerSize = new Vector2(prm.InnerSpriteSize, prm.InnerSpriteSize);
        foreach (var name in data.Tiles)
        {
            var tile = scene.CreateObject(name, root);
            tile.Layer = GameScene.TileLayerIndex;
            tile.AddComponent<SpriteRenderer>(s => { s.Color = tileColor; s.Size = tileSize; s.Roundness = 0.22f; });
            tile.AddComponent<BoxCollider>(b => b.Size = tileSize);
            var inner = scene.CreateObject("Inner", tile, active: false);
            inner.AddComponent<SpriteRenderer>(s => { s.Size = innerSize; s.Roundness = 0.22f; });
        }
        return root;
    }
}

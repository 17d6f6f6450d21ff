using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Bench;

/// <summary>
/// One frame step of a play scene: 400 tiles with sprites and colliders under a turned level root,
/// a held pointer that is cast into them every frame the way the puzzle's frame step does, and 10
/// tweens (5 scale, 5 opacity) that are always running.
/// <see cref="Frame"/> keeps the same 10 tweens running for the whole measurement, so no frame makes
/// a tween; <see cref="FrameWithRestarts"/> restarts each tween from its completion every 0.25 to
/// 0.7 s, so about one frame in three also makes one. <see cref="FrameWithLevelTemplates"/> is
/// <see cref="Frame"/> with 40 level templates of 200 tiles each held in the scene, as the game holds
/// its template list. <see cref="FrameWithScreenUI"/> adds a game screen of 24 UI elements (labels,
/// buttons, a hidden settings overlay) on a canvas, laid out every frame.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private const int TileLayer = 8;
    private const int Rows = 20, Cols = 20;

    private HeadlessHost _host = null!;
    private Vector2[] _path = null!;
    private int _pathIndex;
    private PointerCaster _caster = null!;

    /// <summary>Casts under the held pointer, as the puzzle's frame step does.</summary>
    private sealed class PointerCaster : Component
    {
        public int Hits;

        protected internal override void OnUpdate()
        {
            var input = Scene.Input;
            if (!input.PrimaryHeld) return;
            var cam = Scene.MainCamera;
            if (cam == null) return;
            var world = cam.ScreenToWorld(input.ScreenPosition);
            if (Scene.Raycast(world, Vector2.Zero, 20, 1 << TileLayer).Hit) Hits++;
        }
    }

    /// <summary>Keeps one tween running on a tile: scale or opacity, back and forth.</summary>
    private sealed class TweenSlot
    {
        private readonly TweenRunner _tweens;
        private readonly SceneObject _tile;
        private readonly SpriteRenderer _sprite;
        private readonly bool _scale;
        private readonly float _seconds;
        private readonly Action _restart;
        private bool _out;

        public TweenSlot(TweenRunner tweens, SceneObject tile, bool scale, float seconds)
        {
            _tweens = tweens;
            _tile = tile;
            _sprite = tile.GetRequiredComponent<SpriteRenderer>();
            _scale = scale;
            _seconds = seconds;
            _restart = Start; // one delegate for every restart
        }

        public void Start()
        {
            _out = !_out;
            var t = _scale
                ? _tweens.Scale(_tile, _out ? new Vector3(0.9f, 0.9f, 0) : new Vector3(0.75f, 0.75f, 0), _seconds)
                : _tweens.Alpha(_sprite, _out ? 0.4f : 1f, _seconds);
            t.OnComplete(_restart);
        }
    }

    private void Build(bool restarting, bool templates = false, bool ui = false)
    {
        _host = new HeadlessHost(GameIdentity.DefaultViewport, 1f / 60f);
        var scene = _host.Scene;

        if (templates)
            for (int t = 0; t < 40; t++)
            {
                var template = scene.CreateTemplate($"level{t}");
                for (int i = 0; i < 200; i++)
                {
                    var tile = scene.CreateObject($"{i / 10 + 1}x{i % 10 + 1}", template);
                    tile.Layer = TileLayer;
                    tile.AddComponent<SpriteRenderer>();
                    tile.AddComponent<BoxCollider>();
                    scene.CreateObject("inner", tile, active: false).AddComponent<SpriteRenderer>();
                }
            }

        var level = scene.CreateObject("level");
        level.LocalRotationZ = 90;
        for (int r = 1; r <= Rows; r++)
            for (int c = 1; c <= Cols; c++)
            {
                var tile = scene.CreateObject($"{r}x{c}", level);
                tile.Layer = TileLayer;
                tile.LocalPosition = new Vector3(c - (Cols + 1) * 0.5f, (Rows + 1) * 0.5f - r, 0);
                tile.LocalScale = new Vector3(0.75f, 0.75f, 0);
                tile.AddComponent<SpriteRenderer>(s => s.Color = new Color(0.3f, 0.6f, 0.9f));
                tile.AddComponent<BoxCollider>();
            }

        if (ui)
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            for (int g = 0; g < 4; g++)
            {
                var group = scene.CreateObject($"group{g}", canvas, active: g != 3);
                group.AddComponent<UIElement>(u => u.Stretch = true);
                for (int i = 0; i < 5; i++)
                {
                    var e = scene.CreateObject($"item{i}", group);
                    e.AddComponent<UIElement>(u => { u.Anchor = (Anchor)(1 + i); u.Size = new Vector2(80, 40); });
                    if (i % 2 == 0) e.AddComponent<Button>();
                    else e.AddComponent<TextLabel>(t => t.Text = "LEVEL 12");
                }
            }
        }

        var cam = scene.CreateObject("cam");
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.OrthographicSize = 12);
        _caster = scene.CreateObject("game").AddComponent<PointerCaster>();

        for (int i = 0; i < 10; i++)
        {
            // Steady tweens outlast any measurement; restarting ones end every 0.25 to 0.7 s.
            float seconds = restarting ? 0.25f + 0.05f * i : 1e7f;
            new TweenSlot(scene.Tweens, level.GetChild(i * 37), scale: i % 2 == 0, seconds).Start();
        }

        // A drag that wanders over the grid and now and then off it.
        _path = new Vector2[240];
        for (int i = 0; i < _path.Length; i++)
        {
            float a = i * MathF.Tau / _path.Length;
            _path[i] = _host.WorldToScreen(new Vector2(11f * MathF.Cos(3 * a), 11f * MathF.Sin(2 * a)));
        }
        _host.PointerDown(_path[0]);

        // Warm: first-frame starts, list growth, one full round of restarts.
        for (int i = 0; i < 120; i++) Frame();
        // A frame that casts nothing or runs no tweens would measure the wrong thing.
        if (_caster.Hits == 0 || scene.Tweens.RunningCount != 10)
            throw new InvalidOperationException($"the bench scene is not doing its work: {_caster.Hits} hits, {scene.Tweens.RunningCount} tweens");
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetUpSteady() => Build(restarting: false);

    [GlobalSetup(Target = nameof(FrameWithRestarts))]
    public void SetUpRestarting() => Build(restarting: true);

    [GlobalSetup(Target = nameof(FrameWithScreenUI))]
    public void SetUpWithUI() => Build(restarting: false, ui: true);

    [GlobalSetup(Target = nameof(FrameWithLevelTemplates))]
    public void SetUpWithTemplates() => Build(restarting: false, templates: true);

    [Benchmark(Baseline = true)]
    public int Frame()
    {
        _pathIndex = (_pathIndex + 1) % _path.Length;
        _host.PointerMove(_path[_pathIndex]);
        _host.StepOnce(1f / 60f);
        return _caster.Hits;
    }

    [Benchmark]
    public int FrameWithRestarts() => Frame();

    [Benchmark]
    public int FrameWithLevelTemplates() => Frame();

    [Benchmark]
    public int FrameWithScreenUI() => Frame();
}

/// <summary>
/// Making and destroying a copy of the largest level template (24 x 14 tiles, each with a sprite, a
/// collider and an inner sprite): the work of one level switch, done inside one frame.
/// </summary>
[MemoryDiagnoser]
public class LevelCopyBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new HeadlessHost(GameIdentity.DefaultViewport, 1f / 60f);
        var scene = _host.Scene;
        _template = scene.CreateTemplate("level");
        _template.Label = "24x14";
        for (int r = 1; r <= 24; r++)
            for (int c = 1; c <= 14; c++)
            {
                var tile = scene.CreateObject($"{r}x{c}", _template);
                tile.AddComponent<SpriteRenderer>();
                tile.AddComponent<BoxCollider>();
                scene.CreateObject("inner", tile, active: false).AddComponent<SpriteRenderer>();
            }
    }

    [Benchmark]
    public int CopyAndDestroyLargestLevel()
    {
        var copy = _host.Scene.Instantiate(_template);
        int n = copy.ChildCount;
        _host.Scene.Destroy(copy);
        _host.StepOnce(1f / 60f); // lets the scene drop the destroyed entries from its lists
        return n;
    }
}

using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.UI;

namespace Tilewalk.SceneSetup;

/// <summary>The loading screen: the game's name over a small board, and a bar that fills while play gets ready.</summary>
internal static class LoadingSetup
{
    /// <summary>How long the game screen keeps the loading screen up.</summary>

    public static void Build(SceneParts parts)
    {
        var scene = parts.Scene;
        var bg = GameScene.ToColor(parts.Content.Colors.BackgroundColor);
        var tile = GameScene.ToColor(parts.Content.Colors.TileColor);
        var accent = parts.Content.Colors.RandomInnerColors.Count > 0 ? GameScene.ToColor(parts.Content.Colors.RandomInnerColors[0]) : Palette.Gold;

        var loading = scene.CreateObject("LoadingObj", parts.OverlayObj, active: parts.Options.ShowLoadingScreen);
        loading.AddComponent<UIElement>(u => { u.Stretch = true; u.BlocksPointer = true; });
        loading.AddComponent<Image>(im => { im.Color = bg; im.Shape = SpriteShape.Square; });
        parts.UI.LoadingObj = loading;

        // A 3 x 3 board whose tiles fill along a snake, one after another, again and again.
        var board = UiKit.Element(scene, "Board", loading, new Vector2(0, 150), new Vector2(180, 180));
        board.AddComponent<KeyframeAnimation>(a => { a.Kind = AnimationKind.ScalePulse; a.From = 0.97f; a.To = 1.03f; a.Period = 1.6f; });
        int[] order = [0, 1, 2, 5, 4, 3, 6, 7, 8];
        for (int i = 0; i < 9; i++)
        {
            int cell = order[i];
            var at = new Vector2((cell % 3 - 1) * 58f, (1 - cell / 3) * 58f);
            UiKit.Shape(scene, "Tile", board, at, new Vector2(50, 50), tile, roundness: 0.22f);
            var inner = UiKit.Shape(scene, "Inner", board, at, new Vector2(36, 36), accent, roundness: 0.22f);
            inner.LocalScale = new Vector3(0, 0, 1);
            // Each inner square grows in turn over the loading time.
            scene.Tweens.Scale(inner, Vector3.One, 0.3f).SetDelay(0.2f + i * (UIManager.LoadingSeconds - 0.8f) / 9f).SetEase(Ease.OutBack);
        }

        UiKit.Text(scene, "Title", loading, "Tilewalk", 84, Palette.Text, new Vector2(0, -30), new Vector2(520, 100));
        UiKit.Text(scene, "Tagline", loading, "one path through every tile", 26, Palette.TextDim, new Vector2(0, -95), new Vector2(520, 40));

        const float trackWidth = 300, trackHeight = 14;
        UiKit.Shape(scene, "Track", loading, new Vector2(0, -190), new Vector2(trackWidth, trackHeight), tile, roundness: 0.5f);
        // The fill grows in width from a dot in the track's round left end, so it is a rounded bar in every
        // frame; a fill squeezed by its scale would start as a sharp sliver sticking out of the track.
        var fill = UiKit.Shape(scene, "Fill", loading, new Vector2(-trackWidth * 0.5f + trackHeight * 0.5f, -190), new Vector2(trackHeight, trackHeight), accent, roundness: 0.5f);
        var fillElement = fill.GetComponent<UIElement>()!;
        scene.Tweens.Value(trackHeight, trackWidth, UIManager.LoadingSeconds, w =>
        {
            fillElement.Size = new Vector2(w, trackHeight);
            fillElement.AnchoredPosition = new Vector2(-trackWidth * 0.5f + w * 0.5f, -190);
        }, fillElement).SetEase(Ease.Linear);
    }
}

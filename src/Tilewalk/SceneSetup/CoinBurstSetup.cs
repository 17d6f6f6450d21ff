using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.UI;

namespace Tilewalk.SceneSetup;

/// <summary>The coin burst: its object sits on the reward display, its coins fly to the gem counter.</summary>
internal static class CoinBurstSetup
{
    public static void Build(SceneParts parts)
    {
        var scene = parts.Scene;

        // The coins are moved by their world positions, so neither they nor the burst are laid out by anchors.
        var coin = scene.CreateTemplate("Coin");
        coin.AddComponent<UIElement>(u => { u.Anchor = Anchor.None; u.Size = new Vector2(34, 34); });
        coin.AddComponent<Image>(im => { im.Shape = SpriteShape.Circle; im.Color = Palette.GoldDark; });
        UiKit.Circle(scene, "Face", coin, Vector2.Zero, 27, Palette.Gold);
        UiKit.Shape(scene, "Mark", coin, Vector2.Zero, new Vector2(10, 10), Palette.GoldDark, roundness: 0.2f, turn: 45f);
        UiKit.Shape(scene, "Shine", coin, new Vector2(-6, 7), new Vector2(8, 4), Color.White.WithAlpha(0.75f), roundness: 0.5f, turn: 35f);

        var burstObj = scene.CreateObject("CoinsCollector", parts.OverlayObj, active: false);
        burstObj.AddComponent<UIElement>(u => { u.Anchor = Anchor.None; u.Size = new Vector2(10, 10); });
        burstObj.LocalPosition = new Vector3(WinPanelSetup.RewardPosition, 0);
        var coins = burstObj.AddComponent<CoinsCollector>(c =>
        {
            c.coinTemplate = coin;
            c.targetPos = parts.GemTarget;
        });
        parts.UI.CoinsCollector = burstObj;
        parts.Coins = coins;
    }
}

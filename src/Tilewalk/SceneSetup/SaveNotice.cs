using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.UI;

namespace Tilewalk.SceneSetup;

/// <summary>The notice under the level label that says progress could not be saved; over everything, so it is seen.</summary>
internal static class SaveNotice
{
    public const string ObjectName = "SaveNotice";

    public static SaveNoticeView Build(SceneParts parts)
    {
        var scene = parts.Scene;
        var size = new Vector2(510, 50);
        var root = UiKit.Element(scene, ObjectName, parts.OverlayObj, new Vector2(0, -150), size, Anchor.Top);
        var panel = UiKit.Shape(scene, "Panel", root, Vector2.Zero, size, new Color(0.62f, 0.14f, 0.14f, 0.94f), roundness: 0.5f);
        panel.SetActive(false);
        UiKit.Text(scene, "Text", panel, SaveNoticeView.Message, 26, Color.White, Vector2.Zero, size);
        return root.AddComponent<SaveNoticeView>(v => v.Panel = panel);
    }
}

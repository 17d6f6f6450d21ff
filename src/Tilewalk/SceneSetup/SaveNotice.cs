using System.Numerics;
using Tilewalk.Engine;
using Tilewalk.UI;

namespace Tilewalk.SceneSetup;

/// <summary>The notice under the level label that says progress could not be saved.</summary>
public static class SaveNotice
{
    public const string ObjectName = "SaveNotice";

    public static SaveNoticeView Build(Scene scene, SceneObject canvas)
    {
        var size = new Vector2(440, 46);
        var root = scene.CreateObject(ObjectName, canvas);
        root.AddComponent<UIElement>(u => { u.Anchor = Anchor.Top; u.AnchoredPosition = new Vector2(0, -148); u.Size = size; });
        var panel = scene.CreateObject("Panel", root, active: false);
        panel.AddComponent<UIElement>(u => u.Size = size);
        panel.AddComponent<Image>(im => { im.Color = new Color(0.62f, 0.14f, 0.14f, 0.94f); im.Roundness = 0.5f; });
        var text = scene.CreateObject("Text", panel);
        text.AddComponent<UIElement>(u => u.Size = size);
        text.AddComponent<TextLabel>(t => { t.Text = SaveNoticeView.Message; t.FontSize = 24; t.Color = Color.White; });
        return root.AddComponent<SaveNoticeView>(v => v.Panel = panel);
    }
}

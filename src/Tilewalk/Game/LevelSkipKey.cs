using Tilewalk.Engine.Scenes;
namespace Tilewalk.Game;

/// <summary>
/// Binds the level skip to a key, since the game has no on-screen control for it. A level that was
/// just won goes on through the win panel, so while one is in place the key leaves a won level alone:
/// it would count that level a second time.
/// </summary>
public sealed class LevelSkipKey : Component
{
    public GameManager? Game;
    public string Key = "N";

    /// <summary>It waits on its key.</summary>
    protected override bool IsStill => true;

    protected override void OnUpdate()
    {
        if (Game == null || !Game.SceneObject.IsShown || !Scene.Input.KeyPressedThisFrame(Key)) return;
        if (Game.LevelComplete && Game.UISettingScript?.WinPanelParent != null) return;
        Game.TempButtons(1);
    }
}

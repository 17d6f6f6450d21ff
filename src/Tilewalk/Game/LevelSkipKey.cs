using Tilewalk.Engine;

namespace Tilewalk.Game;

/// <summary>Binds the level skip to a key, since the game has no on-screen control for it.</summary>
public sealed class LevelSkipKey : Component
{
    public GameManager? Game;
    public string Key = "N";

    protected override void OnUpdate()
    {
        if (Game != null && Game.SceneObject.IsShown && Scene.Input.KeyPressedThisFrame(Key))
            Game.TempButtons(1);
    }
}

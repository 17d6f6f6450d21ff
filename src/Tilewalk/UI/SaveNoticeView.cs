using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.UI;

/// <summary>
/// Tells the player, for a few seconds, that progress did not reach the disk (a full disk, a read-only
/// file). The game plays on from memory either way; without this the loss would only be in the log.
/// </summary>
public sealed class SaveNoticeView : Component
{
    public const float ShowSeconds = 4f;
    public const string Message = "PROGRESS COULD NOT BE SAVED";

    /// <summary>The notice itself, switched on while it shows.</summary>
    public SceneObject? Panel;

    private int _seen;
    private float _hideAt;

    /// <summary>It asks for the frame that hides it.</summary>
    protected override bool IsStill => true;

    protected override void OnUpdate()
    {
        if (Panel == null || Scene.Services.TryGet<IPreferenceStore>() is not IPreferenceSaveStatus status) return;
        float now = Scene.Clock.UnscaledTime;
        if (status.UnsavedWrites > _seen)
        {
            _seen = status.UnsavedWrites;
            _hideAt = now + ShowSeconds;
            if (!Panel.ActiveSelf) Panel.SetActive(true);
        }
        else if (Panel.ActiveSelf && now >= _hideAt)
        {
            Panel.SetActive(false);
        }
        if (Panel.ActiveSelf) Scene.RequestFrameIn(_hideAt - now); // hides on time while nothing else moves
    }
}

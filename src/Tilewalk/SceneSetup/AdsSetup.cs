using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.SceneSetup;

/// <summary>
/// The ad service of the scene and the status icons of the buttons that offer rewarded videos. The
/// service is built only where the host gave the scene an ad network (<see cref="IAdMediation"/>),
/// with the ad settings (<see cref="AdSettings"/>) beside it; without one the game plays without ads.
/// </summary>
public static class AdsSetup
{
    /// <summary>Names of the two pictures of the status icon (content/images).</summary>
    public const string LoadingPicture = "AdLoadingIcon";
    public const string LoadedPicture = "AdLoadedIcon";

    /// <summary>Names of the buttons that get a status icon.</summary>
    public static readonly IReadOnlyList<string> RewardedButtons = ["HintButton", "ClaimButtonObj"];

    public static AdsManager? Build(Scene scene)
    {
        var services = scene.Services;
        if (services.TryGet<IAdMediation>() == null)
        {
            scene.Log.Info("Ads: no ad network in this build; playing without ads");
            return null;
        }
        // The service leans on these from its first frame; without one it would stop the game later.
        string? missing = services.TryGet<RxSchedulers>() == null ? "Rx schedulers"
            : services.TryGet<IHttp>() == null ? "HTTP"
            : services.TryGet<IPreferenceStore>() == null ? "preference store"
            : null;
        if (missing != null)
        {
            scene.Log.Error($"Ads: the scene has no {missing} service for the ad service; playing without ads");
            return null;
        }
        var settings = services.TryGet<AdSettings>() ?? new AdSettings();
        var obj = scene.CreateObject("AdsManager");
        var ads = obj.AddComponent<AdsManager>(a =>
        {
            a.mediationSdkKey = settings.SdkKey;
            a.BannerAdUnitId_Android = settings.BannerUnitId;
            a.InterstitialAdUnitId_Android = settings.InterstitialUnitId;
            a.RewardedAdUnitId_Android = settings.RewardedUnitId;
            a.ProbeUrl = settings.ProbeUrl;
            a.adLoadingIcon = LoadingPicture;
            a.adLoadedIcon = LoadedPicture;
        });
        foreach (var name in RewardedButtons)
            if (scene.Find(name) is { } button) AddIcon(scene, button);
        return ads;
    }

    /// <summary>A status icon at the right end of a rewarded button.</summary>
    public static AdLoadingIcon AddIcon(Scene scene, SceneObject button)
    {
        var size = button.GetComponent<UIElement>()?.Size ?? new Vector2(190, 70);
        float side = MathF.Min(32f, size.Y * 0.45f);
        var iconObj = scene.CreateObject("AdIcon", button);
        iconObj.AddComponent<UIElement>(u =>
        {
            u.Anchor = Anchor.Right;
            u.AnchoredPosition = new Vector2(-side * 0.5f - 9f, 0);
            u.Size = new Vector2(side, side);
        });
        iconObj.AddComponent<Image>(i => { i.Texture = LoadingPicture; i.Shape = SpriteShape.Circle; });
        return iconObj.AddComponent<AdLoadingIcon>(c => c.adBtn = button.GetComponent<Image>());
    }
}

using System.Collections;
using System.Numerics;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Ads;

/// <summary>
/// Sits on the icon of a button that offers a rewarded video and shows whether one can be watched now:
/// not ready spins the loading picture over a dimmed button; a ready video with a reachable probe page
/// stands the loaded picture upright over a fully opaque button. Checks again every 2 s while enabled.
/// </summary>
public sealed class AdLoadingIcon : Component
{
    // What Invoke may call later, by name.
    protected override void DeclareOperations(OperationTable operations)
    {
        operations.Add<AdLoadingIcon>(nameof(SetImageIcon), static i => i.SetImageIcon());
    }

    /// <summary>The button's own image, coloured to show readiness; may be absent.</summary>
    public Image? adBtn;
    /// <summary>Spin in degrees per second of unscaled time.</summary>
    public float speed = 10f;
    /// <summary>The icon's own image, whose picture is swapped.</summary>
    public Image? sr;
    public bool rotate = true;

    public static readonly Color Dimmed = new(1f, 1f, 1f, 0.75f);
    public static readonly Color Full = new(1f, 1f, 1f, 1f);

    /// <summary>Seconds between two checks, and before the first.</summary>
    public const float CheckPeriod = 2f;
    public const float FirstCheck = 0.01f;

    private Routine? _probe;
    private Color? _buttonColour;

    protected override void OnEnabled()
    {
        sr = GetComponent<Image>();
        // An image here is a tinted shape, not a picture under a tint: keep the button's own colour
        // and lay the dimmed or full tint over it.
        if (adBtn != null) _buttonColour ??= adBtn.Color;
        InvokeRepeating(nameof(SetImageIcon), FirstCheck, CheckPeriod);
    }

    protected override void OnDisabled()
    {
        CancelInvoke();
        // A probe still on its way must not change a switched-off icon later.
        StopProbe();
    }

    /// <summary>It moves only while it spins.</summary>
    protected override bool IsStill => !rotate;

    protected override void OnLateUpdate()
    {
        if (!rotate) return;
        SceneObject.LocalRotationZ += speed * Time.UnscaledDeltaTime;
    }

    public void SetImageIcon()
    {
        var ads = AdsManager.instance;
        if (!ads.IsAlive())
        {
            ColourButton(Dimmed);
            return;
        }
        if (ads!.IsVideoLoaded)
        {
            StopProbe();
            _probe = StartRoutine(Probe(ads.ProbeUrl));
            return;
        }
        ShowNotReady();
    }

    private void StopProbe()
    {
        if (_probe == null) return;
        StopRoutine(_probe);
        _probeRequest?.Abort();
        _probe = null;
        _probeRequest = null;
    }

    private HttpRequest? _probeRequest;

    private IEnumerator Probe(string url)
    {
        yield return null;
        var request = _probeRequest = Scene.Services.Get<IHttp>().Get(url);
        yield return request;
        _probeRequest = null;
        if (!AdsManager.instance.IsAlive()) yield break;
        if (request.Succeeded && Scene.Services.Get<IAdMediation>().IsRewardedReady(AdsManager.RewardedAdUnitId))
        {
            if (sr != null) sr.Texture = AdsManager.instance!.adLoadedIcon;
            ColourButton(Full);
            rotate = false;
            SceneObject.LocalEulerAngles = Vector3.Zero;
            SceneObject.WorldRotationZ = 0f;
        }
        else ShowNotReady();
    }

    private void ColourButton(Color tint)
    {
        if (adBtn == null) return;
        var c = _buttonColour ?? Color.White;
        adBtn.Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
    }

    private void ShowNotReady()
    {
        if (sr != null) sr.Texture = AdsManager.instance?.adLoadingIcon;
        ColourButton(Dimmed);
        rotate = true;
    }
}

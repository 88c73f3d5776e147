// The ad component: a bottom banner and an interstitial from the run's ad provider. The identifiers are settings;
// their defaults name the local house-ad provider, which serves the game's own pictures and sends nothing anywhere.
using Orvik.Platform;
using Orvik.Platform.Ads;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class AdsCalling : Component
{
    public string applicationId = HouseAdProvider.ApplicationId;
    public string bannerAdUnitId = HouseAdProvider.BannerUnitId;
    public string interstitialAdUnitId = HouseAdProvider.InterstitialUnitId;
    /// <summary>Whether the first frame asks for a banner; a scene that only shows interstitials turns it off.</summary>
    public bool requestBannerOnStart = true;

    [RuntimeOnly] public IBannerView? bannerView;
    [RuntimeOnly] public IInterstitialAd? interstitial;
    /// <summary>Declared for a rewarded ad; not used.</summary>
    [RuntimeOnly] public object? rewardedAd;
    /// <summary>Declared for an on-screen ad log; not written.</summary>
    public Text? ShowLog;

    IAdProvider Ads => Advertising.For(Runtime);

    protected override void OnStart()
    {
        Ads.Initialize(applicationId);
        if (requestBannerOnStart) RequestBanner();
        RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        // Views this scene asked for go with it; an interstitial on the screen stays until the player closes it.
        bannerView?.Destroy();
        if (interstitial is { IsShowing: false }) interstitial.Destroy();
    }

    public void RequestBanner()
    {
        // The view it replaces goes: left alone it would stay on the screen with nothing able to remove it.
        bannerView?.Destroy();
        bannerView = Ads.CreateBanner(bannerAdUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(AdRequest.Build());
    }

    public void RequestInterstitial()
    {
        // An interstitial still on the screen stays until it is closed; one never shown is replaced.
        if (interstitial is { IsShowing: false }) interstitial.Destroy();
        interstitial = Ads.CreateInterstitial(interstitialAdUnitId);
        interstitial.LoadAd(AdRequest.Build());
    }

    public void ShowBanner() => RequestBanner();

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void ShowInterstial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        RequestInterstitial();
    }
}

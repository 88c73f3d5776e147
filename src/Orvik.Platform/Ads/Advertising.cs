// The advertising service the game's ad component talks to: a bottom banner and a full-screen interstitial with a
// loaded check. One provider serves a run; the local house-ad provider is the default and sends nothing anywhere.
// A real network plugs in behind the same interfaces with Runtime.SetService<IAdProvider>.
namespace Orvik.Platform.Ads;

/// <summary>Banner sizes; the standard one is 320 x 50 points.</summary>
public enum AdSize { Banner }

public enum AdPosition { Bottom, Top }

/// <summary>What is asked of the network with each load. The game asks plainly: no targeting, no options.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}

public interface IAdProvider
{
    /// <summary>Called once with the application's identifier before any ad is made.</summary>
    void Initialize(string applicationId);
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
}

public interface IBannerView
{
    string AdUnitId { get; }
    /// <summary>Loads an ad into the view; it shows once loaded.</summary>
    void LoadAd(AdRequest request);
    bool IsLoaded { get; }
    bool IsDestroyed { get; }
    void Destroy();
}

public interface IInterstitialAd
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Shows the loaded ad over the game until the player closes it; does nothing when not loaded.</summary>
    void Show();
    bool IsShowing { get; }
    bool IsDestroyed { get; }
    void Destroy();
}

public static class Advertising
{
    /// <summary>The run's ad provider: the house-ad provider unless another was set.</summary>
    public static IAdProvider For(Runtime runtime) => runtime.GetService<IAdProvider>(static r => new HouseAdProvider(r));
}

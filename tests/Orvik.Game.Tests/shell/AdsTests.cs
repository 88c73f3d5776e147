// The ad component on the local house-ad provider: load delays, the loaded check, one banner at a time, and the
// interstitial over the game holding the player's input until closed.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Ads;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

/// <summary>
/// Each test builds a Rig and moves time on by hand in frames of 1/60 s, then compares what
/// AdsCalling holds (bannerView, interstitial) with the provider's own lists and counters. Clicks
/// go in through the runtime's input, so an ad on screen and a UI button below it compete for the
/// same press. The Rig must be disposed, since it owns the scratch asset folder.
/// </summary>
public class AdsTests
{
    sealed class Rig : IDisposable
    {
        public readonly ScratchShellAssets Assets = new();
        public readonly Runtime Runtime;
        public readonly Scene Scene;
        public readonly AdsCalling Ads;
        /// <summary>
        /// Looked up through the runtime each time; the cast throws if the runtime has another kind
        /// of provider.
        /// </summary>
        public HouseAdProvider Provider => (HouseAdProvider)Advertising.For(Runtime);

        /// <summary>
        /// The pictures are in place before the runtime and the component exist, so the first load
        /// already finds them. The interstitial is copied to a.png whatever its source is called;
        /// with pictures false nothing is copied, which is the failing-load case.
        /// </summary>
        public Rig(bool pictures = true, string interstitial = "ui/fuel_face.png")
        {
            if (pictures)
            {
                Assets.CopyAsset("ui/button_round.png", "pictures/HouseAds/Banners/a.png");
                Assets.CopyAsset(interstitial, "pictures/HouseAds/Interstitials/a.png");
            }
            Runtime = Assets.NewRuntime();
            Runtime.Input.ScreenSize = new Vector2(1280, 720);
            Scene = new Scene("FrmAna", Runtime);
            Ads = Scene.CreateObject("Ads").AddComponent<AdsCalling>();
        }

        public void Seconds(float s) => Runtime.RunFor(s, 1 / 60f);
        public void Dispose() => Assets.Dispose();
    }

    [Fact]
    public void The_first_frame_asks_for_a_banner_and_an_interstitial_that_load_after_the_delay()
    {
        using var rig = new Rig();
        rig.Runtime.RunFrame(1 / 60f);
        Assert.Equal(HouseAdProvider.ApplicationId, rig.Provider.ApplicationIdentifier);
        Assert.NotNull(rig.Ads.bannerView);
        Assert.False(rig.Ads.bannerView!.IsLoaded);
        Assert.False(rig.Ads.interstitial!.IsLoaded());
        // The wait is read from the provider, with 0.1 s (six frames) on top so that rounding in
        // the frame steps cannot leave a load unfinished.
        rig.Seconds(rig.Provider.LoadSeconds + 0.1f);
        Assert.True(rig.Ads.bannerView.IsLoaded);
        Assert.True(rig.Ads.interstitial.IsLoaded());
    }

    [Fact]
    public void Show_interstitial_twice_before_anything_loaded_shows_nothing_and_asks_for_two_new_ones()
    {
        using var rig = new Rig();
        rig.Runtime.RunFrame(1 / 60f);
        // The first frame has already asked for an interstitial, so the test counts from here and
        // not from zero.
        int before = rig.Provider.InterstitialsCreated;
        rig.Ads.ShowInterstial();
        rig.Ads.ShowInterstial();
        Assert.Equal(before + 2, rig.Provider.InterstitialsCreated);
        Assert.Equal(0, rig.Provider.InterstitialsShown);
        Assert.Null(rig.Provider.Showing);
        // Only the newest is still loading; the ones it replaced are gone.
        rig.Runtime.RunFrame(1 / 60f);
        Assert.Single(rig.Provider.Interstitials);
    }

    [Fact]
    public void A_shown_interstitial_holds_the_input_until_its_close_button_is_clicked()
    {
        using var rig = new Rig();
        int clicks = 0;
        var canvas = rig.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var buttonGo = rig.Scene.CreateObject("Start", canvas.GameObject);
        // This button fills the screen, so a click the ad lets through at any position would raise
        // the count.
        buttonGo.AddComponent<Image>();
        var rt = buttonGo.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; // the whole screen
        buttonGo.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The ad has to be loaded by now: asking for one that is not shows nothing and only starts
        // a new request.
        rig.Seconds(1.5f);

        rig.Ads.ShowInterstial();
        Assert.NotNull(rig.Provider.Showing);
        var input = rig.Runtime.Input;
        var close = HouseAdProvider.CloseButtonRect(input.ScreenSize);

        // A click beside the close button reaches nothing.
        Click(rig.Runtime, new Vector2(200, 200));
        Assert.NotNull(rig.Provider.Showing);
        Assert.Equal(0, clicks);

        Click(rig.Runtime, close.Center);
        Assert.Null(rig.Provider.Showing);
        Assert.Equal(0, clicks); // the closing click is the ad's, not the button's below
        rig.Runtime.RunFrames(2);
        // The same point as the first click. That it counts now proves the earlier zeros came from
        // the ad holding the input and not from a dead button.
        Click(rig.Runtime, new Vector2(200, 200));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Used twice: the test measures this picture's pixels, then shows the same picture as the
    /// rig's interstitial.
    /// </summary>
    const string ShippedAd = "pictures/HouseAds/Interstitials/ad_00.png";

    [Fact]
    public void The_ads_play_button_sits_on_the_picture_and_a_click_on_it_goes_back_to_the_game()
    {
        // Where the button is looked for is where the shipped picture draws it: pink or its white letters inside,
        // the dark backdrop just outside.
        var picture = Orvik.Platform.Rendering.Texture2D.Load(Path.Combine(AssetStore.FindDefaultRoot(), ShippedAd));
        var size = new Vector2(picture.Width, picture.Height);
        // The pixels are read one to one, so the screen must be of a size at which the picture is
        // drawn unscaled. Dividing by 0.9 gives that: a picture 900 pixels wide gets a screen 1000
        // wide.
        var inPicture = HouseAdProvider.PlayButtonRect(size / 0.9f, picture.Width, picture.Height);
        var origin = HouseAdProvider.PictureRect(size / 0.9f, picture.Width, picture.Height).Position;
        // Turns a screen position into a picture pixel by taking off the picture's corner. Red
        // alone is enough to tell them apart: pink and white are both high in it, the dark
        // backdrop is low.
        float Red(float x, float y) => picture.GetPixel((int)(x - origin.X), (int)(y - origin.Y)).R;
        // Insets that keep the corner samples off the button's edge: on a 200 by 60 button they
        // lie 20 pixels in from the side and 15 from the top or bottom.
        var (b, mx, my) = (inPicture, inPicture.Width * 0.1f, inPicture.Height * 0.25f);
        foreach (var (x, y) in new[] { (b.XMin + mx, b.YMin + my), (b.XMax - mx, b.YMax - my), (b.Center.X, b.Center.Y) })
            Assert.True(Red(x, y) > 0.8f, $"no button at ({x}, {y})");
        foreach (var (x, y) in new[] { (b.Center.X, b.YMax + 12), (b.Center.X, b.YMin - 12), (b.XMin - 12, b.Center.Y), (b.XMax + 12, b.Center.Y) })
            Assert.True(Red(x, y) < 0.4f, $"button colour outside it at ({x}, {y})");

        using var rig = new Rig(interstitial: ShippedAd);
        int clicks = 0;
        var canvas = rig.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var under = rig.Scene.CreateObject("Start", canvas.GameObject);
        under.AddComponent<Image>();
        var rt = under.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        under.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        rig.Seconds(1.5f);
        rig.Ads.ShowInterstial();
        Assert.NotNull(rig.Provider.Showing);
        // Worked out again because the rig's screen is 1280 x 720, not the size used for the pixel
        // check above.
        var play = HouseAdProvider.PlayButtonRect(rig.Runtime.Input.ScreenSize, picture.Width, picture.Height);

        Click(rig.Runtime, new Vector2(play.Center.X, play.YMax + 20)); // on the picture, above the button
        Assert.NotNull(rig.Provider.Showing);
        var input = rig.Runtime.Input;
        input.SetMousePosition(play.Center); // pressed on it, let go beside it: no click
        rig.Runtime.RunFrame(1 / 60f);
        input.SetKey(Key.Mouse0, true);
        rig.Runtime.RunFrame(1 / 60f);
        // The pointer leaves while the key is still down. An ad that closed on the press alone
        // would already be gone at the check below.
        input.SetMousePosition(new Vector2(play.Center.X, play.YMax + 20));
        rig.Runtime.RunFrame(1 / 60f);
        input.SetKey(Key.Mouse0, false);
        rig.Runtime.RunFrame(1 / 60f);
        Assert.NotNull(rig.Provider.Showing);

        Click(rig.Runtime, play.Center);
        Assert.Null(rig.Provider.Showing);
        Assert.Equal(0, clicks); // the click was the ad's
    }

    /// <summary>
    /// Moves, presses and releases with a frame after each, so the pointer is in place before the
    /// press and the key is seen down for one whole frame. A click therefore takes three frames,
    /// 0.05 s of game time.
    /// </summary>
    static void Click(Runtime runtime, Vector2 at)
    {
        runtime.Input.SetMousePosition(at);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.Mouse0, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.Mouse0, false);
        runtime.RunFrame(1 / 60f);
    }

    [Fact]
    public void Show_banner_replaces_the_banner_instead_of_leaving_the_old_one_on_the_screen()
    {
        using var rig = new Rig();
        rig.Seconds(1.5f);
        // Kept because ShowBanner puts a new object in bannerView; the old one can only be checked
        // through this reference.
        var first = rig.Ads.bannerView!;
        rig.Ads.ShowBanner();
        Assert.True(first.IsDestroyed);
        rig.Seconds(1.5f);
        Assert.Single(rig.Provider.Banners);
        Assert.True(rig.Ads.bannerView!.IsLoaded);
        rig.Ads.DestroyBanner();
        // One frame runs after DestroyBanner before the provider's list is expected to be empty.
        rig.Runtime.RunFrame(1 / 60f);
        Assert.Empty(rig.Provider.Banners);
    }

    [Fact]
    public void Without_house_ad_pictures_the_ads_fail_to_load_with_a_warning_and_the_game_goes_on()
    {
        using var rig = new Rig(pictures: false);
        rig.Seconds(1.5f);
        Assert.False(rig.Ads.bannerView!.IsLoaded);
        Assert.False(rig.Ads.interstitial!.IsLoaded());
        Assert.True(rig.Runtime.Log.Contains(LogLevel.Warning, "House ad banner \"house-banner\" failed to load: no banner pictures."));
        // With nothing loaded, showing must neither throw nor put anything on the screen.
        rig.Ads.ShowInterstial();
        Assert.Null(rig.Provider.Showing);
    }
}

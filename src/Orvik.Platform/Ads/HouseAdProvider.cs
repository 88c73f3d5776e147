// The local ad provider: serves the game's own house ads from assets/pictures/HouseAds (Banners/, Interstitials/),
// after a short load delay so that "is it loaded?" means what it would with a network. It makes no connection.
// Its views belong to the run, not to a scene: like a network's views they stay over the game across scene loads.
using System.Numerics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Platform.Ads;

public sealed class HouseAdProvider : IAdProvider, IScreenOverlay
{
    public const string ApplicationId = "house-app";
    public const string BannerUnitId = "house-banner";
    public const string InterstitialUnitId = "house-interstitial";
    public const string BannerFolder = "HouseAds/Banners", InterstitialFolder = "HouseAds/Interstitials";

    readonly Runtime _runtime;
    readonly List<Banner> _banners = new();
    readonly List<Interstitial> _interstitials = new();
    Texture2D[]? _bannerPictures, _interstitialPictures;
    int _nextBanner, _nextInterstitial;
    bool _added;

    // A press on the close button or on the picture's play button, followed until it is lifted.
    int _closePointer = int.MinValue;
    bool _pressedPlay;

    /// <summary>Where the house pictures draw their "PLAY NOW" button, as fractions of the picture from its
    /// lower-left corner.</summary>
    static readonly Rect PlayButtonInPicture = Rect.FromMinMax(450f / 1280f, 38f / 720f, 830f / 1280f, 108f / 720f);

    public HouseAdProvider(Runtime runtime) => _runtime = runtime;

    /// <summary>Seconds (unscaled) from a load request to a loaded ad.</summary>
    public float LoadSeconds { get; set; } = 1.0f;

    public string? ApplicationIdentifier { get; private set; }
    public int BannersCreated { get; private set; }
    public int InterstitialsCreated { get; private set; }
    public int InterstitialsShown { get; private set; }

    public IReadOnlyList<IBannerView> Banners => _banners;
    public IReadOnlyList<IInterstitialAd> Interstitials => _interstitials;

    /// <summary>The interstitial on the screen, if any.</summary>
    public IInterstitialAd? Showing
    {
        get
        {
            foreach (var i in _interstitials) if (i.IsShowing) return i;
            return null;
        }
    }

    public void Initialize(string applicationId)
    {
        ApplicationIdentifier = applicationId;
        Attach();
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Attach();
        BannersCreated++;
        var b = new Banner(this, adUnitId, position);
        _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Attach();
        InterstitialsCreated++;
        var i = new Interstitial(this, adUnitId);
        _interstitials.Add(i);
        return i;
    }

    void Attach()
    {
        if (_added) return;
        _added = true;
        _runtime.AddOverlay(this);
    }

    Texture2D? NextPicture(bool banner)
    {
        if (banner)
        {
            _bannerPictures ??= Resources.LoadPictures(_runtime, BannerFolder, "house ads");
            return _bannerPictures.Length == 0 ? null : _bannerPictures[_nextBanner++ % _bannerPictures.Length];
        }
        _interstitialPictures ??= Resources.LoadPictures(_runtime, InterstitialFolder, "house ads");
        return _interstitialPictures.Length == 0 ? null : _interstitialPictures[_nextInterstitial++ % _interstitialPictures.Length];
    }

    // ---- the overlay ----

    public bool CapturesInput
    {
        get
        {
            foreach (var i in _interstitials) if (i.IsShowing) return true;
            return false;
        }
    }

    public void Update(Runtime runtime, float unscaledDeltaTime)
    {
        foreach (var b in _banners) b.Tick(unscaledDeltaTime);
        foreach (var i in _interstitials) i.Tick(unscaledDeltaTime);
        _banners.RemoveAll(static b => b.IsDestroyed);
        _interstitials.RemoveAll(static i => i.IsDestroyed);
        // An ad shown while the intro movie plays waits under it; the press that skips the movie does not close it.
        if (runtime.TryGetService<Video.MoviePlayer>() is { IsPlaying: true })
        {
            _closePointer = int.MinValue;
            return;
        }
        if (Showing is Interstitial shown) HandleClose(shown, runtime.Input);
        else _closePointer = int.MinValue;
    }

    /// <summary>The close button's square in pixels from the lower-left corner.</summary>
    public static Rect CloseButtonRect(Vector2 screen)
    {
        float s = Scale(screen) * 44f;
        return new Rect(screen.X - s * 1.4f, screen.Y - s * 1.4f, s, s);
    }

    /// <summary>The banner's rectangle in pixels from the lower-left corner.</summary>
    public static Rect BannerRect(Vector2 screen, AdPosition position)
    {
        float s = Scale(screen);
        float w = 320f * s, h = 50f * s;
        float y = position == AdPosition.Bottom ? 0f : screen.Y - h;
        return new Rect((screen.X - w) * 0.5f, y, w, h);
    }

    static float Scale(Vector2 screen) => MathF.Max(1f, screen.Y / 600f);

    /// <summary>The interstitial picture's rectangle in pixels from the lower-left corner: as large as fits in nine
    /// tenths of the screen, keeping the picture's shape.</summary>
    public static Rect PictureRect(Vector2 screen, int width, int height)
    {
        float aspect = (float)width / height;
        float w = screen.X * 0.9f, h = w / aspect;
        if (h > screen.Y * 0.9f) { h = screen.Y * 0.9f; w = h * aspect; }
        return new Rect((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h);
    }

    /// <summary>The picture's "PLAY NOW" button on the screen, in pixels from the lower-left corner.</summary>
    public static Rect PlayButtonRect(Vector2 screen, int width, int height)
    {
        var p = PictureRect(screen, width, height);
        var b = PlayButtonInPicture;
        return new Rect(p.X + b.X * p.Width, p.Y + b.Y * p.Height, b.Width * p.Width, b.Height * p.Height);
    }

    void HandleClose(Interstitial shown, Input input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace) || PadPressed(input, GamepadButton.East))
        {
            shown.Close();
            return;
        }
        var close = CloseButtonRect(input.ScreenSize);
        // The ad is for this game, so its play button plays: it goes back to the game, as the close button does.
        var play = shown.Picture is { } pic ? PlayButtonRect(input.ScreenSize, pic.Width, pic.Height) : default;
        // A press on a button closes the ad when it is lifted on that button, as a UI button would.
        if (input.GetKeyDown(Key.Mouse0) && _closePointer == int.MinValue) Press(Input.MousePointerId, input.MousePosition);
        if (_closePointer == Input.MousePointerId && !input.GetKey(Key.Mouse0)) Release(input.MousePosition);
        var touches = input.Pointers;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Id == Input.MousePointerId) continue;
            if (t.Down && _closePointer == int.MinValue) Press(t.Id, t.Position);
            else if (!t.Down && t.Id == _closePointer) Release(t.Position);
        }

        void Press(int pointer, Vector2 at)
        {
            if (close.Contains(at)) (_closePointer, _pressedPlay) = (pointer, false);
            else if (play.Width > 0f && play.Contains(at)) (_closePointer, _pressedPlay) = (pointer, true);
        }

        void Release(Vector2 at)
        {
            _closePointer = int.MinValue;
            if ((_pressedPlay ? play : close).Contains(at)) shown.Close();
        }
    }

    static bool PadPressed(Input input, GamepadButton button)
    {
        for (int pad = 0; pad < Input.MaxGamepads; pad++)
            if (input.GetGamepadButtonDown(pad, button)) return true;
        return false;
    }

    public void Emit(UIDrawList list, Runtime runtime, in Rect screen)
    {
        var size = screen.Size;
        foreach (var b in _banners)
        {
            if (!b.IsLoaded || b.Picture is null) continue;
            Quad(list, BannerRect(size, b.Position), size, b.Picture, Color.White, screen);
        }
        if (Showing is not Interstitial shown) return;
        Quad(list, new Rect(0, 0, size.X, size.Y), size, null, new Color(0.02f, 0.02f, 0.03f, 0.92f), screen);
        if (shown.Picture is { } pic)
        {
            Quad(list, PictureRect(size, pic.Width, pic.Height), size, pic, Color.White, screen);
        }
        var close = CloseButtonRect(size);
        Quad(list, close, size, null, new Color(0.1f, 0.1f, 0.12f, 0.9f), screen);
        float inset = close.Width * 0.28f, thick = MathF.Max(2f, close.Width * 0.09f);
        var a = new Vector2(close.X + inset, close.Y + inset);
        var c = new Vector2(close.XMax - inset, close.YMax - inset);
        Line(list, a, c, thick, size, screen);
        Line(list, new Vector2(a.X, c.Y), new Vector2(c.X, a.Y), thick, size, screen);
    }

    void Quad(UIDrawList list, Rect r, Vector2 screen, Texture? tex, Color color, in Rect clip)
    {
        float top = screen.Y - r.YMax, bottom = screen.Y - r.Y;
        var tl = new UIVertex(new Vector2(r.XMin, top), new Vector2(0, 1), color);
        var tr = new UIVertex(new Vector2(r.XMax, top), new Vector2(1, 1), color);
        var br = new UIVertex(new Vector2(r.XMax, bottom), new Vector2(1, 0), color);
        var bl = new UIVertex(new Vector2(r.XMin, bottom), new Vector2(0, 0), color);
        list.AddQuad(bl, tl, tr, br, tex, clip, this);
    }

    void Line(UIDrawList list, Vector2 from, Vector2 to, float thickness, Vector2 screen, in Rect clip)
    {
        // Points from the lower-left corner turned into the list's top-left space.
        var a = new Vector2(from.X, screen.Y - from.Y);
        var b = new Vector2(to.X, screen.Y - to.Y);
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * (thickness * 0.5f);
        var white = Color.White;
        list.AddQuad(new UIVertex(a - n, default, white), new UIVertex(a + n, default, white),
            new UIVertex(b + n, default, white), new UIVertex(b - n, default, white), null, clip, this);
    }

    // ---- the views ----

    sealed class Banner : IBannerView
    {
        readonly HouseAdProvider _owner;
        float _loadLeft = -1f;
        public Banner(HouseAdProvider owner, string unit, AdPosition position)
        {
            _owner = owner;
            AdUnitId = unit;
            Position = position;
        }

        public string AdUnitId { get; }
        public AdPosition Position { get; }
        public Texture2D? Picture { get; private set; }
        public bool IsLoaded { get; private set; }
        public bool IsDestroyed { get; private set; }

        public void LoadAd(AdRequest request)
        {
            if (IsDestroyed) return;
            IsLoaded = false;
            _loadLeft = _owner.LoadSeconds;
        }

        public void Tick(float dt)
        {
            if (_loadLeft < 0f || IsDestroyed) return;
            _loadLeft -= dt;
            if (_loadLeft > 0f) return;
            _loadLeft = -1f;
            Picture = _owner.NextPicture(banner: true);
            // A failed load is not retried: the view stays empty.
            if (Picture is null) _owner._runtime.Log.Warning($"House ad banner \"{AdUnitId}\" failed to load: no banner pictures.");
            IsLoaded = Picture is not null;
        }

        public void Destroy()
        {
            IsDestroyed = true;
            IsLoaded = false;
        }
    }

    sealed class Interstitial : IInterstitialAd
    {
        readonly HouseAdProvider _owner;
        float _loadLeft = -1f;
        bool _loaded;
        public Interstitial(HouseAdProvider owner, string unit)
        {
            _owner = owner;
            AdUnitId = unit;
        }

        public string AdUnitId { get; }
        public Texture2D? Picture { get; private set; }
        public bool IsShowing { get; private set; }
        public bool IsDestroyed { get; private set; }

        public void LoadAd(AdRequest request)
        {
            if (IsDestroyed) return;
            _loaded = false;
            _loadLeft = _owner.LoadSeconds;
        }

        public bool IsLoaded() => _loaded && !IsDestroyed;

        public void Tick(float dt)
        {
            if (_loadLeft < 0f || IsDestroyed) return;
            _loadLeft -= dt;
            if (_loadLeft > 0f) return;
            _loadLeft = -1f;
            Picture = _owner.NextPicture(banner: false);
            if (Picture is null) _owner._runtime.Log.Warning($"House ad interstitial \"{AdUnitId}\" failed to load: no interstitial pictures.");
            _loaded = Picture is not null;
        }

        public void Show()
        {
            if (!IsLoaded() || IsShowing) return;
            IsShowing = true;
            _owner.InterstitialsShown++;
        }

        public void Close()
        {
            IsShowing = false;
            // One showing per ad, as with a network: the next show needs a fresh one.
            _loaded = false;
            IsDestroyed = true;
        }

        public void Destroy()
        {
            IsDestroyed = true;
            IsShowing = false;
            _loaded = false;
        }
    }
}

using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Ads;

/// <summary>
/// What every advertisement shares: an ad unit code, loading with a request after a real-time delay,
/// and the loaded and failed-to-load events (raised on the main loop).
/// </summary>
public abstract class LoadableAd
{
    private int _ticket;

    private protected LoadableAd(HouseAds service, string unitCode, string kind)
    {
        Service = service;
        UnitCode = unitCode;
        Kind = kind;
    }

    public string UnitCode { get; private protected set; }

    /// <summary>"banner", "interstitial" or "rewarded video", for the log.</summary>
    public string Kind { get; }

    public bool IsLoaded => Creative is not null;

    public bool IsLoading { get; private set; }

    /// <summary>What the next show will bring.</summary>
    public HouseAdCreative? Creative { get; private protected set; }

    public event EventHandler<EventArgs>? Loaded;

    public event EventHandler<AdFailedEventArgs>? FailedToLoad;

    private protected HouseAds Service { get; }

    /// <summary>
    /// The loaded creative, taken for showing; null, and the log says why, when this ad is already showing,
    /// is not loaded, or another full-screen ad is on the screen.
    /// </summary>
    private protected HouseAdCreative? TakeForShowing(bool showing)
    {
        if (showing)
        {
            Service.Info($"the {Kind} {UnitCode} is already showing.");
            return null;
        }
        if (Creative is not { } creative)
        {
            // "A shown interstitial", "a shown video": the kind's last word.
            Service.Info(IsLoading
                ? $"the {Kind} {UnitCode} is still loading; nothing is shown."
                : $"the {Kind} {UnitCode} is not loaded; nothing is shown. A shown {Kind[(Kind.LastIndexOf(' ') + 1)..]} must be loaded again.");
            return null;
        }
        if (Service.FullScreen.IsOpen)
        {
            Service.Info($"another full-screen ad is showing; the {Kind} {UnitCode} is not shown.");
            return null;
        }
        Creative = null;
        return creative;
    }

    /// <summary>Starts a load; it completes after the service's delay, never inside this call. A load already under way is kept.</summary>
    private protected void BeginLoad(AdRequest? request)
    {
        if (IsLoading)
        {
            Service.Info($"the {Kind} {UnitCode} is already loading; the new request waits for that one.");
            return;
        }
        var outcome = Service.Decide(request?.Copy(), UnitCode, Kind);
        IsLoading = true;
        var ticket = ++_ticket;
        Service.Scheduler.Schedule(Service.LoadDelaySeconds, () => Service.Post(() => FinishLoad(ticket, outcome)));
    }

    /// <summary>Forgets a load under way (the ad was destroyed).</summary>
    private protected void CancelLoad()
    {
        _ticket++;
        IsLoading = false;
    }

    private void FinishLoad(int ticket, LoadOutcome outcome)
    {
        if (ticket != _ticket)
        {
            return;
        }
        IsLoading = false;
        if (outcome.Creative is { } creative)
        {
            Creative = creative;
            Service.Info($"the {Kind} {UnitCode} has loaded \"{creative.Headline}\".");
            OnLoaded();
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            var error = outcome.Error ?? new AdFailedEventArgs(AdErrorCode.Internal, "no outcome");
            Service.Info($"the {Kind} {UnitCode} failed to load ({error}).");
            FailedToLoad?.Invoke(this, error);
        }
    }

    private protected virtual void OnLoaded()
    {
    }
}

/// <summary>
/// A banner at a fixed place. <see cref="Show"/> and <see cref="Hide"/> set whether it is wanted on the
/// screen; it is drawn while wanted, loaded and inside the canvas. A banner that does not fit the canvas
/// is not drawn, and a warning says so. Tapping it opens nothing.
/// </summary>
public sealed class BannerView : LoadableAd
{
    private readonly SceneObject _object;
    private readonly Label _headline;
    private readonly Label _body;
    private readonly Label _compactHeadline;
    private readonly UiImage _picture;
    private readonly Panel _background;
    private bool _warnedFit;
    private bool _destroyed;

    internal BannerView(HouseAds service, string unitCode, AdSize size, AdPosition position)
        : base(service, unitCode, "banner")
    {
        Size = size;
        Position = position;
        Rect = position.Place(size, Camera.CanvasWidth, Camera.CanvasHeight);
        var world = service.World;
        _object = world.CreateObject(HouseAds.BannerName, service.BannerCanvas);
        var tap = _object.AddComponent<Button>();
        tap.Rect = Rect;
        tap.Transparent = true;
        tap.ShowKeyHint = false;
        tap.Focusable = false;
        tap.AddListener(() => Service.Info($"the banner {UnitCode} was tapped; house ads open nothing."));
        _background = AdLayout.Element<Panel>(_object, "house_ad_banner_back", new RectF(0, 0, size.Width, size.Height));
        _background.CornerRadius = 6;
        _background.BorderWidth = 2;
        _picture = AdLayout.Element<UiImage>(_object, "house_ad_banner_picture", new RectF(6, 6, size.Height - 12, size.Height - 12));
        _picture.BlocksInput = false;
        var textX = size.Height;
        // Full size: the tag above the headline, the body below. In a small window texts grow to stay readable
        // and three lines no longer fit the strip, so a compact row takes over: the tag, then the headline cut
        // short where it would leave the banner (the smallest window grows texts to twice their size).
        var full = TextFloorBand.UpTo(AdLayout.BannerTagSize);
        _picture.DrawnIn = full;
        AdLayout.TestAdLabel(_object, new RectF(textX, 2, 64, 14), AdLayout.BannerTagSize).DrawnIn = full;
        _headline = AdLayout.Text(_object, "house_ad_banner_headline", new RectF(textX, 14, size.Width - textX - 6, 20), 17, TextAlign.Left);
        _headline.DrawnIn = full;
        _body = AdLayout.Text(_object, "house_ad_banner_body", new RectF(textX, 33, size.Width - textX - 6, 15), 12, TextAlign.Left);
        _body.DrawnIn = full;
        var compact = TextFloorBand.Beyond(AdLayout.BannerTagSize);
        const float tagWidth = 120;
        var tagHeight = size.Height - 20;
        AdLayout.TestAdLabel(_object, new RectF(6, (size.Height - tagHeight) / 2, tagWidth, tagHeight), AdLayout.BannerTagSize).DrawnIn = compact;
        var compactX = 6 + tagWidth + 8;
        _compactHeadline = AdLayout.Text(_object, "house_ad_banner_compact_headline", new RectF(compactX, 0, size.Width - compactX - 6, size.Height), 17, TextAlign.Left);
        _compactHeadline.DrawnIn = compact;
        _compactHeadline.Ellipsis = true;
        _object.SetActive(false);
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Where it sits on the canvas.</summary>
    public RectF Rect { get; }

    public bool Fits => Rect.X >= 0 && Rect.Y >= 0 && Rect.Right <= Camera.CanvasWidth && Rect.Bottom <= Camera.CanvasHeight;

    /// <summary>Wanted on the screen (shown and not hidden since).</summary>
    public bool IsShown { get; private set; }

    /// <summary>Actually on the screen now.</summary>
    public bool IsVisible => _object.ActiveSelf;

    public void Load(AdRequest? request)
    {
        if (_destroyed)
        {
            Service.Info($"the banner {UnitCode} was destroyed; it cannot load.");
            return;
        }
        BeginLoad(request);
    }

    public void Show()
    {
        if (_destroyed)
        {
            Service.Info($"the banner {UnitCode} was destroyed; nothing to show.");
            return;
        }
        if (IsShown)
        {
            Service.Info($"the banner {UnitCode} is already shown.");
            return;
        }
        IsShown = true;
        _warnedFit = false;
        if (!IsLoaded)
        {
            Service.Info($"the banner {UnitCode} is not loaded yet; nothing is shown until it loads.");
        }
        Refresh();
    }

    public void Hide()
    {
        IsShown = false;
        Refresh();
    }

    /// <summary>Removes the banner for good.</summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }
        _destroyed = true;
        IsShown = false;
        CancelLoad();
        Service.Forget(this);
        _object.Destroy();
    }

    private protected override void OnLoaded() => Refresh();

    private void Refresh()
    {
        if (_destroyed)
        {
            return;
        }
        var show = IsShown && Creative is not null;
        if (show && !Fits)
        {
            if (!_warnedFit)
            {
                _warnedFit = true;
                Service.Warn($"the banner {UnitCode} ({Size.Width}x{Size.Height} at {Position}) does not fit the {Camera.CanvasWidth}x{Camera.CanvasHeight} screen; it is not drawn.");
            }
            show = false;
        }
        if (show && Creative is { } c)
        {
            _background.Color = c.Background;
            _background.BorderColor = c.Accent;
            _headline.Text = c.Headline;
            _compactHeadline.Text = c.Headline;
            _body.Text = c.Body;
            _picture.Picture = c.Picture;
            _picture.Color = c.Picture is null ? Color.Transparent : Color.White;
        }
        _object.SetActive(show);
    }
}

/// <summary>A full-screen advertisement between screens; its close button works after a short delay.</summary>
public sealed class InterstitialAd : LoadableAd
{
    internal InterstitialAd(HouseAds service, string unitCode)
        : base(service, unitCode, "interstitial")
    {
    }

    /// <summary>On the screen now.</summary>
    public bool IsShowing { get; internal set; }

    public event EventHandler<EventArgs>? Opened;

    public event EventHandler<EventArgs>? Closed;

    public void Load(AdRequest? request) => BeginLoad(request);

    /// <summary>Shows the loaded ad over everything. Not loaded, or already showing: nothing, and the log says why.</summary>
    public void Show()
    {
        if (TakeForShowing(IsShowing) is not { } creative)
        {
            return;
        }
        IsShowing = true;
        Service.FullScreen.Open(creative, FullScreenKind.Interstitial, Service.InterstitialCloseDelaySeconds, onEnd: null, onClose: _ =>
        {
            IsShowing = false;
            Service.Raise(() => Closed?.Invoke(this, EventArgs.Empty));
        });
        Service.Info($"the interstitial {UnitCode} shows \"{creative.Headline}\".");
        Service.Raise(() => Opened?.Invoke(this, EventArgs.Empty));
    }
}

/// <summary>
/// The rewarded video, one for the whole game. It shows a countdown of <see cref="HouseAds.VideoSeconds"/>
/// with its close button hidden; when the countdown ends it raises <see cref="Rewarded"/>, and closing it
/// raises <see cref="Closed"/> after that. Leaving early (the skip button or Escape) raises only
/// <see cref="Closed"/>, without a reward.
/// </summary>
public sealed class RewardedVideoAd : LoadableAd
{
    internal RewardedVideoAd(HouseAds service)
        : base(service, "", "rewarded video")
    {
    }

    public bool IsShowing { get; private set; }

    /// <summary>What a watched video grants; the game pays its own amount.</summary>
    public AdReward Reward { get; set; } = new("coins", 1);

    public event EventHandler<EventArgs>? Opened;

    public event EventHandler<AdReward>? Rewarded;

    public event EventHandler<EventArgs>? Closed;

    /// <summary>Loads a video for an ad unit. A load under way is kept.</summary>
    public void Load(AdRequest? request, string unitCode)
    {
        if (!IsLoading)
        {
            UnitCode = unitCode ?? "";
        }
        BeginLoad(request);
    }

    public void Show()
    {
        if (TakeForShowing(IsShowing) is not { } creative)
        {
            return;
        }
        IsShowing = true;
        var reward = Reward;
        Service.FullScreen.Open(creative, FullScreenKind.RewardedVideo, Service.VideoSeconds,
            onEnd: () =>
            {
                Service.Info($"the rewarded video {UnitCode} was watched to the end.");
                Service.Raise(() => Rewarded?.Invoke(this, reward));
            },
            onClose: watched =>
            {
                IsShowing = false;
                if (!watched)
                {
                    Service.Info($"the rewarded video {UnitCode} was left early; no reward.");
                }
                Service.Raise(() => Closed?.Invoke(this, EventArgs.Empty));
            });
        Service.Info($"the rewarded video {UnitCode} shows \"{creative.Headline}\".");
        Service.Raise(() => Opened?.Invoke(this, EventArgs.Empty));
    }
}

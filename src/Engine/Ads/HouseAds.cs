using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Ads;

/// <summary>
/// The stand-in ad service: there is no ad network on the desktop, so it serves our own "house ads",
/// which the game supplies (<see cref="Creatives"/>), and behaves the way mobile ad services do, so the
/// game's advertising code meets real conditions:
/// <list type="bullet">
/// <item>loading completes after a short real-time delay (<see cref="LoadDelaySeconds"/>), never inside the
/// load call; <see cref="FillRate"/>, <see cref="Offline"/> and <see cref="ForcedError"/> make failures happen;</item>
/// <item>events are produced on the scheduler's worker thread and reach the game only through
/// <see cref="World.Post"/>, so every handler runs on the main loop;</item>
/// <item>showing what is not loaded, or what is already showing, shows nothing and logs why; a shown
/// interstitial or video must be loaded again;</item>
/// <item>every request should carry <see cref="AdRequest.MaxContentRatingExtra"/> and the child-directed tag;
/// a missing one is logged and the strictest rating is assumed. Only creatives the request allows are
/// served; no identifiers are used and nothing outside the game is opened;</item>
/// <item>full-screen ads run on real time, take all input while shown and duck the game's sound.</item>
/// </list>
/// All state belongs to the main loop; only delays and the hand-over of events run on the worker.
/// </summary>
public sealed class HouseAds : IDisposable
{
    /// <summary>
    /// Sort order of the banner canvas: under the game's canvases (order 0 and up), so a dialog's shade dims
    /// it and a scene-change cover hides it, and above the world's drawing; full-screen ads go over all.
    /// </summary>
    public const int BannerSortOrder = -1;

    public const int FullScreenSortOrder = 10000;

    public const string RootName = "HouseAds";

    /// <summary>Object names of the full-screen surface, for tests and tools.</summary>
    public const string FullScreenName = "house_ad_fullscreen";
    public const string CloseButtonName = "house_ad_close";
    public const string SkipButtonName = "house_ad_skip";
    public const string CountdownName = "house_ad_countdown";
    public const string BannerName = "house_ad_banner";

    private static readonly string[] _ratings = ["G", "PG", "T", "MA"];

    private readonly World _world;
    private readonly RandomSource _random;
    private readonly SceneObject _root;
    private readonly List<BannerView> _banners = [];
    private int _nextCreative;
    private bool _disposed;
    private bool _ducking;

    public HouseAds(World world, IAdScheduler scheduler, int seed = 0x0AD5)
    {
        _world = world;
        Scheduler = scheduler;
        Scheduler.OnError = ex => world.Log.Exception(ex, "House ads worker");
        _random = new RandomSource(seed);
        _root = world.CreateObject(RootName);
        world.KeepAcrossLoads(_root);
        var driver = _root.AddComponent<HouseAdsDriver>();
        driver.Service = this;

        var bannerCanvasObject = world.CreateObject("house_ad_banners", _root);
        var bannerCanvas = bannerCanvasObject.AddComponent<UI.Canvas>();
        bannerCanvas.SortOrder = BannerSortOrder;
        BannerCanvas = bannerCanvasObject;

        FullScreen = new FullScreenAdView(this, _root);
        RewardedVideo = new RewardedVideoAd(this);
    }

    public World World => _world;

    public IAdScheduler Scheduler { get; }

    /// <summary>The promotions to serve, in rotation. Set by the game.</summary>
    public List<HouseAdCreative> Creatives { get; } = [];

    /// <summary>Chance (0 to 1) that a request is filled; the rest fail with <see cref="AdErrorCode.NoFill"/>.</summary>
    public double FillRate
    {
        get => _fillRate;
        set => _fillRate = double.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
    }

    private double _fillRate = 1;

    /// <summary>No connection: every load fails with <see cref="AdErrorCode.Network"/>.</summary>
    public bool Offline { get; set; }

    /// <summary>When set, every load fails with this code (to see the error paths).</summary>
    public AdErrorCode? ForcedError { get; set; }

    /// <summary>Real seconds a load takes.</summary>
    public double LoadDelaySeconds { get; set; } = 0.6;

    /// <summary>Real seconds before an interstitial's close button can be used.</summary>
    public double InterstitialCloseDelaySeconds { get; set; } = 2;

    /// <summary>Length of a rewarded video in real seconds.</summary>
    public double VideoSeconds { get; set; } = 5;

    /// <summary>The rewarded-video object, one for the whole game.</summary>
    public RewardedVideoAd RewardedVideo { get; }

    /// <summary>A full-screen ad is on the screen.</summary>
    public bool IsFullScreenShowing => FullScreen.IsOpen;

    public IReadOnlyList<BannerView> Banners => _banners;

    internal FullScreenAdView FullScreen { get; }

    internal SceneObject BannerCanvas { get; }

    public BannerView CreateBanner(string unitCode, AdSize size, AdPosition position)
    {
        var banner = new BannerView(this, unitCode ?? "", size, position);
        _banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitial(string unitCode) => new(this, unitCode ?? "");

    internal void Forget(BannerView banner) => _banners.Remove(banner);

    internal void Post(Action action) => _world.Post(action);

    internal void Info(string message) => _world.Log.Info("House ads: " + message);

    internal void Warn(string message) => _world.Log.Warning("House ads: " + message);

    /// <summary>Hands an event to the worker, which posts it back to the main loop.</summary>
    internal void Raise(Action raise) => Scheduler.Schedule(0, () => _world.Post(raise));

    /// <summary>
    /// Decides, at the load call, what the load will bring: a creative, or why there is none. Done on the
    /// main loop so the outcome does not depend on thread timing.
    /// </summary>
    internal LoadOutcome Decide(AdRequest? request, string unitCode, string kind)
    {
        if (_disposed)
        {
            return new LoadOutcome(null, new AdFailedEventArgs(AdErrorCode.Internal, "the ad service has shut down"));
        }
        if (request is null)
        {
            return new LoadOutcome(null, new AdFailedEventArgs(AdErrorCode.InvalidRequest, "no request was given"));
        }
        if (string.IsNullOrWhiteSpace(unitCode))
        {
            return new LoadOutcome(null, new AdFailedEventArgs(AdErrorCode.InvalidRequest, $"the {kind} has no ad unit code"));
        }
        var maxRating = 0;
        if (!request.Extras.TryGetValue(AdRequest.MaxContentRatingExtra, out var rating))
        {
            Warn($"the {kind} request for {unitCode} has no \"{AdRequest.MaxContentRatingExtra}\" extra; serving \"G\" only.");
        }
        else
        {
            maxRating = Array.IndexOf(_ratings, rating);
            if (maxRating < 0)
            {
                Warn($"the {kind} request for {unitCode} has an unknown content rating \"{rating}\"; serving \"G\" only.");
                maxRating = 0;
            }
        }
        if (request.ChildDirected is null)
        {
            Warn($"the {kind} request for {unitCode} is not tagged for child-directed treatment; treating it as child-directed.");
        }
        if (request.ChildDirected != false)
        {
            maxRating = 0;
        }
        if (ForcedError is AdErrorCode forced)
        {
            return new LoadOutcome(null, new AdFailedEventArgs(forced, "failure forced for testing"));
        }
        if (Offline)
        {
            return new LoadOutcome(null, new AdFailedEventArgs(AdErrorCode.Network, "no connection"));
        }
        if (_random.NextDouble() >= _fillRate)
        {
            return new LoadOutcome(null, new AdFailedEventArgs(AdErrorCode.NoFill, "no advertisement is available"));
        }
        for (var tried = 0; tried < Creatives.Count; tried++)
        {
            var creative = Creatives[(_nextCreative + tried) % Creatives.Count];
            var r = Array.IndexOf(_ratings, creative.Rating);
            if (r >= 0 && r <= maxRating)
            {
                _nextCreative = (_nextCreative + tried + 1) % Creatives.Count;
                return new LoadOutcome(creative, null);
            }
        }
        return new LoadOutcome(null, new AdFailedEventArgs(AdErrorCode.NoFill, "no house advertisement suits the request"));
    }

    /// <summary>The main loop's per-frame step (real time).</summary>
    internal void Update(float unscaledSeconds)
    {
        Scheduler.FrameElapsed(unscaledSeconds);
        FullScreen.Tick(unscaledSeconds);
        // Only on a change, so the ads leave anyone else's ducking alone.
        if (FullScreen.IsOpen != _ducking)
        {
            _ducking = FullScreen.IsOpen;
            _world.Audio.Ducked = _ducking;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Scheduler.Dispose();
    }
}

internal readonly record struct LoadOutcome(HouseAdCreative? Creative, AdFailedEventArgs? Error);

/// <summary>Gives the ad service its per-frame step; lives on the service's own object, kept across loads.</summary>
internal sealed class HouseAdsDriver : Component
{
    public HouseAds? Service;

    protected internal override void OnUpdate() => Service?.Update(World.Time.UnscaledDeltaTime);

    protected internal override Wait NextUpdateDue => Service is null ? Wait.Never
        : Service.FullScreen.IsOpen ? Wait.NextFrame
        : Wait.RealSeconds(Service.Scheduler.SecondsUntilNextDue);
}

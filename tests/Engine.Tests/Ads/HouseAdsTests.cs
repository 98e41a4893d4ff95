using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Tests.Ads;

/// <summary>A bare world with the ad service on simulated real time and one child-safe creative.</summary>
internal sealed class AdsWorld : IDisposable
{
    public AdsWorld(bool workerThread = true)
    {
        Host = HeadlessHost.CreateBare();
        Scheduler = new SteppedAdScheduler(workerThread);
        Ads = new HouseAds(Host.World, Scheduler);
        Ads.Creatives.Add(new HouseAdCreative("Try the new mode", "Two players, one keyboard", new Color(30, 60, 120), new Color(255, 200, 40)));
        MainThread = Environment.CurrentManagedThreadId;
    }

    public HeadlessHost Host { get; }

    public SteppedAdScheduler Scheduler { get; }

    public HouseAds Ads { get; }

    public int MainThread { get; }

    public static AdRequest GoodRequest() => new AdRequest().AddExtra(AdRequest.MaxContentRatingExtra, "G").TagForChildDirectedTreatment(true);

    public void StepSeconds(double s) => Host.StepSeconds(s);

    public bool Logged(string text) => Host.World.Log.Contains(text);

    /// <summary>A button on an ordinary canvas, to see whether input reaches the game under an ad.</summary>
    public Button GameButton()
    {
        var canvas = Host.World.CreateObject("game_canvas");
        canvas.AddComponent<Canvas>();
        var button = Host.World.CreateObject("game_button", canvas).AddComponent<Button>();
        button.Rect = new RectF(100, 100, 200, 80);
        return button;
    }

    public void Dispose()
    {
        Ads.Dispose();
        Host.Dispose();
    }
}

public class HouseAdsLoadingTests
{
    [Fact]
    public void LoadCompletesAfterTheDelayOnTheMainLoopWithTheWorkOnAnotherThread()
    {
        using var w = new AdsWorld();
        var interstitial = w.Ads.CreateInterstitial("unit-i");
        var loadedOn = new List<int>();
        interstitial.Loaded += (_, _) => loadedOn.Add(Environment.CurrentManagedThreadId);

        interstitial.Load(AdsWorld.GoodRequest());
        interstitial.IsLoaded.ShouldBeFalse();
        interstitial.IsLoading.ShouldBeTrue();
        w.StepSeconds(w.Ads.LoadDelaySeconds - 0.05);
        interstitial.IsLoaded.ShouldBeFalse();
        loadedOn.ShouldBeEmpty();

        w.StepSeconds(0.1);
        interstitial.IsLoaded.ShouldBeTrue();
        loadedOn.ShouldBe([w.MainThread]);
        w.Scheduler.LastWorkThreadId.ShouldNotBe(w.MainThread);
    }

    public static TheoryData<string, AdErrorCode> Failures => new()
    {
        { "offline", AdErrorCode.Network },
        { "fill rate 0", AdErrorCode.NoFill },
        { "no unit code", AdErrorCode.InvalidRequest },
        { "no request", AdErrorCode.InvalidRequest },
        { "forced internal", AdErrorCode.Internal },
        { "no creatives", AdErrorCode.NoFill },
        { "only a PG creative", AdErrorCode.NoFill },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresArriveWithTheirCodeAndLeaveTheVideoUnloaded(string setup, AdErrorCode expected)
    {
        using var w = new AdsWorld();
        var unit = "unit-v";
        AdRequest? request = AdsWorld.GoodRequest();
        switch (setup)
        {
            case "offline": w.Ads.Offline = true; break;
            case "fill rate 0": w.Ads.FillRate = 0; break;
            case "no unit code": unit = " "; break;
            case "no request": request = null; break;
            case "forced internal": w.Ads.ForcedError = AdErrorCode.Internal; break;
            case "no creatives": w.Ads.Creatives.Clear(); break;
            case "only a PG creative":
                w.Ads.Creatives[0] = w.Ads.Creatives[0] with { Rating = "PG" };
                break;
        }
        var video = w.Ads.RewardedVideo;
        var failures = new List<AdFailedEventArgs>();
        video.FailedToLoad += (_, e) => failures.Add(e);
        video.Loaded += (_, _) => throw new InvalidOperationException("should not load");

        video.Load(request, unit);
        failures.ShouldBeEmpty("a failure must not arrive inside the load call");
        w.StepSeconds(1);
        failures.Count.ShouldBe(1);
        failures[0].Code.ShouldBe(expected);
        video.IsLoaded.ShouldBeFalse();
        video.IsLoading.ShouldBeFalse();
    }

    [Fact]
    public void FillRateFailsAboutThatShareOfRequests()
    {
        using var w = new AdsWorld(workerThread: false);
        w.Ads.FillRate = 0.5;
        var banner = w.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        int loaded = 0, failed = 0;
        banner.Loaded += (_, _) => loaded++;
        banner.FailedToLoad += (_, e) => { e.Code.ShouldBe(AdErrorCode.NoFill); failed++; };
        for (var i = 0; i < 200; i++)
        {
            banner.Load(AdsWorld.GoodRequest());
            w.StepSeconds(1);
        }
        (loaded + failed).ShouldBe(200);
        loaded.ShouldBeInRange(70, 130);
    }

    [Fact]
    public void MissingRatingAndChildTagAreWarnedAboutAndOnlyGIsServed()
    {
        using var w = new AdsWorld();
        w.Ads.Creatives.Insert(0, new HouseAdCreative("Grown-up", "not for children", Color.Black, Color.Red, Rating: "T"));
        var video = w.Ads.RewardedVideo;
        video.Load(new AdRequest(), "unit-v");
        w.Logged("has no \"max_ad_content_rating\" extra").ShouldBeTrue();
        w.Logged("is not tagged for child-directed treatment").ShouldBeTrue();
        w.StepSeconds(1);
        video.Creative!.Rating.ShouldBe("G");

        // A request that allows T but is tagged child-directed still gets G only.
        var interstitial = w.Ads.CreateInterstitial("unit-i");
        interstitial.Load(new AdRequest().AddExtra(AdRequest.MaxContentRatingExtra, "T").TagForChildDirectedTreatment(true));
        w.StepSeconds(1);
        interstitial.Creative!.Rating.ShouldBe("G");
    }

    [Fact]
    public void EventsFromTheRealWorkerThreadArriveOnTheMainLoop()
    {
        using var host = HeadlessHost.CreateBare();
        using var ads = new HouseAds(host.World, new WorkerAdScheduler()) { LoadDelaySeconds = 0.01 };
        ads.Creatives.Add(new HouseAdCreative("A", "B", Color.Black, Color.White));
        var main = Environment.CurrentManagedThreadId;
        var on = new List<int>();
        ads.RewardedVideo.Loaded += (_, _) => on.Add(Environment.CurrentManagedThreadId);
        ads.RewardedVideo.Load(AdsWorld.GoodRequest(), "unit-v");
        for (var i = 0; i < 400 && on.Count == 0; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        on.ShouldBe([main]);
    }
}

public class HouseAdsBannerTests
{
    [Theory]
    [InlineData(0f)] // a full-size window or larger
    [InlineData(24f)] // the smallest window: texts twice their size
    public void BannerTextsStayInsideTheStripAtEveryWindowSize(float floor)
    {
        using var w = new AdsWorld();
        w.Host.Backend.Renderer = w.Host.Backend.Recorder;
        w.Host.Backend.Recorder.MinTextSize = floor;
        var banner = w.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.Load(AdsWorld.GoodRequest());
        banner.Show();
        w.StepSeconds(1);
        banner.IsVisible.ShouldBeTrue();

        var texts = w.Host.Backend.Recorder.DrawnTexts;
        texts.Count(t => t.Text == "Test Ad").ShouldBe(1);
        if (floor == 0)
        {
            texts.Select(t => t.Text).ShouldContain("Try the new mode");
            texts.Select(t => t.Text).ShouldContain("Two players, one keyboard");
            return;
        }
        // One row: the tag, then as much of the headline as fits, the body left out.
        texts.Select(t => t.Text).ShouldNotContain("Two players, one keyboard");
        // The headline and its shadow, two pixels down and right.
        var headlines = texts.Where(t => t.Text.StartsWith("Try", StringComparison.Ordinal)).ToList();
        headlines.Select(t => t.Text).Distinct().Count().ShouldBe(1);
        var (headline, at, size) = headlines.MinBy(t => t.At.X);
        size.ShouldBe(floor);
        var tag = texts.Single(t => t.Text == "Test Ad");
        var measure = w.Host.Backend.Recorder;
        var tagRight = tag.At.X + measure.Measure(new TextBlock(tag.Text), tag.Size).X;
        at.X.ShouldBeGreaterThan(tagRight);
        var right = at.X + measure.Measure(new TextBlock(headline), size).X;
        right.ShouldBeLessThanOrEqualTo(banner.Rect.Right);
        // At twice its size the headline is wider than the room beside the tag.
        headline.ShouldEndWith("…");
        var kept = headline.TrimEnd('…');
        "Try the new mode".ShouldStartWith(kept);
        "Try the new mode"[kept.Length].ShouldBe(' ', "cut after a whole word");
    }

    [Fact]
    public void StandardBannerSitsAtTheBottomCentreAndAppearsOnceLoadedAndShown()
    {
        using var w = new AdsWorld();
        var banner = w.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.Rect.ShouldBe(new RectF(480, 670, 320, 50));
        banner.Load(AdsWorld.GoodRequest());
        banner.Show();
        banner.IsVisible.ShouldBeFalse();
        w.Logged("is not loaded yet").ShouldBeTrue();

        w.StepSeconds(1);
        banner.IsVisible.ShouldBeTrue();
        w.Host.IsVisible("house_ad_banner/house_ad_test_label").ShouldBeTrue();
        w.Host.Text("house_ad_banner/house_ad_test_label").ShouldBe("Test Ad");
        w.Host.Text("house_ad_banner_headline").ShouldBe("Try the new mode");

        banner.Show();
        w.Logged("is already shown").ShouldBeTrue();
        banner.Hide();
        banner.IsVisible.ShouldBeFalse();
        banner.Show();
        banner.IsVisible.ShouldBeTrue();
    }

    [Theory]
    [InlineData(1400, 50, -1, -1)]
    [InlineData(320, 50, 1000, 690)]
    [InlineData(320, 50, -5, 0)]
    public void ABannerThatDoesNotFitIsNotDrawnAndSaysSo(int width, int height, float x, float y)
    {
        using var w = new AdsWorld();
        var position = x < 0 && y < 0 ? AdPosition.Bottom : AdPosition.At(x, y);
        var banner = w.Ads.CreateBanner("unit-b", new AdSize(width, height), position);
        banner.Load(AdsWorld.GoodRequest());
        banner.Show();
        w.StepSeconds(1);
        banner.Fits.ShouldBeFalse();
        banner.IsVisible.ShouldBeFalse();
        w.Logged("does not fit").ShouldBeTrue();
    }

    [Fact]
    public void TappingTheBannerOpensNothing()
    {
        using var w = new AdsWorld();
        var banner = w.Ads.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.Load(AdsWorld.GoodRequest());
        banner.Show();
        w.StepSeconds(1);
        w.Host.ClickAt(banner.Rect.Center);
        w.Logged("was tapped; house ads open nothing").ShouldBeTrue();
        ((Services.RecordingBrowser)w.Host.World.Browser).Opened.ShouldBeEmpty();
    }
}

public class HouseAdsFullScreenTests
{
    [Fact]
    public void InterstitialCoversTheGameDucksSoundAndClosesOnlyAfterItsDelayInRealTime()
    {
        using var w = new AdsWorld();
        var under = w.GameButton();
        var ad = w.Ads.CreateInterstitial("unit-i");
        var events = new List<string>();
        ad.Opened += (_, _) => events.Add("opened");
        ad.Closed += (_, _) => events.Add("closed");

        ad.Show();
        w.Logged("is not loaded; nothing is shown").ShouldBeTrue();
        w.Host.IsVisible("house_ad_fullscreen").ShouldBeFalse();

        ad.Load(AdsWorld.GoodRequest());
        w.StepSeconds(1);
        w.Host.World.Time.TimeScale = 0; // a paused game: the ad still runs on real time
        ad.Show();
        w.Host.IsVisible("house_ad_fullscreen").ShouldBeTrue();
        w.Host.Text("house_ad_fullscreen/house_ad_backdrop/house_ad_test_label").ShouldBe("Test Ad");
        w.Host.Click(under).ShouldBeFalse("the game must get no input under a full-screen ad");
        w.Host.Click(HouseAds.CloseButtonName).ShouldBeFalse("the close button waits for its delay");
        w.StepSeconds(0.5);
        w.Host.World.Audio.Ducked.ShouldBeTrue();

        ad.Show();
        w.Logged("is already showing").ShouldBeTrue();

        w.StepSeconds(w.Ads.InterstitialCloseDelaySeconds);
        w.Host.Click(HouseAds.CloseButtonName).ShouldBeTrue();
        w.Host.IsVisible("house_ad_fullscreen").ShouldBeFalse();
        w.Host.Step();
        w.Host.World.Audio.Ducked.ShouldBeFalse();
        events.ShouldBe(["opened", "closed"]);
        w.Host.Click(under).ShouldBeTrue();

        ad.Show();
        w.Logged("must be loaded again").ShouldBeTrue();
        w.Host.IsVisible("house_ad_fullscreen").ShouldBeFalse();
    }

    [Fact]
    public void AFullScreenAdSurvivesASceneLoadAndTakesTheKeysOfTheGameBelow()
    {
        using var w = new AdsWorld();
        var world = w.Host.World;
        var pauses = 0;
        world.RegisterScene(0, "plain", wd =>
        {
            var canvas = wd.CreateObject("game_canvas");
            canvas.AddComponent<Canvas>();
            var pause = wd.CreateObject("pause", canvas).AddComponent<Button>();
            pause.Rect = new RectF(10, 10, 60, 60);
            pause.Keys.Add(Key.Escape);
            pause.AddListener(() => pauses++);
        });
        world.LoadSceneImmediately(0);
        var ad = w.Ads.CreateInterstitial("unit-i");
        ad.Load(AdsWorld.GoodRequest());
        w.StepSeconds(1);
        ad.Show();
        world.LoadScene(0);
        w.Host.Step();
        w.Host.IsVisible(HouseAds.FullScreenName).ShouldBeTrue("the ad outlives the scene change");

        w.Host.PressKey(Key.Escape);
        pauses.ShouldBe(0);
        w.Host.IsVisible(HouseAds.FullScreenName).ShouldBeTrue("Esc waits for the close delay too");
        w.StepSeconds(w.Ads.InterstitialCloseDelaySeconds);
        w.Host.PressKey(Key.Escape);
        w.Host.IsVisible(HouseAds.FullScreenName).ShouldBeFalse();
        pauses.ShouldBe(0, "the key that closed the ad does not reach the game");
        w.Host.PressKey(Key.Escape);
        pauses.ShouldBe(1);
    }

    [Fact]
    public void WatchedVideoCountsDownWithCloseHiddenThenRewardsBeforeClosing()
    {
        using var w = new AdsWorld();
        var video = w.Ads.RewardedVideo;
        var events = new List<(string Name, int Thread)>();
        video.Rewarded += (_, r) => events.Add(("rewarded " + r.Type, Environment.CurrentManagedThreadId));
        video.Closed += (_, _) => events.Add(("closed", Environment.CurrentManagedThreadId));
        video.Load(AdsWorld.GoodRequest(), "unit-v");
        w.StepSeconds(1);

        video.Show();
        w.Host.Step();
        w.Host.Text(HouseAds.CountdownName).ShouldBe("5");
        w.Host.IsVisible(HouseAds.CloseButtonName).ShouldBeFalse();
        w.StepSeconds(2.5);
        w.Host.Text(HouseAds.CountdownName).ShouldBe("3");
        w.Host.IsVisible(HouseAds.CloseButtonName).ShouldBeFalse();
        events.ShouldBeEmpty();

        w.StepSeconds(2.6);
        w.Host.IsVisible(HouseAds.CloseButtonName).ShouldBeTrue();
        w.Host.IsVisible(HouseAds.SkipButtonName).ShouldBeFalse();
        events.Select(e => e.Name).ShouldBe(["rewarded coins"]);

        w.Host.Click(HouseAds.CloseButtonName).ShouldBeTrue();
        w.Host.Step();
        events.Select(e => e.Name).ShouldBe(["rewarded coins", "closed"]);
        events.ShouldAllBe(e => e.Thread == w.MainThread);
        video.IsLoaded.ShouldBeFalse();
        video.IsShowing.ShouldBeFalse();
    }

    [Fact]
    public void LeavingAVideoEarlyClosesItWithoutAReward()
    {
        using var w = new AdsWorld();
        var video = w.Ads.RewardedVideo;
        var events = new List<string>();
        video.Rewarded += (_, _) => events.Add("rewarded");
        video.Closed += (_, _) => events.Add("closed");
        video.Load(AdsWorld.GoodRequest(), "unit-v");
        w.StepSeconds(1);
        video.Show();
        w.StepSeconds(2);
        w.Host.PressKey(Key.Escape);
        w.Host.IsVisible("house_ad_fullscreen").ShouldBeFalse();
        w.StepSeconds(5);
        events.ShouldBe(["closed"]);
        w.Logged("was left early; no reward").ShouldBeTrue();
    }

    [Fact]
    public void VideoLengthIsASetting()
    {
        using var w = new AdsWorld();
        w.Ads.VideoSeconds = 2;
        var video = w.Ads.RewardedVideo;
        var rewarded = 0;
        video.Rewarded += (_, _) => rewarded++;
        video.Load(AdsWorld.GoodRequest(), "unit-v");
        w.StepSeconds(1);
        video.Show();
        w.Host.Step();
        w.Host.Text(HouseAds.CountdownName).ShouldBe("2");
        w.StepSeconds(2.1);
        rewarded.ShouldBe(1);
    }
}

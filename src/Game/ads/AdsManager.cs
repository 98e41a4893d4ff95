using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Scenes;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.menu;

namespace Roarshambo.Game.ads;

/// <summary>
/// The one component through which the game talks to the ad service: the banner (menu and pause), the
/// interstitial (every second or third exit from a battle, counted across runs) and the rewarded video
/// (the content's video reward in coins, then the cooldown of <see cref="AdsTimerVideo"/>). One manager per
/// run, made with the game context and kept across scene loads.
/// </summary>
public sealed class AdsManager : Component, IGameAds
{
    public const string ObjectName = "AdsManager";

    public string code_banner = "";
    public string code_interstitial = "";
    public string code_video = "";
    private BannerView? ad_banner;
    private InterstitialAd? ad_intertitial;
    private RewardedVideoAd? ad_video;
    private readonly string key_first_time = AdKeys.FirstTime;
    public bool isShowInitial;
    public int initial_time;
    private readonly string key_initial = AdKeys.InitialTime;
    public AdsTimerVideo AdsTimerVideoScript = null!;

    /// <summary>Bounds of the interstitial countdown's draw; the upper bound is never drawn.</summary>
    public int initial_time_min = 2;
    public int initial_time_max = 4;

    private HouseAds Service => World.Services.Require<HouseAds>();

    protected override void OnCreate() => World.KeepAcrossLoads(GameObject);

    protected override void OnStart()
    {
        isShowInitial = false;
        ad_video = Service.RewardedVideo;
        ReqBanner();
        ReqIntertitial();
        ReqVideo();
        if (isShowInitial)
        {
            ad_banner!.Show();
        }
        else
        {
            ad_banner!.Hide();
        }
        IsFirstTimePlay();
    }

    private static AdRequest BuildRequest() =>
        new AdRequest().AddExtra(AdRequest.MaxContentRatingExtra, "G").TagForChildDirectedTreatment(true);

    private void ReqBanner()
    {
        ad_banner = Service.CreateBanner(code_banner, AdSize.Banner, AdPosition.Bottom);
        ad_banner.Load(BuildRequest());
    }

    private void ReqIntertitial()
    {
        ad_intertitial = Service.CreateInterstitial(code_interstitial);
        // A shown interstitial is spent; without the next one loaded, later exits would show nothing.
        ad_intertitial.Closed += (_, _) => ReqIntertitial();
        ad_intertitial.Load(BuildRequest());
    }

    private void ReqVideo() => ad_video!.Load(BuildRequest(), code_video);

    public void ShowBannerAds()
    {
        ad_banner!.Show();
        World.Log.Info("Banner_Ads_showing");
    }

    public void HideBannerAds()
    {
        ad_banner!.Hide();
        World.Log.Info("Hide Banner Ads");
    }

    public void PleaseCheckThisScene() => AdsTimerVideoScript.PleaseCheckThisScene();

    public void IsFirstTimePlay()
    {
        var store = World.Store;
        if (!store.HasKey(key_first_time))
        {
            store.SetInt(key_first_time, 1);
            RandomIntertitialTimes();
            store.SetInt(AdKeys.VideoReady, 1);
        }
        else
        {
            initial_time = store.GetInt(key_initial, 0);
        }
    }

    public void RandomIntertitialTimes()
    {
        initial_time = World.Random.Range(initial_time_min, initial_time_max);
        World.Store.SetInt(key_initial, initial_time);
    }

    /// <summary>One exit from the battle scene: counts down, and shows the interstitial when the count runs out.</summary>
    public void ShowInterstitialAds()
    {
        initial_time--;
        if (initial_time > 0)
        {
            World.Store.SetInt(key_initial, initial_time);
            return;
        }
        ad_intertitial!.Show();
        World.Log.Info("Interstitial_Ads_showing");
        RandomIntertitialTimes();
    }

    public void ShowVideoAds()
    {
        // At most one subscription: a second press must not make one watched video pay twice.
        HandleVideoUnsubscribe();
        ad_video!.Rewarded += AdsVideoReward;
        ad_video.Closed += HandleOnVideoClosed;
        ad_video.FailedToLoad += HandleOnVideoFailedToLoad;
        // A video whose earlier load failed while nobody listened would never come back: ask again.
        if (!ad_video.IsLoaded && !ad_video.IsLoading && !ad_video.IsShowing)
        {
            ReqVideo();
        }
        ad_video.Show();
        World.Log.Info("SHOW ADS VIDEO");
    }

    private void AdsVideoReward(object? sender, AdReward reward)
    {
        // Whatever happens while paying, the subscription ends and the next video is requested.
        try
        {
            PayVideoReward();
        }
        finally
        {
            HandleVideoUnsubscribe();
            ReqVideo();
        }
    }

    private void HandleOnVideoClosed(object? sender, EventArgs args)
    {
        HandleVideoUnsubscribe();
        ReqVideo();
    }

    private void HandleOnVideoFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        HandleVideoUnsubscribe();
        ReqVideo();
    }

    private void HandleVideoUnsubscribe()
    {
        if (ad_video is null)
        {
            return;
        }
        ad_video.Rewarded -= AdsVideoReward;
        ad_video.Closed -= HandleOnVideoClosed;
        ad_video.FailedToLoad -= HandleOnVideoFailedToLoad;
    }

    /// <summary>The reward without a video: coins, cooldown, and the menu's result panel.</summary>
    public void AdsVideoTestSukses() => PayVideoReward();

    private void PayVideoReward()
    {
        World.GameContext.SavedCoins.IncreaseDataValue(World.GameContext.Content.Ads.VideoRewardCoins);
        AdsTimerVideoScript.SuccessToShow();
        var menu = World.Find(MainMeuManager.ObjectName)?.GetComponent<MainMeuManager>();
        if (menu is null)
        {
            World.Log.Info("The menu is not loaded; the extra-coin result is not shown.");
            return;
        }
        menu.ExtraCoinResultSukses();
    }
}

using Roarshambo.Game.context;

namespace Roarshambo.Game.menu;

/// <summary>The extra-coin window of the main menu and the advertising steps of the menu's start and exit.</summary>
public sealed partial class MainMeuManager
{
    private static ads.AdsManager Ads => SingletonOnly.Live.AdsManagerScript;

    partial void ShowBannerAds() => Ads.ShowBannerAds();

    partial void HideBannerAds() => Ads.HideBannerAds();

    partial void VideoAdsPreparation()
    {
        var timer = Ads.AdsTimerVideoScript;
        timer.Enabled = true;
        timer.PleaseCheckThisScene();
    }

    public void PressExtraCoin()
    {
        PlayClick();
        pnl_extra_coin.SetActive(true);
        pnl_extra_coin_choises.SetActive(true);
        pnl_extra_coin_result.SetActive(false);
    }

    public void PressExtraCoinYes()
    {
        PlayClick();
        Ads.ShowVideoAds();
    }

    public void PressExtraCoinNo()
    {
        PlayClick();
        pnl_extra_coin.SetActive(false);
    }

    public void ExtraCoinResultSukses()
    {
        pnl_extra_coin_choises.SetActive(false);
        pnl_extra_coin_result.SetActive(true);
        btn_extracoin.Interactable = false;
    }
}

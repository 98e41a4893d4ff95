using Roarshambo.Game.context;

namespace Roarshambo.Game.menu;

/// <summary>The extra-coin window of the main menu and the advertising steps of the menu's start and exit.</summary>
public sealed partial class MainMeuManager
{
    private IGameAds Ads => World.GameContext.AdsManagerScript;

    partial void ShowBannerAds() => Ads.ShowBannerAds();

    partial void HideBannerAds() => Ads.HideBannerAds();

    // In the menu the cooldown wakes up and binds to the extra-coin button and its text.
    partial void VideoAdsPreparation() => Ads.PleaseCheckThisScene();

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

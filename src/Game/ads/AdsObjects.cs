using Roarshambo.Engine.Ads;
using Roarshambo.Engine.Scenes;
using Roarshambo.Game.context;
using Roarshambo.Game.data;

namespace Roarshambo.Game.ads;

/// <summary>Builds the advertising manager's object with its cooldown, from the content's ad settings.</summary>
public static class AdsObjects
{
    /// <summary>
    /// Adds the manager and the cooldown to the scene being built and gives them to the context, once: a
    /// context that has its ads already (a reloaded scene) keeps them.
    /// </summary>
    public static void AttachTo(SingletonOnly context)
    {
        if (context.AdsManagerScript is not null)
        {
            return;
        }
        var world = context.World;
        var settings = GameContent.For(world).Ads;
        var obj = world.CreateObject(AdsManager.ObjectName);
        var manager = obj.AddComponent<AdsManager>();
        manager.code_banner = settings.CodeBanner;
        manager.code_interstitial = settings.CodeInterstitial;
        manager.code_video = settings.CodeVideo;
        manager.initial_time_min = settings.InitialTimeMin;
        manager.initial_time_max = settings.InitialTimeMax;
        var timer = obj.AddComponent<AdsTimerVideo>();
        timer.default_timer_next = settings.DefaultTimerNext;
        timer.timeCooldownDefault = settings.DefaultTimerNext;
        manager.AdsTimerVideoScript = timer;
        context.AdsManagerScript = manager;
    }

    /// <summary>The ad service a game world runs with: our own promotions, on the given clock.</summary>
    public static HouseAds CreateService(World world, IAdScheduler scheduler, int seed)
    {
        var service = new HouseAds(world, scheduler, unchecked(seed * 31 + 0x0AD5));
        service.Creatives.AddRange(HouseAdCreatives.All());
        return service;
    }
}

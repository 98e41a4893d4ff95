using System.Globalization;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.data;
using Roarshambo.Game.menu;

namespace Roarshambo.Game.ads;

/// <summary>
/// The rewarded video's cooldown: after each reward the extra-coin offer waits <see cref="default_timer_next"/>
/// seconds of game time, counted in every scene (frozen while paused) and saved under "VideoLast", so a
/// restart resumes it. In the menu it drives the extra-coin button and its timer text.
/// </summary>
public sealed class AdsTimerVideo : Component
{
    public const string ReadyText = "Extra Coin";

    public float default_timer_next = 300f;
    public float now_timer;
    public bool isTimeVideoReady;
    public bool isMenu;
    public Label? txt_timer;
    public Button? btn_show_ads;
    public float timeCooldownDefault;
    public float timeCooldownLast;
    private readonly string key_video_first_time = AdKeys.VideoFirstTime;
    private readonly string key_video_ready = AdKeys.VideoReady;
    private readonly string key_video_last_time = AdKeys.VideoLast;

    protected override void OnStart()
    {
        LoadCheck();
        PleaseCheckThisScene();
    }

    private void LoadCheck()
    {
        var store = World.Store;
        if (!store.HasKey(key_video_first_time))
        {
            store.SetInt(key_video_first_time, 1);
            store.SetInt(key_video_ready, 1);
            store.SetFloat(key_video_last_time, 0f);
            isTimeVideoReady = true;
            now_timer = 0;
        }
        else if (CheckTrue(key_video_ready))
        {
            isTimeVideoReady = true;
            now_timer = 0;
        }
        else
        {
            isTimeVideoReady = false;
            now_timer = store.GetFloat(key_video_last_time, 0f);
        }
    }

    /// <summary>Binds to the menu's button and text when the menu is shown; elsewhere counts on unseen, or sleeps when ready.</summary>
    public void PleaseCheckThisScene()
    {
        if (World.ActiveSceneName.ToLowerInvariant() == "menu")
        {
            Enabled = true;
            var menu = World.Find(MainMeuManager.ObjectName)!.RequireComponent<MainMeuManager>();
            txt_timer = menu.txt_extra_coin_timer;
            btn_show_ads = menu.btn_extracoin;
            isMenu = true;
            if (!CheckTrue(key_video_ready))
            {
                btn_show_ads.Interactable = false;
            }
        }
        else
        {
            isMenu = false;
            if (CheckTrue(key_video_ready))
            {
                Enabled = false;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (isTimeVideoReady)
        {
            return;
        }
        if (now_timer < 0)
        {
            ReadyToShow();
            if (isMenu)
            {
                btn_show_ads!.Interactable = true;
                txt_timer!.Text = ReadyText;
            }
            else
            {
                Enabled = false;
            }
            return;
        }
        now_timer -= World.Time.DeltaTime;
        PleaseCheckSaveTimer(now_timer);
        if (isMenu)
        {
            // The last frame before readiness may dip below zero; it reads "0", not "-0". Formatted on the
            // stack every frame into the label's own buffer: no new string.
            Span<char> shown = stackalloc char[48];
            if (MathF.Max(0f, now_timer).TryFormat(shown, out var length, "f0", CultureInfo.InvariantCulture))
            {
                txt_timer!.SetText(shown[..length]);
            }
        }
    }

    /// <summary>Starts a cooldown (a reward was paid).</summary>
    public void SuccessToShow()
    {
        World.Store.SetInt(key_video_ready, 0);
        World.Store.SetFloat(key_video_last_time, default_timer_next);
        isTimeVideoReady = false;
        now_timer = default_timer_next;
        // The reward normally arrives in the menu, whose start enabled this; make sure it counts anywhere.
        Enabled = true;
    }

    /// <summary>Stores the ready state without touching the menu.</summary>
    public void ReadyToShow()
    {
        World.Store.SetInt(key_video_ready, 1);
        World.Store.SetFloat(key_video_last_time, 0f);
        isTimeVideoReady = true;
        now_timer = 0;
    }

    public bool CheckTrue(string key) => World.Store.GetInt(key, 0) == 1;

    /// <summary>Saves the time left during every whole second divisible by 3.</summary>
    public void PleaseCheckSaveTimer(float time)
    {
        if ((int)time % 3 == 0)
        {
            World.Store.SetFloat(key_video_last_time, now_timer);
        }
    }

    public void ChangeScene() => isMenu = false;
}

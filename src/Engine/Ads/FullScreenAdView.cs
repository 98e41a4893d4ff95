/*
 * Shows one full-screen ad at a time and runs its countdown on real seconds, alongside the shared
 * builders for ad elements. Open loads the creative, length and callbacks into a single prebuilt
 * object tree, Tick advances the countdown while the view is open, and Close hides the tree and
 * reports the result. A rewarded video that reaches its length raises onEnd from Tick, and onClose
 * follows when the viewer leaves. The caller checks IsOpen before Open, because Open overwrites
 * the state and callbacks of whatever is showing.
 */
using System.Globalization;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Ads;

/// <summary>
/// The kind decides what the countdown guards: for an interstitial it holds back a visible close
/// button, while for a rewarded video it hides that button and leads to the reward.
/// </summary>
internal enum FullScreenKind : byte { Interstitial, RewardedVideo }

/// <summary>
/// The one full-screen ad surface: a top canvas that blocks every canvas below it while shown, with the
/// "Test Ad" label, the creative, a countdown, a close button and (for videos) a skip button. Runs on real time.
/// </summary>
internal sealed class FullScreenAdView
{
    public const string ObjectName = HouseAds.FullScreenName;
    public const string CloseName = HouseAds.CloseButtonName;
    public const string SkipName = HouseAds.SkipButtonName;
    public const string CountdownName = HouseAds.CountdownName;

    private readonly SceneObject _object;
    private readonly Panel _backdrop;
    private readonly UiImage _picture;
    private readonly Label _headline;
    private readonly Label _body;
    private readonly Label _note;
    private readonly Slider _progress;
    private readonly CountdownRing _ring;
    private readonly Label _ringText;
    private readonly Button _close;
    private readonly Label _closeText;
    private readonly Button _skip;
    /// <summary>
    /// Resting place of the picture, centred on the 1280-wide canvas: (1280 - 400) / 2 = 440. Tick
    /// offsets from this fixed value, so the bobbing never drifts.
    /// </summary>
    private readonly RectF _pictureRect = new(440, 96, 400, 300);
    private FullScreenKind _kind;
    /// <summary>
    /// Countdown length in seconds; Open keeps it finite and not negative, which the divisions in
    /// Tick rely on.
    /// </summary>
    private double _length;
    private double _elapsed;
    /// <summary>
    /// Set when a video's countdown ends, so onEnd runs once per opening. Interstitials leave it
    /// false.
    /// </summary>
    private bool _ended;
    private Action? _onEnd;
    private Action<bool>? _onClose;

    public FullScreenAdView(HouseAds service, SceneObject root)
    {
        var world = service.World;
        _object = world.CreateObject(ObjectName, root);
        var canvas = _object.AddComponent<Canvas>();
        canvas.SortOrder = HouseAds.FullScreenSortOrder;
        canvas.BlocksLowerCanvases = true;

        _backdrop = AdLayout.Element<Panel>(_object, "house_ad_backdrop", new RectF(0, 0, Camera.CanvasWidth, Camera.CanvasHeight));
        _backdrop.CornerRadius = 0;
        var b = _backdrop.GameObject;
        _picture = AdLayout.Element<UiImage>(b, "house_ad_picture", _pictureRect);
        _picture.BlocksInput = false;
        _headline = AdLayout.Text(b, "house_ad_headline", new RectF(100, 414, 1080, 76), 56, TextAlign.Center);
        _body = AdLayout.Text(b, "house_ad_body", new RectF(100, 492, 1080, 84), 28, TextAlign.Center);
        _note = AdLayout.Text(b, "house_ad_note", new RectF(100, 580, 1080, 40), 26, TextAlign.Center);
        _progress = AdLayout.Element<Slider>(b, "house_ad_progress", new RectF(140, 640, 1000, 12));
        AdLayout.TestAdLabel(b, new RectF(560, 14, 160, 38), 24);

        _ring = AdLayout.Element<CountdownRing>(b, CountdownName, new RectF(1174, 20, 84, 84));
        // Child of the ring, with a rectangle relative to it, so hiding the ring's object takes
        // the number along.
        _ringText = AdLayout.Text(_ring.GameObject, "house_ad_countdown_text", new RectF(0, 0, 84, 84), 34, TextAlign.Center);

        _close = LeaveButton(b, CloseName, new RectF(1186, 24, 72, 72), 36,
            new ButtonLook(new Color(40, 40, 48, 230), new Color(70, 70, 80, 240), new Color(25, 25, 30, 240), new Color(40, 40, 48, 140), new Color(255, 255, 255, 120)));
        _closeText = AdLayout.Text(_close.GameObject, "house_ad_close_text", new RectF(0, 0, 72, 72), 34, TextAlign.Center);

        _skip = LeaveButton(b, SkipName, new RectF(24, 656, 270, 44), 10,
            new ButtonLook(new Color(0, 0, 0, 120), new Color(0, 0, 0, 170), new Color(0, 0, 0, 200), new Color(0, 0, 0, 80), new Color(255, 255, 255, 70)));
        AdLayout.Text(_skip.GameObject, "house_ad_skip_text", new RectF(0, 0, 270, 44), 19, TextAlign.Center).Text = "Skip (no reward)";

        _object.SetActive(false);
    }

    public bool IsOpen { get; private set; }

    /// <summary>A way out of the ad (close, skip): Escape presses it too, and it never takes the focus from the game's buttons.</summary>
    private Button LeaveButton(SceneObject parent, string name, RectF rect, float cornerRadius, ButtonLook look)
    {
        var button = AdLayout.Element<Button>(parent, name, rect);
        button.Look = look;
        button.CornerRadius = cornerRadius;
        button.Focusable = false;
        button.Keys.Add(Key.Escape);
        button.KeyHint.Text = "Esc";
        button.AddListener(() => Close());
        return button;
    }

    /// <summary>
    /// Shows a creative. An interstitial's close button works after <paramref name="length"/> seconds; a
    /// video's countdown runs <paramref name="length"/> seconds, then <paramref name="onEnd"/> runs and the
    /// close button appears. <paramref name="onClose"/> learns whether the countdown had ended.
    /// </summary>
    public void Open(HouseAdCreative creative, FullScreenKind kind, double length, Action? onEnd, Action<bool> onClose)
    {
        _kind = kind;
        // NaN, infinite and negative lengths all become 0, meaning the countdown is over at once.
        // An infinite length would otherwise never let the ad finish.
        _length = Math.Max(0, double.IsFinite(length) ? length : 0);
        _elapsed = 0;
        _ended = false;
        _onEnd = onEnd;
        _onClose = onClose;
        _backdrop.Color = creative.Background;
        _headline.Text = creative.Headline;
        _headline.Color = Color.White;
        _body.Text = creative.Body;
        _note.Text = "";
        _note.Color = creative.Accent;
        _picture.Picture = creative.Picture;
        _picture.Color = creative.Picture is null ? Color.Transparent : Color.White;
        _progress.FillColor = creative.Accent;
        _ring.Color = creative.Accent;
        var video = kind == FullScreenKind.RewardedVideo;
        // A video starts with progress bar, ring and skip button but no close button; an
        // interstitial starts with the close button alone. Since close and skip both answer to
        // Escape, keeping one of them active at a time leaves a single way out per state.
        _progress.GameObject.SetActive(video);
        _ring.GameObject.SetActive(video);
        _skip.GameObject.SetActive(video);
        _close.GameObject.SetActive(!video);
        IsOpen = true;
        _object.SetActive(true);
        // Fills in the countdown parts before the first frame, and must follow IsOpen = true or
        // Tick would return early. For a video of length 0 it also ends the countdown, so onEnd
        // runs before Open returns.
        Tick(0);
    }

    public void Tick(double unscaledSeconds)
    {
        if (!IsOpen)
        {
            return;
        }
        _elapsed += unscaledSeconds;
        // Swings the picture 8 pixels up and down, one cycle in about 2.6 seconds (2π / 2.4).
        var bob = (float)Math.Sin(_elapsed * 2.4) * 8f;
        _picture.Rect = _pictureRect.Offset(0, bob);
        var left = Math.Max(0, _length - _elapsed);
        // Rounds up, so with 4.8 seconds left it shows 5. The small tolerance stops a rounding
        // remainder such as 3.0000000001 from showing as 4.
        var shownSeconds = ((int)Math.Ceiling(left - 1e-6)).ToString(CultureInfo.InvariantCulture);
        if (_kind == FullScreenKind.Interstitial)
        {
            // Uses the same tolerance as the number above, so the X replaces the digit at the
            // moment it would have become 0.
            var ready = _elapsed >= _length - 1e-6;
            _close.Interactable = ready;
            _closeText.Text = ready ? "X" : shownSeconds;
            return;
        }
        // A zero length counts as full progress here and as an empty ring below, avoiding 0 / 0.
        _progress.Value = _length > 0 ? (float)Math.Min(1, _elapsed / _length) : 1f;
        _ring.Fraction = _length > 0 ? (float)(left / _length) : 0f;
        _ringText.Text = shownSeconds;
        if (!_ended && _elapsed >= _length - 1e-6)
        {
            // Set before onEnd is invoked, so a later or nested Tick cannot grant the reward
            // twice. The callback comes last, when the buttons already show the finished state.
            _ended = true;
            _ring.GameObject.SetActive(false);
            _skip.GameObject.SetActive(false);
            _close.GameObject.SetActive(true);
            // The close button is shared with interstitials, whose countdown switches Interactable
            // off and writes digits on it, so both are set again here.
            _close.Interactable = true;
            _closeText.Text = "X";
            _note.Text = "Reward earned!";
            _onEnd?.Invoke();
        }
    }

    /// <summary>Closes the ad (the close or skip button). Does nothing when none is open.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        // Cleared before the callback runs, so a second Close returns early and the callback sees
        // the view as closed.
        IsOpen = false;
        _object.SetActive(false);
        // Taken into a local and the fields emptied first, so that if the callback opens another
        // ad, the new callbacks are not wiped afterwards.
        var onClose = _onClose;
        _onClose = null;
        _onEnd = null;
        // True after a fully watched video, false after a skipped one. Interstitials pass false
        // even when their delay has passed, so the value means nothing for them.
        onClose?.Invoke(_ended);
    }
}

/// <summary>A ring that empties as a countdown runs.</summary>
internal sealed class CountdownRing : UiElementComponent
{
    public float Fraction { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        // The shorter side sets the radius, keeping the ring round in any rectangle. With 84 by
        // 84, r is 42 and the band runs from 35 to 41.
        var r = MathF.Min(screen.Width, screen.Height) / 2;
        renderer.FillCircle(screen.Center, r, new Color(0, 0, 0, (byte)(150 * alpha)));
        renderer.FillRing(screen.Center, r - 7, r - 1, 0, 360, new Color(255, 255, 255, (byte)(60 * alpha)));
        if (Fraction > 0)
        {
            // The coloured arc covers the remaining share over the faint full ring: a Fraction of
            // 0.25 sweeps 90 degrees.
            renderer.FillRing(screen.Center, r - 7, r - 1, 0, 360 * Math.Clamp(Fraction, 0, 1), Color.WithAlpha(alpha));
        }
    }
}

/// <summary>Small builders for the ad surfaces.</summary>
internal static class AdLayout
{
    /// <summary>
    /// Creates a child object in the parent's world and returns its component. The rectangle is
    /// relative to the parent, so nested elements start from (0, 0).
    /// </summary>
    public static T Element<T>(SceneObject parent, string name, RectF rect) where T : UiElementComponent, new()
    {
        var obj = parent.World.CreateObject(name, parent);
        var e = obj.AddComponent<T>();
        e.Rect = rect;
        return e;
    }

    /// <summary>
    /// White with a soft shadow, to be read on a creative's background; callers recolour afterwards
    /// where needed, as Open does with the note.
    /// </summary>
    public static Label Text(SceneObject parent, string name, RectF rect, float size, TextAlign align)
    {
        var label = Element<Label>(parent, name, rect);
        label.FontSize = size;
        label.Align = align;
        label.Color = Color.White;
        label.ShadowColor = new Color(0, 0, 0, 110);
        return label;
    }

    /// <summary>The yellow "Test Ad" tag every house ad carries at its top.</summary>
    public static Panel TestAdLabel(SceneObject parent, RectF rect, float size)
    {
        var tag = Element<Panel>(parent, "house_ad_test_label", rect);
        tag.Color = new Color(255, 214, 64);
        tag.CornerRadius = rect.Height / 3;
        tag.BlocksInput = false;
        // Built with Element instead of Text, since the dark lettering on yellow needs neither the
        // white colour nor the shadow.
        var text = Element<Label>(tag.GameObject, "house_ad_test_text", new RectF(0, 0, rect.Width, rect.Height));
        text.Text = "Test Ad";
        text.FontSize = size;
        text.Color = new Color(30, 30, 30);
        return tag;
    }

    /// <summary>The banner's tag text size; past it, the banner switches to its compact row.</summary>
    public const float BannerTagSize = 12;
}

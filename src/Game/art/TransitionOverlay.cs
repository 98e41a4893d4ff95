using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;

namespace Roarshambo.Game.art;

/// <summary>
/// The scene-change cover: two rows of teeth bite shut over the screen on the trigger "IsChangeOut" and
/// open again on "IsChangeIn", each well inside the 1.5 s the game waits. Reads the <see cref="Animator"/>
/// on its own object. While any part of the screen is covered it takes every click and key.
/// Put it on a full-screen object (its rect defaults to the whole canvas) on a canvas drawn above the rest.
/// </summary>
public sealed class TransitionOverlay : UiElementComponent
{
    /// <summary>The animator trigger that starts covering the screen.</summary>
    public const string CoverTrigger = "IsChangeOut";

    /// <summary>The animator trigger that starts uncovering it.</summary>
    public const string UncoverTrigger = "IsChangeIn";

    /// <summary>Seconds of the bite and of the opening.</summary>
    public const float Length = 0.7f;

    private float _cover;
    private float _from;
    private float _to;
    private float _age = Length;
    private Animator? _animator;

    /// <summary>How much of the screen is covered, 0 open to 1 shut.</summary>
    public float Cover => _cover;

    public Color Color { get; set; } = Palette.Panel with { A = 255 };

    protected override void OnCreate()
    {
        if (Rect.Width <= 0 || Rect.Height <= 0)
        {
            Rect = new RectF(0, 0, Camera.CanvasWidth, Camera.CanvasHeight);
        }
        BlocksInput = false;
    }

    /// <summary>Fully covered at once, without a bite: a scene that comes up under a cover it has not opened yet.</summary>
    public void Shut()
    {
        _cover = 1f;
        _from = 1f;
        _to = 1f;
        _age = Length;
        BlocksInput = true;
    }

    /// <summary>Starts covering (the same as the trigger "IsChangeOut").</summary>
    public void CoverScreen() => Start(1f);

    /// <summary>Starts uncovering from fully covered (the same as the trigger "IsChangeIn").</summary>
    public void Uncover()
    {
        _cover = 1f;
        Start(0f);
    }

    private void Start(float to)
    {
        _from = _cover;
        _to = to;
        _age = 0;
        BlocksInput = true;
    }

    private Animator? FindAnimator() => _animator is { IsDestroyed: false } ? _animator : _animator = GetComponent<Animator>();

    private void ReadTriggers()
    {
        var animator = FindAnimator();
        if (animator is null)
        {
            return;
        }
        if (animator.ConsumeTrigger(CoverTrigger))
        {
            CoverScreen();
        }
        if (animator.ConsumeTrigger(UncoverTrigger))
        {
            Uncover();
        }
    }

    // Eases by the frame's length; what waits for the cover waits with a timed sequence.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate() => Advance(World.Time.UnscaledDeltaTime);

    /// <summary>Moves the animation on by real seconds (it runs while the game is paused too).</summary>
    internal void Advance(float unscaledDelta)
    {
        ReadTriggers();
        if (_age < Length)
        {
            _age = MathF.Min(Length, _age + MathF.Max(0, unscaledDelta));
            var t = _age / Length;
            // Closing speeds up into the bite; opening starts quick and settles.
            var eased = _to > _from ? t * t * (3 - 2 * t) : 1 - (1 - t) * (1 - t);
            _cover = _from + (_to - _from) * eased;
        }
        BlocksInput = _cover > 0.001f || _age < Length;
    }

    private static void Tooth(IRenderer r, Vector2 a, Vector2 b, Vector2 tip, Color ink, Color tooth, Color shade)
    {
        var grow = new Vector2(0, tip.Y > a.Y ? 3 : -3);
        r.FillTriangle(a - new Vector2(2, 0), b + new Vector2(2, 0), tip + grow, ink);
        r.FillTriangle(a, b, tip, tooth);
        // Shade the far half of each tooth so it reads as a cone.
        r.FillTriangle((a + b) / 2, b, tip, shade);
    }

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        // A trigger set this frame must not show one uncovered frame first.
        var animator = FindAnimator();
        var cover = animator?.IsTriggerSet(UncoverTrigger) == true ? 1f : _cover;
        if (cover <= 0.001f)
        {
            return;
        }
        var half = screen.Height / 2;
        const float teeth = 30f;
        const float gum = 12f;
        var reach = (half + teeth) * cover;
        var fill = Color.WithAlpha(alpha);
        var gumColor = Color.FromHex(0xB8404A).WithAlpha(alpha);
        var ink = Palette.Outline.WithAlpha(alpha);
        var tooth = Palette.Bone.WithAlpha(alpha);
        var shade = Color.FromHex(0xE2D2B0).WithAlpha(alpha);
        // The upper jaw comes down from the top, the lower one up from the bottom; their teeth interlock.
        var top = screen.Y + reach - teeth;
        var bottom = screen.Bottom - reach + teeth;
        renderer.FillRect(new RectF(screen.X, screen.Y, screen.Width, MathF.Max(0, top - gum - screen.Y)), fill);
        renderer.FillRect(new RectF(screen.X, bottom + gum, screen.Width, MathF.Max(0, screen.Bottom - bottom - gum)), fill);
        renderer.FillRect(new RectF(screen.X, top - gum, screen.Width, gum), gumColor);
        renderer.FillRect(new RectF(screen.X, bottom, screen.Width, gum), gumColor);
        renderer.FillRect(new RectF(screen.X, top - gum - 3, screen.Width, 3), ink);
        renderer.FillRect(new RectF(screen.X, bottom + gum, screen.Width, 3), ink);
        const int count = 16;
        var w = screen.Width / count;
        for (var i = 0; i <= count; i++)
        {
            var x = screen.X + i * w;
            Tooth(renderer, new Vector2(x + 3, top), new Vector2(x + w - 3, top), new Vector2(x + w / 2, top + teeth), ink, tooth, shade);
            var bx = x - w / 2;
            Tooth(renderer, new Vector2(bx + 3, bottom), new Vector2(bx + w - 3, bottom), new Vector2(bx + w / 2, bottom - teeth), ink, tooth, shade);
        }
        if (cover > 0.97f)
        {
            renderer.FillRect(screen, fill);
            var size = 120f;
            renderer.DrawPicture(GameArt.Footprint, RectF.FromCenter(screen.Center, new Vector2(size, size)), Palette.Amber.WithAlpha(alpha * 0.8f * (cover - 0.97f) / 0.03f), -12f);
        }
    }
}

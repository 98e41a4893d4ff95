using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;

namespace Roarshambo.Game.art;

/// <summary>
/// Writes the hit points over a health bar (a <see cref="Slider"/> on the same object) as
/// "current / maximum"; the numbers count down with the bar as it eases. The bar's colour is the
/// battle's own. Text changes only when the numbers do.
/// </summary>
public sealed class HealthBarLook : Component
{
    private Slider? _slider;
    private Label? _numbers;
    private int _shownValue = int.MinValue;
    private int _shownMax = int.MinValue;
    private float _counted = float.NaN;

    /// <summary>
    /// The true value the bar eases towards. With it the numbers count on their own at a pace that always
    /// arrives (the eased bar only creeps up on its target), so a fallen dinosaur reads 0.
    /// </summary>
    public Func<float>? Target { get; init; }

    protected override void OnStart()
    {
        _slider = GetComponent<Slider>();
        if (_slider is null)
        {
            return;
        }
        var o = World.CreateObject("txt_hit_point", GameObject);
        _numbers = o.AddComponent<Label>();
        _numbers.Rect = new RectF(0, 0, _slider.Rect.Width, _slider.Rect.Height);
        _numbers.FontSize = TypeScale.Small;
        _numbers.Color = Palette.TextLight;
        _numbers.ShadowColor = Palette.TextShadow;
        _numbers.Align = TextAlign.Center;
        _numbers.Expect("0123456789 /");
    }

    // Only follows the bar.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        if (_slider is null)
        {
            return;
        }
        if (_numbers is null)
        {
            return;
        }
        // Rounded up: a dinosaur still standing never reads 0.
        var value = (int)MathF.Ceiling(MathF.Max(0, CountedValue()) - 0.001f);
        var max = (int)MathF.Round(_slider.MaxValue);
        if (value != _shownValue || max != _shownMax)
        {
            _shownValue = value;
            _shownMax = max;
            // Eased every frame while the bar moves: formatted into the label's own buffer.
            Span<char> shown = stackalloc char[32];
            if (shown.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{value} / {max}", out var length))
            {
                _numbers.SetText(shown[..length]);
            }
        }
    }

    private float CountedValue()
    {
        if (Target is null || _slider is null)
        {
            return _slider?.Value ?? 0;
        }
        var target = Target();
        if (float.IsNaN(_counted))
        {
            _counted = _slider.Value;
        }
        // As fast as the bar while it is far off, and never slower than 40 % of the bar a second.
        var gap = target - _counted;
        var pace = MathF.Max(MathF.Abs(gap) * 2f, MathF.Abs(_slider.MaxValue) * 0.4f) * World.Time.DeltaTime;
        _counted = MathF.Abs(gap) <= pace ? target : _counted + MathF.Sign(gap) * pace;
        return _counted;
    }
}

/// <summary>
/// Makes a countdown label draw the eye in its last three seconds: each new number from 3 down to 1
/// pops larger in hot red and settles back, on game time (so it holds still while paused).
/// </summary>
public sealed class CountdownEmphasis : Component
{
    private const float Pop = 0.35f;

    private Label? _label;
    private float _baseSize;
    private Color _baseColor;
    private int _lastVersion;
    private float _pop;
    private bool _hot;

    protected override void OnStart()
    {
        _label = GetComponent<Label>();
        if (_label is not null)
        {
            _baseSize = _label.FontSize;
            _baseColor = _label.Color;
            // The digits it rests at, and the last three shrinking from their pop.
            _label.Expect("0123456789");
            _label.Expect("123", _baseSize * (1f + Pop), _baseSize);
        }
    }

    // Follows the label; the pop fades by the frame's length.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        if (_label is null)
        {
            return;
        }
        // The version moves only when the text does; its characters are read without making a string.
        if (_label.Block.Version != _lastVersion)
        {
            _lastVersion = _label.Block.Version;
            _hot = int.TryParse(_label.Block.Chars, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 3;
            if (_hot)
            {
                _pop = 1f;
            }
        }
        _pop = MathF.Max(0, _pop - World.Time.DeltaTime * 2.5f);
        var eased = _pop * _pop;
        _label.FontSize = _baseSize * (1f + Pop * eased);
        _label.Color = _hot ? Color.Lerp(Palette.Gold, Palette.Lava, 0.4f + 0.6f * eased) : _baseColor;
    }
}

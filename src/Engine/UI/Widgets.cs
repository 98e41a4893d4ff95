using System.Numerics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.UI;

/// <summary>A filled, optionally rounded and outlined rectangle that blocks clicks under it.</summary>
public sealed class Panel : UiElementComponent
{
    public Panel() => BlocksInput = true;

    public Color Color { get; set; } = new(20, 24, 40, 230);

    public float CornerRadius { get; set; } = 12f;

    public Color BorderColor { get; set; } = Color.Transparent;

    public float BorderWidth { get; set; }

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        if (Color.A > 0)
        {
            renderer.FillRoundedRect(screen, CornerRadius, Color.WithAlpha(alpha));
        }
        if (BorderWidth > 0 && BorderColor.A > 0)
        {
            renderer.StrokeRoundedRect(screen, CornerRadius, BorderWidth, BorderColor.WithAlpha(alpha));
        }
    }
}

public enum VerticalAlign : byte { Top, Middle, Bottom }

/// <summary>Text in its rectangle. The text's bytes are cached; setting the same text costs nothing.</summary>
public sealed class Label : UiElementComponent
{
    private readonly TextBlock _block = new();

    public string Text
    {
        get => _block.Text;
        set => _block.Text = value;
    }

    public TextBlock Block => _block;

    /// <summary>Sets the text from characters formatted on the stack, with no new string (numbers that change every frame).</summary>
    public void SetText(ReadOnlySpan<char> text) => _block.Set(text);

    public float FontSize { get; set; } = 20f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>A soft drop shadow for legibility over busy backgrounds.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;

    /// <summary>A text wider than its box is cut short with "…" instead of running past it.</summary>
    public bool Ellipsis { get; set; }

    private TextBlock? _cut;
    private (int Version, float Size, float Width) _cutFor;

    /// <summary>A rounded pill drawn behind the text itself, sized to it, for text over a changing scene.</summary>
    public Color BackingColor { get; set; } = Color.Transparent;

    private List<(string Characters, float From, float To)>? _expected;

    /// <summary>
    /// Characters the text will show later (a turn's panel, a guide line that changes, a countdown's digits),
    /// readied when the scene readies its pictures; from one size to another (resting at the second) for a text
    /// whose size is animated.
    /// </summary>
    public void Expect(string characters, float fromSize = float.NaN, float toSize = float.NaN)
    {
        _expected ??= [];
        _expected.Add((characters, fromSize, toSize));
    }

    // Only what it was told to expect: a hidden panel's own texts would hold atlas memory for a rare first frame.
    public override void Prepare(IRenderer renderer)
    {
        var least = renderer.MinTextSize;
        foreach (var (characters, from, to) in _expected ?? [])
        {
            var a = MathF.Max(float.IsNaN(from) ? FontSize : from, least);
            var b = MathF.Max(float.IsNaN(to) ? (float.IsNaN(from) ? FontSize : from) : to, least);
            renderer.PrepareText(characters, a, b);
        }
    }

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        if (_block.Chars.IsEmpty)
        {
            return;
        }
        var fontSize = MathF.Max(FontSize, renderer.MinTextSize);
        var block = _block;
        var size = renderer.Measure(block, fontSize);
        if (Ellipsis && size.X > screen.Width)
        {
            block = Cut(renderer, fontSize, screen.Width);
            size = renderer.Measure(block, fontSize);
        }
        var x = Align switch
        {
            TextAlign.Left => screen.X,
            TextAlign.Right => screen.Right - size.X,
            _ => screen.X + (screen.Width - size.X) / 2,
        };
        var y = VerticalAlign switch
        {
            VerticalAlign.Top => screen.Y,
            VerticalAlign.Bottom => screen.Bottom - size.Y,
            _ => screen.Y + (screen.Height - size.Y) / 2,
        };
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (BackingColor.A > 0)
        {
            var padX = fontSize * 0.6f;
            var padY = fontSize * 0.2f;
            var pill = new RectF(at.X - padX, at.Y - padY, size.X + 2 * padX, size.Y + 2 * padY);
            renderer.FillRoundedRect(pill, pill.Height / 2, BackingColor.WithAlpha(alpha));
        }
        if (ShadowColor.A > 0)
        {
            renderer.DrawText(block, at + new Vector2(2, 2), fontSize, ShadowColor.WithAlpha(alpha), Align);
        }
        renderer.DrawText(block, at, fontSize, Color.WithAlpha(alpha), Align);
    }

    /// <summary>The longest start of the text that fits with "…" after it; made again only when something changes.</summary>
    private TextBlock Cut(IRenderer renderer, float fontSize, float width)
    {
        var key = (_block.Version, fontSize, width);
        if (_cut is not null && _cutFor == key)
        {
            return _cut;
        }
        _cut ??= new TextBlock();
        _cutFor = key;
        var text = _block.Text;
        // Whole words first; a single word too long for the box is cut inside it.
        if (!FitCut(renderer, text, fontSize, width, wholeWords: true))
        {
            FitCut(renderer, text, fontSize, width, wholeWords: false);
        }
        return _cut;
    }

    private bool FitCut(IRenderer renderer, string text, float fontSize, float width, bool wholeWords)
    {
        for (var n = text.Length - 1; n > 0; n--)
        {
            if (wholeWords ? text[n] != ' ' : char.IsHighSurrogate(text[n - 1]))
            {
                continue;
            }
            _cut!.Text = text[..n].TrimEnd(' ', ',', ';', ':', '-') + "…";
            if (renderer.Measure(_cut, fontSize).X <= width)
            {
                return true;
            }
        }
        _cut!.Text = "…";
        return false;
    }
}

/// <summary>A picture (or a plain colour) with a tint and a fill amount.</summary>
public sealed class UiImage : UiElementComponent
{
    private float _fill = 1f;

    public UiImage() => BlocksInput = true;

    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1; only drawn partly when <see cref="FillMethod"/> is set.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float CornerRadius { get; set; }

    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;

    public bool FlipX { get; set; }

    public override void Prepare(IRenderer renderer)
    {
        if (Picture is not null)
        {
            renderer.Prepare(Picture);
        }
    }

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        var tint = Color.WithAlpha(alpha);
        if (tint.A == 0)
        {
            return;
        }
        if (Picture is null)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                screen = screen with { Width = screen.Width * _fill };
            }
            else if (FillMethod == FillMethod.Vertical)
            {
                screen = new RectF(screen.X, screen.Bottom - screen.Height * _fill, screen.Width, screen.Height * _fill);
            }
            else if (FillMethod == FillMethod.Radial)
            {
                var r = MathF.Min(screen.Width, screen.Height) / 2;
                renderer.FillRing(screen.Center, 0, r, 0, 360 * _fill, tint);
                return;
            }
            renderer.FillRoundedRect(screen, CornerRadius, tint);
            return;
        }
        var dest = PreserveAspect ? Fit(screen, Picture.Width, Picture.Height) : screen;
        if (FillMethod == FillMethod.None || _fill >= 1f)
        {
            renderer.DrawPicture(Picture, dest, tint, 0, FlipX);
        }
        else
        {
            renderer.DrawPictureFilled(Picture, dest, tint, FillMethod, _fill);
        }
    }

    public static RectF Fit(RectF box, int width, int height)
    {
        var scale = MathF.Min(box.Width / width, box.Height / height);
        var size = new Vector2(width * scale, height * scale);
        return RectF.FromCenter(box.Center, size);
    }
}

/// <summary>A bar showing a value between a minimum and a maximum (health bars, volumes).</summary>
public sealed class Slider : UiElementComponent
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The shown fraction, 0..1.</summary>
    public float Fraction => MaxValue > MinValue ? Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;

    public Color BackgroundColor { get; set; } = new(0, 0, 0, 160);

    public Color FillColor { get; set; } = Color.Green;

    public float CornerRadius { get; set; } = 6f;

    /// <summary>Lets the pointer drag the value (volume sliders); such a slider takes the pointer's hits.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            BlocksInput = value;
        }
    }

    private bool _interactable;

    public event Action<float>? ValueChanged;

    internal void DragTo(float canvasX)
    {
        var r = ScreenRect;
        if (r.Width <= 0)
        {
            return;
        }
        var t = Math.Clamp((canvasX - r.X) / r.Width, 0f, 1f);
        var v = MinValue + t * (MaxValue - MinValue);
        if (v != _value)
        {
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The knob's radius, from the bar's height.</summary>
    public static float KnobRadius(RectF screen) => screen.Height * 0.75f;

    /// <summary>A draggable bar is also grabbed by all of its knob, which stands out past the bar (at 100 % past its end).</summary>
    public override RectF HitArea(RectF screen)
    {
        if (!Interactable)
        {
            return screen;
        }
        var k = KnobRadius(screen);
        var knobX = screen.X + screen.Width * Fraction;
        var left = MathF.Min(screen.X, knobX - k);
        var right = MathF.Max(screen.Right, knobX + k);
        var top = MathF.Min(screen.Y, screen.Center.Y - k);
        var bottom = MathF.Max(screen.Bottom, screen.Center.Y + k);
        return new RectF(left, top, right - left, bottom - top);
    }

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        renderer.FillRoundedRect(screen, CornerRadius, BackgroundColor.WithAlpha(alpha));
        var f = Fraction;
        if (f > 0)
        {
            var inner = screen.Inset(2);
            renderer.FillRoundedRect(inner with { Width = inner.Width * f }, MathF.Max(0, CornerRadius - 2), FillColor.WithAlpha(alpha));
        }
        if (Interactable)
        {
            var knob = new Vector2(screen.X + screen.Width * f, screen.Center.Y);
            renderer.FillCircle(knob, KnobRadius(screen), Color.White.WithAlpha(alpha));
        }
    }
}

using System.Globalization;
using System.Numerics;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;

namespace Roarshambo.Game.presentation;

/// <summary>
/// Numbers and words that rise over a dinosaur and fade: the points of a hit (bigger for a critical one),
/// a heal's points, a buff starting or ending. They follow the dinosaur through the camera and run on
/// game time, so they hold still while the game is paused. A fixed pool; the oldest gives way.
/// </summary>
public sealed class FloatingTexts : UiElementComponent
{
    public const float Lifetime = 1.4f;
    public const float RisePixels = 70f;
    private const float FadeSeconds = 0.45f;

    /// <summary>Canvas pixels between two rows of texts over one dinosaur: a number's height, so a word sits clear above it.</summary>
    public const float RowPixels = 54f;

    /// <summary>How far above a dinosaur's feet the texts start, in world units.</summary>
    public float AnchorHeight = 1.6f;

    /// <summary>A text pops in from this share of its size.</summary>
    public const float PopFrom = 0.7f;

    private readonly Item[] _items = new Item[16];
    private readonly List<(string Characters, float Size)> _expected = [];
    private IRenderer? _readiedFor;

    public FloatingTexts()
    {
        BlocksInput = false;
        for (var i = 0; i < _items.Length; i++)
        {
            _items[i] = new Item();
        }
    }

    /// <summary>What is on show now: the dinosaur it belongs to, its text and colour.</summary>
    public IEnumerable<(SceneObject Anchor, string Text, Color Color, float Size)> Shown
    {
        get
        {
            foreach (var item in _items)
            {
                if (item.Anchor is not null && item.Age < Lifetime)
                {
                    yield return (item.Anchor, item.Text.Text, item.Color, item.Size);
                }
            }
        }
    }

    /// <summary>Shows a text over <paramref name="anchor"/>; <paramref name="row"/> lifts it by rows, for two at once.</summary>
    public void Show(SceneObject anchor, ReadOnlySpan<char> text, Color color, float size, int row = 0)
    {
        var slot = _items[0];
        foreach (var item in _items)
        {
            if (item.Anchor is null || item.Age >= Lifetime)
            {
                slot = item;
                break;
            }
            if (item.Age > slot.Age)
            {
                slot = item;
            }
        }
        slot.Anchor = anchor;
        slot.Text.Set(text);
        slot.Color = color;
        slot.Size = size;
        slot.Row = row;
        slot.Age = 0;
    }

    /// <summary>Texts of these characters will be shown at this size: the renderer readies the sizes their pop passes through.</summary>
    public void Expect(string characters, float size)
    {
        _expected.Add((characters, size));
        _readiedFor = null;
    }

    // The texts age by the frame's length.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        var dt = World.Time.DeltaTime;
        foreach (var item in _items)
        {
            if (item.Anchor is not null)
            {
                item.Age += dt;
                if (item.Age >= Lifetime || item.Anchor.IsDestroyed)
                {
                    item.Anchor = null;
                }
            }
        }
    }

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        var camera = World.MainCamera;
        if (camera is null || camera.IsDestroyed)
        {
            return;
        }
        var view = camera.View;
        if (!ReferenceEquals(_readiedFor, renderer))
        {
            // A hit's number passes through a dozen sizes in its first frames; readied now, the hit frame costs no more than others.
            _readiedFor = renderer;
            foreach (var (characters, size) in _expected)
            {
                renderer.PrepareText(characters, size * PopFrom, size);
            }
        }
        foreach (var item in _items)
        {
            if (item.Anchor is null)
            {
                continue;
            }
            var t = Math.Clamp(item.Age / Lifetime, 0f, 1f);
            var fade = Math.Clamp((Lifetime - item.Age) / FadeSeconds, 0f, 1f);
            // A quick pop in, then an easing rise.
            var pop = item.Age < 0.12f ? PopFrom + 0.3f * item.Age / 0.12f : 1f;
            var size = item.Size * pop;
            var rise = RisePixels * (1 - (1 - t) * (1 - t));
            var foot = view.ToCanvas(item.Anchor.Transform.Position + new Vector2(0, AnchorHeight));
            var measured = renderer.Measure(item.Text, size);
            var at = new Vector2(
                MathF.Round(foot.X - measured.X / 2),
                MathF.Round(foot.Y - rise - measured.Y - item.Row * RowPixels));
            var a = alpha * fade;
            renderer.DrawText(item.Text, at + new Vector2(3, 3), size, Palette.TextShadow.WithAlpha(a));
            renderer.DrawText(item.Text, at, size, item.Color.WithAlpha(a));
        }
    }

    private sealed class Item
    {
        public SceneObject? Anchor;
        public readonly TextBlock Text = new();
        public Color Color;
        public float Size;
        public int Row;
        public float Age = Lifetime;
    }
}

/// <summary>A small triangle pointing left or right: marks the side that won an exchange.</summary>
public sealed class SideMarker : UiElementComponent
{
    public bool PointsLeft;

    public Color Color = Palette.Gold;

    public SideMarker() => BlocksInput = false;

    public override void Draw(IRenderer renderer, RectF screen, float alpha)
    {
        var c = Color.WithAlpha(alpha);
        var tip = PointsLeft ? new Vector2(screen.X, screen.Center.Y) : new Vector2(screen.Right, screen.Center.Y);
        var back = PointsLeft ? screen.Right : screen.X;
        renderer.FillTriangle(tip, new Vector2(back, screen.Y), new Vector2(back, screen.Bottom), c);
    }
}

/// <summary>
/// The battle's running commentary, beside the referee: floating numbers and buff words over the
/// dinosaurs, the exchange's result line with the winner's side marked, the stage in single player, and
/// the countdown box dimmed whenever no turn is running.
/// </summary>
public sealed class BattleCallouts : Component
{
    public const float DamageSize = TypeScale.WindowTitle;
    public const float CriticalSize = TypeScale.Critical;
    public const float WordSize = TypeScale.ButtonLarge;

    public GameManagerControl Referee = null!;
    public FloatingTexts Floating = null!;
    public SceneObject pnl_exchange_result = null!;
    public Label txt_exchange_result = null!;
    public SceneObject img_result_left = null!;
    public SceneObject img_result_right = null!;
    public Label txt_stage = null!;
    public Panel pnl_timer = null!;
    public Label txt_timer = null!;

    private float _resultLeft;

    // The words a dinosaur's feedback floats up, named once: the start readies their characters.
    private const string CriticalWord = "Critical!";
    private const string SkillUp = " up!";
    private const string SkillEnded = " ended";

    protected override void OnStart()
    {
        var words = CriticalWord + SkillUp + SkillEnded;
        foreach (var dino in Referee.DinoStatusScript)
        {
            var anchor = dino.GameObject;
            dino.Feedback += f => OnFeedback(anchor, f);
            foreach (var skill in dino.DinoSkill)
            {
                words += skill.skill_name;
            }
        }
        Floating.Expect("+-0123456789", DamageSize);
        Floating.Expect("-0123456789", CriticalSize);
        Floating.Expect(new string([.. words.Distinct()]), WordSize);
        Referee.ExchangeShown += OnExchange;
        pnl_exchange_result.SetActive(false);
        var progress = World.GameContext.StageProgressScript;
        var single = progress.stage_progress_game_mode == 0;
        txt_stage.GameObject.SetActive(single);
        txt_stage.Text = StageText(progress.stage_progress_stage_now);
        DimCountdown();
    }

    /// <summary>"Stage 1" for the first stage (stages count from 0 inside).</summary>
    public static string StageText(int stage) => "Stage " + (stage + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Hit points as shown over a dinosaur: whole points, at least 1.</summary>
    private static int ShownPoints(float points) => Math.Max(1, (int)MathF.Round(points, MidpointRounding.AwayFromZero));

    private void OnFeedback(SceneObject anchor, DinoFeedback f)
    {
        // Every hit shows one: formatted on the stack, into the floating text's own buffer.
        Span<char> text = stackalloc char[64];
        int length;
        switch (f.Kind)
        {
            case FeedbackKind.Hit:
                text.TryWrite(CultureInfo.InvariantCulture, $"-{ShownPoints(f.Amount)}", out length);
                Floating.Show(anchor, text[..length], Palette.TextLight, DamageSize);
                break;
            case FeedbackKind.CriticalHit:
                text.TryWrite(CultureInfo.InvariantCulture, $"-{ShownPoints(f.Amount)}", out length);
                Floating.Show(anchor, text[..length], Palette.Gold, CriticalSize);
                Floating.Show(anchor, CriticalWord, Palette.Lava, WordSize, row: 2);
                break;
            case FeedbackKind.Heal:
                text.TryWrite(CultureInfo.InvariantCulture, $"+{(int)MathF.Round(f.Amount, MidpointRounding.AwayFromZero)}", out length);
                Floating.Show(anchor, text[..length], Palette.Heal, DamageSize);
                break;
            case FeedbackKind.BuffStarted:
                Floating.Show(anchor, text.TryWrite(CultureInfo.InvariantCulture, $"{f.Skill}{SkillUp}", out length) ? text[..length] : f.Skill + SkillUp, Palette.Gold, WordSize, row: 1);
                break;
            case FeedbackKind.BuffEnded:
                Floating.Show(anchor, text.TryWrite(CultureInfo.InvariantCulture, $"{f.Skill}{SkillEnded}", out length) ? text[..length] : f.Skill + SkillEnded, Palette.TextMuted, WordSize, row: 1);
                break;
        }
    }

    private void OnExchange(ExchangeResult result)
    {
        txt_exchange_result.Text = result.Line;
        img_result_left.SetActive(result.Winner == 0);
        img_result_right.SetActive(result.Winner == 1);
        pnl_exchange_result.SetActive(true);
        _resultLeft = DinoStatus.ChosenCommandSeconds;
    }

    // Hides the result line on time; the countdown box only follows the referee.
    protected override Wait NextUpdateDue => _resultLeft > 0 ? Wait.Seconds(_resultLeft) : Wait.Never;

    protected override void OnUpdate()
    {
        if (_resultLeft > 0)
        {
            _resultLeft -= World.Time.DeltaTime;
            if (_resultLeft <= 0)
            {
                pnl_exchange_result.SetActive(false);
            }
        }
        DimCountdown();
    }

    /// <summary>Outside a turn the countdown has nothing to say: a dim, empty box instead of a "0".</summary>
    private void DimCountdown()
    {
        var on = Referee.game_settings_timer_on;
        pnl_timer.Alpha = on ? 1f : 0.45f;
        txt_timer.Alpha = on ? 1f : 0f;
    }
}

using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Game.art;

/// <summary>
/// Draws one dinosaur standing on its object's position (the point on the ground between its feet).
/// Unmirrored it faces −x; a negative x scale on the object or a parent turns it to face +x, as the
/// walking rule expects. It reads the <see cref="Animator"/> on its own object (or the nearest parent)
/// every frame: booleans "isIdle", "isWalkFront", "isWalkBack", "isWin", "isDead" choose the looping pose;
/// the triggers "isAttack", "isHurtMed", "isSkill" (and "isRoar") are consumed and play a one-off pose.
/// Poses follow game time, so a paused game freezes them.
/// </summary>
public class DinoDrawable : WorldDrawable
{
    // Pose channels: root offset and turn, hip bob, then the angle of each joint in degrees.
    private const int RootX = 0, RootY = 1, RootTurn = 2, HipY = 3, BodyTurn = 4, HeadTurn = 5, JawTurn = 6, TailTurn = 7;
    private const int ArmNearTurn = 8, ArmFarTurn = 9, LegNearBackTurn = 10, LegFarBackTurn = 11, LegNearFrontTurn = 12, LegFarFrontTurn = 13, EyesShut = 14;
    private const int Channels = 15;

    private const float AttackLength = 0.6f;
    private const float HurtLength = 0.55f;
    private const float SkillLength = 0.9f;
    private const float RoarLength = 1.5f;

    private readonly float[] _pose = new float[Channels];
    private readonly float[] _target = new float[Channels];
    private Animator? _animator;
    private bool _animatorLooked;
    private bool _posed;
    private float _time;
    private float _walkPhase;
    private float _attackAge = float.MaxValue;
    private float _hurtAge = float.MaxValue;
    private float _skillAge = float.MaxValue;
    private MotionSettings? _motion;

    // The world's setting; the same object for the world's whole life.
    private MotionSettings Motion => _motion ??= MotionSettings.For(World);
    private float _roarAge = float.MaxValue;
    private float _deadAge;
    private float _blinkIn = 2f;
    private float _blinkLeft;
    private float _flashLeft;
    private float _flashLength = 1f;
    private Color _flashColor = Color.White;

    /// <summary>0 the left-hand dinosaur (tyrannosaur), 1 the right-hand one (horned dinosaur).</summary>
    public int Species { get; set; }

    /// <summary>Height from the ground to the top of the head, in world units (times the object's y scale).</summary>
    public float Height { get; set; } = 2.6f;

    /// <summary>Draws a soft shadow on the ground under the feet.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Multiplies every colour (greyed-out choices, night scenes).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The animator read each frame; found on this object or a parent when not set.</summary>
    public Animator? Animator
    {
        get
        {
            if (_animator is { IsDestroyed: false })
            {
                return _animator;
            }
            if (!_animatorLooked)
            {
                _animatorLooked = true;
                for (var o = GameObject; o is not null && _animator is null; o = o.Parent)
                {
                    _animator = o.GetComponent<Animator>();
                }
            }
            return _animator;
        }
        set
        {
            _animator = value;
            _animatorLooked = true;
        }
    }

    /// <summary>True while a one-off pose (attack, hurt, skill, roar) is playing.</summary>
    public bool IsPlayingOneShot => _attackAge < AttackLength || _hurtAge < HurtLength || _skillAge < SkillLength || _roarAge < RoarLength;

    /// <summary>Facing +x (true) or −x.</summary>
    public bool FacesRight => Transform.LossyScale.X < 0;

    public void PlayAttack() => _attackAge = 0;

    /// <summary>A flash is fading on the body now.</summary>
    public bool IsFlashing => _flashLeft > 0;

    /// <summary>The hit reaction: recoil, eyes shut, a white flash that turns red.</summary>
    public void PlayHurt()
    {
        _hurtAge = 0;
        Flash(Color.White, 0.22f);
    }

    public void PlaySkill()
    {
        _skillAge = 0;
        Flash(Palette.Gold, 0.5f);
    }

    /// <summary>Head up, jaws wide: the menu's roar (the trigger "isRoar" does the same).</summary>
    public void Roar() => _roarAge = 0;

    /// <summary>Covers the dinosaur with a colour that fades out over <paramref name="seconds"/>.</summary>
    public void Flash(Color color, float seconds)
    {
        // Reduce motion means no flashes at all, not softer ones.
        if (Motion.ReduceMotion)
        {
            return;
        }
        _flashColor = color;
        _flashLength = MathF.Max(0.01f, seconds);
        _flashLeft = _flashLength;
    }

    // Poses ease by the frame's length (looks only; blinks draw on the looks' own random source).
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate() => Advance(World.Time.DeltaTime);

    /// <summary>Moves the pose on by <paramref name="dt"/> seconds (the frame step; tests call it directly).</summary>
    internal void Advance(float dt)
    {
        if (dt < 0 || !float.IsFinite(dt))
        {
            return;
        }
        var animator = Animator;
        if (animator is not null)
        {
            if (animator.ConsumeTrigger("isAttack"))
            {
                PlayAttack();
            }
            if (animator.ConsumeTrigger("isHurtMed"))
            {
                PlayHurt();
            }
            if (animator.ConsumeTrigger("isSkill"))
            {
                PlaySkill();
            }
            if (animator.ConsumeTrigger("isRoar"))
            {
                Roar();
            }
        }
        _time += dt;
        _attackAge = Age(_attackAge, dt);
        _hurtAge = Age(_hurtAge, dt);
        _skillAge = Age(_skillAge, dt);
        _roarAge = Age(_roarAge, dt);
        _flashLeft = MathF.Max(0, _flashLeft - dt);

        var dead = animator?.GetBool("isDead") == true;
        var win = !dead && animator?.GetBool("isWin") == true;
        var front = animator?.GetBool("isWalkFront") == true;
        var back = !front && animator?.GetBool("isWalkBack") == true;
        _deadAge = dead ? _deadAge + dt : 0;

        Array.Clear(_target);
        if (dead)
        {
            DeadPose(_target);
        }
        else if (win)
        {
            WinPose(_target);
        }
        else if (front || back)
        {
            _walkPhase += dt * 1.9f * MathF.Tau * (front ? 1f : -1f);
            WalkPose(_target, back);
        }
        else
        {
            IdlePose(_target);
        }
        if (!dead)
        {
            Blink(dt);
        }

        // Looping poses blend; one-off poses add on top with their own easing.
        var rate = dead ? 7f : 12f;
        var k = _posed ? 1f - MathF.Exp(-rate * dt) : 1f;
        _posed = true;
        for (var i = 0; i < Channels; i++)
        {
            _pose[i] += (_target[i] - _pose[i]) * k;
        }
    }

    private static float Age(float age, float dt) => age == float.MaxValue ? age : age + dt;

    private void Blink(float dt)
    {
        if (_blinkLeft > 0)
        {
            _blinkLeft -= dt;
            _target[EyesShut] = 1;
            return;
        }
        _blinkIn -= dt;
        if (_blinkIn <= 0)
        {
            _blinkLeft = 0.13f;
            _blinkIn = GameObject is null ? 3f : World.VisualRandom.Range(1.8f, 4.5f);
        }
    }

    private void IdlePose(float[] p)
    {
        var b = MathF.Sin(_time * MathF.Tau * 0.55f);
        var b2 = MathF.Sin(_time * MathF.Tau * 0.55f - 0.8f);
        p[HipY] = -b * 3.5f;
        p[BodyTurn] = b * 1.4f;
        p[HeadTurn] = -b2 * 3f;
        p[JawTurn] = Species == 0 ? 2f + b2 * 1.5f : 1f;
        p[TailTurn] = MathF.Sin(_time * MathF.Tau * 0.35f + 1f) * 4f;
        p[ArmNearTurn] = b2 * 7f;
        p[ArmFarTurn] = b2 * 5f;
    }

    private void WalkPose(float[] p, bool back)
    {
        var s = MathF.Sin(_walkPhase);
        var s2 = MathF.Sin(2 * _walkPhase);
        var swing = Species == 0 ? 24f : 20f;
        p[LegNearBackTurn] = s * swing;
        p[LegFarBackTurn] = -s * swing;
        p[LegNearFrontTurn] = -s * swing;
        p[LegFarFrontTurn] = s * swing;
        p[RootY] = -(1f - MathF.Cos(2 * _walkPhase)) * 3f;
        p[HipY] = -(1f - MathF.Cos(2 * _walkPhase)) * 3f;
        p[BodyTurn] = (back ? -3f : 6f) + s2 * 1.5f;
        p[HeadTurn] = (back ? -6f : -3f) + MathF.Sin(2 * _walkPhase + 0.6f) * 3f;
        p[JawTurn] = 3f;
        p[TailTurn] = s * 8f;
        p[ArmNearTurn] = s * 16f;
        p[ArmFarTurn] = -s * 16f;
    }

    private void WinPose(float[] p)
    {
        var hop = MathF.Max(0, MathF.Sin(_time * MathF.Tau * 1.25f));
        var wave = MathF.Sin(_time * MathF.Tau * 2.5f);
        p[RootY] = -hop * 32f;
        p[HipY] = 0;
        p[BodyTurn] = -9f;
        p[HeadTurn] = -20f;
        p[JawTurn] = 20f + hop * 12f;
        p[TailTurn] = 14f + wave * 6f;
        p[ArmNearTurn] = -35f + wave * 25f;
        p[ArmFarTurn] = -30f - wave * 20f;
        p[LegNearBackTurn] = -hop * 10f;
        p[LegFarBackTurn] = hop * 8f;
        p[LegNearFrontTurn] = -hop * 12f;
        p[LegFarFrontTurn] = hop * 10f;
    }

    private void DeadPose(float[] p)
    {
        // Slumped on its belly: hips down, legs folded, head on the ground, eyes shut.
        if (Species == 0)
        {
            p[HipY] = 112f;
            p[BodyTurn] = 14f;
            p[HeadTurn] = 30f;
            p[JawTurn] = 16f;
            p[TailTurn] = -16f;
            p[ArmNearTurn] = 60f;
            p[ArmFarTurn] = 45f;
            p[LegNearBackTurn] = -70f;
            p[LegFarBackTurn] = -55f;
        }
        else
        {
            p[HipY] = 66f;
            p[BodyTurn] = 3f;
            p[HeadTurn] = 6f;
            p[JawTurn] = 10f;
            p[TailTurn] = -6f;
            p[LegNearBackTurn] = 68f;
            p[LegFarBackTurn] = 55f;
            p[LegNearFrontTurn] = -68f;
            p[LegFarFrontTurn] = -55f;
        }
        p[EyesShut] = 1;
    }

    /// <summary>Smooth step through keyframes (time 0..1, values per key).</summary>
    private static float Keys(float u, ReadOnlySpan<float> times, ReadOnlySpan<float> values)
    {
        if (u <= times[0])
        {
            return values[0];
        }
        for (var i = 1; i < times.Length; i++)
        {
            if (u <= times[i])
            {
                var t = (u - times[i - 1]) / (times[i] - times[i - 1]);
                t = t * t * (3 - 2 * t);
                return values[i - 1] + (values[i] - values[i - 1]) * t;
            }
        }
        return values[^1];
    }

    // Keyframe times and values of the one-off poses, made once: a span literal here is a new array on every
    // frame of the pose in an unoptimised build.
    private static readonly float[] AttackKeys = [0f, 0.25f, 0.45f, 0.6f, 1f];
    private static readonly float[] AttackLunge = [0f, -0.5f, 1f, 1f, 0f];
    private static readonly float[] AttackJawFirst = [0f, 22f, 4f, 30f, 0f];
    private static readonly float[] AttackHeadOther = [0f, -14f, 28f, 24f, 0f];
    private static readonly float[] AttackJawOther = [0f, 10f, 4f, 8f, 0f];
    private static readonly float[] HurtKeys = [0f, 0.12f, 0.5f, 1f];
    private static readonly float[] HurtRecoil = [0f, 1f, 0.6f, 0f];
    private static readonly float[] SkillKeys = [0f, 0.25f, 0.75f, 1f];
    private static readonly float[] RoarKeys = [0f, 0.18f, 0.8f, 1f];
    private static readonly float[] RiseAndFall = [0f, 1f, 1f, 0f];

    /// <summary>The pose as drawn this frame: the blended loop plus the one-off poses.</summary>
    private void FinalPose(Span<float> p)
    {
        _pose.CopyTo(p);
        if (_attackAge < AttackLength)
        {
            var u = _attackAge / AttackLength;
            var t = AttackKeys;
            var lunge = Keys(u, t, AttackLunge);
            p[RootX] += lunge * 42f;
            p[BodyTurn] += lunge * 12f;
            if (Species == 0)
            {
                p[HeadTurn] += lunge * 8f;
                p[JawTurn] += Keys(u, t, AttackJawFirst);
            }
            else
            {
                p[HeadTurn] += Keys(u, t, AttackHeadOther);
                p[JawTurn] += Keys(u, t, AttackJawOther);
            }
            p[TailTurn] += lunge * -10f;
            p[LegNearBackTurn] += lunge * 14f;
            p[LegFarBackTurn] += lunge * -8f;
        }
        if (_hurtAge < HurtLength)
        {
            var u = _hurtAge / HurtLength;
            var recoil = Keys(u, HurtKeys, HurtRecoil);
            var shake = Motion.ReduceMotion ? 0f : MathF.Sin(_hurtAge * 90f) * 5f * (1 - u);
            p[RootX] += -recoil * 26f + shake;
            p[BodyTurn] += -recoil * 11f;
            p[HeadTurn] += -recoil * 18f;
            p[JawTurn] += recoil * 20f;
            p[TailTurn] += recoil * 12f;
            p[EyesShut] = MathF.Max(p[EyesShut], u < 0.6f ? 1 : 0);
        }
        if (_skillAge < SkillLength)
        {
            var u = _skillAge / SkillLength;
            var rise = Keys(u, SkillKeys, RiseAndFall);
            p[RootY] += -MathF.Sin(MathF.PI * u) * 16f;
            p[BodyTurn] += -rise * 12f;
            p[HeadTurn] += -rise * 20f;
            p[JawTurn] += rise * 24f;
            p[TailTurn] += rise * 14f;
            p[ArmNearTurn] += -rise * 45f;
            p[ArmFarTurn] += -rise * 40f;
        }
        if (_roarAge < RoarLength)
        {
            var u = _roarAge / RoarLength;
            var roar = Keys(u, RoarKeys, RiseAndFall);
            var tremble = MathF.Sin(_roarAge * 70f) * 1.6f * roar;
            p[BodyTurn] += -roar * 9f;
            p[HeadTurn] += -roar * 26f + tremble;
            p[JawTurn] += roar * 36f;
            p[TailTurn] += roar * 16f;
            p[ArmNearTurn] += -roar * 30f;
            p[EyesShut] = 0;
        }
    }

    private IRenderer? _flashReadyFor;

    // The hurt flash is drawn first on a hit; readied with the first frame, the hit frame costs no more than others.
    public override void PreparePictures(IRenderer renderer)
    {
        _flashReadyFor = renderer;
        foreach (var part in GameArt.Dino(Species).All)
        {
            renderer.Prepare(part.Picture);
            renderer.Prepare(part.Silhouette);
        }
    }

    public override void Draw(IRenderer renderer, in WorldView view)
    {
        if (!_posed)
        {
            Advance(0);
        }
        var parts = GameArt.Dino(Species);
        if (!ReferenceEquals(_flashReadyFor, renderer))
        {
            PreparePictures(renderer);
        }
        Span<float> p = stackalloc float[Channels];
        FinalPose(p);

        var scale = Transform.LossyScale;
        var s = Height * MathF.Abs(scale.Y == 0 ? 1 : scale.Y) / DinoParts.ModelHeight;
        var dir = scale.X < 0 ? 1f : -1f;
        var origin = Transform.Position;
        var ppu = view.PixelsPerUnit;

        if (Shadow)
        {
            var lift = Math.Clamp(-p[RootY] / 60f, 0f, 0.6f);
            var width = (Species == 0 ? 150f : 190f) * s * ppu * (1 - lift * 0.4f);
            var at = view.ToCanvas(origin + new Vector2(dir * (Species == 0 ? 10f : 0f) * s, 0));
            renderer.FillEllipse(at, new Vector2(width, width * 0.16f), new Color(30, 20, 10, (byte)(70 * (1 - lift))));
        }

        // Skeleton: the root carries the whole dinosaur, the hips bob above it, the body turns about its joint.
        var root = Matrix3x2.CreateRotation(p[RootTurn] * Deg, new Vector2(-40, 0)) * Matrix3x2.CreateTranslation(p[RootX], p[RootY]);
        var hip = Matrix3x2.CreateTranslation(0, p[HipY]) * root;
        var bodyPart = Find(parts, PartRole.Body);
        var body = Matrix3x2.CreateRotation(p[BodyTurn] * Deg, bodyPart.Joint) * hip;
        var head = body;
        var headAngle = p[RootTurn] + p[BodyTurn];
        var headPart = Find(parts, PartRole.Head);
        head = Matrix3x2.CreateRotation(p[HeadTurn] * Deg, headPart.Joint) * body;
        headAngle += p[HeadTurn];

        var tint = Tint;
        if (_deadAge > 0)
        {
            tint = Color.Lerp(tint, tint * new Color(170, 165, 175), Math.Clamp(_deadAge / 0.8f, 0, 1));
        }
        if (_hurtAge < HurtLength)
        {
            var red = 1 - _hurtAge / HurtLength;
            tint = Color.Lerp(tint, tint * new Color(255, 120, 110), red * 0.8f);
        }
        var flash = _flashLeft / _flashLength;

        foreach (var part in parts.All)
        {
            if (part.Role == PartRole.Eye && p[EyesShut] >= 0.5f || part.Role == PartRole.EyeShut && p[EyesShut] < 0.5f)
            {
                continue;
            }
            Matrix3x2 m;
            float angle;
            switch (part.Role)
            {
                case PartRole.Body:
                    m = body;
                    angle = p[RootTurn] + p[BodyTurn];
                    break;
                case PartRole.Head:
                case PartRole.Eye:
                case PartRole.EyeShut:
                    m = head;
                    angle = headAngle;
                    break;
                case PartRole.Jaw:
                    m = Matrix3x2.CreateRotation(p[JawTurn] * Deg, part.Joint) * head;
                    angle = headAngle + p[JawTurn];
                    break;
                case PartRole.Tail:
                    m = Matrix3x2.CreateRotation(p[TailTurn] * Deg, part.Joint) * body;
                    angle = p[RootTurn] + p[BodyTurn] + p[TailTurn];
                    break;
                case PartRole.ArmNear:
                case PartRole.ArmFar:
                    var arm = part.Role == PartRole.ArmNear ? p[ArmNearTurn] : p[ArmFarTurn];
                    m = Matrix3x2.CreateRotation(arm * Deg, part.Joint) * body;
                    angle = p[RootTurn] + p[BodyTurn] + arm;
                    break;
                default:
                    var leg = part.Role switch
                    {
                        PartRole.LegNearBack => p[LegNearBackTurn],
                        PartRole.LegFarBack => p[LegFarBackTurn],
                        PartRole.LegNearFront => p[LegNearFrontTurn],
                        _ => p[LegFarFrontTurn],
                    };
                    m = Matrix3x2.CreateRotation(leg * Deg, part.Joint) * hip;
                    angle = p[RootTurn] + leg;
                    break;
            }
            var c = Vector2.Transform(part.Center, m);
            var world = origin + new Vector2(c.X * s * dir, -c.Y * s);
            var rect = RectF.FromCenter(view.ToCanvas(world), part.Size * (s * ppu));
            renderer.DrawPicture(part.Picture, rect, tint, angle * dir, dir < 0);
            if (flash > 0)
            {
                renderer.DrawPicture(part.Silhouette, rect, _flashColor.WithAlpha(flash * flash * (Motion.ReduceMotion ? 0.3f : 0.6f)), angle * dir, dir < 0);
            }
        }
    }

    private const float Deg = MathF.PI / 180f;

    private static DinoPart Find(DinoParts parts, PartRole role)
    {
        foreach (var part in parts.All)
        {
            if (part.Role == role)
            {
                return part;
            }
        }
        return parts.All[0];
    }
}

/// <summary>
/// The menu's dinosaur: bigger breathing, a roar on <see cref="DinoDrawable.Roar"/> (or the trigger "isRoar"),
/// and no shadow of its own when the menu background draws the ground.
/// </summary>
public sealed class MenuDinoDrawable : DinoDrawable
{
    public MenuDinoDrawable() => Height = 3.2f;
}

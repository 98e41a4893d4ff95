using System.Numerics;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Game.art;

/// <summary>
/// Particle looks of the battle and the hit reaction. Looks are immutable and shared; put one on a
/// <see cref="ParticleEffect"/> and call Play (the claw aura runs until Stop).
/// </summary>
public static class Effects
{
    private static readonly Lazy<ParticleLook> _heal = new(() => new ParticleLook
    {
        MaxParticles = 60,
        Burst = 26,
        Rate = 30,
        Duration = 0.6f,
        LifetimeMin = 0.8f,
        LifetimeMax = 1.4f,
        SpeedMin = 0.6f,
        SpeedMax = 1.6f,
        Direction = 90,
        Spread = 40,
        Radius = 0.8f,
        Gravity = new Vector2(0, 0.8f),
        Drag = 0.8f,
        SizeStart = 0.38f,
        SizeEnd = 0.1f,
        ColorStart = Color.FromHex(0xA8FFB0),
        ColorEnd = Palette.Heal.WithAlpha(0),
        Shape = ParticleShape.Picture,
        Picture = GameArt.Leaf,
        Spin = 90,
    });

    private static readonly Lazy<ParticleLook> _luck = new(() => new ParticleLook
    {
        MaxParticles = 60,
        Burst = 30,
        Rate = 24,
        Duration = 0.5f,
        LifetimeMin = 0.6f,
        LifetimeMax = 1.2f,
        SpeedMin = 0.8f,
        SpeedMax = 2.4f,
        Direction = 90,
        Spread = 180,
        Radius = 0.6f,
        Gravity = new Vector2(0, -0.6f),
        Drag = 1.6f,
        SizeStart = 0.45f,
        SizeEnd = 0.05f,
        ColorStart = Color.FromHex(0xFFF3A0),
        ColorEnd = Palette.Gold.WithAlpha(0),
        Shape = ParticleShape.Picture,
        Picture = GameArt.Sparkle,
        Spin = 160,
    });

    private static readonly Lazy<ParticleLook> _claw = new(() => new ParticleLook
    {
        MaxParticles = 48,
        Burst = 12,
        Rate = 22,
        Duration = -1,
        LifetimeMin = 0.5f,
        LifetimeMax = 1.0f,
        SpeedMin = 0.5f,
        SpeedMax = 1.4f,
        Direction = 90,
        Spread = 25,
        Radius = 0.7f,
        Gravity = new Vector2(0, 0.9f),
        Drag = 0.5f,
        SizeStart = 0.3f,
        SizeEnd = 0.02f,
        ColorStart = Color.FromHex(0xFFB347),
        ColorEnd = Palette.LavaDark.WithAlpha(0),
        Shape = ParticleShape.Picture,
        Picture = GameArt.SoftDot,
    });

    private static readonly Lazy<ParticleLook> _critical = new(() => new ParticleLook
    {
        MaxParticles = 64,
        Burst = 48,
        Duration = 0.05f,
        LifetimeMin = 0.3f,
        LifetimeMax = 0.7f,
        SpeedMin = 3f,
        SpeedMax = 8f,
        Direction = 90,
        Spread = 180,
        Radius = 0.15f,
        Gravity = new Vector2(0, -6f),
        Drag = 3f,
        SizeStart = 0.5f,
        SizeEnd = 0.08f,
        ColorStart = Color.FromHex(0xFFF6C0),
        ColorEnd = Palette.Lava.WithAlpha(0),
        Shape = ParticleShape.Spark,
    });

    private static readonly Lazy<ParticleLook> _hit = new(() => new ParticleLook
    {
        MaxParticles = 32,
        Burst = 18,
        Duration = 0.05f,
        LifetimeMin = 0.2f,
        LifetimeMax = 0.45f,
        SpeedMin = 2f,
        SpeedMax = 5f,
        Direction = 90,
        Spread = 180,
        Radius = 0.1f,
        Gravity = new Vector2(0, -5f),
        Drag = 3f,
        SizeStart = 0.32f,
        SizeEnd = 0.05f,
        ColorStart = Color.White,
        ColorEnd = Palette.Amber.WithAlpha(0),
        Shape = ParticleShape.Spark,
    });

    /// <summary>A burst of green leaves rising: the heal.</summary>
    public static ParticleLook Heal => _heal.Value;

    /// <summary>Golden sparkles: the luck buff.</summary>
    public static ParticleLook Luck => _luck.Value;

    /// <summary>Rising embers that run until Stop: the claw buff, for as long as it lasts.</summary>
    public static ParticleLook Claw => _claw.Value;

    /// <summary>A big spray of hot sparks: a critical hit.</summary>
    public static ParticleLook CriticalHit => _critical.Value;

    /// <summary>A small spray of sparks: a normal hit.</summary>
    public static ParticleLook Hit => _hit.Value;

    /// <summary>Looks of a skill by buff code ("H", "C", "D"); null for anything else.</summary>
    public static ParticleLook? Skill(string buffCode) => buffCode switch
    {
        "H" => Heal,
        "C" => Luck,
        "D" => Claw,
        _ => null,
    };

    /// <summary>
    /// The hit reaction: the dinosaur flashes (its hurt pose comes from its animator's "isHurtMed") and the
    /// main camera shakes, harder for a critical hit. Without reduce motion only.
    /// </summary>
    public static void HitReaction(World world, DinoDrawable? dino, bool critical)
    {
        var reduce = MotionSettings.For(world).ReduceMotion;
        dino?.Flash(critical ? Color.FromHex(0xFFF0A0) : Color.White, reduce ? 0.12f : critical ? 0.3f : 0.2f);
        if (reduce)
        {
            return;
        }
        var camera = world.MainCamera;
        if (camera is null || camera.IsDestroyed)
        {
            return;
        }
        var shake = camera.GetComponent<CameraShake>() ?? camera.GameObject.AddComponent<CameraShake>();
        shake.Shake(critical ? 0.22f : 0.1f, critical ? 0.4f : 0.25f);
    }
}

/// <summary>Shakes its camera for a moment through the camera's shake offset (not its position).</summary>
public sealed class CameraShake : Component
{
    private float _strength;
    private float _left;
    private float _length = 1f;

    public void Shake(float strength, float seconds)
    {
        if (MotionSettings.For(World).ReduceMotion)
        {
            return;
        }
        _strength = MathF.Max(_left > 0 ? _strength * _left / _length : 0, strength);
        _length = MathF.Max(0.01f, seconds);
        _left = _length;
    }

    // The shake fades by the frame's length, on the looks' own random source.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }
        var dt = World.Time.DeltaTime;
        if (_left <= 0 || MotionSettings.For(World).ReduceMotion)
        {
            camera.ShakeOffset = Vector2.Zero;
            _left = 0;
            return;
        }
        if (dt <= 0)
        {
            return;
        }
        _left = MathF.Max(0, _left - dt);
        var k = _left / _length;
        var r = World.VisualRandom;
        camera.ShakeOffset = new Vector2(r.Range(-1f, 1f), r.Range(-1f, 1f)) * (_strength * k * k);
    }
}

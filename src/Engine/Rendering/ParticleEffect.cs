using System.Numerics;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Rendering;

public enum ParticleShape : byte { Circle, Square, Spark, Picture }

/// <summary>How a particle effect looks and moves; world units and seconds.</summary>
public sealed class ParticleLook
{
    public int MaxParticles { get; init; } = 64;

    /// <summary>Particles emitted at once on <see cref="ParticleEffect.Play"/>.</summary>
    public int Burst { get; init; } = 16;

    /// <summary>Particles per second while playing (0 for a one-off burst).</summary>
    public float Rate { get; init; }

    /// <summary>How long emission lasts after Play; negative for as long as it is not stopped.</summary>
    public float Duration { get; init; } = 0.1f;

    public float LifetimeMin { get; init; } = 0.4f;

    public float LifetimeMax { get; init; } = 0.8f;

    public float SpeedMin { get; init; } = 1f;

    public float SpeedMax { get; init; } = 3f;

    /// <summary>Emission direction in degrees (0 = right, 90 = up) and spread either side.</summary>
    public float Direction { get; init; } = 90f;

    public float Spread { get; init; } = 180f;

    /// <summary>Emission area radius around the object.</summary>
    public float Radius { get; init; }

    public Vector2 Gravity { get; init; }

    public float Drag { get; init; }

    public float SizeStart { get; init; } = 0.2f;

    public float SizeEnd { get; init; }

    public Color ColorStart { get; init; } = Color.White;

    public Color ColorEnd { get; init; } = Color.White.WithAlpha(0);

    public ParticleShape Shape { get; init; } = ParticleShape.Circle;

    public Picture? Picture { get; init; }

    /// <summary>Degrees per second a particle turns (random sign).</summary>
    public float Spin { get; init; }
}

/// <summary>A particle effect that can be played and stopped. Particles live in a fixed pool; nothing allocates per frame.</summary>
public sealed class ParticleEffect : WorldDrawable
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
    }

    private Particle[] _particles = [];
    private int _alive;
    private float _emitTime;
    private float _emitDebt;
    private ParticleLook _look = new();

    public ParticleLook Look
    {
        get => _look;
        set
        {
            _look = value;
            _particles = new Particle[Math.Max(1, value.MaxParticles)];
            _alive = 0;
        }
    }

    // A skill's sparkle may first play several exchanges in.
    public override void PreparePictures(IRenderer renderer)
    {
        if (_look.Picture is not null)
        {
            renderer.Prepare(_look.Picture);
        }
    }

    /// <summary>Emitting (the particles already out finish on their own after Stop).</summary>
    public bool IsEmitting { get; private set; }

    public bool IsPlaying => IsEmitting || _alive > 0;

    public int AliveCount => _alive;

    /// <summary>Runs on real time, so effects finish while the game is paused (as the pause panel shows them).</summary>
    public bool UseUnscaledTime { get; set; }

    protected internal override void OnCreate()
    {
        if (_particles.Length == 0)
        {
            _particles = new Particle[Math.Max(1, _look.MaxParticles)];
        }
    }

    public void Play()
    {
        if (_particles.Length == 0)
        {
            _particles = new Particle[Math.Max(1, _look.MaxParticles)];
        }
        IsEmitting = true;
        _emitTime = 0;
        _emitDebt = 0;
        for (var i = 0; i < _look.Burst; i++)
        {
            Emit();
        }
        if (_look.Rate <= 0)
        {
            IsEmitting = _look.Duration < 0;
        }
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
        {
            _alive = 0;
        }
    }

    // Looks only, on the looks' own random source: a longer frame ages them all at once.
    protected internal override Wait NextUpdateDue => Wait.Never;

    protected internal override void OnUpdate()
    {
        var dt = UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (dt <= 0)
        {
            return;
        }
        if (IsEmitting)
        {
            _emitTime += dt;
            if (_look.Rate > 0)
            {
                _emitDebt += _look.Rate * dt;
                while (_emitDebt >= 1f)
                {
                    _emitDebt -= 1f;
                    Emit();
                }
            }
            if (_look.Duration >= 0 && _emitTime >= _look.Duration)
            {
                IsEmitting = false;
            }
        }
        var drag = MathF.Max(0f, 1f - _look.Drag * dt);
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + _look.Gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    private void Emit()
    {
        if (_alive >= _particles.Length)
        {
            return;
        }
        var random = World.VisualRandom;
        var angle = (_look.Direction + random.Range(-_look.Spread, _look.Spread)) * (MathF.PI / 180f);
        var speed = random.Range(_look.SpeedMin, _look.SpeedMax);
        var offsetAngle = random.Range(0f, MathF.Tau);
        var offset = _look.Radius * MathF.Sqrt(random.Range(0f, 1f));
        var mirror = Transform.LossyScale.X < 0 ? -1f : 1f;
        _particles[_alive++] = new Particle
        {
            Position = Transform.Position + new Vector2(MathF.Cos(offsetAngle), MathF.Sin(offsetAngle)) * offset,
            Velocity = new Vector2(MathF.Cos(angle) * mirror, MathF.Sin(angle)) * speed,
            Life = random.Range(_look.LifetimeMin, MathF.Max(_look.LifetimeMin + 0.001f, _look.LifetimeMax)),
            Rotation = random.Range(0f, 360f),
            Spin = _look.Spin * (random.Range(0, 2) == 0 ? -1f : 1f),
        };
    }

    public override void Draw(IRenderer renderer, in WorldView view)
    {
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / p.Life;
            var size = (_look.SizeStart + (_look.SizeEnd - _look.SizeStart) * t) * view.PixelsPerUnit;
            var color = Color.Lerp(_look.ColorStart, _look.ColorEnd, t);
            var at = view.ToCanvas(p.Position);
            switch (_look.Shape)
            {
                case ParticleShape.Square:
                    renderer.FillRect(RectF.FromCenter(at, new Vector2(size, size)), color);
                    break;
                case ParticleShape.Spark:
                    var dir = p.Velocity.LengthSquared() > 1e-6f ? Vector2.Normalize(p.Velocity) : Vector2.UnitX;
                    dir.Y = -dir.Y;
                    renderer.Line(at - dir * size, at + dir * size, MathF.Max(1.5f, size * 0.25f), color);
                    break;
                case ParticleShape.Picture when _look.Picture is not null:
                    renderer.DrawPicture(_look.Picture, RectF.FromCenter(at, new Vector2(size, size)), color, p.Rotation);
                    break;
                default:
                    renderer.FillCircle(at, size / 2, color);
                    break;
            }
        }
    }
}

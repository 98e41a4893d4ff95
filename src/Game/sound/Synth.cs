namespace Roarshambo.Game.sound;

/// <summary>
/// A tiny synthesiser: notes are mixed into a buffer; a looping buffer wraps note tails round to its
/// start, so the tune is exactly periodic and the seam cannot click.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 48000;

    private uint _noise;

    public Synth(int samples, bool loop, uint seed = 0x9E3779B9)
    {
        Buffer = new float[samples];
        Loop = loop;
        _noise = seed == 0 ? 1u : seed;
    }

    public float[] Buffer { get; }

    public bool Loop { get; }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Deterministic white noise in −1..1.</summary>
    public float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    public void Add(int index, float value)
    {
        if (Loop)
        {
            index %= Buffer.Length;
            if (index < 0)
            {
                index += Buffer.Length;
            }
        }
        else if (index < 0 || index >= Buffer.Length)
        {
            return;
        }
        Buffer[index] += value;
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Attack then exponential decay; zero after <paramref name="length"/> seconds with a short release.</summary>
    public static float Envelope(float t, float attack, float decay, float length)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var d = MathF.Exp(-t / MathF.Max(1e-4f, decay));
        var release = MathF.Min(1f, (length - t) / 0.01f);
        return a * d * release;
    }

    /// <summary>A plucked, marimba-like tone.</summary>
    public void Pluck(double start, float note, float length, float volume, float brightness = 0.4f)
    {
        var f = Midi(note);
        var s0 = Samples(start);
        var n = Samples(length);
        var w = MathF.Tau * f / Rate;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var env = Envelope(t, 0.004f, length * 0.35f, length);
            var v = MathF.Sin(w * i) + brightness * MathF.Sin(2 * w * i) * MathF.Exp(-t * 12) + 0.25f * MathF.Sin(4 * w * i) * MathF.Exp(-t * 30);
            Add(s0 + i, v * env * volume);
        }
    }

    /// <summary>A soft rounded bass (triangle with a little sine body).</summary>
    public void Bass(double start, float note, float length, float volume)
    {
        var f = Midi(note);
        var s0 = Samples(start);
        var n = Samples(length);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var phase = f * t % 1f;
            var tri = 4f * MathF.Abs(phase - 0.5f) - 1f;
            var env = Envelope(t, 0.008f, length * 0.8f, length);
            Add(s0 + i, (0.6f * tri + 0.5f * MathF.Sin(MathF.Tau * f * t)) * env * volume);
        }
    }

    /// <summary>A held, slightly detuned pad for chords.</summary>
    public void Pad(double start, float note, float length, float volume)
    {
        var f = Midi(note);
        var s0 = Samples(start);
        var n = Samples(length);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var env = MathF.Min(1f, t / 0.25f) * MathF.Min(1f, (length - t) / 0.3f);
            var v = MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * f * 1.004f * t + 1f) + 0.2f * MathF.Sin(MathF.Tau * 2 * f * t);
            Add(s0 + i, v * env * volume);
        }
    }

    public void Kick(double start, float volume)
    {
        var s0 = Samples(start);
        var n = Samples(0.3);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var f = 45f + 110f * MathF.Exp(-t * 30f);
            phase += MathF.Tau * f / Rate;
            Add(s0 + i, MathF.Sin(phase) * Envelope(t, 0.001f, 0.09f, 0.3f) * volume);
        }
    }

    public void Snare(double start, float volume)
    {
        var s0 = Samples(start);
        var n = Samples(0.2);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var noise = Noise();
            low += (noise - low) * 0.35f;
            var body = MathF.Sin(MathF.Tau * 190f * t) * MathF.Exp(-t * 30f);
            Add(s0 + i, (0.7f * (noise - low * 0.5f) * Envelope(t, 0.001f, 0.05f, 0.2f) + 0.5f * body) * volume);
        }
    }

    public void Hat(double start, float volume, float length = 0.05f)
    {
        var s0 = Samples(start);
        var n = Samples(length);
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var noise = Noise();
            var high = noise - last;
            last = noise;
            Add(s0 + i, high * Envelope(t, 0.0005f, length * 0.3f, length) * volume);
        }
    }

    /// <summary>A wooden tom for the menu's jungle drums.</summary>
    public void Tom(double start, float note, float volume)
    {
        var s0 = Samples(start);
        var n = Samples(0.35);
        var phase = 0f;
        var f0 = Midi(note);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var f = f0 * (1f + 0.5f * MathF.Exp(-t * 25f));
            phase += MathF.Tau * f / Rate;
            Add(s0 + i, MathF.Sin(phase) * Envelope(t, 0.001f, 0.12f, 0.35f) * volume);
        }
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (below full scale); silence stays silent.</summary>
    public float[] Normalized(float peak)
    {
        var max = 0f;
        foreach (var v in Buffer)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max > 1e-6f)
        {
            var k = peak / max;
            for (var i = 0; i < Buffer.Length; i++)
            {
                Buffer[i] *= k;
            }
        }
        return Buffer;
    }

    /// <summary>Gentle saturation for roars and crunches (keeps peaks rounded).</summary>
    public void Saturate(float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < Buffer.Length; i++)
        {
            Buffer[i] = MathF.Tanh(Buffer[i] * drive) / norm;
        }
    }

    /// <summary>One-pole low-pass over the whole buffer; for loops it runs twice so the filter state wraps too.</summary>
    public void LowPass(float cutoff)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
        var y = 0f;
        var passes = Loop ? 2 : 1;
        for (var p = 0; p < passes; p++)
        {
            for (var i = 0; i < Buffer.Length; i++)
            {
                y += (Buffer[i] - y) * a;
                if (p == passes - 1)
                {
                    Buffer[i] = y;
                }
            }
        }
    }
}

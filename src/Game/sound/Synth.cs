namespace Roarshambo.Game.sound;

/// <summary>
/// A tiny synthesiser: notes are mixed into a buffer; a looping buffer wraps note tails round to its
/// start, so the tune is exactly periodic and the seam cannot click.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 48000;

    private uint _noise;

    private readonly Dictionary<(int Kind, float A, float B, float C), float[]> _notes = [];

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

    /// <summary>
    /// Mixes a note rendered at full volume; a tune repeats the same notes many times, so each distinct
    /// note is rendered once and copied after that.
    /// </summary>
    private void Mix(double start, (int, float, float, float) key, int length, Action<Synth> render, float volume)
    {
        if (!_notes.TryGetValue(key, out var note))
        {
            var scratch = new Synth(length, false, _noise);
            render(scratch);
            note = scratch.Buffer;
            _notes[key] = note;
        }
        var s0 = Samples(start);
        if (Loop)
        {
            s0 = ((s0 % Buffer.Length) + Buffer.Length) % Buffer.Length;
        }
        if (!Loop && (s0 < 0 || s0 + note.Length > Buffer.Length))
        {
            for (var i = 0; i < note.Length; i++)
            {
                Add(s0 + i, note[i] * volume);
            }
            return;
        }
        for (var i = 0; i < note.Length; i++)
        {
            var j = s0 + i;
            while (j >= Buffer.Length)
            {
                j -= Buffer.Length;
            }
            Buffer[j] += note[i] * volume;
        }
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

    /// <summary>Sine of a phase in cycles; a fast polynomial, within 0.1% (drums, sweeps).</summary>
    public static float FastSin(float cycles)
    {
        var x = cycles - MathF.Floor(cycles + 0.5f);
        // Parabola through the sine's zeros and peaks, then a correction pass.
        var y = 8f * x - 16f * x * MathF.Abs(x);
        return 0.225f * (y * MathF.Abs(y) - y) + y;
    }

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds) => MathF.Exp(-1f / (MathF.Max(1e-4f, seconds) * Rate));

    /// <summary>Gain of the attack ramp and the 10 ms release at sample <paramref name="i"/> of <paramref name="n"/>.</summary>
    private static float Edges(int i, int n, int attack)
    {
        var a = attack > 0 && i < attack ? (float)i / attack : 1f;
        var left = n - i;
        const int release = Rate / 100;
        return left < release ? a * left / release : a;
    }

    /// <summary>A plucked, marimba-like tone.</summary>
    public void Pluck(double start, float note, float length, float volume, float brightness = 0.4f) =>
        Mix(start, (1, note, length, brightness), Samples(length), s => s.RenderPluck(note, length, brightness), volume);

    private void RenderPluck(float note, float length, float brightness)
    {
        var w = MathF.Tau * Midi(note) / Rate;
        const int s0 = 0;
        var n = Samples(length);
        float cr = MathF.Cos(w), sr = MathF.Sin(w), x = 1, y = 0;
        float body = 1, bright = brightness, sparkle = 0.25f;
        var kb = DecayFactor(length * 0.35f);
        var k12 = DecayFactor(1f / 12f);
        var k30 = DecayFactor(1f / 30f);
        var attack = Samples(0.004);
        for (var i = 0; i < n; i++)
        {
            var sin2 = 2 * x * y;
            var cos2 = x * x - y * y;
            var v = body * (y + bright * sin2 + sparkle * 2 * sin2 * cos2);
            Add(s0 + i, v * Edges(i, n, attack));
            (x, y) = (x * cr - y * sr, x * sr + y * cr);
            body *= kb;
            bright *= k12;
            sparkle *= k30;
            if ((i & 1023) == 1023)
            {
                var m = 1f / MathF.Sqrt(x * x + y * y);
                x *= m;
                y *= m;
            }
        }
    }

    /// <summary>A soft rounded bass (triangle with a little sine body).</summary>
    public void Bass(double start, float note, float length, float volume) =>
        Mix(start, (2, note, length, 0f), Samples(length), s => s.RenderBass(note, length), volume);

    private void RenderBass(float note, float length)
    {
        var f = Midi(note);
        const int s0 = 0;
        var n = Samples(length);
        var step = f / Rate;
        var phase = 0f;
        var env = 1f;
        var k = DecayFactor(length * 0.8f);
        var attack = Samples(0.008);
        for (var i = 0; i < n; i++)
        {
            var tri = 4f * MathF.Abs(phase - 0.5f) - 1f;
            Add(s0 + i, (0.6f * tri + 0.5f * FastSin(phase)) * env * Edges(i, n, attack));
            phase += step;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            env *= k;
        }
    }

    /// <summary>A held, slightly detuned pad for chords.</summary>
    public void Pad(double start, float note, float length, float volume) =>
        Mix(start, (3, note, length, 0f), Samples(length), s => s.RenderPad(note, length), volume);

    private void RenderPad(float note, float length)
    {
        var f = Midi(note);
        const int s0 = 0;
        var n = Samples(length);
        float p1 = 0, p2 = 1f / MathF.Tau;
        var d1 = f / Rate;
        var d2 = f * 1.004f / Rate;
        var attack = Samples(0.25);
        var release = Samples(0.3);
        for (var i = 0; i < n; i++)
        {
            var env = MathF.Min(1f, (float)i / attack) * MathF.Min(1f, (float)(n - i) / release);
            var v = FastSin(p1) + 0.5f * FastSin(p2) + 0.2f * FastSin(2 * p1);
            Add(s0 + i, v * env);
            p1 += d1;
            p2 += d2;
            if (p1 >= 1f)
            {
                p1 -= 1f;
            }
            if (p2 >= 1f)
            {
                p2 -= 1f;
            }
        }
    }

    /// <summary>A drum: a sine whose pitch drops from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    private void Drum(double start, float from, float to, float drop, float decay, float length, float volume) =>
        Mix(start, (4, from, to, decay), Samples(length), s => s.RenderDrum(from, to, drop, decay, length), volume);

    private void RenderDrum(float from, float to, float drop, float decay, float length)
    {
        const int s0 = 0;
        var n = Samples(length);
        var phase = 0f;
        var sweep = 1f;
        var ks = DecayFactor(1f / drop);
        var env = 1f;
        var ke = DecayFactor(decay);
        for (var i = 0; i < n; i++)
        {
            phase += (to + (from - to) * sweep) / Rate;
            Add(s0 + i, FastSin(phase) * env * Edges(i, n, 48));
            sweep *= ks;
            env *= ke;
        }
    }

    public void Kick(double start, float volume) => Drum(start, 155f, 45f, 30f, 0.09f, 0.3f, volume);

    public void Snare(double start, float volume) =>
        Mix(start, (5, 0f, 0f, 0f), Samples(0.2), s => s.RenderSnare(), volume);

    private void RenderSnare()
    {
        const int s0 = 0;
        var n = Samples(0.2);
        var low = 0f;
        var env = 1f;
        var ke = DecayFactor(0.05f);
        var body = 1f;
        var kb = DecayFactor(1f / 30f);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var noise = Noise();
            low += (noise - low) * 0.35f;
            Add(s0 + i, (0.7f * (noise - low * 0.5f) * env + 0.5f * FastSin(phase) * body) * Edges(i, n, 48));
            phase += 190f / Rate;
            env *= ke;
            body *= kb;
        }
    }

    public void Hat(double start, float volume, float length = 0.05f) =>
        Mix(start, (6, length, 0f, 0f), Samples(length), s => s.RenderHat(length), volume);

    private void RenderHat(float length)
    {
        const int s0 = 0;
        var n = Samples(length);
        var last = 0f;
        var env = 1f;
        var ke = DecayFactor(length * 0.3f);
        for (var i = 0; i < n; i++)
        {
            var noise = Noise();
            Add(s0 + i, (noise - last) * env * Edges(i, n, 24));
            last = noise;
            env *= ke;
        }
    }

    /// <summary>A wooden tom for the menu's jungle drums.</summary>
    public void Tom(double start, float note, float volume)
    {
        var f = Midi(note);
        Drum(start, f * 1.5f, f, 25f, 0.12f, 0.35f, volume);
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
}

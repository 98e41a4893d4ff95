/*
 * Renders effects as arrays of samples at Synth.Rate: a method sizes a non-looping Synth, fills
 * its buffer and returns it through Normalized. GameSounds wraps the methods in clips, which call
 * them when the sound file has no samples to offer. Saturate, where used, comes before Normalized
 * because it changes the peak that Normalized must set. Calls share no state and the noise follows
 * a fixed or passed seed, so the same call gives the same sound.
 */
namespace Roarshambo.Game.sound;

/// <summary>The short sounds: clicks, hits, skills and dinosaur voices.</summary>
internal static class Effects
{
    public static float[] Click()
    {
        var s = new Synth(Synth.Samples(0.06), false, 3);
        var phase = 0f;
        for (var i = 0; i < s.Buffer.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            var f = 1500f - 600f * t / 0.06f;
            // Summing a step per sample keeps the wave continuous while the pitch slides from 1500
            // Hz to 900 Hz over 60 ms.
            phase += MathF.Tau * f / Synth.Rate;
            s.Buffer[i] = (MathF.Sin(phase) * 0.8f + s.Noise() * 0.25f * MathF.Exp(-t * 400)) * Synth.Envelope(t, 0.0008f, 0.012f, 0.06f);
        }
        return s.Normalized(GameSounds.Peak * 0.7f);
    }

    public static float[] Hit(bool critical)
    {
        var length = critical ? 0.75f : 0.35f;
        var s = new Synth(Synth.Samples(length), false, critical ? 5u : 7u);
        var phase = 0f;
        var low = 0f;
        for (var i = 0; i < s.Buffer.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            var f = 55f + 160f * MathF.Exp(-t * 22f);
            phase += MathF.Tau * f / Synth.Rate;
            var thump = MathF.Sin(phase) * Synth.Envelope(t, 0.001f, 0.1f, length);
            // Drawn once per sample because the smack (filtered) and the crunch (raw) both use it;
            // another draw would shift the rest of the noise sequence.
            var n = s.Noise();
            low += (n - low) * 0.25f;
            var smack = low * Synth.Envelope(t, 0.0005f, 0.03f, length) * 1.4f;
            var v = thump + smack;
            if (critical)
            {
                // A bright metallic ring and a second crunch on top of the thump.
                var ring = (MathF.Sin(MathF.Tau * 1320f * t) + 0.6f * MathF.Sin(MathF.Tau * 1975f * t) + 0.4f * MathF.Sin(MathF.Tau * 2637f * t)) * Synth.Envelope(t, 0.001f, 0.18f, length) * 0.35f;
                // Envelope gives 0 for negative time, so the crunch stays silent for the first 40
                // ms.
                var crunch = n * Synth.Envelope(t - 0.04f, 0.001f, 0.06f, length) * 0.6f;
                v = v * 1.1f + ring + crunch;
            }
            s.Buffer[i] = v;
        }
        s.Saturate(critical ? 2.2f : 1.6f);
        return s.Normalized(GameSounds.Peak);
    }

    public static float[] Heal()
    {
        var s = new Synth(Synth.Samples(1.0), false, 11);
        float[] notes = [72, 76, 79, 84, 88];
        for (var k = 0; k < notes.Length; k++)
        {
            // The last note starts at 0.28 s and lasts 0.7 s, so it ends at 0.98 s, inside the
            // one-second buffer; Synth drops whatever runs past the end.
            s.Pluck(k * 0.07, notes[k], 0.7f, 0.5f, 0.2f);
            s.Pluck(k * 0.07 + 0.01, notes[k] + 12, 0.5f, 0.12f, 0.1f);
        }
        for (var i = 0; i < s.Buffer.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            // Added to the plucks already in the buffer. The phase is 880t + 200t² cycles and the
            // pitch is its slope, 880 + 400t: a glide from 880 Hz to 1280 Hz.
            s.Buffer[i] += MathF.Sin(MathF.Tau * (880f + 200f * t) * t) * Synth.Envelope(t, 0.2f, 0.3f, 1.0f) * 0.12f;
        }
        return s.Normalized(GameSounds.Peak * 0.85f);
    }

    public static float[] Luck()
    {
        var s = new Synth(Synth.Samples(0.9), false, 13);
        float[] notes = [84, 91, 88, 96, 93, 100];
        for (var k = 0; k < notes.Length; k++)
        {
            s.Pluck(k * 0.06, notes[k], 0.4f, 0.4f, 0.6f);
        }
        for (var i = 0; i < s.Buffer.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            s.Buffer[i] += s.Noise() * 0.05f * Synth.Envelope(t, 0.05f, 0.2f, 0.9f) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 18 * t));
        }
        return s.Normalized(GameSounds.Peak * 0.8f);
    }

    public static float[] Claw()
    {
        var length = 0.8f;
        var s = new Synth(Synth.Samples(length), false, 17);
        float band = 0, low = 0, phase = 0, a = 0;
        for (var i = 0; i < s.Buffer.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            // A swoosh: noise through a low-pass that sweeps up and back.
            if ((i & 31) == 0)
            {
                // FastSin takes cycles, so half a cycle over 0.35 s moves the cutoff from 400 Hz
                // to 5400 Hz and back, and Min then holds it at 400 Hz. Refreshing it every 32
                // samples spares an Exp per sample; sample 0 qualifies, so a is set before its
                // first use.
                var cutoff = 400f + 5000f * Synth.FastSin(0.5f * MathF.Min(1f, t / 0.35f));
                a = 1f - MathF.Exp(-MathF.Tau * cutoff / Synth.Rate);
            }
            var n = s.Noise();
            low += (n - low) * a;
            band += (low - band) * 0.05f;
            var swoosh = (low - band) * Synth.Envelope(t, 0.05f, 0.2f, 0.5f);
            // Then a short growl.
            var f = 95f + 20f * Synth.FastSin(7 * t);
            phase += f / Synth.Rate;
            var saw = 2f * (phase % 1f) - 1f;
            // Shifted by 0.2 s and shortened by the same amount, so the growl's release finishes
            // at the end of the buffer.
            var growl = saw * Synth.Envelope(t - 0.2f, 0.04f, 0.25f, length - 0.2f) * 0.5f * (0.7f + 0.3f * s.Noise());
            s.Buffer[i] = swoosh * 1.3f + growl;
        }
        s.Saturate(1.5f);
        return s.Normalized(GameSounds.Peak * 0.9f);
    }

    /// <summary>A roar: a buzzing voice with a wobbling pitch, shaped by two moving formants, with breath noise.</summary>
    public static float[] Roar(float length, float pitch, float volume, uint seed)
    {
        var s = new Synth(Synth.Samples(length), false, seed);
        var phase = 0f;
        float f1 = 0, f1b = 0, f2 = 0, f2b = 0, breath = 0, c1 = 0, c2 = 0, env = 0;
        for (var i = 0; i < s.Buffer.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            var u = t / length;
            // Rises from 0.5 to 1 at u = 0.3125, is back at 0.5 by u = 0.625 and stays there. At
            // pitch 1 the voice centres on 115 Hz, swells to 145 Hz and settles again, with wobble
            // and jitter on top.
            var contour = Synth.FastSin(0.5f * MathF.Min(1f, u * 1.6f)) * 0.5f + 0.5f;
            var f = pitch * (85f + 60f * contour + 8f * Synth.FastSin(6.5f * t) + 6f * s.Noise());
            phase += f / Synth.Rate;
            var saw = 2f * (phase % 1f) - 1f;
            var voice = saw + 0.4f * s.Noise();
            // Two resonances (an open jaw) drift upwards as the roar swells.
            if ((i & 31) == 0)
            {
                c1 = 1f - MathF.Exp(-MathF.Tau * (500f + 400f * contour) / Synth.Rate);
                c2 = 1f - MathF.Exp(-MathF.Tau * (1400f + 900f * contour) / Synth.Rate);
                env = MathF.Min(1f, t / 0.08f) * MathF.Pow(MathF.Max(0f, 1f - u), 0.7f);
            }
            f1 += (voice - f1) * c1;
            f1b += (f1 - f1b) * c1;
            f2 += (voice - f2) * c2;
            f2b += (f2 - f2b) * c2;
            breath += (s.Noise() - breath) * 0.2f;
            // f1b is the voice through two low-passes in a row; f2 - f2b keeps what the first
            // passes and the second holds back, a higher band.
            s.Buffer[i] = (f1b * 1.2f + (f2 - f2b) * 0.8f + breath * 0.4f) * env;
        }
        s.Saturate(1.7f);
        return s.Normalized(GameSounds.Peak * volume);
    }

    public static float[] DeathCry()
    {
        var length = 1.4f;
        var s = new Synth(Synth.Samples(length), false, 23);
        var phase = 0f;
        float lp = 0, lp2 = 0, drop = 0, c = 0, env = 0;
        for (var i = 0; i < s.Buffer.Length; i++)
        {
            var t = (float)i / Synth.Rate;
            var u = t / length;
            if ((i & 31) == 0)
            {
                // Falls by a constant ratio, from 320 Hz to about 169 Hz halfway and 90 Hz at the
                // end, while the cutoff below closes from 2100 Hz to 300 Hz.
                drop = 320f * MathF.Pow(0.28f, u);
                c = 1f - MathF.Exp(-MathF.Tau * (1800f * (1 - u) + 300f) / Synth.Rate);
                env = MathF.Min(1f, t / 0.05f) * MathF.Pow(1f - u, 1.3f);
            }
            var f = drop * (1f + 0.04f * Synth.FastSin(5f * t));
            phase += f / Synth.Rate;
            var saw = 2f * (phase % 1f) - 1f;
            lp += (saw + 0.2f * s.Noise() - lp) * c;
            lp2 += (lp - lp2) * c;
            s.Buffer[i] = lp2 * env;
        }
        s.Saturate(1.8f);
        return s.Normalized(GameSounds.Peak * 0.85f);
    }
}

/*
 * Mixes the notes of a tune into a looping Synth eight bars long and returns the buffer normalised
 * to MusicPeak. One loop over the bars places bass, pads and drums; a second walks the melody in
 * eighth-note steps. Notes are added together, so the order of the calls does not shape the tune.
 * A tail that passes the last bar wraps round to the first.
 */
namespace Roarshambo.Game.sound;

/// <summary>The two looping tunes, written as note lists over a fixed number of bars.</summary>
internal static class Tunes
{
    /// <summary>Easy-going jungle marimba in C major, 100 beats a minute, eight bars.</summary>
    public static float[] Menu()
    {
        const double beat = 60.0 / 100.0;
        const int bars = 8;
        // 32 beats of 0.6 s give 19.2 s, or 921600 samples; the seed feeds the hats' noise.
        var s = new Synth(Synth.Samples(beat * 4 * bars), loop: true, seed: 41);
        // C  Am  F  G, twice; chords as root notes.
        int[] roots = [48, 45, 41, 43, 48, 45, 41, 43];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        // Melody: eighth-note steps, -1 rests.
        int[] melody =
        [
            72, -1, 76, 79, 76, -1, 74, 72,   69, -1, 72, 76, 74, -1, 72, -1,
            65, -1, 69, 72, 74, 72, 69, -1,   67, -1, 71, 74, 72, -1, 71, -1,
            72, 74, 76, -1, 79, -1, 76, 74,   76, -1, 72, -1, 69, 72, 74, -1,
            77, -1, 76, 74, 72, -1, 69, 72,   71, 67, 71, 74, 79, -1, -1, -1,
        ];
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            s.Bass(t0, roots[bar], (float)(beat * 1.8), 0.35f);
            s.Bass(t0 + 2 * beat, roots[bar] + 7, (float)(beat * 0.9), 0.28f);
            s.Bass(t0 + 3 * beat, roots[bar] + 12, (float)(beat * 0.9), 0.24f);
            foreach (var n in chords[bar])
            {
                s.Pad(t0, n, (float)(beat * 4), 0.045f);
            }
            for (var b = 0; b < 4; b++)
            {
                s.Tom(t0 + b * beat, b % 2 == 0 ? 50 : 57, 0.22f);
                s.Hat(t0 + b * beat + beat / 2, 0.06f, 0.04f);
            }
            // In the last bar this tom starts 0.3 s before the end but lasts 0.35 s, so its final
            // 50 ms sound at the start of the loop.
            s.Tom(t0 + 3.5 * beat, 62, 0.14f);
        }
        for (var i = 0; i < melody.Length; i++)
        {
            if (melody[i] >= 0)
            {
                // Step i starts at i * 0.3 s; the 64 steps fill the eight bars exactly, and a
                // longer list would wrap over the opening.
                s.Pluck(i * beat / 2, melody[i], 0.55f, 0.28f, 0.5f);
            }
        }
        return s.Normalized(GameSounds.MusicPeak);
    }

    /// <summary>Driving duel tune in A minor, 132 beats a minute, eight bars.</summary>
    public static float[] Battle()
    {
        const double beat = 60.0 / 132.0;
        const int bars = 8;
        var s = new Synth(Synth.Samples(beat * 4 * bars), loop: true, seed: 43);
        int[] roots = [45, 45, 41, 43, 45, 45, 41, 40];
        // Semitones above the bar's root, one per eighth note: root 45 plays 45, 45, 57, 45, 52,
        // 45, 55, 57.
        int[] riff = [0, 0, 12, 0, 7, 0, 10, 12];
        int[] lead =
        [
            69, -1, 72, -1, 76, -1, 74, 72,   69, -1, 72, 74, 76, -1, -1, -1,
            77, -1, 76, -1, 74, -1, 72, -1,   71, -1, 72, 74, 71, -1, 67, -1,
            69, -1, 72, -1, 76, -1, 79, 77,   76, -1, 74, 72, 74, -1, 76, -1,
            77, 76, 74, 72, 74, -1, 72, 71,   68, -1, 71, -1, 76, -1, -1, -1,
        ];
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            for (var e = 0; e < 8; e++)
            {
                s.Bass(t0 + e * beat / 2, roots[bar] + riff[e], (float)(beat * 0.45), 0.34f);
            }
            for (var b = 0; b < 4; b++)
            {
                s.Kick(t0 + b * beat, 0.55f);
                if (b % 2 == 1)
                {
                    s.Snare(t0 + b * beat, 0.32f);
                }
                s.Hat(t0 + b * beat + beat / 2, 0.1f);
                s.Hat(t0 + b * beat, 0.05f);
            }
            // Bars 3 and 7, counted from 0, close with two extra snares that lead into the next
            // phrase or back to the start.
            if (bar % 4 == 3)
            {
                s.Snare(t0 + 3.5 * beat, 0.2f);
                s.Snare(t0 + 3.75 * beat, 0.24f);
            }
            // The pads hold the root two octaves up and the fifth above it, without a third, so
            // major or minor is left to the lead.
            s.Pad(t0, roots[bar] + 24, (float)(beat * 4), 0.03f);
            s.Pad(t0, roots[bar] + 31, (float)(beat * 4), 0.025f);
        }
        for (var i = 0; i < lead.Length; i++)
        {
            if (lead[i] >= 0)
            {
                s.Pluck(i * beat / 2, lead[i], 0.35f, 0.22f, 0.8f);
            }
        }
        return s.Normalized(GameSounds.MusicPeak);
    }
}

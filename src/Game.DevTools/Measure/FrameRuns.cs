using System.Globalization;

namespace Roarshambo.DevTools.Measure;

/// <summary>
/// One seed's exchange bench played by several processes in turn, frame for frame the same battles: each
/// frame's least main-thread CPU over the runs is what the frame itself costs, and what one run adds on top
/// (another process on its core, the machine's own work) shows as the spread.
/// </summary>
public static class FrameRuns
{
    /// <summary>The stretches a run logs, in order.</summary>
    public static readonly string[] Stretches = ["first-opening", "steady", "second-opening"];

    /// <summary>Lines "stretch exchange frame seconds preempted", one a frame.</summary>
    public static void Write(TextWriter to, ExchangeFigures first, OpeningFigures second)
    {
        void Lines(string stretch, IReadOnlyList<FrameCost> frames)
        {
            foreach (var f in frames)
            {
                to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stretch} {f.Exchange} {f.AtFrame} {f.Seconds:R} {(f.Preempted ? 1 : 0)}"));
            }
        }
        Lines(Stretches[0], first.Opening.Each);
        Lines(Stretches[1], first.Each);
        Lines(Stretches[2], second.Each);
    }

    public sealed record Frame(string Stretch, int Exchange, int AtFrame, double[] Seconds)
    {
        public double Least => Seconds.Min();
    }

    /// <summary>The runs' logs frame by frame; null with the reason when they did not play the same frames.</summary>
    public static (List<Frame>? Frames, string? Problem) Read(IReadOnlyList<string[]> logs)
    {
        if (logs.Count == 0 || logs[0].Length == 0)
        {
            return (null, "no run logged a frame");
        }
        var frames = new List<Frame>(logs[0].Length);
        for (var i = 0; i < logs[0].Length; i++)
        {
            var seconds = new double[logs.Count];
            string? stretch = null;
            int exchange = 0, at = 0;
            for (var r = 0; r < logs.Count; r++)
            {
                if (logs[r].Length != logs[0].Length)
                {
                    return (null, $"run {r + 1} logged {logs[r].Length} frames, run 1 {logs[0].Length}");
                }
                var parts = logs[r][i].Split(' ');
                if (parts.Length != 5 || !double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds[r])
                    || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var e) || !int.TryParse(parts[2], CultureInfo.InvariantCulture, out var f))
                {
                    return (null, $"run {r + 1}'s line {i + 1} reads \"{logs[r][i]}\"");
                }
                if (stretch is null)
                {
                    (stretch, exchange, at) = (parts[0], e, f);
                }
                else if (stretch != parts[0] || exchange != e || at != f)
                {
                    return (null, $"frame {i + 1} differs between the runs ({stretch} {exchange} {at} against {parts[0]} {e} {f}): not the same battles");
                }
            }
            frames.Add(new Frame(stretch!, exchange, at, seconds));
        }
        return (frames, null);
    }

    /// <summary>Each stretch by its frames' least cost, judged by twice the steady frames' median.</summary>
    public static IEnumerable<string> Figures(List<Frame> frames, int runs)
    {
        var steady = frames.Where(f => f.Stretch == Stretches[1]).Select(f => f.Least).ToArray();
        if (steady.Length == 0)
        {
            yield return "no steady frames";
            yield break;
        }
        var median = Median(steady);
        // Each single run judged by its own steady median, for the spread.
        var runMedians = Enumerable.Range(0, runs).Select(r => Median(frames.Where(f => f.Stretch == Stretches[1]).Select(f => f.Seconds[r]).ToArray())).ToArray();
        foreach (var stretch in Stretches)
        {
            var these = frames.Where(f => f.Stretch == stretch).ToList();
            if (these.Count == 0)
            {
                continue;
            }
            var over = these.Where(f => f.Least > 2 * median).ToList();
            var worst = these.OrderByDescending(f => f.Least).Take(5);
            var singleOver = Enumerable.Range(0, runs).Select(r => these.Count(f => f.Seconds[r] > 2 * runMedians[r])).ToArray();
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{stretch} ({these.Count} frames), by each frame's least main-thread CPU over {runs} runs: median {Median(these.Select(f => f.Least).ToArray()) * 1e3:F3} ms, worst {these.Max(f => f.Least) * 1e3:F3} ms = {these.Max(f => f.Least) / median:F2}x the steady median ({median * 1e3:F3} ms); {over.Count} frames above 2x it{(over.Count > 0 ? $" ({string.Join(", ", over.Take(8).Select(Where))})" : "")}; slowest: {string.Join(", ", worst.Select(f => $"{f.Least * 1e3:F2} ({string.Join("/", f.Seconds.Select(s => (s * 1e3).ToString("F2", CultureInfo.InvariantCulture)))}) {Where(f)}"))}; frames above 2x their own run's steady median in each single run: {string.Join(", ", singleOver)}");
        }
    }

    private static string Where(Frame f) => string.Create(CultureInfo.InvariantCulture, $"exchange {f.Exchange} at {f.AtFrame}");

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}

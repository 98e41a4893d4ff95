using System.Runtime.CompilerServices;

namespace Roarshambo.Engine.Rendering;

/// <summary>Prepares pictures' pixels for a filtering texture.</summary>
public static class PictureBleed
{
    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtering at the edges
    /// of a shape does not pull in a dark fringe.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] BleedEdges(byte[] rgba, int width, int height, int parallelFrom = ParallelBleedPixels)
    {
        var result = (byte[])rgba.Clone();
        var known = new bool[width * height];
        for (var i = 0; i < known.Length; i++)
        {
            known[i] = rgba[i * 4 + 3] != 0;
        }
        var next = new bool[known.Length];
        // Rows are independent within a pass (they read only pixels known before it), so a big
        // picture bleeds its rows side by side; the result is the same either way.
        var parallel = (long)width * height >= parallelFrom;
        for (var pass = 0; pass < 4; pass++)
        {
            Array.Copy(known, next, known.Length);
            var changed = 0;
            if (parallel)
            {
                var k = known;
                var n = next;
                Parallel.For(0, height, y =>
                {
                    if (BleedRow(result, k, n, width, height, y))
                    {
                        Volatile.Write(ref changed, 1);
                    }
                });
            }
            else
            {
                for (var y = 0; y < height; y++)
                {
                    if (BleedRow(result, known, next, width, height, y))
                    {
                        changed = 1;
                    }
                }
            }
            (known, next) = (next, known);
            if (changed == 0)
            {
                break;
            }
        }
        return result;
    }

    /// <summary>Pictures at least this big bleed on several threads.</summary>
    private const int ParallelBleedPixels = 128 * 128;

    /// <summary>One row of one bleed pass; true if it coloured any pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BleedRow(byte[] result, bool[] known, bool[] next, int width, int height, int y)
    {
        var changed = false;
        for (var x = 0; x < width; x++)
        {
            var i = y * width + x;
            if (known[i])
            {
                continue;
            }
            int r = 0, g = 0, b = 0, count = 0;
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var nx = x + dx;
                    var ny = y + dy;
                    if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= width || ny >= height)
                    {
                        continue;
                    }
                    var j = ny * width + nx;
                    if (known[j])
                    {
                        r += result[j * 4];
                        g += result[j * 4 + 1];
                        b += result[j * 4 + 2];
                        count++;
                    }
                }
            }
            if (count > 0)
            {
                result[i * 4] = (byte)(r / count);
                result[i * 4 + 1] = (byte)(g / count);
                result[i * 4 + 2] = (byte)(b / count);
                next[i] = true;
                changed = true;
            }
        }
        return changed;
    }
}

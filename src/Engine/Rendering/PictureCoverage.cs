namespace Roarshambo.Engine.Rendering;

/// <summary>
/// What a picture's alpha says about where it shows: whether every pixel is opaque, per column the first row
/// of the opaque run that reaches the bottom, and per column how many rows from the top are wholly clear. A
/// renderer uses it to skip drawing what another opaque picture covers or what is clear anyway. Found once,
/// off the window's thread where the pictures are readied.
/// </summary>
public sealed class PictureCoverage
{
    private PictureCoverage(bool opaque, ushort[]? opaqueFrom, ushort[]? clearAbove)
    {
        Opaque = opaque;
        OpaqueFrom = opaqueFrom;
        ClearAbove = clearAbove;
    }

    /// <summary>Every pixel is opaque.</summary>
    public bool Opaque { get; }

    /// <summary>Per column, the first row of the run of opaque rows that reaches the bottom; null when no column ends opaque.</summary>
    public ushort[]? OpaqueFrom { get; }

    /// <summary>Per column, how many rows from the top are wholly clear; null when no column starts clear.</summary>
    public ushort[]? ClearAbove { get; }

    public static PictureCoverage Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || height > ushort.MaxValue || rgba.Length < width * height * 4)
        {
            return new PictureCoverage(false, null, null);
        }
        var opaque = true;
        for (var i = 3; i < rgba.Length && opaque; i += 4)
        {
            opaque = rgba[i] == 255;
        }
        return new PictureCoverage(opaque, Run(rgba, width, height, fromTop: false, alpha: 255), Run(rgba, width, height, fromTop: true, alpha: 0));
    }

    /// <summary>
    /// Per column, how far the run of pixels of exactly <paramref name="alpha"/> reaches from the top edge (its
    /// length) or from the bottom edge (its first row); null when no column's run starts at that edge. Row by
    /// row, stopping once every column's run has ended, so a picture is read in the order it is stored.
    /// </summary>
    private static ushort[]? Run(ReadOnlySpan<byte> rgba, int width, int height, bool fromTop, byte alpha)
    {
        var edge = (fromTop ? 0 : height - 1) * width * 4;
        var any = false;
        for (var x = 0; x < width && !any; x++)
        {
            any = rgba[edge + x * 4 + 3] == alpha;
        }
        if (!any)
        {
            return null;
        }
        var rows = new ushort[width];
        // Columns whose run has not ended yet: their value follows the row reached.
        var open = new bool[width];
        var left = width;
        for (var x = 0; x < width; x++)
        {
            open[x] = true;
            rows[x] = (ushort)(fromTop ? 0 : height);
        }
        for (var i = 0; i < height && left > 0; i++)
        {
            var y = fromTop ? i : height - 1 - i;
            var row = y * width * 4 + 3;
            for (var x = 0; x < width; x++)
            {
                if (!open[x])
                {
                    continue;
                }
                if (rgba[row + x * 4] == alpha)
                {
                    rows[x] = (ushort)(fromTop ? y + 1 : y);
                }
                else
                {
                    open[x] = false;
                    left--;
                }
            }
        }
        return rows;
    }
}

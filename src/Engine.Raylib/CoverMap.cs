namespace Roarshambo.Engine.Raylib;

/// <summary>
/// Which window pixels the draws still to come will cover with opaque paint, column by column, so a
/// draw made before them can leave those pixels out. Each column keeps one run of covered rows.
/// </summary>
internal sealed class CoverMap
{
    private int[] _top = [];
    private int[] _bottom = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Reset(int width, int height)
    {
        width = Math.Max(0, width);
        if (_top.Length < width)
        {
            _top = new int[width];
            _bottom = new int[width];
        }
        Width = width;
        Height = Math.Max(0, height);
        Array.Clear(_top, 0, width);
        Array.Clear(_bottom, 0, width);
    }

    /// <summary>Rows [top, bottom) of columns [x0, x1) will be painted over opaquely.</summary>
    public void Cover(int x0, int x1, int top, int bottom)
    {
        x0 = Math.Max(x0, 0);
        x1 = Math.Min(x1, Width);
        top = Math.Max(top, 0);
        bottom = Math.Min(bottom, Height);
        if (x0 >= x1 || top >= bottom)
        {
            return;
        }
        var tops = _top.AsSpan(x0, x1 - x0);
        var bottoms = _bottom.AsSpan(x0, x1 - x0);
        for (var i = 0; i < tops.Length; i++)
        {
            ref var t = ref tops[i];
            ref var b = ref bottoms[i];
            if (t >= b || (top <= t && bottom >= b))
            {
                (t, b) = (top, bottom);
            }
            else if (top <= b && bottom >= t)
            {
                t = Math.Min(t, top);
                b = Math.Max(b, bottom);
            }
            else if (bottom - top > b - t)
            {
                // Two runs apart: keep the longer one; forgetting a run only means drawing more.
                (t, b) = (top, bottom);
            }
        }
    }

    /// <summary>The rows covered in every column of [x0, x1); empty (Top ≥ Bottom) when some column has none.</summary>
    public (int Top, int Bottom) Hidden(int x0, int x1)
    {
        if (x0 < 0 || x1 > Width || x0 >= x1)
        {
            return (0, 0);
        }
        var top = 0;
        var bottom = int.MaxValue;
        for (var x = x0; x < x1; x++)
        {
            top = Math.Max(top, _top[x]);
            bottom = Math.Min(bottom, _bottom[x]);
            if (top >= bottom)
            {
                return (0, 0);
            }
        }
        return (top, bottom);
    }
}

namespace Roarshambo.Engine.UI;

/// <summary>
/// A range of the renderer's smallest readable text size (in canvas pixels; it grows as the window shrinks),
/// from just above <see cref="Above"/> up to and including <see cref="AtMost"/>.
/// </summary>
public readonly record struct TextFloorBand(float Above, float AtMost)
{
    public static TextFloorBand Any { get; } = new(float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>While no text smaller than <paramref name="size"/> has to grow: the full-size layout.</summary>
    public static TextFloorBand UpTo(float size) => new(float.NegativeInfinity, size);

    /// <summary>Once texts of <paramref name="size"/> have to grow: the compact layout.</summary>
    public static TextFloorBand Beyond(float size) => new(size, float.PositiveInfinity);

    public bool Contains(float floor) => floor > Above && floor <= AtMost;
}

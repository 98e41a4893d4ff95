namespace Roarshambo.Engine.Services;

/// <summary>
/// The one seeded random source. Integer ranges exclude the upper bound (0..100 gives 0..99).
/// </summary>
public sealed class RandomSource
{
    private readonly Random _random;

    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>Uniform over lower ≤ n &lt; upper; returns lower when upper ≤ lower.</summary>
    public int Range(int lower, int upper) => upper <= lower ? lower : _random.Next(lower, upper);

    /// <summary>Uniform float over [lower, upper).</summary>
    public float Range(float lower, float upper)
    {
        var v = (float)(lower + _random.NextDouble() * ((double)upper - lower));
        // Rounding to float can land on the upper bound itself; it is never drawn.
        return v >= upper && upper > lower ? MathF.BitDecrement(upper) : v;
    }

    public double NextDouble() => _random.NextDouble();

    /// <summary>A new independent source derived from this one, for visual effects that must not shift game draws.</summary>
    public RandomSource Fork(int salt) => new(unchecked(Seed * 397 ^ salt));
}

namespace Roarshambo.Game.data;

/// <summary>The game's one rounding rule: nearest integer, halves to the even neighbour, in single precision.</summary>
public static class GameMath
{
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}

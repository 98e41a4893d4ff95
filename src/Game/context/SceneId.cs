namespace Roarshambo.Game.context;

/// <summary>The game's scenes by name: the index each is registered and loaded under.</summary>
public static class SceneId
{
    /// <summary>The main menu ("menu").</summary>
    public const int Menu = 0;

    /// <summary>The battle ("battle").</summary>
    public const int Battle = 1;
}

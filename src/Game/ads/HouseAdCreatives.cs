/*
 * Supplies the built-in adverts as a fixed sequence, each pairing two lines of text with two
 * palette colours and a picture from the game's own art.
 */
using Roarshambo.Engine.Ads;
using Roarshambo.Game.art;

namespace Roarshambo.Game.ads;

/// <summary>Our house ads: short promotions of the game's own modes and tips, all suitable for children.</summary>
public static class HouseAdCreatives
{
    /// <summary>
    /// Runs lazily: each creative is built only when the caller reaches it, and enumerating again
    /// builds new ones, so store the results if the same instances are needed.
    /// </summary>
    public static IEnumerable<HouseAdCreative> All()
    {
        yield return new("Two players, one keyboard", "Versus mode: challenge a friend!", Palette.Paper, Palette.Gold, GameArt.DinoPortrait(1));
        yield return new("Heal before it is too late", "Tip: an early heal keeps you fighting.", Palette.LeafDark, Palette.Heal, GameArt.SkillHeal);
        yield return new("Rock beats scissors", "Paper beats rock. Read your rival!", Palette.LavaDark, Palette.Gold, GameArt.Rock);
        yield return new("Upgrade your dinosaur", "Spend coins on attack, defense, luck.", Palette.AmberDark, Palette.Gold, GameArt.Coin);
        yield return new("How far can you go?", "Each stage makes the rival stronger.", Palette.InkSoft, Palette.Lava, GameArt.DinoPortrait(0));
    }
}

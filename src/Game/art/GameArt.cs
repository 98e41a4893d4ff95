using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>
/// Every picture of the game, painted by our own code the first time it is asked for. A picture never
/// changes once made, so one copy serves every world and thread.
/// </summary>
public static class GameArt
{
    private static readonly Lazy<Picture> _scissors = new(() => Icons.Scissors());
    private static readonly Lazy<Picture> _rock = new(() => Icons.Rock());
    private static readonly Lazy<Picture> _paper = new(() => Icons.Paper());
    private static readonly Lazy<Picture> _skillHeal = new(() => Icons.Heal());
    private static readonly Lazy<Picture> _skillLuck = new(() => Icons.Clover("icon_skill_luck", Palette.Luck, Palette.GoldDark));
    private static readonly Lazy<Picture> _skillClaw = new(() => Icons.Claw());
    private static readonly Lazy<Picture> _coin = new(() => Icons.Coin());
    private static readonly Lazy<Picture> _pause = new(() => Icons.Pause());
    private static readonly Lazy<Picture> _play = new(() => Icons.Play());
    private static readonly Lazy<Picture> _home = new(() => Icons.Home());
    private static readonly Lazy<Picture> _retry = new(() => Icons.Retry());
    private static readonly Lazy<Picture> _next = new(() => Icons.Next());
    private static readonly Lazy<Picture> _star = new(() => Icons.Star());
    private static readonly Lazy<Picture> _lock = new(() => Icons.Lock());
    private static readonly Lazy<Picture> _close = new(() => Icons.Close());
    private static readonly Lazy<Picture> _footprint = new(() => Icons.Footprint());
    private static readonly Lazy<Picture> _soft = new(() => Icons.SoftDot());
    private static readonly Lazy<Picture> _spark = new(() => Icons.Sparkle());
    private static readonly Lazy<Picture> _leaf = new(() => Icons.Leaf());
    private static readonly Lazy<Picture>[] _status =
    [
        new(() => Icons.Heart("icon_status_hit_point", Palette.StatusHitPoint)),
        new(() => Icons.Sword()),
        new(() => Icons.Shield()),
        new(() => Icons.Clover("icon_status_luck", Palette.StatusLuck, Palette.LeafDark)),
        new(() => Icons.Burst()),
    ];
    private static readonly Lazy<DinoParts>[] _dinos =
    [
        new(() => DinoPainter.PaintParts(0)),
        new(() => DinoPainter.PaintParts(1)),
    ];
    private static readonly Lazy<Picture>[] _portraits =
    [
        new(() => DinoPainter.Portrait(0)),
        new(() => DinoPainter.Portrait(1)),
    ];

    public static Picture Scissors => _scissors.Value;

    public static Picture Rock => _rock.Value;

    public static Picture Paper => _paper.Value;

    public static Picture SkillHeal => _skillHeal.Value;

    public static Picture SkillLuck => _skillLuck.Value;

    public static Picture SkillClaw => _skillClaw.Value;

    public static Picture Coin => _coin.Value;

    public static Picture Pause => _pause.Value;

    public static Picture Play => _play.Value;

    public static Picture Home => _home.Value;

    public static Picture Retry => _retry.Value;

    public static Picture Next => _next.Value;

    public static Picture Star => _star.Value;

    public static Picture Lock => _lock.Value;

    public static Picture Close => _close.Value;

    /// <summary>A white three-toed footprint (tint it): the game's mark.</summary>
    public static Picture Footprint => _footprint.Value;

    /// <summary>A soft white dot (glows, particles), tint it.</summary>
    public static Picture SoftDot => _soft.Value;

    /// <summary>A four-pointed white sparkle, tint it.</summary>
    public static Picture Sparkle => _spark.Value;

    /// <summary>A small white leaf (heal particles), tint it.</summary>
    public static Picture Leaf => _leaf.Value;

    /// <summary>Icon of a status: 0 hit points, 1 attack, 2 defense, 3 luck, 4 critical attack.</summary>
    public static Picture StatusIcon(int statusIndex) => _status[Math.Clamp(statusIndex, 0, _status.Length - 1)].Value;

    /// <summary>Icon of a skill by buff code: "H" heal, "C" luck, "D" claw; anything else gets the star.</summary>
    public static Picture SkillIcon(string buffCode) => buffCode switch
    {
        "H" => SkillHeal,
        "C" => SkillLuck,
        "D" => SkillClaw,
        _ => Star,
    };

    /// <summary>Icon of a command: 0 scissors, 1 rock, 2 paper.</summary>
    public static Picture CommandIcon(int command) => command switch
    {
        0 => Scissors,
        1 => Rock,
        2 => Paper,
        _ => Star,
    };

    /// <summary>A whole dinosaur standing, facing right (shop and selection pictures): 0 tyrannosaur, 1 horned dinosaur.</summary>
    public static Picture DinoPortrait(int species) => _portraits[Math.Clamp(species, 0, 1)].Value;

    internal static DinoParts Dino(int species) => _dinos[Math.Clamp(species, 0, 1)].Value;

    /// <summary>Paints everything now (at start-up, so no frame stalls later), the big pictures side by side.</summary>
    public static void Warm() => Parallel.Invoke(WarmIcons, () => _ = Dino(0), () => _ = Dino(1), () => _ = DinoPortrait(0), () => _ = DinoPortrait(1),
        () => _ = Scenery.Mountains2, () => _ = Scenery.HillsLayer, () => _ = Scenery.BushesLayer, () => _ = Scenery.GroundLayer,
        () => _ = (Scenery.Sky, Scenery.DuskSky, Scenery.CloudPicture));

    private static void WarmIcons()
    {
        _ = Scissors;
        _ = Rock;
        _ = Paper;
        _ = SkillHeal;
        _ = SkillLuck;
        _ = SkillClaw;
        _ = Coin;
        _ = Pause;
        _ = Play;
        _ = Home;
        _ = Retry;
        _ = Next;
        _ = Star;
        _ = Lock;
        _ = Close;
        _ = Footprint;
        _ = SoftDot;
        _ = Sparkle;
        _ = Leaf;
        for (var i = 0; i < _status.Length; i++)
        {
            _ = StatusIcon(i);
        }
    }

    /// <summary>
    /// Paints every picture and synthesises every sound now, the two side by side, so no frame stalls on
    /// them later and memory settles before play begins. Only the first call in a process does any work.
    /// </summary>
    public static void WarmAll() => Parallel.Invoke(Warm, sound.GameSounds.Warm);

    /// <summary>
    /// <see cref="WarmAll"/> for a window: once painted, every picture is also readied for upload, side by
    /// side, so the first frames only hand textures over instead of bleeding edges on the main thread.
    /// </summary>
    public static void WarmAllForWindow() => Parallel.Invoke(() =>
    {
        Warm();
        Parallel.ForEach(All().Concat(Scenery.All()).Concat(Silhouettes()), p => p.PrepareUpload());
    }, sound.GameSounds.Warm);

    /// <summary>The dinosaurs' hurt-flash pictures (drawn first on a hit).</summary>
    public static IEnumerable<Picture> Silhouettes()
    {
        foreach (var species in new[] { 0, 1 })
        {
            foreach (var part in Dino(species).All)
            {
                yield return part.Silhouette;
            }
        }
    }

    /// <summary>Every named picture, for the art dump and tests.</summary>
    public static IEnumerable<Picture> All()
    {
        yield return Scissors;
        yield return Rock;
        yield return Paper;
        yield return SkillHeal;
        yield return SkillLuck;
        yield return SkillClaw;
        yield return Coin;
        yield return Pause;
        yield return Play;
        yield return Home;
        yield return Retry;
        yield return Next;
        yield return Star;
        yield return Lock;
        yield return Close;
        yield return Footprint;
        yield return SoftDot;
        yield return Sparkle;
        yield return Leaf;
        for (var i = 0; i < _status.Length; i++)
        {
            yield return StatusIcon(i);
        }
        yield return DinoPortrait(0);
        yield return DinoPortrait(1);
        foreach (var species in new[] { 0, 1 })
        {
            foreach (var part in Dino(species).All)
            {
                yield return part.Picture;
            }
        }
    }
}

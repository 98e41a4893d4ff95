/*
 * Holds shared colours, font sizes and button looks as static values that do not change at run
 * time. Palette turns a status index or a health fraction into a colour, and ButtonLooks turns a
 * command number or a skill code into a look; unknown indexes, numbers and codes get a neutral
 * fallback rather than an error. ButtonLooks builds its looks from colours through Make, and some
 * looks are copies of earlier ones, so the order of its fields matters. Icons reads the same
 * Palette colours, so a change here can recolour icons and buttons together.
 */
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.UI;

namespace Roarshambo.Game.art;

/// <summary>The game's one palette: warm prehistoric daylight, jungle greens, amber accents.</summary>
public static class Palette
{
    // Ink and paper.
    public static readonly Color Ink = Color.FromHex(0x2A1E1A);
    public static readonly Color InkSoft = Color.FromHex(0x5A4638);
    /// <summary>
    /// Also the lower end of the white gradient on control icons such as Pause, Play and Home.
    /// </summary>
    public static readonly Color Parchment = Color.FromHex(0xF3E2BD);
    public static readonly Color TextLight = Color.FromHex(0xFFF8EC);
    public static readonly Color TextMuted = Color.FromHex(0xB9A68C);
    /// <summary>
    /// The fourth number is alpha out of 255: 160 is about 63 percent, so the background still
    /// shows through.
    /// </summary>
    public static readonly Color TextShadow = new(20, 12, 8, 160);

    // Panels.
    public static readonly Color Panel = new(44, 34, 30, 236);
    public static readonly Color PanelLight = new(70, 54, 44, 240);
    /// <summary>
    /// ButtonLooks.Card uses this for its border too, which ties cards to panels.
    /// </summary>
    public static readonly Color PanelBorder = Color.FromHex(0xE8B04A);
    public static readonly Color PanelInset = new(24, 18, 16, 200);
    /// <summary>
    /// Alpha 170 covers two thirds and lets one third of the scene through.
    /// </summary>
    public static readonly Color Scrim = new(12, 8, 6, 170);

    // Accents.
    public static readonly Color Amber = Color.FromHex(0xF2A93B);
    /// <summary>
    /// Besides the primary button, Icons darkens this further for the door of Home and the grip of
    /// Sword.
    /// </summary>
    public static readonly Color AmberDark = Color.FromHex(0xB8701C);
    public static readonly Color Leaf = Color.FromHex(0x5DAA3C);
    public static readonly Color LeafDark = Color.FromHex(0x3A7424);
    public static readonly Color Lava = Color.FromHex(0xE4572E);
    public static readonly Color LavaDark = Color.FromHex(0xA8321A);
    public static readonly Color Sky = Color.FromHex(0x7EC8E3);
    public static readonly Color Gold = Color.FromHex(0xFFCB3D);
    /// <summary>
    /// In the coin icon this is the dark end of both the rim and the face gradient, and the base of
    /// the stamped print.
    /// </summary>
    public static readonly Color GoldDark = Color.FromHex(0xC98A12);

    // Health bar.
    public static readonly Color HealthHigh = Color.FromHex(0x6CCB3F);
    /// <summary>
    /// Health's two ramps meet here. At fraction 0.5 the lower ramp gives 0.35 / 0.35 = 1, which is
    /// this colour, and the upper ramp starts from it, so the bar does not jump. At 0.75 the mix is
    /// halfway to HealthHigh.
    /// </summary>
    public static readonly Color HealthMid = Color.FromHex(0xF2C53B);
    /// <summary>
    /// Health shows this colour unmixed at 0.15 and below, negative fractions included, because the
    /// blend is held at 0. At 0.325 it is halfway to HealthMid: 0.175 / 0.35 = 0.5.
    /// </summary>
    public static readonly Color HealthLow = Color.FromHex(0xE8452C);
    public static readonly Color HealthBack = new(30, 20, 16, 220);

    // The three commands and the three skills.
    public static readonly Color Scissors = Color.FromHex(0xE0504A);
    /// <summary>
    /// Colours the button and, darkened, the cracks of the rock icon; the stone itself has its own
    /// greys in Icons.
    /// </summary>
    public static readonly Color Rock = Color.FromHex(0x8C8A86);
    public static readonly Color Paper = Color.FromHex(0x4C8FE0);
    public static readonly Color Heal = Color.FromHex(0x57D16B);
    /// <summary>
    /// The Luck button look has its own yellow, so a change here does not reach it.
    /// </summary>
    public static readonly Color Luck = Color.FromHex(0xFFD23F);
    public static readonly Color Claw = Color.FromHex(0xF0643A);

    // The five statuses: hit points, attack, defense, luck, critical attack.
    public static readonly Color StatusHitPoint = Color.FromHex(0xE8485A);
    /// <summary>
    /// Status selects these fields by index, 0 for hit points to 4 for critical attack, so the
    /// switch has to follow any change in the numbering of statuses.
    /// </summary>
    public static readonly Color StatusAttack = Color.FromHex(0xF08A2C);
    public static readonly Color StatusDefense = Color.FromHex(0x4E8FD8);
    public static readonly Color StatusLuck = Color.FromHex(0x3FBF6A);
    /// <summary>
    /// The burst icon uses a lighter mix of this at its centre and a slightly darker one at its
    /// rim.
    /// </summary>
    public static readonly Color StatusCritical = Color.FromHex(0xB45CE0);

    /// <summary>Colour of a status by its index; out-of-range indexes get the muted text colour.</summary>
    public static Color Status(int statusIndex) => statusIndex switch
    {
        0 => StatusHitPoint,
        1 => StatusAttack,
        2 => StatusDefense,
        3 => StatusLuck,
        4 => StatusCritical,
        _ => TextMuted,
    };

    /// <summary>Colour of the health bar at a fraction of full hit points.</summary>
    public static Color Health(float fraction) => fraction > 0.5f
        ? Color.Lerp(HealthMid, HealthHigh, (fraction - 0.5f) * 2f)
        : Color.Lerp(HealthLow, HealthMid, MathF.Max(0f, fraction - 0.15f) / 0.35f);

    // Dinosaurs: 0 the tyrannosaur (green), 1 the horned dinosaur (orange).
    public static readonly Color RexSkin = Color.FromHex(0x6DBE45);
    public static readonly Color RexShade = Color.FromHex(0x3E8A2E);
    public static readonly Color RexBelly = Color.FromHex(0xE9E2A0);
    public static readonly Color RexStripe = Color.FromHex(0x2F6E2A);
    public static readonly Color HornSkin = Color.FromHex(0xE98A3C);
    public static readonly Color HornShade = Color.FromHex(0xB0582A);
    public static readonly Color HornBelly = Color.FromHex(0xF6D9A6);
    public static readonly Color HornFrill = Color.FromHex(0x7A5BD0);
    public static readonly Color HornFrillEdge = Color.FromHex(0xF3C84B);
    /// <summary>
    /// Shared by the scissors' blades and the upper end of the claw gradient, not just by the
    /// dinosaurs.
    /// </summary>
    public static readonly Color Bone = Color.FromHex(0xFFF4DA);
    /// <summary>
    /// Icons draws its outlines in this colour, and Make in ButtonLooks mixes it into the last
    /// colour of a look.
    /// </summary>
    public static readonly Color Outline = Color.FromHex(0x2A1A14);

    // Scene.
    public static readonly Color SkyTop = Color.FromHex(0x58A8D8);
    public static readonly Color SkyHorizon = Color.FromHex(0xFBD9A0);
    public static readonly Color Sun = Color.FromHex(0xFFF1B8);
    public static readonly Color JungleNear = Color.FromHex(0x2F6A3C);
    public static readonly Color GroundTop = Color.FromHex(0xD9B574);
    public static readonly Color GroundBottom = Color.FromHex(0x9A6E3E);
    public static readonly Color GroundEdge = Color.FromHex(0x6FA64A);
}

/// <summary>Font sizes in canvas pixels, one scale for every screen.</summary>
public static class TypeScale
{
    /// <summary>
    /// These are constants, so the compiler copies the numbers into the code that uses them;
    /// another assembly sees a change only after it is rebuilt. The sizes rise from here to Banner.
    /// </summary>
    public const float Caption = 16f;
    public const float Small = 20f;
    public const float Detail = 22f;
    public const float Body = 24f;
    public const float RowTitle = 25f;
    public const float Lead = 26f;
    public const float Button = 28f;
    public const float ButtonLarge = 30f;
    public const float Subheading = 32f;
    public const float Message = 34f;
    public const float Heading = 36f;
    public const float Callout = 38f;
    public const float Section = 40f;
    public const float WindowTitle = 44f;
    public const float Title = 52f;
    public const float Critical = 60f;
    public const float Countdown = 64f;
    public const float Display = 76f;
    public const float Logo = 84f;
    public const float Banner = 96f;
}

/// <summary>Button looks: primary (go on), secondary (neutral), danger (leave, quit), and the command and skill colours.</summary>
public static class ButtonLooks
{
    /// <summary>
    /// Make has to see finished Palette colours; they are ready because Palette is initialised
    /// before its first field is read.
    /// </summary>
    public static readonly ButtonLook Primary = Make(Palette.Amber, Palette.AmberDark);
    /// <summary>
    /// Doubles as the fallback of Command and Skill and as the base of Card, so changing it alters
    /// those as well.
    /// </summary>
    public static readonly ButtonLook Secondary = Make(Color.FromHex(0x7A6250), Color.FromHex(0x4E3C30));
    public static readonly ButtonLook Danger = Make(Palette.Lava, Palette.LavaDark);
    public static readonly ButtonLook Success = Make(Palette.Leaf, Palette.LeafDark);
    public static readonly ButtonLook Scissors = Make(Palette.Scissors, Color.FromHex(0x9C2E2A));
    public static readonly ButtonLook Rock = Make(Palette.Rock, Color.FromHex(0x5A5854));
    public static readonly ButtonLook Paper = Make(Palette.Paper, Color.FromHex(0x2C5FA8));
    public static readonly ButtonLook Heal = Make(Palette.Heal, Color.FromHex(0x2E8C40));
    /// <summary>
    /// Skill returns this look for "C", while "D" gives Claw: the codes do not follow the names.
    /// Matching is case-sensitive, and null or an unknown code gives Secondary.
    /// </summary>
    public static readonly ButtonLook Luck = Make(Color.FromHex(0xE8B82A), Color.FromHex(0xA07A10));
    public static readonly ButtonLook Claw = Make(Palette.Claw, Color.FromHex(0xA83A1E));

    /// <summary>A side card in the selection window, and the chosen one once both sides are taken.</summary>
    public static readonly ButtonLook Card = Secondary with { Border = Palette.PanelBorder };
    /// <summary>
    /// Copies Card, so it must stay below it, as Card must stay below Secondary: static fields are
    /// set from top to bottom, and an earlier copy would start from an unset look. Just the
    /// disabled colour and the border differ from Card.
    /// </summary>
    public static readonly ButtonLook ChosenCard = Card with { Disabled = new Color(120, 86, 40, 240), Border = Palette.Gold };

    /// <summary>The look of a command button: 0 scissors, 1 rock, 2 paper.</summary>
    public static ButtonLook Command(int command) => command switch
    {
        0 => Scissors,
        1 => Rock,
        2 => Paper,
        _ => Secondary,
    };

    /// <summary>The look of a skill button by buff code ("H", "C", "D").</summary>
    public static ButtonLook Skill(string buffCode) => buffCode switch
    {
        "H" => Heal,
        "C" => Luck,
        "D" => Claw,
        _ => Secondary,
    };

    /// <summary>
    /// Derives a full look from two colours: the normal one, the same 18 percent towards white, the
    /// dark one, a grey shared by the looks, and the dark one mixed halfway with the outline
    /// colour. The values are passed by position, so their order must match ButtonLook's
    /// constructor.
    /// </summary>
    private static ButtonLook Make(Color normal, Color dark) => new(
        normal,
        Color.Lerp(normal, Color.White, 0.18f),
        dark,
        new Color(96, 86, 80, 210),
        Color.Lerp(dark, Palette.Outline, 0.5f));
}

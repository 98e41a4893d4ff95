using System.Collections.Concurrent;
using System.Globalization;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>
/// Every picture of the game, painted by our own code the first time it is asked for. A picture never
/// changes once made, so one copy serves every world and thread.
/// </summary>
public static class GameArt
{
    private static readonly Picture _scissors = ArtSource.Of("icon_scissors", Icons.Scissors);
    private static readonly Picture _rock = ArtSource.Of("icon_rock", Icons.Rock);
    private static readonly Picture _paper = ArtSource.Of("icon_paper", Icons.Paper);
    private static readonly Picture _skillHeal = ArtSource.Of("icon_skill_heal", Icons.Heal);
    private static readonly Picture _skillLuck = ArtSource.Of("icon_skill_luck", () => Icons.Clover("icon_skill_luck", Palette.Luck, Palette.GoldDark));
    private static readonly Picture _skillClaw = ArtSource.Of("icon_skill_claw", Icons.Claw);
    private static readonly Picture _coin = ArtSource.Of("icon_coin", Icons.Coin);
    private static readonly Picture _pause = ArtSource.Of("icon_pause", Icons.Pause);
    private static readonly Picture _play = ArtSource.Of("icon_play", Icons.Play);
    private static readonly Picture _home = ArtSource.Of("icon_home", Icons.Home);
    private static readonly Picture _retry = ArtSource.Of("icon_retry", Icons.Retry);
    private static readonly Picture _next = ArtSource.Of("icon_next", Icons.Next);
    private static readonly Picture _star = ArtSource.Of("icon_star", Icons.Star);
    private static readonly Picture _lock = ArtSource.Of("icon_lock", Icons.Lock);
    private static readonly Picture _close = ArtSource.Of("icon_close", Icons.Close);
    private static readonly Picture _footprint = ArtSource.Of("icon_footprint", Icons.Footprint);
    private static readonly Picture _soft = ArtSource.Of("fx_soft_dot", Icons.SoftDot);
    private static readonly Picture _spark = ArtSource.Of("fx_sparkle", Icons.Sparkle);
    private static readonly Picture _leaf = ArtSource.Of("fx_leaf", Icons.Leaf);
    private static readonly Picture[] _status =
    [
        ArtSource.Of("icon_status_hit_point", () => Icons.Heart("icon_status_hit_point", Palette.StatusHitPoint)),
        ArtSource.Of("icon_status_attack", Icons.Sword),
        ArtSource.Of("icon_status_defense", Icons.Shield),
        ArtSource.Of("icon_status_luck", () => Icons.Clover("icon_status_luck", Palette.StatusLuck, Palette.LeafDark)),
        ArtSource.Of("icon_status_critical", Icons.Burst),
    ];
    private static readonly DinoParts[] _dinos = [DinoPainter.Parts(0), DinoPainter.Parts(1)];
    private static readonly Picture[] _portraits =
    [
        ArtSource.Of("dino0_portrait", () => DinoPainter.Portrait(0)),
        ArtSource.Of("dino1_portrait", () => DinoPainter.Portrait(1)),
    ];
    private static readonly Picture[] _windowIcons = [.. ((int[])[16, 32, 48, AppIcon.WindowSize]).Select(size => ArtSource.Of($"app_icon_{size}", () => AppIcon.Draw(size)))];

    public static Picture Scissors => _scissors;

    public static Picture Rock => _rock;

    public static Picture Paper => _paper;

    public static Picture SkillHeal => _skillHeal;

    public static Picture SkillLuck => _skillLuck;

    public static Picture SkillClaw => _skillClaw;

    public static Picture Coin => _coin;

    public static Picture Pause => _pause;

    public static Picture Play => _play;

    public static Picture Home => _home;

    public static Picture Retry => _retry;

    public static Picture Next => _next;

    public static Picture Star => _star;

    public static Picture Lock => _lock;

    public static Picture Close => _close;

    /// <summary>A white three-toed footprint (tint it): the game's mark.</summary>
    public static Picture Footprint => _footprint;

    /// <summary>A soft white dot (glows, particles), tint it.</summary>
    public static Picture SoftDot => _soft;

    /// <summary>A four-pointed white sparkle, tint it.</summary>
    public static Picture Sparkle => _spark;

    /// <summary>A small white leaf (heal particles), tint it.</summary>
    public static Picture Leaf => _leaf;

    /// <summary>Icon of a status: 0 hit points, 1 attack, 2 defense, 3 luck, 4 critical attack.</summary>
    public static Picture StatusIcon(int statusIndex) => _status[Math.Clamp(statusIndex, 0, _status.Length - 1)];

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
    public static Picture DinoPortrait(int species) => _portraits[Math.Clamp(species, 0, 1)];

    internal static DinoParts Dino(int species) => _dinos[Math.Clamp(species, 0, 1)];

    /// <summary>The window's icon at a few sizes (the desktop picks one for the title bar and task bar).</summary>
    public static IReadOnlyList<Picture> WindowIcons => _windowIcons;

    /// <summary>
    /// The version of the art a picture file must be made by: what decides its pixels. The game's
    /// executables stamp the hashes of the game and engine assemblies as compiled (the same for every
    /// system's build of one source, trimmed or not); elsewhere (tests) the loaded assemblies' build ids
    /// stand in. The runtime's version joins either, since its maths paints too.
    /// </summary>
    public static string Version { get; } = string.Create(CultureInfo.InvariantCulture,
        $"{(AppContext.GetData(VersionSetting) as string is { Length: > 0 } stamped ? stamped : BuildIds)} runtime={Environment.Version}");

    /// <summary>The runtime setting the executables' build stamps <see cref="Version"/> into.</summary>
    public const string VersionSetting = "Roarshambo.PictureVersion";

    private static string BuildIds => string.Create(CultureInfo.InvariantCulture,
        $"{typeof(GameArt).Assembly.ManifestModule.ModuleVersionId:N} {typeof(Picture).Assembly.ManifestModule.ModuleVersionId:N}");

    /// <summary>The picture file's name in the data folder.</summary>
    public const string FileName = "pictures.cache";

    /// <summary>
    /// Starts reading the pictures from the file an earlier start wrote, if it holds this art, else from the
    /// read-only copy <paramref name="beside"/> the game (a release ships one); every picture made after this
    /// call comes from the file when it is there. Call before any picture is used.
    /// </summary>
    public static void ReadFrom(string path, string? beside, Log log) => ArtSource.ReadFrom(path, beside, log);

    /// <summary>
    /// Paints every picture, readies it for upload and writes the set to <paramref name="path"/>: the copy a
    /// build puts beside the game, so that its first start reads instead of painting.
    /// </summary>
    public static bool Bake(string path, Log log)
    {
        WarmForWindow();
        try
        {
            var all = Everything().ToArray();
            PictureFile.Write(path, Version, all);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"{all.Length} pictures written to {path}."));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Error($"The pictures could not be written to {path} ({ex.Message}).");
            return false;
        }
    }

    /// <summary>Nothing read by <see cref="ReadFrom"/> will be written back this run (the data folder is not this game's to write).</summary>
    public static void WillNotSave() => ArtSource.WillNotSave();

    /// <summary>
    /// Whether a window opened on the pictures read by <see cref="ReadFrom"/>: only a shown set is worth
    /// saving, so a start with no usable display writes nothing.
    /// </summary>
    public static Task<bool> WindowOpened => ArtSource.WindowOpened;

    /// <summary>Tells the pictures whether the window opened; a later word does not change the first.</summary>
    public static void WindowOpening(bool opened) => ArtSource.WindowOpening(opened);

    /// <summary>How many pictures were painted in this process rather than read from a file.</summary>
    public static int PaintedCount => ArtSource.Painted;

    /// <summary>
    /// Writes every picture, ready for upload, to the file for the next start, when any of them had to be
    /// painted (the file was missing, old or damaged). Never throws: a disk that refuses is logged.
    /// </summary>
    public static void WriteIfPainted(string path, Log log) => ArtSource.WriteIfPainted(path, Everything(), log);

    /// <summary>Paints (or reads) every picture now, at start-up, so no frame stalls later; the big ones first, side by side.</summary>
    public static void Warm() => Parallel.ForEach(Partitioner.Create(Everything().OrderByDescending(Cost).ToArray(), loadBalance: true), p => _ = p.Width);

    /// <summary>Roughly what painting a picture costs, to start the dearest first; silhouettes wait for their parts.</summary>
    private static int Cost(Picture p) => p.Name.EndsWith("_flash", StringComparison.Ordinal) ? 0 : p.Name.StartsWith("bg_", StringComparison.Ordinal) || p.Name.EndsWith("_portrait", StringComparison.Ordinal) ? 3 : p.Name.StartsWith("dino", StringComparison.Ordinal) ? 2 : 1;

    /// <summary>
    /// <see cref="Warm"/> for a window: once painted, every picture is also readied for upload, side by
    /// side, so the first frames only hand textures over instead of bleeding edges on the main thread.
    /// </summary>
    public static void WarmForWindow()
    {
        Warm();
        Parallel.ForEach(Everything(), p => p.PrepareUpload());
        ArtSource.Settle(Everything());
    }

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

    /// <summary>Every picture the game shows: the named ones, the scenery, the silhouettes and the window's icons.</summary>
    public static IEnumerable<Picture> Everything() => All().Concat(Scenery.All()).Concat(Silhouettes()).Concat(WindowIcons);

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

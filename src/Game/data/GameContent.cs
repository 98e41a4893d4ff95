/*
 * Holds the game's tuning as records read from one JSON file, and builds the mutable game objects
 * from them. Load reads the text, Parse turns it into a document, and Read goes through the
 * sections with a ContentReader, checks rules that span several fields, and returns a GameContent;
 * a value that breaks a rule raises ContentException, so no partly filled content gets out. The
 * Build methods then make new objects on each call, wiring in the settings store or random source
 * they are given. BuildDinosaurs also needs a status catalogue, so BuildStatusCatalogue has to run
 * before it.
 */
using System.Text.Json;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Game.data;

/// <summary>
/// The entry's position gives it its meaning: SavedValueIndex reads coins at 0 and the high score
/// at 1, whatever the names say. DataKey is the settings key the value is saved under.
/// </summary>
public sealed record SavedValueContent(string DataName, string DataDetail, string DataKey);

/// <summary>
/// Matched to a dinosaur's own status by list position, not by name, so reordering the statuses
/// section changes which value each dinosaur's points are multiplied by.
/// </summary>
public sealed record StatusContent(
    string StatusName,
    string StatusDetail,
    float StatusUpgradePrice,
    float StatusUpgradePriceMultiplier,
    float StatusValue,
    float StatusLevelMax);

/// <summary>
/// UpgradedTimes is a starting level: DinoBasicStatus writes it to the store when the dinosaur's
/// first status key is not there yet.
/// </summary>
public sealed record DinoStatusContent(string StatusName, float StatusPoint, int UpgradedTimes);

/// <summary>
/// DinoName is the first half of the settings keys for the upgrades, so renaming a dinosaur leaves
/// the player's saved upgrades behind under the old name.
/// </summary>
public sealed record DinoContent(string DinoName, IReadOnlyList<DinoStatusContent> DinoStatus);

/// <summary>
/// BuffCode is one of H, C or D; Read refuses other codes before this record is made.
/// </summary>
public sealed record BuffContent(char BuffCode, int BuffDuration, float BuffValue);

/// <summary>
/// SkillId equals the skill's position in the list, which Read enforces. Together with SkillName it
/// forms the settings key that CheckKeys claims, for example 0_Heal for a first skill named Heal.
/// </summary>
public sealed record SkillContent(
    string SkillName,
    string SkillDetail,
    int SkillId,
    int SkillCooldown,
    float SkillBaseDamage,
    float SkillBaseDamageMultiplier,
    float SkillUnlockCost,
    float SkillBaseCost,
    float SkillBaseCostMultiplier,
    float SkillLevelMax,
    BuffContent SkillType);

/// <summary>
/// The maximum is an excluded bound, so Read demands that it lies above the minimum.
/// </summary>
public sealed record RewardContent(int BaseRewardCoinMin, int BaseRewardCoinMax, float BaseRewardCoinMultiplier);

/// <summary>
/// The selected dinosaur may only be 0 or 1, which the minimum of two dinosaurs keeps inside the
/// list.
/// </summary>
public sealed record StageContent(int StageProgressGameMode, int StageProgressStageNow, int StageProgressSelectedDinoP1);

/// <summary>
/// The three Min and Max pairs are draw bounds with the upper one excluded; ReadComputer checks
/// their order.
/// </summary>
public sealed record ComputerContent(
    int BaseLuckCap,
    int ReducePowerStartPercentMin,
    int ReducePowerStartPercentMax,
    int IncreasePowerTimingEveryRoundSpecial,
    int IncreasePowerEveryRoundSpecialValuePercentMin,
    int IncreasePowerEveryRoundSpecialValuePercentMax,
    int IncreasePowerEveryRoundSpecialValueNumberMultiplierMin,
    int IncreasePowerEveryRoundSpecialValueNumberMultiplierMax,
    int IncreseSkillPower);

/// <summary>Referee timers and the dinosaurs' walk (battle scene).</summary>
public sealed record BattleContent(
    float GameSettingsTimerOpeningDefault,
    float GameSettingsTimerTurnDefault,
    float GameSettingsBotTimerDuration,
    float DinoSpeedX,
    float DinoSpeedY,
    float DinoLeftStartX,
    float DinoRightStartX,
    float DinoGroundY);

/// <summary>The battle camera's views and speeds.</summary>
public sealed record CameraContent(
    float ZoomSpeed,
    float SmoothSpeedOrtho,
    float SmoothSpeedX,
    float MinOrtho,
    float MaxOrtho,
    float MinXPos,
    float MaxXPos,
    float NetralXPos);

/// <summary>The main menu's two link addresses.</summary>
public sealed record MenuContent(string UrlPrivacyPolicy, string UrlMoreGames);

/// <summary>Ad unit codes, the interstitial countdown's draw bounds and the rewarded-video cooldown.</summary>
public sealed record AdsContent(
    string CodeBanner,
    string CodeInterstitial,
    string CodeVideo,
    int InitialTimeMin,
    int InitialTimeMax,
    float DefaultTimerNext,
    int VideoRewardCoins);

/// <summary>
/// Every value the scenes assign: catalogues, tuning, keys, addresses. Loaded and checked once at start,
/// before the settings store is touched; registered in the world's services.
/// </summary>
public sealed record GameContent(
    string SourceName,
    IReadOnlyList<SavedValueContent> SavedValues,
    IReadOnlyList<StatusContent> Statuses,
    IReadOnlyList<DinoContent> Dinosaurs,
    IReadOnlyList<SkillContent> Skills,
    RewardContent Reward,
    StageContent StageProgress,
    ComputerContent Computer,
    BattleContent Battle,
    CameraContent Camera,
    MenuContent Menu,
    AdsContent Ads)
{
    public const string DefaultDisplayName = "content/game.json";

    /// <summary>
    /// Shared by copies made with a with expression, so a changed copy still reports the old
    /// fingerprint unless Hash is set too. As a field of a record it also takes part in equality,
    /// and Lazy compares by reference: two contents parsed from the same text are not equal, though
    /// their Hash is.
    /// </summary>
    private Lazy<string>? _hash;

    /// <summary>Fingerprint of the content text (SHA-256, hex): records and network peers must have the same.</summary>
    public string Hash
    {
        // The first read may wait while the hash is computed. Content built directly, not through
        // Parse, has an empty text here until Hash is set.
        get => _hash?.Value ?? "";
        init => _hash = new Lazy<string>(value);
    }
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Keys the advertising code owns; no content key may take one of them.</summary>
    public static readonly string[] ReservedKeys = AdKeys.All;

    /// <summary>The file shipped next to the game.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "game.json");

    /// <summary>The world's content: registered when the world is built, never loaded behind its back.</summary>
    public static GameContent For(World world) => world.Services.Require<GameContent>();

    /// <summary>
    /// The short display name stands in for the full path, so messages read the same wherever the
    /// game is installed.
    /// </summary>
    public static GameContent LoadDefault() => Load(DefaultPath, DefaultDisplayName);

    /// <summary>Reads and checks a content file. Throws <see cref="ContentException"/> with a one-line message.</summary>
    public static GameContent Load(string path, string? displayName = null)
    {
        // This name prefixes the error messages and also ends up as the content's SourceName.
        var name = displayName ?? path;
        // Only a regular file, read up to the limit: a pipe or a device must not hang or fill memory.
        var text = RegularFile.ReadText(path, MaxFileBytes, reason => new ContentException($"{name}: the file {reason}"));
        return Parse(text, name);
    }

    /// <summary>Parses and checks content text; <paramref name="name"/> names the source in messages.</summary>
    public static GameContent Parse(string text, string name)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so the file may be annotated by hand. The
            // deepest valid content nests five levels (root, dinosaurs, one dinosaur, dino_status,
            // one status), well inside the limit of 16; deeper text raises JsonException and is
            // reported as invalid JSON.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            // The parser counts lines and columns from zero, so one is added to match what an
            // editor shows; a missing position becomes 1. The column counts bytes, so accented
            // letters earlier in the line push it further right.
            var line = (ex.LineNumber ?? 0) + 1;
            var column = (ex.BytePositionInLine ?? 0) + 1;
            throw new ContentException($"{name}: line {line}, column {column}: not valid JSON");
        }
        // The elements are views into the document's memory and cannot be read after it is
        // disposed. Read must therefore copy all it needs into records before this block ends, and
        // no lazy query over elements may escape.
        using (doc)
        {
            var content = Read(new ContentReader(name), doc.RootElement);
            // Only battles' records and network peers need the fingerprint, so a start need not wait for it.
            var hash = new Lazy<string>(() => Convert.ToHexStringLower(Roarshambo.Engine.Storage.Sha256.HashData(System.Text.Encoding.UTF8.GetBytes(text))));
            // Starts the hash in the background. If Hash is read meanwhile, Lazy lets one thread
            // compute and the other wait, so the work is done once.
            ThreadPool.UnsafeQueueUserWorkItem(h => _ = h.Value, hash, preferLocal: false);
            // The same Lazy goes into the content and the queued work. The hash covers the text
            // itself, so even a changed space or comment gives a different fingerprint.
            return content with { _hash = hash };
        }
    }

    /// <summary>
    /// Checks run from top to bottom and stop at the first problem, so a file with several mistakes
    /// reports them one per run. In each section Fields goes before the reads, because the reads
    /// take the field's presence for granted.
    /// </summary>
    private static GameContent Read(ContentReader r, JsonElement root)
    {
        // Demands all the sections at once, which is why the GetProperty calls further down cannot
        // miss. A new section has to be named here as well, or it is refused as unknown.
        r.Fields(root, "", "saved_values", "statuses", "dinosaurs", "skills", "reward", "stage_progress", "computer", "battle", "camera", "menu", "ads");

        var saved = r.List(root, "", "saved_values", (e, p) =>
        {
            r.Fields(e, p, "data_name", "data_detail", "data_key");
            return new SavedValueContent(r.String(e, p, "data_name"), r.String(e, p, "data_detail", allowEmpty: true), r.String(e, p, "data_key"));
        });
        // SavedValueIndex reads positions 0 and 1 without a test, so a shorter list would fail
        // later, in play. Extra entries are allowed and are built and saved like the first two.
        if (saved.Count < 2)
        {
            throw r.Fail("saved_values", "must hold at least two entries (coins, then high score)");
        }

        var statuses = r.List(root, "", "statuses", (e, p) =>
        {
            r.Fields(e, p, "status_name", "status_detail", "status_upgrade_price", "status_upgrade_price_multiplier", "status_value", "status_level_max");
            return new StatusContent(
                r.String(e, p, "status_name"),
                r.String(e, p, "status_detail", allowEmpty: true),
                r.Float(e, p, "status_upgrade_price", 0, 1e7f),
                r.Float(e, p, "status_upgrade_price_multiplier", 0, 1e4f),
                r.Float(e, p, "status_value", 0, 1e4f),
                r.Float(e, p, "status_level_max", 1, 1e6f));
        });
        // Statuses are addressed by fixed positions, so a missing or extra entry would shift or
        // break the pairing with the dinosaurs' own lists.
        if (statuses.Count != StatusIndex.Count)
        {
            throw r.Fail("statuses", $"must hold exactly {StatusIndex.Count} entries (hit points, attack, defense, luck, critical attack), not {statuses.Count}");
        }

        var dinos = r.List(root, "", "dinosaurs", (e, p) =>
        {
            r.Fields(e, p, "dino_name", "dino_status");
            // The inner callback gets its own path, for example dinosaurs[1].dino_status[3], so a
            // message points at the exact entry.
            var list = r.List(e, p, "dino_status", (s, sp) =>
            {
                r.Fields(s, sp, "status_name", "status_point", "upgraded_times");
                return new DinoStatusContent(r.String(s, sp, "status_name"), r.Float(s, sp, "status_point", 0, 1e6f), r.Int(s, sp, "upgraded_times", 0, 1_000_000));
            });
            // Keeps this list as long as the status catalogue: DinoBasicStatus uses one index for
            // both when it multiplies points by the status value.
            if (list.Count != StatusIndex.Count)
            {
                throw r.Fail(ContentReader.Join(p, "dino_status"), $"must hold exactly {StatusIndex.Count} entries, not {list.Count}");
            }
            return new DinoContent(r.String(e, p, "dino_name"), list);
        });
        // The stage section may select dinosaur 0 or 1, so both must exist.
        if (dinos.Count < 2)
        {
            throw r.Fail("dinosaurs", $"must hold at least two dinosaurs, not {dinos.Count}");
        }

        var skills = r.List(root, "", "skills", (e, p) =>
        {
            r.Fields(e, p, "skill_name", "skill_detail", "skill_id", "skill_cooldown", "skill_base_damage", "skill_base_damage_multiplier",
                "skill_unlock_cost", "skill_base_cost", "skill_base_cost_multiplier", "skill_level_max", "skill_type");
            var buffPath = ContentReader.Join(p, "skill_type");
            var buff = e.GetProperty("skill_type");
            // Also catches a skill_type that is not an object, before its fields are read.
            r.Fields(buff, buffPath, "buff_code", "buff_duration", "buff_value");
            var code = r.String(buff, buffPath, "buff_code");
            // The match is exact and case-sensitive: "h" and "HC" are refused. That leaves a text
            // of one character, so code[0] below is the whole code.
            if (code is not ("H" or "C" or "D"))
            {
                throw r.Fail(ContentReader.Join(buffPath, "buff_code"), "must be \"H\" (heal), \"C\" (luck) or \"D\" (claw)");
            }
            // Arguments are matched by position and many neighbours share a type, so a swapped
            // pair would compile unnoticed; keep the order of the record. The skill_id has no
            // range here because the loop below ties it to the position.
            return new SkillContent(
                r.String(e, p, "skill_name"),
                r.String(e, p, "skill_detail", allowEmpty: true),
                r.Int(e, p, "skill_id"),
                r.Int(e, p, "skill_cooldown", 0, 1000),
                r.Float(e, p, "skill_base_damage", 0, 1e6f),
                r.Float(e, p, "skill_base_damage_multiplier", 0, 1e4f),
                r.Float(e, p, "skill_unlock_cost", 0, 1e7f),
                r.Float(e, p, "skill_base_cost", 0, 1e7f),
                r.Float(e, p, "skill_base_cost_multiplier", 0, 1e4f),
                r.Float(e, p, "skill_level_max", 1, 1e6f),
                new BuffContent(code[0], r.Int(buff, buffPath, "buff_duration", 0, 1000), r.Float(buff, buffPath, "buff_value", 0, 1e6f)));
        });
        // Must come before the look at skills[0] further down, which would throw on an empty list.
        if (skills.Count == 0)
        {
            throw r.Fail("skills", "must hold at least the heal skill");
        }
        for (var i = 0; i < skills.Count; i++)
        {
            // Makes the id usable as an index and unique: the third skill must have id 2.
            // Inserting a skill in the middle means renumbering those after it, which also changes
            // their settings keys.
            if (skills[i].SkillId != i)
            {
                throw r.Fail($"skills[{i}].skill_id", $"must equal the skill's position {i}");
            }
        }
        if (skills[0].SkillType.BuffCode != BuffCode.Heal)
        {
            throw r.Fail("skills[0].skill_type.buff_code", "must be \"H\": the computer treats the first skill as its heal");
        }

        var reward = root.GetProperty("reward");
        r.Fields(reward, "reward", "base_reward_coin_min", "base_reward_coin_max", "base_reward_coin_multiplier");
        var rewardContent = new RewardContent(
            r.Int(reward, "reward", "base_reward_coin_min", 0, 100_000_000),
            r.Int(reward, "reward", "base_reward_coin_max", 0, 100_000_000),
            r.Float(reward, "reward", "base_reward_coin_multiplier", 0, 1e4f));
        // The ranges above test each number alone; this tests the pair. For a fixed base of 50
        // coins the file gives 50 and 51.
        r.Bounds("reward", "base_reward_coin_min", rewardContent.BaseRewardCoinMin, "base_reward_coin_max", rewardContent.BaseRewardCoinMax);

        var stage = root.GetProperty("stage_progress");
        r.Fields(stage, "stage_progress", "stage_progress_game_mode", "stage_progress_stage_now", "stage_progress_selected_dino_p1");
        var stageContent = new StageContent(
            r.Int(stage, "stage_progress", "stage_progress_game_mode", 0, 1),
            r.Int(stage, "stage_progress", "stage_progress_stage_now", 0, 1_000_000),
            r.Int(stage, "stage_progress", "stage_progress_selected_dino_p1", 0, 1));

        var computer = ReadComputer(r, root.GetProperty("computer"));
        var battle = ReadBattle(r, root.GetProperty("battle"));
        var camera = ReadCamera(r, root.GetProperty("camera"));

        var menu = root.GetProperty("menu");
        r.Fields(menu, "menu", "url_privacy_policy", "url_more_games");
        // Address may return a normalised address rather than the exact text in the file.
        var menuContent = new MenuContent(r.Address(menu, "menu", "url_privacy_policy"), r.Address(menu, "menu", "url_more_games"));

        var ads = root.GetProperty("ads");
        r.Fields(ads, "ads", "code_banner", "code_interstitial", "code_video", "initial_time_min", "initial_time_max", "default_timer_next", "video_reward_coins");
        // The upper limit of initial_time_max is 1001, one more than for the minimum, because the
        // maximum is never drawn: 1000 and 1001 is the highest valid pair. The cooldown may be at
        // most 604800, a week in seconds.
        var adsContent = new AdsContent(
            r.String(ads, "ads", "code_banner"),
            r.String(ads, "ads", "code_interstitial"),
            r.String(ads, "ads", "code_video"),
            r.Int(ads, "ads", "initial_time_min", 1, 1000),
            r.Int(ads, "ads", "initial_time_max", 1, 1001),
            r.Float(ads, "ads", "default_timer_next", 1, 7 * 24 * 3600),
            r.Int(ads, "ads", "video_reward_coins", 1, 1_000_000));
        r.Bounds("ads", "initial_time_min", adsContent.InitialTimeMin, "initial_time_max", adsContent.InitialTimeMax);

        // Runs last because it needs the three finished lists; key clashes are thus reported only
        // when the sections themselves are sound.
        CheckKeys(r, saved, dinos, skills);

        return new GameContent(r.FileName, saved, statuses, dinos, skills, rewardContent, stageContent, computer, battle, camera, menuContent, adsContent);
    }

    /// <summary>
    /// Reads the computer section in two steps: single ranges while the record is built, then the
    /// rules between fields and the two lower limits.
    /// </summary>
    private static ComputerContent ReadComputer(ContentReader r, JsonElement c)
    {
        const string p = "computer";
        r.Fields(c, p, "base_luck_cap", "reduce_power_start_percent_min", "reduce_power_start_percent_max",
            "increase_power_timing_every_round_special",
            "increase_power_every_round_special_value_percent_min", "increase_power_every_round_special_value_percent_max",
            "increase_power_every_round_special_value_number_multiplier_min", "increase_power_every_round_special_value_number_multiplier_max",
            "increse_skill_power");
        var result = new ComputerContent(
            r.Int(c, p, "base_luck_cap", 0, 1_000_000),
            r.Int(c, p, "reduce_power_start_percent_min", 0, 100),
            r.Int(c, p, "reduce_power_start_percent_max", 1, 100),
            r.Int(c, p, "increase_power_timing_every_round_special"),
            r.Int(c, p, "increase_power_every_round_special_value_percent_min", 0, 1000),
            r.Int(c, p, "increase_power_every_round_special_value_percent_max", 0, 1001),
            r.Int(c, p, "increase_power_every_round_special_value_number_multiplier_min", 0, 1000),
            r.Int(c, p, "increase_power_every_round_special_value_number_multiplier_max", 0, 1001),
            r.Int(c, p, "increse_skill_power"));
        // With the maximum capped at 100 and required to be greater, the highest minimum that
        // passes is 99, even though its own range allows 100.
        r.Bounds(p, "reduce_power_start_percent_min", result.ReducePowerStartPercentMin, "reduce_power_start_percent_max", result.ReducePowerStartPercentMax);
        // This field is read without a range, so the lower limit is set here and the only upper
        // limit is that of an int; zero and negative numbers are refused.
        if (result.IncreasePowerTimingEveryRoundSpecial < 1)
        {
            throw r.Fail("computer.increase_power_timing_every_round_special", "must be at least 1");
        }
        // Here the maximum may reach 1001, so a minimum of 1000 can still be used. The same holds
        // for the multiplier pair below.
        r.Bounds(p, "increase_power_every_round_special_value_percent_min", result.IncreasePowerEveryRoundSpecialValuePercentMin,
            "increase_power_every_round_special_value_percent_max", result.IncreasePowerEveryRoundSpecialValuePercentMax);
        r.Bounds(p, "increase_power_every_round_special_value_number_multiplier_min", result.IncreasePowerEveryRoundSpecialValueNumberMultiplierMin,
            "increase_power_every_round_special_value_number_multiplier_max", result.IncreasePowerEveryRoundSpecialValueNumberMultiplierMax);
        if (result.IncreseSkillPower < 1)
        {
            throw r.Fail("computer.increse_skill_power", "must be at least 1");
        }
        return result;
    }

    /// <summary>
    /// The opening timer may be 0, but the turn and bot timers need at least 0.5. The horizontal
    /// speed cannot be negative, while the vertical one may have either sign.
    /// </summary>
    private static BattleContent ReadBattle(ContentReader r, JsonElement b)
    {
        const string p = "battle";
        r.Fields(b, p, "game_settings_timer_opening_default", "game_settings_timer_turn_default", "game_settings_bot_timer_duration",
            "dino_speed_x", "dino_speed_y", "dino_left_start_x", "dino_right_start_x", "dino_ground_y");
        var result = new BattleContent(
            r.Float(b, p, "game_settings_timer_opening_default", 0, 3600),
            r.Float(b, p, "game_settings_timer_turn_default", 0.5f, 3600),
            r.Float(b, p, "game_settings_bot_timer_duration", 0.5f, 3600),
            r.Float(b, p, "dino_speed_x", 0, 1000),
            r.Float(b, p, "dino_speed_y", -1000, 1000),
            r.Float(b, p, "dino_left_start_x", -1000, 1000),
            r.Float(b, p, "dino_right_start_x", -1000, 1000),
            r.Float(b, p, "dino_ground_y", -1000, 1000));
        // Equal positions are refused too: with -5 on the left, the right start must be above -5.
        if (result.DinoLeftStartX >= result.DinoRightStartX)
        {
            throw r.Fail("battle.dino_right_start_x", "must be greater than dino_left_start_x");
        }
        return result;
    }

    /// <summary>
    /// These field names are in camel case, unlike the other sections, and are matched letter for
    /// letter, netralXPos included; changing a spelling here makes existing files fail.
    /// </summary>
    private static CameraContent ReadCamera(ContentReader r, JsonElement c)
    {
        const string p = "camera";
        r.Fields(c, p, "zoomSpeed", "smoothSpeedOrtho", "smoothSpeedX", "minOrtho", "maxOrtho", "minXPos", "maxXPos", "netralXPos");
        var result = new CameraContent(
            r.Float(c, p, "zoomSpeed", 0, 1000),
            r.Float(c, p, "smoothSpeedOrtho", 0.01f, 1000),
            r.Float(c, p, "smoothSpeedX", 0.01f, 1000),
            r.Float(c, p, "minOrtho", 0.1f, 1000),
            r.Float(c, p, "maxOrtho", 0.1f, 1000),
            r.Float(c, p, "minXPos", -1000, 1000),
            r.Float(c, p, "maxXPos", -1000, 1000),
            r.Float(c, p, "netralXPos", -1000, 1000));
        // Both views have passed the range 0.1 to 1000 by now; equal values fail, so there is a
        // real span between the two.
        if (result.MinOrtho >= result.MaxOrtho)
        {
            throw r.Fail("camera.maxOrtho", "must be greater than minOrtho");
        }
        if (result.MinXPos >= result.MaxXPos)
        {
            throw r.Fail("camera.maxXPos", "must be greater than minXPos");
        }
        return result;
    }

    /// <summary>Two values under one settings key would overwrite each other's saves.</summary>
    private static void CheckKeys(ContentReader r, List<SavedValueContent> saved, List<DinoContent> dinos, List<SkillContent> skills)
    {
        // Keys are compared by exact characters, so Coins and coins count as two different keys.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // Entered before the content's own keys, so a clash is blamed on the content entry and not
        // on the advertising.
        foreach (var key in ReservedKeys)
        {
            seen[key] = "the advertising settings";
        }
        void Claim(string key, string path)
        {
            // TryAdd leaves the first owner in place, so the message can name both sides. With two
            // dinosaurs called Rex, dinosaurs[1].dino_status[0].status_name is refused because
            // Rex_hit_point already belongs to dinosaurs[0].
            if (!seen.TryAdd(key, path))
            {
                throw r.Fail(path, $"forms the settings key \"{key}\", already used by {seen[key]}");
            }
        }
        for (var i = 0; i < saved.Count; i++)
        {
            Claim(saved[i].DataKey, $"saved_values[{i}].data_key");
        }
        for (var d = 0; d < dinos.Count; d++)
        {
            for (var s = 0; s < dinos[d].DinoStatus.Count; s++)
            {
                // Must build the key just as DinoBasicStatus.StatusKey does, or the check tests
                // keys that are not the ones saved. The joined text is what counts: a_b with c and
                // a with b_c both give a_b_c and clash.
                Claim(dinos[d].DinoName + "_" + dinos[d].DinoStatus[s].StatusName, $"dinosaurs[{d}].dino_status[{s}].status_name");
            }
        }
        for (var i = 0; i < skills.Count; i++)
        {
            // Ids are unique by now, so two skills cannot clash with each other, but a saved value
            // or a dinosaur's key could still have the same text. Invariant formatting keeps the
            // key the same under every system language.
            Claim(FormattableString.Invariant($"{skills[i].SkillId}_{skills[i].SkillName}"), $"skills[{i}].skill_name");
        }
    }

    // ---- fresh game objects from the content ----------------------------------------------------

    public List<DataSavedBasic> BuildSavedValues(SettingsStore store) =>
        [.. SavedValues.Select(s => new DataSavedBasic { data_name = s.DataName, data_detail = s.DataDetail, data_key = s.DataKey, Store = store })];

    /// <summary>
    /// Takes no store because these entries hold only tuning. The list is built at once, and its
    /// result is what BuildDinosaurs expects.
    /// </summary>
    public List<StatusBasicData> BuildStatusCatalogue() =>
        [.. Statuses.Select(s => new StatusBasicData
        {
            status_name = s.StatusName,
            status_detail = s.StatusDetail,
            status_upgrade_price = s.StatusUpgradePrice,
            status_upgrade_price_multiplier = s.StatusUpgradePriceMultiplier,
            status_value = s.StatusValue,
            status_level_max = s.StatusLevelMax,
        })];

    /// <summary>
    /// Each dinosaur keeps a reference to the given catalogue, so pass the list the game context
    /// itself uses, in content order. The status list replaces the defaults in DinoBasicStatus;
    /// saved upgrades are not read here but later, by CheckData.
    /// </summary>
    public List<DinoBasicStatus> BuildDinosaurs(SettingsStore store, IReadOnlyList<StatusBasicData> statuses) =>
        [.. Dinosaurs.Select(d => new DinoBasicStatus
        {
            Store = store,
            Statuses = statuses,
            dino_name = d.DinoName,
            dino_status = [.. d.DinoStatus.Select(s => new DinoStatusBase(s.StatusName, s.StatusPoint, s.UpgradedTimes))],
        })];

    /// <summary>
    /// The icon is chosen by the buff code and not by the skill's name. Saved levels are not read
    /// here; the context calls CheckSkillData when it starts.
    /// </summary>
    public List<SkillBasicData> BuildSkillCatalogue(SettingsStore store) =>
        [.. Skills.Select(s => new SkillBasicData
        {
            Store = store,
            skill_name = s.SkillName,
            skill_detail = s.SkillDetail,
            skill_id = s.SkillId,
            skill_cooldown = s.SkillCooldown,
            skill_base_damage = s.SkillBaseDamage,
            skill_base_damage_multiplier = s.SkillBaseDamageMultiplier,
            skill_unlock_cost = s.SkillUnlockCost,
            skill_base_cost = s.SkillBaseCost,
            skill_base_cost_multiplier = s.SkillBaseCostMultiplier,
            skill_level_max = s.SkillLevelMax,
            skill_type = new BuffBaseClass(s.SkillType.BuffCode, s.SkillType.BuffDuration, s.SkillType.BuffValue),
            skill_pic = art.GameArt.SkillIcon(s.SkillType.BuffCode.ToString()),
        })];

    /// <summary>
    /// The random source belongs to the caller and is only passed on, so whoever builds the reward
    /// decides where its draws come from.
    /// </summary>
    public RewardBasicData BuildReward(RandomSource random) => new()
    {
        Random = random,
        base_reward_coin_min = Reward.BaseRewardCoinMin,
        base_reward_coin_max = Reward.BaseRewardCoinMax,
        base_reward_coin_multiplier = Reward.BaseRewardCoinMultiplier,
    };
}

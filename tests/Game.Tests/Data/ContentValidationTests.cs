/*
 * Checks that faulty game content is refused with an exact message naming the source and the
 * field. Each row of BrokenVariants describes one small edit as text; Apply carries it out on a
 * fresh tree of the shipped content, and TestContent.From parses the result as test.json. Other
 * tests feed in raw text, a missing path and the shipped file itself, and one starts the desktop
 * program with a bad file. As the rows edit shipped content, some messages repeat its numbers, and
 * retuning those means updating the rows.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Data;

public class ContentValidationTests
{
    /// <summary>
    /// Each row pairs an edit with the whole message expected. The edit must cause a single
    /// complaint: renaming a dinosaur to Rex makes its settings keys clash, yet only the first,
    /// Rex_hit_point, is named. Minimums shown in brackets come from the shipped file. For the
    /// computer's random ranges a maximum equal to the minimum is refused, because the upper end is
    /// never drawn and the range would be empty.
    /// </summary>
    public static TheoryData<string, string> BrokenVariants() => new()
    {
        { "remove:dinosaurs[1]", "test.json: dinosaurs: must hold at least two dinosaurs, not 1" },
        { "remove:statuses[4]", "test.json: statuses: must hold exactly 5 entries (hit points, attack, defense, luck, critical attack), not 4" },
        { "remove:dinosaurs[1].dino_status[2]", "test.json: dinosaurs[1].dino_status: must hold exactly 5 entries, not 4" },
        { "set:dinosaurs[1].dino_status[3].upgraded_times=\"2\"", "test.json: dinosaurs[1].dino_status[3].upgraded_times: must be a whole number" },
        { "set:dinosaurs[0].dino_status[0].upgraded_times=1.5", "test.json: dinosaurs[0].dino_status[0].upgraded_times: must be a whole number" },
        { "set:dinosaurs[0].dino_status[0].upgraded_times=5000000000", "test.json: dinosaurs[0].dino_status[0].upgraded_times: is too large" },
        { "set:statuses[2].status_value=true", "test.json: statuses[2].status_value: must be a number" },
        { "set:statuses[0].status_level_max=0", "test.json: statuses[0].status_level_max: must be from 1 to 1000000" },
        { "set:skills[1].skill_id=2", "test.json: skills[1].skill_id: must equal the skill's position 1" },
        { "set:skills[0].skill_type.buff_code=\"D\"", "test.json: skills[0].skill_type.buff_code: must be \"H\": the computer treats the first skill as its heal" },
        { "set:skills[2].skill_type.buff_code=\"X\"", "test.json: skills[2].skill_type.buff_code: must be \"H\" (heal), \"C\" (luck) or \"D\" (claw)" },
        { "remove:skills[1].skill_cooldown", "test.json: skills[1].skill_cooldown: is missing" },
        { "remove:reward", "test.json: reward: is missing" },
        { "set:reward.base_reward_coin_max=300", "test.json: reward.base_reward_coin_max: must be greater than base_reward_coin_min (300)" },
        { "set:computer.reduce_power_start_percent_max=5", "test.json: computer.reduce_power_start_percent_max: must be greater than reduce_power_start_percent_min (5)" },
        { "set:computer.increase_power_every_round_special_value_percent_max=1", "test.json: computer.increase_power_every_round_special_value_percent_max: must be greater than increase_power_every_round_special_value_percent_min (1)" },
        { "set:computer.increase_power_every_round_special_value_number_multiplier_max=0", "test.json: computer.increase_power_every_round_special_value_number_multiplier_max: must be greater than increase_power_every_round_special_value_number_multiplier_min (3)" },
        { "set:computer.increase_power_timing_every_round_special=0", "test.json: computer.increase_power_timing_every_round_special: must be at least 1" },
        { "set:computer.increse_skill_power=0", "test.json: computer.increse_skill_power: must be at least 1" },
        { "set:ads.initial_time_max=2", "test.json: ads.initial_time_max: must be greater than initial_time_min (2)" },
        { "set:menu.url_privacy_policy=\"file:///etc/passwd\"", "test.json: menu.url_privacy_policy: must be an https address or the file name of a page beside the game" },
        { "set:menu.url_more_games=\"../../etc/about.html\"", "test.json: menu.url_more_games: must be an https address or the file name of a page beside the game" },
        { "set:menu.url_more_games=\"pages/about.html\"", "test.json: menu.url_more_games: must be an https address or the file name of a page beside the game" },
        { $"set:menu.url_more_games=\"https://example.com/{new string('a', 2100)}\"", "test.json: menu.url_more_games: is longer than the 2048 characters a link may have" },
        { "set:ads.code_video=\"\"", "test.json: ads.code_video: must not be empty" },
        { "set:saved_values[1].data_key=\"saved_coins\"", "test.json: saved_values[1].data_key: forms the settings key \"saved_coins\", already used by saved_values[0].data_key" },
        { "set:saved_values[0].data_key=\"VideoLast\"", "test.json: saved_values[0].data_key: forms the settings key \"VideoLast\", already used by the advertising settings" },
        { "set:dinosaurs[1].dino_name=\"Rex\"", "test.json: dinosaurs[1].dino_status[0].status_name: forms the settings key \"Rex_hit_point\", already used by dinosaurs[0].dino_status[0].status_name" },
        { "set:battle.game_settings_timer_turn_default=\"ten\"", "test.json: battle.game_settings_timer_turn_default: must be a number" },
        { "set:camera.minOrtho=6", "test.json: camera.maxOrtho: must be greater than minOrtho" },
        { "set:statuses=7", "test.json: statuses: must be a list" },
        { "set:stage_progress.colour=1", "test.json: stage_progress.colour: is not a known field" },
    };

    [Theory]
    [MemberData(nameof(BrokenVariants))]
    public void EachBrokenVariantGetsOneLineNamingTheField(string change, string message)
    {
        // Apply edits the tree in place, so each row needs its own.
        var node = TestContent.Node();
        Apply(node, change);
        var ex = Should.Throw<ContentException>(() => TestContent.From(node));
        // Compares the entire text, so a second complaint or an extra line also fails.
        ex.Message.ShouldBe(message);
    }

    /// <summary>
    /// Lines and columns count from 1: in the second row the stray closing brace is the 21st
    /// character. Valid JSON of the wrong shape has no position, so only the source is named.
    /// </summary>
    [Theory]
    [InlineData("", "test.json: line 1, column 1: not valid JSON")]
    [InlineData("{ \"saved_values\": [ }", "test.json: line 1, column 21: not valid JSON")]
    [InlineData("[1, 2]", "test.json: must be an object")]
    public void MalformedTextIsReportedByPosition(string text, string message)
    {
        Should.Throw<ContentException>(() => GameContent.Parse(text, "test.json")).Message.ShouldBe(message);
    }

    [Fact]
    public void AFieldGivenTwiceIsRefusedRatherThanOneCopyWinningSilently()
    {
        // The duplicate is made in the text because a JsonObject cannot hold one name twice. The
        // replacement depends on the exact spelling and the value 300; if the file changes there,
        // nothing is replaced, parsing succeeds and this test fails.
        var text = File.ReadAllText(GameContent.DefaultPath).Replace("\"base_reward_coin_min\": 300,", "\"base_reward_coin_min\": 300, \"base_reward_coin_min\": 1,", StringComparison.Ordinal);
        Should.Throw<ContentException>(() => GameContent.Parse(text, "test.json")).Message.ShouldBe("test.json: reward.base_reward_coin_min: is given twice");
    }

    [Fact]
    public void AMissingFileIsReportedByName()
    {
        // The process id makes it unlikely that a file of this name exists.
        var path = Path.Combine(Path.GetTempPath(), $"roarshambo-missing-{Environment.ProcessId}.json");
        Should.Throw<ContentException>(() => GameContent.Load(path)).Message.ShouldBe($"{path}: the file does not exist");
    }

    [Fact]
    public void TheShippedContentLoadsWithEverySectionFilled()
    {
        var content = GameContent.LoadDefault();
        content.SourceName.ShouldBe("content/game.json");
        content.Dinosaurs.Count.ShouldBe(2);
        content.Statuses.Count.ShouldBe(5);
        // The order matters as well as the letters, since validation demands that the first skill
        // be the heal.
        content.Skills.Select(s => s.SkillType.BuffCode).ShouldBe(['H', 'C', 'D']);
        content.Menu.UrlPrivacyPolicy.ShouldBe("privacy.html");
        File.Exists(Path.Combine(AppContext.BaseDirectory, content.Menu.UrlPrivacyPolicy)).ShouldBeTrue("the page ships beside the game");
        // This also requires a page name here: an https address is valid content but would not be
        // found as a file.
        File.Exists(Path.Combine(AppContext.BaseDirectory, content.Menu.UrlMoreGames)).ShouldBeTrue("the page ships beside the game");
        content.Ads.DefaultTimerNext.ShouldBeGreaterThan(0f);
    }

    [Fact]
    public void TheShippedShopTextsStateWhatOneLevelAdds()
    {
        // A retune that changes a level's worth must change the words the shop shows with it.
        var content = GameContent.LoadDefault();
        foreach (var status in content.Statuses)
        {
            // The invariant culture keeps the decimal point the same on machines whose language
            // writes a comma.
            status.StatusDetail.ShouldStartWith("+" + status.StatusValue.ToString(CultureInfo.InvariantCulture), customMessage: status.StatusName);
        }
        foreach (var skill in content.Skills)
        {
            // The same product that a level adds to a skill's strength: a base of 20 and a
            // multiplier of 0.1 must be described as "+2% per level".
            var perLevel = skill.SkillBaseDamage * skill.SkillBaseDamageMultiplier;
            skill.SkillDetail.ShouldContain("+" + perLevel.ToString(CultureInfo.InvariantCulture) + "% per level", customMessage: skill.SkillName);
        }
    }

    [Fact]
    public void BadContentStopsTheGameBeforeTheDataFolderIsTouched()
    {
        // Holds both the bad file and the place where the data folder would appear, so one delete
        // clears everything.
        var root = Directory.CreateTempSubdirectory("roarshambo-content-").FullName;
        try
        {
            var bad = Path.Combine(root, "bad.json");
            var node = TestContent.Node();
            node["statuses"]!.AsArray().RemoveAt(0);
            File.WriteAllText(bad, node.ToJsonString());
            var data = Path.Combine(root, "data");
            var error = new StringWriter();
            // Console.Error belongs to the whole process. It is put back in a finally block, or an
            // exception from Main would leave later output going to this writer.
            var old = Console.Error;
            Console.SetError(error);
            int code;
            try
            {
                // Runs in this process, so the exit code comes back as a plain value. The short
                // time limit ends the run soon even if the content were wrongly accepted.
                code = Roarshambo.Desktop.Program.Main(["--headless", "--seconds", "0.1", "--data-dir", data, "--content", bad]);
            }
            finally
            {
                Console.SetError(old);
            }
            code.ShouldBe(Roarshambo.Desktop.Program.ExitCode.BadContent);
            error.ToString().Trim().ShouldBe($"{bad}: statuses: must hold exactly 5 entries (hit points, attack, defense, luck, critical attack), not 4");
            // The folder's absence proves the order of start-up: content is checked before any
            // saved data is opened or created.
            Directory.Exists(data).ShouldBeFalse();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>"remove:a.b[1]" deletes a field or list item; "set:a.b=JSON" replaces a value.</summary>
    private static void Apply(JsonObject root, string change)
    {
        // Splits at the first colon only, so those inside a value, as in an https address, stay
        // with it.
        var (verb, rest) = (change[..change.IndexOf(':', StringComparison.Ordinal)], change[(change.IndexOf(':', StringComparison.Ordinal) + 1)..]);
        string path = rest;
        JsonNode? value = null;
        if (verb == "set")
        {
            // Paths contain no equals sign, so the first one ends the path and any later one
            // belongs to the value.
            var eq = rest.IndexOf('=', StringComparison.Ordinal);
            path = rest[..eq];
            // Parsed as JSON, so quotes decide the type: "2" in quotes becomes a string, which is
            // how a row puts text where a number belongs.
            value = JsonNode.Parse(rest[(eq + 1)..]);
        }
        // Gives each index a part of its own: dinosaurs[1].dino_status[2] becomes dinosaurs, [1],
        // dino_status, [2].
        var parts = path.Replace("[", ".[", StringComparison.Ordinal).Split('.');
        JsonNode parent = root;
        // Stops one part early, because an item is removed or replaced through the node that holds
        // it.
        for (var i = 0; i < parts.Length - 1; i++)
        {
            parent = Step(parent, parts[i]);
        }
        var last = parts[^1];
        if (last.StartsWith('['))
        {
            var index = int.Parse(last[1..^1], System.Globalization.CultureInfo.InvariantCulture);
            if (verb == "remove")
            {
                // Later items move down one place, so a list of five becomes a list of four with
                // no gap.
                parent.AsArray().RemoveAt(index);
            }
            else
            {
                parent.AsArray()[index] = value;
            }
        }
        else if (verb == "remove")
        {
            parent.AsObject().Remove(last);
        }
        else
        {
            // A name that does not exist yet is added, which is how the unknown field
            // stage_progress.colour gets in.
            parent.AsObject()[last] = value;
        }
    }

    /// <summary>
    /// Follows one part of the path and creates nothing: a mistyped field in a row gives null and
    /// fails at the next use, and an index out of range throws.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part) =>
        part.StartsWith('[')
            ? node.AsArray()[int.Parse(part[1..^1], System.Globalization.CultureInfo.InvariantCulture)]!
            : node[part]!;
}

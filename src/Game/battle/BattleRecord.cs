using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.data;

namespace Roarshambo.Game.battle;

/// <summary>What a recorded input did.</summary>
public enum BattleInputKind : byte
{
    /// <summary>A skill used by its position on the panel.</summary>
    Skill = 1,

    /// <summary>A command chosen: 0 scissors, 1 rock, 2 paper.</summary>
    Command = 2,

    /// <summary>The countdown ran out and this command was picked for the side.</summary>
    TimeOut = 3,

    Pause = 4,
    Resume = 5,

    /// <summary>A network exchange's dice were reseeded from both sides' revealed nonces (the value).</summary>
    Salt = 6,
}

/// <summary>One input that changed the battle: which side, in which turn (0-based, two a exchange) and on which frame of it.</summary>
public readonly record struct BattleInput(BattleInputKind Kind, int Side, int Turn, int Frame, int Value);

/// <summary>A side as the battle began: its name, whether a person played it, its five statuses and its skills' values by position.</summary>
public sealed record SideStart(string Name, bool Human, float[] Statuses, float[] SkillValues);

/// <summary>How the battle ended: winner (-1 a draw), exchanges, hit points and the state hash.</summary>
public sealed record BattleOutcome(int Winner, int Exchanges, float LeftHitPoints, float RightHitPoints, string StateHash);

/// <summary>A record or replay file that cannot be used, with a one-line reason.</summary>
public sealed class BattleRecordException(string message) : Exception(message);

/// <summary>
/// A battle as its seed plus its inputs: enough to play it again to the same end. Saved as a small JSON
/// file; reading one checks every field, since a replay file is outside input.
/// </summary>
public sealed class BattleRecord
{
    public const int Format = 1;
    public const long MaxFileBytes = 512 * 1024;
    public const int MaxInputs = 20_000;
    private const int MaxNameLength = 40;
    private const int MaxSkills = 8;

    public string GameVersion { get; init; } = "";

    public string ContentHash { get; init; } = "";

    public int Seed { get; init; }

    /// <summary>0 single player, 1 versus.</summary>
    public int Mode { get; init; }

    /// <summary>Left, then right.</summary>
    public IReadOnlyList<SideStart> Sides { get; init; } = [];

    // Room for a long battle's inputs from the start, so noting one mid-battle does not grow the list.
    public List<BattleInput> Inputs { get; init; } = new(256);

    public BattleOutcome? Outcome { get; set; }

    /// <summary>The running game's version, without build metadata.</summary>
    public static string CurrentGameVersion { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var v = typeof(BattleRecord).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>Null when the record fits this game and content; otherwise why not, in one line.</summary>
    public string? Mismatch(string gameVersion, string contentHash)
    {
        if (!string.Equals(GameVersion, gameVersion, StringComparison.Ordinal))
        {
            return $"This replay was recorded with game version {GameVersion}; this is version {gameVersion}.";
        }
        if (!string.Equals(ContentHash, contentHash, StringComparison.Ordinal))
        {
            return "This replay was recorded with different game content (content hash differs).";
        }
        return null;
    }

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("game_version", GameVersion);
            w.WriteString("content_hash", ContentHash);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("mode", Mode);
            w.WriteStartArray("sides");
            foreach (var s in Sides)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteBoolean("human", s.Human);
                WriteFloats(w, "statuses", s.Statuses);
                WriteFloats(w, "skill_values", s.SkillValues);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("inputs");
            foreach (var i in Inputs)
            {
                // One short line an input: kind, side, turn, frame, value.
                w.WriteStartArray();
                w.WriteNumberValue((int)i.Kind);
                w.WriteNumberValue(i.Side);
                w.WriteNumberValue(i.Turn);
                w.WriteNumberValue(i.Frame);
                w.WriteNumberValue(i.Value);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            if (Outcome is { } o)
            {
                w.WriteStartObject("outcome");
                w.WriteNumber("winner", o.Winner);
                w.WriteNumber("exchanges", o.Exchanges);
                w.WriteNumber("left_hit_points", o.LeftHitPoints);
                w.WriteNumber("right_hit_points", o.RightHitPoints);
                w.WriteString("state_hash", o.StateHash);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteFloats(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }
        w.WriteEndArray();
    }

    /// <summary>Reads a record file; throws <see cref="BattleRecordException"/> with a one-line reason.</summary>
    public static BattleRecord Load(string path)
    {
        // A replay comes from outside too: a pipe or a device named as one must not hang the game.
        var text = RegularFile.ReadText(path, MaxFileBytes, reason => new BattleRecordException($"{path}: the replay file {reason}."));
        try
        {
            return Parse(text);
        }
        catch (BattleRecordException ex)
        {
            throw new BattleRecordException($"{path}: {ex.Message}");
        }
    }

    public static BattleRecord Parse(string text)
    {
        if (text.Length > MaxFileBytes)
        {
            throw new BattleRecordException("the replay is too large.");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            throw new BattleRecordException("not a replay file (not valid JSON).");
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement);
            }
            catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or FormatException or JsonException)
            {
                throw new BattleRecordException("not a replay file (a field is missing or of the wrong kind).");
            }
        }
    }

    private static BattleRecord Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BattleRecordException("not a replay file.");
        }
        var format = root.GetProperty("format").GetInt32();
        if (format != Format)
        {
            throw new BattleRecordException($"replay format {format} is not known to this game (it reads format {Format}).");
        }
        var version = ShortString(root.GetProperty("game_version"), "game_version");
        var hash = ShortString(root.GetProperty("content_hash"), "content_hash");
        var seed = root.GetProperty("seed").GetInt32();
        var mode = root.GetProperty("mode").GetInt32();
        if (mode is not (0 or 1))
        {
            throw new BattleRecordException($"mode {mode} is neither single player (0) nor versus (1).");
        }
        var sidesElement = root.GetProperty("sides");
        if (sidesElement.GetArrayLength() != 2)
        {
            throw new BattleRecordException("a replay has exactly two sides.");
        }
        var sides = new List<SideStart>();
        foreach (var s in sidesElement.EnumerateArray())
        {
            var statuses = Floats(s.GetProperty("statuses"), "statuses", StatusIndex.Count, StatusIndex.Count);
            var skills = Floats(s.GetProperty("skill_values"), "skill_values", 0, MaxSkills);
            if (!(statuses[StatusIndex.HitPoint] > 0))
            {
                throw new BattleRecordException("a side starts without hit points.");
            }
            sides.Add(new SideStart(ShortString(s.GetProperty("name"), "name"), s.GetProperty("human").GetBoolean(), statuses, skills));
        }
        var inputsElement = root.GetProperty("inputs");
        if (inputsElement.GetArrayLength() > MaxInputs)
        {
            throw new BattleRecordException($"more than {MaxInputs} inputs.");
        }
        var inputs = new List<BattleInput>();
        var lastTurn = 0;
        foreach (var e in inputsElement.EnumerateArray())
        {
            if (e.GetArrayLength() != 5)
            {
                throw new BattleRecordException("an input is not five numbers.");
            }
            var kind = (BattleInputKind)e[0].GetInt32();
            var input = new BattleInput(kind, e[1].GetInt32(), e[2].GetInt32(), e[3].GetInt32(), e[4].GetInt32());
            if (!Enum.IsDefined(kind) || input.Side is not (0 or 1) || input.Turn < lastTurn || input.Frame < 0
                || (kind is BattleInputKind.Command or BattleInputKind.TimeOut && input.Value is < 0 or > 2)
                || (kind == BattleInputKind.Skill && input.Value is < 0 or >= MaxSkills))
            {
                throw new BattleRecordException($"input {inputs.Count + 1} is out of range or out of order.");
            }
            lastTurn = input.Turn;
            inputs.Add(input);
        }
        BattleOutcome? outcome = null;
        if (root.TryGetProperty("outcome", out var o) && o.ValueKind == JsonValueKind.Object)
        {
            outcome = new BattleOutcome(
                o.GetProperty("winner").GetInt32(),
                o.GetProperty("exchanges").GetInt32(),
                o.GetProperty("left_hit_points").GetSingle(),
                o.GetProperty("right_hit_points").GetSingle(),
                ShortString(o.GetProperty("state_hash"), "state_hash"));
        }
        return new BattleRecord { GameVersion = version, ContentHash = hash, Seed = seed, Mode = mode, Sides = sides, Inputs = inputs, Outcome = outcome };
    }

    private static string ShortString(JsonElement e, string field)
    {
        var s = e.GetString() ?? "";
        if (s.Length > MaxNameLength * 2 || s.Any(char.IsControl))
        {
            throw new BattleRecordException($"{field} is too long or holds control characters.");
        }
        return s.Length > MaxNameLength && field == "name" ? s[..MaxNameLength] : s;
    }

    private static float[] Floats(JsonElement e, string field, int min, int max)
    {
        var n = e.GetArrayLength();
        if (n < min || n > max)
        {
            throw new BattleRecordException($"{field} holds {n.ToString(CultureInfo.InvariantCulture)} values.");
        }
        var values = new float[n];
        for (var i = 0; i < n; i++)
        {
            var v = e[i].GetSingle();
            if (!float.IsFinite(v) || v < 0 || v > 1e7f)
            {
                throw new BattleRecordException($"{field} holds a value out of range.");
            }
            values[i] = v;
        }
        return values;
    }
}

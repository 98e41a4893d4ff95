/*
 * Turns a parsed JSON tree and a seed into damaged JSON text. Mutate clones the tree, then one to
 * three times lists the places that can be changed, picks one and lets Apply alter it. Damage that
 * a JsonNode tree cannot hold, such as a repeated field name or a number beyond double, is kept in
 * two side collections that live for one Mutate call, and WriteNode merges them in when the tree
 * is written. Cuts and stray characters come last, on the finished text.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roarshambo.Robustness.Tests;

/// <summary>
/// Makes damaged copies of a content file: fields deleted or given twice, values of the wrong type,
/// numbers pushed to extremes or written as "NaN", texts emptied or blown up, lists shuffled, the text
/// cut short or sprinkled with stray bytes. The same seed gives the same variant.
/// </summary>
internal sealed class ContentMutator
{
    /// <summary>
    /// Raw JSON tokens, so the quoted entries become strings. Several sit on either side of a
    /// limit: 2147483647 and 2147483648 around the largest int, 3.4e38 and 3.5e38 around the
    /// largest float. 9007199254740993 is 2^53 + 1, which a double cannot hold exactly.
    /// </summary>
    private static readonly string[] _extremeNumbers =
    [
        "0", "-0", "-1", "1", "0.5", "1e-45", "0.0001", "7", "99", "100", "101", "1000", "1001", "10000", "1e6", "1e7", "1e8",
        "-1e9", "1e9", "2147483647", "2147483648", "-2147483648", "-2147483649", "9007199254740993",
        "3.4e38", "3.5e38", "-3.5e38", "1e308", "1e999", "-1e999", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"12\"",
    ];

    /// <summary>
    /// JSON source, parsed anew at each use because a JsonNode can have only one parent. "null"
    /// parses to a null reference.
    /// </summary>
    private static readonly string[] _otherTypes =
    [
        "null", "true", "false", "\"\"", "\"x\"", "[]", "{}", "[1, 2, 3]", "{\"a\": 1}", "0", "\"H\"",
    ];

    /// <summary>
    /// Plain strings rather than JSON; the writer adds quotes and escapes.
    /// </summary>
    private static readonly string[] _texts =
    [
        "", " ", "\t", "🦖", "Rex", "Trike", "H", "C", "D", "N", "\u0000", "a\nb", "http://x", "https://", "https://ok.example/a b",
        "saved_coins", "VideoLast", "0_Heal", "%s{0}", "../../etc/passwd",
    ];

    /// <summary>
    /// The one source of chance. The order of draws is part of what a seed means, so adding or
    /// moving a draw changes the variants that existing seeds give.
    /// </summary>
    private readonly Random _random;
    private readonly bool _valuesOnly;

    /// <param name="valuesOnly">Change only values (numbers, texts, list order), never the shape, so more variants load and play.</param>
    public ContentMutator(int seed, bool valuesOnly = false)
    {
        _random = new Random(seed);
        _valuesOnly = valuesOnly;
    }

    /// <summary>A damaged copy of <paramref name="original"/>, and a short account of what was done to it.</summary>
    public (string Text, string What) Mutate(JsonNode original)
    {
        var root = original.DeepClone();
        var what = new List<string>();
        // A JsonObject holds each name once, so second values wait here until the text is written.
        var duplicates = new List<(JsonObject Parent, string Name, JsonNode? Value)>();
        // Keyed by node identity, since the placeholders all hold the same text.
        var raw = new Dictionary<JsonNode, string>(ReferenceEqualityComparer.Instance);
        var count = 1 + _random.Next(3);
        for (var i = 0; i < count; i++)
        {
            var spots = new List<Spot>();
            // Collected afresh each round, because the previous change may have removed nodes or
            // shifted list indexes.
            Collect(root, "", spots);
            if (_valuesOnly)
            {
                // Objects go, and so do JSON nulls, whose Value is a null reference and matches
                // neither type.
                spots.RemoveAll(s => s.Value is not (JsonValue or JsonArray));
            }
            var spot = spots[_random.Next(spots.Count)];
            what.Add(Apply(spot, duplicates, raw));
        }

        var text = Write(root, duplicates, raw);
        // Out of 100, rolls 0 to 5 cut the text and 6 to 9 insert a character; the other 90 leave
        // it as written. The fixed 100 keeps values-only variants well formed.
        var roll = _valuesOnly ? 100 : _random.Next(100);
        if (roll < 6)
        {
            // The cut is below the length, so at least one character is lost; 0 leaves an empty
            // text.
            var cut = _random.Next(text.Length);
            text = text[..cut];
            what.Add($"cut at {cut}");
        }
        else if (roll < 10)
        {
            var at = _random.Next(text.Length);
            // The bound of 10 matches the number of characters in the string and must change with
            // it.
            var junk = "\u0001}]\",:{[\\\uFFFD"[_random.Next(10)];
            text = text[..at] + junk + text[at..];
            what.Add($"stray {(int)junk:x2} at {at}");
        }
        return (text, string.Join("; ", what));
    }

    /// <summary>
    /// A place in the tree. A field has a Name and Index -1; a list item has an Index and no Name.
    /// Path serves only the account of the damage.
    /// </summary>
    private sealed record Spot(JsonNode? Parent, string? Name, int Index, JsonNode? Value, string Path);

    /// <summary>
    /// Lists each node below the given one, parents before children, with paths like
    /// skills[1].skill_id. The root has no parent to change it through, so it is never a spot
    /// itself.
    /// </summary>
    private static void Collect(JsonNode? node, string path, List<Spot> into)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj.ToList())
                {
                    var p = path.Length == 0 ? name : path + "." + name;
                    into.Add(new Spot(obj, name, -1, value, p));
                    Collect(value, p, into);
                }
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    var p = $"{path}[{i}]";
                    into.Add(new Spot(array, null, i, array[i], p));
                    Collect(array[i], p, into);
                }
                break;
        }
    }

    /// <summary>
    /// Picks a kind of damage, applies it and returns its description. Kinds 0 to 7 are drawn and 8
    /// is only set for numbers. A kind whose guard does not fit the spot falls to default: kind 7
    /// on a text field removes the field.
    /// </summary>
    private string Apply(Spot spot, List<(JsonObject, string, JsonNode?)> duplicates, Dictionary<JsonNode, string> raw)
    {
        var kind = _random.Next(8);
        // A placeholder from an earlier round holds text, so it no longer counts as a number here.
        var isNumber = spot.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number;
        if (_valuesOnly)
        {
            // Numbers get an extreme one time in three and a nearby value otherwise, lists are
            // shuffled, and the rest goes to the text case.
            kind = isNumber ? (_random.Next(3) == 0 ? 3 : 8) : spot.Value is JsonArray ? 4 : 5;
        }
        else if (isNumber && _random.Next(2) == 0)
        {
            kind = 8;
        }
        switch (kind)
        {
            case 0:
                Remove(spot);
                return $"remove {spot.Path}";
            // The twin is an equal copy or a value of another type, half the time each. It stays
            // out of the tree.
            case 1 when spot.Parent is JsonObject obj:
                var twin = _random.Next(2) == 0 ? spot.Value?.DeepClone() : JsonNode.Parse(_otherTypes[_random.Next(_otherTypes.Length)]);
                duplicates.Add((obj, spot.Name!, twin));
                return $"twice {spot.Path}";
            // Lists may repeat items, so the copy goes straight into the tree, just before the
            // item it copies.
            case 1 when spot.Parent is JsonArray array:
                array.Insert(spot.Index, spot.Value?.DeepClone());
                return $"copy {spot.Path}";
            case 2:
                var other = _otherTypes[_random.Next(_otherTypes.Length)];
                Replace(spot, JsonNode.Parse(other));
                return $"{spot.Path} = {other}";
            case 3:
                var number = _extremeNumbers[_random.Next(_extremeNumbers.Length)];
                Replace(spot, Raw(number, raw));
                return $"{spot.Path} = {number}";
            // The items are copied out and the list cleared first, because a node must leave its
            // parent before it can be added again. The new order may equal the old one.
            case 4 when spot.Value is JsonArray list && list.Count > 1:
                var items = list.ToList();
                list.Clear();
                foreach (var item in items.OrderBy(_ => _random.Next()))
                {
                    list.Add(item);
                }
                return $"shuffle {spot.Path}";
            // && binds before ||, so with the shape open any value may become text, while in
            // values-only mode just strings do. A boolean there falls to default and stays
            // unchanged.
            case 5 when !_valuesOnly || spot.Value is JsonValue { } s && s.GetValueKind() == JsonValueKind.String:
                var text = _random.Next(6) == 0 ? new string('z', 200_000) : _texts[_random.Next(_texts.Length)];
                Replace(spot, JsonValue.Create(text));
                return $"{spot.Path} = text of {text.Length}";
            case 6 when spot.Parent is JsonObject obj:
                obj.Add("extra_" + _random.Next(100), 1);
                return $"extra field beside {spot.Path}";
            case 7 when spot.Value is JsonArray list:
                list.Clear();
                return $"empty {spot.Path}";
            // Moves a number a little, so it often remains plausible. The last arm scales by 0.5
            // to 2.5 and rounds to two decimals: 40 becomes something from 20 to 100. Parsing with
            // the invariant culture keeps the decimal point working under any system language.
            case 8 when spot.Value is JsonValue numeric:
                var d = double.Parse(numeric.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
                var changed = _random.Next(6) switch
                {
                    0 => d * 10,
                    1 => d / 10,
                    2 => d + 1,
                    3 => d - 1,
                    4 => -d,
                    _ => Math.Round(d * (0.5 + _random.NextDouble() * 2), 2),
                };
                Replace(spot, JsonValue.Create(changed));
                return $"{spot.Path} = {changed}";
            default:
                // Removing would alter the shape, which values-only mode promises to keep.
                if (_valuesOnly)
                {
                    return $"{spot.Path} unchanged";
                }
                Remove(spot);
                return $"remove {spot.Path}";
        }
    }

    private static JsonNode Raw(string token, Dictionary<JsonNode, string> raw)
    {
        // Numbers beyond double (1e999) cannot live in a node; a placeholder is written out as the raw token.
        var node = JsonValue.Create("raw")!;
        // The lookup works on this very node. A clone made by a later duplication is not in the
        // map and is written as the text "raw".
        raw[node] = token;
        return node;
    }

    private static void Remove(Spot spot)
    {
        if (spot.Parent is JsonObject obj)
        {
            obj.Remove(spot.Name!);
        }
        else if (spot.Parent is JsonArray array && spot.Index < array.Count)
        {
            array.RemoveAt(spot.Index);
        }
    }

    private static void Replace(Spot spot, JsonNode? value)
    {
        // Assigning to an existing name swaps the value; twins are matched by name, so they are
        // still written after it.
        if (spot.Parent is JsonObject obj)
        {
            obj[spot.Name!] = value;
        }
        else if (spot.Parent is JsonArray array && spot.Index < array.Count)
        {
            array[spot.Index] = value;
        }
    }

    private static string Write(JsonNode root, List<(JsonObject Parent, string Name, JsonNode? Value)> duplicates, Dictionary<JsonNode, string> raw)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because only then is all its output
        // flushed to the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteNode(w, root, duplicates, raw);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteNode(Utf8JsonWriter w, JsonNode? node, List<(JsonObject Parent, string Name, JsonNode? Value)> duplicates, Dictionary<JsonNode, string> raw)
    {
        switch (node)
        {
            // Must come before the lookup in default, as a dictionary refuses a null key.
            case null:
                w.WriteNullValue();
                break;
            case JsonObject obj:
                w.WriteStartObject();
                foreach (var (name, value) in obj)
                {
                    w.WritePropertyName(name);
                    WriteNode(w, value, duplicates, raw);
                    // Twins follow their field directly under the same name. If a later round
                    // removed that field, its name is never reached and the twin is not written
                    // either.
                    foreach (var (parent, dupName, dupValue) in duplicates)
                    {
                        if (ReferenceEquals(parent, obj) && dupName == name)
                        {
                            w.WritePropertyName(name);
                            WriteNode(w, dupValue, duplicates, raw);
                        }
                    }
                }
                w.WriteEndObject();
                break;
            case JsonArray array:
                w.WriteStartArray();
                foreach (var item in array)
                {
                    WriteNode(w, item, duplicates, raw);
                }
                w.WriteEndArray();
                break;
            default:
                if (raw.TryGetValue(node, out var token))
                {
                    // Written as it stands, so 1e999 reaches the text without passing through a
                    // double.
                    w.WriteRawValue(token, skipInputValidation: true);
                }
                else
                {
                    node.WriteTo(w);
                }
                break;
        }
    }
}

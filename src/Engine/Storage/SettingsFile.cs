using System.Text;
using System.Text.Json;

namespace Roarshambo.Engine.Storage;

/// <summary>One saved value: an integer or a float.</summary>
internal readonly record struct StoredValue(bool IsFloat, int Int, float Float)
{
    public static StoredValue Of(int value) => new(false, value, 0f);

    public static StoredValue Of(float value) => new(true, 0, value);
}

/// <summary>
/// The file format: {"format": 1, "ints": {name: integer}, "floats": {name: number}}, UTF-8 (a byte-order
/// mark is accepted), keys sorted so that equal contents give equal files.
/// </summary>
internal static class SettingsFile
{
    public const int FormatVersion = 1;

    /// <summary>What a file held: its usable entries, the ones that were not, and the format it says it is.</summary>
    public sealed class Contents
    {
        public Dictionary<string, StoredValue> Entries { get; } = new(StringComparer.Ordinal);

        /// <summary>Names of entries that could not be used (quoted), or of sections that were not objects.</summary>
        public List<string> Unusable { get; } = [];

        /// <summary>The keys of <see cref="Unusable"/> that name an entry, for taking their value from elsewhere.</summary>
        public HashSet<string> UnusableKeys { get; } = new(StringComparer.Ordinal);

        public int Format { get; set; } = FormatVersion;

        public string? Problem => Unusable.Count == 0
            ? null
            : "unusable: " + string.Join(", ", Unusable.Take(5)) + (Unusable.Count > 5 ? $" and {Unusable.Count - 5} more" : "");
    }

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, StoredValue>> entries)
    {
        var sorted = entries.ToList();
        sorted.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("ints");
            foreach (var (k, v) in sorted)
            {
                if (!v.IsFloat)
                {
                    json.WriteNumber(k, v.Int);
                }
            }
            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var (k, v) in sorted)
            {
                if (v.IsFloat)
                {
                    json.WriteNumber(k, v.Float);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Null with a reason when the bytes are not a settings file at all; otherwise what could be read.</summary>
    public static Contents? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        var bom = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }
        if (bytes.IsEmpty)
        {
            problem = "the file is empty";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold an object";
                return null;
            }
            var contents = new Contents();
            if (root.TryGetProperty("format", out var format) && format.ValueKind == JsonValueKind.Number && format.TryGetInt32(out var f))
            {
                contents.Format = f;
            }
            ReadSection(root, "ints", isFloat: false, contents);
            ReadSection(root, "floats", isFloat: true, contents);
            return contents;
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return null;
        }
        catch (DecoderFallbackException)
        {
            problem = "not text";
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // Well-formed JSON whose names are not text (an escaped half of a character pair).
            problem = "not text: " + ex.Message;
            return null;
        }
    }

    private static void ReadSection(JsonElement root, string name, bool isFloat, Contents into)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            return;
        }
        if (section.ValueKind != JsonValueKind.Object)
        {
            into.Unusable.Add($"\"{name}\" is not an object");
            return;
        }
        foreach (var p in section.EnumerateObject())
        {
            if (!isFloat && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
            {
                into.Entries[p.Name] = StoredValue.Of(i);
            }
            else if (isFloat && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var v) && float.IsFinite(v))
            {
                into.Entries[p.Name] = StoredValue.Of(v);
            }
            else
            {
                into.Unusable.Add($"\"{p.Name}\"");
                into.UnusableKeys.Add(p.Name);
            }
        }
    }
}

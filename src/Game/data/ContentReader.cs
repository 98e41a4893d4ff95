/*
 * Turns the fields of a parsed JSON document into typed, range-checked values, or stops with a
 * ContentException. A caller first hands an object to Fields, which proves the expected names are
 * there, and then reads them by name; the readers look fields up with GetProperty, which throws a
 * plain KeyNotFoundException for a name that is absent. Paths grow through Join and the list
 * indexes, giving texts such as dinosaurs[1].dino_status[0].status_point. The file name is the
 * only state, so one reader serves a whole document.
 */
using System.Text.Json;
using Roarshambo.Engine.Services;

namespace Roarshambo.Game.data;

/// <summary>A content file that cannot be used; the message is one line naming the file and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>Reads typed values out of a parsed content file, failing with the file and field path.</summary>
internal sealed class ContentReader(string fileName)
{
    public string FileName { get; } = fileName;

    /// <summary>
    /// Builds the exception without throwing it, so callers write throw themselves and the compiler
    /// sees that the path ends there. An empty path means the root object and is left out of the
    /// message.
    /// </summary>
    public ContentException Fail(string path, string problem) =>
        new(path.Length == 0 ? $"{FileName}: {problem}" : $"{FileName}: {path}: {problem}");

    public static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>Checks that <paramref name="obj"/> is an object with exactly the given fields.</summary>
    public void Fields(JsonElement obj, string path, params string[] names)
    {
        // Tested first because looking up or enumerating fields on anything but an object throws
        // InvalidOperationException, which carries no file or path.
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, "must be an object");
        }
        foreach (var name in names)
        {
            if (!obj.TryGetProperty(name, out _))
            {
                throw Fail(Join(path, name), "is missing");
            }
        }
        // The JSON parser keeps repeated names and a lookup returns the last one, so without this
        // set a second entry would silently win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(names, property.Name) < 0)
            {
                throw Fail(Join(path, property.Name), "is not a known field");
            }
            if (!seen.Add(property.Name))
            {
                throw Fail(Join(path, property.Name), "is given twice");
            }
        }
    }

    public int Int(JsonElement obj, string path, string name)
    {
        var e = obj.GetProperty(name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var value))
        {
            // Only chooses the message: 3000000000 is whole but does not fit an int and "is too
            // large", while 2.5 "must be a whole number".
            var tooLarge = e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && Math.Floor(d) == d;
            throw Fail(Join(path, name), tooLarge ? "is too large" : "must be a whole number");
        }
        return value;
    }

    public int Int(JsonElement obj, string path, string name, int min, int max)
    {
        var value = Int(obj, path, name);
        if (value < min || value > max)
        {
            throw Fail(Join(path, name), $"must be from {min} to {max}");
        }
        return value;
    }

    public float Float(JsonElement obj, string path, string name)
    {
        var e = obj.GetProperty(name);
        // Finiteness is tested after narrowing to float: 1e39 is a fine double but becomes
        // infinity as a float, so it is refused.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !float.IsFinite((float)d))
        {
            throw Fail(Join(path, name), "must be a number");
        }
        return (float)d;
    }

    public float Float(JsonElement obj, string path, string name, float min, float max)
    {
        var value = Float(obj, path, name);
        // Both ends are allowed. NaN would slip through these comparisons, but the overload above
        // has already refused it.
        if (value < min || value > max)
        {
            throw Fail(Join(path, name), $"must be from {min} to {max}");
        }
        return value;
    }

    public string String(JsonElement obj, string path, string name, bool allowEmpty = false)
    {
        var e = obj.GetProperty(name);
        if (e.ValueKind != JsonValueKind.String)
        {
            throw Fail(Join(path, name), "must be a text in double quotes");
        }
        var value = e.GetString()!;
        // Trimming is for the test only; the text is returned with its outer spaces, which matters
        // where it becomes part of a settings key.
        if (!allowEmpty && value.Trim().Length == 0)
        {
            throw Fail(Join(path, name), "must not be empty");
        }
        return value;
    }

    /// <summary>An https address, or the file name of a page that ships beside the game ("privacy.html").</summary>
    public string Address(JsonElement obj, string path, string name)
    {
        var value = String(obj, path, name);
        // Comes before the address test because a bare page name is not an absolute URI and would
        // be refused there.
        if (Engine.Services.LocalPage.IsPageName(value))
        {
            return value;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            throw Fail(Join(path, name), "must be an https address or the file name of a page beside the game");
        }
        // The same check the browser opener makes, so a link that passes here also opens when clicked.
        if (uri.AbsoluteUri.Length > WebAddress.MaxLength)
        {
            throw Fail(Join(path, name), $"is longer than the {WebAddress.MaxLength} characters a link may have");
        }
        if (!WebAddress.TryParse(uri.AbsoluteUri, out _))
        {
            throw Fail(Join(path, name), "must be an https address or the file name of a page beside the game");
        }
        // Returns the normalised, escaped form rather than the text as written, since that is the
        // form the length and opener checks were made on.
        return uri.AbsoluteUri;
    }

    /// <summary>
    /// Runs the callback at once for every element in file order, passing the element and its path,
    /// and the first failure ends the reading. An empty list is accepted here; callers that need
    /// entries check the count.
    /// </summary>
    public List<T> List<T>(JsonElement obj, string path, string name, Func<JsonElement, string, T> item)
    {
        var e = obj.GetProperty(name);
        var listPath = Join(path, name);
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(listPath, "must be a list");
        }
        var result = new List<T>();
        var i = 0;
        foreach (var element in e.EnumerateArray())
        {
            result.Add(item(element, $"{listPath}[{i}]"));
            i++;
        }
        return result;
    }

    /// <summary>A pair of bounds where the upper one is never drawn, so it must lie above the lower one.</summary>
    public void Bounds(string path, string minName, int min, string maxName, int max)
    {
        // Equal bounds leave nothing to draw: 5 and 5 fails, while 5 and 6 can only give 5.
        if (min >= max)
        {
            throw Fail(Join(path, maxName), $"must be greater than {minName} ({min})");
        }
    }
}

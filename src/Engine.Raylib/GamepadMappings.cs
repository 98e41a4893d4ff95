using System.Text;
using Roarshambo.Engine.Diagnostics;

namespace Roarshambo.Engine.Raylib;

// Inside the namespace, so the window library's class wins over this namespace's own last name.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Controller mappings in the window library's text format, one per line:
/// <c>GUID,name,element:binding,...</c> where the GUID is 32 hex digits, an element is one of the
/// standard gamepad's buttons and axes (a, b, x, y, back, start, guide, leftshoulder, rightshoulder,
/// leftstick, rightstick, dpup, dpdown, dpleft, dpright, leftx, lefty, rightx, righty, lefttrigger,
/// righttrigger) or <c>platform</c>, and a binding is a joystick button (b3), axis (a2, with an optional
/// + or - half and ~ to invert) or hat (h0.4). The library already knows many controllers; these lines
/// add to it (the shipped file and the player's own file in the data folder). A mapping file is outside
/// input, so every line is checked before it is handed over, and a bad line is skipped and reported.
/// </summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    private static readonly HashSet<string> _elements =
    [
        "a", "b", "x", "y", "back", "start", "guide", "leftshoulder", "rightshoulder", "leftstick", "rightstick",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
    ];

    // Checked by hand rather than with patterns: a pattern engine is a large library to keep loaded for a
    // few lines read at start-up.
    private static bool IsGuid(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);

    /// <summary>A joystick axis (a2, +a5, a4~), button (b3) or hat direction (h0.1, h0.2, h0.4, h0.8).</summary>
    private static bool IsBinding(string s)
    {
        var span = s.AsSpan();
        if (span.Length > 0 && (span[0] == '+' || span[0] == '-') && span.Length > 1 && span[1] == 'a')
        {
            span = span[1..];
        }
        if (span.IsEmpty)
        {
            return false;
        }
        switch (span[0])
        {
            case 'a':
                span = span[^1] == '~' ? span[1..^1] : span[1..];
                return Digits(span, 3);
            case 'b':
                return s.Length == span.Length && Digits(span[1..], 3);
            case 'h':
                var dot = span.IndexOf('.');
                return s.Length == span.Length && dot > 0 && Digits(span[1..dot], 2) && span[(dot + 1)..] is "1" or "2" or "4" or "8";
            default:
                return false;
        }
    }

    private static bool Digits(ReadOnlySpan<char> s, int most) => s.Length >= 1 && s.Length <= most && !s.ContainsAnyExceptInRange('0', '9');

    /// <summary>The valid mapping lines of a file's text; comments (#) and blank lines are ignored.</summary>
    public static List<string> Parse(string text, List<string> problems)
    {
        var valid = new List<string>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            if (Problem(line) is { } problem)
            {
                problems.Add($"line {number}: {problem}");
                continue;
            }
            valid.Add(line.EndsWith(',') ? line : line + ",");
        }
        return valid;
    }

    private static string? Problem(string line)
    {
        if (line.Length > 1024)
        {
            return "longer than 1024 characters";
        }
        var fields = line.TrimEnd(',').Split(',');
        if (fields.Length < 3)
        {
            return "needs a GUID, a name and at least one binding";
        }
        if (!IsGuid(fields[0]))
        {
            return "the GUID is not 32 hex digits";
        }
        if (fields[1].Length == 0 || fields[1].Any(char.IsControl))
        {
            return "the name is empty or holds control characters";
        }
        for (var i = 2; i < fields.Length; i++)
        {
            var colon = fields[i].IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                return $"\"{fields[i]}\" is not element:binding";
            }
            var element = fields[i][..colon].TrimStart('+', '-');
            var binding = fields[i][(colon + 1)..];
            if (element == "platform")
            {
                if (binding is not ("Linux" or "Windows" or "Mac OS X"))
                {
                    return $"unknown platform \"{binding}\"";
                }
                continue;
            }
            if (!_elements.Contains(element))
            {
                return $"unknown element \"{element}\"";
            }
            if (!IsBinding(binding))
            {
                return $"\"{binding}\" is not a button, axis or hat";
            }
        }
        return null;
    }

    /// <summary>Reads the files that exist, checks them and gives the library their valid lines. Never throws.</summary>
    public static int Apply(Log log, IEnumerable<string> files)
    {
        var lines = new List<string>();
        foreach (var file in files)
        {
            try
            {
                if (!File.Exists(file))
                {
                    continue;
                }
                if (new FileInfo(file).Length > 1024 * 1024)
                {
                    log.Warning($"Controller mappings {file} are larger than 1 MB and were not read.");
                    continue;
                }
                var problems = new List<string>();
                var bytes = Engine.Storage.RegularFile.ReadAll(file, 1024 * 1024); // a pipe or a device is refused, not waited on
                var valid = Parse(Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes), problems);
                foreach (var p in problems)
                {
                    log.Warning($"Controller mappings {file}, {p}; the line is skipped.");
                }
                lines.AddRange(valid);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Controller mappings {file} could not be read ({ex.Message}).");
            }
        }
        if (lines.Count == 0)
        {
            return 0;
        }
        var accepted = Raylib.SetGamepadMappings(string.Join("\n", lines));
        log.Info($"Controller mappings: {lines.Count} line(s) given to the window library ({accepted} taken).");
        return lines.Count;
    }
}

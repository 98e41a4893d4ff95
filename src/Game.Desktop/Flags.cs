using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Roarshambo.Desktop;

/// <summary>
/// Number flags read the same way in every culture and held to their range, and a bad command line told
/// in one plain line with its own exit code (not a type name, not the whole help).
/// </summary>
public static class Flags
{
    /// <summary>The longest run a --seconds flag takes (about four months); infinity and NaN are refused.</summary>
    public const double MaxSeconds = 1e7;

    public static Option<double?> Within(this Option<double?> option, double min, double max)
    {
        option.CustomParser = r => ReadDouble(r, option.Name, min, max);
        return option;
    }

    public static Option<double> Within(this Option<double> option, double min, double max)
    {
        option.CustomParser = r => ReadDouble(r, option.Name, min, max) ?? 0;
        return option;
    }

    public static Option<int?> Within(this Option<int?> option, int min, int max)
    {
        option.CustomParser = r => ReadInt(r, option.Name, min, max);
        return option;
    }

    public static Option<int> Within(this Option<int> option, int min, int max)
    {
        option.CustomParser = r => ReadInt(r, option.Name, min, max) ?? 0;
        return option;
    }

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static string Show(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static double? ReadDouble(ArgumentResult r, string name, double min, double max)
    {
        var text = Token(r);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v <= max)
        {
            return v;
        }
        r.AddError($"{name} takes a number from {Show(min)} to {Show(max)}, not \"{text}\".");
        return null;
    }

    private static int? ReadInt(ArgumentResult r, string name, int min, int max)
    {
        var text = Token(r);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
        {
            return v;
        }
        r.AddError($"{name} takes a whole number from {min} to {max}, not \"{text}\".");
        return null;
    }

    /// <summary>Parses and runs; a command line with an error stops before anything starts, with its first error in one line.</summary>
    public static int Run(Command root, string[] args)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{parse.Errors[0].Message.ReplaceLineEndings(" ")} (--help lists the options.)");
            return Program.ExitCode.BadArguments;
        }
        return parse.Invoke();
    }
}

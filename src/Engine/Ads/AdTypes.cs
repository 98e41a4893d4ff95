using System.Globalization;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Ads;

/// <summary>Why an advertisement failed to load.</summary>
public enum AdErrorCode
{
    /// <summary>Something went wrong inside the ad service itself.</summary>
    Internal,

    /// <summary>The request or the ad unit code was not usable.</summary>
    InvalidRequest,

    /// <summary>No connection (the offline switch).</summary>
    Network,

    /// <summary>The request was fine but no advertisement was available for it.</summary>
    NoFill,
}

/// <summary>Data of a failed load.</summary>
public sealed class AdFailedEventArgs(AdErrorCode code, string message) : EventArgs
{
    public AdErrorCode Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>What a rewarded video grants when it was watched to the end.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>A banner's size in canvas pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320×50.</summary>
    public static AdSize Banner => new(320, 50);
}

/// <summary>Where a banner sits on the 1280×720 canvas: centred at the top or bottom edge, or at a point.</summary>
public readonly record struct AdPosition
{
    private enum Anchor : byte { Bottom, Top, Point }

    private readonly Anchor _anchor;
    private readonly float _x;
    private readonly float _y;

    private AdPosition(Anchor anchor, float x, float y)
    {
        _anchor = anchor;
        _x = x;
        _y = y;
    }

    /// <summary>Bottom centre.</summary>
    public static AdPosition Bottom => new(Anchor.Bottom, 0, 0);

    /// <summary>Top centre.</summary>
    public static AdPosition Top => new(Anchor.Top, 0, 0);

    /// <summary>Top-left corner at a canvas point.</summary>
    public static AdPosition At(float x, float y) => new(Anchor.Point, x, y);

    /// <summary>The banner's rectangle on a canvas of the given size.</summary>
    public RectF Place(AdSize size, float canvasWidth, float canvasHeight) => _anchor switch
    {
        Anchor.Top => new RectF((canvasWidth - size.Width) / 2, 0, size.Width, size.Height),
        Anchor.Point => new RectF(_x, _y, size.Width, size.Height),
        _ => new RectF((canvasWidth - size.Width) / 2, canvasHeight - size.Height, size.Width, size.Height),
    };

    public override string ToString() => _anchor switch
    {
        Anchor.Top => "top centre",
        Anchor.Point => string.Create(CultureInfo.InvariantCulture, $"({_x}, {_y})"),
        _ => "bottom centre",
    };
}

/// <summary>
/// One advertisement request: extras (key and value) and the child-directed tag. The service copies a
/// request when loading starts, so changing it afterwards changes nothing in flight.
/// </summary>
public sealed class AdRequest
{
    /// <summary>The extra that caps the content rating of what may be served ("G", "PG", "T", "MA").</summary>
    public const string MaxContentRatingExtra = "max_ad_content_rating";

    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>Tag for child-directed treatment; null when the request does not say.</summary>
    public bool? ChildDirected { get; set; }

    public AdRequest AddExtra(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _extras[key] = value;
        return this;
    }

    public AdRequest TagForChildDirectedTreatment(bool childDirected)
    {
        ChildDirected = childDirected;
        return this;
    }

    internal AdRequest Copy()
    {
        var copy = new AdRequest { ChildDirected = ChildDirected };
        foreach (var (k, v) in _extras)
        {
            copy._extras[k] = v;
        }
        return copy;
    }
}

/// <summary>
/// One of our own promotions. The game supplies them; the service draws them with a "Test Ad" label on top.
/// <see cref="Rating"/> is the content rating ("G" suits everyone); only creatives the request allows are served.
/// </summary>
public sealed record HouseAdCreative(string Headline, string Body, Color Background, Color Accent, Picture? Picture = null, string Rating = "G");

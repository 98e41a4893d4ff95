namespace Roarshambo.Game.data;

/// <summary>The settings keys the ads keep their state under; no saved value of the content may use them.</summary>
public static class AdKeys
{
    public const string FirstTime = "FirstTime";
    public const string InitialTime = "InitialTime";
    public const string VideoFirstTime = "VideoFirstTime";
    public const string VideoReady = "VideoReady";
    public const string VideoLast = "VideoLast";

    public static readonly string[] All = [FirstTime, InitialTime, VideoFirstTime, VideoReady, VideoLast];
}

namespace Roarshambo.Engine.Hosting;

/// <summary>What a game may change about its window (a settings panel): the host registers it in the world's services.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Borderless fullscreen on or off; the host remembers it for the next start.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>Screenshots tried so far (F12), written or not; a change tells the game to confirm it.</summary>
    int ScreenshotsTaken { get; }

    /// <summary>Where the last screenshot was written, or null when it could not be.</summary>
    string? LastScreenshot { get; }
}

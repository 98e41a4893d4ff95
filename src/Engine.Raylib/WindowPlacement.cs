using Roarshambo.Engine.Storage;

namespace Roarshambo.Engine.Raylib;

/// <summary>A window's outer placement in desktop pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>Where a monitor lies on the desktop.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>A window placement to apply: the size always, the position only when one is known to be usable.</summary>
public readonly record struct Placement(int Width, int Height, int? X, int? Y);

/// <summary>
/// The window's remembered size, position and fullscreen flag, and the rules that turn them into a
/// placement that is usable on the monitors present now.
/// </summary>
public static class WindowPlacement
{
    public const int DefaultWidth = (int)Roarshambo.Engine.Rendering.Camera.CanvasWidth;
    public const int DefaultHeight = (int)Roarshambo.Engine.Rendering.Camera.CanvasHeight;
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    // Keys of the host's own; the game's keys never start with "window.".
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string FullscreenKey = "window.fullscreen";

    /// <summary>Whether multisampling suits this machine: 1 yes, 0 no (software OpenGL), absent not known yet.</summary>
    public const string MultisampleKey = "window.multisample";

    /// <summary>How much of the window's top strip must lie on a monitor for the saved position to count.</summary>
    private const int GripWidth = 100;
    private const int GripHeight = 24;

    /// <summary>The saved placement, or null if none (or a damaged one) is stored.</summary>
    public static WindowRect? Load(SettingsStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey))
        {
            return null;
        }
        var w = store.GetInt(WidthKey);
        var h = store.GetInt(HeightKey);
        if (w <= 0 || h <= 0 || w > 100_000 || h > 100_000)
        {
            return null;
        }
        var x = store.HasKey(XKey) ? store.GetInt(XKey, int.MinValue) : int.MinValue;
        var y = store.HasKey(YKey) ? store.GetInt(YKey, int.MinValue) : int.MinValue;
        return new WindowRect(x, y, w, h);
    }

    public static bool LoadFullscreen(SettingsStore store) => store.GetInt(FullscreenKey) == 1;

    public static void Save(SettingsStore store, WindowRect rect)
    {
        store.SetInt(WidthKey, rect.Width);
        store.SetInt(HeightKey, rect.Height);
        store.SetInt(XKey, rect.X);
        store.SetInt(YKey, rect.Y);
    }

    public static void SaveFullscreen(SettingsStore store, bool fullscreen) => store.SetInt(FullscreenKey, fullscreen ? 1 : 0);

    /// <summary>
    /// Turns a saved placement into one to apply: the size is kept within the minimum and the monitor,
    /// the position is kept only if the window's top strip (where it is grabbed) lies on some monitor;
    /// otherwise the window is centred on the primary monitor.
    /// </summary>
    public static Placement Resolve(WindowRect? saved, IReadOnlyList<MonitorArea> monitors, int primary = 0)
    {
        var w = saved?.Width ?? DefaultWidth;
        var h = saved?.Height ?? DefaultHeight;
        if (monitors.Count == 0)
        {
            return new Placement(Math.Max(MinWidth, w), Math.Max(MinHeight, h), null, null);
        }
        var home = monitors[Math.Clamp(primary, 0, monitors.Count - 1)];
        var onMonitor = saved is { } s && s.X != int.MinValue && s.Y != int.MinValue ? FindGrip(s, monitors) : -1;
        var target = onMonitor >= 0 ? monitors[onMonitor] : home;

        // Never larger than the monitor it opens on, never smaller than the minimum.
        w = Math.Clamp(w, MinWidth, Math.Max(MinWidth, target.Width));
        h = Math.Clamp(h, MinHeight, Math.Max(MinHeight, target.Height));
        if (saved is null && (w > target.Width * 0.9 || h > target.Height * 0.9))
        {
            // A first run on a small screen: keep the canvas shape with a margin around it.
            var fit = Math.Min(target.Width * 0.85 / DefaultWidth, target.Height * 0.85 / DefaultHeight);
            w = Math.Max(MinWidth, (int)(DefaultWidth * fit));
            h = Math.Max(MinHeight, (int)(DefaultHeight * fit));
        }
        if (onMonitor >= 0)
        {
            return new Placement(w, h, saved!.Value.X, saved.Value.Y);
        }
        return new Placement(w, h, home.X + (home.Width - w) / 2, home.Y + (home.Height - h) / 2);
    }

    private static int FindGrip(WindowRect r, IReadOnlyList<MonitorArea> monitors)
    {
        for (var i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            var overlapW = Math.Min(r.X + r.Width, m.X + m.Width) - Math.Max(r.X, m.X);
            var overlapH = Math.Min(r.Y + GripHeight, m.Y + m.Height) - Math.Max(r.Y, m.Y);
            if (overlapW >= Math.Min(GripWidth, r.Width) && overlapH >= GripHeight)
            {
                return i;
            }
        }
        return -1;
    }
}

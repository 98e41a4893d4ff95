using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.desktop;

/// <summary>
/// Confirms an F12 screenshot on the screen for a moment: where it went, or that it could not be
/// written. It sits above everything, takes no clicks and runs on real time (a paused game shows it too).
/// </summary>
public sealed class ScreenshotNotice : Component
{
    public const string ObjectName = "screenshot_notice";
    public const float ShownSeconds = 2.5f;

    private IWindowControl? _window;
    private int _seen;
    private float _left;
    private Label _label = null!;

    public bool IsShowing => _label.GameObject.ActiveSelf;

    public string Text => _label.Text;

    /// <summary>Adds the notice for the whole run (kept across scene loads).</summary>
    public static void Attach(World world)
    {
        var root = world.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = 20000;
        var label = UiKit.Text(root, "txt_screenshot", new RectF(340, 16, 600, 44), "", TypeScale.Body, shadow: true);
        label.BackingColor = new Color(20, 24, 36, 220);
        label.GameObject.SetActive(false);
        root.AddComponent(new ScreenshotNotice { _label = label });
        world.KeepAcrossLoads(root);
    }

    // Follows the window's screenshot count (a window steps every frame anyway); hides itself on time.
    protected override Wait NextUpdateDue => _left > 0 ? Wait.RealSeconds(_left) : Wait.Never;

    protected override void OnUpdate()
    {
        _window ??= World.Services.Get<IWindowControl>();
        if (_window is null)
        {
            return;
        }
        var taken = _window.ScreenshotsTaken;
        if (taken != _seen)
        {
            _seen = taken;
            _label.Text = _window.LastScreenshot is string path ? "Screenshot saved: " + Path.GetFileName(path) : "The screenshot could not be saved";
            _label.GameObject.SetActive(true);
            _left = ShownSeconds;
        }
        else if (_left > 0)
        {
            _left -= World.Time.UnscaledDeltaTime;
            if (_left <= 0)
            {
                _label.GameObject.SetActive(false);
            }
        }
    }
}

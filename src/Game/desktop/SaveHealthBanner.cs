using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.presentation;

namespace Roarshambo.Game.desktop;

/// <summary>
/// A strip across the top of the menu and the battle for as long as progress does not reach the disk: a
/// player in the window never sees the console, and coins shown but not saved would be gone next start.
/// It looks at the store every frame, so it shows the frame a save fails and goes the frame one lands.
/// </summary>
public sealed class SaveHealthBanner : Component
{
    public const string ObjectName = "SaveHealthBanner";

    // What fits the strip beside the fixed words at the strip's size.
    private const int MaxProblemLength = 36;

    private Panel? _strip;
    private Label? _text;
    private string? _shown;

    /// <summary>The line for the player, or null while saves land.</summary>
    public static string? Message(SaveHealth health, string? problem)
    {
        var cause = string.IsNullOrWhiteSpace(problem) ? "the save file cannot be written"
            : problem.Length > MaxProblemLength ? problem[..(MaxProblemLength - 1)] + "…" : problem;
        return health switch
        {
            SaveHealth.Failing => $"Progress cannot be saved: {cause} — free some space or check the folder",
            SaveHealth.Off => $"Progress is not saved this session: {cause} — check the folder",
            _ => null,
        };
    }

    public string? Shown => _shown;

    /// <summary>Adds the strip to the scene being built, its top edge at <paramref name="top"/> (clear of that screen's own top row).</summary>
    public static SaveHealthBanner Attach(World world, float top)
    {
        var root = world.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 200; // over the fades and dialogs: it is the one thing that must not be missed
        var strip = UiKit.Box(root, "pnl_save_health", new RectF(140, top, 1000, 40), Palette.LavaDark);
        strip.BorderColor = Palette.Gold;
        strip.BorderWidth = 2;
        strip.CornerRadius = 10;
        strip.BlocksInput = false;
        var text = UiKit.Text(strip.GameObject, "txt_save_health", new RectF(12, 0, 976, 40), "", TypeScale.Small);
        text.BlocksInput = false;
        var banner = root.AddComponent<SaveHealthBanner>();
        banner._strip = strip;
        banner._text = text;
        banner.Refresh();
        return banner;
    }

    // Follows the store's health, which changes at a frame's commit; any next frame shows it.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var message = Message(World.Store.Health, World.Store.HealthProblem);
        if (message == _shown && _strip!.GameObject.ActiveSelf == message is not null)
        {
            return;
        }
        _shown = message;
        _strip!.GameObject.SetActive(message is not null);
        if (message is not null)
        {
            _text!.Text = message;
        }
    }
}

using System.Globalization;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;

namespace Roarshambo.Game.presentation;

/// <summary>Replay files in the data folder's replays/ folder.</summary>
public static class ReplayFiles
{
    public const string FolderName = "replays";

    /// <summary>Writes the record under a name made from the local time (never from anything a peer sent); returns the path.</summary>
    public static string Save(string dataFolder, BattleRecord record, DateTime now)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        var stem = "replay-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".json");
        for (var n = 2; File.Exists(path) && n < 1000; n++)
        {
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
        }
        var temp = path + ".tmp";
        File.WriteAllText(temp, record.ToJson());
        File.Move(temp, path, overwrite: false);
        return path;
    }
}

/// <summary>
/// "Save replay" on the end panel of a finished battle (not of a replay, nor of a battle that ended
/// without a result). It sits in the panel's top-right corner, clear of the centred buttons and the coin or stage box.
/// </summary>
public sealed class ReplaySaveButton : Component
{
    public GameManagerControl Referee = null!;
    public GameUIControl Ui = null!;
    public Button Button = null!;
    public Label Caption = null!;

    private bool _saved;

    public static void Attach(World world, GameUIControl ui, GameManagerControl referee)
    {
        var box = ui.pnl_end_game.Find("box") ?? ui.pnl_end_game;
        var button = UiKit.TextButton(box, "btn_save_replay", new RectF(790, 18, 220, 64), "Save replay", ButtonLooks.Secondary, onClick: null);
        var obj = button.GameObject;
        var saver = obj.AddComponent(new ReplaySaveButton { Referee = referee, Ui = ui, Button = button, Caption = UiKit.Caption(button) });
        button.AddListener(saver.Save);
        obj.SetActive(false);
        // The end panel's own logic switches its children; a small watcher outside it shows this one.
        world.CreateObject("ReplaySaveWatcher").AddComponent(new ReplaySaveWatcher { Saver = saver });
    }

    public bool Offered => Referee is { IsReplay: false, EndedWithoutResult: null, Record.Outcome: not null } && World.Store.IsPersistent;

    private void Save()
    {
        if (_saved || World.Store.Folder is not string folder)
        {
            return;
        }
        try
        {
            var path = ReplayFiles.Save(folder, Referee.Record, SystemClock.Now());
            _saved = true;
            Caption.Text = "Saved";
            Button.Interactable = false;
            World.Log.Info("Replay saved: " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Caption.Text = "Not saved";
            World.Log.Warning("The replay could not be saved: " + ex.Message);
        }
    }
}

internal sealed class ReplaySaveWatcher : Component
{
    public ReplaySaveButton Saver = null!;

    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        var show = Saver.Ui.pnl_end_game.ActiveSelf && Saver.Offered;
        if (show != Saver.GameObject.ActiveSelf)
        {
            Saver.GameObject.SetActive(show);
        }
    }
}

/*
 * Runs the setup of a two-player game from the main menu, up to the moment the battle scene loads.
 * Attach builds two hidden panels and points the menu's versus button at the first; its choices
 * start a same-keyboard game or lead to OpenHost or OpenJoin. Both stop earlier sockets before
 * they create a match or a LAN searcher, and OnUpdate polls those only while the network window is
 * active. Once the match's protocol is Ready, StartBattle hands the match to the world's services;
 * until then the lobby owns it and disposes it on cancel or destroy.
 */
using System.Net;
using System.Net.Sockets;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.data;
using Roarshambo.Game.network;
using Roarshambo.Game.presentation;
using static Roarshambo.Game.presentation.UiKit;

namespace Roarshambo.Game.menu;

/// <summary>Where network games listen and whether the join window asks the LAN (only the window turns these on; never tests).</summary>
public sealed record NetworkOptions
{
    /// <summary>
    /// Used twice: a host listens on it, and the join window sends its LAN question to it, so a
    /// search reaches only hosts listening on this same number.
    /// </summary>
    public int Port { get; init; } = PeerTransport.DefaultPort;

    /// <summary>The address to listen or connect from; null for every address. Unless the window says otherwise, only this computer.</summary>
    public IPAddress? BindTo { get; init; } = IPAddress.Loopback;

    /// <summary>Whether the join window broadcasts the "who hosts a game?" question on the LAN.</summary>
    public bool LanDiscovery { get; init; }
}

/// <summary>A network game asked for on the command line: the menu opens the host or join window on its own, once.</summary>
public sealed class NetworkAutoStart
{
    /// <summary>
    /// Checked before Join, so when both are set the host window opens.
    /// </summary>
    public bool Host { get; init; }

    public IPEndPoint? Join { get; init; }

    /// <summary>
    /// Set before a window opens, so another lobby that reads this same object does not open one
    /// again.
    /// </summary>
    public bool Used { get; set; }
}

/// <summary>
/// Play 2P's choice (same keyboard, host a game, join a game) and the host and join windows: the host
/// shows its addresses and join code while it waits; the join window lists the hosts found on the LAN and
/// takes an address or code typed in. When both computers agree on the seed, the battle opens.
/// </summary>
public sealed class NetworkLobby : Component
{
    /// <summary>
    /// Equals the length limit in PeerTransport.ParseAddress, which returns null for longer text.
    /// </summary>
    public const int MaxAddressLength = 64;
    /// <summary>
    /// Caps both the row buttons and the hosts remembered in _found, so each found host has a row.
    /// </summary>
    private const int HostRows = 4;

    private MainMeuManager _menu = null!;
    private SceneObject _choice = null!;
    private SceneObject _window = null!;
    private Label _title = null!;
    private Label _status = null!;
    private Label _info = null!;
    private Label _field = null!;
    private Button _joinButton = null!;
    private readonly List<Button> _hostRows = [];
    /// <summary>
    /// Shares its index with _hostRows: row i shows and joins entry i.
    /// </summary>
    private readonly List<(IPEndPoint Address, string Code)> _found = [];
    /// <summary>
    /// Owned here until StartBattle gives it away. In the join window, null also means that no
    /// attempt is under way, which lets the field be edited and the found hosts be shown.
    /// </summary>
    private NetworkMatch? _match;
    private PeerTransport? _searcher;
    /// <summary>
    /// Compared with UnscaledTime, in seconds; 0 makes the first update ask at once.
    /// </summary>
    private double _nextAsk;
    private bool _joining;
    private string _typed = "";
    private long _openedFrame;

    /// <summary>
    /// Looked up on each use. With nothing registered, the defaults apply: loopback only and no LAN
    /// question.
    /// </summary>
    private NetworkOptions Options => World.Services.Get<NetworkOptions>() ?? new NetworkOptions();

    /// <summary>
    /// _menu and the panels are filled in after AddComponent, and must be in place before OnStart
    /// or OnUpdate runs, since both rely on them.
    /// </summary>
    public static NetworkLobby Attach(World world, SceneObject canvas, MainMeuManager menu)
    {
        var lobby = world.CreateObject("NetworkLobby").AddComponent<NetworkLobby>();
        lobby._menu = menu;
        lobby.Build(canvas);
        if (canvas.Find("btn_versus_player")?.GetComponent<Button>() is { } versus)
        {
            // Without this the button's earlier listeners would run beside OpenChoice; the
            // same-keyboard choice calls PressButtonVersusPlayer instead.
            versus.RemoveAllListeners();
            versus.AddListener(lobby.OpenChoice);
        }
        return lobby;
    }

    private void Build(SceneObject canvas)
    {
        var actions = GameActions.For(canvas.World);
        var shade = Shade(canvas, "pnl_versus_choice", Palette.Scrim);
        _choice = shade.GameObject;
        var box = Window(_choice, "pnl_versus_choice_box", new RectF(390, 140, 500, 440), cornerRadius: 22);
        Text(box.GameObject, "txt_versus_choice", new RectF(0, 20, 500, 60), "Play 2P", TypeScale.Message).Color = Palette.Gold;
        Choice(box.GameObject, "btn_same_keyboard", 100, "Same keyboard", ButtonLooks.Primary, () =>
        {
            _choice.SetActive(false);
            _menu.PressButtonVersusPlayer();
        }, actions.VersusChoices[0]);
        Choice(box.GameObject, "btn_host_game", 186, "Host a game", ButtonLooks.Secondary, OpenHost, actions.VersusChoices[1]);
        Choice(box.GameObject, "btn_join_game", 272, "Join a game", ButtonLooks.Secondary, OpenJoin, actions.VersusChoices[2]);
        var back = TextButton(box.GameObject, "btn_versus_back", new RectF(150, 364, 200, 56), "Back", ButtonLooks.Secondary, () => Close(_choice));
        back.Bind(actions.Back);
        _choice.SetActive(false);

        var netShade = Shade(canvas, "pnl_network", Palette.Scrim);
        _window = netShade.GameObject;
        var w = Window(_window, "pnl_network_box", new RectF(240, 80, 800, 560), cornerRadius: 22);
        _title = Text(w.GameObject, "txt_network_title", new RectF(0, 18, 800, 56), "", TypeScale.Message);
        _title.Color = Palette.Gold;
        _status = Text(w.GameObject, "txt_network_status", new RectF(30, 80, 740, 40), "", TypeScale.Body);
        _info = Text(w.GameObject, "txt_network_info", new RectF(30, 126, 740, 110), "", TypeScale.Detail);
        var fieldBox = Box(w.GameObject, "pnl_network_field", new RectF(30, 246, 520, 60), Palette.PanelInset);
        fieldBox.CornerRadius = 10;
        _field = Text(fieldBox.GameObject, "txt_network_address", new RectF(14, 0, 492, 60), "", TypeScale.Body);
        _field.Align = TextAlign.Left;
        _joinButton = TextButton(w.GameObject, "btn_network_join", new RectF(570, 246, 200, 60), "Join", ButtonLooks.Primary, JoinTyped);
        _joinButton.Bind(actions.Confirm);
        for (var i = 0; i < HostRows; i++)
        {
            // The lambda needs its own copy. A for loop has one shared i, which ends at 4, and
            // since _found holds at most 4 entries, JoinFound(4) would do nothing for every row.
            var index = i;
            // Rows start at y 320, 364, 408 and 452; the last ends at 492, just above Cancel at
            // 496.
            var row = TextButton(w.GameObject, "btn_network_host_" + i, new RectF(30, 320 + i * 44, 740, 40), "", ButtonLooks.Secondary, () => JoinFound(index), TypeScale.Detail);
            _hostRows.Add(row);
        }
        var cancel = TextButton(w.GameObject, "btn_network_cancel", new RectF(300, 496, 200, 50), "Cancel", ButtonLooks.Secondary, CancelNetwork);
        cancel.Bind(actions.Back);
        _window.SetActive(false);
    }

    private static void Choice(SceneObject box, string name, float y, string text, ButtonLook look, Action onClick, InputAction action) =>
        TextButton(box, name, new RectF(70, y, 360, 70), text, look, onClick, TypeScale.ButtonLarge, shadow: true).Bind(action);

    private void Click() => World.GameContextOrNull?.ButtonClickSoundScript.PlayClickSound();

    private void Close(SceneObject panel)
    {
        Click();
        panel.SetActive(false);
    }

    public void OpenChoice()
    {
        Click();
        _choice.SetActive(true);
    }

    public void OpenHost()
    {
        Click();
        _choice.SetActive(false);
        _joining = false;
        _title.Text = "Host a game";
        ShowField(false);
        // Whatever listened or searched before lets go of its socket first.
        StopAll();
        var options = Options;
        try
        {
            // If this throws, _match stays null from StopAll, so OnUpdate returns before its
            // status line and the error text stays on show.
            _match = NetworkMatch.Host(options.Port, GameContent.For(World), World.Log, options.BindTo);
        }
        catch (SocketException ex)
        {
            _status.Text = "Port " + options.Port + " cannot be used (" + ex.SocketErrorCode + ").";
            _info.Text = "Close the other program that uses it, or start the game with --host PORT.";
            _window.SetActive(true);
            return;
        }
        // Read from the transport rather than the options, because port 0 lets the system pick a
        // free one.
        var port = _match.Transport.Port;
        var addresses = PeerTransport.LocalAddresses();
        // Lists up to three addresses, but the join code holds only the first.
        _info.Text = addresses.Count == 0
            ? "No network found. A player on this computer can join 127.0.0.1:" + port + "."
            : "Your address" + (addresses.Count > 1 ? "es: " : ": ") + string.Join(", ", addresses.Take(3).Select(a => a + ":" + port))
              + "\nJoin code: " + JoinCode.Make(new IPEndPoint(addresses[0], port));
        _window.SetActive(true);
    }

    public void OpenJoin()
    {
        Click();
        _choice.SetActive(false);
        _joining = true;
        _title.Text = "Join a game";
        StopAll();
        _typed = "";
        _found.Clear();
        ShowField(true);
        _info.Text = "Type the host's address (host:port) or join code, or pick a game found on this network.";
        _status.Text = Options.LanDiscovery ? "Looking for games on this network\u2026" : "";
        if (Options.LanDiscovery)
        {
            try
            {
                _searcher = PeerTransport.Searcher(World.Log);
                _searcher.HostFound += OnHostFound;
            }
            catch (SocketException)
            {
                _status.Text = "This computer's network cannot be searched; type an address.";
            }
        }
        _nextAsk = 0;
        // The key that opened the window is typed this frame too; it is not part of the address.
        _openedFrame = World.Time.FrameCount;
        _window.SetActive(true);
    }

    private void ShowField(bool show)
    {
        // The label's parent is the inset box, so frame and text hide together. The rows are
        // hidden either way; OnUpdate shows those that have a host.
        _field.GameObject.Parent!.SetActive(show);
        _joinButton.GameObject.SetActive(show);
        foreach (var row in _hostRows)
        {
            row.GameObject.SetActive(false);
        }
    }

    private void OnHostFound(IPEndPoint address, string code)
    {
        // A host answers each repeated question, so the same address comes in again and must not
        // fill a second row.
        if (_found.Count < HostRows && !_found.Any(f => f.Address.Equals(address)))
        {
            _found.Add((address, code));
        }
    }

    private void JoinFound(int index)
    {
        if (index < _found.Count)
        {
            Join(_found[index].Address);
        }
    }

    private void JoinTyped()
    {
        if (PeerTransport.ParseAddress(_typed) is { } address)
        {
            Join(address);
        }
        else
        {
            _status.Text = "That is not an address (like 192.168.1.20:27960) or a join code.";
        }
    }

    private void Join(IPEndPoint address)
    {
        Click();
        // Leaves an earlier attempt first. On a live link this can block for up to 1.5 seconds
        // while the goodbye is acknowledged.
        _match?.Dispose();
        try
        {
            _match = NetworkMatch.Join(address, GameContent.For(World), World.Log, Options.BindTo);
        }
        catch (SocketException ex)
        {
            _status.Text = "Cannot connect (" + ex.SocketErrorCode + ").";
            return;
        }
        _status.Text = "Connecting to " + address + "\u2026";
    }

    private void CancelNetwork()
    {
        Click();
        StopAll();
        _window.SetActive(false);
    }

    /// <summary>
    /// Can be called repeatedly, as the fields are cleared. Disposing a hosted match stops its
    /// listener, which frees the port for the next one.
    /// </summary>
    private void StopAll()
    {
        _match?.Dispose();
        _match = null;
        _searcher?.Dispose();
        _searcher = null;
    }

    protected override void OnStart()
    {
        if (World.Services.Get<NetworkAutoStart>() is { Used: false } auto)
        {
            auto.Used = true;
            if (auto.Host)
            {
                OpenHost();
            }
            else if (auto.Join is { } address)
            {
                // Must come before Join: it calls StopAll, which would dispose the new match, and
                // it shows the window, without which OnUpdate would not poll.
                OpenJoin();
                Join(address);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!_window.ActiveSelf)
        {
            return;
        }
        if (_joining && _match is null && World.Time.FrameCount > _openedFrame)
        {
            EditField();
        }
        if (_searcher is not null)
        {
            _searcher.Poll();
            var now = World.Time.UnscaledTime;
            if (now >= _nextAsk)
            {
                // Asks again every two seconds, so a host that starts later is still found.
                _nextAsk = now + 2;
                _searcher.AskLan(Options.Port);
            }
        }
        for (var i = 0; i < _hostRows.Count; i++)
        {
            var show = _joining && _match is null && i < _found.Count;
            _hostRows[i].GameObject.SetActive(show);
            if (show)
            {
                Caption(_hostRows[i]).Text = _found[i].Address + "   (code " + _found[i].Code + ")";
            }
        }
        if (_match is null)
        {
            return;
        }
        // Polled before Status and Phase are read, since incoming messages can change both.
        _match.Poll();
        _status.Text = _match.Status;
        if (_match.Protocol.Phase == MatchPhase.Ready)
        {
            StartBattle(_match);
        }
        else if (_match.Protocol.Phase == MatchPhase.Ended && _joining)
        {
            // A failed join leaves the field to try again; the reason stays on show.
            _status.Text = _match.Protocol.EndReason ?? "";
            _match.Dispose();
            _match = null;
        }
    }

    private void EditField()
    {
        var input = World.Input;
        foreach (var c in input.TypedText)
        {
            // These characters cover addresses, ports, join codes and localhost; others are
            // dropped without notice.
            if (_typed.Length < MaxAddressLength && (char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-'))
            {
                _typed += c;
            }
        }
        if (input.WasKeyPressed(Key.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
        }
        // The underscore is only drawn as a cursor; _typed never holds it, so it is not parsed.
        _field.Text = _typed + "_";
    }

    private void StartBattle(NetworkMatch match)
    {
        // Cleared first so that StopAll, run from OnDestroy, cannot dispose the match the battle
        // is about to use. NetworkPump disposes it when the battle scene goes.
        _match = null;
        _searcher?.Dispose();
        _searcher = null;
        // Both services and the game setup are in place before LoadScene, so the battle scene can
        // find them as it starts.
        World.Services.Add(match);
        World.Services.Add(new NetworkBattleRequest(match.Protocol));
        World.GameContext.StageProgressScript.SetTheGame(1, match.Protocol.LocalSide);
        World.Log.Info("Network match ready: the battle opens.");
        World.LoadScene(SceneId.Battle);
    }

    protected override void OnDestroy() => StopAll();
}

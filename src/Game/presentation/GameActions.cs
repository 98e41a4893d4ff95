using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;

namespace Roarshambo.Game.presentation;

/// <summary>
/// Every action of the game and what presses it: keys, pad buttons and the badge text, per side where the
/// two players differ. Buttons are bound to these, never to raw keys, so a binding changes here only; a
/// replay or network driver presses the same actions by name (<see cref="Find"/>).
/// </summary>
public sealed class GameActions
{
    /// <summary>The commands (scissors, rock, paper), by side (0 left, 1 right).</summary>
    public readonly InputAction[][] Commands =
    [
        [Side("command0.left", [Key.A], GamepadButton.FaceLeft), Side("command1.left", [Key.S], GamepadButton.FaceDown), Side("command2.left", [Key.D], GamepadButton.FaceRight)],
        // The right-hand player may use the arrows instead of J, K and L.
        [Side("command0.right", [Key.J, Key.Left], GamepadButton.FaceLeft), Side("command1.right", [Key.K, Key.Down], GamepadButton.FaceDown), Side("command2.right", [Key.L, Key.Right], GamepadButton.FaceRight)],
    ];

    /// <summary>The three skills by position, by side: the shoulders, then either trigger for the third.</summary>
    public readonly InputAction[][] Skills =
    [
        [Side("skill0.left", [Key.Q], GamepadButton.LeftShoulder), Side("skill1.left", [Key.W], GamepadButton.RightShoulder), Side("skill2.left", [Key.E], GamepadButton.LeftTrigger, GamepadButton.RightTrigger)],
        [Side("skill0.right", [Key.U], GamepadButton.LeftShoulder), Side("skill1.right", [Key.I], GamepadButton.RightShoulder), Side("skill2.right", [Key.O], GamepadButton.LeftTrigger, GamepadButton.RightTrigger)],
    ];

    public readonly InputAction Pause = Any("pause", [Key.Escape], GamepadButton.Start);
    public readonly InputAction Confirm = Any("confirm", [Key.Enter]);
    public readonly InputAction Back = Any("back", [Key.Escape], GamepadButton.FaceRight);

    /// <summary>Held during a battle's action: fast-forwards it.</summary>
    public readonly InputAction FastForward = Any("fast_forward", [Key.Space], GamepadButton.FaceUp);

    // The menu's shortcuts.
    public readonly InputAction PlaySingle = Any("play.single", [Key.Digit1]);
    public readonly InputAction PlayVersus = Any("play.versus", [Key.Digit2]);
    public readonly InputAction Shop = Any("shop", [Key.U]);
    public readonly InputAction Settings = Any("settings", [Key.O]);
    public readonly InputAction Credits = Any("credits", [Key.C]);
    public readonly InputAction PickLeft = Any("pick.left", [Key.A, Key.Left]);
    public readonly InputAction PickRight = Any("pick.right", [Key.D, Key.Right]);
    public readonly InputAction Undo = Any("undo", [Key.Backspace]);
    public readonly InputAction[] VersusChoices = [Any("versus.same_keyboard", [Key.Digit1]), Any("versus.host", [Key.Digit2]), Any("versus.join", [Key.Digit3])];
    public readonly InputAction ExtraCoin = Any("extra.coin", [Key.E]);
    public readonly InputAction Watch = Any("watch", [Key.W]);
    public readonly InputAction[] ShopTabs = [Any("shop.tab0", [Key.Digit1]), Any("shop.tab1", [Key.Digit2]), Any("shop.tab2", [Key.Digit3])];

    // The end panel and the leave question.
    public readonly InputAction NextStage = Any("next.stage", [Key.N]);
    public readonly InputAction Retry = Any("retry", [Key.R]);
    public readonly InputAction Yes = Any("yes", [Key.Y]);

    /// <summary>Anywhere: M mutes (read each frame, not through a button).</summary>
    public readonly InputAction Mute = Any("mute", [Key.M]);

    /// <summary>Anywhere: the window backend toggles fullscreen itself; the action only names the badge.</summary>
    public readonly InputAction Fullscreen = Any("fullscreen", [Key.F11]);

    private readonly Dictionary<string, InputAction> _byName = [];

    public GameActions()
    {
        foreach (var a in All())
        {
            _byName.Add(a.Name, a);
        }
    }

    /// <summary>The world's one table, made on first use.</summary>
    public static GameActions For(World world) => world.Services.GetOrAdd<GameActions>();

    /// <summary>An action by its name, or null (a driver's message names an unknown action).</summary>
    public InputAction? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Which pad plays a side's commands and skills: a pad index, <see cref="InputAction.AnyPad"/> or <see cref="InputAction.NoPad"/>.</summary>
    public void SetSidePad(int side, int pad)
    {
        foreach (var a in Commands[side])
        {
            a.Pad = pad;
        }
        foreach (var a in Skills[side])
        {
            a.Pad = pad;
        }
    }

    public IEnumerable<InputAction> All()
    {
        foreach (var side in Commands)
        {
            foreach (var a in side)
            {
                yield return a;
            }
        }
        foreach (var side in Skills)
        {
            foreach (var a in side)
            {
                yield return a;
            }
        }
        foreach (var a in (InputAction[])[Pause, Confirm, Back, FastForward, PlaySingle, PlayVersus, Shop, Settings, Credits, PickLeft, PickRight, Undo, .. VersusChoices, ExtraCoin, Watch, .. ShopTabs, NextStage, Retry, Yes, Mute, Fullscreen])
        {
            yield return a;
        }
    }

    /// <summary>What a side plays with, for the side selection: "A S D, skills Q W E".</summary>
    public string SideKeys(int side, KeyNames names)
    {
        var commands = string.Join(" ", Commands[side].Select(a => a.BadgeWith(names)));
        var skills = string.Join(" ", Skills[side].Select(a => a.BadgeWith(names)));
        return commands + (side == 1 ? " or arrows" : "") + ", skills " + skills;
    }

    /// <summary>A side's action: its pad buttons listen to no pad until the battle knows who plays the side.</summary>
    private static InputAction Side(string name, Key[] keys, params GamepadButton[] pads) => new(name, keys, pads, InputAction.NoPad);

    private static InputAction Any(string name, Key[] keys, params GamepadButton[] pads) => new(name, keys, pads);
}

using System.Globalization;
using Roarshambo.Engine.Services;
using Roarshambo.Game.data;

namespace Roarshambo.Game.battle;

/// <summary>A battle to play back from a record instead of from the players (set up once, then spent).</summary>
public sealed class BattleReplayRequest(BattleRecord record)
{
    public BattleRecord Record { get; } = record;

    public bool Used { get; set; }

    /// <summary>Whether the replay's end matched the record's; null until it ends.</summary>
    public bool? Matched { get; set; }
}

/// <summary>A battle against a person at another computer (set up once, then spent).</summary>
public sealed class NetworkBattleRequest(IBattleLink link)
{
    public IBattleLink Link { get; } = link;

    public bool Used { get; set; }
}

/// <summary>
/// The referee's side of a network battle: the local player's inputs go out through here, and the other
/// player's come back into the referee's Submit and Reveal methods.
/// </summary>
public interface IBattleLink
{
    /// <summary>0 when this computer plays the left dinosaur, 1 the right.</summary>
    int LocalSide { get; }

    /// <summary>The battle's seed, agreed by both computers.</summary>
    int Seed { get; }

    /// <summary>The referee of the battle now running; the link feeds the other side's inputs into it.</summary>
    void Attach(GameManagerControl referee);

    void LocalSkill(int turn, int position);

    /// <summary>A number from both sides' revealed nonces of the exchange under way: neither side knew it before both had committed.</summary>
    int ExchangeSalt();

    void LocalCommand(int turn, int command, bool timedOut);

    /// <summary>A command nobody can predict from the shared seed, for a countdown that ran out.</summary>
    int PrivatePick();

    void ExchangeResolved(int exchange, string stateHash);
}

/// <summary>
/// Every input that changes a battle passes through here: it is checked against the turn, applied, and
/// written to the battle's record. Crits are drawn from the battle's own dice, seeded per battle, so a
/// record's seed and inputs play the same battle again.
/// </summary>
public sealed partial class GameManagerControl
{
    private int _turn = -1;
    private int _turnFrame;
    private bool _turnOpen;
    private int _exchanges;
    private int _replayNext;
    private readonly int[] _hiddenInput = [-1, -1];
    private BattleReplayRequest? _replay;

    /// <summary>Crit rolls, and nothing else: a person's or the computer's choices never shift them.</summary>
    public RandomSource Dice { get; private set; } = new(0);

    public BattleRecord Record { get; private set; } = new();

    /// <summary>The network battle's link, or null.</summary>
    public IBattleLink? Link { get; private set; }

    /// <summary>Turns begun so far, less one: 0 is the left's first turn, 1 the right's, 2 the left's second...</summary>
    public int Turn => _turn;

    public int Exchanges => _exchanges;

    public bool IsReplay => _replay is not null;

    /// <summary>Set when a network battle ended without a result; nothing of it is saved.</summary>
    public string? EndedWithoutResult { get; private set; }

    /// <summary>A network battle cannot be paused: its pause button only asks whether to leave.</summary>
    private bool PauseAllowed => EndedWithoutResult is null;

    /// <summary>Sets the battle up from a record or a network link; false for an ordinary battle.</summary>
    private bool StartFromRecordOrLink()
    {
        var replay = World.Services.Get<BattleReplayRequest>();
        if (replay is { Used: false })
        {
            replay.Used = true;
            _replay = replay;
            var r = replay.Record;
            game_settings_game_mode = r.Mode;
            for (var i = 0; i < 2; i++)
            {
                var dino = DinoStatusScript[i];
                var s = r.Sides[i];
                dino.DinoControlScript.is_human = s.Human;
                dino.DinoControlScript.source = InputSource.Replay;
                dino.SetVersusStatus();
                dino.StoreStatuses(s.Statuses);
                dino.StoreSkillValues(s.SkillValues);
                dino.player_name = s.Name;
                dino.SetPreparationBattle();
            }
            Dice = new RandomSource(r.Seed);
            Record = new BattleRecord { GameVersion = r.GameVersion, ContentHash = r.ContentHash, Seed = r.Seed, Mode = r.Mode, Sides = r.Sides };
            World.Log.Info("Replaying a recorded battle (seed " + r.Seed.ToString(CultureInfo.InvariantCulture) + ", " + r.Inputs.Count.ToString(CultureInfo.InvariantCulture) + " inputs).");
            return true;
        }
        var network = World.Services.Get<NetworkBattleRequest>();
        if (network is { Used: false })
        {
            network.Used = true;
            Link = network.Link;
            game_settings_game_mode = 1;
            for (var i = 0; i < 2; i++)
            {
                var dino = DinoStatusScript[i];
                var local = i == Link.LocalSide;
                dino.DinoControlScript.is_human = true;
                dino.DinoControlScript.source = local ? InputSource.Person : InputSource.Remote;
                dino.SetVersusStatus();
                if (local)
                {
                    dino.GameObject.AddComponent<PlayerMind>();
                }
                dino.player_name = local ? "You" : "Opponent";
                dino.SetPreparationBattle();
            }
            BeginRecord(Link.Seed);
            Link.Attach(this);
            return true;
        }
        return false;
    }

    private void BeginRecord(int seed)
    {
        Dice = new RandomSource(seed);
        var content = GameContent.For(World);
        Record = new BattleRecord
        {
            GameVersion = BattleRecord.CurrentGameVersion,
            ContentHash = content.Hash,
            Seed = seed,
            Mode = game_settings_game_mode,
            Sides = [.. DinoStatusScript.Select(d => new SideStart(
                d.player_name,
                d.DinoControlScript.is_human,
                (float[])d.start_statuses.Clone(),
                [.. d.DinoSkill.Select(s => s.skill_type.buff_value)]))],
        };
    }

    private void OpenTurn()
    {
        _turn++;
        _turnFrame = 0;
        _turnOpen = true;
    }

    private void CountTurnFrame()
    {
        if (!_turnOpen || World.Time.DeltaTime <= 0)
        {
            return;
        }
        _turnFrame += World.Time.FramesInStep;
        if (_replay is not null)
        {
            PlayRecordedInputs(endOfTurn: false);
        }
    }

    private void Note(BattleInputKind kind, int side, int value)
    {
        if (_replay is null && Record.Inputs.Count < BattleRecord.MaxInputs)
        {
            Record.Inputs.Add(new BattleInput(kind, side, Math.Max(_turn, 0), _turnFrame, value));
        }
    }

    private bool IsTurnOf(int side) => _turnOpen && EndedWithoutResult is null && side == game_condition_player_turn && side is 0 or 1;

    /// <summary>A skill by its position on the panel, used in its side's own turn; false when that is not allowed now.</summary>
    public bool SubmitSkill(int side, int position)
    {
        if (!IsTurnOf(side))
        {
            return false;
        }
        var dino = DinoStatusScript[side];
        if (position < 0 || position >= dino.DinoSkill.Count || position >= dino.pnl_skill_host.ChildCount || dino.DinoSkill[position].skill_cooldown_count != 0)
        {
            return false;
        }
        dino.PressTheSkillButton(dino.pnl_skill_host.GetChild(position));
        Note(BattleInputKind.Skill, side, position);
        if (Link is not null && dino.DinoControlScript.source == InputSource.Person)
        {
            Link.LocalSkill(_turn, position);
        }
        return true;
    }

    /// <summary>A side's command for this exchange (0 scissors, 1 rock, 2 paper); false when it is not that side's turn.</summary>
    public bool SubmitCommand(int side, int command, bool timedOut)
    {
        if (!IsTurnOf(side) || command is < 0 or > 2)
        {
            return false;
        }
        var control = DinoStatusScript[side].DinoControlScript;
        control.selected_power = command;
        // A pick at the countdown's end was never chosen by the player.
        control.is_choosing = !timedOut;
        Note(timedOut ? BattleInputKind.TimeOut : BattleInputKind.Command, side, command);
        if (Link is not null && control.source == InputSource.Person)
        {
            Link.LocalCommand(_turn, command, timedOut);
        }
        PlayerGivenResponse();
        return true;
    }

    /// <summary>The other computer's player has committed a command it has not shown yet; the turn moves on.</summary>
    public bool SubmitHiddenCommand(int side, bool timedOut)
    {
        if (!IsTurnOf(side) || DinoStatusScript[side].DinoControlScript.source != InputSource.Remote)
        {
            return false;
        }
        var control = DinoStatusScript[side].DinoControlScript;
        control.selected_power = -1;
        control.is_choosing = true;
        _hiddenInput[side] = Record.Inputs.Count;
        Note(timedOut ? BattleInputKind.TimeOut : BattleInputKind.Command, side, -1);
        PlayerGivenResponse();
        return true;
    }

    /// <summary>The committed command shown at last; false when none was waiting to be shown.</summary>
    public bool RevealCommand(int side, int command)
    {
        if (side is not (0 or 1) || command is < 0 or > 2 || _hiddenInput[side] < 0)
        {
            return false;
        }
        DinoStatusScript[side].DinoControlScript.selected_power = command;
        var at = _hiddenInput[side];
        if (at < Record.Inputs.Count)
        {
            Record.Inputs[at] = Record.Inputs[at] with { Value = command };
        }
        _hiddenInput[side] = -1;
        return true;
    }

    /// <summary>
    /// The battle stands still for the other computer: its turn's countdown has run out with no command come,
    /// or the action waits for its command to be shown.
    /// </summary>
    public bool WaitingForRemote =>
        Link is not null && EndedWithoutResult is null && Record.Outcome is null
        && ((_turnOpen && game_condition_player_turn is 0 or 1 && DinoStatusScript[game_condition_player_turn].DinoControlScript.source == InputSource.Remote && !game_settings_timer_on)
            || (game_condition_player_turn > 1 && !CommandsKnown()));

    /// <summary>Both commands of the exchange are known and its action is playing out: its end no longer depends on anyone.</summary>
    public bool ActionUnderWay => game_condition_player_turn > 1 && CommandsKnown();

    private bool CommandsKnown() =>
        EndedWithoutResult is null && DinoStatusScript.All(d => d.DinoControlScript.selected_power is >= 0 and <= 2) && _hiddenInput[0] < 0 && _hiddenInput[1] < 0;

    /// <summary>The pause panel opened or closed (it changes only the battle's timing).</summary>
    public void NotePause(bool paused) => Note(paused ? BattleInputKind.Pause : BattleInputKind.Resume, Math.Clamp(game_condition_player_turn, 0, 1), 0);

    private void TimeRanOut(int side, DinoControl control)
    {
        switch (control.source)
        {
            case InputSource.Person when Link is not null:
                SubmitCommand(side, Link.PrivatePick(), timedOut: true);
                break;
            case InputSource.Person:
            case InputSource.Computer:
                control.RandomlySelectForPower();
                SubmitCommand(side, control.selected_power, timedOut: true);
                break;
            case InputSource.Replay:
                PlayRecordedInputs(endOfTurn: true);
                break;
            case InputSource.Remote:
                // The other computer sends its own pick; until then the countdown stays at 0.
                break;
        }
    }

    /// <summary>Applies the record's inputs that are due in this turn; at its end, all of them that are left.</summary>
    private void PlayRecordedInputs(bool endOfTurn)
    {
        var inputs = _replay!.Record.Inputs;
        while (_replayNext < inputs.Count && _turnOpen)
        {
            var next = inputs[_replayNext];
            // Dice salts are read at the exchange itself; inputs of a turn already over have nothing left to do.
            if (next.Kind == BattleInputKind.Salt || next.Turn < _turn)
            {
                _replayNext++;
                continue;
            }
            if (next.Turn != _turn || (!endOfTurn && next.Frame > _turnFrame))
            {
                break;
            }
            _replayNext++;
            var applied = next.Kind switch
            {
                BattleInputKind.Skill => SubmitSkill(next.Side, next.Value),
                BattleInputKind.Command => SubmitCommand(next.Side, next.Value, timedOut: false),
                BattleInputKind.TimeOut => SubmitCommand(next.Side, next.Value, timedOut: true),
                _ => true,
            };
            if (!applied)
            {
                World.Log.Warning("Replay input " + _replayNext.ToString(CultureInfo.InvariantCulture) + " does not fit the battle; skipped.");
            }
        }
        if (endOfTurn && _turnOpen)
        {
            // A record that ends mid-battle: the countdown picks as in play.
            var side = game_condition_player_turn;
            SubmitCommand(side, World.Random.Range(0, 3), timedOut: true);
        }
    }

    /// <summary>
    /// Over the network the crits of an exchange are drawn from dice seeded by the seed, the exchange and both
    /// sides' revealed nonces, so no one can work them out in advance from the shared seed alone. A replay reads
    /// the same number from its record.
    /// </summary>
    private void SaltTheDice()
    {
        int salt;
        if (Link is not null)
        {
            salt = Link.ExchangeSalt();
        }
        else if (_replay is not null && _replay.Record.Inputs.FirstOrDefault(i => i.Kind == BattleInputKind.Salt && i.Turn == _turn) is { Kind: BattleInputKind.Salt } recorded)
        {
            salt = recorded.Value;
        }
        else
        {
            return;
        }
        Dice = new RandomSource(unchecked((Record.Seed * 31 + _exchanges) * 397 ^ salt));
        Note(BattleInputKind.Salt, 0, salt);
    }

    private void ExchangeResolved()
    {
        _exchanges++;
        Link?.ExchangeResolved(_exchanges, StateHash());
    }

    private void FinishRecord(int winner)
    {
        Record.Outcome = new BattleOutcome(winner, _exchanges, DinoStatusScript[0].hit_point, DinoStatusScript[1].hit_point, StateHash());
        World.Log.Info("Battle over: winner " + winner.ToString(CultureInfo.InvariantCulture) + " after " + _exchanges.ToString(CultureInfo.InvariantCulture) + " exchanges, state " + Record.Outcome.StateHash + ".");
        if (_replay is not null)
        {
            var expected = _replay.Record.Outcome;
            _replay.Matched = expected is not null && expected == Record.Outcome;
            World.Log.Info(_replay.Matched == true ? "Replay matches the record." : "Replay differs from the record.");
        }
    }

    /// <summary>Replays and network battles end on a panel with only the way back to the menu; other battles use the usual ones.</summary>
    private bool ShowOwnEndPanel(int winner)
    {
        if (_replay is null && Link is null)
        {
            return false;
        }
        if (EndedWithoutResult is not null)
        {
            return true;
        }
        var name = winner < 0 ? "" : DinoStatusScript[winner].player_name;
        var title = Link is not null
            ? winner < 0 ? "Draw" : name == "You" ? "You Win" : "Opponent Wins"
            : winner < 0 ? "Replay: Draw" : "Replay: " + name + " Win";
        GameUIControlScript.ShowReplayEnd(title);
        return true;
    }

    /// <summary>
    /// Ends a network battle with no winner: the link broke or the other game disagreed. The panel says
    /// why and offers only the way back to the menu; nothing of the battle is saved.
    /// </summary>
    public void EndWithoutResult(string reason)
    {
        if (EndedWithoutResult is not null)
        {
            return;
        }
        EndedWithoutResult = reason;
        World.Log.Warning("Battle ended without a result: " + reason);
        StopAllSequences();
        game_settings_timer_on = false;
        _turnOpen = false;
        World.Time.TimeScale = 1;
        foreach (var dino in DinoStatusScript)
        {
            dino.SetSTATEAfterSelectPower();
        }
        GameUIControlScript.ShowPauseButton(false);
        GameUIControlScript.ChangeGuideText(reason);
        GameUIControlScript.ShowReplayEnd(reason);
    }

    /// <summary>
    /// A short fingerprint of everything the rules keep: both sides' statuses, hit points, cooldowns and
    /// buffs, and the exchanges played. Two computers running the same battle agree on it exactly.
    /// </summary>
    public string StateHash()
    {
        var h = 14695981039346656037UL;
        void Mix(long v)
        {
            for (var i = 0; i < 8; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        void MixF(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        Mix(_exchanges);
        foreach (var d in DinoStatusScript)
        {
            MixF(d.max_hit_point);
            MixF(d.hit_point);
            MixF(d.attack);
            MixF(d.defense);
            MixF(d.luck);
            MixF(d.critical_attack);
            Mix(d.DinoControlScript.selected_power);
            foreach (var s in d.DinoSkill)
            {
                Mix(s.skill_cooldown_count);
            }
            foreach (var b in d.goodBuff)
            {
                Mix(b.buff_code);
                Mix(b.buff_duration);
            }
            Mix(d.buffedBad.Count);
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}

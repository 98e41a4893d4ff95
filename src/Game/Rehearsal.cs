using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;
using Roarshambo.Game.battle;
using Roarshambo.Game.data;
using Roarshambo.Game.context;
using Roarshambo.Game.scenes;

namespace Roarshambo.Game;

/// <summary>
/// Plays part of the game on a throwaway world on another thread, so the code the real world is about to run
/// is compiled by then: the start while the window opens, a battle's first hits while the player is still in
/// the menu. Nothing is kept, shown, heard or saved, and a rehearsal shares no state with the real world.
/// </summary>
public static class Rehearsal
{
    /// <summary>Frames at most, so a battle that never reaches its turns cannot keep a thread busy.</summary>
    public const int MaxFrames = 60 * 60 * 3;

    private const int TurnShown = 30;

    /// <summary>
    /// What a rehearsal met: whole exchanges played, hits of each kind, drawing calls made, whether it logged
    /// no fault, and how many methods were compiled on other threads meanwhile (the runtime optimising what it ran).
    /// </summary>
    public readonly record struct Result(int Exchanges, int Hits, int Criticals, int Frames, long DrawCalls, bool Clean, long Recompiled);

    /// <summary>
    /// The first frames of the start <paramref name="options"/> ask for, drawn into nothing. The world is
    /// built without a renderer, so it does not wait for the pictures, and draws once built.
    /// </summary>
    public static void Start(GameOptions options) => InThrowawayWorld(options, (app, backend, _) =>
    {
        backend.Renderer = backend.Recorder;
        for (var i = 0; i < 3; i++)
        {
            app.Loop.RunFrame(1.0 / 60);
        }
        return 0;
    });

    /// <summary>
    /// A single-player battle's first exchanges, drawn into nothing: critical and normal hits, and the skills
    /// that are ready, so the first battle's frames cost what later ones do. The step is compiled here, and
    /// the drawing is called often enough that the runtime optimises it before the first battle draws (the
    /// window's own renderer is not: it needs the window's thread). A rehearsal cut short costs only the head start.
    /// </summary>
    public static Result Battle(GameContent content) =>
        InThrowawayWorld(new GameOptions { Content = content }, (app, backend, log) =>
        {
            // From the menu, as a player comes: taking the menu down is code the first battle's build runs too.
            // Undrawn, and the battle built so too, so that it does not wait for its pictures.
            for (var i = 0; i < MenuFrames; i++)
            {
                app.Loop.RunFrame(1.0 / 60);
            }
            app.World.Services.Add(new DirectBattleRequest(0, 0));
            app.World.LoadScene(SceneId.Battle);
            app.Loop.RunFrame(1.0 / 60);
            return PlayBattle(app, backend, log);
        });

    private const int MenuFrames = 3;

    private static T InThrowawayWorld<T>(GameOptions options, Func<GameApp, HeadlessBackend, Log, T> play)
    {
        using var log = new Log { EchoToConsole = false };
        using var store = SettingsStore.InMemory(log);
        using var backend = new HeadlessBackend(sound: false);
        using var app = GameApp.Create(options with { Seed = 1 }, backend, store, log);
        return play(app, backend, log);
    }

    private static Result PlayBattle(GameApp app, HeadlessBackend backend, Log log)
    {
        var (frames, exchanges, hits, criticals) = (0, 0, 0, 0);
        long drawCalls = 0;
        backend.Renderer = backend.Recorder;
        var compiled = new CompiledElsewhere();
        Result Done() => new(exchanges, hits, criticals, frames, drawCalls, log.ExceptionCount == 0, compiled.Since);
        bool Frame()
        {
            app.Loop.RunFrame(1.0 / 60);
            drawCalls += backend.Recorder.Calls;
            return ++frames < MaxFrames;
        }
        if (!Frame() || app.World.FindComponent<GameManagerControl>() is not { } referee)
        {
            return Done();
        }
        var player = referee.DinoStatusScript[0];
        foreach (var dino in referee.DinoStatusScript)
        {
            dino.max_hit_point = dino.hit_point = 1e7f;
            dino.HitShown += critical =>
            {
                hits++;
                criticals += critical ? 1 : 0;
            };
        }
        // Until the turn's panel is up: false when the frames ran out first.
        bool Turn()
        {
            while (!player.pnl_ui_mind.ActiveInHierarchy)
            {
                if (!Frame())
                {
                    return false;
                }
            }
            return true;
        }
        // One exchange from its turn's panel on: a critical one every third, normal ones between.
        bool Exchange()
        {
            if (!Turn())
            {
                return false;
            }
            // Half a second of the turn's panel first, as a player takes: its buttons are drawn often enough to be optimised.
            for (var shown = 0; shown < TurnShown; shown++)
            {
                if (!Frame())
                {
                    return false;
                }
            }
            foreach (var dino in referee.DinoStatusScript)
            {
                dino.luck = exchanges % 3 == 0 ? 100 : 0;
            }
            for (var skill = 0; skill < player.DinoSkill.Count; skill++)
            {
                referee.SubmitSkill(player.Side, skill);
            }
            referee.SubmitCommand(player.Side, exchanges % 3, timedOut: false);
            exchanges++;
            return true;
        }
        // Every path once (the code is compiled here), then again once the runtime counts calls: it starts
        // counting only when nothing new was compiled for a while (100 ms by default), then compiles the
        // busy methods again, optimised, on its own thread, which the rehearsal waits out. Sleeping rather
        // than playing meanwhile, so a rehearsal costs little besides that compiling.
        for (var i = 0; i < 3; i++)
        {
            if (!Exchange())
            {
                return Done();
            }
        }
        for (var pass = 0; pass < 2; pass++)
        {
            Thread.Sleep(CountingDelay);
            for (var i = 0; i < 2; i++)
            {
                if (!Exchange())
                {
                    return Done();
                }
            }
            compiled.WaitUntilQuiet();
        }
        _ = Turn();
        return Done();
    }

    // Longer than the runtime waits, without new code compiled, before it counts calls.
    private static readonly TimeSpan CountingDelay = TimeSpan.FromMilliseconds(250);

    /// <summary>Methods compiled by other threads than this one, which is where the runtime optimises code.</summary>
    private sealed class CompiledElsewhere
    {
        private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);
        private const int QuietPolls = 5;
        private const int MaxPolls = 100;

        private readonly long _atStart = Count();

        /// <summary>Compiled elsewhere since this was made.</summary>
        public long Since => Count() - _atStart;

        private static long Count() => System.Runtime.JitInfo.GetCompiledMethodCount() - System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

        /// <summary>Sleeps until nothing was compiled elsewhere for a tenth of a second, two seconds at most.</summary>
        public void WaitUntilQuiet()
        {
            var last = Count();
            for (int polls = 0, quiet = 0; quiet < QuietPolls && polls < MaxPolls; polls++)
            {
                Thread.Sleep(Poll);
                var now = Count();
                quiet = now == last ? quiet + 1 : 0;
                last = now;
            }
        }
    }
}

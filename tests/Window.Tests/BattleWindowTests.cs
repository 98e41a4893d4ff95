/*
 * Plays real battles through the window's backend and checks the drawn pixels, the renderer's
 * upload and glyph counters, and the bytes allocated per frame. Each test hands its body to the
 * fixture, which runs it on the window's thread, opens a battle directly and steps it frame by
 * frame. Progress is read from the scene's own components: the referee's turn number and the first
 * dinosaur's command panel tell when the player may pick. The counting tests take a baseline at a
 * chosen moment and compare later, so the order of stepping, clicking and reading matters.
 */
using System.Numerics;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.UI;
using Roarshambo.Game;
using Roarshambo.Game.art;
using Roarshambo.Game.battle;
using Roarshambo.Game.context;
using Roarshambo.Game.scenes;

namespace Roarshambo.Window.Tests;

/// <summary>The battle in the real window: what a player sees at a turn and when paused.</summary>
[Collection("window")]
public sealed class BattleWindowTests(WindowFixture fixture)
{
    private static void SkipWithoutDisplay() => WindowFixture.SkipUnlessAWindowCanOpen();

    /// <summary>
    /// Starts straight in a battle with a fixed seed, at a known window size. The caller disposes
    /// the game; the backend, store and log belong to the fixture and outlive it.
    /// </summary>
    private GameApp Open()
    {
        fixture.Backend.SetWindowSize(1280, 720);
        return GameApp.Create(new GameOptions { Seed = 5, Battle = new DirectBattleRequest(0, 0) }, fixture.Backend, fixture.Store, fixture.Log);
    }

    /// <summary>
    /// Each frame advances the loop by a sixtieth of a second, so 60 * 5 frames are five seconds of
    /// game time whatever the real speed.
    /// </summary>
    private static void Frames(GameApp app, int n)
    {
        for (var i = 0; i < n; i++)
        {
            app.Loop.RunFrame(1.0 / 60.0);
        }
    }

    /// <summary>
    /// Reads one pixel at a canvas position. A capture needs a drawn frame, so this also moves the
    /// game on by one. Pixels lie row by row, four bytes each: in a window 1280 wide, window
    /// position (100, 2) starts at byte (2 * 1280 + 100) * 4 = 10640. Alpha is left out.
    /// </summary>
    private Color PixelAt(GameApp app, Vector2 canvas)
    {
        fixture.Backend.CaptureNextFrame();
        Frames(app, 1);
        var shot = fixture.Backend.LastCapture!.Value;
        var p = fixture.Backend.View.ToWindow(canvas);
        var i = ((int)p.Y * shot.Width + (int)p.X) * 4;
        return new Color(shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    /// <summary>
    /// Like PixelAt, this steps the game one frame to get its picture.
    /// </summary>
    private byte[] Capture(GameApp app)
    {
        fixture.Backend.CaptureNextFrame();
        Frames(app, 1);
        return fixture.Backend.LastCapture!.Value.Rgba;
    }

    private static Vector2 Centre(UiElementComponent e) => e.ScreenRect.Center;

    [SkippableFact]
    public void TheFirstHitOfABattleFindsItsFlashPicturesReadyAndAllocatesLikeAnyFrame()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var app = Open();
            var renderer = (Engine.Raylib.RaylibRenderer)fixture.Backend.Renderer!;
            Frames(app, 1);
            // Checked after a single frame, long before any hit: a silhouette without a texture
            // here would have to be uploaded in the middle of the fight.
            GameArt.Silhouettes().Where(p => !renderer.HasTexture(p)).Select(p => p.Name)
                .ShouldBeEmpty("hurt-flash pictures the battle's first frame left for the first hit");
            GameArt.Everything().Where(p => renderer.HasTexture(p) && p.HoldsPixels).Select(p => p.Name)
                .ShouldBeEmpty("pictures whose texture the window holds should not keep their pixels too");

            var referee = app.World.FindComponent<GameManagerControl>()!;
            var player = referee.DinoStatusScript[0];
            // Stops at the first frame that shows the command panel, or after eight seconds; if
            // the panel never came, the click below is what fails.
            for (var i = 0; i < 60 * 8 && !player.pnl_ui_mind.ActiveInHierarchy; i++)
            {
                Frames(app, 1);
            }
            player.pnl_ui_mind.GetChild(1).GetComponent<Button>()!.Click().ShouldBeTrue();
            var hit = false;
            // Listens to both sides, as either may be struck first. Subscribing before the next
            // frame runs means no hit can slip by, and before the measuring starts, so the
            // handlers' own allocations are not counted.
            foreach (var dino in referee.DinoStatusScript)
            {
                dino.HitShown += _ => hit = true;
            }
            var uploads = renderer.PicturesUploaded;
            // -1 means no hit yet. Every frame is measured, but only the one in which the hit is
            // shown is kept, and that ends the loop; without a hit in 20 seconds the value stays
            // -1 and the check below fails.
            long hitFrameBytes = -1;
            for (var i = 0; i < 60 * 20 && hitFrameBytes < 0; i++)
            {
                // The counter covers the current thread alone, which works because the frames run
                // on this same thread.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frames(app, 1); // the hit and its first flash are drawn in the same frame
                if (hit)
                {
                    hitFrameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            hitFrameBytes.ShouldBeGreaterThanOrEqualTo(0, "a hit came");
            renderer.PicturesUploaded.ShouldBe(uploads, "pictures uploaded between the pick and the first hit");
            // A hit's own texts and log lines, not megabytes of pixels.
            hitFrameBytes.ShouldBeLessThan(16 * 1024);
        });
    }

    [SkippableFact]
    public void ABattlesHiddenPicturesAreUploadedInItsIntroNotWhenTheyFirstShow()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var app = Open();
            var renderer = (Engine.Raylib.RaylibRenderer)fixture.Backend.Renderer!;
            Frames(app, 1);
            var preparer = app.World.FindComponent<ScenePictures>()!;
            // Guards the test's premise: if the preparer were already done, the loop below would
            // prove nothing about spreading the uploads over later frames.
            preparer.Done.ShouldBeFalse("the scene's first frame uploads only what it shows");
            for (var i = 0; i < 60 && !preparer.Done; i++)
            {
                Frames(app, 1);
            }
            preparer.Done.ShouldBeTrue("every component looked at within a second");
            var referee = app.World.FindComponent<GameManagerControl>()!;
            referee.Turn.ShouldBe(-1, "still in the intro");

            // Hidden now and shown later: the turn's command and skill icons, the skills' sparkles, the end panel.
            var images = new List<UiImage>();
            var effects = new List<ParticleEffect>();
            app.World.FindComponents(images);
            app.World.FindComponents(effects);
            // Images and effects may have no picture: OfType drops those nulls. Distinct keeps a
            // shared picture from being reported twice.
            var held = images.Select(i => i.Picture).Concat(effects.Select(p => p.Look.Picture)).OfType<Picture>().Distinct().ToList();
            // An empty list would pass the next check without testing anything.
            held.Count.ShouldBeGreaterThan(5);
            held.Where(p => !renderer.HasTexture(p)).Select(p => p.Name).ShouldBeEmpty("pictures of the battle not uploaded in its intro");

            var player = referee.DinoStatusScript[0];
            var uploads = renderer.PicturesUploaded;
            for (var i = 0; i < 60 * 8 && !player.pnl_ui_mind.ActiveInHierarchy; i++)
            {
                Frames(app, 1);
            }
            player.pnl_ui_mind.ActiveInHierarchy.ShouldBeTrue("the first turn came");
            // One more frame, so that the panels are surely drawn before the uploads are compared.
            Frames(app, 1);
            renderer.PicturesUploaded.ShouldBe(uploads, "pictures uploaded as the first turn showed its panels");
        });
    }

    /// <summary>
    /// From an empty text system, as in the process's first battle: every text the first exchanges show (the turn's
    /// guide line, buttons and key badges, a skill's cooldown, the countdown's pop, the hit numbers, the result line)
    /// has its glyphs placed over the intro, so no frame from the first turn on makes an atlas or places a glyph.
    /// </summary>
    [SkippableFact]
    public void ABattlesTextsAreReadiedInItsIntroSoItsFirstExchangesPlaceNoGlyphs()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            var renderer = (Engine.Raylib.RaylibRenderer)fixture.Backend.Renderer!;
            // SwapText returns the text system it replaces. It is kept for the finally block,
            // which puts it back and disposes the empty one made here; other tests use the same
            // renderer.
            var before = renderer.SwapText(new Engine.Raylib.TextSystem(fixture.Log));
            try
            {
                using var app = Open();
                var referee = app.World.FindComponent<GameManagerControl>()!;
                var player = referee.DinoStatusScript[0];
                // Needs both conditions, because a new battle's panels are active before its first
                // turn, while the turn number is still negative. Gives up after 20 seconds.
                void UntilTurn()
                {
                    for (var i = 0; i < 60 * 20 && !(referee.Turn >= 0 && player.pnl_ui_mind.ActiveInHierarchy); i++)
                    {
                        Frames(app, 1);
                    }
                    player.pnl_ui_mind.ActiveInHierarchy.ShouldBeTrue("the player's turn came");
                }
                UntilTurn();
                // Anything still pending would be placed after the baseline below and counted
                // against the exchanges.
                renderer.Text.PreparePending.ShouldBe(0, "the intro readied everything before the turn");
                var made = renderer.Work;
                foreach (var dino in referee.DinoStatusScript)
                {
                    // Enough hit points that no blow in these exchanges ends the battle, which
                    // would leave the test waiting for a turn that never comes.
                    dino.max_hit_point = dino.hit_point = 1e6f;
                }
                Frames(app, 1);
                player.pnl_skill_host.GetChild(0).GetComponent<Button>()!.Click().ShouldBeTrue("a skill pressed: its cooldown counts turns");
                Frames(app, 20);
                // Plays each of the panel's first three commands once, so the texts of different
                // picks get shown.
                for (var exchange = 0; exchange < 3; exchange++)
                {
                    player.pnl_ui_mind.GetChild(exchange).GetComponent<Button>()!.Click().ShouldBeTrue();
                    // UntilTurn returns at once while the panel is up, so the pick gets a frame to
                    // take effect first.
                    Frames(app, 1);
                    UntilTurn();
                    // Half a second into the new turn, so texts that appear after the panel are
                    // drawn and counted too.
                    Frames(app, 30);
                }
                var work = renderer.Work - made;
                (work.AtlasesMade, work.GlyphsPlaced).ShouldBe((0, 0), "atlases made and glyphs placed from the first turn on");
                fixture.Log.ExceptionCount.ShouldBe(0);
            }
            finally
            {
                renderer.SwapText(before).Dispose();
            }
        });
    }

    [SkippableFact]
    public void ALaterBattlesFirstExchangeAllocatesNothingInTheWindow()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            // Plays one exchange with the given command and returns the bytes allocated from the
            // click until the panel shows again, with a line for each frame that allocated, so a
            // failure names the frames to look at.
            using var app = Open();
            // From the turn: the pick, the computer's turn, the run-up, both hits and their numbers, the walk back.
            (long Bytes, List<string> Frames) Exchange(int command)
            {
                var referee = app.World.FindComponent<GameManagerControl>()!;
                var player = referee.DinoStatusScript[0];
                // A new battle's panels show until its start hides them; its turn comes after the intro.
                for (var i = 0; i < 60 * 8 && !(referee.Turn >= 0 && player.pnl_ui_mind.ActiveInHierarchy); i++)
                {
                    Frames(app, 1);
                }
                foreach (var dino in referee.DinoStatusScript)
                {
                    dino.max_hit_point = dino.hit_point = 1e6f;
                }
                var button = player.pnl_ui_mind.GetChild(command).GetComponent<Button>()!;
                var frames = new List<string>(16);
                var total = 0L;
                var clicked = false;
                // The panel is still up when frame 0 begins, so that frame runs regardless;
                // afterwards the loop lasts until the panel returns.
                for (var frame = 0; frame == 0 || !player.pnl_ui_mind.ActiveInHierarchy; frame++)
                {
                    if (frame > 60 * 20)
                    {
                        throw new InvalidOperationException("the next turn never came");
                    }
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    // The click lies inside the measured span, so its own allocations count.
                    if (frame == 0)
                    {
                        clicked = button.Click();
                    }
                    Frames(app, 1);
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    total += bytes;
                    if (bytes > 0)
                    {
                        // Added after the frame's bytes are read and before the next reading, so
                        // building this text is never charged to the game.
                        frames.Add($"frame {frame}: {bytes} B");
                    }
                }
                clicked.ShouldBeTrue();
                return (total, frames);
            }
            // The process's first battle pays for its first uses.
            Exchange(0);
            Exchange(1);
            // The new battle takes its request from the services, as the first took it from the
            // options. One frame runs before Exchange, which looks up the referee at its start and
            // must find the new scene's.
            app.World.Services.Add(new DirectBattleRequest(0, 0));
            app.World.LoadScene(SceneId.Battle);
            Frames(app, 1);
            var (bytes, frames) = Exchange(0);
            bytes.ShouldBe(0, string.Join(", ", frames));
            fixture.Log.ExceptionCount.ShouldBe(0);
        });
    }

    [SkippableFact]
    public void TheBenchmarksReplayOfARecordedBattleFrameDrawsTheSamePixels()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var app = Open();
            Frames(app, 60 * 5); // a turn: dinosaurs, health bars, the countdown, buttons
            var (direct, replayed) = Yardsticks.BareRaylibLoop.DrawDirectAndReplayed(app.Loop, fixture.Backend);
            // Two empty captures would compare as equal.
            direct.Length.ShouldBeGreaterThan(0);
            replayed.SequenceEqual(direct).ShouldBeTrue("the replayed frame differs from the game's own");
        });
    }

    [SkippableFact]
    public void ATurnShowsFullGreenHealthBarsAndPauseCoversTheScreen()
    {
        SkipWithoutDisplay();
        // Window work runs on the window's own thread.
        fixture.Run(() =>
        {
            using var app = Open();
            // The log is shared with the fixture, so only exceptions added during this test are
            // counted at the end.
            var exceptions = fixture.Log.ExceptionCount;
            Frames(app, 60 * 4); // past the 3.5 s opening: the player's turn
            var referee = app.World.FindComponent<GameManagerControl>()!;
            referee.game_settings_timer_on.ShouldBeTrue();

            var fill = referee.DinoStatusScript[0].health_bar.GameObject.GetChild(1).GetChild(0).GetComponent<UiImage>()!;
            // Left of the hit-point number that sits in the middle of the bar.
            var fillRect = fill.ScreenRect;
            // Samples 12% in from the fill's left edge: on a fill 200 wide, 24 from the left. The
            // limits below leave room for shading, but not for another colour.
            var green = PixelAt(app, new Vector2(fillRect.X + fillRect.Width * 0.12f, fillRect.Center.Y));
            (green.G > 200 && green.R < 40 && green.B < 40).ShouldBeTrue($"the full health bar should be green, the window showed {green}");

            var pause = app.World.Find("btn_pause")!.GetComponent<Button>()!;
            pause.Click().ShouldBeTrue();
            Frames(app, 60); // let the button's press bounce (real time) settle
            // Two captures about a second of game time apart must agree in every byte, so even one
            // animated pixel under the pause panel would show.
            var before = Capture(app);
            Frames(app, 60);
            Capture(app).SequenceEqual(before).ShouldBeTrue("a paused battle should not move at all");
            var box = app.World.Find("pnl_pause")!.GetChild(0).GetComponent<Panel>()!;
            var inside = PixelAt(app, Centre(box) + new Vector2(0, -100));
            var expected = box.Color;
            // A tolerance of 15 levels in red, rather than equality, allows for blending with what
            // lies behind the box.
            Math.Abs(inside.R - expected.R).ShouldBeLessThan(16, $"inside the pause box, the window showed {inside}");
            (fixture.Log.ExceptionCount - exceptions).ShouldBe(0);
        });
    }
}

using Roarshambo.Engine.Raylib;
using Roarshambo.Engine.Rendering;
using Roarshambo.Game;
using Roarshambo.Game.scenes;

namespace Roarshambo.Window.Tests;

/// <summary>
/// The renderer's shortcuts for scenery (still layers composed once and copied, opaque pictures drawn
/// without blending) must not change a pixel: each frame is drawn twice, with and without them, unstepped.
/// </summary>
[Collection("window")]
public sealed class BackdropTests(WindowFixture fixture)
{
    private static void SkipWithoutDisplay() => WindowFixture.SkipUnlessAWindowCanOpen();

    private RaylibRenderer Renderer => (RaylibRenderer)fixture.Backend.Renderer!;

    private static void Frames(GameApp app, int n)
    {
        for (var i = 0; i < n; i++)
        {
            app.Loop.RunFrame(1.0 / 60.0);
        }
    }

    /// <summary>The world's current frame, drawn without stepping it.</summary>
    private byte[] Draw(GameApp app, bool shortcuts)
    {
        var renderer = Renderer;
        renderer.ComposeBackdrops = shortcuts;
        renderer.OpaqueWithoutBlending = shortcuts;
        renderer.HideCovered = shortcuts;
        try
        {
            fixture.Backend.CaptureNextFrame();
            fixture.Backend.BeginDraw().ShouldBeTrue();
            app.World.Draw(renderer);
            foreach (var overlay in app.Loop.Overlays)
            {
                overlay(renderer);
            }
            fixture.Backend.EndDraw();
            return fixture.Backend.LastCapture!.Value.Rgba;
        }
        finally
        {
            renderer.ComposeBackdrops = true;
            renderer.OpaqueWithoutBlending = true;
            renderer.HideCovered = true;
        }
    }

    private void ShouldMatchDrawingEverything(GameApp app, string when)
    {
        var direct = Draw(app, shortcuts: false);
        var quick = Draw(app, shortcuts: true);
        quick.Length.ShouldBe(direct.Length);
        var differing = 0;
        var first = -1;
        for (var i = 0; i < direct.Length; i++)
        {
            if (direct[i] != quick[i])
            {
                differing++;
                first = first < 0 ? i : first;
            }
        }
        var width = fixture.Backend.View.WindowWidth;
        differing.ShouldBe(0, $"{when}: bytes that differ from drawing every layer; the first at x {first / 4 % width}, y {first / 4 / width}");
    }

    private static int MovingAreas(GameApp app)
    {
        var camera = app.World.MainCamera!;
        Span<RectF> areas = stackalloc RectF[16];
        return app.World.FindComponent<Backdrop>()!.MovingAreas(camera.View, areas);
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1100, 720)] // bars left and right
    [InlineData(1280, 800)] // bars above and below
    public void ABattleAtRestReusesItsStillSceneryAndShowsTheSamePixelsAsDrawingEveryLayer(int width, int height)
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            fixture.Backend.SetWindowSize(width, height);
            using var app = GameApp.Create(new GameOptions { Seed = 5, Battle = new DirectBattleRequest(0, 0) }, fixture.Backend, fixture.Store, fixture.Log);
            try
            {
                Frames(app, 60 * 5); // the player's turn: the camera has come to rest on the dinosaur
                MovingAreas(app).ShouldBeGreaterThan(0, "clouds on screen, drifting in front of the sky and behind the mountains");
                var composed = Renderer.Compositions;
                Frames(app, 30); // the clouds drift on; the rest holds still
                Renderer.LastBackdropReused.ShouldBeTrue();
                Renderer.Compositions.ShouldBe(composed, "compositions while nothing but the clouds moved");
                ShouldMatchDrawingEverything(app, "after the clouds drifted");

                // A new window size needs a new composition at that size.
                fixture.Backend.SetWindowSize(width - 200, height);
                Frames(app, 3);
                Renderer.Compositions.ShouldBeGreaterThan(composed);
                Renderer.LastBackdropReused.ShouldBeTrue();
                ShouldMatchDrawingEverything(app, "after the window was resized");
            }
            finally
            {
                fixture.Backend.SetWindowSize(1280, 720);
            }
        });
    }

    [SkippableFact]
    public void TheMenusSwayingSceneryIsDrawnLayerByLayerWithTheSamePixels()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            fixture.Backend.SetWindowSize(1280, 720);
            using var app = GameApp.Create(new GameOptions { Seed = 5 }, fixture.Backend, fixture.Store, fixture.Log);
            Frames(app, 30);
            app.World.ActiveSceneName.ShouldBe("menu");
            var composed = Renderer.Compositions;
            Frames(app, 60);
            // The view sways every frame: composing would cost a frame's drawing every frame, for nothing.
            Renderer.Compositions.ShouldBe(composed);
            Renderer.LastBackdropReused.ShouldBeFalse();
            // Opaque pictures and fills still go without blending here.
            ShouldMatchDrawingEverything(app, "the menu");
        });
    }
}

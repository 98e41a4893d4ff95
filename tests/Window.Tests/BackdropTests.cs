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

                // A new window size needs a new composition at that size: the frame that meets it composes the
                // still layers whole and copies them at once.
                fixture.Backend.SetWindowSize(width - 200, height);
                for (var f = 0; fixture.Backend.View.WindowWidth != width - 200; f++)
                {
                    f.ShouldBeLessThan(120, "frames until the window took its new size");
                    Frames(app, 1);
                }
                Renderer.Compositions.ShouldBe(composed + 1, "one composition at the new size");
                Renderer.LastBackdropReused.ShouldBeTrue("copied in the frame that composed it");
                Frames(app, 1);
                Renderer.Compositions.ShouldBe(composed + 1);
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
            // What nearer layers cover is left out of farther ones: most of the sky, mountains and hills.
            Renderer.PixelsUnderCover.ShouldBeGreaterThan(1280L * 720, "pixels of farther layers left out under nearer ones");
            Renderer.PixelsLeftOut.ShouldBeGreaterThan(Renderer.PixelsUnderCover + 1280L * 100, "and the clear bands above the skylines");
            // Opaque pictures and fills still go without blending here.
            ShouldMatchDrawingEverything(app, "the menu");
        });
    }

    /// <summary>
    /// Two tiled layers over a stretched sky, each with a clear top band, a soft skyline and an opaque body
    /// patterned so that any pixel drawn wrongly shows, placed at fractional positions and sizes.
    /// </summary>
    private sealed class Hills(float overlap, byte alpha, bool flip) : Backdrop
    {
        private static readonly Picture _sky = Make("test-sky", 4, 64, (x, y) => (40, (byte)(60 + y * 2), (byte)(250 - y * 3), 255));

        private static readonly Picture _layer = Make("test-layer", 64, 48, (x, y) =>
        {
            var skyline = 18 + 8 * MathF.Sin(x * MathF.Tau / 64 * 2);
            var a = Math.Clamp((y - skyline) / 4f, 0f, 1f);
            return ((byte)(x * 4), (byte)(y * 5), (byte)((x ^ y) * 3), (byte)(a * 255));
        });

        private static Picture Make(string name, int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
        {
            var rgba = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var (r, g, b, a) = at(x, y);
                    var i = (y * w + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
                }
            }
            return new Picture(name, w, h, rgba);
        }

        public override void DrawLayers(IRenderer renderer, in WorldView view, BackdropLayers which)
        {
            renderer.DrawPicture(_sky, new RectF(-2, -2, Camera.CanvasWidth + 4, Camera.CanvasHeight + 4), new Color(255, 255, 255, alpha));
            Layer(renderer, left: -37.3f, width: 301.7f, bottom: 600.4f, height: 250.3f);
            Layer(renderer, left: -101.6f, width: 233.3f, bottom: 690.7f, height: 180.9f);
        }

        private void Layer(IRenderer renderer, float left, float width, float bottom, float height)
        {
            var tint = new Color(255, 240, 220, alpha);
            for (var x = left; x < Camera.CanvasWidth; x += width)
            {
                renderer.DrawPicture(_layer, new RectF(x, bottom - height, width + overlap, height), tint, flipX: flip);
            }
            renderer.FillRect(new RectF(0, bottom - 1, Camera.CanvasWidth, Camera.CanvasHeight - bottom + 1), new Color(90, 120, 60, alpha));
        }
    }

    [SkippableTheory]
    [InlineData(1280, 720, 1f, (byte)255, false, true)]
    [InlineData(1280, 720, 1f, (byte)255, true, true)] // mirrored tiles read their texel columns the other way
    [InlineData(1100, 720, 1f, (byte)255, false, true)] // scaled down, between bars
    [InlineData(1280, 720, -1.5f, (byte)255, false, true)] // gaps between tiles: the sky shows through them
    [InlineData(1280, 720, 1f, (byte)254, false, false)] // barely see-through: nothing is covered
    public void FartherLayersAreLeftOutOnlyWhereNearerOnesCoverThem(int width, int height, float overlap, byte alpha, bool flip, bool leavesOut)
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            fixture.Backend.SetWindowSize(width, height);
            try
            {
                var backdrop = new Hills(overlap, alpha, flip);
                byte[] Frame(bool hide)
                {
                    Renderer.HideCovered = hide;
                    try
                    {
                        fixture.Backend.CaptureNextFrame();
                        fixture.Backend.BeginDraw().ShouldBeTrue();
                        Renderer.DrawBackdropLayerByLayer(backdrop, new WorldView(default, 72), Color.Black);
                        fixture.Backend.EndDraw();
                        return fixture.Backend.LastCapture!.Value.Rgba;
                    }
                    finally
                    {
                        Renderer.HideCovered = true;
                    }
                }
                var all = Frame(hide: false);
                var hidden = Frame(hide: true);
                var underCover = Renderer.PixelsUnderCover;
                hidden.Length.ShouldBe(all.Length);
                var first = all.AsSpan().CommonPrefixLength(hidden);
                first = first == all.Length ? -1 : first;
                first.ShouldBe(-1, $"a differing byte at x {first / 4 % width}, y {first / 4 / width}");
                if (leavesOut)
                {
                    underCover.ShouldBeGreaterThan((long)width * height / 4);
                }
                else
                {
                    underCover.ShouldBe(0);
                }
            }
            finally
            {
                fixture.Backend.SetWindowSize(1280, 720);
            }
        });
    }
}

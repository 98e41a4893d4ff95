using System.Numerics;
using Roarshambo.Engine.Raylib;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.UI;
using Roarshambo.Game;
using Roarshambo.Game.scenes;

namespace Roarshambo.Window.Tests;

/// <summary>
/// Shapes drawn from the white cell of the texture small text shares, so a button's body, label and badge
/// reach the driver as fewer draws: the pixels must be those of the library's own white texel.
/// </summary>
[Collection("window")]
public sealed class ShapeTextureTests(WindowFixture fixture)
{
    private static void SkipWithoutDisplay() => WindowFixture.SkipUnlessAWindowCanOpen();

    private RaylibRenderer Renderer => (RaylibRenderer)fixture.Backend.Renderer!;

    /// <summary>One frame drawn by <paramref name="draw"/>, its pixels and the draws the library handed the driver.</summary>
    private (byte[] Pixels, long Draws) Drawn(bool fromText, Action<IRenderer> draw)
    {
        var renderer = Renderer;
        renderer.ShapesFromText = fromText;
        LibraryDraws.Start().ShouldBeTrue("the library's draw entry points");
        try
        {
            fixture.Backend.CaptureNextFrame();
            fixture.Backend.BeginDraw().ShouldBeTrue();
            draw(renderer);
            fixture.Backend.EndDraw();
            return (fixture.Backend.LastCapture!.Value.Rgba, LibraryDraws.Count);
        }
        finally
        {
            LibraryDraws.Stop();
            renderer.ShapesFromText = true;
        }
    }

    private void ShouldBeTheSame(byte[] library, byte[] shared, string what)
    {
        shared.Length.ShouldBe(library.Length);
        var differing = 0;
        var first = -1;
        for (var i = 0; i < library.Length; i++)
        {
            if (library[i] != shared[i])
            {
                differing++;
                first = first < 0 ? i : first;
            }
        }
        var width = fixture.Backend.View.WindowWidth;
        differing.ShouldBe(0, $"{what}: bytes that differ from shapes drawn from the library's white texel; the first at x {first / 4 % width}, y {first / 4 / width}");
    }

    [SkippableFact]
    public void ABattlesTurnPanelDrawsItsShapesFromTheTextsAtlasInFewerDrawsWithTheSamePixels()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            fixture.Backend.SetWindowSize(1280, 720);
            using var app = GameApp.Create(new GameOptions { Seed = 5, Battle = new DirectBattleRequest(0, 0) }, fixture.Backend, fixture.Store, fixture.Log);
            for (var i = 0; i < 60 * 5; i++)
            {
                app.Loop.RunFrame(1.0 / 60.0);
            }
            var buttons = new List<Button>();
            app.World.FindComponents(buttons);
            var badges = buttons.Count(b => b.IsVisible && b.CanFire && b.ShowKeyHint && !b.KeyHint.Chars.IsEmpty && app.World.UI.IsReachable(b));
            badges.ShouldBeGreaterThanOrEqualTo(6, "the player's turn: its six buttons with their key badges");
            void Frame(IRenderer r)
            {
                app.World.Draw(r);
                foreach (var overlay in app.Loop.Overlays)
                {
                    overlay(r);
                }
            }
            var library = Drawn(fromText: false, Frame);
            var shared = Drawn(fromText: true, Frame);
            ShouldBeTheSame(library.Pixels, shared.Pixels, "the player's turn");
            // Each badge's shapes at least go with its letter instead of a draw of their own.
            shared.Draws.ShouldBeLessThanOrEqualTo(library.Draws - badges, $"draws with shapes from the small text's texture, against {library.Draws} from the library's texel");
        });
    }

    /// <summary>
    /// Every kind of shape after small text, after large text (whose atlas has no white cell) and after the
    /// small sizes' texture doubled mid-frame (a new texture, whose white cell the shapes must follow, with the
    /// glyphs placed before it was read back into it), from a text system that starts empty.
    /// </summary>
    [SkippableFact]
    public void ShapesAfterTextOfAnySizeAndAfterTheSmallTextsTextureGrewShowTheLibrarysPixels()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            fixture.ResizeTo(1280, 720);
            fixture.Backend.View.Scale.ShouldBe(1f, "canvas pixels are window pixels, so text lands on whole pixels");
            var few = new TextBlock { Text = "Ab 19" };
            // Every printable ASCII character, at two sizes more glyphs than the small sizes' first texture holds.
            var many = new TextBlock { Text = string.Concat(Enumerable.Range(33, 94).Select(c => (c - 33) % 32 == 31 ? $"{(char)c}\n" : $"{(char)c}")) };
            var large = new TextBlock { Text = "Big" };
            var heights = (Before: 0, After: 0);
            void Shapes(IRenderer r, float y)
            {
                var tint = new Color(200, 60, 40, 220);
                r.FillRect(new RectF(20, y, 60, 30), tint);
                r.FillRoundedRect(new RectF(100, y, 80, 40), 10, tint);
                r.StrokeRoundedRect(new RectF(200, y, 80, 40), 10, 2, new Color(30, 30, 50));
                r.StrokeRoundedRect(new RectF(300, y, 80, 40), 0, 3, new Color(30, 30, 50));
                r.FillCircle(new Vector2(420, y + 20), 18, tint);
                r.FillEllipse(new Vector2(480, y + 20), new Vector2(30, 14), tint);
                r.FillRing(new Vector2(560, y + 20), 10, 20, 30, 300, tint);
                r.FillTriangle(new Vector2(600, y), new Vector2(650, y + 40), new Vector2(610, y + 35), tint);
                r.Line(new Vector2(670, y), new Vector2(760, y + 30), 3, tint);
            }
            void Draw(IRenderer r)
            {
                var text = ((RaylibRenderer)r).Text;
                r.FillRect(new RectF(0, 0, 1280, 720), new Color(90, 140, 200));
                r.DrawText(few, new Vector2(20, 10), 20, Color.White);
                Shapes(r, 60);
                r.DrawText(large, new Vector2(20, 110), 150, Color.White);
                Shapes(r, 300);
                heights.Before = text.SharedHeight;
                r.DrawText(many, new Vector2(800, 360), 40, Color.Black);
                r.DrawText(many, new Vector2(800, 500), 36, Color.Black);
                heights.After = text.SharedHeight;
                Shapes(r, 400);
                r.DrawText(few, new Vector2(900, 10), 20, Color.White);
                Shapes(r, 500);
            }
            (byte[] Pixels, long Draws) Fresh(bool fromText)
            {
                var old = Renderer.SwapText(new TextSystem(fixture.Log));
                try
                {
                    return Drawn(fromText, Draw);
                }
                finally
                {
                    Renderer.SwapText(old).Dispose();
                }
            }
            var library = Fresh(fromText: false);
            var shared = Fresh(fromText: true);
            heights.After.ShouldBe(2 * heights.Before, "the small sizes' texture doubled");
            ShouldBeTheSame(library.Pixels, shared.Pixels, "shapes after text");
            shared.Draws.ShouldBeLessThan(library.Draws);
            // The same small text before and after the texture doubled: its glyphs kept their texels.
            var width = fixture.Backend.View.WindowWidth;
            for (var y = 10; y < 40; y++)
            {
                for (var x = 0; x < 80; x++)
                {
                    var first = ((y * width) + 20 + x) * 4;
                    var again = ((y * width) + 900 + x) * 4;
                    shared.Pixels.AsSpan(again, 4).SequenceEqual(shared.Pixels.AsSpan(first, 4)).ShouldBeTrue($"\"{few.Text}\" drawn after the texture doubled differs at x {x}, y {y}");
                }
            }
        });
    }
}

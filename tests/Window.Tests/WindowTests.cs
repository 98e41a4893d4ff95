using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Roarshambo.DevTools.Scenes;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Raylib;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.UI;
using Roarshambo.Game;

namespace Roarshambo.Window.Tests;

/// <summary>
/// One window for the whole test run, opened on first use: the window library is one per process and
/// reopening it over and over under software OpenGL is not something the game ever does.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly Lazy<(RaylibBackend? Backend, string Problem)> _open;
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly TempFolder? _shots;

    public WindowFixture()
    {
        var keepShots = Environment.GetEnvironmentVariable("ROARSHAMBO_TEST_SHOTS") == "1";
        Log = new Log { EchoToConsole = keepShots };
        Store = SettingsStore.InMemory(Log);
        // Screenshots land beside the tests only when asked to keep them.
        _shots = keepShots ? null : new TempFolder("roarshambo-window-shots-");
        ScreenshotFolder = _shots?.Path ?? Environment.CurrentDirectory;
        _open = new(() =>
        {
            var backend = RaylibBackend.TryOpen(new WindowOptions { Store = Store, Log = Log, FixedSize = (1280, 720), ScreenshotFolder = ScreenshotFolder }, out var problem);
            return (backend, problem);
        });
        // The window's drawing context belongs to the thread that opened it: all window work runs on one.
        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable())
            {
                work();
            }
        })
        { IsBackground = true, Name = "window tests" };
        _thread.Start();
    }

    /// <summary>Skips (with the reason shown) where no window can open: no display, or no native window library for this machine.</summary>
    public static void SkipUnlessAWindowCanOpen()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display (DISPLAY is not set): the real window cannot open here. CI runs these under Xvfb.");
        Skip.If(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture != Architecture.X64,
            $"The window library ships no native build for linux-{RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()}.");
    }

    /// <summary>Runs window work on the window's thread and waits for it; its failure is rethrown here.</summary>
    public void Run(Action action)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public Log Log { get; }

    public SettingsStore Store { get; }

    public string ScreenshotFolder { get; }

    public RaylibBackend Backend => _open.Value.Backend ?? throw new InvalidOperationException($"The window did not open: {_open.Value.Problem}");

    /// <summary>Asks for this window size and draws empty frames until the view has it (the display server takes its time); window thread.</summary>
    public void ResizeTo(int width, int height)
    {
        Backend.SetWindowSize(width, height);
        for (var i = 0; i < 300 && (Backend.View.WindowWidth, Backend.View.WindowHeight) != (width, height); i++)
        {
            Backend.PollInput(new InputState());
            Backend.BeginDraw();
            Backend.EndDraw();
        }
    }

    public void Dispose()
    {
        if (_open.IsValueCreated)
        {
            Run(() => _open.Value.Backend?.Dispose());
        }
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
        Store.Dispose();
        Log.Dispose();
        _shots?.Dispose();
    }
}

/// <summary>The window is one per process: these run one after another, on one window.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

/// <summary>Opens the real window under the (virtual) display and checks what it shows.</summary>
[Collection("window")]
public sealed class WindowTests(WindowFixture fixture)
{
    private static void SkipWithoutDisplay() => WindowFixture.SkipUnlessAWindowCanOpen();

    private DemoWindow Open(int width, int height) => new(fixture, width, height);

    /// <summary>A fresh demo game in the shared window, at a given window size.</summary>
    private sealed class DemoWindow : IDisposable
    {
        public DemoWindow(WindowFixture fixture, int width, int height)
        {
            Log = fixture.Log;
            Log.ClearRecent();
            Store = fixture.Store;
            Backend = fixture.Backend;
            Backend.SetWindowSize(width, height);
            App = GameApp.Create(new GameOptions { Seed = 3, StartScene = DemoScene.Index, MoreScenes = ToolScenes.Register }, Backend, Store, Log);
            // The display server takes its time over a resize; wait until the window has its new size.
            for (var i = 0; i < 300 && (Backend.View.WindowWidth, Backend.View.WindowHeight) != (width, height); i++)
            {
                Frames(1);
            }
            (Backend.View.WindowWidth, Backend.View.WindowHeight).ShouldBe((width, height), "the window's size after resizing it");
            _exceptionsBefore = Log.ExceptionCount;
        }

        private readonly int _exceptionsBefore;

        public int NewExceptions => Log.ExceptionCount - _exceptionsBefore;

        public Log Log { get; }

        public SettingsStore Store { get; }

        public RaylibBackend Backend { get; }

        public GameApp App { get; }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                App.Loop.RunFrame(1.0 / 60.0);
            }
        }

        /// <summary>Draws one more frame and returns what it showed.</summary>
        public (byte[] Rgba, int Width, int Height) Capture()
        {
            Backend.CaptureNextFrame();
            // ROARSHAMBO_TEST_SHOTS=1 keeps every checked frame as a PNG beside the tests, to look at.
            if (Environment.GetEnvironmentVariable("ROARSHAMBO_TEST_SHOTS") == "1")
            {
                Backend.RequestScreenshot();
            }
            Frames(1);
            return Backend.LastCapture ?? throw new InvalidOperationException("No frame was captured.");
        }

        public Color PixelAtCanvas((byte[] Rgba, int Width, int Height) shot, Vector2 canvas)
        {
            var p = Backend.View.ToWindow(canvas);
            return Pixel(shot, (int)p.X, (int)p.Y);
        }

        public Button Button(string name) => App.World.Find(name)!.GetComponent<Button>()!;

        public void Dispose() => App.Dispose();
    }

    private static Color Pixel((byte[] Rgba, int Width, int Height) shot, int x, int y)
    {
        var i = (y * shot.Width + x) * 4;
        return new Color(shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2], shot.Rgba[i + 3]);
    }

    private static void ShouldBeNear(Color actual, Color expected, string what)
    {
        var off = Math.Max(Math.Abs(actual.R - expected.R), Math.Max(Math.Abs(actual.G - expected.G), Math.Abs(actual.B - expected.B)));
        off.ShouldBeLessThanOrEqualTo(3, $"{what}: expected {expected}, the window showed {actual}");
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1000, 1000)]
    public void DemoPanelIsDrawnWhereTheCanvasPutsItWithBarsAround(int width, int height)
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(width, height);
            w.Frames(20);
            var shot = w.Capture();
            (shot.Width, shot.Height).ShouldBe((width, height));
            w.NewExceptions.ShouldBe(0);

            ShouldBeNear(w.PixelAtCanvas(shot, DemoScene.PanelProbe), DemoScene.PanelColor, "inside the panel");
            // Just outside the panel's left edge lies the camera's background.
            ShouldBeNear(w.PixelAtCanvas(shot, new Vector2(DemoScene.PanelRect.X - 8, DemoScene.PanelProbe.Y)), DemoScene.Background, "left of the panel");
            var area = w.Backend.View.CanvasArea;
            if (area.Y >= 2)
            {
                ShouldBeNear(Pixel(shot, width / 2, 0), Color.Black, "the bar above the canvas");
                ShouldBeNear(Pixel(shot, width / 2, height - 1), Color.Black, "the bar below the canvas");
            }

            // Hiding the panel shows what lies behind it on the next frame.
            w.Button("btn_toggle").Click().ShouldBeTrue();
            var after = w.Capture();
            ShouldBeNear(w.PixelAtCanvas(after, DemoScene.PanelProbe), DemoScene.Background, "where the hidden panel was");
        });
    }

    [SkippableFact]
    public void DrawingAFrameAllocatesNothingOnceWarm()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(1280, 720);
            w.Button("btn_burst").Click().ShouldBeTrue();
            w.Frames(30);
            var world = w.App.World;
            var renderer = w.Backend.Renderer!;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
            {
                w.Backend.BeginDraw().ShouldBeTrue();
                world.Draw(renderer);
                w.Backend.EndDraw();
            }
            (GC.GetAllocatedBytesForCurrentThread() - before).ShouldBe(0, "bytes allocated by 60 drawn frames of the demo scene");
        });
    }

    [SkippableFact]
    public void MeasuringATextAllocatesNothingEvenTheFirstTimeAndFollowsItsChanges()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(1280, 720);
            var renderer = w.Backend.Renderer!;
            renderer.Measure(new TextBlock("warm"), 20);
            // A new scene's texts are measured for the first time in its first frames.
            var block = new TextBlock("-15");
            var before = GC.GetAllocatedBytesForCurrentThread();
            var first = renderer.Measure(block, 40);
            (GC.GetAllocatedBytesForCurrentThread() - before).ShouldBe(0, "bytes of a text's first measurement");

            // What is kept must never be a stale measurement: a change of text or size is measured anew.
            var cases = new (string What, Action Change, float Size, Func<Vector2, bool> Fits)[]
            {
                ("the same text and size", () => { }, 40, m => m == first),
                ("twice the size", () => { }, 80, m => MathF.Abs(m.X - 2 * first.X) < 2 && m.Y > first.Y),
                ("a longer text set from characters", () => block.Set("-1500"), 40, m => m.X > first.X * 1.4f),
                ("back to the first text", () => block.Text = "-15", 40, m => m == first),
                ("a second line", () => block.Text = "-15\n-15", 40, m => m.X == first.X && m.Y > first.Y * 1.5f),
            };
            foreach (var (what, change, size, fits) in cases)
            {
                change();
                var measured = renderer.Measure(block, size);
                fits(measured).ShouldBeTrue($"{what}: measured {measured} (first {first})");
                renderer.Measure(new TextBlock(block.Text), size).ShouldBe(measured, $"{what}: as a fresh block measures it");
            }
        });
    }

    [SkippableFact]
    public void TrianglesOfEitherWindingAreDrawn()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(1280, 720);
            var o = w.App.World.CreateObject("Triangles");
            o.AddComponent<TwoTriangles>();
            w.Frames(2);
            var shot = w.Capture();
            ShouldBeNear(w.PixelAtCanvas(shot, new Vector2(200, 150)), TwoTriangles.Clockwise, "the clockwise triangle");
            ShouldBeNear(w.PixelAtCanvas(shot, new Vector2(500, 150)), TwoTriangles.CounterClockwise, "the counter-clockwise triangle");
        });
    }

    [SkippableFact]
    public void ClipsNestAndPicturesFillClockwiseFromTwelve()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(800, 600);
            var white = new Picture("white", 8, 8, Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());
            var o = w.App.World.CreateObject("Probe");
            o.AddComponent<DrawCalls>().Calls = r =>
            {
                r.PushClip(new RectF(100, 100, 300, 300));
                r.PushClip(new RectF(200, 50, 400, 100));
                // Only the overlap of both clips (200..400 × 100..150) may show this.
                r.FillRect(new RectF(0, 0, 1280, 720), new Color(250, 250, 0));
                r.PopClip();
                r.FillRect(new RectF(100, 300, 600, 50), new Color(0, 250, 250));
                r.PopClip();
                // Half a radial fill: the right half of the square (12 to 6 o'clock, clockwise).
                r.DrawPictureFilled(white, new RectF(700, 400, 200, 200), new Color(250, 0, 250), FillMethod.Radial, 0.5f);
                r.DrawPictureFilled(white, new RectF(950, 400, 200, 200), new Color(250, 120, 0), FillMethod.Vertical, 0.25f);
            };
            w.Frames(2);
            var shot = w.Capture();
            var yellow = new Color(250, 250, 0);
            ShouldBeNear(w.PixelAtCanvas(shot, new Vector2(300, 125)), yellow, "inside both clips");
            ShouldNotBe(w.PixelAtCanvas(shot, new Vector2(150, 125)), yellow, "inside the outer clip only");
            ShouldNotBe(w.PixelAtCanvas(shot, new Vector2(500, 125)), yellow, "inside the inner clip only");
            ShouldBeNear(w.PixelAtCanvas(shot, new Vector2(150, 320)), new Color(0, 250, 250), "inside the outer clip after the inner one ended");
            ShouldNotBe(w.PixelAtCanvas(shot, new Vector2(500, 320)), new Color(0, 250, 250), "outside the outer clip");
            ShouldBeNear(w.PixelAtCanvas(shot, new Vector2(850, 450)), new Color(250, 0, 250), "the first half of a radial fill");
            ShouldNotBe(w.PixelAtCanvas(shot, new Vector2(750, 450)), new Color(250, 0, 250), "the second half of a radial fill");
            ShouldBeNear(w.PixelAtCanvas(shot, new Vector2(1050, 580)), new Color(250, 120, 0), "the bottom quarter of a vertical fill");
            ShouldNotBe(w.PixelAtCanvas(shot, new Vector2(1050, 520)), new Color(250, 120, 0), "above the vertical fill");
        });
    }

    [SkippableTheory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void EachLineOfALabelIsAlignedWithinItsBlock(TextAlign align)
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(1280, 720);
            var canvas = w.App.World.CreateObject("TextCanvas");
            canvas.AddComponent<Canvas>().SortOrder = 100;
            var cover = w.App.World.CreateObject("cover", canvas).AddComponent<Panel>();
            cover.Rect = new RectF(0, 0, 1280, 720);
            cover.Color = Color.Black;
            cover.CornerRadius = 0;
            var label = w.App.World.CreateObject("txt", canvas).AddComponent<Label>();
            label.Rect = new RectF(200, 200, 880, 300);
            label.FontSize = 60;
            label.Align = align;
            label.Text = "II\nWWWWWWWW";
            w.Frames(30);
            var shot = w.Capture();
            var size = w.Backend.Renderer!.Measure(label.Block, 60);
            // The short first line's ink, found along its middle row.
            var row = (int)w.Backend.View.ToWindow(new Vector2(0, 200 + (300 - size.Y) / 2 + 30)).Y;
            int first = -1, last = -1;
            for (var x = 0; x < shot.Width; x++)
            {
                if (Pixel(shot, x, row).R > 128)
                {
                    first = first < 0 ? x : first;
                    last = x;
                }
            }
            first.ShouldBeGreaterThan(0, "the first line should show");
            var blockLeft = w.Backend.View.ToWindow(new Vector2(align switch
            {
                TextAlign.Left => 200,
                TextAlign.Right => 1080 - size.X,
                _ => 640 - size.X / 2,
            }, 0)).X;
            var expectedMiddle = align switch
            {
                TextAlign.Left => blockLeft + (last - first) / 2f,
                TextAlign.Right => blockLeft + size.X - (last - first) / 2f,
                _ => 640f,
            };
            Math.Abs((first + last) / 2f - expectedMiddle).ShouldBeLessThan(8f, $"the first line's ink runs {first}..{last}");
        });
    }

    /// <summary>
    /// Text lies inside the box its measurement gave the layout, with the shipped font and with the
    /// built-in fallback alike, at the canvas size and in a window that shrinks it.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 1280, 720)]
    [InlineData(false, 800, 600)]
    [InlineData(true, 1280, 720)]
    [InlineData(true, 800, 600)]
    public void TextIsDrawnWithinWhatItMeasured(bool builtIn, int width, int height)
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(width, height);
            var renderer = (RaylibRenderer)w.Backend.Renderer!;
            if (!builtIn)
            {
                renderer.Text.FontFile.ShouldBe(TextSystem.ShippedFontName, "the shipped font is the default, whatever the machine has installed");
            }
            var swapped = builtIn ? renderer.SwapText(new TextSystem(w.Log, builtInOnly: true)) : null;
            try
            {
                var canvas = w.App.World.CreateObject("TextCanvas");
                canvas.AddComponent<Canvas>().SortOrder = 100;
                var cover = w.App.World.CreateObject("cover", canvas).AddComponent<Panel>();
                cover.Rect = new RectF(0, 0, 1280, 720);
                cover.Color = Color.Black;
                cover.CornerRadius = 0;
                // Sizes whose window pixels fall between the built-in font's whole-number scales.
                (string Text, float Size)[] cases = [("How much damage your dinosaur can take.", 14), ("Upgrade Shop: Hit Points Lv.0/20", 28), ("Extra Coin 00:42", 44)];
                foreach (var (text, size) in cases)
                {
                    var label = w.App.World.CreateObject("txt", canvas).AddComponent<Label>();
                    label.Rect = new RectF(100, 300, 1000, 200);
                    label.Align = TextAlign.Left;
                    label.VerticalAlign = VerticalAlign.Top;
                    label.FontSize = size;
                    label.Text = text;
                    w.Frames(3);
                    var shot = w.Capture();
                    // A small window draws small texts larger (never under 12 window pixels).
                    var measured = renderer.Measure(label.Block, MathF.Max(size, renderer.MinTextSize));
                    var topLeft = w.Backend.View.ToWindow(new Vector2(100, 300));
                    var bottomRight = w.Backend.View.ToWindow(new Vector2(100 + measured.X, 300 + measured.Y));
                    int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
                    for (var y = 0; y < shot.Height; y++)
                    {
                        for (var x = 0; x < shot.Width; x++)
                        {
                            if (Pixel(shot, x, y).R > 100)
                            {
                                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                            }
                        }
                    }
                    var what = $"\"{text}\" at {size}: ink {left}..{right} x {top}..{bottom}, measured {topLeft}..{bottomRight}";
                    right.ShouldBeGreaterThan(0, what);
                    left.ShouldBeGreaterThanOrEqualTo((int)topLeft.X - 2, what);
                    right.ShouldBeLessThanOrEqualTo((int)bottomRight.X + 2, what);
                    top.ShouldBeGreaterThanOrEqualTo((int)topLeft.Y - 2, what);
                    bottom.ShouldBeLessThanOrEqualTo((int)bottomRight.Y + 2, what);
                    (right - left).ShouldBeGreaterThan((int)((bottomRight.X - topLeft.X) * 0.85f), what + " (the measurement should not be much wider than the text either)");
                    label.GameObject.Destroy();
                }
            }
            finally
            {
                if (swapped is not null)
                {
                    renderer.SwapText(swapped).Dispose();
                }
            }
        });
    }

    /// <summary>
    /// Text expected later at a scale already worked out (a battle against a new opponent expects its name)
    /// is only added to the work: the atlases kept ready for the earlier texts are not made again.
    /// </summary>
    [SkippableFact]
    public void TextExpectedLaterMakesOnlyWhatItNeeds()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(1280, 720);
            var renderer = (RaylibRenderer)w.Backend.Renderer!;
            var before = renderer.SwapText(new TextSystem(w.Log));
            try
            {
                void Settle()
                {
                    for (var i = 0; i < 500 && (i == 0 || renderer.Text.PreparePending > 0); i++)
                    {
                        w.Frames(1);
                    }
                    renderer.Text.PreparePending.ShouldBe(0);
                }
                // Long enough for the demo's own texts to have their glyphs and atlases first.
                w.Frames(30);
                // Passing stock sizes 48-64 and resting at 60, which gets an atlas of its own kept ready.
                renderer.PrepareText("-0123456789", 42, 60);
                Settle();
                var made = renderer.Text.AtlasesMade;
                // 56 is a stock size the first text made already.
                renderer.PrepareText("ABC", 56, 56);
                Settle();
                renderer.Text.AtlasesMade.ShouldBe(made, "no atlas made again for the second text");
            }
            finally
            {
                renderer.SwapText(before).Dispose();
            }
        });
    }

    /// <summary>
    /// A number popping in from 0.7 of its size and resting there, as a hit's does (or shrinking from a larger size
    /// to rest, as a countdown's digit does), drawn from a text system that
    /// was told beforehand: it makes no atlas and places no glyph while shown, and every frame shows what an
    /// unprepared one shows — byte for byte where a size has its own atlas (all of a small size's pop, and a
    /// large size once it has rested long enough for its own), within a step or two where a passing large size
    /// borrows a stock atlas (there the sampler's rounding depends on where a glyph sits in its texture).
    /// </summary>
    [SkippableTheory]
    [InlineData(30f, 0.7f)]
    [InlineData(60f, 0.7f)]
    [InlineData(64f, 1.35f)] // a countdown's digit shrinking from its pop, through stock sizes, to rest at one
    public void TextPreparedForAPopDrawsAsUnpreparedTextAndMakesNothingWhileShown(float size, float from)
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(1280, 720);
            var renderer = (RaylibRenderer)w.Backend.Renderer!;
            w.Backend.View.Scale.ShouldBe(1f, "one canvas pixel a window pixel keeps the sizes exact");
            const int popFrames = 7;
            const int shown = popFrames + 30;
            var number = new TextBlock("-9081726354");
            var frame = 0;

            (List<byte[]> Frames, RenderWork Made) Show(bool prepare)
            {
                var before = renderer.SwapText(new TextSystem(w.Log));
                try
                {
                    // Long enough for the demo's own steady large texts to get their atlases first.
                    w.Frames(30);
                    if (prepare)
                    {
                        renderer.PrepareText("-0123456789", size * from, size);
                        for (var i = 0; i < 500 && (i == 0 || renderer.Text.PreparePending > 0); i++)
                        {
                            w.Frames(1);
                        }
                        renderer.Text.PreparePending.ShouldBe(0);
                    }
                    var made = renderer.Work;
                    var frames = new List<byte[]>();
                    w.App.Loop.Overlays.Add(Draw);
                    for (frame = 0; frame < shown; frame++)
                    {
                        frames.Add(w.Capture().Rgba);
                    }
                    w.App.Loop.Overlays.Remove(Draw);
                    return (frames, renderer.Work - made);
                }
                finally
                {
                    renderer.SwapText(before).Dispose();
                }
            }

            float SizeAt(int f) => size * (f < popFrames ? from + (1f - from) * f / popFrames : 1f);

            void Draw(IRenderer r)
            {
                r.FillRect(new RectF(0, 0, 1280, 720), Color.Black);
                var s = SizeAt(frame);
                r.DrawText(number, new Vector2(100, 200), s, Color.White);
            }

            var plain = Show(prepare: false);
            var prepared = Show(prepare: true);
            plain.Made.AtlasesMade.ShouldBeGreaterThan(0, "unprepared, the pop makes atlases as it goes");
            prepared.Made.ShouldBe(default(RenderWork), "prepared, showing it makes nothing");
            for (var i = 0; i < shown; i++)
            {
                var px = (int)MathF.Round(SizeAt(i));
                // A large size gets its own atlas on its twentieth frame in a row; a frame later to be safe.
                var own = px <= 40 || i > popFrames + 20;
                var (a, b) = (plain.Frames[i], prepared.Frames[i]);
                var differing = 0;
                var maxOff = 0;
                for (var k = 0; k < a.Length; k++)
                {
                    differing += a[k] != b[k] ? 1 : 0;
                    maxOff = Math.Max(maxOff, Math.Abs(a[k] - b[k]));
                }
                var what = $"frame {i} at {px} px: {differing} bytes differ, by up to {maxOff}";
                if (own)
                {
                    differing.ShouldBe(0, what);
                }
                else
                {
                    maxOff.ShouldBeLessThanOrEqualTo(2, what);
                }
            }
        });
    }

    /// <summary>
    /// Atlases fill glyph by glyph in the order glyphs are first drawn and grow as they fill; text drawn
    /// from them shows exactly the pixels of drawing it from the window library's own atlas of the whole
    /// character set, at small and large sizes. A passing size borrows a larger atlas scaled; there the
    /// sampler's rounding of where a pixel falls between texels depends on where the glyph sits in its
    /// texture, so edges may come out a step or two apart, never more.
    /// </summary>
    [SkippableTheory]
    [InlineData(14, 14)]
    [InlineData(36, 36)]
    [InlineData(90, 96)]
    [InlineData(200, 200)]
    [InlineData(150, 172)]
    public void TextFromGlyphByGlyphAtlasesShowsThePixelsOfAWholeSetAtlas(int windowPx, int atlasPx)
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(1280, 720);
            var renderer = (RaylibRenderer)w.Backend.Renderer!;
            renderer.Text.FontFile.ShouldBe(TextSystem.ShippedFontName);
            w.Backend.View.Scale.ShouldBe(1f, "one canvas pixel a window pixel keeps the sizes exact");
            // A fresh text system, so this size's atlas starts empty and fills in this test's order.
            var before = renderer.SwapText(new TextSystem(w.Log));
            using var ttf = typeof(TextSystem).Assembly.GetManifestResourceStream(TextSystem.ShippedFontResource)!;
            var ttfBytes = new byte[ttf.Length];
            ttf.ReadExactly(ttfBytes);
            var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", ttfBytes, atlasPx, TextSystem.Codepoints, TextSystem.Codepoints.Length);
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            try
            {
                // Shuffled, so glyphs reach the atlas in another order than the library packs them.
                var glyphs = TextSystem.Codepoints.Where(c => c != ' ' && c != 0xA0).Select(c => char.ConvertFromUtf32(c)).ToArray();
                new Random(17).Shuffle(glyphs);
                var perLine = 1100 / (int)(windowPx * 0.9f);
                // Every page ends with the first page's first line again, drawn after the atlas grew.
                var lines = Math.Max(1, 600 / (int)(windowPx * 1.2f) - 1);
                var lineStep = MathF.Round(windowPx * 1.2f);
                var again = string.Concat(glyphs.Take(perLine));
                for (var from = 0; from < glyphs.Length; from += perLine * lines)
                {
                    var page = Enumerable.Range(0, lines)
                        .Select(l => string.Concat(glyphs.Skip(from + l * perLine).Take(Math.Max(0, Math.Min(perLine, glyphs.Length - from - l * perLine)))))
                        .Where(l => l.Length > 0)
                        .Append(again)
                        .Select(l => new TextBlock(l))
                        .ToArray();
                    w.App.Loop.Overlays.Add(Ours);
                    var ours = w.Capture();
                    w.App.Loop.Overlays.Remove(Ours);
                    w.App.Loop.Overlays.Add(Library);
                    var library = w.Capture();
                    w.App.Loop.Overlays.Remove(Library);
                    var differing = 0;
                    var maxOff = 0;
                    for (var i = 0; i < ours.Rgba.Length; i++)
                    {
                        differing += ours.Rgba[i] != library.Rgba[i] ? 1 : 0;
                        maxOff = Math.Max(maxOff, Math.Abs(ours.Rgba[i] - library.Rgba[i]));
                    }
                    var inked = 0;
                    for (var i = 0; i < ours.Rgba.Length; i += 4)
                    {
                        inked += ours.Rgba[i] > 128 ? 1 : 0;
                    }
                    inked.ShouldBeGreaterThan(windowPx * 10, $"page at glyph {from} should show its text");
                    var what = $"the page starting at glyph {from} ({page[0].Text[..Math.Min(8, page[0].Text.Length)]}...): {differing} bytes differ, by up to {maxOff}";
                    if (windowPx == atlasPx)
                    {
                        differing.ShouldBe(0, what);
                    }
                    else
                    {
                        maxOff.ShouldBeLessThanOrEqualTo(2, what);
                        differing.ShouldBeLessThan(inked / 20, what);
                    }

                    void Ours(IRenderer r)
                    {
                        r.FillRect(new RectF(0, 0, 1280, 720), Color.Black);
                        for (var l = 0; l < page.Length; l++)
                        {
                            r.DrawText(page[l], new Vector2(60, 40 + l * lineStep), windowPx, Color.White);
                        }
                    }

                    // As the text system drew before atlases filled glyph by glyph: the same pen, whole-pixel places and padding.
                    void Library(IRenderer r)
                    {
                        r.FillRect(new RectF(0, 0, 1280, 720), Color.Black);
                        // A space draws nothing but leaves the renderer blending, as it does for text; at a
                        // small size, so the size under test is not seen every frame and given its own atlas.
                        r.DrawText(new TextBlock(" "), Vector2.Zero, 12, Color.White);
                        var scale = atlasPx == windowPx ? 1f : windowPx / (float)atlasPx;
                        var pad = font.GlyphPadding;
                        for (var l = 0; l < page.Length; l++)
                        {
                            var pen = 0f;
                            foreach (var rune in page[l].Text.EnumerateRunes())
                            {
                                var rec = Raylib_cs.Raylib.GetGlyphAtlasRec(font, rune.Value);
                                var glyph = Raylib_cs.Raylib.GetGlyphInfo(font, rune.Value);
                                glyph.Value.ShouldBe(rune.Value);
                                var src = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                                var x = MathF.Round(60 + pen + (glyph.OffsetX - pad) * scale);
                                var y = 40 + l * lineStep + (glyph.OffsetY - pad) * scale;
                                Raylib_cs.Raylib.DrawTexturePro(font.Texture, src, new Raylib_cs.Rectangle(x, y, src.Width * scale, src.Height * scale), Vector2.Zero, 0, Raylib_cs.Color.White);
                                pen += renderer.Text.Measure(new TextBlock(rune.ToString()), 1).X * windowPx;
                            }
                        }
                    }
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFont(font);
                renderer.SwapText(before).Dispose();
            }
        });
    }

    private static void ShouldNotBe(Color actual, Color unexpected, string what)
    {
        var off = Math.Max(Math.Abs(actual.R - unexpected.R), Math.Max(Math.Abs(actual.G - unexpected.G), Math.Abs(actual.B - unexpected.B)));
        off.ShouldBeGreaterThan(20, $"{what}: the window showed {actual}");
    }

    private sealed class DrawCalls : WorldDrawable
    {
        public Action<IRenderer>? Calls { get; set; }

        public DrawCalls() => SortingOrder = 1000;

        public override void Draw(IRenderer renderer, in WorldView view) => Calls?.Invoke(renderer);
    }

    private sealed class TwoTriangles : WorldDrawable
    {
        public static readonly Color Clockwise = new(250, 10, 10);
        public static readonly Color CounterClockwise = new(10, 250, 10);

        public TwoTriangles() => SortingOrder = 1000;

        public override void Draw(IRenderer renderer, in WorldView view)
        {
            renderer.FillTriangle(new Vector2(100, 100), new Vector2(300, 100), new Vector2(200, 250), Clockwise);
            renderer.FillTriangle(new Vector2(400, 100), new Vector2(500, 250), new Vector2(600, 100), CounterClockwise);
        }
    }

    [SkippableFact]
    public void TheLibrarysOwnCaptureAndOursEachLandAsANewDatedPictureInTheScreenshotFolderAndNowhereElse()
    {
        SkipWithoutDisplay();
        fixture.Run(() =>
        {
            using var w = Open(800, 600);
            w.Frames(5);
            var folder = fixture.ScreenshotFolder;
            var workingFolder = Environment.CurrentDirectory;
            static string[] Shots(string f) => Directory.GetFiles(f, "screenshot*");
            var elsewhereBefore = Shots(workingFolder);
            var before = Shots(folder);
            var taken = w.Backend.ScreenshotsTaken;

            // What the window library does by itself when F12 goes down as a frame ends: it names the
            // file in the folder it started in.
            Raylib_cs.Raylib.TakeScreenshot("screenshot000.png");
            var library = w.Backend.LastScreenshot;
            w.Backend.RequestScreenshot();
            w.Frames(1);
            var ours = w.Backend.LastScreenshot;

            w.Backend.ScreenshotsTaken.ShouldBe(taken + 2);
            w.Log.RecentLines.Where(l => l.Contains("Window library", StringComparison.Ordinal)).ShouldBeEmpty();
            library.ShouldNotBeNull("the library's own capture was not taken as a screenshot");
            ours.ShouldNotBeNull();
            Shots(folder).Except(before).Order().ShouldBe(new[] { library, ours }.Order());
            foreach (var shot in new[] { library, ours })
            {
                Path.GetFileName(shot).ShouldMatch(@"^screenshot-\d{8}-\d{6}-\d{3}(-\d+)?\.png$");
                var bytes = File.ReadAllBytes(shot);
                bytes.AsSpan(1, 3).ToArray().ShouldBe("PNG"u8.ToArray());
                (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)))
                    .ShouldBe((800, 600), shot);
            }
            if (folder != workingFolder)
            {
                Shots(workingFolder).ShouldBe(elsewhereBefore, "nothing is written into the working folder");
            }
        });
    }

    [SkippableFact]
    public void RealMouseClickOnAButtonLandsThroughTheLetterbox()
    {
        SkipWithoutDisplay();
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed: no way to move the real pointer.");
        fixture.Run(() =>
        {
            using var w = Open(800, 600);
            w.Frames(10);
            var panel = w.App.World.Find("pnl_info")!;
            panel.ActiveSelf.ShouldBeTrue();
            var target = w.Backend.View.ToWindow(w.Button("btn_toggle").ScreenRect.Center);

            var id = Run("xdotool", "search --name ^Roarshambo$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            Run("xdotool", $"mousemove --window {id} {(int)target.X} {(int)target.Y}");
            w.Frames(5);
            w.Button("btn_toggle").IsHovered.ShouldBeTrue("the pointer over the button should hover it");
            Run("xdotool", "mousedown 1");
            w.Frames(4);
            Run("xdotool", "mouseup 1");
            w.Frames(4);
            panel.ActiveSelf.ShouldBeFalse("a press and release over the toggle button hides the panel");
        });
    }

    [SkippableFact]
    public void ClicksShorterThanAFrameAreEachCounted()
    {
        SkipWithoutDisplay();
        Skip.If(!File.Exists("/usr/bin/xdotool"), "xdotool is not installed: no way to press the real mouse button.");
        const int clicks = 100;
        fixture.Run(() =>
        {
            using var w = Open(800, 600);
            w.Frames(10);
            var button = w.Button("btn_toggle");
            var target = w.Backend.View.ToWindow(button.ScreenRect.Center);
            var id = Run("xdotool", "search --name ^Roarshambo$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            Run("xdotool", $"mousemove --window {id} {(int)target.X} {(int)target.Y}");
            w.Frames(5);
            var before = button.ClickCount;

            // One xdotool run: each click is held 4 ms, with 30 ms between clicks (about two a frame
            // at 60 frames a second), while the game runs its own paced frame loop.
            var args = new List<string>();
            for (var i = 0; i < clicks; i++)
            {
                args.AddRange(["mousedown", "1", "sleep", "0.004", "mouseup", "1", "sleep", "0.03"]);
            }
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            args.ForEach(start.ArgumentList.Add);
            using var clicker = Process.Start(start)!;
            var doneFrames = 0;
            RaylibHost.Run(w.App.Loop, w.Backend, seconds: 60, until: () => clicker.HasExited && ++doneFrames > 10);
            clicker.WaitForExit(10_000).ShouldBeTrue("xdotool did not finish");
            clicker.ExitCode.ShouldBe(0, clicker.StandardError.ReadToEnd());

            (button.ClickCount - before).ShouldBeGreaterThanOrEqualTo(clicks - 1, "4 ms clicks registered");
            (button.ClickCount - before).ShouldBeLessThanOrEqualTo(clicks);
        });
    }

    private static string Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000).ShouldBeTrue($"{file} {args} did not finish");
        return output;
    }

    [Theory]
    [InlineData("tour")]
    [InlineData("--data-dir")]
    public void TheTourAndAChosenDataFolderLeaveThePerUserFolderAlone(string run)
    {
        // A home of its own, so the per-user folder the game would pick is one this test can watch.
        using var root = new TempFolder("roarshambo-peruser-");
        var home = Directory.CreateDirectory(Path.Combine(root.Path, "home")).FullName;
        var share = Path.Combine(root.Path, "share");
        var elsewhere = Path.Combine(root.Path, "elsewhere");
        var tour = run == "tour";
        var result = ChildProcess.Run(
            tour ? ChildProcess.DevTools : ChildProcess.Player,
            tour ? ["tour", elsewhere] : ["--data-dir", elsewhere, "--headless", "--seconds", "1"],
            environment: new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["XDG_DATA_HOME"] = share,
                [Game.GameApp.Identity.DataFolderVariable] = null,
                // Without a display the tour stops at the window; it must not have touched a data folder before.
                ["DISPLAY"] = null,
                ["WAYLAND_DISPLAY"] = null,
            },
            timeoutSeconds: 60);

        result.ExitCode.ShouldBe(tour ? Desktop.Program.ExitCode.NoDisplay : Desktop.Program.ExitCode.Ok, result.ToString());
        var touched = new[] { share, Path.Combine(home, ".local") }.Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFileSystemEntries(d, "*", SearchOption.AllDirectories)).ToList();
        touched.ShouldBeEmpty();
        if (!tour)
        {
            File.Exists(Path.Combine(elsewhere, "roarshambo.log")).ShouldBeTrue();
        }
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndExitsWithItsCode()
    {
        using var data = new TempFolder("roarshambo-nodisplay-");
        var run = ChildProcess.Run(ChildProcess.Player, ["--data-dir", data.Path], environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, timeoutSeconds: 30);
        run.ExitCode.ShouldBe(Desktop.Program.ExitCode.NoDisplay, run.ToString());
        run.ErrLines.Length.ShouldBe(1, run.StdErr);
        run.ErrLines[0].ShouldContain("--headless");
        run.ShowsAStackTrace.ShouldBeFalse(run.ToString());
    }
}

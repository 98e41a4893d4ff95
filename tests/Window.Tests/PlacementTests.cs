/*
 * Checks the arithmetic that places the window and fits the canvas into it, using plain numbers
 * and no window fixture. One table pairs saved rectangles with the placement expected on two
 * made-up monitors, and another pairs window sizes with the canvas's scale and bars. A further
 * test sends a placement through an in-memory settings store and then spoils one value.
 */
using System.Numerics;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Raylib;
using Roarshambo.Engine.Storage;

namespace Roarshambo.Window.Tests;

public sealed class PlacementTests
{
    /// <summary>
    /// Side by side: the first covers x from 0 to 1919, the second from 1920 to 3199 and is less
    /// tall.
    /// </summary>
    private static readonly MonitorArea[] _twoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// A position that can't be used is replaced by the centre of the first monitor while the size
    /// is kept: for 1000 by 600, x is (1920 - 1000) / 2 = 460 and y is (1080 - 600) / 2 = 240.
    /// </summary>
    public static TheoryData<string, WindowRect?, Placement> Cases => new()
    {
        { "first run: default size, centred", null, new Placement(1280, 720, 320, 180) },
        { "saved on the first monitor", new WindowRect(100, 60, 1000, 600), new Placement(1000, 600, 100, 60) },
        { "saved on the second monitor", new WindowRect(2000, 100, 1000, 700), new Placement(1000, 700, 2000, 100) },
        { "off every monitor (one was unplugged)", new WindowRect(4000, 100, 1000, 600), new Placement(1000, 600, 460, 240) },
        { "above the desktop: the title bar could not be grabbed", new WindowRect(100, -400, 800, 600), new Placement(800, 600, 560, 240) },
        { "too small: the minimum", new WindowRect(10, 10, 200, 100), new Placement(WindowPlacement.MinWidth, WindowPlacement.MinHeight, 10, 10) },
        { "larger than its monitor: the monitor's size", new WindowRect(1920, 0, 3000, 2000), new Placement(1280, 1024, 1920, 0) },
        { "no position saved", new WindowRect(int.MinValue, int.MinValue, 1000, 600), new Placement(1000, 600, 460, 240) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SavedPlacementIsKeptOnlyWhereItCanBeUsed(string because, WindowRect? saved, Placement expected)
    {
        WindowPlacement.Resolve(saved, _twoMonitors).ShouldBe(expected, because);
    }

    [Fact]
    public void FirstRunOnASmallScreenFitsTheWindowWithAMargin()
    {
        var p = WindowPlacement.Resolve(null, [new MonitorArea(0, 0, 1024, 600)]);
        p.Width.ShouldBeLessThanOrEqualTo(1024);
        p.Height.ShouldBeLessThanOrEqualTo(600);
        ((double)p.Width / p.Height).ShouldBe(16.0 / 9.0, 0.02);
        // The window's middle may miss the screen's middle, 512, by one pixel, which leaves room
        // for integer halving.
        Math.Abs(p.X!.Value + p.Width / 2 - 512).ShouldBeLessThanOrEqualTo(1);
    }

    [Fact]
    public void PlacementRoundTripsThroughTheStoreAndDamagedValuesAreIgnored()
    {
        using var log = new Log { EchoToConsole = false };
        using var store = SettingsStore.InMemory(log);
        WindowPlacement.Load(store).ShouldBeNull();
        WindowPlacement.Save(store, new WindowRect(-20, 30, 1100, 650));
        WindowPlacement.SaveFullscreen(store, true);
        WindowPlacement.Load(store).ShouldBe(new WindowRect(-20, 30, 1100, 650));
        WindowPlacement.LoadFullscreen(store).ShouldBeTrue();

        // One bad value voids the whole rectangle, though the other keys still hold good ones. A
        // width of the wrong type counts as bad too, even when its number would do.
        store.SetInt(WindowPlacement.WidthKey, -5);
        WindowPlacement.Load(store).ShouldBeNull();
        store.SetFloat(WindowPlacement.WidthKey, 1000f);
        WindowPlacement.Load(store).ShouldBeNull();
    }

    /// <summary>
    /// The smaller of width / 1280 and height / 720 is the scale. For 1000 by 1000 it is 0.78125,
    /// the canvas is 562.5 high, and the bar of 218.75 is cut to 218.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Boxes => new()
    {
        { 1280, 720, 1f, 0, 0 },
        { 1920, 1080, 1.5f, 0, 0 },
        { 800, 600, 0.625f, 0, 75 },
        { 1000, 1000, 0.78125f, 0, 218 },
        { 2000, 720, 1f, 360, 0 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void CanvasIsScaledToFitAndCentredWithWholePixelBars(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(w, h);
        box.Scale.ShouldBe(scale, 1e-4f);
        box.OffsetX.ShouldBe(offsetX);
        box.OffsetY.ShouldBe(offsetY);
        // A point and back: clicks land where things are drawn.
        var p = new Vector2(1000, 123);
        var back = box.ToCanvas(box.ToWindow(p));
        back.X.ShouldBe(p.X, 1e-3f);
        back.Y.ShouldBe(p.Y, 1e-3f);
        box.ToCanvas(new Vector2(offsetX, offsetY)).ShouldBe(Vector2.Zero);
    }
}

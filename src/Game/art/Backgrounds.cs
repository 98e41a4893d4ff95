using System.Numerics;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Game.art;

/// <summary>The painted layers of the landscape, each tileable sideways.</summary>
internal static class Scenery
{
    public const int LayerWidth = 1024;

    private static readonly Picture _sky = ArtSource.Of("bg_sky", () => Gradient("bg_sky", Palette.SkyTop, Palette.SkyHorizon));
    private static readonly Picture _duskSky = ArtSource.Of("bg_sky_dusk", () => Gradient("bg_sky_dusk", Color.FromHex(0x4A5FA8), Color.FromHex(0xFFB77A)));
    private static readonly Picture _mountains = ArtSource.Of("bg_mountains", Mountains);
    private static readonly Picture _hills = ArtSource.Of("bg_hills", Hills);
    private static readonly Picture _bushes = ArtSource.Of("bg_bushes", Bushes);
    private static readonly Picture _ground = ArtSource.Of("bg_ground", Ground);
    private static readonly Picture _cloud = ArtSource.Of("bg_cloud", Cloud);

    public static Picture Sky => _sky;

    public static Picture DuskSky => _duskSky;

    public static Picture Mountains2 => _mountains;

    public static Picture HillsLayer => _hills;

    public static Picture BushesLayer => _bushes;

    public static Picture GroundLayer => _ground;

    public static Picture CloudPicture => _cloud;

    public static IEnumerable<Picture> All()
    {
        yield return Sky;
        yield return DuskSky;
        yield return Mountains2;
        yield return HillsLayer;
        yield return BushesLayer;
        yield return GroundLayer;
        yield return CloudPicture;
    }

    private static Picture Gradient(string name, Color top, Color bottom)
    {
        var c = new PixelCanvas(4, 256);
        c.Fill(Shape.Box(-4, -4, 12, 264), Paint.Vertical(top, bottom, 0, 256));
        return c.ToPicture(name);
    }

    /// <summary>A sum of whole waves across the width, so the skyline tiles without a seam.</summary>
    private static float Wave(float x, float baseY, params (int K, float A, float Phase)[] waves)
    {
        var y = baseY;
        foreach (var (k, a, phase) in waves)
        {
            y += a * MathF.Sin(MathF.Tau * k * x / LayerWidth + phase);
        }
        return y;
    }

    /// <summary>A bump repeated every layer width (peaks, volcanoes).</summary>
    private static float Bump(float x, float at, float width)
    {
        var d = MathF.Abs(x - at) % LayerWidth;
        d = MathF.Min(d, LayerWidth - d);
        return MathF.Max(0, 1 - d / width);
    }

    /// <summary>Paints a shape at x and one layer width either side, so shapes crossing an edge tile.</summary>
    private static void Wrapped(PixelCanvas c, Func<float, Shape> at, Paint paint, float opacity = 1f)
    {
        c.Fill(at(0), paint, opacity);
        c.Fill(at(-LayerWidth), paint, opacity);
        c.Fill(at(LayerWidth), paint, opacity);
    }

    private static Picture Mountains()
    {
        const int h = 360;
        var c = new PixelCanvas(LayerWidth, h);
        float Far(float x) => Wave(x, 200, (2, 26, 0.3f), (5, 16, 1.1f), (9, 7, 2f)) - 120 * Bump(x, 250, 150) - 80 * Bump(x, 820, 130);
        c.FillBelow(Far, Roarshambo.Game.art.Paint.Vertical(Color.FromHex(0xAEB8D8), Color.FromHex(0xDCCFC0), 60, h));
        // Snow caps: the skyline of each tall peak, cut off a little lower.
        foreach (var peak in new[] { 250f, 820f })
        {
            var top = Far(peak);
            Wrapped(c, dx => Shape.Polygon(peak + dx - 46, top + 44, peak + dx - 18, top + 8, peak + dx, top - 2, peak + dx + 22, top + 10, peak + dx + 50, top + 46, peak + dx + 24, top + 34, peak + dx + 6, top + 48, peak + dx - 16, top + 34),
                Color.FromHex(0xF4F6FF), 0.92f);
        }
        c.FillBelow(Far, Color.FromHex(0xDCCFC0), 0f);
        // The volcano: a dark cone with a glowing crater, lava runs and a plume of smoke.
        const float vx = 560;
        const float baseY = 300f;
        var cone = Shape.Union(18, Shape.Polygon(vx - 150, baseY, vx - 26, 150, vx + 26, 147, vx + 160, baseY));
        Wrapped(c, dx => Shape.Polygon(vx + dx - 150, baseY, vx + dx - 26, 150, vx + dx + 26, 147, vx + dx + 160, baseY), Roarshambo.Game.art.Paint.Vertical(Color.FromHex(0x8A7888), Color.FromHex(0xB0A4A8), 140, baseY));
        Wrapped(c, dx => Shape.Ellipse(vx + dx, 149, 26, 5), Roarshambo.Game.art.Paint.Vertical(Color.FromHex(0xFFE08A), Color.FromHex(0xF06A2C), 144, 154));
        // One lava run meandering down the near face, brightest at the crater.
        Wrapped(c, dx => Shape.Union(5,
                Shape.Limb(vx + dx - 4, 150, 6, vx + dx - 14, 176, 4.5f),
                Shape.Limb(vx + dx - 14, 176, 4.5f, vx + dx - 4, 204, 3.5f),
                Shape.Limb(vx + dx - 4, 204, 3.5f, vx + dx - 16, 236, 2f)).Within(cone.Grow(-2)),
            Roarshambo.Game.art.Paint.Vertical(Color.FromHex(0xFFB24A), Color.FromHex(0xC8442A), 150, 236), 0.95f);
        for (var i = 0; i < 5; i++)
        {
            var sx = vx + 6 + i * 16 + i * i * 3;
            var sy = 130 - i * 18;
            var r = 10 + i * 4;
            Wrapped(c, dx => Shape.Circle(sx + dx, sy, r), Color.FromHex(0xCFC6CC), 0.75f - i * 0.12f);
        }
        float Near(float x) => Wave(x, 262, (3, 20, 2.2f), (7, 10, 0.4f), (13, 4, 1.3f));
        c.FillBelow(Near, Roarshambo.Game.art.Paint.Vertical(Color.FromHex(0x8E9CAA), Color.FromHex(0xB9B6A8), 160, h));
        c.FillBelow(x => Near(x) + 70, Color.FromHex(0xB9B6A8), 0.35f);
        return c.ToPicture("bg_mountains");
    }

    private static Picture Hills()
    {
        // Extra room above the skyline for the palm crowns.
        var c = new PixelCanvas(LayerWidth, 320) { Origin = new Vector2(0, -64) };
        float Top(float x) => Wave(x, 120, (2, 16, 1f), (4, 10, 0.2f), (11, 4, 2.5f));
        c.FillBelow(Top, Paint.Vertical(Color.FromHex(0x6FA866), Color.FromHex(0x4C8250), 60, 256));
        // Tree canopies and a few tall palms.
        for (var i = 0; i < 22; i++)
        {
            var x = i * (LayerWidth / 22f) + (i * 37 % 17);
            var r = 18 + i * 13 % 14;
            var y = Top(x) - r * 0.4f;
            Wrapped(c, dx => Shape.Union(6, Shape.Circle(x + dx, y, r), Shape.Circle(x + dx - r * 0.8f, y + r * 0.4f, r * 0.7f), Shape.Circle(x + dx + r * 0.8f, y + r * 0.35f, r * 0.75f)),
                Paint.Vertical(Color.FromHex(0x7DB86E), Color.FromHex(0x4C8250), y - r, y + r));
        }
        for (var i = 0; i < 6; i++)
        {
            var x = 80 + i * 170f;
            var baseY = Top(x) + 10;
            var topY = baseY - 90 - i % 3 * 20;
            Wrapped(c, dx => Shape.Limb(x + dx, baseY, 5, x + dx + 14, topY, 3), Color.FromHex(0x5E7A4A));
            for (var f = 0; f < 5; f++)
            {
                var a = (-160 + f * 35) * MathF.PI / 180;
                var fx = x + 14;
                var fy = topY;
                Wrapped(c, dx => Shape.Limb(fx + dx, fy, 6, fx + dx + MathF.Cos(a) * 44, fy + MathF.Sin(a) * 30 + 18, 1.5f), Color.FromHex(0x4F8A4A));
            }
        }
        return c.ToPicture("bg_hills");
    }

    private static Picture Bushes()
    {
        var c = new PixelCanvas(LayerWidth, 200);
        float Top(float x) => Wave(x, 90, (3, 12, 0.5f), (8, 8, 1.9f), (17, 4, 0.2f));
        c.FillBelow(Top, Paint.Vertical(Palette.JungleNear, Color.FromHex(0x24502E), 50, 200));
        for (var i = 0; i < 30; i++)
        {
            var x = i * (LayerWidth / 30f) + i * 53 % 23;
            var r = 16 + i * 7 % 12;
            var y = Top(x) + 4;
            Wrapped(c, dx => Shape.Union(4, Shape.Circle(x + dx, y, r), Shape.Circle(x + dx + r, y + 6, r * 0.7f)),
                Paint.Vertical(Color.FromHex(0x4F9A50), Palette.JungleNear, y - r, y + r));
        }
        // Fern fronds.
        for (var i = 0; i < 12; i++)
        {
            var x = 40 + i * (LayerWidth / 12f);
            var y = Top(x) + 20;
            for (var f = 0; f < 4; f++)
            {
                var a = (-150 + f * 40) * MathF.PI / 180;
                Wrapped(c, dx => Shape.Limb(x + dx, y, 4, x + dx + MathF.Cos(a) * 40, y + MathF.Sin(a) * 40, 1), Color.FromHex(0x66B05A));
            }
        }
        return c.ToPicture("bg_bushes");
    }

    private static Picture Ground()
    {
        const int h = 256;
        var c = new PixelCanvas(LayerWidth / 2, h + 16) { Origin = new Vector2(0, -16) };
        var w = LayerWidth / 2;
        c.Fill(Shape.Box(-4, 22, w + 8, h), Paint.Vertical(Palette.GroundTop, Palette.GroundBottom, 10, h));
        // Grass rim along the top, tileable.
        float Rim(float x) => 14 + 4 * MathF.Sin(MathF.Tau * 6 * x / w) + 2 * MathF.Sin(MathF.Tau * 15 * x / w + 1);
        c.FillBelow(Rim, Palette.GroundEdge);
        c.FillBelow(x => Rim(x) + 9, Paint.Vertical(Palette.GroundTop, Palette.GroundBottom, 10, h));
        c.FillBelow(x => Rim(x) + 9, Color.FromHex(0x4F8A3A), 0f);
        for (var i = 0; i < 24; i++)
        {
            var x = i * (w / 24f) + i * 29 % 13;
            var top = Rim(x);
            for (var b = -1; b <= 1; b++)
            {
                var bx = x + b * 5;
                var blade = Shape.Limb(bx, top + 8, 3, bx + b * 6, top - 10 - i % 3 * 4, 0.5f);
                c.Fill(blade, Palette.GroundEdge);
                c.Fill(Shape.Limb(bx - w, top + 8, 3, bx - w + b * 6, top - 10 - i % 3 * 4, 0.5f), Palette.GroundEdge);
                c.Fill(Shape.Limb(bx + w, top + 8, 3, bx + w + b * 6, top - 10 - i % 3 * 4, 0.5f), Palette.GroundEdge);
            }
        }
        // Pebbles and cracks, larger towards the front for depth.
        for (var i = 0; i < 40; i++)
        {
            var depth = i / 40f;
            var y = 40 + depth * depth * (h - 60);
            var x = (i * 97 % w) + (i * 13 % 7);
            var r = 2 + depth * 9;
            var pebble = (float dx) => Shape.Ellipse(x + dx, y, r * 1.5f, r, i * 17 % 30 - 15);
            c.Fill(pebble(0), Color.FromHex(0x7A5A36), 0.55f);
            c.Fill(pebble(-w), Color.FromHex(0x7A5A36), 0.55f);
            c.Fill(pebble(w), Color.FromHex(0x7A5A36), 0.55f);
            c.Fill(Shape.Ellipse(x - r * 0.4f, y - r * 0.4f, r * 0.6f, r * 0.35f), Color.White, 0.25f);
        }
        for (var i = 0; i < 8; i++)
        {
            var x = i * (w / 8f) + 20;
            var y = 80 + i * 23 % 140;
            c.Fill(Shape.Limb(x, y, 1.6f, x + 30, y + 8, 0.8f), Color.FromHex(0x8A6238), 0.6f);
            c.Fill(Shape.Limb(x + 30, y + 8, 1.2f, x + 44, y + 2, 0.6f), Color.FromHex(0x8A6238), 0.6f);
        }
        return c.ToPicture("bg_ground");
    }

    private static Picture Cloud()
    {
        var c = new PixelCanvas(256, 128);
        var cloud = Shape.Union(10,
            Shape.Circle(80, 76, 34), Shape.Circle(124, 56, 44), Shape.Circle(170, 72, 34), Shape.Circle(206, 88, 22),
            Shape.Box(50, 80, 170, 30, 15));
        c.Fill(cloud, Paint.Vertical(Color.White, Color.FromHex(0xE4ECF6), 20, 110));
        c.Fill(Shape.Box(50, 96, 170, 14, 7).Within(cloud), Color.FromHex(0xCCD8E8), 0.6f);
        return c.ToPicture("bg_cloud");
    }
}

/// <summary>Draws landscape layers with parallax: far layers move and zoom less than the ground.</summary>
internal static class ParallaxDrawing
{
    /// <summary>Pixels per world unit at the widest battle view (ortho size 5).</summary>
    public const float BasePixelsPerUnit = Camera.CanvasHeight / 2f / 5f;

    /// <summary>Pixels per world unit of a layer at depth <paramref name="near"/> (0 fixed on screen, 1 the ground plane).</summary>
    public static float LayerScale(in WorldView view, float near) =>
        BasePixelsPerUnit * MathF.Pow(view.PixelsPerUnit / BasePixelsPerUnit, near);

    /// <summary>Draws a tileable picture whose bottom edge sits at world <paramref name="bottomY"/>, across the whole canvas.</summary>
    public static void Layer(IRenderer r, in WorldView view, Picture picture, float near, float tileWidth, float bottomY, float scrollX, Color tint)
    {
        var below = BottomColour(picture);
        var ppu = LayerScale(view, near);
        var camX = view.Center.X * near + scrollX;
        var camY = view.Center.Y * near;
        var tileHeight = tileWidth * picture.Height / picture.Width;
        var wPx = tileWidth * ppu;
        var hPx = tileHeight * ppu;
        var bottom = Camera.CanvasHeight / 2f - (bottomY - camY) * ppu;
        var left = Camera.CanvasWidth / 2f - camX * ppu;
        // First tile left of the canvas edge.
        var first = MathF.Floor(-left / wPx);
        for (var x = left + first * wPx; x < Camera.CanvasWidth; x += wPx)
        {
            r.DrawPicture(picture, new RectF(MathF.Floor(x), bottom - hPx, MathF.Ceiling(wPx) + 1, hPx), tint);
        }
        if (bottom < Camera.CanvasHeight)
        {
            // Fill below the layer with its bottom colour so zooming never opens a gap.
            r.FillRect(new RectF(0, bottom - 1, Camera.CanvasWidth, Camera.CanvasHeight - bottom + 1), below * tint);
        }
    }

    /// <summary>Each layer's bottom colour, read before the window lets go of its pixels.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Picture, Color> _bottomColours = new();

    private static Color BottomColour(Picture picture) => _bottomColours.GetOrAdd(picture, static p =>
    {
        var i = ((p.Height - 1) * p.Width + p.Width / 2) * 4;
        var px = p.Pixels;
        return new Color(px[i], px[i + 1], px[i + 2]);
    });
}

/// <summary>A landscape drawn behind everything (sorting order −1000), with the ground line a dinosaur stands on.</summary>
public abstract class GroundedBackdrop : Backdrop
{
    private float _groundY;

    private protected GroundedBackdrop(float groundY)
    {
        _groundY = groundY;
        SortingOrder = -1000;
    }

    /// <summary>World height of the ground line where the dinosaurs' feet are.</summary>
    public float GroundY
    {
        get => _groundY;
        set
        {
            _groundY = value;
            StillLayersChanged();
        }
    }
}

/// <summary>
/// The battle's landscape, drawn behind everything (sorting order −1000): sky, sun, drifting clouds,
/// far mountains with a volcano, jungle hills, bushes and the ground the dinosaurs stand on at
/// <see cref="GroundedBackdrop.GroundY"/>. Far layers pan and zoom less than the ground, so camera moves show depth.
/// </summary>
public sealed class BattleBackground() : GroundedBackdrop(-2.2f)
{

    /// <summary>Clouds drift on game time, so they stop while the game is paused.</summary>
    public bool AnimateClouds { get; set; } = true;

    private float _drift;

    // The drift grows with the frame's length, whatever it is.
    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate()
    {
        if (AnimateClouds)
        {
            _drift += World.Time.DeltaTime * 0.12f;
        }
    }

    public override void DrawLayers(IRenderer renderer, in WorldView view, BackdropLayers which) => Landscape.Draw(renderer, view, GroundY, _drift, dusk: false, which);

    public override int MovingAreas(in WorldView view, Span<RectF> areas) => Landscape.CloudAreas(view, _drift, areas);
}

/// <summary>
/// The menu's landscape at golden hour, drawn behind everything like the battle's (sorting order −1000),
/// with the ground at <see cref="GroundedBackdrop.GroundY"/> for the menu dinosaur. Layers drift slowly on their own.
/// </summary>
public sealed class MenuBackground() : GroundedBackdrop(-2.6f)
{

    private float _time;

    protected override Wait NextUpdateDue => Wait.Never;

    protected override void OnUpdate() => _time += World.Time.UnscaledDeltaTime;

    // A slow sideways sway of the camera's depth gives the menu a living backdrop.
    protected override WorldView StillView(in WorldView view) =>
        new(view.Center + new Vector2(MotionSettings.For(World).ReduceMotion ? 0f : MathF.Sin(_time * 0.12f) * 1.2f, 0), view.PixelsPerUnit);

    public override void DrawLayers(IRenderer renderer, in WorldView view, BackdropLayers which) =>
        Landscape.Draw(renderer, StillView(view), GroundY, _time * 0.1f, dusk: true, which);

    public override int MovingAreas(in WorldView view, Span<RectF> areas) => Landscape.CloudAreas(StillView(view), _time * 0.1f, areas);
}

internal static class Landscape
{
    private const int Clouds = 5;

    /// <summary>Where cloud <paramref name="i"/> is drawn; clouds wrap around a wide band.</summary>
    private static RectF CloudRect(in WorldView view, float drift, int i)
    {
        const float span = 34f;
        var cloudPpu = ParallaxDrawing.LayerScale(view, 0.15f);
        var x = (i * 7.3f + drift * (1 + i % 3 * 0.4f)) % span - span / 2 - view.Center.X * 0.15f;
        var y = 1.6f + i % 3 * 0.9f;
        var w = (2.6f + i % 2 * 1.2f) * cloudPpu;
        var at = new Vector2(Camera.CanvasWidth / 2f + x * cloudPpu, Camera.CanvasHeight / 2f - y * cloudPpu);
        return RectF.FromCenter(at, new Vector2(w, w / 2));
    }

    /// <summary>The clouds are the layers that move on their own; the rest holds still with the view.</summary>
    public static int CloudAreas(in WorldView view, float drift, Span<RectF> areas)
    {
        if (areas.Length < Clouds)
        {
            return -1;
        }
        var n = 0;
        for (var i = 0; i < Clouds; i++)
        {
            var r = CloudRect(view, drift, i);
            if (r.Right > 0 && r.X < Camera.CanvasWidth && r.Bottom > 0 && r.Y < Camera.CanvasHeight)
            {
                areas[n++] = r;
            }
        }
        return n;
    }

    public static void Draw(IRenderer r, in WorldView view, float groundY, float drift, bool dusk, BackdropLayers which)
    {
        var tintFar = dusk ? new Color(255, 214, 200) : Color.White;
        var tintMid = dusk ? new Color(250, 220, 190) : Color.White;
        r.DrawPicture(dusk ? Scenery.DuskSky : Scenery.Sky, new RectF(-2, -2, Camera.CanvasWidth + 4, Camera.CanvasHeight + 4), Color.White);

        // The sun hangs almost still.
        var sunPpu = ParallaxDrawing.LayerScale(view, 0.05f);
        var sun = new Vector2(Camera.CanvasWidth / 2f + (4.8f - view.Center.X * 0.05f) * sunPpu, Camera.CanvasHeight / 2f - 3.1f * sunPpu);
        var glow = dusk ? new Color(255, 190, 120, 170) : new Color(255, 244, 200, 150);
        r.DrawPicture(GameArt.SoftDot, RectF.FromCenter(sun, new Vector2(320, 320)), glow);
        r.FillCircle(sun, 44, dusk ? Color.FromHex(0xFFD27A) : Palette.Sun);

        for (var i = 0; i < Clouds && which == BackdropLayers.All; i++)
        {
            r.DrawPicture(Scenery.CloudPicture, CloudRect(view, drift, i), (dusk ? new Color(255, 220, 210) : Color.White).WithAlpha(0.92f));
        }

        ParallaxDrawing.Layer(r, view, Scenery.Mountains2, 0.25f, 20f, groundY - 0.2f, -6.6f, tintFar);
        ParallaxDrawing.Layer(r, view, Scenery.HillsLayer, 0.55f, 16f, groundY - 0.4f, 0, tintMid);
        ParallaxDrawing.Layer(r, view, Scenery.BushesLayer, 0.8f, 14f, groundY - 0.3f, 0, tintMid);
        // The ground: its grass rim sits on the ground line.
        var ground = Scenery.GroundLayer;
        var tile = 7f;
        var rim = tile * 34f / ground.Width;
        ParallaxDrawing.Layer(r, view, ground, 1f, tile, groundY + rim - tile * ground.Height / ground.Width, 0, Color.White);
    }
}

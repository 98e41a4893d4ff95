using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>
/// The application icon: the tyrannosaur's roaring head on a sunset tile. Painted afresh at every size
/// (the design is in 256 units and scaled), so each size gets edges sharp at its own pixels.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktops ask for: Windows' .ico, macOS' .icns and the Linux icon theme.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    /// <summary>The size the window shows on its title bar and task bar.</summary>
    public const int WindowSize = 64;

    public static Picture Draw(int size)
    {
        if (size is < 8 or > 2048)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "icon sizes run from 8 to 2048 pixels");
        }
        var s = size / 256f;
        var c = new PixelCanvas(size, size);
        // Fine lines vanish at the smallest sizes; keep outlines at least about a pixel wide.
        var line = MathF.Max(7f * s, 1.1f);

        var tile = Shape.Box(8 * s, 8 * s, 240 * s, 240 * s, 54 * s);
        c.Fill(tile, Paint.Vertical(Palette.Gold, Palette.LavaDark, 8 * s, 248 * s));
        c.Fill(Shape.Circle(66 * s, 72 * s, 36 * s).Within(tile), Palette.Sun, 0.85f);
        c.Fill(Shape.Box(8 * s, 196 * s, 240 * s, 60 * s).Within(tile), Palette.Ink, 0.35f);

        // The head faces right with the jaw dropped in a roar; the neck runs off the tile's bottom.
        var skull = Shape.Union(14 * s,
            Shape.Ellipse(112 * s, 112 * s, 66 * s, 54 * s),
            Shape.Box(118 * s, 80 * s, 112 * s, 58 * s, 26 * s),
            Shape.Limb(92 * s, 150 * s, 46 * s, 74 * s, 250 * s, 54 * s));
        var jaw = Shape.Union(8 * s,
            Shape.Limb(104 * s, 168 * s, 30 * s, 208 * s, 190 * s, 14 * s));
        var mouth = Shape.Polygon(120 * s, 134 * s, 222 * s, 132 * s, 214 * s, 176 * s, 124 * s, 170 * s);
        var head = Shape.Union(skull, jaw).Within(tile);

        c.Fill(Shape.Union(head, mouth.Within(tile)).Grow(line).Within(tile), Palette.Outline);
        c.Fill(mouth, Palette.LavaDark);
        c.Fill(Shape.Ellipse(170 * s, 160 * s, 34 * s, 9 * s), Palette.Lava, 0.8f);
        c.Fill(jaw.Within(tile), Paint.Vertical(Palette.RexSkin, Palette.RexShade, 150 * s, 210 * s));
        c.Fill(skull.Within(tile), Paint.Vertical(Color.Lerp(Palette.RexSkin, Color.White, 0.15f), Palette.RexShade, 60 * s, 240 * s));
        c.Fill(Shape.Ellipse(150 * s, 186 * s, 46 * s, 10 * s).Within(jaw), Palette.RexBelly, 0.9f);
        if (size >= 32)
        {
            // Stripes down the back of the head, a nostril and teeth: detail the small sizes cannot hold.
            foreach (var (x, y) in new[] { (70f, 92f), (58f, 118f), (52f, 146f) })
            {
                c.Fill(Shape.Limb(x * s, y * s, 6 * s, (x + 22) * s, (y - 10) * s, 3 * s).Within(skull), Palette.RexStripe);
            }
            c.Fill(Shape.Ellipse(212 * s, 96 * s, 6 * s, 4 * s, -20), Palette.Outline);
            for (var i = 0; i < 4; i++)
            {
                var x = (140 + i * 20) * s;
                c.Fill(Shape.Polygon(x, 134 * s, x + 12 * s, 134 * s, x + 6 * s, 150 * s), Palette.Bone);
                c.Fill(Shape.Polygon(x - 6 * s, 176 * s, x + 6 * s, 176 * s, x, 160 * s).Within(Shape.Circle(x, 170 * s, 20 * s)), Palette.Bone);
            }
        }
        // An angry eye under a heavy brow.
        var eye = Shape.Circle(132 * s, 98 * s, 13 * s);
        c.Fill(eye.Grow(line * 0.6f), Palette.Outline);
        c.Fill(eye, Color.White);
        c.Fill(Shape.Circle(137 * s, 99 * s, 7 * s), Palette.Outline);
        c.Fill(Shape.Polygon(110 * s, 80 * s, 158 * s, 88 * s, 156 * s, 98 * s, 112 * s, 88 * s).Grow(2 * s), Palette.Outline);
        c.Fill(Shape.Ellipse(100 * s, 76 * s, 30 * s, 12 * s, -15).Within(skull), Color.White, 0.25f, MathF.Max(1f, 6 * s));
        return c.ToPicture($"app_icon_{size}");
    }
}

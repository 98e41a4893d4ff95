/*
 * Paints icons and effect sprites from code instead of loading image files. A public method hands
 * a name and a paint callback to Make, which runs the callback on a fresh transparent canvas and
 * turns the result into a Picture. Inside a callback the order of calls is the layer order:
 * usually the union of the parts grown by Line and filled with Ink, then the coloured parts, then
 * details and gloss. Footprint, SoftDot, Sparkle and Leaf have no outline. Nothing is cached here,
 * so each call paints its picture anew.
 */
using System.Numerics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>The icons: chunky shapes with a dark outline and light-from-above shading, 128 pixels square.</summary>
internal static class Icons
{
    /// <summary>
    /// The callbacks use literal pixel positions on this grid, so changing the size alone would not
    /// scale the drawings.
    /// </summary>
    private const int S = 128;
    /// <summary>
    /// The outline reaches this far beyond a shape, so a shape needs a little more than 6 free
    /// pixels to the canvas edge or its outline is cut off.
    /// </summary>
    private const float Line = 6f;
    /// <summary>
    /// Taken from Palette.Outline; Palette.Ink is a slightly different brown.
    /// </summary>
    private static readonly Color Ink = Palette.Outline;

    /// <summary>
    /// The picture's name need not match the method's: Sword, for example, makes
    /// "icon_status_attack".
    /// </summary>
    private static Picture Make(string name, Action<PixelCanvas> paint)
    {
        var c = new PixelCanvas(S, S);
        paint(c);
        return c.ToPicture(name);
    }

    private static Color Light(Color c, float by = 0.35f) => Color.Lerp(c, Color.White, by);

    private static Color Dark(Color c, float by = 0.3f) => Color.Lerp(c, Color.Black, by);

    /// <summary>
    /// Top and bottom are canvas rows, and rows beyond them keep the end colours. With 20 and 116,
    /// row 68 gets the even mix of the lightened and the darkened colour.
    /// </summary>
    private static Paint Shade(Color c, float top = 10, float bottom = 118) => Paint.Vertical(Light(c, 0.3f), Dark(c, 0.15f), top, bottom);

    /// <summary>A soft glossy highlight on the upper left of a shape.</summary>
    private static void Gloss(PixelCanvas c, Shape within, float x, float y, float rx, float ry, float alpha = 0.45f) =>
        c.Fill(Shape.Ellipse(x, y, rx, ry, -20).Within(within), Color.White, alpha, 6f);

    public static Picture Scissors() => Make("icon_scissors", c =>
    {
        var blade = Palette.Bone;
        var handle = Palette.Scissors;
        // Two blades crossing at the pivot; handles are rings below.
        var b1 = Shape.Polygon(50, 82, 60, 76, 104, 16, 96, 14);
        // Mirror image of the first blade about x = 64 (50 becomes 78, 104 becomes 24); move a
        // point in one and its partner must follow.
        var b2 = Shape.Polygon(78, 82, 68, 76, 24, 16, 32, 14);
        // The outline also grows into the finger hole, so of its radius of 8 at most 2 pixels stay
        // clear.
        var r1 = Shape.Circle(40, 96, 17).Minus(Shape.Circle(40, 96, 8));
        var r2 = Shape.Circle(88, 96, 17).Minus(Shape.Circle(88, 96, 8));
        var arm1 = Shape.Limb(48, 86, 7, 64, 66, 6);
        var arm2 = Shape.Limb(80, 86, 7, 64, 66, 6);
        // Joined before growing, so one outline runs around the whole tool and no ink line
        // separates the parts.
        var all = Shape.Union(b1, b2, r1, r2, arm1, arm2);
        c.Fill(all.Grow(Line), Ink);
        c.Fill(b1, Paint.Linear(Color.White, Dark(blade, 0.2f), 60, 70, 100, 16));
        // Painted after the first blade, so this one lies on top where they cross.
        c.Fill(b2, Paint.Linear(Color.White, Dark(blade, 0.25f), 68, 70, 28, 16));
        // A polygon of two points has no area; its edge is a plain line, which Stroke widens to 2
        // pixels.
        c.Stroke(Shape.Polygon(64, 70, 100, 16), 2, Dark(blade, 0.4f));
        c.Fill(Shape.Union(r1, arm1), Shade(handle, 60, 116));
        c.Fill(Shape.Union(r2, arm2), Shade(handle, 60, 116));
        c.Fill(Shape.Circle(64, 68, 6), Ink);
        c.Fill(Shape.Circle(62, 66, 2), Color.White, 0.7f);
    });

    public static Picture Rock() => Make("icon_rock", c =>
    {
        // Growing a polygon rounds its corners, here with a radius of 6, because distance around a
        // corner runs in circles.
        var rock = Shape.Polygon(18, 92, 26, 50, 52, 26, 84, 28, 108, 52, 112, 90, 94, 108, 36, 110).Grow(6);
        c.Fill(rock.Grow(Line), Ink);
        c.Fill(rock, Paint.Linear(Color.FromHex(0xC9C4BC), Color.FromHex(0x6E6A66), 40, 30, 90, 112));
        // Facets and cracks.
        c.Fill(Shape.Polygon(52, 30, 84, 32, 72, 58, 40, 56), Color.White, 0.22f);
        // The facets are translucent layers over the gradient. They are not clipped to the rock,
        // so their corners must stay inside it.
        c.Fill(Shape.Polygon(84, 32, 106, 54, 98, 74, 72, 58), Color.Black, 0.08f);
        c.Fill(Shape.Polygon(24, 90, 40, 60, 72, 58, 98, 74, 108, 92, 92, 106, 38, 108), Color.Black, 0.12f);
        // Polygons close themselves: with three points the edge from the last back to the first is
        // drawn too, giving a thin sliver rather than an open line.
        c.Stroke(Shape.Polygon(72, 58, 80, 78, 76, 92), 3, Dark(Palette.Rock, 0.45f));
        c.Stroke(Shape.Polygon(40, 60, 34, 76), 3, Dark(Palette.Rock, 0.45f));
        Gloss(c, rock, 46, 40, 16, 8, 0.5f);
    });

    public static Picture Paper() => Make("icon_paper", c =>
    {
        // The slanted edge from (84, 14) to (104, 34) leaves the top right corner free for the
        // fold painted below.
        var sheet = Shape.Polygon(28, 14, 84, 14, 104, 34, 104, 114, 28, 114).Grow(2);
        c.Fill(sheet.Grow(Line), Ink);
        c.Fill(sheet, Paint.Vertical(Color.White, Color.FromHex(0xDCE6F2), 14, 114));
        c.Fill(Shape.Polygon(84, 14, 104, 34, 84, 34).Grow(1), Color.FromHex(0xB8C8DC));
        c.Stroke(Shape.Polygon(84, 14, 84, 34, 104, 34), 3, Ink);
        for (var i = 0; i < 5; i++)
        {
            // Rows fall at 50, 62, 74, 86 and 98, and the fifth line stops at x = 72 like the end
            // of a paragraph.
            var y = 50 + i * 12;
            c.Fill(Shape.Limb(40, y, 2.5f, i == 4 ? 72 : 92, y, 2.5f), Palette.Paper, 0.8f);
        }
    });

    // The lobes reach 0.6 of the size out from the centre; with the outline a size of 88 keeps a margin in 128.
    private const float HeartSize = 88f;

    /// <summary>
    /// Two circles form the lobes and a downward triangle the point; the smooth union melts the
    /// seams. At size 88 the tip lies 54.6 below the centre, rounded by 3.5 more. With the centre
    /// at 62 and the 6 pixel outline it ends near row 126, so the bottom limits the size before the
    /// sides do.
    /// </summary>
    private static Shape HeartShape(float cx, float cy, float size)
    {
        var r = size * 0.3f;
        return Shape.Union(size * 0.08f,
            Shape.Circle(cx - r * 0.95f, cy - r * 0.45f, r),
            Shape.Circle(cx + r * 0.95f, cy - r * 0.45f, r),
            Shape.Polygon(cx - r * 1.85f, cy - r * 0.1f, cx + r * 1.85f, cy - r * 0.1f, cx, cy + size * 0.62f).Grow(size * 0.04f));
    }

    public static Picture Heart(string name, Color color) => Make(name, c =>
    {
        var heart = HeartShape(64, 62, HeartSize);
        c.Fill(heart.Grow(Line), Ink);
        c.Fill(heart, Shade(color, 20, 116));
        Gloss(c, heart, 42, 44, 13, 8, 0.55f);
    });

    public static Picture Heal() => Make("icon_skill_heal", c =>
    {
        var heart = HeartShape(64, 62, HeartSize);
        c.Fill(heart.Grow(Line), Ink);
        c.Fill(heart, Shade(Palette.Heal, 20, 116));
        Gloss(c, heart, 42, 44, 13, 8, 0.5f);
        // Both bars are centred on (64, 62), the centre given to the heart, so moving one means
        // moving the other.
        var plus = Shape.Union(Shape.Box(56, 40, 16, 44, 4), Shape.Box(42, 54, 44, 16, 4));
        // A thin dark green rim instead of Ink, painted after the gloss so that the highlight
        // cannot wash over the plus.
        c.Fill(plus.Grow(3), Dark(Palette.Heal, 0.5f));
        c.Fill(plus, Color.White);
    });

    public static Picture Clover(string name, Color color, Color dark) => Make(name, c =>
    {
        var leaves = new Shape[4];
        for (var i = 0; i < 4; i++)
        {
            // Leaves point along the diagonals: 45, 135, 225 and 315 degrees. For i = 0 the tip is
            // about (88, 82).
            var a = MathF.PI / 4 + i * MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tip = new Vector2(64, 58) + dir * 34;
            // At right angles to the leaf's direction; the two circles placed 11 to either side
            // leave the notch of a heart-shaped leaf.
            var side = new Vector2(-dir.Y, dir.X) * 11;
            // The small circle near the centre fills the gap between the leaf's two lobes and the
            // middle.
            leaves[i] = Shape.Union(4, Shape.Circle(tip + side, 15), Shape.Circle(tip - side, 15), Shape.Circle(new Vector2(64, 58) + dir * 12, 8));
        }
        var clover = Shape.Union(2, leaves);
        var stem = Shape.Limb(64, 64, 5, 84, 112, 4);
        c.Fill(Shape.Union(clover, stem).Grow(Line), Ink);
        // The stem goes before the leaves so that they cover its upper end.
        c.Fill(stem, dark);
        c.Fill(clover, Shade(color, 16, 104));
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI / 4 + i * MathF.PI / 2;
            c.Fill(Shape.Limb(64, 58, 2, 64 + MathF.Cos(a) * 30, 58 + MathF.Sin(a) * 30, 1), dark, 0.6f);
        }
        Gloss(c, clover, 44, 38, 12, 8, 0.5f);
    });

    public static Picture Claw() => Make("icon_skill_claw", c =>
    {
        // Three curved talons: each a crescent cut from two circles.
        var talons = new Shape[3];
        for (var i = 0; i < 3; i++)
        {
            // Talons stand 30 apart, and the middle one sits 8 higher.
            var x = 30 + i * 30;
            var y = 66 - (i == 1 ? 8 : 0);
            // The cutting circle lies to the right and slightly up, which leaves a crescent open
            // to the right, about 20 pixels thick at its waist. The box trims the crescent's upper
            // and lower ends.
            talons[i] = Shape.Circle(x + 8, y, 40).Minus(Shape.Circle(x + 26, y - 6, 38)).Within(Shape.Box(x - 40, y - 50, 80, 96));
        }
        var all = Shape.Union(talons);
        c.Fill(all.Grow(Line), Ink);
        c.Fill(all, Paint.Linear(Palette.Bone, Palette.Claw, 64, 20, 64, 110));
        // Brightens the part above row 52; the mask has a straight lower edge, so the light ends
        // in a level line.
        c.Fill(all.Within(Shape.Box(0, 0, 128, 52)), Color.White, 0.25f);
    });

    public static Picture Coin() => Make("icon_coin", c =>
    {
        var coin = Shape.Circle(64, 64, 54);
        c.Fill(coin.Grow(Line), Ink);
        c.Fill(coin, Paint.Linear(Light(Palette.Gold, 0.35f), Palette.GoldDark, 30, 20, 100, 112));
        var face = Shape.Circle(64, 64, 40);
        // The gradient runs from dark to light, opposite to the rim's, which makes the face look
        // sunk into the coin.
        c.Fill(face, Paint.Linear(Palette.GoldDark, Light(Palette.Gold, 0.2f), 30, 30, 100, 100));
        c.Stroke(face, 3, Dark(Palette.GoldDark, 0.3f));
        // A three-toed footprint stamped on the face.
        var print = Shape.Union(3,
            Shape.Ellipse(64, 76, 14, 12),
            Shape.Limb(64, 70, 6, 64, 40, 4),
            Shape.Limb(60, 72, 6, 42, 50, 4),
            Shape.Limb(68, 72, 6, 86, 50, 4));
        c.Fill(print, Dark(Palette.GoldDark, 0.35f));
        // The print minus itself shrunk by 3 leaves a band 3 pixels wide just inside its edge,
        // which catches the light.
        c.Fill(print.Minus(print.Grow(-3)), Light(Palette.Gold, 0.4f), 0.5f);
        Gloss(c, coin, 40, 34, 16, 9, 0.5f);
    });

    /// <summary>A three-toed footprint, white (tint it).</summary>
    public static Picture Footprint() => Make("icon_footprint", c =>
    {
        var print = Shape.Union(6,
            Shape.Ellipse(64, 88, 24, 20),
            Shape.Limb(64, 78, 10, 64, 22, 5),
            Shape.Limb(56, 82, 10, 22, 42, 5),
            Shape.Limb(72, 82, 10, 106, 42, 5));
        c.Fill(print, Color.White);
        // Claw tips, one beyond the end of each toe; moving a toe means moving its entry here.
        // Each triangle points straight up whatever the toe's slant.
        foreach (var (x, y) in new[] { (64f, 14f), (17f, 36f), (111f, 36f) })
        {
            c.Fill(Shape.Polygon(x - 6, y + 8, x + 6, y + 8, x, y - 8).Grow(1), Color.White);
        }
    });

    public static Picture Pause() => Make("icon_pause", c =>
    {
        // The bars are 16 apart and the outline takes 6 from either side, so 4 clear pixels remain
        // between them.
        var bars = Shape.Union(Shape.Box(32, 24, 24, 80, 7), Shape.Box(72, 24, 24, 80, 7));
        c.Fill(bars.Grow(Line), Ink);
        c.Fill(bars, Paint.Vertical(Color.White, Palette.Parchment, 24, 104));
    });

    public static Picture Play() => Make("icon_play", c =>
    {
        var tri = Shape.Polygon(42, 22, 106, 64, 42, 106).Grow(4);
        c.Fill(tri.Grow(Line), Ink);
        c.Fill(tri, Paint.Vertical(Color.White, Palette.Parchment, 20, 108));
    });

    public static Picture Home() => Make("icon_home", c =>
    {
        var roof = Shape.Polygon(64, 14, 116, 62, 12, 62).Grow(3);
        // Roof, walls and chimney share one outline. The chimney keeps the wall colours because
        // the roof alone is painted over afterwards.
        var house = Shape.Union(roof, Shape.Box(28, 56, 72, 56, 4), Shape.Box(82, 22, 14, 30, 2));
        var door = Shape.Box(54, 78, 20, 34, 4);
        c.Fill(house.Grow(Line), Ink);
        c.Fill(house.Minus(door), Paint.Vertical(Color.White, Palette.Parchment, 14, 112));
        // Must follow the wall fill, which also covers the roof area.
        c.Fill(roof, Paint.Vertical(Light(Palette.Lava, 0.2f), Palette.LavaDark, 14, 62));
        c.Fill(door, Dark(Palette.AmberDark, 0.3f));
    });

    public static Picture Retry() => Make("icon_retry", c =>
    {
        // The band reaches from radius 27 to 45, and the wedge cuts a gap on the upper right,
        // beside the arrow head.
        var arc = Shape.Circle(64, 66, 36).Shell(9).Minus(Shape.Polygon(64, 66, 128, 0, 128, 40));
        var head = Shape.Polygon(86, 6, 112, 38, 76, 46).Grow(2);
        var all = Shape.Union(arc, head);
        c.Fill(all.Grow(Line), Ink);
        c.Fill(all, Paint.Vertical(Color.White, Palette.Parchment, 10, 112));
    });

    public static Picture Next() => Make("icon_next", c =>
    {
        // After growing, this tip reaches x = 67 while the second triangle starts at 59, so the
        // two arrows join into one shape.
        var a = Shape.Polygon(24, 26, 62, 64, 24, 102).Grow(5);
        var b = Shape.Polygon(64, 26, 102, 64, 64, 102).Grow(5);
        var all = Shape.Union(a, b);
        c.Fill(all.Grow(Line), Ink);
        c.Fill(all, Paint.Vertical(Color.White, Palette.Parchment, 20, 108));
    });

    /// <summary>
    /// Vertices alternate between the outer and inner radius, 180 / points degrees apart. Five
    /// points give ten vertices 36 degrees apart, and -90 puts the first straight up because y
    /// grows downwards. Zero points would give an empty polygon, whose distance cannot be computed.
    /// </summary>
    private static Shape StarShape(float cx, float cy, float outer, float inner, int points, float rotate = -90)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = (rotate + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Shape.Polygon(pts);
    }

    public static Picture Star() => Make("icon_star", c =>
    {
        // Centred at 68, since a five-pointed star reaches further up than down: with growth and
        // outline it spans about rows 2 to 123.
        var star = StarShape(64, 68, 56, 25, 5).Grow(4);
        c.Fill(star.Grow(Line), Ink);
        c.Fill(star, Shade(Palette.Gold, 14, 118));
        Gloss(c, star, 50, 48, 14, 9, 0.5f);
    });

    public static Picture Lock() => Make("icon_lock", c =>
    {
        // The radius equals half the width, so the top is a half circle. The mask drops what lies
        // below row 60, and the body, painted later from row 52, hides the cut ends.
        var shackle = Shape.Box(36, 14, 56, 70, 28).Shell(8).Within(Shape.Box(0, 0, 128, 60));
        var body = Shape.Box(22, 52, 84, 64, 12);
        c.Fill(Shape.Union(shackle, body).Grow(Line), Ink);
        c.Fill(shackle, Paint.Vertical(Color.FromHex(0xE8E4DC), Color.FromHex(0x8C8880), 10, 60));
        c.Fill(body, Shade(Palette.Amber, 52, 116));
        var hole = Shape.Union(Shape.Circle(64, 78, 8), Shape.Polygon(58, 80, 70, 80, 68, 100, 60, 100));
        c.Fill(hole, Ink);
        Gloss(c, body, 44, 62, 16, 6, 0.4f);
    });

    public static Picture Close() => Make("icon_close", c =>
    {
        var x = Shape.Union(Shape.Limb(32, 32, 10, 96, 96, 10), Shape.Limb(96, 32, 10, 32, 96, 10));
        c.Fill(x.Grow(Line), Ink);
        c.Fill(x, Paint.Vertical(Color.White, Palette.Parchment, 20, 108));
    });

    public static Picture Sword() => Make("icon_status_attack", c =>
    {
        var blade = Shape.Polygon(96, 16, 112, 16, 112, 32, 50, 94, 34, 78);
        // Runs at right angles to the blade and is painted after it, covering the blade's lower
        // end.
        var guard = Shape.Limb(26, 70, 7, 58, 102, 7);
        var grip = Shape.Limb(40, 88, 6, 22, 106, 6);
        var pommel = Shape.Circle(18, 110, 9);
        c.Fill(Shape.Union(blade, guard, grip, pommel).Grow(Line), Ink);
        c.Fill(blade, Paint.Linear(Color.White, Color.FromHex(0x9AA4B4), 100, 20, 40, 90));
        c.Stroke(Shape.Polygon(106, 22, 44, 84), 2.5f, Color.FromHex(0x7A8494));
        c.Fill(guard, Shade(Palette.StatusAttack, 60, 110));
        c.Fill(grip, Dark(Palette.AmberDark, 0.3f));
        c.Fill(pommel, Shade(Palette.StatusAttack, 100, 120));
    });

    public static Picture Shield() => Make("icon_status_defense", c =>
    {
        var shield = Shape.Union(8,
            Shape.Box(22, 14, 84, 50, 10),
            Shape.Polygon(22, 50, 106, 50, 64, 118)).Grow(1);
        c.Fill(shield.Grow(Line), Ink);
        c.Fill(shield, Shade(Palette.StatusDefense, 14, 118));
        // Negative growth shrinks the shield evenly by 12, so the stroke around it lies 10 to 14
        // pixels inside the edge.
        var inner = shield.Grow(-12);
        c.Stroke(inner, 4, Light(Palette.StatusDefense, 0.45f));
        c.Fill(Shape.Box(58, 26, 12, 74, 4).Within(inner), Light(Palette.StatusDefense, 0.45f));
        Gloss(c, shield, 42, 34, 16, 10, 0.4f);
    });

    public static Picture Burst() => Make("icon_status_critical", c =>
    {
        var burst = StarShape(64, 64, 58, 32, 8, -90).Grow(2);
        c.Fill(burst.Grow(Line), Ink);
        c.Fill(burst, Paint.Radial(Light(Palette.StatusCritical, 0.45f), Dark(Palette.StatusCritical, 0.1f), 64, 64, 60));
        var bolt = Shape.Polygon(70, 24, 44, 70, 62, 70, 54, 106, 86, 54, 68, 54, 78, 24);
        c.Fill(bolt.Grow(3), Ink);
        c.Fill(bolt, Paint.Vertical(Color.White, Palette.Gold, 24, 106));
    });

    /// <summary>
    /// Two fades multiply here: coverage falls from 0.6 at the centre to 0 at distance 60, and the
    /// gradient's alpha falls from 1 to 0 at distance 62. At distance 35 that gives 0.25 times
    /// about 0.44, or 0.11.
    /// </summary>
    public static Picture SoftDot() => Make("fx_soft_dot", c =>
        c.Fill(Shape.Circle(64, 64, 10), Paint.Radial(Color.White, Color.White.WithAlpha(0), 64, 64, 62), 1f, 100f));

    public static Picture Sparkle() => Make("fx_sparkle", c =>
    {
        // The glow reaches 38 pixels from the centre and goes under the star, whose thin rays stay
        // crisp on top.
        c.Fill(Shape.Circle(64, 64, 8), Paint.Radial(Color.White, Color.White.WithAlpha(0), 64, 64, 40), 1f, 60f);
        var star = StarShape(64, 64, 60, 10, 4, -90);
        c.Fill(star, Color.White);
    });

    public static Picture Leaf() => Make("fx_leaf", c =>
    {
        // The overlap of two circles is a lens with two sharp tips, about 97 pixels long and 55
        // thick.
        var leaf = Shape.Circle(44, 84, 56).Within(Shape.Circle(84, 44, 56));
        c.Fill(leaf, Color.White);
        c.Stroke(Shape.Polygon(28, 100, 100, 28), 4, new Color(200, 200, 200));
    });
}

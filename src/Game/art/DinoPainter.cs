/*
 * Describes two dinosaurs as ordered lists of part designs and turns them into pictures. Parts
 * gives each design its own picture through ArtSource, plus a white silhouette of the same size,
 * for DinoDrawable to pose joint by joint; Portrait paints the same designs onto one canvas
 * instead. Every design paints at its final place in one shared model space, so a cropped part
 * needs only its offset to fit back among the others. List order is paint order in both uses, so
 * moving an entry changes what covers what.
 */
using System.Numerics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>Which joint of the skeleton a part hangs on; the pose turns each about its joint.</summary>
internal enum PartRole : byte
{
    Body,
    Tail,
    Head,
    Jaw,
    /// <summary>
    /// DinoDrawable draws either this or EyeShut in a frame, switching when the pose's EyesShut
    /// value reaches 0.5. Both take the head's matrix, so they follow the head without an angle of
    /// their own.
    /// </summary>
    Eye,
    EyeShut,
    ArmNear,
    ArmFar,
    /// <summary>
    /// DinoDrawable hangs the leg roles on the hip matrix rather than the body's, so a leaning body
    /// does not swing the legs.
    /// </summary>
    LegNearBack,
    LegFarBack,
    LegNearFront,
    /// <summary>
    /// DinoDrawable's role switches end in this leg as their default, so a new role without a case
    /// there would move as the far front leg.
    /// </summary>
    LegFarFront,
}

/// <summary>
/// One painted part of a dinosaur. Model space: pixels, y down, ground at y = 0, the dinosaur facing +x.
/// </summary>
internal sealed record DinoPart(PartRole Role, Picture Picture, Picture Silhouette, Vector2 Joint, PartRole Parent)
{
    /// <summary>Where the part's picture was cut from the model (known once it is painted).</summary>
    public Vector2 TopLeft => Picture.Offset;

    /// <summary>
    /// Measured on the cropped picture in model pixels; DinoDrawable scales it to the canvas.
    /// </summary>
    public Vector2 Size => new(Picture.Width, Picture.Height);

    /// <summary>
    /// DinoDrawable carries this point through the part's matrix and draws the picture centred
    /// there, turned by the summed angle. With an offset of (-60, -250) and a size of 120 by 100,
    /// the centre is (0, -200).
    /// </summary>
    public Vector2 Center => TopLeft + Size / 2;
}

/// <summary>The parts of one dinosaur in drawing order (back to front).</summary>
internal sealed class DinoParts(int species, DinoPart[] parts)
{
    /// <summary>Model pixels from the ground to the top of the tyrannosaur's head; both species share it so they match in size.</summary>
    public const float ModelHeight = 345f;

    public int Species { get; } = species;

    /// <summary>
    /// Must hold at least one part, because DinoDrawable falls back to the first entry when it
    /// finds none with the role it wants.
    /// </summary>
    public DinoPart[] All { get; } = parts;
}

/// <summary>Paints the two dinosaurs' parts: a green tyrannosaur (0) and an orange horned dinosaur (1).</summary>
internal static class DinoPainter
{
    /// <summary>
    /// Outline width in model pixels. A shape grown by this is filled dark first and the shape
    /// itself goes on top, which leaves only the rim showing.
    /// </summary>
    private const float Line = 5f;
    /// <summary>
    /// The model point at the canvas's top left corner. With ModelSize it spans x from -270 to 270
    /// and y from -400 to 20; the 20 below ground leaves room for the outlines of the feet. A shape
    /// that reaches past these bounds needs both values changed.
    /// </summary>
    private static readonly Vector2 ModelMin = new(-270, -400);
    private static readonly Vector2 ModelSize = new(540, 420);

    private static Color Dark(Color c, float by) => Color.Lerp(c, Color.Black, by);

    private static Color Light(Color c, float by) => Color.Lerp(c, Color.White, by);

    /// <summary>
    /// The top and bottom are model y values, so each caller passes the span of its own shape to
    /// get the full run from light to shade.
    /// </summary>
    private static Paint SkinPaint(Color light, Color shade, float top, float bottom) => Roarshambo.Game.art.Paint.Vertical(Light(light, 0.12f), shade, top, bottom);

    /// <summary>
    /// Paint draws at the part's place in the whole model, not around its own origin; that lets
    /// Parts and Portrait share the same actions.
    /// </summary>
    private sealed record PartDesign(PartRole Role, Vector2 Joint, PartRole Parent, Action<PixelCanvas> Paint);

    /// <summary>A dinosaur's parts; each is painted (or read from the picture file) when first needed.</summary>
    public static DinoParts Parts(int species)
    {
        // Any species other than 0 gives the horned dinosaur.
        var designs = species == 0 ? Rex() : Horned();
        var parts = new DinoPart[designs.Count];
        for (var i = 0; i < designs.Count; i++)
        {
            // Declared inside the loop so that each lambda below captures its own design; a
            // variable shared by all rounds would leave late painting with the last one.
            var design = designs[i];
            // Species 0 with LegNearBack gives "dino0_legnearback". The name identifies the
            // picture to ArtSource, so a role may appear only once per species, and renaming a
            // role changes its picture's name.
            var name = $"dino{species}_{design.Role}".ToLowerInvariant();
            var picture = ArtSource.Of(name, () =>
            {
                // Each part gets a full model canvas to itself, and cropping then keeps just the
                // painted area along with its offset in the model.
                var canvas = NewModelCanvas();
                design.Paint(canvas);
                return canvas.Cropped().ToPicture(name);
            });
            // The silhouette is built from the part's own picture, so it has the same size and
            // offset and can be drawn in the same rectangle as the flash.
            parts[i] = new DinoPart(design.Role, picture, ArtSource.Of(name + "_flash", () => Silhouette(picture)), design.Joint, design.Parent);
        }
        return new DinoParts(species, parts);
    }

    /// <summary>The whole dinosaur at rest in one picture.</summary>
    public static Picture Portrait(int species)
    {
        var canvas = NewModelCanvas();
        foreach (var design in species == 0 ? Rex() : Horned())
        {
            // The shut eye comes after the open one in both lists and would cover it with skin.
            if (design.Role != PartRole.EyeShut)
            {
                design.Paint(canvas);
            }
        }
        return canvas.Cropped(6).ToPicture($"dino{species}_portrait");
    }

    private static PixelCanvas NewModelCanvas() => new((int)ModelSize.X, (int)ModelSize.Y) { Origin = ModelMin };

    private static Picture Silhouette(Picture p)
    {
        // Works on a copy, since the part still needs its own colours. Each pixel is four bytes;
        // the first three become white and the fourth keeps its value, so the outline's soft edges
        // stay and the flash colour can tint the white.
        var px = (byte[])p.Pixels.Clone();
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 255;
            px[i + 1] = 255;
            px[i + 2] = 255;
        }
        return new Picture(p.Name + "_flash", p.Width, p.Height, px) { Offset = p.Offset };
    }

    /// <summary>
    /// Paints rim, white, pupil and glint, each over the last. The pupil is shifted toward +x, the
    /// way the model faces: with r = 10 it has radius 5.8 and sits 3.5 ahead, so its edge reaches
    /// 9.3 and stays inside the white.
    /// </summary>
    private static void Eye(PixelCanvas c, float x, float y, float r)
    {
        c.Fill(Shape.Circle(x, y, r + 3), Palette.Outline);
        c.Fill(Shape.Circle(x, y, r), Color.White);
        c.Fill(Shape.Circle(x + r * 0.35f, y + r * 0.05f, r * 0.58f), Palette.Outline);
        c.Fill(Shape.Circle(x + r * 0.5f, y - r * 0.25f, r * 0.22f), Color.White);
    }

    private static void EyeShut(PixelCanvas c, float x, float y, float r, Color skin)
    {
        // As large as the open eye's rim, so both eye pictures cover the same spot on the head.
        c.Fill(Shape.Circle(x, y, r + 3), skin);
        // The box starts at the ring's centre height and so cuts off its upper half, leaving a lid
        // line that curves downward.
        c.Fill(Shape.Circle(x, y + 2, r).Shell(2.2f).Within(Shape.Box(x - r - 4, y + 2, 2 * r + 8, r + 6)), Palette.Outline);
    }

    private static void Teeth(PixelCanvas c, float x0, float x1, float y, float size, bool down, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Puts each tooth in the middle of one of count equal slices. From 120 to 186 with
            // five teeth a slice is 13.2 wide, so the first stands at 126.6 and the last at 179.4.
            var x = x0 + (x1 - x0) * (i + 0.5f) / count;
            var tip = down ? y + size : y - size;
            var tooth = Shape.Polygon(x - size * 0.45f, y, x + size * 0.45f, y, x, tip).Grow(0.5f);
            c.Fill(tooth.Grow(2), Palette.Outline);
            c.Fill(tooth, Palette.Bone);
        }
    }

    // ---------------------------------------------------------------- tyrannosaur

    private static List<PartDesign> Rex()
    {
        var skin = Palette.RexSkin;
        var shade = Palette.RexShade;
        // Limbs on the far side use darker colours so that they stand apart from the near ones.
        var far = Dark(skin, 0.28f);
        var farShade = Dark(shade, 0.3f);

        // The point o lies on the ground under the leg, and all shapes are relative to it. The
        // joint in the list is not, so both must move together: the far leg's o is (28, -4) from
        // the near one's, and its joint (23, -189) is the near joint (-5, -185) moved by the same
        // amount.
        void Leg(PixelCanvas c, Vector2 o, Color a, Color b)
        {
            var leg = Shape.Union(12,
                Shape.Ellipse(o.X - 5, o.Y - 150, 46, 62, 10),
                Shape.Limb(o.X + 5, o.Y - 110, 24, o.X - 10, o.Y - 28, 14),
                Shape.Limb(o.X - 26, o.Y - 11, 13, o.X + 38, o.Y - 10, 11));
            c.Fill(leg.Grow(Line), Palette.Outline);
            c.Fill(leg, SkinPaint(a, b, o.Y - 210, o.Y));
            c.Fill(Shape.Ellipse(o.X - 14, o.Y - 168, 18, 26, 10), Color.White, 0.16f, 8);
            for (var i = 0; i < 3; i++)
            {
                var tx = o.X + 22 + i * 9;
                var claw = Shape.Polygon(tx, o.Y - 16, tx + 12, o.Y - 8, tx, o.Y - 2).Grow(1);
                c.Fill(claw.Grow(2), Palette.Outline);
                c.Fill(claw, Palette.Bone);
            }
        }

        // Here o is the shoulder itself, so it must equal the arm's joint in the list for the arm
        // to turn about its top.
        void Arm(PixelCanvas c, Vector2 o, Color a, Color b)
        {
            var arm = Shape.Union(5, Shape.Limb(o.X, o.Y, 12, o.X + 22, o.Y + 30, 8), Shape.Limb(o.X + 22, o.Y + 30, 8, o.X + 40, o.Y + 22, 6));
            c.Fill(arm.Grow(Line), Palette.Outline);
            c.Fill(arm, SkinPaint(a, b, o.Y - 10, o.Y + 36));
            var claw = Shape.Polygon(o.X + 42, o.Y + 16, o.X + 54, o.Y + 24, o.X + 42, o.Y + 28).Grow(1);
            c.Fill(claw.Grow(2), Palette.Outline);
            c.Fill(claw, Palette.Bone);
        }

        // These shapes are made once and captured by the actions below, so outline, skin and the
        // clipping of markings all follow one edit.
        var body = Shape.Union(22,
            Shape.Ellipse(0, -195, 92, 66, -18),
            Shape.Limb(40, -222, 50, 94, -282, 36));
        var tail = Shape.Union(14,
            Shape.Limb(-48, -212, 54, -150, -186, 30),
            Shape.Limb(-150, -186, 30, -250, -146, 5));
        var skull = Shape.Union(16,
            Shape.Ellipse(128, -306, 60, 40, -8),
            Shape.Limb(122, -300, 36, 206, -298, 26),
            Shape.Ellipse(140, -336, 26, 12, -12));
        var jaw = Shape.Union(6, Shape.Limb(104, -284, 22, 192, -276, 13));

        // Far limbs come first and near ones last. The tail goes before the body and the jaw
        // before the head, so the larger part hides the seam at the joint when the pose turns
        // them.
        return
        [
            new(PartRole.LegFarBack, new(23, -189), PartRole.Body, c => Leg(c, new(28, -4), far, farShade)),
            new(PartRole.ArmFar, new(84, -216), PartRole.Body, c => Arm(c, new(84, -216), far, farShade)),
            new(PartRole.Tail, new(-62, -206), PartRole.Body, c =>
            {
                c.Fill(tail.Grow(Line), Palette.Outline);
                c.Fill(tail, SkinPaint(skin, shade, -260, -140));
                c.Fill(Shape.Limb(-60, -232, 8, -230, -158, 3).Within(tail), Color.White, 0.14f, 6);
                for (var i = 0; i < 3; i++)
                {
                    // Stripes step back and down along the tail, at x -90, -132 and -174, and get
                    // thinner with it; clipping to the tail keeps them off the outline.
                    var x = -90 - i * 42;
                    var y = -220 + i * 13;
                    c.Fill(Shape.Limb(x, y - 16, 7 - i, x - 14, y + 18, 3).Within(tail), Palette.RexStripe, 0.75f);
                }
            }),
            new(PartRole.Body, new(-5, -190), PartRole.Body, c =>
            {
                c.Fill(body.Grow(Line), Palette.Outline);
                c.Fill(body, SkinPaint(skin, shade, -300, -130));
                // Clipped to a body shrunk by 6, which leaves a band of skin between belly and
                // outline.
                c.Fill(Shape.Union(14, Shape.Ellipse(26, -168, 62, 38, -28), Shape.Ellipse(74, -230, 24, 40, -30)).Within(body.Grow(-6)), Palette.RexBelly);
                for (var i = 0; i < 4; i++)
                {
                    // Each stripe moves 32 forward and 6 up, following the back as it rises to the
                    // neck.
                    var x = -50 + i * 32;
                    var y = -252 - i * 6;
                    c.Fill(Shape.Limb(x, y - 8, 8, x - 8, y + 34, 3).Within(body), Palette.RexStripe, 0.7f);
                }
                c.Fill(Shape.Ellipse(-10, -236, 44, 16, -18).Within(body), Color.White, 0.18f, 10);
            }),
            new(PartRole.Jaw, new(104, -282), PartRole.Head, c =>
            {
                c.Fill(jaw.Grow(Line), Palette.Outline);
                c.Fill(jaw, Roarshambo.Game.art.Paint.Vertical(Palette.RexBelly, Dark(Palette.RexBelly, 0.2f), -295, -262));
                c.Fill(Shape.Limb(108, -292, 8, 186, -286, 5), Color.FromHex(0xC8504A));
                Teeth(c, 120, 186, -288, 9, false, 5);
            }),
            new(PartRole.Head, new(98, -284), PartRole.Body, c =>
            {
                c.Fill(skull.Grow(Line), Palette.Outline);
                c.Fill(skull, SkinPaint(skin, shade, -350, -270));
                c.Fill(Shape.Limb(124, -284, 10, 204, -282, 8).Within(skull), Palette.RexBelly, 0.9f);
                Teeth(c, 128, 206, -279, 9, true, 6);
                c.Fill(Shape.Ellipse(199, -312, 5, 3, -10), Palette.Outline);
                c.Fill(Shape.Ellipse(126, -338, 30, 10, -12).Within(skull), Color.White, 0.25f, 8);
                c.Fill(Shape.Ellipse(150, -330, 24, 6, -14), Palette.RexStripe, 0.9f);
            }),
            new(PartRole.Eye, new(98, -284), PartRole.Head, c => Eye(c, 144, -318, 10)),
            new(PartRole.EyeShut, new(98, -284), PartRole.Head, c => EyeShut(c, 144, -318, 10, skin)),
            new(PartRole.LegNearBack, new(-5, -185), PartRole.Body, c => Leg(c, Vector2.Zero, skin, shade)),
            new(PartRole.ArmNear, new(70, -210), PartRole.Body, c => Arm(c, new(70, -210), skin, shade)),
        ];
    }

    // ---------------------------------------------------------------- horned dinosaur

    private static List<PartDesign> Horned()
    {
        var skin = Palette.HornSkin;
        var shade = Palette.HornShade;
        var far = Dark(skin, 0.28f);
        var farShade = Dark(shade, 0.3f);

        // Same scheme as the tyrannosaur's leg, with o on the ground; back picks a wider thigh and
        // a thicker upper leg (radius 30.4 against 24).
        void Leg(PixelCanvas c, Vector2 o, bool back, Color a, Color b)
        {
            var top = back ? 38f : 30f;
            var leg = Shape.Union(12,
                back ? Shape.Ellipse(o.X, o.Y - 96, 42, 54, 0) : Shape.Ellipse(o.X, o.Y - 96, 32, 44, 0),
                Shape.Limb(o.X + 4, o.Y - 84, top * 0.8f, o.X + 4, o.Y - 16, 23),
                Shape.Ellipse(o.X + 10, o.Y - 10, 32, 12));
            c.Fill(leg.Grow(Line), Palette.Outline);
            c.Fill(leg, SkinPaint(a, b, o.Y - 150, o.Y));
            for (var i = 0; i < 3; i++)
            {
                var nail = Shape.Ellipse(o.X + 12 + i * 12, o.Y - 5, 6, 5).Grow(0.5f);
                c.Fill(nail.Grow(2), Palette.Outline);
                c.Fill(nail, Palette.Bone);
            }
        }

        var body = Shape.Union(30,
            Shape.Ellipse(-10, -140, 125, 76, 0),
            Shape.Ellipse(-25, -182, 80, 46, -6));
        var tail = Shape.Limb(-104, -148, 42, -238, -96, 6);
        var frillDisc = Shape.Circle(118, -204, 78);
        var scallops = new Shape[11];
        for (var i = 0; i < scallops.Length; i++)
        {
            // Runs from -210 to 30 degrees in steps of 24. As y points down, negative angles lie
            // above the centre: the sixth scallop, at -90, sits at the top at (118, -282), and the
            // gap is left at the bottom.
            var a = (-210f + i * 24f) * MathF.PI / 180f;
            scallops[i] = Shape.Circle(118 + MathF.Cos(a) * 78, -204 + MathF.Sin(a) * 78, 13);
        }
        var frill = Shape.Union(4, [frillDisc, .. scallops]);
        var head = Shape.Union(14,
            Shape.Ellipse(172, -150, 60, 46, 12),
            Shape.Polygon(206, -176, 258, -140, 218, -116).Grow(6));
        var browHorn = Shape.Limb(160, -182, 12, 262, -236, 2);
        var farHorn = Shape.Limb(146, -188, 11, 236, -250, 2);
        var noseHorn = Shape.Limb(222, -160, 11, 242, -204, 2);
        var jaw = Shape.Limb(164, -120, 16, 232, -112, 7);

        // Same layering as the tyrannosaur, with front legs in place of arms: far legs, tail,
        // body, jaw, head and eyes, then the near legs.
        return
        [
            new(PartRole.LegFarBack, new(-55, -135), PartRole.Body, c => Leg(c, new(-55, -4), true, far, farShade)),
            new(PartRole.LegFarFront, new(95, -130), PartRole.Body, c => Leg(c, new(95, -4), false, far, farShade)),
            new(PartRole.Tail, new(-112, -150), PartRole.Body, c =>
            {
                c.Fill(tail.Grow(Line), Palette.Outline);
                c.Fill(tail, SkinPaint(skin, shade, -190, -90));
                c.Fill(Shape.Limb(-110, -176, 8, -224, -110, 3).Within(tail), Color.White, 0.15f, 6);
            }),
            new(PartRole.Body, new(-10, -140), PartRole.Body, c =>
            {
                c.Fill(body.Grow(Line), Palette.Outline);
                c.Fill(body, SkinPaint(skin, shade, -230, -64));
                c.Fill(Shape.Ellipse(10, -90, 100, 30).Within(body.Grow(-6)), Palette.HornBelly);
                var spots = new (float X, float Y, float R)[] { (-70, -190, 12), (-30, -205, 15), (15, -196, 11), (-50, -160, 9), (40, -175, 10), (-95, -160, 8) };
                foreach (var (x, y, r) in spots)
                {
                    c.Fill(Shape.Circle(x, y, r).Within(body), Dark(skin, 0.22f), 0.8f);
                }
                c.Fill(Shape.Ellipse(-35, -206, 60, 16, -4).Within(body), Color.White, 0.2f, 12);
            }),
            new(PartRole.Jaw, new(160, -124), PartRole.Head, c =>
            {
                c.Fill(jaw.Grow(Line), Palette.Outline);
                c.Fill(jaw, Roarshambo.Game.art.Paint.Vertical(Palette.HornBelly, Dark(Palette.HornBelly, 0.25f), -134, -98));
            }),
            new(PartRole.Head, new(110, -150), PartRole.Body, c =>
            {
                // The head's picture is built from back to front: the far horn first, so that the
                // frill covers its base, then the frill, and the face with its near horns last.
                c.Fill(farHorn.Grow(Line), Palette.Outline);
                c.Fill(farHorn, Dark(Palette.Bone, 0.2f));
                c.Fill(frill.Grow(Line), Palette.Outline);
                c.Fill(frill, Palette.HornFrillEdge);
                // Shrunk by 4 so that a rim of the edge colour stays visible around the disc.
                c.Fill(frillDisc.Grow(-4), Roarshambo.Game.art.Paint.Radial(Light(Palette.HornFrill, 0.2f), Dark(Palette.HornFrill, 0.2f), 130, -180, 90));
                for (var i = 0; i < 7; i++)
                {
                    // Seven dots from -200 to 16 degrees, on a circle of radius 52 inside the
                    // frill's 78; the face painted next covers those that fall behind it.
                    var a = (-200f + i * 36f) * MathF.PI / 180f;
                    c.Fill(Shape.Circle(118 + MathF.Cos(a) * 52, -204 + MathF.Sin(a) * 52, 9), Palette.HornFrillEdge, 0.9f);
                }
                // One outline for face and near horns together, so no dark line separates a horn
                // from the head.
                c.Fill(Shape.Union(head, noseHorn, browHorn).Grow(Line), Palette.Outline);
                c.Fill(head, SkinPaint(skin, shade, -200, -104));
                // Repeats the beak polygon that is part of the head shape above; change both
                // together or the beak's colour will no longer match its form.
                c.Fill(Shape.Polygon(206, -176, 258, -140, 218, -116).Grow(6).Within(head), Roarshambo.Game.art.Paint.Vertical(Palette.HornBelly, Dark(Palette.HornBelly, 0.2f), -176, -110));
                c.Fill(Shape.Limb(206, -126, 2, 246, -138, 2), Palette.Outline, 0.8f);
                c.Fill(noseHorn, Roarshambo.Game.art.Paint.Vertical(Palette.Bone, Dark(Palette.Bone, 0.2f), -204, -160));
                // The gradient runs between the brow horn's own end points, from a darker base to
                // a pale tip, so it must move with the horn.
                c.Fill(browHorn, Roarshambo.Game.art.Paint.Linear(Dark(Palette.Bone, 0.15f), Palette.Bone, 160, -182, 262, -236));
                c.Fill(Shape.Ellipse(160, -176, 26, 10, 12).Within(head), Color.White, 0.22f, 8);
            }),
            new(PartRole.Eye, new(110, -150), PartRole.Head, c => Eye(c, 186, -160, 10)),
            new(PartRole.EyeShut, new(110, -150), PartRole.Head, c => EyeShut(c, 186, -160, 10, skin)),
            new(PartRole.LegNearBack, new(-80, -130), PartRole.Body, c => Leg(c, new(-80, 0), true, skin, shade)),
            new(PartRole.LegNearFront, new(70, -125), PartRole.Body, c => Leg(c, new(70, 0), false, skin, shade)),
        ];
    }
}

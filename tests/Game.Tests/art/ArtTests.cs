/*
 * Checks the painted pictures and the parts of the screen that move or must stay readable:
 * dinosaurs, the scene transition, the health bar, the countdown, camera shake and the focus ring.
 * Most tests build a bare headless world, set animator flags or component values, step the host
 * and then read the result, since components react during a step. Dinosaur tests draw into a
 * PictureLog, which records picture calls in place of pixels, so positions and rotations can be
 * compared between moments. The focus ring tests need no world and work on colours alone.
 */
using System.Numerics;
using Roarshambo.Engine.Animation;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.UI;
using Roarshambo.Game.art;

namespace Roarshambo.Game.Tests.art;

public class ArtTests
{
    /// <summary>
    /// Pixels hold four bytes each with alpha last, so index 3 is the alpha of the top left pixel
    /// and steps of 4 visit the alpha of each pixel in turn.
    /// </summary>
    [Fact]
    public void EveryPictureHasVisiblePixelsAndATransparentCorner()
    {
        foreach (var p in GameArt.All())
        {
            p.Pixels.Length.ShouldBe(p.Width * p.Height * 4);
            var opaque = 0;
            for (var i = 3; i < p.Pixels.Length; i += 4)
            {
                opaque += p.Pixels[i] > 128 ? 1 : 0;
            }
            // Ordinary pictures need more than a fiftieth of their area visible, so a 100 by 100
            // picture needs over 200 pixels. Pictures named fx_ may be sparse and need only 21.
            opaque.ShouldBeGreaterThan(p.Name.StartsWith("fx_", StringComparison.Ordinal) ? 20 : p.Width * p.Height / 50, $"{p.Name} is almost empty");
            if (!p.Name.StartsWith("fx_", StringComparison.Ordinal))
            {
                p.Pixels[3].ShouldBe((byte)0, $"{p.Name} should be cut out, not a filled square");
            }
        }
    }

    [Fact]
    public void EveryPictureComesBackFromThePictureFileAsPaintedAndReadyForUpload()
    {
        var everything = GameArt.Everything().ToArray();
        everything.Select(p => p.Name).ShouldBeUnique("the file finds pictures by name");
        using var folder = new TestSupport.TempFolder();
        var path = folder.File(GameArt.FileName);
        // Write and Read are given the same version, and pictures are looked up by name
        // afterwards, which is why the names must be unique first.
        PictureFile.Write(path, GameArt.Version, everything);

        var read = PictureFile.Read(path, GameArt.Version, out var problem).ShouldNotBeNull(problem);

        read.Count.ShouldBe(everything.Length);
        foreach (var p in everything)
        {
            var back = read[p.Name];
            // The dinosaurs' parts are placed by where they were cut from the model.
            (back.Width, back.Height, back.Offset).ShouldBe((p.Width, p.Height, p.Offset), p.Name);
            // Compares the prepared pixels of both sides, the form that is uploaded, and not the
            // raw painted ones.
            back.PreparedPixels().ShouldBe(p.PreparedPixels(), p.Name);
        }
        // Guards the offset check above: if the parts all shared one offset, comparing offsets
        // would prove little.
        GameArt.Dino(0).All.Select(part => part.TopLeft).Distinct().Count().ShouldBeGreaterThan(3, "parts sit at their own places in the model");
    }

    [Fact]
    public void TheHeartsAreNotCutByThePicturesEdge()
    {
        // A shape that runs past the edge is clipped flat where it leaves the picture (both hearts once were).
        var cut = new List<string>();
        foreach (var p in new[] { GameArt.SkillHeal, GameArt.StatusIcon(0) })
        {
            for (var y = 0; y < p.Height; y++)
            {
                for (var x = 0; x < p.Width; x++)
                {
                    var edge = x == 0 || y == 0 || x == p.Width - 1 || y == p.Height - 1;
                    // Alpha up to 8 of 255 is let through, so a faint soft edge does not count as
                    // a cut.
                    if (edge && p.Pixels[(y * p.Width + x) * 4 + 3] > 8)
                    {
                        cut.Add($"{p.Name} at ({x}, {y})");
                        // Pushing both counters to their limits ends both loops, so each picture
                        // is reported once, at its first bad pixel.
                        x = p.Width;
                        y = p.Height;
                    }
                }
            }
        }
        cut.ShouldBeEmpty();
    }

    [Fact]
    public void IconLookupsCoverEveryIndexAndCode()
    {
        // Five distinct results for 0 to 4 show that no two statuses share an icon.
        Enumerable.Range(0, 5).Select(GameArt.StatusIcon).Distinct().Count().ShouldBe(5);
        GameArt.CommandIcon(0).ShouldBeSameAs(GameArt.Scissors);
        GameArt.CommandIcon(1).ShouldBeSameAs(GameArt.Rock);
        GameArt.CommandIcon(2).ShouldBeSameAs(GameArt.Paper);
        GameArt.SkillIcon("H").ShouldBeSameAs(GameArt.SkillHeal);
        GameArt.SkillIcon("C").ShouldBeSameAs(GameArt.SkillLuck);
        GameArt.SkillIcon("D").ShouldBeSameAs(GameArt.SkillClaw);
        // Out-of-range lookups fall back instead of crashing a screen.
        GameArt.StatusIcon(9).ShouldNotBeNull();
        GameArt.CommandIcon(-1).ShouldNotBeNull();
    }

    /// <summary>
    /// Renderer that keeps the arguments of each DrawPicture call in drawing order and ignores
    /// shapes, text, clips and partly filled pictures. A test that needs one of those must add
    /// recording for it, or its log stays empty.
    /// </summary>
    internal sealed class PictureLog : IRenderer
    {
        public List<(Picture Picture, RectF Dest, float Rotation, bool Flip)> Pictures { get; } = [];

        /// <summary>
        /// Gives text a width of 0.6 of the font size per character, so layout code gets a steady,
        /// non-zero size without a real font.
        /// </summary>
        public Vector2 Measure(TextBlock text, float size) => new(text.Text.Length * size * 0.6f, size);

        public void FillRect(RectF rect, Color color) { }

        public void FillRoundedRect(RectF rect, float radius, Color color) { }

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { }

        public void FillCircle(Vector2 center, float radius, Color color) { }

        public void FillEllipse(Vector2 center, Vector2 radii, Color color) { }

        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }

        public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }

        public void DrawPicture(Picture picture, RectF dest, Color tint, float rotationDegrees = 0, bool flipX = false) =>
            Pictures.Add((picture, dest, rotationDegrees, flipX));

        public void DrawPictureFilled(Picture picture, RectF dest, Color tint, FillMethod method, float amount) { }

        public void DrawText(TextBlock text, Vector2 position, float size, Color color) { }

        public void PushClip(RectF rect) { }

        public void PopClip() { }
    }

    /// <summary>
    /// Builds a world with a camera and one dinosaur 2.5 units high. The sign of scaleX sets the
    /// facing. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, DinoDrawable Dino, Animator Animator) Dino(int species, float scaleX)
    {
        var host = HeadlessHost.CreateBare();
        host.World.CreateObject("cam").AddComponent<Camera>();
        var o = host.World.CreateObject("dino");
        o.Transform.LocalScale = new Vector2(scaleX, 1);
        var animator = o.AddComponent<Animator>();
        var dino = o.AddComponent<DinoDrawable>();
        dino.Species = species;
        dino.Height = 2.5f;
        return (host, dino, animator);
    }

    /// <summary>
    /// Draws the dinosaur's present pose without advancing time. The view is centred on the world's
    /// origin at 100 pixels per unit, so a height of 2.5 becomes 250 pixels and the origin lands at
    /// (640, 360) on the canvas.
    /// </summary>
    private static List<(Picture Picture, RectF Dest, float Rotation, bool Flip)> Draw(DinoDrawable dino)
    {
        var log = new PictureLog();
        dino.Draw(log, new WorldView(Vector2.Zero, 100f));
        return log.Pictures;
    }

    [Theory]
    [InlineData(0, -1f, true)]
    [InlineData(0, 1f, false)]
    [InlineData(1, -1f, true)]
    [InlineData(1, 1f, false)]
    public void DinosaurStandsOnItsPositionAndFacesBySignOfScale(int species, float scaleX, bool facesRight)
    {
        var (host, dino, _) = Dino(species, scaleX);
        using var owner = host;
        host.Step();
        dino.FacesRight.ShouldBe(facesRight);
        var drawn = Draw(dino);
        drawn.ShouldNotBeEmpty();
        // An unflipped picture faces right, so all parts must be flipped together when the
        // dinosaur faces left; one part out of step would look torn off.
        drawn.ShouldAllBe(d => d.Flip == !facesRight);
        var top = drawn.Min(d => d.Dest.Y);
        var bottom = drawn.Max(d => d.Dest.Bottom);
        // Feet on the object's point (canvas y 360), head about Height above.
        bottom.ShouldBeInRange(355f, 375f);
        (bottom - top).ShouldBeInRange(0.6f * 250f, 1.1f * 250f);
        // Its head leads: the head's picture lies on the facing side of the feet.
        var head = drawn.First(d => d.Picture.Name.EndsWith("_head", StringComparison.Ordinal));
        (head.Dest.Center.X > 640f).ShouldBe(facesRight);
    }

    [Fact]
    public void TriggersAreConsumedAndPosesMoveTheParts()
    {
        var (host, dino, animator) = Dino(0, -1f);
        using var owner = host;
        animator.SetBool("isIdle", true);
        // Half a second of idling lets the pose settle before it serves as the reference for the
        // attack and the fall.
        host.StepSeconds(0.5);
        var idle = Draw(dino);
        animator.SetTrigger("isAttack");
        host.StepSeconds(0.25);
        // A quarter second in, the trigger has been used up while the attack it started is still
        // playing, so the flag alone does not tell whether a one-shot is running.
        animator.IsTriggerSet("isAttack").ShouldBeFalse();
        dino.IsPlayingOneShot.ShouldBeTrue();
        var attack = Draw(dino);
        var jawIdle = idle.First(d => d.Picture.Name.EndsWith("_jaw", StringComparison.Ordinal));
        var jawAttack = attack.First(d => d.Picture.Name.EndsWith("_jaw", StringComparison.Ordinal));
        // The jaw is compared by rotation, since the body's own motion would shift its position in
        // any case.
        MathF.Abs(jawAttack.Rotation - jawIdle.Rotation).ShouldBeGreaterThan(5f);
        host.StepSeconds(1);
        dino.IsPlayingOneShot.ShouldBeFalse();

        animator.SetBool("isDead", true);
        host.StepSeconds(1.5);
        var dead = Draw(dino);
        dead.ShouldContain(d => d.Picture.Name.EndsWith("_eyeshut", StringComparison.Ordinal));
        // Canvas y grows downwards, so a larger least y means the highest point of the body has
        // sunk, here by more than 40 pixels.
        dead.Min(d => d.Dest.Y).ShouldBeGreaterThan(idle.Min(d => d.Dest.Y) + 40, "a fallen dinosaur lies lower");
    }

    /// <summary>
    /// Plays one fixed chain of poses at the given frame time and returns the longest distance, in
    /// pixels, that a part's centre moved between two neighbouring frames. The chain runs on
    /// without resets, so changes from one pose into the next are measured too.
    /// </summary>
    private static float WorstFrameStep(double frameSeconds)
    {
        var (host, dino, animator) = Dino(1, 1f);
        using var owner = host;
        host.FrameSeconds = frameSeconds;
        animator.SetBool("isIdle", true);
        // The first pose is left to settle, so the measurement does not include the start from
        // rest.
        host.StepSeconds(0.3);
        var previous = Draw(dino);
        var steps = new (Action Change, double Seconds)[]
        {
            (() => { animator.SetBool("isIdle", false); animator.SetBool("isWalkFront", true); }, 1.0),
            (() => { animator.SetBool("isWalkFront", false); animator.SetTrigger("isAttack"); }, 0.7),
            (() => animator.SetTrigger("isHurtMed"), 0.6),
            (() => animator.SetBool("isWalkBack", true), 1.0),
            (() => { animator.SetBool("isWalkBack", false); animator.SetTrigger("isSkill"); }, 1.0),
            (() => animator.SetBool("isWin", true), 1.5),
            (() => animator.SetBool("isDead", true), 1.5),
        };
        var worst = 0f;
        foreach (var (change, seconds) in steps)
        {
            change();
            // The frame count follows from the duration, so both frame rates cover the same
            // stretch of animation: 1.0 second is about 60 frames at 1/60 and 120 at 1/120.
            for (var f = 0; f < seconds / frameSeconds; f++)
            {
                host.Step();
                var now = Draw(dino);
                for (var i = 0; i < Math.Min(now.Count, previous.Count); i++)
                {
                    // Parts are matched by place in the drawing order. Where a different picture
                    // holds that place, such as a shut eye for an open one, the pair is skipped,
                    // as its distance would not be motion.
                    if (now[i].Picture == previous[i].Picture)
                    {
                        worst = MathF.Max(worst, Vector2.Distance(now[i].Dest.Center, previous[i].Dest.Center));
                    }
                }
                // Carried across pose changes as well, so the first frame of a new pose is
                // measured against the last frame of the old one.
                previous = now;
            }
        }
        return worst;
    }

    [Fact]
    public void PosesMoveContinuouslyWithoutCuts()
    {
        // Continuous motion moves half as far in half the frame time; a cut between poses would not.
        var at60 = WorstFrameStep(1.0 / 60);
        var at120 = WorstFrameStep(1.0 / 120);
        // Makes sure something moved; a motionless dinosaur would otherwise make the comparison
        // below meaningless.
        at60.ShouldBeGreaterThan(1f);
        // Smooth motion gives a ratio near 0.5 and a jump gives one near 1, so 0.7 separates them
        // with some slack. If the worst step is 10 pixels at 60 frames a second, it must be under
        // 7 at 120.
        at120.ShouldBeLessThan(at60 * 0.7f);
    }

    [Fact]
    public void OverlayCoversWithinTheWaitAndBlocksClicksUntilUncovered()
    {
        using var host = HeadlessHost.CreateBare();
        var canvasObject = host.World.CreateObject("canvas");
        canvasObject.AddComponent<Canvas>();
        var buttonObject = host.World.CreateObject("btn", canvasObject);
        var button = buttonObject.AddComponent<Button>();
        button.Rect = new RectF(100, 100, 200, 80);
        var clicks = 0;
        button.AddListener(() => clicks++);
        var overlayObject = host.World.CreateObject("img_ganti_scene", canvasObject);
        var animator = overlayObject.AddComponent<Animator>();
        var overlay = overlayObject.AddComponent<TransitionOverlay>();
        // The test never sets the overlay's rectangle, so this width is what the component brings
        // itself: the whole canvas.
        overlay.Rect.Width.ShouldBe(1280f);

        host.Click("btn").ShouldBeTrue();
        animator.SetTrigger("IsChangeOut");
        host.StepSeconds(1.5);
        overlay.Cover.ShouldBe(1f, 0.001f);
        // The click's return value does not matter here; the unchanged count shows that the
        // covered button did not react.
        host.Click("btn");
        clicks.ShouldBe(1);

        animator.SetTrigger("IsChangeIn");
        host.StepSeconds(0.2);
        // Caught part way, 0.2 s into opening, because a half-open cover must block clicks just as
        // a full one does.
        overlay.Cover.ShouldBeInRange(0.01f, 0.99f);
        host.Click("btn");
        clicks.ShouldBe(1, "still covered while opening");
        host.StepSeconds(1.3);
        overlay.Cover.ShouldBe(0f, 0.001f);
        host.Click("btn").ShouldBeTrue();
        clicks.ShouldBe(2);
    }
}

public class HudLookTests
{
    [Fact]
    public void HealthBarShowsRoundedHitPointsOverTheBar()
    {
        using var host = HeadlessHost.CreateBare();
        var canvas = host.World.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var barObject = host.World.CreateObject("health_bar", canvas);
        var bar = barObject.AddComponent<Slider>();
        bar.Rect = new RectF(0, 0, 400, 30);
        bar.MaxValue = 120;
        bar.Value = 120;
        barObject.AddComponent<HealthBarLook>();
        host.Step();
        // The test creates no object of this name, so the text comes from HealthBarLook.
        host.Text("txt_hit_point").ShouldBe("120 / 120");
        bar.Value = 37.6f;
        host.Step();
        // 37.6 is shown as 38, to the nearest whole number, and a value below zero further down is
        // shown as 0.
        host.Text("txt_hit_point").ShouldBe("38 / 120");
        bar.Value = -5;
        host.Step();
        host.Text("txt_hit_point").ShouldBe("0 / 120");
    }

    [Fact]
    public void CountdownPopsOnlyInItsLastThreeSeconds()
    {
        using var host = HeadlessHost.CreateBare();
        var canvas = host.World.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = host.World.CreateObject("txt_timer", canvas);
        var label = o.AddComponent<Label>();
        label.FontSize = 64;
        label.Color = Color.White;
        label.Text = "5";
        o.AddComponent<CountdownEmphasis>();
        host.Step();
        label.FontSize.ShouldBe(64f);
        label.Color.ShouldBe(Color.White);

        label.Text = "3";
        host.Step();
        // The pop is at its largest right after the number changes, so it is read after a single
        // step and is back at 64 within the second.
        label.FontSize.ShouldBeGreaterThan(75f);
        label.Color.ShouldNotBe(Color.White);
        host.StepSeconds(0.9);
        label.FontSize.ShouldBe(64f, 0.01f);
        label.Color.ShouldNotBe(Color.White, "stays hot until the turn ends");

        // Zero is outside the emphasised range, so the label must return to the colour it had
        // before the countdown turned hot.
        label.Text = "0";
        host.Step();
        label.Color.ShouldBe(Color.White);
    }
}

public class HitReactionTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ShakesTheCameraUnlessMotionIsReduced(bool reduce, bool shakes)
    {
        using var host = HeadlessHost.CreateBare();
        var camera = host.World.CreateObject("cam").AddComponent<Camera>();
        var dino = host.World.CreateObject("dino").AddComponent<DinoDrawable>();
        // Set before the hit, since the setting belongs to the world and HitReaction is given that
        // world.
        MotionSettings.For(host.World).ReduceMotion = reduce;
        host.Step();
        Effects.HitReaction(host.World, dino, critical: true);
        var moved = false;
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            // Collected over ten frames, because a shake may pass through zero in any single one.
            moved |= camera.ShakeOffset != Vector2.Zero;
        }
        moved.ShouldBe(shakes);
        host.StepSeconds(1);
        camera.ShakeOffset.ShouldBe(Vector2.Zero, "the shake settles back to rest");
    }
}

public class FocusRingTests
{
    /// <summary>Contrast ratio of two colours as accessibility guidelines define it (1 to 21).</summary>
    private static double Contrast(Color a, Color b)
    {
        // Turns an sRGB byte into linear light: a straight line near black, a power curve above
        // it.
        static double Channel(byte c)
        {
            var v = c / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (l1, l2) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of arguments does not matter. White on
        // black gives 1.05 / 0.05 = 21, and equal colours give 1.
        return (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
    }

    /// <summary>
    /// Lists field names and not the looks themselves, so each case is reported by name. A new
    /// button look is tested only once it is added here.
    /// </summary>
    public static TheoryData<string> Looks => new()
    {
        nameof(ButtonLooks.Primary), nameof(ButtonLooks.Secondary), nameof(ButtonLooks.Danger), nameof(ButtonLooks.Success),
        nameof(ButtonLooks.Scissors), nameof(ButtonLooks.Rock), nameof(ButtonLooks.Paper),
        nameof(ButtonLooks.Heal), nameof(ButtonLooks.Luck), nameof(ButtonLooks.Claw), nameof(ButtonLooks.Card),
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheFocusRingStandsOutOnEveryButtonAndOnTheSceneAroundIt(string look)
    {
        // The names must be public static fields of ButtonLooks; a property would make GetField
        // return null and the test fail.
        var l = (ButtonLook)typeof(ButtonLooks).GetField(look)!.GetValue(null)!;
        foreach (var fill in new[] { l.Normal, l.Hover, l.Pressed })
        {
            // The ring has a light and a dark tone, and it is enough that the better of the two
            // reaches 4.5 against the fill.
            Math.Max(Contrast(Button.FocusRingLight, fill), Contrast(Button.FocusRingDark, fill)).ShouldBeGreaterThanOrEqualTo(4.5, $"{look} {fill}");
        }
        // Contrast reads only red, green and blue, so the panel is judged as if it were opaque.
        foreach (var around in new[] { Palette.Panel with { A = 255 }, Palette.Sky, Palette.GroundTop, Palette.JungleNear })
        {
            Math.Max(Contrast(Button.FocusRingLight, around), Contrast(Button.FocusRingDark, around)).ShouldBeGreaterThanOrEqualTo(4.5, $"on {around}");
        }
    }
}
